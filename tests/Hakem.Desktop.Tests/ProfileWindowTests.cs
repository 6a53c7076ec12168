namespace Hakem.Desktop.Tests;

/// <summary>
/// The profile page in the real window at both sizes: the home screen's avatar opens it, a face
/// picked there is worn by the home screen's avatar, Escape closes it. Screenshots of each step
/// are kept in TestResults/screens.
/// </summary>
[Collection(WindowCollection.Name)]
public class ProfileWindowTests
{
    [SkippableTheory]
    [InlineData("1280x720")]
    [InlineData("960x540")]
    public void The_avatar_opens_the_profile_page_and_a_picked_face_is_worn_at_home(string size)
    {
        Skip.If(Tools.XvfbMissing || Tools.XdotoolMissing, Tools.Missing);
        using var run = new DesktopRun(["--size", size, "--screen", "1", "--seed", "5"]);
        var home = run.WaitFor(st => st.Visible("DesPanel/Avatar") && st.Visible("Btns/AmateurBtn"), "the home screen", 90, steady: st => st.Places("/All/"));
        string before = home.Sprite("DesPanel/Avatar");
        run.Click(home.Get("DesPanel/Avatar"));
        var page = run.WaitFor(st => st.Visible("ProfilePanel/Card/Faces/Face8/Pic"), "the profile page", 30);
        using var open = run.Shoot($"profile-{size}-open.png");
        run.Click(page.Get("ProfilePanel/Card/Faces/Face8/Pic"));
        run.WaitFor(st => st.Sprite("DesPanel/Avatar") == "Avatar8" && st.Sprite("ProfilePanel/Card/Me/Face") == "Avatar8", "the picked face worn", 30);
        using var picked = run.Shoot($"profile-{size}-picked.png");
        run.Key("Escape");
        run.WaitFor(st => !st.Visible("ProfilePanel/Card/Faces/Face8/Pic"), "the page closed", 30);
        using var closed = run.Shoot($"profile-{size}-home.png");
        Assert.NotEqual("Avatar8", before);
        Assert.True(open.Differs(picked) && picked.Differs(closed), "a step left the window unchanged; see " + Tools.Screens);
    }
}
