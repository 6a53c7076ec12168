using System.Collections.Concurrent;
using System.Diagnostics;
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
        Skip.If(Tools.XvfbMissing || Tools.XdotoolMissing, Tools.Missing);
        var dir = Directory.CreateTempSubdirectory("hakem-friends-");
        Process? tool = null;
        using var service = Start("Hakem.Service.dll", ["--urls", "http://127.0.0.1:0", "--db", Path.Combine(dir.FullName, "s.db"),
            "--Hakem:Tables:TimeScale=2", "--Hakem:Tables:AutoStart=2"], out var serviceLines);
        try
        {
            var url = Wait(serviceLines, Listening(), 60).Groups[1].Value + "/";
            tool = Start("Hakem.Client.dll", ["--service", url, "--create", "--name", "Tool"], out var toolLines);
            var code = Wait(toolLines, TableLine(), 60).Groups[1].Value;

            using var run = new DesktopRun(["--service", url, "--size", "1280x720", "--time-scale", "3"]);
            var form = run.WaitFor(st => st.Visible("RegisterPanel/NameField") && st.Visible("RegisterPanel/RegisterBtn"), "the registration form", 90,
                steady: st => st.Places("/RegisterPanel/"));
            run.Click(form.Get("RegisterPanel/NameField"));
            run.Type("Mina");
            run.WaitFor(st => st.Text("RegisterPanel/NameField") == "Mina", "the typed name");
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
            using (run.Shoot("friends-1-home.png")) { }

            run.Click(home.Get("Btns/FriendsBtn"));
            var panel = run.WaitFor(st => st.Visible("FriendsPanel/Entry/CodeField"), "the friends panel", 30, steady: st => st.Places("/FriendsPanel/"));
            run.Click(panel.Get("FriendsPanel/Entry/CodeField"));
            run.Type(code);
            run.WaitFor(st => st.Text("FriendsPanel/Entry/CodeField") == code, "the typed code");
            using (run.Shoot("friends-2-code.png")) { }
            run.Click(panel.Get("FriendsPanel/Entry/JoinBtn"));
            run.WaitFor(st => st.Visible("FriendsPanel/Lobby/Code") || st.Visible("All/TableCode"), "the lobby or the table", 60);
            using (run.Shoot("friends-3-lobby.png")) { }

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
        }
        finally
        {
            if (tool is { HasExited: false }) tool.Kill();
            tool?.Dispose();
            if (!service.HasExited) service.Kill();
            try { dir.Delete(true); } catch (IOException) { }
        }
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

    [GeneratedRegex("^table ([A-Z0-9]{6})$")]
    private static partial Regex TableLine();
}
