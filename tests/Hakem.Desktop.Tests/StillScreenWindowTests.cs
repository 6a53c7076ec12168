namespace Hakem.Desktop.Tests;

/// <summary>
/// The window draws only when something shown changes, and waits for input in between: a still
/// screen must still answer a click and the typing that follows it.
/// </summary>
[Collection(WindowCollection.Name)]
public class StillScreenWindowTests
{
    [SkippableFact]
    public void A_click_on_a_still_screen_still_acts()
    {
        Skip.If(Tools.XvfbMissing || Tools.XdotoolMissing, Tools.Missing);
        using var run = new DesktopRun(["--size", "1280x720"]);
        var form = run.WaitFor(st => st.Visible("RegisterPanel/NameField") && st.Visible("RegisterPanel/RegisterBtn"), "the registration form", 90,
            steady: st => st.Places("/RegisterPanel/"));

        // Still: over a second and a half of probe writes, not one more frame was drawn.
        var still = run.WaitFor(st => st.drawn >= 1, "a drawn frame");
        Thread.Sleep(1500);
        var later = run.Read();
        Assert.True(later.time > still.time, "the probe kept writing while nothing was drawn");
        Assert.Equal(still.drawn, later.drawn);

        // A click focuses the field (its caret starts blinking, so frames are drawn again) and the keys reach it.
        run.Click(form.Get("RegisterPanel/NameField"));
        run.WaitFor(st => st.drawn > later.drawn, "a frame drawn after the click", 20);
        run.TypeInto(form.Get("RegisterPanel/NameField"), "RegisterPanel/NameField", "سرو");
        using var shot = run.Shoot("still-screen-typed.png");
    }
}
