/*
 * Checks adverts and invitations at two levels. The first test starts the service inside the test
 * process, registers a player over HTTP, writes that player's id into a preferences file and then
 * launches the desktop, judging the banner by positions read from the run and by pixels of a
 * screenshot. The second needs no window: it wires the desktop's picture, file and share code into
 * a HeadlessEngine and inspects the JPEG and the panel that result.
 */
using System.Text.Json;
using Hakem.Desktop.Services;
using Hakem.Desktop.Share;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Service;
using Hakem.Shell;
using SkiaSharp;

namespace Hakem.Desktop.Tests;

/// <summary>
/// Adverts in the real window: a signed-in run against the repository's service on loopback,
/// whose sign-in reply enables every advert kind, and the invitation file as the desktop writes it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdvertWindowTests
{
    [SkippableFact]
    public async Task After_sign_in_the_banner_is_drawn_in_the_top_strip_and_the_home_screen_below_it_is_untouched()
    {
        // Skipping comes before the folder and the service are made, so a skipped run has nothing
        // to clean up.
        Skip.If(Tools.XvfbMissing, Tools.Missing);
        var dir = Directory.CreateTempSubdirectory("hakem-ads-");
        // Port 0 lets the system choose, so the address can be read only after StartAsync.
        var app = ServiceHost.Build(["--urls", "http://127.0.0.1:0", "--db", Path.Combine(dir.FullName, "hakem.db")]);
        await app.StartAsync();
        try
        {
            // This one string is the prefix of the register request, the scope name in the
            // preferences and the serviceUrl setting. It must end in a slash, because register.php
            // is appended directly.
            string baseUrl = ServiceHost.Address(app).ToString();
            using var client = new HttpClient();
            var reply = await client.PostAsync(baseUrl + "register.php",
                new FormUrlEncodedContent(new Dictionary<string, string> { ["selected_name"] = "بیننده", ["selected_avatar"] = "2" }));
            var id = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("unique_id").GetString()!;

            string home = Directory.CreateDirectory(Path.Combine(dir.FullName, "home")).FullName;
            Directory.CreateDirectory(Path.Combine(home, ".config", "hakem"));
            // Written before the desktop starts, so that it finds the id under the scope of this
            // service and comes up signed in without anyone typing a name.
            File.WriteAllText(Path.Combine(home, ".config", "hakem", "preferences.json"),
                JsonSerializer.Serialize(new { values = new Dictionary<string, string> { ["mute"] = "1" }, scopes = new Dictionary<string, Dictionary<string, string>> { [baseUrl] = new() { ["ui"] = id } } }));
            using var run = new DesktopRun(["--set", "serviceUrl=" + baseUrl, "--set", "adsLoadDelay=0.2"], home: home);
            // The name shows that the sign-in took effect and the title that the banner has
            // arrived. The steady text is made of positions because the pixel checks below sample
            // places taken from this state.
            var state = run.WaitFor(st => st.Visible("HouseBanner/Title") && st.Text("DesPanel/UserName") == "بیننده", "the home screen with the banner", 90,
                steady: st => st.Places("/Btns/") + st.Places("/DesPanel/UserName"));
            using var shot = run.Shoot("home-banner.png");
            // The strip is a plain box, which the probe does not list; its title sits 10 left of its middle.
            var title = state.Get("HouseBanner/Title");
            // For example, a title at x 630 puts the strip's middle at 640, the value checked
            // below.
            var strip = title with { x = title.x + 10 };
            // Likewise the profile panel: its name sits 20 left of and 32 above its middle.
            var name = state.Get("DesPanel/UserName");
            var profile = name with { x = name.x + 20, y = name.y + 32 };

            // The banner's first promotion is teal; the strip is 468 x 60 at the top centre.
            double teal = shot.FractionPx(strip.x, strip.y, AdSize.Banner.X - 20, AdSize.Banner.Y - 16, IsTeal);
            Assert.True(teal > 0.5, $"banner drawn ({teal:P0} teal)");
            Assert.True(Math.Abs(strip.x - 640) < 2 && Math.Abs(strip.y - AdSize.Banner.Y / 2) < 2, $"the strip at the top centre, not at {strip.x},{strip.y}");
            // The strip is 60 high with its middle at 30, so it ends at 60. The area sampled here
            // lies around y 90, clear of that edge.
            Assert.True(shot.FractionPx(strip.x, strip.y + 60, 300, 40, IsTeal) < 0.05, "nothing of the banner below its strip");
            // The profile panel, the highest control group of the screen, keeps its dark fill next to the strip.
            Assert.True(shot.FractionPx(profile.x, profile.y - 40, 120, 20, IsTeal) < 0.05, "profile panel not covered");
        }
        finally
        {
            // The run and the screenshot are disposed on leaving the try block, before this. The
            // service is stopped before the folder is deleted because its database lives there,
            // and an IOException from the delete does not fail the test.
            await app.StopAsync();
            await app.DisposeAsync();
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Green and blue must each exceed red by more than 40, with red below 90: (20, 150, 140)
    /// counts, while greys and white fail because their channels are equal.
    /// </summary>
    static bool IsTeal(SKColor c) => c.Green > c.Red + 40 && c.Blue > c.Red + 40 && c.Red < 90;

    [Fact]
    public void Two_invitations_leave_one_jpeg_at_the_pictures_size_and_the_panel_shows_it()
    {
        var cache = Directory.CreateTempSubdirectory("hakem-share-").FullName;
        try
        {
            var h = new HeadlessEngine();
            var pictures = new DesktopPictures(new ListLog());
            // The services and the cache path are in place before the share code is installed and
            // the screen is loaded, so the button press finds them.
            h.Engine.Services.pictures = pictures;
            h.Engine.Services.imageEncoder = new SkiaJpegEncoder();
            h.Engine.Services.files = new DesktopFiles();
            h.App.temporaryCachePath = cache;
            DesktopShare.Install(h.Engine);
            h.Engine.AddScreen(1, s => Invite.Attach(s.CreateObject("Home"), s.CreateObject("InviteBtn").AddComponent<Button>()));
            h.Engine.LoadScreenNow(1);

            // Nothing closes the panel between the two presses, so the second one meets the first
            // panel still open.
            for (int i = 0; i < 2; i++)
            {
                Assert.True(h.Touch("InviteBtn"));
                h.Step();
            }
            // Lists the whole cache folder, so a second numbered picture or a leftover temporary
            // file would fail here.
            Assert.Equal(["shared img.jpg"], Directory.GetFiles(cache).Select(Path.GetFileName));
            var invitation = pictures.Get("Invitation")!;
            var bytes = File.ReadAllBytes(Path.Combine(cache, "shared img.jpg"));
            // FF D8 is the marker that opens a JPEG.
            Assert.Equal([0xFF, 0xD8], bytes[..2]);
            using (var decoded = SKBitmap.Decode(bytes))
                Assert.Equal((invitation.width, invitation.height), (decoded.Width, decoded.Height));

            var shown = h.Engine.Find(SharePanel.ObjectName)!.FindInChildren("Image")!.GetComponent<Image>()!.sprite!;
            Assert.Equal((invitation.width, invitation.height), (shown.width, shown.height));
            Assert.Single(h.Engine.scene!.Roots, r => r.name == SharePanel.ObjectName); // the second replaced the first
            // Two presses log one result: replacing the first panel cancelled it with no app
            // chosen, and the second is still open.
            Assert.Equal(["Share result: cancelled, selected app: "], h.Log.lines.Where(l => l.StartsWith("Share result")));
        }
        finally
        {
            Directory.Delete(cache, true);
        }
    }
}
