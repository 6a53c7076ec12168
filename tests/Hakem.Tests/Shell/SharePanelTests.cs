/*
 * Drives the share sheet from the home screen's invite button to its closing, with a headless
 * clipboard, app and log in place of the desktop's. Opened brings the sheet up; each test then
 * touches its buttons and checks the status line, the outside effect and the result line in the
 * log. That result names the last action that succeeded, or cancelled when none did.
 */
using Hakem.Platform;
using Hakem.Shell;
using Hakem.Tests.Online;

namespace Hakem.Tests.Shell;

/// <summary>The share sheet drawn in the window, as the desktop shows it.</summary>
public class SharePanelTests
{
    /// <summary>
    /// The link and the cache folder are set before the screen opens and the button is touched,
    /// since the sheet is built from them. The step after the touch gives the sheet its frame to
    /// appear, and the assertion stops a test early if it did not.
    /// </summary>
    static Rig Opened(string link = "https://store.example/app/hakem")
    {
        var rig = new Rig();
        rig.E.Settings.Set("storeWebLink", link);
        rig.h.App.temporaryCachePath = "/tmp/hakem-cache";
        rig.SignedIn();
        rig.Open(Screens.Screens.Home);
        rig.h.RunFor(2);
        rig.h.Touch("InviteBtn");
        rig.h.Step();
        Assert.NotNull(rig.E.Find(SharePanel.ObjectName));
        return rig;
    }

    /// <summary>
    /// SingleOrDefault returns null when nothing was logged and throws when two result lines exist,
    /// so each use also checks that the sheet answered no more than once.
    /// </summary>
    static string? Logged(Rig rig) => rig.h.Log.lines.SingleOrDefault(l => l.StartsWith("Share result"));

    [Fact]
    public void The_panel_shows_subject_and_link_and_blocks_the_screen_below()
    {
        var rig = Opened();
        var panel = rig.E.Find(SharePanel.ObjectName)!;
        var texts = panel.SelfAndDescendants().Select(o => o.GetComponent<Label>()?.text).ToList();
        Assert.Contains("Invitation", texts);
        Assert.Contains("https://store.example/app/hakem", texts);
        // The invite button is still in the scene beneath the sheet, so a hit test at its centre
        // shows who gets the touch: the hit object's path must begin with the panel's.
        var hit = rig.E.HitTest(Layout.Centre(rig.E.Find("InviteBtn")!, Platform.Engine.CanvasSize));
        Assert.StartsWith(panel.Path, hit!.Path);
    }

    static string Status(Rig rig) => rig.E.Find(SharePanel.ObjectName)!.FindInChildren("Status")!.GetComponent<Label>()!.text;

    [Fact]
    public void Copy_link_puts_the_link_on_the_clipboard_and_says_so_in_the_panel()
    {
        var rig = Opened();
        Assert.True(rig.h.Touch("CopyLinkBtn"));
        Assert.Equal("https://store.example/app/hakem", rig.h.Clipboard.text);
        Assert.Equal("پیوند کپی شد", Status(rig));
        Assert.True(rig.h.Touch("ShareCloseBtn"));
        Assert.Equal("Share result: copied, selected app: Clipboard", Logged(rig));
        Assert.Null(rig.E.Find(SharePanel.ObjectName));
    }

    [Fact]
    public void Without_a_store_link_the_invitation_shares_its_text_and_offers_no_copy_of_an_empty_link()
    {
        var rig = Opened(link: "");
        var panel = rig.E.Find(SharePanel.ObjectName)!;
        var texts = panel.SelfAndDescendants().Select(o => o.GetComponent<Label>()?.text).ToList();
        Assert.Contains(Invite.NoLinkText, texts);
        Assert.DoesNotContain("پیوند صفحه بازی", texts);
        Assert.Null(panel.FindInChildren("CopyLinkBtn"));
        Assert.NotNull(panel.FindInChildren("OpenFolderBtn"));
    }

    [Fact]
    public void A_copy_the_clipboard_did_not_take_is_not_reported_as_copied()
    {
        var rig = Opened();
        // A refused copy changes the status text and leaves the result as cancelled, with nothing
        // after the app label; hence the trailing space in the expected line.
        rig.h.Clipboard.refuses = true;
        Assert.True(rig.h.Touch("CopyLinkBtn"));
        Assert.Equal("کپی نشد", Status(rig));
        Assert.True(rig.h.Touch("ShareCloseBtn"));
        Assert.Equal("Share result: cancelled, selected app: ", Logged(rig));
    }

    [Theory]
    [InlineData(true, "پوشه باز شد", "Share result: opened folder, selected app: File manager")]
    [InlineData(false, "پوشه باز نشد", "Share result: cancelled, selected app: ")]
    public void Open_folder_opens_the_folder_that_holds_the_picture_and_says_whether_it_did(bool opens, string status, string logged)
    {
        var rig = Opened();
        rig.h.App.canOpen = opens;
        Assert.True(rig.h.Touch("OpenFolderBtn"));
        // The request names the folder, not the picture in it, and is recorded in both cases; only
        // the status and the result depend on whether it opened.
        Assert.Equal(["file:///tmp/hakem-cache/"], rig.h.App.openedUrls);
        Assert.Equal(status, Status(rig));
        Assert.True(rig.h.Touch("ShareCloseBtn"));
        Assert.Equal(logged, Logged(rig));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_or_leaving_the_screen_answers_cancelled_once_and_changes_nothing(bool close)
    {
        var rig = Opened();
        int coins = Hakem.Online.Globals.coins;
        if (close) Assert.True(rig.h.Touch("ShareCloseBtn"));
        else { rig.E.LoadScreen(Screens.Screens.Table); rig.h.Step(); }
        // One more frame gives a second answer the chance to appear, which Logged would turn into
        // a failure.
        rig.h.Step();
        Assert.Equal("Share result: cancelled, selected app: ", Logged(rig));
        Assert.Null(rig.E.Find(SharePanel.ObjectName));
        Assert.Equal(coins, Hakem.Online.Globals.coins);
        Assert.Null(rig.h.Clipboard.text);
        Assert.Empty(rig.h.App.openedUrls);
    }
}
