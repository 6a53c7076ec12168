using System.Globalization;
using System.Text.Json;
using Hakem.Ads;
using Hakem.Service;
using SkiaSharp;

namespace Hakem.Desktop.Tests;

/// <summary>
/// A whole fixed-seed match in the real window, signed in against the repository's service on
/// loopback (whose sign-in reply asks for every advert kind), sat at the practice table by a click:
/// the match played here, whose pace the test sets (a paid table runs on the service's clock).
/// The match runs at a hundred times the speed; the probe's speed rules drop to real time from
/// the frame the advert or the result panel appears, so the test sees them at a person's pace.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MatchWindowTests
{
    [SkippableFact]
    public async Task Between_two_games_the_interstitial_closes_by_a_click_the_match_ends_on_the_result_panel_and_the_next_table_deals_anew()
    {
        Skip.If(Tools.XvfbMissing || Tools.XdotoolMissing, Tools.Missing);
        var dir = Directory.CreateTempSubdirectory("hakem-match-");
        // The program's own version, so that no update panel covers the home screen; a short turn time keeps the computer seats quick and the human's timed-out turns short.
        // A match at a hundred times its pace ends in seconds.
        var app = ServiceHost.Build(["--urls", "http://127.0.0.1:0", "--db", Path.Combine(dir.FullName, "hakem.db"), "--Hakem:TurnTime=3",
            "--Hakem:MinMatchSeconds=0", "--Hakem:Version=" + ProgramVersion()]);
        await app.StartAsync();
        try
        {
            string baseUrl = ServiceHost.Address(app).ToString();
            string home = await SignedInHome(baseUrl, dir.FullName, "تماشاگر");
            using var run = new DesktopRun(["--seed", "3", "--size", "1280x720", "--time-scale", "100",
                "--set", "serviceUrl=" + baseUrl, "--set", "adsLoadDelay=0.2"], home: home);
            // The advert runs in slow motion, so the test's own screenshots and clicks, slow on a
            // loaded machine, still fall well inside its 3 s and 8 s marks of game time.
            run.Speed("100", "0.25 while HouseInterstitial", "1 while /Canvas/All/Won", "1 while /Canvas/All/Lost");

            var home1 = run.WaitFor(st => st.Text("DesPanel/UserName") == "تماشاگر" && st.Visible("Btns/AmateurBtn"), "the signed-in home screen", 90,
                steady: st => st.Places("/Btns/"));
            run.Click(home1.Get("Btns/PracticeBtn"));
            run.WaitFor(st => st.HandCards().Count > 0, "the first game dealt", 120);

            // ---- the advert between the first two games
            var shown = run.WaitFor(st => st.Visible("HouseInterstitial/Poster/Title"), "the interstitial after the first game", 300);
            // Between two games: the deal summary is up, under the advert that came after it. (The
            // message line may already be empty: a line shown by an earlier turn clears it when its 8 s end.)
            Assert.True(shown.Visible("DealSummary/Title"), "the deal summary under the advert");
            Assert.Empty(shown.HandCards());
            Assert.NotEqual("", shown.Text("AdClose/Count"));
            double t0 = shown.time;
            // The poster itself is a plain box, which the probe does not list; its title sits 110 above its middle.
            var title = shown.Get("HouseInterstitial/Poster/Title");
            var poster = title with { y = title.y + 110 };
            using (var shot = run.Shoot("ad-interstitial-countdown.png"))
            {
                Assert.True(shot.FractionPx(poster.x, poster.y, 600, 300, IsPromotion) > 0.5, "the poster in the middle of the window");
                // The dim layer over the rest of the table: no bright felt at the window's edges.
                Assert.True(shot.Fraction(0.04f, 0.5f, 0.05f, 0.3f, Felt) < 0.05, "the table dimmed at the left edge");
                Assert.True(shot.Fraction(0.96f, 0.5f, 0.05f, 0.3f, Felt) < 0.05, "the table dimmed at the right edge");
            }

            // A click during the countdown is not a close: the control is not yet a button.
            var count = shown.Get("AdClose/Count");
            run.Click(count);
            var counting = run.WaitFor(st => st.time > t0 + 0.5, "game time to go on", 30);
            Assert.True(counting.Visible("HouseInterstitial/Poster/Title"), "the advert stays through its countdown");

            var closable = run.WaitFor(st => st.All.Any(e => e.path.EndsWith("/HouseInterstitial/AdClose", StringComparison.Ordinal) && e.button == "on"),
                "the close control", 30);
            double tClosable = closable.time;
            Assert.InRange(tClosable - t0, HouseAds.InterstitialCloseAfter - 0.2, 5.2);
            var control = closable.Get("HouseInterstitial/AdClose");
            // Game time stops here: whatever closes the advert from now on is the click, never its own timer.
            run.Speed("0");
            using (var shot = run.Shoot("ad-interstitial-closable.png"))
            {
                // The cross: light bars across the dark disc, no countdown digits left.
                double light = shot.FractionPx(control.x, control.y, 40, 40, Ink);
                Assert.True(light > 0.08 && light < 0.6, $"a cross on the close control ({light:P0} light)");
                Assert.Equal("", closable.Text("AdClose/Count"));
            }

            run.Click(control);
            var closed = run.WaitFor(st => !st.Visible("HouseInterstitial/Poster/Title"), "the advert closed by the click", 30);
            Assert.True(closed.time - t0 < HouseAds.InterstitialAutoClose - 1,
                $"closed {closed.time - t0:F1} s after it appeared: by the click, not by its own timer ({HouseAds.InterstitialAutoClose} s)");
            using (var shot = run.Shoot("ad-interstitial-closed.png"))
            {
                Assert.True(shot.FractionPx(poster.x, poster.y, 600, 300, IsPromotion) < 0.02, "nothing of the poster left");
                // The deal summary, which came before the advert, is up again over the middle; beyond its end the felt shows where the poster was.
                Assert.True(closed.Visible("DealSummary/Title"), "the deal summary back after the advert");
                Assert.True(shot.FractionPx(poster.x - 290, poster.y, 40, 60, Felt) > 0.9, "the felt shows again where the poster was");
            }

            // ---- the game goes on; later adverts may pass at full speed; the match ends
            run.Speed("100", "1 while /Canvas/All/Won", "1 while /Canvas/All/Lost");
            run.WaitFor(st => st.HandCards().Count > 0, "the second game dealt after the advert", 120);
            // The panels are plain boxes, which the probe does not list; their titles sit 50 above their middles.
            var result = run.WaitFor(st => st.Visible("All/Won/Title") || st.Visible("All/Lost/Title"), "the result panel at the end of the match", 400);
            string which = result.Visible("All/Won/Title") ? "Won" : "Lost";
            // The spring takes three seconds of game time; it has all but settled after two and a half.
            var settled = run.WaitFor(st => st.time >= result.time + 2.5 && st.Visible($"All/{which}/Title"), "the result panel settled", 60);
            var panelTitle = settled.Get($"All/{which}/Title");
            var panel = panelTitle with { y = panelTitle.y + 50 };
            Assert.Equal(which == "Won" ? "بردید!" : "باختید", settled.Text(which + "/Title"));
            using (var shot = run.Shoot($"match-result-{which.ToLowerInvariant()}.png"))
            {
                Func<SKColor, bool> fill = which == "Won" ? WonFill : LostFill;
                // The panel at its full 520 x 280: its fill reaches in from both ends and below the title.
                foreach (var (dx, dy) in new[] { (-235f, 0f), (235f, 0f), (0f, 95f) })
                {
                    double f = shot.FractionPx(panel.x + dx, panel.y + dy, 20, 20, fill);
                    Assert.True(f > 0.8, $"the {which} panel's fill at {dx},{dy} from its centre ({f:P0})");
                }
                // Just beyond its ends the table shows, in a colour clearly other than the panel's.
                foreach (float dx in new[] { -300f, 300f })
                {
                    var (inside, outside) = (shot.Mean(panel.x + dx * 235 / 300, panel.y, 20, 60), shot.Mean(panel.x + dx, panel.y, 20, 60));
                    Assert.True(Math.Abs(inside.Red - outside.Red) + Math.Abs(inside.Green - outside.Green) + Math.Abs(inside.Blue - outside.Blue) > 25,
                        $"nothing of the panel beyond its size at {dx}: {inside} inside, {outside} outside");
                }
            }

            // ---- back home the table's pictures are let go; the next table's cards are painted and drawn again
            run.Speed("100");
            var back = run.WaitFor(st => st.Visible("Btns/AmateurBtn") && st.HandCards().Count == 0, "the home screen after the match", 120,
                steady: st => st.Places("/Btns/"));
            var let = System.Text.RegularExpressions.Regex.Match(run.Output, @"Pictures: let go of (\d+) table pictures, (\d+) of them textures");
            Assert.True(let.Success && int.Parse(let.Groups[2].Value, CultureInfo.InvariantCulture) >= 40, "the pack's textures freed at home: " + let.Value);
            // At ten times the pace the hand stays a while in the probe's view; then game time stops for the picture.
            run.Speed("10");
            run.Click(back.Get("Btns/PracticeBtn"));
            var next = run.WaitFor(st => st.HandCards().Count >= 5, "the next table dealt", 120);
            run.Speed("0");
            for (var still = System.Diagnostics.Stopwatch.StartNew(); still.Elapsed.TotalSeconds < 30; Thread.Sleep(200))
            {
                var st = run.Read();
                if (st.time == next.time && st.HandCards().Count > 0) break;
                next = st;
            }
            using (var shot = run.Shoot("match-next-table.png"))
                foreach (var c in next.HandCards())
                {
                    // The strip of each card its right-hand neighbour leaves uncovered: white stock, where a face that did not draw leaves felt.
                    double stock = shot.FractionPx(c.x - 20, c.y, 40, 120, Stock);
                    Assert.True(stock > 0.2, $"the face of {c.code} drawn at {c.x},{c.y} at the next table ({stock:P0} stock)");
                }
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>Registers a player with the service and leaves a HOME whose preferences sign in as them, muted, at the usual pace (so no pace is asked).</summary>
    internal static async Task<string> SignedInHome(string baseUrl, string dir, string name)
    {
        using var client = new HttpClient();
        var reply = await client.PostAsync(baseUrl + "register.php",
            new FormUrlEncodedContent(new Dictionary<string, string> { ["selected_name"] = name, ["selected_avatar"] = "2" }));
        var id = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("unique_id").GetString()!;
        string home = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName;
        Directory.CreateDirectory(Path.Combine(home, ".config", "hakem"));
        File.WriteAllText(Path.Combine(home, ".config", "hakem", "preferences.json"),
            JsonSerializer.Serialize(new { values = new Dictionary<string, string> { ["mute"] = "1", ["computerSpeed"] = "normal" }, scopes = new Dictionary<string, Dictionary<string, string>> { [baseUrl] = new() { ["ui"] = id } } }));
        return home;
    }

    /// <summary>The version the program reports at sign-in, read as it reads it: without the build's "+commit".</summary>
    static string ProgramVersion()
    {
        var asm = typeof(DesktopHost).Assembly;
        string v = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(asm)?.InformationalVersion
            ?? asm.GetName().Version?.ToString() ?? "0";
        return v.Split('+')[0];
    }

    static bool Near(SKColor c, uint rgb, int tolerance) =>
        Math.Abs(c.Red - (int)(rgb >> 16 & 0xFF)) + Math.Abs(c.Green - (int)(rgb >> 8 & 0xFF)) + Math.Abs(c.Blue - (int)(rgb & 0xFF)) < tolerance;

    /// <summary>The fill of one of the three house promotions (teal, purple, blue), shaded towards its bottom; never the felt, whose blue stays under its green.</summary>
    static bool IsPromotion(SKColor c) => c.Blue > c.Green - 5 && c.Blue > c.Red + 20 && c.Blue > 50;

    static bool Felt(SKColor c) => c.Green > c.Red + 25 && c.Green > c.Blue + 12 && c.Green > 40;
    static bool Stock(SKColor c) => c.Red > 200 && c.Green > 200 && c.Blue > 190;
    static bool Ink(SKColor c) => c.Red > 200 && c.Green > 190 && c.Blue > 160;
    static bool WonFill(SKColor c) => Near(c, 0x1B5E20, 60);
    static bool LostFill(SKColor c) => Near(c, 0x4A1010, 60);
}
