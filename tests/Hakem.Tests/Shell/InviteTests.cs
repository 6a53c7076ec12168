using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Tests.Online;

namespace Hakem.Tests.Shell;

public class InviteTests
{
    /// <summary>Every encoding differs from the last, so the file shows which one it holds.</summary>
    sealed class CountingEncoder : IImageEncoder
    {
        public int count;
        public bool fail;
        /// <summary>
        /// The quality and a running count are put in the bytes, so the second encoding at quality
        /// 75 holds 75 and 2. A failing encoder returns null and leaves the count alone.
        /// </summary>
        public byte[]? EncodeJpeg(Picture picture, int quality) => fail ? null : [0xFF, 0xD8, (byte)quality, (byte)++count, 0xFF, 0xD9];
    }

    const string Link = "https://store.example/app/hakem";

    /// <summary>
    /// The services and settings are put in place before the screen opens, and the sheet is
    /// registered only when one is given.
    /// </summary>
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

        // Both invitations write to the same path, so the second replaces the first and a single
        // key remains.
        Assert.Equal([FilePath], rig.h.Files.files.Keys);
        Assert.Equal([0xFF, 0xD8, 75, 2, 0xFF, 0xD9], rig.h.Files.files[FilePath]);
        Assert.Equal(2, share.opened.Count);
        var r = share.opened[^1];
        Assert.Equal([FilePath], r.Files);
        Assert.Equal(("Invitation", Link), (r.subject, r.text));

        // Each answer is logged with its result and chosen app; a cancelled one leaves the app
        // name empty.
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
        // The touch may lead nowhere in these cases, so its result is not asserted; a second is
        // run to let any late write or sheet show up.
        rig.h.Touch("InviteBtn");
        rig.h.RunFor(1);
        Assert.Empty(rig.h.Files.files);
        Assert.Empty(share.opened);
    }
}
