using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Shell;
using Hakem.Tests.Online;

namespace Hakem.Tests.Shell;

public class InviteTests
{
    /// <summary>Every encoding differs from the last, so the file shows which one it holds.</summary>
    sealed class CountingEncoder : IImageEncoder
    {
        public int count;
        public bool fail;
        public byte[]? EncodeJpeg(Picture picture, int quality) => fail ? null : [0xFF, 0xD8, (byte)quality, (byte)++count, 0xFF, 0xD9];
    }

    const string Link = "https://store.example/app/hakem";

    static (Rig rig, CountingEncoder enc) Home(IShareSheet? sheet = null)
    {
        var rig = new Rig();
        var enc = new CountingEncoder();
        rig.E.Services.imageEncoder = enc;
        rig.E.Settings.Set("storeWebLink", Link);
        rig.h.App.temporaryCachePath = "/tmp/hakem-cache";
        if (sheet is not null) rig.E.Register(sheet);
        rig.SignedIn();
        rig.Open(Screens.Screens.Home);
        rig.h.RunFor(2); // the invite button pops in
        return (rig, enc);
    }

    static readonly string FilePath = Path.Combine("/tmp/hakem-cache", "shared img.jpg");

    [Fact]
    public void Two_invitations_leave_one_file_with_the_latest_encoding_and_open_the_sheet_twice()
    {
        var share = new HeadlessShare();
        var (rig, enc) = Home(share);
        Assert.True(rig.h.Touch("InviteBtn"));
        Assert.Empty(share.opened); // the picture is written a frame later
        rig.h.Step();
        Assert.True(rig.h.Touch("InviteBtn"));
        rig.h.Step();

        Assert.Equal([FilePath], rig.h.Files.files.Keys);
        Assert.Equal([0xFF, 0xD8, 75, 2, 0xFF, 0xD9], rig.h.Files.files[FilePath]);
        Assert.Equal(2, share.opened.Count);
        var r = share.opened[^1];
        Assert.Equal([FilePath], r.Files);
        Assert.Equal(("Invitation", Link), (r.subject, r.text));

        share.Answer(ShareResult.Cancelled);
        share.Answer(ShareResult.Copied, "Clipboard");
        Assert.Equal(["Share result: cancelled, selected app: ", "Share result: copied, selected app: Clipboard"], rig.h.Log.lines.Where(l => l.StartsWith("Share result")));
        Assert.Equal(Screens.Screens.Home, rig.Screen);
    }

    public static TheoryData<string> Failures => ["no picture", "no encoding", "unwritable", "no cache folder"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_picture_that_cannot_be_read_or_written_writes_nothing_and_opens_no_sheet(string failure)
    {
        var share = new HeadlessShare();
        var (rig, enc) = Home(share);
        switch (failure)
        {
            case "no picture": rig.h.Pictures.missing.Add("Invitation"); break;
            case "no encoding": enc.fail = true; break;
            case "unwritable": rig.h.Files.failWrites = true; break;
            case "no cache folder": rig.h.App.temporaryCachePath = ""; break;
        }
        rig.h.Touch("InviteBtn");
        rig.h.RunFor(1);
        Assert.Empty(rig.h.Files.files);
        Assert.Empty(share.opened);
    }
}

/// <summary>The share sheet drawn in the window, as the desktop shows it.</summary>
public class SharePanelTests
{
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

    static string? Logged(Rig rig) => rig.h.Log.lines.SingleOrDefault(l => l.StartsWith("Share result"));

    [Fact]
    public void The_panel_shows_subject_and_link_and_blocks_the_screen_below()
    {
        var rig = Opened();
        var panel = rig.E.Find(SharePanel.ObjectName)!;
        var texts = panel.SelfAndDescendants().Select(o => o.GetComponent<Label>()?.text).ToList();
        Assert.Contains("Invitation", texts);
        Assert.Contains("https://store.example/app/hakem", texts);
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
        rig.h.Step();
        Assert.Equal("Share result: cancelled, selected app: ", Logged(rig));
        Assert.Null(rig.E.Find(SharePanel.ObjectName));
        Assert.Equal(coins, Hakem.Online.Globals.coins);
        Assert.Null(rig.h.Clipboard.text);
        Assert.Empty(rig.h.App.openedUrls);
    }
}
