using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Hakem.Desktop.Share;
using Hakem.Desktop.Services;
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
public sealed class AdvertWindowTests
{
    static readonly string Screens = Path.Combine(WindowTests.RepoRoot(), "TestResults", "screens");

    [SkippableFact]
    public async Task After_sign_in_the_banner_is_drawn_in_the_top_strip_and_the_home_screen_below_it_is_untouched()
    {
        Skip.If(!File.Exists("/usr/bin/xvfb-run"), "xvfb-run is not installed (CI installs it with .ci/desktop-deps.sh)");
        var dir = Directory.CreateTempSubdirectory("hakem-ads-");
        var app = ServiceHost.Build(["--urls", "http://127.0.0.1:0", "--db", Path.Combine(dir.FullName, "hakem.db")]);
        await app.StartAsync();
        try
        {
            string baseUrl = ServiceHost.Address(app).ToString();
            using var client = new HttpClient();
            var reply = await client.PostAsync(baseUrl + "register.php",
                new FormUrlEncodedContent(new Dictionary<string, string> { ["selected_name"] = "بیننده", ["selected_avatar"] = "2" }));
            var id = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("unique_id").GetString()!;

            string home = Directory.CreateTempSubdirectory("hakem-ads-home-").FullName;
            Directory.CreateDirectory(Path.Combine(home, ".config", "hakem"));
            File.WriteAllText(Path.Combine(home, ".config", "hakem", "preferences.json"),
                JsonSerializer.Serialize(new { values = new Dictionary<string, string> { ["mute"] = "1" }, scopes = new Dictionary<string, Dictionary<string, string>> { [baseUrl] = new() { ["ui"] = id } } }));
            Directory.CreateDirectory(Screens);
            string png = Path.Combine(Screens, "home-banner.png");
            File.Delete(png);
            var (code, output) = await Task.Run(() => Desktop(home, "--set", "serviceUrl=" + baseUrl, "--set", "adsLoadDelay=0.2",
                "--screenshot", png, "--after", "4.5"));
            Assert.True(code == 0, output);
            using var bmp = SKBitmap.Decode(png);
            Assert.NotNull(bmp);

            // The banner's first promotion is teal; the strip is 468 x 60 at the top centre.
            var banner = Region(bmp, 640, 720 - 30, AdSize.Banner.X - 20, AdSize.Banner.Y - 16);
            Assert.True(banner.Fraction(IsTeal) > 0.5, $"banner drawn ({banner.Fraction(IsTeal):P0} teal)");
            Assert.True(Region(bmp, 640, 720 - 90, 300, 40).Fraction(IsTeal) < 0.05, "nothing of the banner below its strip");
            // The profile panel, the highest control group of the screen, keeps its dark fill next to the strip.
            Assert.True(Region(bmp, 1280 - 226, 720 - 132 + 40, 120, 20).Fraction(IsTeal) < 0.05, "profile panel not covered");
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    static bool IsTeal(SKColor c) => c.Green > c.Red + 40 && c.Blue > c.Red + 40 && c.Red < 90;

    sealed record Area(SKBitmap bmp, int x0, int y0, int x1, int y1)
    {
        public double Fraction(Func<SKColor, bool> test)
        {
            int hit = 0, all = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++, all++)
                    if (test(bmp.GetPixel(x, y))) hit++;
            return all == 0 ? 0 : hit / (double)all;
        }
    }

    /// <summary>A canvas rectangle (centre, size, y up) in a 1280 x 720 window.</summary>
    static Area Region(SKBitmap bmp, float cx, float cy, float w, float h) =>
        new(bmp, (int)(cx - w / 2), (int)(720 - cy - h / 2), (int)(cx + w / 2), (int)(720 - cy + h / 2));

    static (int, string) Desktop(string home, params string[] args)
    {
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", Path.Combine(AppContext.BaseDirectory, "Hakem.Desktop") }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, ".cache");
        psi.Environment["LP_NUM_THREADS"] = "2";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(entireProcessTree: true); return (-1, "timed out"); }
        var log = Directory.GetFiles(home, "*.log", SearchOption.AllDirectories).Select(File.ReadAllText);
        return (p.ExitCode, stdout.Result + stderr.Result + string.Join("\n", log));
    }

    [Fact]
    public void Two_invitations_leave_one_jpeg_at_the_pictures_size_and_the_panel_shows_it()
    {
        var cache = Directory.CreateTempSubdirectory("hakem-share-").FullName;
        try
        {
            var h = new HeadlessEngine();
            var pictures = new DesktopPictures(new ListLog());
            h.Engine.Services.pictures = pictures;
            h.Engine.Services.imageEncoder = new SkiaJpegEncoder();
            h.Engine.Services.files = new DesktopFiles();
            h.App.temporaryCachePath = cache;
            DesktopShare.Install(h.Engine);
            h.Engine.AddScreen(1, s => Invite.Attach(s.CreateObject("Home"), s.CreateObject("InviteBtn").AddComponent<Button>()));
            h.Engine.LoadScreenNow(1);

            for (int i = 0; i < 2; i++)
            {
                Assert.True(h.Touch("InviteBtn"));
                h.Step();
            }
            Assert.Equal(["shared img.jpg"], Directory.GetFiles(cache).Select(Path.GetFileName));
            var invitation = pictures.Get("Invitation")!;
            var bytes = File.ReadAllBytes(Path.Combine(cache, "shared img.jpg"));
            Assert.Equal([0xFF, 0xD8], bytes[..2]);
            using (var decoded = SKBitmap.Decode(bytes))
                Assert.Equal((invitation.width, invitation.height), (decoded.Width, decoded.Height));

            var shown = h.Engine.Find(SharePanel.ObjectName)!.FindInChildren("Image")!.GetComponent<Image>()!.sprite!;
            Assert.Equal((invitation.width, invitation.height), (shown.width, shown.height));
            Assert.Single(h.Engine.scene!.Roots, r => r.name == SharePanel.ObjectName); // the second replaced the first
            Assert.Equal(["Share result: cancelled, selected app: "], h.Log.lines.Where(l => l.StartsWith("Share result")));
        }
        finally
        {
            Directory.Delete(cache, true);
        }
    }
}
