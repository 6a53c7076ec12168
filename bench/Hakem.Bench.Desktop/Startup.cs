using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Hakem.Bench.Desktop;

/// <summary>
/// Start-up of the signed-in game with its embedded service, against a bare raylib window
/// started the same way in the same run:
///  - a first start in fresh HOME and XDG folders: start to the drawn sign-in screen (which
///    shows the registration form at once), then a name, an avatar and Register given with
///    real X input (xdotool) as soon as the form is drawn, to the drawn home screen;
///  - a second start in the same folders, which signs in by itself, to the drawn home screen;
///  - memory of the whole process (the window, the game and the service in it) on the home screen.
/// Times are seen by this launcher, from just before the process starts to the moment the
/// program's log line for that screen arrives; the program's own figures count from its host.
/// </summary>
static class Startup
{
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// The bare window and the game get the same size, so their times compare. RunFresh also uses H
    /// to turn canvas heights into window heights.
    /// </summary>
    const int W = 1280, H = 720;
    /// <summary>
    /// Limits the wait for a log line and the wait for a child to exit, separately for each wait.
    /// </summary>
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    /// <summary>The bare window's child process: one window, cleared frames, a log line after the first, gone after 2.5 s.</summary>
    public static int BareWindow()
    {
        var sw = Stopwatch.StartNew();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(W, H, "bare");
        Raylib.SetTargetFPS(60);
        // Negative until the first frame has been drawn; the loop and the log line below both test
        // for that.
        double first = -1;
        // The window stays 2.5 s after its first frame because RunBare reads its memory 1.5 s
        // after seeing the log line; a shorter stay could leave no process to read.
        while (!Raylib.WindowShouldClose() && (first < 0 || sw.Elapsed.TotalMilliseconds - first < 2500))
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.DarkGreen);
            Raylib.EndDrawing();
            if (first < 0)
            {
                first = sw.Elapsed.TotalMilliseconds;
                // RunBare waits for the opening words of this line, so the two texts have to
                // change together.
                Console.Error.WriteLine("bare first frame after " + first.ToString("F0", inv) + " ms");
            }
        }
        Raylib.CloseWindow();
        return 0;
    }

    internal sealed record Memory(double rssMB, double pssMB, double peakMB, int threads);

    internal sealed record Bare(double firstFrameMs, Memory? memory);

    internal sealed record Fresh(double signInMs, double signInInsideMs, double inputDoneMs, double homeMs, double homeInsideMs, double serviceReadyMs, Memory? memory);

    internal sealed record Second(double signInMs, double homeMs, double homeInsideMs, Memory? memory, double workingSetAtQuitMB, double managedAtQuitMB, int exitCode, double idleCorePercent, Dictionary<string, double>? parts, Memory? atRest, Dictionary<string, double>? partsAtRest = null);

    /// <summary>Resident megabytes by what holds them, from /proc/PID/smaps: each mapping's file name sorted into a part.</summary>
    internal static Dictionary<string, double>? ReadParts(int pid)
    {
        try
        {
            var parts = new Dictionary<string, double>();
            // Holds the part of the mapping whose header was read last; the Rss line that follows
            // is added to it.
            string part = "";
            // In smaps a mapping starts with an address line, followed by lines of figures. Sizes
            // are in kB, so an Rss of 2048 kB adds 2048 / 1024 = 2 MB to the part.
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                if (MappingLine.IsMatch(line))
                {
                    var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    // An address line has five fields before the file name, and an anonymous
                    // mapping ends there, giving an empty name. Names with spaces were split as
                    // well and are joined again.
                    part = PartOf(f.Length > 5 ? string.Join(' ', f[5..]) : "");
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                    parts[part] = parts.GetValueOrDefault(part) + double.Parse(line[4..].Replace("kB", "").Trim(), inv) / 1024;
            }
            return parts;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // The process may end while it is being read; null lets the report leave this round
            // out.
            return null;
        }
    }

    /// <summary>
    /// Matches the hexadecimal address range that opens a mapping, such as 7f00-7f10 and a space.
    /// The lines of figures start with a word and a colon, so they do not match.
    /// </summary>
    static readonly Regex MappingLine = new("^[0-9a-f]+-[0-9a-f]+ ", RegexOptions.Compiled);

    internal static readonly string[] PartNames =
    [
        "software GL driver (libLLVM, swrast_dri, GLX, X libraries)",
        ".NET runtime and framework (coreclr, the JIT, System.*, Microsoft.* assemblies, ICU)",
        "the game's and its libraries' assemblies (Hakem*, Orleans, SQLite, Npgsql, ...)",
        "Skia, HarfBuzz, raylib, SQLite native libraries",
        "native heap (malloc: GL textures, Skia bitmaps, fonts, SQLite's cache)",
        "anonymous mappings (the GC heap, large native buffers, thread stacks)",
        "JIT-compiled code (its writable double mapping)",
        "shared memory with the X server (the window's image)",
        "other files (libc, libstdc++, OpenSSL, ...)",
    ];

    /// <summary>
    /// The first test that matches wins, so the order counts: system assemblies must be caught by
    /// name before the general .dll test, which would count them as the game's.
    /// </summary>
    static string PartOf(string file)
    {
        string name = Path.GetFileName(file);
        if (file.Length == 0 || file.StartsWith("[stack", StringComparison.Ordinal) || file == "[anon]" || file.StartsWith("[anon:", StringComparison.Ordinal)) return PartNames[5];
        if (file == "[heap]") return PartNames[4];
        if (file.Contains("doublemapper", StringComparison.Ordinal)) return PartNames[6];
        if (file.StartsWith("/SYSV", StringComparison.Ordinal)) return PartNames[7];
        if (Regex.IsMatch(name, @"^(libLLVM|swrast_dri|libGL|libgallium|libglapi|libX|libxcb|libdrm|libexpat|libz3|libsensors|libelf|libedit|libtinfo|libffi|libxml2|libbsd|libmd|libzstd)")) return PartNames[0];
        // The lookahead lets Microsoft.Data.Sqlite through, so it falls to the .dll test below and
        // counts with the game's libraries, not the framework.
        if (Regex.IsMatch(name, @"^(libcoreclr|libclrjit|libhostfxr|libhostpolicy|libSystem\.|System\.|Microsoft\.(?!Data\.Sqlite)|mscorlib|netstandard|libicu|libmscordaccore)")) return PartNames[1];
        if (Regex.IsMatch(name, @"^(libSkiaSharp|libHarfBuzzSharp|libraylib|libe_sqlite3)")) return PartNames[3];
        if (name.EndsWith(".dll", StringComparison.Ordinal) || name == "Hakem.Desktop") return PartNames[2];
        return PartNames[8];
    }

    /// <summary>The figures the JSON output carries, and the folders of the last round (an account, for the matches).</summary>
    public sealed record Summary(List<string> lines, double firstFrameRatio, double secondStartHomeRatio, double residentHomeMB, double residentHomeAtRestMB, double idleCorePercentHome, string? home);

    /// <summary>
    /// Returns the CPU time used so far by all threads of the process, so a rate needs two
    /// readings. Unlike the memory readers it throws when the process is gone.
    /// </summary>
    static double CpuSeconds(int pid)
    {
        // utime and stime, fields 14 and 15, after the command name in parentheses.
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may itself hold spaces or parentheses, so counting starts after the
        // last one. The first piece is then field 3, and field n is at n - 3: 14 at index 11, 15
        // at index 12.
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // The fields count clock ticks, taken as 100 a second: 150 + 50 ticks are 2 s.
        return (double.Parse(f[11], inv) + double.Parse(f[12], inv)) / 100.0;
    }

    /// <summary>A started program whose standard error lines are kept with the launcher's time of arrival.</summary>
    /// <summary>
    /// <paramref name="exe"/> with <paramref name="args"/>, its output read by the caller and,
    /// given a <paramref name="home"/>, its HOME and XDG folders in it (the player's files the
    /// game writes: settings, preferences, cache, the embedded service's store).
    /// </summary>
    public static ProcessStartInfo InHome(string exe, string? home, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (home is not null)
        {
            psi.Environment["HOME"] = home;
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
            psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, ".cache");
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        }
        return psi;
    }

    sealed class Launch : IDisposable
    {
        readonly Stopwatch clock = Stopwatch.StartNew();
        /// <summary>
        /// Filled by the reader's callback on another thread while the launcher searches it, so
        /// each access takes the lock on this list.
        /// </summary>
        readonly List<(double ms, string line)> lines = [];
        public readonly Process process;

        public Launch(string exe, IEnumerable<string> args, string? home)
        {
            var psi = InHome(exe, home, args);
            clock.Restart();
            process = Process.Start(psi)!;
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (lines) lines.Add((clock.Elapsed.TotalMilliseconds, e.Data));
            };
            process.BeginErrorReadLine();
            _ = process.StandardOutput.ReadToEndAsync();
        }

        /// <summary>
        /// Runs on the same clock as the stamps WaitFor returns, so the two can be subtracted.
        /// </summary>
        public double now => clock.Elapsed.TotalMilliseconds;

        /// <summary>The launcher's time of the first line matching, and the line; throws after the bound.</summary>
        public (double ms, Match m) WaitFor(string pattern)
        {
            var re = new Regex(pattern);
            var limit = Stopwatch.StartNew();
            // Each pass searches from the first line, so a line that came before the call is found
            // too, with its own arrival time. The 2 ms pause therefore delays the answer but does
            // not alter the measured time.
            while (limit.Elapsed < Bound)
            {
                lock (lines)
                    foreach (var (ms, line) in lines)
                        if (re.Match(line) is { Success: true } m) return (ms, m);
                // A child that has ended will log nothing more worth a full wait, so the failure
                // is reported at once with its last lines.
                if (process.HasExited) break;
                Thread.Sleep(2);
            }
            string tail;
            lock (lines) tail = string.Join("\n", lines.TakeLast(15).Select(l => l.line));
            throw new InvalidOperationException($"no line /{pattern}/ from {process.StartInfo.FileName}:\n{tail}");
        }

        /// <summary>
        /// Looks only at lines already received and does not wait. The pattern needs a first group
        /// that holds a number.
        /// </summary>
        public double? TryValue(string pattern)
        {
            var re = new Regex(pattern);
            lock (lines)
                foreach (var (_, line) in lines)
                    if (re.Match(line) is { Success: true } m) return double.Parse(m.Groups[1].Value, inv);
            return null;
        }

        /// <summary>
        /// Ends the program as a player's closing does (its shutdown signal: the loop ends, the
        /// service stops, and the runtime writes what the next start reads, such as its JIT
        /// profile), and kills it only when that does not end it.
        /// </summary>
        public void Dispose()
        {
            try
            {
                if (!process.HasExited)
                {
                    using (var term = Process.Start(new ProcessStartInfo("kill", ["-TERM", process.Id.ToString(inv)]) { UseShellExecute = false }))
                        term?.WaitForExit(5000);
                    if (!process.WaitForExit(15_000)) process.Kill();
                    process.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }

    static Memory? ReadMemory(int pid)
    {
        try
        {
            var status = File.ReadAllLines($"/proc/{pid}/status");
            // The colon is part of the match, so Pss does not pick up a longer key such as
            // Pss_Anon. A missing key gives NaN, which Median ignores.
            double Kb(string[] text, string key) =>
                text.FirstOrDefault(l => l.StartsWith(key + ":", StringComparison.Ordinal)) is { } l
                    ? double.Parse(l[(key.Length + 1)..].Replace("kB", "").Trim(), inv) : double.NaN;
            double pss = File.Exists($"/proc/{pid}/smaps_rollup") ? Kb(File.ReadAllLines($"/proc/{pid}/smaps_rollup"), "Pss") : double.NaN;
            return new Memory(Kb(status, "VmRSS") / 1024, pss / 1024, Kb(status, "VmHWM") / 1024, (int)Kb(status, "Threads"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    internal static Bare RunBare(string self)
    {
        using var l = new Launch(self, ["--bare-window"], null);
        var (ms, _) = l.WaitFor(@"bare first frame after");
        Thread.Sleep(1500);
        var mem = ReadMemory(l.process.Id);
        l.process.WaitForExit((int)Bound.TotalMilliseconds);
        return new Bare(ms, mem);
    }

    internal static string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading to the end comes before waiting, so a long output cannot block xdotool. Its exit
        // code is not looked at: a search without a match simply gives an empty string, which
        // WindowOf relies on.
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20_000)) { p.Kill(); throw new InvalidOperationException("xdotool hung"); }
        return output.Trim();
    }

    internal static string WindowOf(int pid)
    {
        // Up to 200 tries with 50 ms between them give the window at least 10 s to appear. If
        // several windows match, the first one listed is used.
        for (int i = 0; i < 200; i++)
        {
            string id = Xdo("search", "--onlyvisible", "--pid", pid.ToString(inv)).Split('\n')[0];
            if (id.Length > 0) return id;
            Thread.Sleep(50);
        }
        throw new InvalidOperationException("the game's window never appeared");
    }

    internal static Fresh RunFresh(string exe, string home)
    {
        // The probe folder only serves a screenshot when the home screen never comes.
        string probe = Path.Combine(home, "probe");
        using var l = new Launch(exe, ["--size", $"{W}x{H}", "--probe", probe], home);
        var (signIn, m0) = l.WaitFor(@"screen 0 drawn after (\d+) ms");
        string window = WindowOf(l.process.Id);
        // Canvas points (y up): the name field, avatar 3, Register. The avatar is pressed twice
        // (choosing it again changes nothing): a single press on an avatar was sometimes not
        // taken in these runs.
        // Press and release a frame apart; the name is typed as a person's fast typing.
        string Y(int canvasY) => (H - canvasY).ToString(inv);
        // Three calls: xdotool's type takes the rest of its command line as the text.
        Xdo("mousemove", "--window", window, "640", Y(368), "sleep", "0.1", "mousedown", "1", "sleep", "0.2", "mouseup", "1");
        Xdo("type", "--delay", "40", "bench");
        Xdo("mousemove", "--window", window, "510", Y(218), "sleep", "0.1", "mousedown", "1", "sleep", "0.2", "mouseup", "1",
            "sleep", "0.2", "mousedown", "1", "sleep", "0.2", "mouseup", "1",
            "mousemove", "--window", window, "640", Y(142), "sleep", "0.1", "mousedown", "1", "sleep", "0.2", "mouseup", "1");
        double inputDone = l.now;
        double home1;
        Match m1;
        try { (home1, m1) = l.WaitFor(@"screen 1 drawn after (\d+) ms"); }
        catch (InvalidOperationException)
        {
            string shot = Path.Combine(Path.GetTempPath(), "hakem-bench-no-home.png");
            File.WriteAllText(Path.Combine(probe, "shoot"), "no-home.png");
            Thread.Sleep(1000);
            if (File.Exists(Path.Combine(probe, "no-home.png"))) File.Copy(Path.Combine(probe, "no-home.png"), shot, true);
            Console.Error.WriteLine("no home screen; the window as it was: " + shot);
            throw;
        }
        Thread.Sleep(2000);
        var mem = ReadMemory(l.process.Id);
        // The home screen as drawn, to look at after a run (after the memory reading).
        File.WriteAllText(Path.Combine(probe, "shoot"), "home.png");
        Thread.Sleep(500);
        if (File.Exists(Path.Combine(probe, "home.png"))) File.Copy(Path.Combine(probe, "home.png"), Path.Combine(Path.GetTempPath(), "hakem-bench-home.png"), true);
        double ready = l.TryValue(@"embedded service ready after (\d+) ms") ?? double.NaN;
        return new Fresh(signIn, double.Parse(m0.Groups[1].Value, inv), inputDone, home1, double.Parse(m1.Groups[1].Value, inv), ready, mem);
    }

    internal static Second RunSecond(string exe, string home)
    {
        string stats = Path.Combine(home, "second-stats.txt");
        // Quits by itself, through the program's own shutdown of the service.
        using var l = new Launch(exe, ["--size", $"{W}x{H}", "--quit-after", "22", "--stats", stats], home);
        var (signIn, _) = l.WaitFor(@"screen 0 drawn after (\d+) ms");
        var (home1, m1) = l.WaitFor(@"screen 1 drawn after (\d+) ms");
        Thread.Sleep(2000);
        var mem = ReadMemory(l.process.Id);
        var parts = ReadParts(l.process.Id);
        // The still home screen: its entrance over and the sound device closed after its silence.
        Thread.Sleep(5000);
        double cpu0 = CpuSeconds(l.process.Id), t0 = l.now;
        Thread.Sleep(8000);
        double idle = (CpuSeconds(l.process.Id) - cpu0) / ((l.now - t0) / 1000) * 100;
        // Again once the screen has stood still for seconds, as a player who leaves it open finds it.
        var atRest = ReadMemory(l.process.Id);
        var partsAtRest = ReadParts(l.process.Id);
        if (!l.process.WaitForExit((int)Bound.TotalMilliseconds)) throw new InvalidOperationException("the second start did not quit after its frames");
        var table = File.Exists(stats)
            ? File.ReadAllLines(stats).Select(x => x.Split('=')).ToDictionary(x => x[0], x => x[1]) : [];
        double Get(string key) => table.TryGetValue(key, out var v) ? double.Parse(v, inv) : double.NaN;
        return new Second(signIn, home1, double.Parse(m1.Groups[1].Value, inv), mem, Get("workingSetMB"), Get("managedMB"), l.process.ExitCode, idle, parts, atRest, partsAtRest);
    }

    internal static double Median(IEnumerable<double> xs)
    {
        var s = xs.Where(double.IsFinite).OrderBy(x => x).ToArray();
        if (s.Length == 0) return double.NaN;
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>
    /// The list in parentheses shows the values of all rounds, including a NaN that the median left
    /// out.
    /// </summary>
    static string Ms(IEnumerable<double> xs)
    {
        var list = xs.ToList();
        return $"{Median(list).ToString("F0", inv)} ms ({string.Join(", ", list.Select(x => x.ToString("F0", inv)))})";
    }

    static string Mb(IEnumerable<double> xs) => Median(xs).ToString("F1", inv) + " MB";

    /// <summary>Runs the rounds and returns the lines of the results section.</summary>
    public static Summary Run(string here, int rounds)
    {
        string? kept = null;
        string exe = Path.Combine(here, "Hakem.Desktop");
        string self = Path.Combine(here, "Hakem.Bench.Desktop");
        var bares = new List<Bare>();
        var freshes = new List<Fresh>();
        var seconds = new List<Second>();
        for (int r = 0; r < rounds; r++)
        {
            string home = Directory.CreateTempSubdirectory("hakem-bench-start-").FullName;
            // ALSA reads this file from HOME, which the game's starts have pointing here; the null
            // device lets sound play without any sound hardware.
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
            try
            {
                bares.Add(RunBare(self));
                // Must come before the second start, which signs in with the account this one
                // registers in the same home.
                freshes.Add(RunFresh(exe, home));
                seconds.Add(RunSecond(exe, home));
                Console.Error.WriteLine($"start-up round {r + 1}/{rounds}: bare {bares[^1].firstFrameMs:F0} ms, sign-in {freshes[^1].signInMs:F0} ms, home {freshes[^1].homeMs:F0} ms, second home {seconds[^1].homeMs:F0} ms");
            }
            finally
            {
                // The last round's folder stays on disk and is handed on in the Summary, so its
                // removal is up to the caller; earlier ones are deleted, and an IOException on the
                // way is ignored.
                if (r == rounds - 1) kept = home;
                else try { Directory.Delete(home, true); } catch (IOException) { }
            }
        }

        double bare = Median(bares.Select(b => b.firstFrameMs));
        double signIn = Median(freshes.Select(f => f.signInMs));
        // The difference is taken within a round before the median, so times from different rounds
        // are not mixed.
        double homeMachine = Median(freshes.Select(f => f.homeMs - f.inputDoneMs));
        double second = Median(seconds.Select(s => s.homeMs));
        string Ratio(double x) => (x / bare).ToString("F2", inv);
        // OfType drops the null readings, so a median may rest on fewer values than there were
        // rounds.
        var freshMem = freshes.Select(f => f.memory).OfType<Memory>().ToList();
        var secondMem = seconds.Select(s => s.memory).OfType<Memory>().ToList();
        var bareMem = bares.Select(b => b.memory).OfType<Memory>().ToList();
        // The machine's share adds two medians, sign-in drawn and Register to home: 800 and 500 ms
        // would give 1300 ms. The time spent giving input is in neither.
        List<string> lines =
        [
            "",
            "## Start-up with the embedded service",
            "",
            $"{rounds} rounds of `bench/Hakem.Bench.Desktop`; each round starts, in this order: a bare raylib window (a .NET process of this benchmark opening a {W}x{H} window and clearing it),",
            "the game in fresh HOME and XDG folders (a first start: the sign-in screen shows the registration form; a name, avatar 3 and Register are given with xdotool as soon as it is drawn),",
            "and the game again in the same folders (it signs in by itself). Times are the launcher's, from just before the process starts to the program's log line",
            "`screen N drawn after X ms`, written after the first frame that shows screen N; median (each round). Memory is read from /proc on the home screen, 2 s after it is drawn.",
            "",
            "| measure | value |",
            "|---|---|",
            $"| bare raylib window, start to first drawn frame | {Ms(bares.Select(b => b.firstFrameMs))} |",
            $"| first start, start to drawn sign-in screen (registration form) | {Ms(freshes.Select(f => f.signInMs))} |",
            $"| ratio sign-in / bare | {Ratio(signIn)} |",
            $"| first start, sign-in drawn, inside the program (from its host) | {Ms(freshes.Select(f => f.signInInsideMs))} |",
            $"| first start, embedded service ready (inside, from its own start) | {Ms(freshes.Select(f => f.serviceReadyMs))} |",
            $"| first start, input given (click, 5 letters, avatar, Register) | {Ms(freshes.Select(f => f.inputDoneMs))} |",
            $"| first start, start to drawn home screen, with that input | {Ms(freshes.Select(f => f.homeMs))} |",
            $"| first start, Register (last click) to drawn home screen | {Ms(freshes.Select(f => f.homeMs - f.inputDoneMs))} |",
            $"| first start, machine's share: sign-in drawn + Register to home | {(signIn + homeMachine).ToString("F0", inv)} ms, ratio to bare {Ratio(signIn + homeMachine)} |",
            $"| second start, start to drawn sign-in screen | {Ms(seconds.Select(s => s.signInMs))} |",
            $"| second start, start to drawn home screen (signs in by itself) | {Ms(seconds.Select(s => s.homeMs))} |",
            $"| ratio second start home / bare | {Ratio(second)} |",
            $"| memory on the home screen, first start: resident / proportional (PSS) / peak resident | {Mb(freshMem.Select(m => m.rssMB))} / {Mb(freshMem.Select(m => m.pssMB))} / {Mb(freshMem.Select(m => m.peakMB))} |",
            $"| memory on the home screen, second start: resident / PSS / peak resident | {Mb(secondMem.Select(m => m.rssMB))} / {Mb(secondMem.Select(m => m.pssMB))} / {Mb(secondMem.Select(m => m.peakMB))} |",
            $"| threads of the game process on the home screen (first start) | {Median(freshMem.Select(m => (double)m.threads)).ToString("F0", inv)} |",
            $"| bare raylib window: resident / PSS | {Mb(bareMem.Select(m => m.rssMB))} / {Mb(bareMem.Select(m => m.pssMB))} |",
            $"| ratio game resident / bare resident (first start, home) | {(Median(freshMem.Select(m => m.rssMB)) / Median(bareMem.Select(m => m.rssMB))).ToString("F2", inv)} |",
            $"| second start, still home screen: CPU from 7 to 15 s after it was drawn, share of one core | {Median(seconds.Select(s => s.idleCorePercent)).ToString("F2", inv)} % ({string.Join(", ", seconds.Select(s => s.idleCorePercent.ToString("F2", inv)))}) |",
            $"| second start quitting after 22 s: working set / managed heap at quit, exit code | {Mb(seconds.Select(s => s.workingSetAtQuitMB))} / {Mb(seconds.Select(s => s.managedAtQuitMB))}, {string.Join(", ", seconds.Select(s => s.exitCode))} |",
        ];
        var withParts = seconds.Where(x => x.parts is not null).ToList();
        // The section is left out when no round could read its mappings.
        if (withParts.Count > 0)
        {
            lines.Add("");
            lines.Add("### Where the home screen's resident memory goes (second start, 2 s after home was drawn)");
            lines.Add("");
            lines.Add("Each mapping of /proc/PID/smaps sorted by its file into a part; resident MB, median of the rounds. The managed heap (GC) lies inside the anonymous mappings: " +
                $"{Mb(seconds.Select(x => x.managedAtQuitMB))} at quit (the program's own count).");
            lines.Add("");
            lines.Add("| part | resident |");
            lines.Add("|---|---|");
            // A part absent from a round counts as 0 there. The total is the median of the rounds'
            // sums, so the rows above need not add up to it exactly.
            foreach (var name in PartNames)
                lines.Add($"| {name} | {Mb(withParts.Select(x => x.parts!.GetValueOrDefault(name)))} |");
            lines.Add($"| total | {Mb(withParts.Select(x => x.parts!.Values.Sum()))} |");
        }
        // The same medians as in the table, but unrounded. Rounds without an at-rest reading are
        // left out of that figure, and kept is null if no round ran.
        return new Summary(lines, signIn / bare, second / bare, Median(secondMem.Select(m => m.rssMB)),
            Median(seconds.Where(s => s.atRest is not null).Select(s => s.atRest!.rssMB)), Median(seconds.Select(s => s.idleCorePercent)), kept);
    }
}
