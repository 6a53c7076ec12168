using System.Diagnostics;
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Hakem.Desktop.Tests;

/// <summary>
/// Every test that opens the real window belongs here: one at a time, so that X servers,
/// software GL and the service a test starts never compete with another window test's.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Real window";
}

static class Tools
{
    public static bool OnPath(string exe)
        => File.Exists("/usr/bin/" + exe)
        || (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, exe)));

    /// <summary>Whether this process ignores SIGINT (bit 2 of the ignored-signal mask the kernel reports).</summary>
    public static bool InterruptIgnored() =>
        File.Exists("/proc/self/status")
        && File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal)) is { } line
        && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (2 - 1))) != 0;

    public static bool XvfbMissing => !OnPath("Xvfb");
    public static bool XdotoolMissing => !OnPath("xdotool");
    public const string Missing = "Xvfb or xdotool is not installed (CI installs them with .ci/desktop-deps.sh)";

    public static string Screens { get; } = Path.Combine(WindowTests.RepoRoot(), "TestResults", "screens");

    /// <summary>Runs a short helper with a bound on its time; its standard output.</summary>
    public static string Exec(string exe, IEnumerable<string> args, IReadOnlyDictionary<string, string> env, double seconds = 30)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = new Process { StartInfo = psi };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        // Both pipes drain as lines arrive, so a chatty helper never blocks on a full pipe.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.Append(e.Data).Append('\n'); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.Append(e.Data).Append('\n'); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"{exe} {string.Join(' ', args)} did not finish within {seconds} s");
        }
        // The unbounded wait returns once both pipes have been read to their end.
        p.WaitForExit();
        lock (stdout) lock (stderr) return stdout.ToString() + (p.ExitCode != 0 ? stderr.ToString() : "");
    }
}

/// <summary>
/// An X server of the test's own. Xvfb picks a free display number itself and reports it
/// (-displayfd), so two servers never race for one number and no number comes from a guess.
/// </summary>
sealed class VirtualDisplay : IDisposable
{
    readonly Process xvfb;
    public string name { get; }

    public VirtualDisplay()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        xvfb = new Process { StartInfo = psi };
        var errors = new StringBuilder();
        string? first = null;
        bool got = false;
        // Not disposed: the server's later lines, if any, still reach the handler, which ignores them.
        var reported = new ManualResetEventSlim();
        xvfb.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null || got) return;
            got = true;
            first = e.Data;
            reported.Set();
        };
        xvfb.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.Append(e.Data).Append('\n'); };
        xvfb.Start();
        xvfb.BeginOutputReadLine();
        xvfb.BeginErrorReadLine();
        if (!reported.Wait(TimeSpan.FromSeconds(30)) || first is not string n || n.Trim().Length == 0)
        {
            Dispose();
            string said;
            lock (errors) said = errors.ToString();
            throw new InvalidOperationException("Xvfb reported no display within 30 s: " + said);
        }
        name = ":" + n.Trim();
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);
    public void Dispose()
    {
        try
        {
            if (!xvfb.HasExited)
            {
                // A terminated server removes its lock file and socket; a killed one leaves them
                // behind for the next server given the same number to trip over.
                kill(xvfb.Id, 15);
                if (!xvfb.WaitForExit(10_000))
                {
                    xvfb.Kill(entireProcessTree: true);
                    xvfb.WaitForExit(10_000);
                }
            }
        }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
}

/// <summary>
/// The desktop program on a display of its own, with a HOME of its own, a silent ALSA device
/// and, when asked, the probe: object positions to wait on, screenshots on request, and a
/// time scale the test can change while it runs. Every wait is bounded; disposing kills what
/// is still running.
/// </summary>
sealed class DesktopRun : IDisposable
{
    readonly VirtualDisplay display;
    readonly Process game;
    readonly StringBuilder output = new();
    readonly bool ownHome;
    readonly Dictionary<string, string> env;
    string? window;

    public string home { get; }
    public string probe { get; }

    public DesktopRun(string[] args, bool withProbe = true, string? home = null, IReadOnlyDictionary<string, string>? extraEnv = null)
    {
        ownHome = home is null;
        this.home = home ?? Directory.CreateTempSubdirectory("hakem-window-home-").FullName;
        File.WriteAllText(Path.Combine(this.home, ".asoundrc"), "pcm.!default { type null }\n");
        probe = Path.Combine(this.home, "probe");
        display = new VirtualDisplay();
        env = new Dictionary<string, string>
        {
            ["DISPLAY"] = display.name,
            ["HOME"] = this.home,
            ["XDG_CONFIG_HOME"] = Path.Combine(this.home, ".config"),
            ["XDG_CACHE_HOME"] = Path.Combine(this.home, ".cache"),
            ["XDG_DATA_HOME"] = Path.Combine(this.home, ".local", "share"),
            ["LP_NUM_THREADS"] = "2",
            // The window's text input and xdotool's typing need a locale the machine has: the
            // runner's own may not be installed (its LANG from another machine), C.UTF-8 always is.
            ["LANG"] = "C.UTF-8",
            ["LC_ALL"] = "C.UTF-8",
        };
        foreach (var (k, v) in extraEnv ?? new Dictionary<string, string>()) env[k] = v;

        var program = Path.Combine(AppContext.BaseDirectory, "Hakem.Desktop");
        var psi = new ProcessStartInfo(Tools.InterruptIgnored() ? "env" : program)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // A test run started in the background of a shell ("cmd &", nohup) has SIGINT ignored, and a
        // program keeps an ignored signal ignored: start the game with SIGINT's default action, as a
        // terminal would. env replaces itself with the game, so the process id is the game's.
        if (psi.FileName == "env") { psi.ArgumentList.Add("--default-signal=INT"); psi.ArgumentList.Add(program); }
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (withProbe) { psi.ArgumentList.Add("--probe"); psi.ArgumentList.Add(probe); }
        foreach (var (k, v) in env) psi.Environment[k] = v;
        try { game = Process.Start(psi)!; }
        catch { display.Dispose(); throw; }
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
    }

    /// <summary>What the program printed and logged so far, for failure messages.</summary>
    public string Output
    {
        get
        {
            string printed;
            lock (output) printed = output.ToString();
            var logs = Directory.Exists(home)
                ? Directory.GetFiles(home, "*.log", SearchOption.AllDirectories).Select(f => { try { return File.ReadAllText(f); } catch (IOException) { return ""; } })
                : [];
            return printed + string.Join("\n", logs);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);
    /// <summary>Sends the program a signal (15 SIGTERM, 2 SIGINT), as a session or a terminal would.</summary>
    public void Signal(int signal) => kill(game.Id, signal);

    /// <summary>Waits for a program that ends by itself (a screenshot run, a counted run).</summary>
    public int WaitExit(double seconds = 180)
    {
        if (!game.WaitForExit(TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException($"the program did not end within {seconds} s:\n{Output}");
        game.WaitForExit(); // the output readers drain
        return game.ExitCode;
    }

    public string Xdotool(params string[] args) => Tools.Exec("xdotool", args, env);

    /// <summary>The program's window, once it is mapped.</summary>
    public string Window(double seconds = 60)
    {
        if (window is not null) return window;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (game.HasExited) throw new InvalidOperationException("the program ended before its window appeared:\n" + Output);
            var id = Xdotool("search", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            if (id.Length > 0) return window = id;
            Thread.Sleep(200);
        }
        throw new TimeoutException($"the program's window did not appear within {seconds} s:\n{Output}");
    }

    /// <summary>A press and a release a few frames apart, as a hand on a mouse makes them; window pixels.</summary>
    public void Click(float x, float y)
    {
        string px = ((int)x).ToString(CultureInfo.InvariantCulture), py = ((int)y).ToString(CultureInfo.InvariantCulture);
        Xdotool("mousemove", "--window", Window(), px, py, "sleep", "0.15", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
    }

    public void Click(Entry e) => Click(e.x, e.y);

    /// <summary>Key presses as a keyboard makes them, to the focused window (xdotool's key names: "Tab", "Return", "Right", "1").</summary>
    public void Key(params string[] keys)
    {
        if (!focused)
        {
            Xdotool("windowfocus", "--sync", Window());
            focused = true;
        }
        Xdotool(["key", "--delay", "120", .. keys]);
    }

    bool focused;

    public void Type(string text) => Xdotool("type", "--window", Window(), "--delay", "250", text);

    /// <summary>
    /// Clicks the text field <paramref name="field"/> and types <paramref name="text"/> into it until
    /// the field shows it. xdotool types a letter the keyboard map lacks (Persian ones) by mapping a
    /// spare key to it for the moment of the press, and a click can land while a form settles: on a
    /// loaded machine the window may read the press after the map is restored, or miss the click,
    /// and nothing arrives. A try that shows nothing after a few seconds is cleared and made again.
    /// </summary>
    public State TypeInto(Entry field, string name, string text, int tries = 3)
    {
        for (int attempt = 1; ; attempt++)
        {
            Click(field);
            string there = Read().Text(name);
            if (there.Length > 0) Xdotool(["key", "--window", Window(), "--delay", "60", .. Enumerable.Repeat("BackSpace", there.Length)]);
            Type(text);
            try { return WaitFor(st => st.Text(name) == text, "the typed text in " + name, attempt < tries ? 8 : 20); }
            catch (TimeoutException) when (attempt < tries) { }
        }
    }

    /// <summary>
    /// The time scale from the next frame on: the first line a plain scale, then "SCALE while NAME"
    /// lines that win while an object of that name is shown.
    /// </summary>
    public void Speed(params string[] lines)
    {
        Directory.CreateDirectory(probe);
        string tmp = Path.Combine(probe, "speed.tmp");
        File.WriteAllLines(tmp, lines);
        File.Move(tmp, Path.Combine(probe, "speed"), overwrite: true);
    }

    public State Read()
    {
        string file = Path.Combine(probe, "state.txt");
        var entries = new List<Entry>();
        double time = double.NaN;
        long drawn = -1;
        if (!File.Exists(file)) return new State(entries, time);
        string[] lines;
        try { lines = File.ReadAllLines(file); }
        catch (IOException) { return new State(entries, time); }
        foreach (var l in lines)
        {
            var f = l.Split('\t');
            if (f.Length == 2 && f[0] == "time") time = double.Parse(f[1], CultureInfo.InvariantCulture);
            if (f.Length == 2 && f[0] == "drawn") drawn = long.Parse(f[1], CultureInfo.InvariantCulture);
            if (f.Length < 7) continue;
            entries.Add(new Entry(f[0], float.Parse(f[1], CultureInfo.InvariantCulture), float.Parse(f[2], CultureInfo.InvariantCulture),
                f[3], f[4], f[5], f[6].Length == 0 ? null : float.Parse(f[6], CultureInfo.InvariantCulture)));
        }
        return new State(entries, time, drawn);
    }

    /// <summary>
    /// Polls the probe until the condition holds (with <paramref name="steady"/>, on two probe
    /// writes in a row that agree on that key); a clear failure when it does not within the bound.
    /// </summary>
    public State WaitFor(Func<State, bool> condition, string what, double seconds = 60, Func<State, string>? steady = null)
    {
        var sw = Stopwatch.StartNew();
        State? before = null;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (game.HasExited) throw new InvalidOperationException($"the program ended waiting for {what}:\n{Output}");
            var st = Read();
            if (condition(st))
            {
                if (steady is null || (before is not null && before.time != st.time && steady(before) == steady(st))) return st;
                if (before is null || before.time != st.time) before = st;
            }
            else before = null;
            Thread.Sleep(40);
        }
        throw new TimeoutException($"no {what} within {seconds} s; last seen: {Read().Summary}\n{Output}");
    }

    /// <summary>What the X server shows of the program's window now, as presented (not the program's own reading of its frame).</summary>
    public string CaptureWindow(string name)
    {
        string png = Path.Combine(probe, name);
        Tools.Exec("import", ["-window", Window(), png], env);
        if (!File.Exists(png)) throw new InvalidOperationException("import wrote no " + png);
        return png;
    }

    /// <summary>Asks the program for a screenshot of its next frame and keeps a copy among the test results.</summary>
    public Shot Shoot(string name, double seconds = 30)
    {
        string png = Path.Combine(probe, name);
        File.Delete(png);
        File.WriteAllText(Path.Combine(probe, "shoot.tmp"), name);
        File.Move(Path.Combine(probe, "shoot.tmp"), Path.Combine(probe, "shoot"), overwrite: true);
        var sw = Stopwatch.StartNew();
        while (true)
        {
            if (game.HasExited) throw new InvalidOperationException($"the program ended before the screenshot {name}:\n{Output}");
            // The program logs the file once it is written whole.
            if (File.Exists(png) && Output.Contains("screenshot: " + png, StringComparison.Ordinal)) break;
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"no screenshot {name} within {seconds} s:\n{Output}");
            Thread.Sleep(30);
        }
        Directory.CreateDirectory(Tools.Screens);
        File.Copy(png, Path.Combine(Tools.Screens, name), overwrite: true);
        return new Shot(png);
    }

    public void Dispose()
    {
        try
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        game.Dispose();
        display.Dispose();
        if (ownHome)
            try { Directory.Delete(home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One line of the probe: an object's path, its centre in window pixels and what it shows.</summary>
sealed record Entry(string path, float x, float y, string sprite, string text, string button, float? slider)
{
    public string code => sprite;
}

/// <summary>One probe write: the game clock and the visible objects.</summary>
sealed class State(List<Entry> entries, double time, long drawn = -1)
{
    public readonly double time = time;
    /// <summary>Frames the program has drawn so far (it draws only when something shown changed).</summary>
    public readonly long drawn = drawn;
    public IReadOnlyList<Entry> All => entries;

    Entry? Find(string suffix) => entries.FirstOrDefault(e => e.path.EndsWith("/" + suffix, StringComparison.Ordinal));
    public Entry Get(string suffix) => Find(suffix) ?? throw new InvalidOperationException("not on screen: " + suffix);
    public bool Visible(string suffix) => Find(suffix) is not null;
    public string Sprite(string suffix) => Find(suffix)?.sprite ?? "";
    public string Text(string suffix) => Find(suffix)?.text ?? "";

    /// <summary>The countdown runs on the timer bar while no suit panel is up: the human is to play.</summary>
    public bool HumanToPlay => Find("All/Timer") is { slider: > 0 } && !Visible("HokmSelecter/Suit3");

    public string Summary =>
        $"time {time}, hand [{string.Join(" ", HandCards().Select(c => c.code))}], table [{string.Join(" ", entries.Where(e => e.path.Contains("/Trick/Desk", StringComparison.Ordinal)).Select(e => e.sprite))}], " +
        $"message '{Text("All/Msg")}', timer {Find("All/Timer")?.slider}, {entries.Count} objects: " +
        string.Join(" ", entries.Select(e => e.path).Where(p => p.Count(c => c == '/') <= 3).Take(40));

    /// <summary>The hand and the table's cards: equal on two writes once a card that moved has landed.</summary>
    public string Cards =>
        string.Join(" ", HandCards().Select(c => c.code)) + " | " +
        string.Join(" ", entries.Where(e => e.path.Contains("/Trick/Desk", StringComparison.Ordinal)).Select(e => e.sprite));

    /// <summary>Where the objects under a path sit: equal on two writes once they stopped moving.</summary>
    public string Places(string under) => string.Join(" ", entries.Where(e => e.path.Contains(under, StringComparison.Ordinal)).Select(e => $"{e.x},{e.y}"));

    public List<Entry> HandCards() => entries.Where(e => e.path.Contains("/MyDeck/Card", StringComparison.Ordinal) && e.sprite.Length > 0).ToList();

    /// <summary>The suit of the trick's first card: of the filled table slots, the one drawn lowest.</summary>
    public char? LedSuit()
    {
        var first = entries.FirstOrDefault(e => e.path.Contains("/Trick/Desk", StringComparison.Ordinal) && e.sprite.Length > 0);
        return first is null || first.sprite.Length == 0 ? null : first.sprite[^1];
    }
}

/// <summary>A screenshot read back, with pixel shares in rectangles of window pixels or fractions of the picture.</summary>
sealed class Shot : IDisposable
{
    public readonly SKBitmap bmp;
    public Shot(string file) { bmp = SKBitmap.Decode(file) ?? throw new InvalidOperationException("unreadable " + file); }
    public void Dispose() => bmp.Dispose();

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

    /// <summary>The mean colour of a rectangle of window pixels.</summary>
    public SKColor Mean(float cx, float cy, float w, float h)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = Math.Max(0, (int)(cy - h / 2)); y < Math.Min(bmp.Height, (int)(cy + h / 2)); y++)
            for (int x = Math.Max(0, (int)(cx - w / 2)); x < Math.Min(bmp.Width, (int)(cx + w / 2)); x++, n++)
            {
                var c = bmp.GetPixel(x, y);
                r += c.Red; g += c.Green; b += c.Blue;
            }
        return n == 0 ? SKColors.Transparent : new SKColor((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }

    /// <summary>More than 0.1 % of the sampled pixels differ clearly: a typed name is about that.</summary>
    public bool Differs(Shot other)
    {
        int changed = 0, sampled = 0;
        for (int y = 0; y < Math.Min(bmp.Height, other.bmp.Height); y += 3)
            for (int x = 0; x < Math.Min(bmp.Width, other.bmp.Width); x += 3, sampled++)
            {
                var a = bmp.GetPixel(x, y);
                var b = other.bmp.GetPixel(x, y);
                if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > 30) changed++;
            }
        return changed > sampled / 1000;
    }
}
