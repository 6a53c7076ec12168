using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Hakem.Desktop.Tests;

/// <summary>
/// A private table across processes: the service on loopback, the headless client tool creates
/// a table and sits at it, and the real window signs up, joins by typing the code and plays a
/// card into the trick by clicking it. The service starts the match once two people sit.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class FriendsWindowTests
{
    [SkippableFact]
    public void The_window_joins_a_table_the_tool_created_and_plays_a_card_by_clicking()
    {
        AtToolsTable("hakem-friends-", (url, code) =>
        {
            using var run = new DesktopRun(["--service", url, "--size", "1280x720", "--time-scale", "3"]);
            SignUpAndJoin(run, code, "friends-");

            // Two people: the service starts the match and the table screen shows the code and the seats.
            var table = run.WaitFor(st => st.Text("All/TableCode") == "میز " + code, "the table screen with the code", 90);
            var names = new[] { "Seat1", "Seat2", "Seat3" }.Select(s => table.Text(s + "/NamePlate/Name")).ToList();
            Assert.Contains("Tool", names);
            Assert.Equal(2, names.Count(n => n == "رایانه"));

            Entry? clicked = null;
            var limit = Stopwatch.StartNew();
            while (true)
            {
                Assert.True(limit.Elapsed.TotalSeconds < 150, "no card of the window's own reached the trick");
                var st = run.WaitFor(s => s.HumanToPlay || s.Visible("HokmSelecter/Suit3"), "the window's turn or trump", 120, steady: s => s.Cards);
                if (st.Visible("HokmSelecter/Suit3"))
                {
                    run.Click(st.Get("HokmSelecter/Suit3"));
                    run.WaitFor(s => !s.Visible("HokmSelecter/Suit3"), "the suit panel closed");
                    continue;
                }
                var hand = st.HandCards();
                var led = st.LedSuit();
                var legal = hand.Where(c => led is null || c.code[^1] == led || hand.All(x => x.code[^1] != led)).ToList();
                clicked = legal[0];
                run.Click(clicked.x - 20, clicked.y + 25);
                var after = run.WaitFor(s => s.Sprite("Trick/Desk0").Length > 0 || !s.HumanToPlay, "the card down", 30);
                if (after.Sprite("Trick/Desk0") == clicked.code && after.Text("All/Msg") != "انتخاب خودکار کارت") break;
            }
            var done = run.WaitFor(st => st.Sprite("Trick/Desk0") == clicked.code, "the clicked card in the trick");
            Assert.DoesNotContain(done.HandCards(), c => c.code == clicked.code);
            using (run.Shoot("friends-4-card-played.png")) { }
        });
    }

    /// <summary>
    /// The connection between the window and the service is cut mid-match (the service runs on):
    /// the table says it is reconnecting, and once the way is open again it sits down at the same
    /// table by itself and shows the hand the service kept for it.
    /// </summary>
    [SkippableFact]
    public void A_cut_connection_mid_match_comes_back_by_itself_to_the_same_table()
    {
        AtToolsTable("hakem-rejoin-", (url, code) =>
        {
            using var proxy = new DropProxy(new Uri(url).Port);

            using var run = new DesktopRun(["--service", proxy.url, "--size", "1280x720"]);
            SignUpAndJoin(run, code, "rejoin-");
            // Into the deal: the trump named and a card of this seat's gone (the service plays it when the countdown runs out).
            bool IntoDeal(State st) => st.Text("All/TableCode") == "میز " + code && st.Sprite("HokmBox/Hokm").Length > 0 && st.HandCards().Count is > 0 and < 13;
            run.WaitFor(IntoDeal, "the table a card into the deal", 150, steady: st => st.Cards);
            // The last eight cards come in one by one after the trump: read the hand once they are all in.
            Thread.Sleep(1500);
            var before = run.WaitFor(IntoDeal, "the table a card into the deal, dealt", 30, steady: st => st.Cards);

            proxy.Drop(refuse: true);
            run.WaitFor(st => st.Text("All/Msg") == Reconnecting, "the reconnecting line", 30);
            using (run.Shoot("rejoin-4-reconnecting.png")) { }
            // The tries fail against the closed way (at 1, 3, 7, 15 s, then every 10 s) while the computer plays
            // the seat: long enough away that the seat's turn comes round whatever the computer seats' pace
            // and a loaded machine (the seat's own countdown may run out before it is played); the try at
            // 25 s gets through.
            Thread.Sleep(20000);
            Assert.Equal(Reconnecting, run.Read().Text("All/Msg"));
            proxy.Allow();
            var back = run.WaitFor(st => st.Text("All/Msg") != Reconnecting && st.HandCards().Count > 0, "the table back", 30,
                steady: st => st.Cards);
            Assert.True(back.HandCards().Count < before.HandCards().Count, $"the computer played the seat while it was away ({before.HandCards().Count} cards before, {back.HandCards().Count} after)");
            Assert.Equal("میز " + code, back.Text("All/TableCode"));
            Assert.False(back.Visible("HomeBtn"));
            Assert.Contains("Tool", new[] { "Seat1", "Seat2", "Seat3" }.Select(s => back.Text(s + "/NamePlate/Name")));
            using (run.Shoot("rejoin-5-back.png")) { }
            Assert.Contains("back at the table", run.Output);
        });
    }

    /// <summary>
    /// The solo table's aids at a friends table, in the real window: the ring glows on the
    /// player's own avatar on its turn (and while it names the trump), a card that may not be
    /// played stays down under the pointer while a playable one lifts, a card is played with the
    /// keys alone, and a window closed mid-match and started again goes back to its seat by itself.
    /// </summary>
    [SkippableFact]
    public void At_a_friends_table_the_turn_glows_a_card_that_may_not_go_stays_down_keys_play_and_a_restarted_window_returns()
    {
        AtToolsTable("hakem-aids-", (url, code) =>
        {
            var home = Directory.CreateTempSubdirectory("hakem-aids-home-").FullName;
            try
            {
                using (var run = new DesktopRun(["--service", url, "--size", "1280x720"], home: home))
                {
                    SignUpAndJoin(run, code, "aids-");
                    run.WaitFor(st => st.Text("All/TableCode") == "میز " + code, "the table screen with the code", 90);
                    bool liftSeen = false, keysPlayed = false;
                    var limit = Stopwatch.StartNew();
                    while (!(liftSeen && keysPlayed))
                    {
                        Assert.True(limit.Elapsed.TotalSeconds < 240, $"lift seen {liftSeen}, keys played {keysPlayed}");
                        var st = run.WaitFor(s => s.HumanToPlay || s.Visible("HokmSelecter/Suit3"), "the window's turn or trump", 120, steady: s => s.Cards);
                        Assert.True(st.Visible("Me/TurnIcon"), "the turn ring on the player's own avatar");
                        if (st.Visible("HokmSelecter/Suit3"))
                        {
                            run.Key("1");
                            run.WaitFor(s => !s.Visible("HokmSelecter/Suit3"), "the suit named by its key");
                            continue;
                        }
                        var hand = st.HandCards();
                        var led = st.LedSuit();
                        bool Legal(Entry c) => led is null || c.code[^1] == led || hand.All(x => x.code[^1] != led);
                        var legal = hand.Where(Legal).OrderBy(c => c.x).ToList();
                        var illegal = hand.Where(c => !Legal(c)).ToList();
                        float rest = hand.Max(c => c.y);
                        if (!liftSeen && illegal.Count > 0)
                        {
                            // Over a card that may not go: it stays where it lies. Over one that may: it rises.
                            var bad = illegal[0];
                            run.Xdotool("mousemove", "--window", run.Window(), ((int)bad.x - 20).ToString(CultureInfo.InvariantCulture), ((int)bad.y + 25).ToString(CultureInfo.InvariantCulture));
                            Thread.Sleep(400);
                            var under = run.Read();
                            if (!under.HumanToPlay) continue;
                            Assert.Equal(rest, under.HandCards().First(c => c.code == bad.code).y);
                            var good = legal[0];
                            run.Xdotool("mousemove", "--window", run.Window(), ((int)good.x - 20).ToString(CultureInfo.InvariantCulture), ((int)good.y + 25).ToString(CultureInfo.InvariantCulture));
                            var up = run.WaitFor(s => !s.HumanToPlay || s.HandCards().First(c => c.code == good.code).y < rest - 10, "a playable card lifted", 10);
                            if (!up.HumanToPlay) continue;
                            using (run.Shoot("aids-4-dimmed.png")) { }
                            liftSeen = true;
                            run.Xdotool("mousemove", "--window", run.Window(), "640", "360");
                        }
                        // Keys alone: Right selects the leftmost card that may go, Enter plays it.
                        run.Key("Right", "Return");
                        var after = run.WaitFor(s => s.Sprite("Trick/Desk0").Length > 0 || !s.HumanToPlay, "the card down", 30);
                        if (after.Sprite("Trick/Desk0") == legal[0].code && after.Text("All/Msg") != "انتخاب خودکار کارت") keysPlayed = true;
                    }
                    using (run.Shoot("aids-5-keys.png")) { }
                }
                // The window went without a word to the service; started again, it sits down at the same seat.
                using var again = new DesktopRun(["--service", url, "--size", "1280x720"], home: home);
                var back = again.WaitFor(st => st.Text("All/TableCode") == "میز " + code && st.HandCards().Count > 0, "back at the seat", 120, steady: st => st.Cards);
                Assert.Contains("Tool", new[] { "Seat1", "Seat2", "Seat3" }.Select(s => back.Text(s + "/NamePlate/Name")));
                using (again.Shoot("aids-6-back.png")) { }
            }
            finally
            {
                try { Directory.Delete(home, recursive: true); } catch (IOException) { }
            }
        }, timeScale: "1");
    }

    /// <summary>A service of its own with a table the tool created and sits at; the body gets the
    /// service's address and the table's code, and both processes end with it.</summary>
    static void AtToolsTable(string tempPrefix, Action<string, string> body, string timeScale = "2")
    {
        Skip.If(Tools.XvfbMissing || Tools.XdotoolMissing, Tools.Missing);
        var dir = Directory.CreateTempSubdirectory(tempPrefix);
        Process? tool = null;
        using var service = Start("Hakem.Service.dll", ["--urls", "http://127.0.0.1:0", "--db", Path.Combine(dir.FullName, "s.db"),
            "--Hakem:Tables:TimeScale=" + timeScale, "--Hakem:Tables:AutoStart=2"], out var serviceLines);
        try
        {
            var url = Wait(serviceLines, Listening(), 60).Groups[1].Value + "/";
            tool = Start("Hakem.Client.dll", ["--service", url, "--create", "--name", "Tool"], out var toolLines);
            var code = Wait(toolLines, TableLine(), 60).Groups[1].Value;
            body(url, code);
        }
        finally
        {
            if (tool is { HasExited: false }) tool.Kill();
            tool?.Dispose();
            if (!service.HasExited) service.Kill();
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    const string Reconnecting = "ارتباط قطع شد؛ اتصال دوباره…";

    /// <summary>Signs up as Mina in the fresh window, opens "بازی با دوستان" and joins the table by typing its code.</summary>
    static void SignUpAndJoin(DesktopRun run, string code, string shots)
    {
        var form = run.WaitFor(st => st.Visible("RegisterPanel/NameField") && st.Visible("RegisterPanel/RegisterBtn"), "the registration form", 90,
            steady: st => st.Places("/RegisterPanel/"));
        run.TypeInto(form.Get("RegisterPanel/NameField"), "RegisterPanel/NameField", "Mina");
        // A click that lands while the form still settles can miss: the form then asks for the avatar again.
        for (int attempt = 0; attempt < 4; attempt++)
        {
            run.Click(form.Get("RegisterPanel/Avatar1"));
            Thread.Sleep(700);
            run.Click(form.Get("RegisterPanel/RegisterBtn"));
            var next = run.WaitFor(st => st.Visible("Btns/FriendsBtn") || st.Text("All/Msg").Length > 0, "home or a word from the form", 60);
            if (next.Visible("Btns/FriendsBtn")) break;
            Thread.Sleep(500);
        }
        var home = run.WaitFor(st => st.Visible("Btns/FriendsBtn"), "the home screen", 90, steady: st => st.Places("/Btns/"));
        using (run.Shoot(shots + "1-home.png")) { }

        run.Click(home.Get("Btns/FriendsBtn"));
        var panel = run.WaitFor(st => st.Visible("FriendsPanel/Entry/CodeField"), "the friends panel", 30, steady: st => st.Places("/FriendsPanel/"));
        run.TypeInto(panel.Get("FriendsPanel/Entry/CodeField"), "FriendsPanel/Entry/CodeField", code);
        using (run.Shoot(shots + "2-code.png")) { }
        run.Click(panel.Get("FriendsPanel/Entry/JoinBtn"));
        run.WaitFor(st => st.Visible("FriendsPanel/Lobby/Code") || st.Visible("All/TableCode"), "the lobby or the table", 60);
        using (run.Shoot(shots + "3-lobby.png")) { }
    }

    static Process Start(string dll, string[] args, out BlockingCollection<string> lines)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        var got = new BlockingCollection<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) got.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) got.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        lines = got;
        return p;
    }

    static Match Wait(BlockingCollection<string> lines, Regex pattern, double seconds)
    {
        var limit = Stopwatch.StartNew();
        var seen = new List<string>();
        while (limit.Elapsed.TotalSeconds < seconds)
        {
            if (!lines.TryTake(out var line, TimeSpan.FromMilliseconds(200))) continue;
            seen.Add(line);
            if (pattern.Match(line) is { Success: true } m) return m;
        }
        throw new TimeoutException("waited for " + pattern + ", saw:\n" + string.Join('\n', seen));
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    [GeneratedRegex("^table ([A-Z0-9]{10})$")]
    private static partial Regex TableLine();
}
