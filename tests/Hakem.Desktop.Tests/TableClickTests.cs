using System.Diagnostics;
using System.Globalization;
using SkiaSharp;

namespace Hakem.Desktop.Tests;

/// <summary>
/// The table played with real X input events under Xvfb: the human king picks a trump on the
/// suit panel, plays cards by clicking them, and an off-suit click is refused with its message.
/// The program reports where its objects sit (--probe), the test clicks there with xdotool and
/// asks for screenshots at the moments that matter; they stay in TestResults/screens.
/// </summary>
public sealed class TableClickTests
{
    /// <summary>The first ace of this seed's pack falls to the human: the human is the first king.</summary>
    const int HumanKingSeed = 7;

    static readonly string Screens = Path.Combine(WindowTests.RepoRoot(), "TestResults", "screens");

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void The_human_king_picks_a_trump_plays_by_clicking_and_an_off_suit_click_is_refused(int w, int h)
    {
        Skip.If(Run.XvfbMissing || !OnPath("xdotool") || !OnPath("Xvfb"), "Xvfb or xdotool is not installed (.ci/desktop-deps.sh installs them)");
        using var session = new Session(w, h);
        float s = MathF.Min(w / 1280f, h / 720f);
        string tag = $"{w}x{h}";

        // The suit panel comes up for the human king.
        var state = session.WaitFor(st => st.Visible("HokmSelecter/Suit3"), "the suit panel");
        using (var shot = session.Shoot($"click-suit-panel-{tag}.png"))
            Assert.True(shot.Fraction(0.5f, 0.5f, 0.35f, 0.2f, Cream) > 0.3, "the four suit buttons in the middle of the table");

        var spades = state.Get("HokmSelecter/Suit3");
        session.Click(spades.x, spades.y);
        state = session.WaitFor(st => st.Sprite("HokmBox/Hokm") == "Spades" && !st.Visible("HokmSelecter/Suit3"), "Spades as trump");
        using (var shot = session.Shoot($"click-trump-chosen-{tag}.png"))
        {
            var trump = state.Get("HokmBox/Hokm");
            Assert.True(shot.FractionPx(trump.x, trump.y, 30 * s, 30 * s, Dark) > 0.3, "the spade in the trump box");
            Assert.True(shot.Fraction(0.5f, 0.52f, 0.1f, 0.1f, Felt) > 0.9, "the panel has gone from the middle");
        }

        bool refused = false, played = false;
        for (int turn = 0; turn < 26 && !(refused && played); turn++)
        {
            // Steady over two frames: a card that moves into an empty slot shows from the frame after.
            state = session.WaitFor(st => st.HumanToPlay, "the human's turn", 90, steady: true);
            var hand = state.HandCards();
            var led = state.LedSuit();
            var legal = hand.Where(c => led is null || Suit(c.code) == led || hand.All(x => Suit(x.code) != led)).ToList();
            var offSuit = hand.Where(c => !legal.Contains(c)).ToList();

            if (!refused && offSuit.Count > 0)
            {
                var wrong = offSuit[0];
                session.ClickCard(wrong, s);
                state = session.WaitFor(st => st.Text("All/Msg") == "کارت نامجاز", "the refusal message");
                using (var shot = session.Shoot($"click-refused-{tag}.png"))
                {
                    var msg = state.Get("All/Msg");
                    Assert.True(shot.FractionPx(msg.x, msg.y, 140 * s, 22 * s, Light) > 0.05, "the message drawn on the felt");
                }
                Assert.Contains(state.HandCards(), c => c.code == wrong.code);
                Assert.True(state.HumanToPlay, "the turn stays with the human");
                refused = true;
            }

            var card = legal[0];
            session.ClickCard(card, s);
            state = session.WaitFor(st => st.Sprite("Trick/Desk0") == card.code, $"{card.code} on the table");
            Assert.DoesNotContain(state.HandCards(), c => c.code == card.code);
            if (!played)
                using (var shot = session.Shoot($"click-card-played-{tag}.png"))
                {
                    var desk = state.Get("Trick/Desk0");
                    Assert.True(shot.FractionPx(desk.x, desk.y, 60 * s, 90 * s, CardStock) > 0.4, "the card face up in the human's table slot");
                }
            played = true;
        }
        Assert.True(played, "a card was played by a click");
        Assert.True(refused, "an off-suit click came up within two games");
    }

    static char? Suit(string code) => code.Length == 0 ? null : code[^1];

    static bool OnPath(string exe)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, exe)));

    static bool Felt(SKColor c) => c.Green > c.Red + 25 && c.Green > c.Blue + 12 && c.Green > 40;
    static bool CardStock(SKColor c) => c.Red > 215 && c.Green > 210 && c.Blue > 200;
    static bool Cream(SKColor c) => c.Red > 230 && c.Green > 220 && c.Blue > 200;
    static bool Light(SKColor c) => c.Red > 200 && c.Green > 190 && c.Blue > 160;
    static bool Dark(SKColor c) => c.Red < 90 && c.Green < 90 && c.Blue < 90;

    /// <summary>One line of the probe: an object's path, its centre in window pixels and what it shows.</summary>
    sealed record Entry(string path, float x, float y, string sprite, string text, string button, float? slider)
    {
        public string code => sprite;
    }

    sealed class State(List<Entry> entries)
    {
        Entry? Find(string suffix) => entries.FirstOrDefault(e => e.path.EndsWith("/" + suffix, StringComparison.Ordinal));
        public Entry Get(string suffix) => Find(suffix) ?? throw new InvalidOperationException("not on screen: " + suffix);
        public bool Visible(string suffix) => Find(suffix) is not null;
        public string Sprite(string suffix) => Find(suffix)?.sprite ?? "";
        public string Text(string suffix) => Find(suffix)?.text ?? "";

        /// <summary>The countdown runs on the timer bar while no suit panel is up: the human is to play.</summary>
        public bool HumanToPlay => Find("All/Timer") is { slider: > 0 } && !Visible("HokmSelecter/Suit3");

        public string Summary =>
            $"hand [{string.Join(" ", HandCards().Select(c => c.code))}], table [{string.Join(" ", entries.Where(e => e.path.Contains("/Trick/Desk", StringComparison.Ordinal)).Select(e => e.sprite))}], " +
            $"message '{Text("All/Msg")}', timer {Find("All/Timer")?.slider}";

        public List<Entry> HandCards() => entries.Where(e => e.path.Contains("/MyDeck/Card", StringComparison.Ordinal) && e.sprite.Length > 0).ToList();

        /// <summary>The suit of the trick's first card: of the filled table slots, the one drawn lowest.</summary>
        public char? LedSuit()
        {
            var first = entries.FirstOrDefault(e => e.path.Contains("/Trick/Desk", StringComparison.Ordinal) && e.sprite.Length > 0);
            return first is null ? null : Suit(first.sprite);
        }
    }

    sealed class Shot : IDisposable
    {
        readonly SKBitmap bmp;
        public Shot(string file) { bmp = SKBitmap.Decode(file) ?? throw new InvalidOperationException("unreadable " + file); }
        public void Dispose() => bmp.Dispose();

        /// <summary>Share of pixels passing the test in a rectangle given in fractions of the picture.</summary>
        public double Fraction(float fx, float fy, float fw, float fh, Func<SKColor, bool> test)
            => FractionPx(fx * bmp.Width, fy * bmp.Height, fw * bmp.Width, fh * bmp.Height, test);

        public double FractionPx(float cx, float cy, float w, float h, Func<SKColor, bool> test)
        {
            int hit = 0, all = 0;
            for (int y = (int)(cy - h / 2); y < (int)(cy + h / 2); y++)
                for (int x = (int)(cx - w / 2); x < (int)(cx + w / 2); x++)
                {
                    if (x < 0 || y < 0 || x >= bmp.Width || y >= bmp.Height) continue;
                    all++;
                    if (test(bmp.GetPixel(x, y))) hit++;
                }
            return all == 0 ? 0 : hit / (double)all;
        }
    }

    /// <summary>An X server of the test's own, the program in it with --probe, and xdotool against its window.</summary>
    sealed class Session : IDisposable
    {
        readonly Process xvfb, game;
        readonly string display, probe, home;
        readonly string window;
        readonly System.Text.StringBuilder gameOutput = new();

        public Session(int w, int h)
        {
            var xs = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) xs.ArgumentList.Add(a);
            xvfb = Process.Start(xs)!;
            _ = xvfb.StandardError.ReadToEndAsync();
            var line = xvfb.StandardOutput.ReadLineAsync();
            if (!line.Wait(20_000) || line.Result is not string n) throw new InvalidOperationException("Xvfb did not start");
            display = ":" + n.Trim();

            home = Directory.CreateTempSubdirectory("hakem-click-home-").FullName;
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
            probe = Path.Combine(home, "probe");
            var ps = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Hakem.Desktop"))
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            foreach (var a in new[] { "--seed", HumanKingSeed.ToString(CultureInfo.InvariantCulture), "--screen", "2", "--size", $"{w}x{h}",
                         "--time-scale", "3", "--probe", probe })
                ps.ArgumentList.Add(a);
            Env(ps);
            game = Process.Start(ps)!;
            game.OutputDataReceived += (_, e) => { lock (gameOutput) gameOutput.AppendLine(e.Data); };
            game.ErrorDataReceived += (_, e) => { lock (gameOutput) gameOutput.AppendLine(e.Data); };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            window = Xdotool("search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        }

        void Env(ProcessStartInfo p)
        {
            p.Environment["DISPLAY"] = display;
            p.Environment["HOME"] = home;
            p.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
            p.Environment["XDG_CACHE_HOME"] = Path.Combine(home, ".cache");
            p.Environment["LP_NUM_THREADS"] = "2";
        }

        string Xdotool(params string[] args)
        {
            var p = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) p.ArgumentList.Add(a);
            Env(p);
            using var x = Process.Start(p)!;
            string output = x.StandardOutput.ReadToEnd();
            if (!x.WaitForExit(30_000)) { x.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
            return output;
        }

        /// <summary>A press and a release a few frames apart, as a hand on a mouse makes them.</summary>
        public void Click(float x, float y)
        {
            string X = ((int)x).ToString(CultureInfo.InvariantCulture), Y = ((int)y).ToString(CultureInfo.InvariantCulture);
            Xdotool("mousemove", "--window", window, X, Y, "sleep", "0.15", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
        }

        /// <summary>Clicks the part of a hand card that the next card does not cover.</summary>
        public void ClickCard(Entry card, float scale) => Click(card.x - 20 * scale, card.y + 25 * scale);

        State Read()
        {
            string file = Path.Combine(probe, "state.txt");
            var entries = new List<Entry>();
            if (!File.Exists(file)) return new State(entries);
            foreach (var l in File.ReadAllLines(file))
            {
                var f = l.Split('\t');
                if (f.Length < 7) continue;
                entries.Add(new Entry(f[0], float.Parse(f[1], CultureInfo.InvariantCulture), float.Parse(f[2], CultureInfo.InvariantCulture),
                    f[3], f[4], f[5], f[6].Length == 0 ? null : float.Parse(f[6], CultureInfo.InvariantCulture)));
            }
            return new State(entries);
        }

        public State WaitFor(Func<State, bool> condition, string what, double seconds = 45, bool steady = false)
        {
            var sw = Stopwatch.StartNew();
            State? before = null;
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                if (game.HasExited) throw new InvalidOperationException($"the program ended waiting for {what}:\n{Output}");
                var st = Read();
                if (condition(st))
                {
                    if (!steady || (before is not null && before.Summary.Split(", message")[0] == st.Summary.Split(", message")[0])) return st;
                    before = st;
                }
                else before = null;
                Thread.Sleep(40);
            }
            throw new TimeoutException($"no {what} within {seconds} s; last seen: {Read().Summary}\n{Output}");
        }

        string Output { get { lock (gameOutput) return gameOutput.ToString(); } }

        /// <summary>Asks the program for a screenshot of its next frame and keeps a copy among the test results.</summary>
        public Shot Shoot(string name)
        {
            string png = Path.Combine(probe, name);
            File.Delete(png);
            File.WriteAllText(Path.Combine(probe, "shoot.tmp"), name);
            File.Move(Path.Combine(probe, "shoot.tmp"), Path.Combine(probe, "shoot"), overwrite: true);
            var sw = Stopwatch.StartNew();
            while (!File.Exists(png) || new FileInfo(png).Length == 0)
            {
                if (sw.Elapsed.TotalSeconds > 20) throw new TimeoutException("no screenshot " + name);
                Thread.Sleep(30);
            }
            Thread.Sleep(100); // the file is written in one go, but let the writer close it
            Directory.CreateDirectory(Screens);
            File.Copy(png, Path.Combine(Screens, name), overwrite: true);
            return new Shot(png);
        }

        public void Dispose()
        {
            foreach (var p in new[] { game, xvfb })
                try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(10_000); } } catch (InvalidOperationException) { }
            game.Dispose();
            xvfb.Dispose();
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }
}
