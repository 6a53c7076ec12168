/*
 * Turns the command line into one of several runs and reports their figures. The bare-window and
 * bare-quads modes return before options are parsed; Startup starts this same program with the
 * first as its child process. Then the release comparison, the release-only run and the
 * matches-only run each return early, in that order. A whole run goes step by step: Startup.Run
 * leaves a HOME with a registered account, the table run writes the quad list that the bare loop
 * then draws, and the still home and the whole matches reuse that account before its folder is
 * deleted. Figures that could not be taken travel as NaN and come out as "n/a" in the report and
 * null in the JSON.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

// Measures the desktop engine in one run, under a display (xvfb-run -a for a headless machine):
//  1. start-up to the drawn sign-in and home screens with the embedded service, first and second
//     start, against a bare raylib window; memory and idle CPU on the home screen (Startup.cs);
//  2. CPU per frame of the table screen drawn whole every frame (--full-redraw) against a bare
//     raylib loop drawing the same number of textured quads, in this process;
//  3. CPU per second of a running match at its normal pace, drawing only what changes, against
//     that bare loop at 60 frames a second;
//  4. resident memory over whole matches in one run (Matches.cs).
// Results go to RESULTS.md beside this file, to the console and, with --json FILE, to FILE.
// Arguments: see Usage below.

if (args is ["--bare-window"]) return Hakem.Bench.Desktop.Startup.BareWindow();
// The bare loop alone over a quad list the game wrote (--stats FILE leaves FILE.quads.csv), for profiling.
if (args is ["--bare-quads", var quadFile])
{
    // The second figure is a share of one core as a fraction, so 0.05 prints as 5.0 %.
    var (ms, perSecond) = Hakem.Bench.Desktop.BareLoop.Bare(600, Hakem.Bench.Desktop.BareLoop.Read(quadFile));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare frame {ms:F3} ms, {perSecond * 100:F1} % of a core"));
    return 0;
}
var inv = CultureInfo.InvariantCulture;
const string Usage = """
    usage: Hakem.Bench.Desktop [options]   (under a display: xvfb-run -a for a headless machine)
      --frames N          frames of the table drawn whole (default 600)
      --rounds N          start-up rounds (default 3; 0 skips them)
      --matches N         whole matches for the memory over matches (default 10; 0 skips them)
      --match-seconds N   seconds of the match measured at its normal pace (default 30)
      --json FILE         also writes the figures to FILE as JSON
      --matches-only      one start-up round for an account, then the matches alone; prints, writes no RESULTS.md
      --release-only      the packaged release build's figures alone (artifacts/, from packaging/build); prints, writes no RESULTS.md
      --no-release        leaves the packaged release build out
      --compare-release A B ...  release builds (tarballs or unpacked folders) alternated round by round; prints, writes no RESULTS.md
      --help, -h          this text
    A whole run writes bench/Hakem.Bench.Desktop/RESULTS.md.
    """;
// These defaults are repeated by hand in the usage text, so change both together.
int frames = 600, rounds = 3, matches = 10;
double matchSeconds = 30;
string? json = null;
bool matchesOnly = false, releaseOnly = false, release = true;
var compare = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    // Takes the option's value and moves i past it, so the loop does not read the value as an
    // option. At the end of the line it gives null, which the parsers below reject and so report
    // as a missing value.
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    // NumberStyles.None allows digits only: "-1", "+5" and " 5" fail to parse, as does a number
    // too large for an int. The minimum is checked after that, so 0 passes for rounds but not for
    // frames.
    bool Count(out int n, int min) => int.TryParse(Next(), NumberStyles.None, inv, out n) && n >= min;
    string? problem = null;
    switch (a)
    {
        case "--help" or "-h":
            Console.WriteLine(Usage);
            return 0;
        case "--matches-only": matchesOnly = true; break;
        case "--release-only": releaseOnly = true; break;
        case "--no-release": release = false; break;
        // Takes paths up to the next argument starting with "--". In "--compare-release a.tar.gz b
        // --rounds 5" it collects a.tar.gz and b and leaves i on b, so the loop reads --rounds
        // next. A single build is enough.
        case "--compare-release":
            while (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) compare.Add(args[++i]);
            if (compare.Count < 1 || compare.Any(c => !File.Exists(c) && !Directory.Exists(c))) problem = "--compare-release needs release builds that exist (tarballs or folders)";
            break;
        case "--rounds": if (!Count(out rounds, 0)) problem = "--rounds needs a whole number, 0 or more"; break;
        case "--matches": if (!Count(out matches, 0)) problem = "--matches needs a whole number, 0 or more"; break;
        case "--frames": if (!Count(out frames, 1)) problem = "--frames needs a whole number above 0"; break;
        case "--match-seconds":
            // The range is written as a negated pattern so that NaN, which the parser accepts,
            // fails it too. Values above an hour (3600) are also turned down.
            if (!double.TryParse(Next(), NumberStyles.Float, inv, out matchSeconds) || !(matchSeconds is > 0 and <= 3600)) problem = "--match-seconds needs a number of seconds above 0";
            break;
        case "--json": json = Next(); if (string.IsNullOrEmpty(json)) problem = "--json needs a file"; break;
        default: problem = "unknown option " + a; break;
    }
    // The first bad option ends the run with exit code 2 before anything is started or written.
    if (problem is not null)
    {
        Console.Error.WriteLine(problem);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
string here = AppContext.BaseDirectory;
string exe = Path.Combine(here, "Hakem.Desktop");
string? root = null;
// Climbs from the program's folder to the nearest one holding Hakem.slnx. When there is none, root
// stays null: the packaged build is left out, git is asked in the program's own folder and no
// RESULTS.md is written.
for (var d = new DirectoryInfo(here); d is not null && root is null; d = d.Parent)
    if (File.Exists(Path.Combine(d.FullName, "Hakem.slnx"))) root = d.FullName;
// At least one round is run even with --rounds 0, since the medians need a measurement.
if (compare.Count > 0) return Hakem.Bench.Desktop.Release.Compare(here, compare, Math.Max(rounds, 1));
if (releaseOnly)
{
    // --matches only switches these matches on or off here; the count is fixed at 11 because the
    // first is the baseline and the ten after it give the growth.
    var r = root is null ? null : Hakem.Bench.Desktop.Release.Run(root, here, Math.Max(rounds, 1), matches > 0 ? 11 : 0);
    foreach (var l in r?.lines ?? ["no packaged build"]) Console.WriteLine(l);
    // Exit code 1 means there was nothing to measure: no checkout around the program or no tarball
    // in artifacts/.
    return r is null ? 1 : 0;
}
// The matches-only run forces one round whatever --rounds says, because the matches need the
// account that a first start registers. With no rounds startup is null, and the still home and the
// matches below are skipped with it.
var startup = rounds > 0 || matchesOnly ? Hakem.Bench.Desktop.Startup.Run(here, matchesOnly ? 1 : rounds) : null;
if (matchesOnly)
{
    // For looking at memory over matches alone, and the table's start time after the first.
    var only = Hakem.Bench.Desktop.Matches.Run(exe, startup!.home!, matches, TimeSpan.FromMinutes(5));
    // A folder that cannot be removed is left behind rather than losing the figures already taken.
    try { Directory.Delete(startup.home!, true); } catch (IOException) { }
    // The growth here counts from the home screen before the first match, so it includes what the
    // first match itself loads.
    Console.WriteLine(string.Create(inv, $"matches {only.played}: home {only.homeMB:F1} MB, after the first {only.afterFirstMB:F1} MB, after the last {only.afterLastMB:F1} MB, growth {only.afterLastMB - only.homeMB:F1} MB; table drawn after the press {string.Join(", ", only.tableStartMs.Select(x => x.ToString("F0", inv)))} ms{(only.stoppedBy is null ? "" : "; stopped by " + only.stoppedBy)}"));
    return 0;
}

// Two throwaway HOMEs that differ only in their ALSA settings, so that the same match can be
// measured with and without a working sound device.
string home = Directory.CreateTempSubdirectory("hakem-bench-home-").FullName;
File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
// A home whose sound device cannot open, for the match: see the note in the results.
string silent = Directory.CreateTempSubdirectory("hakem-bench-silent-").FullName;
File.WriteAllText(Path.Combine(silent, ".asoundrc"), "pcm.!default { type hw; card 63 }\n");

// The folder given becomes the game's HOME and holds its XDG folders. Both output streams come
// back redirected, so each caller below has to drain them, or the game could block on a full pipe.
ProcessStartInfo Game(string h, params string[] a) => Hakem.Bench.Desktop.Startup.InHome(exe, h, a);

// The commit the run measured, as the results say.
string Commit()
{
    // Git missing from the machine raises Win32Exception, while a folder that is no repository
    // gives a failing exit code; both end as "unknown" and the run goes on.
    try
    {
        using var git = Process.Start(new ProcessStartInfo("git", ["-C", root ?? here, "rev-parse", "--short", "HEAD"]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
        string hash = git.StandardOutput.ReadToEnd().Trim();
        return git.WaitForExit(5000) && git.ExitCode == 0 && hash.Length > 0 ? hash : "unknown";
    }
    catch (System.ComponentModel.Win32Exception) { return "unknown"; }
}

// Expects one key=value pair a line with no key twice: a repeated key or a line without "="
// throws. Text after a second "=" in a line is dropped.
static Dictionary<string, string> ReadStats(string file) => File.ReadAllLines(file).Select(l => l.Split('=')).ToDictionary(x => x[0], x => x[1]);

// User plus system time the process has used since its start, over all its threads. It is a
// running total, so callers read it twice and take the difference.
static double CpuSeconds(int pid)
{
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    // The command name stands in parentheses and may itself hold spaces or ")", so the split
    // starts after the last ")". Item 0 is then field 3 of the file, which makes items 11 and 12
    // fields 14 and 15, the user and system time.
    var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    // The counters are in clock ticks, taken as 100 a second: 250 and 50 ticks give 3.0 s.
    return (double.Parse(f[11], CultureInfo.InvariantCulture) + double.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
}

// ---- 2. the table drawn whole every frame
// In the HOME with no sound device, as the match below, so that no sound thread's time counts as the frames'.
string stats = Path.Combine(silent, "table-stats.txt");
using (var p = Process.Start(Game(silent, "--seed", "5", "--screen", "2", "--full-redraw", "--frames", frames.ToString(inv), "--stats", stats))!)
{
    _ = p.StandardError.ReadToEndAsync();
    _ = p.StandardOutput.ReadToEndAsync();
    // Allows a minute plus a fifth of a second per frame, so the default 600 frames get 180 s.
    // Past that, or on a failing exit code, the whole benchmark stops, as every table figure
    // depends on this run.
    if (!p.WaitForExit(TimeSpan.FromSeconds(60 + frames / 5))) { p.Kill(); throw new InvalidOperationException("the table run did not end"); }
    if (p.ExitCode != 0) throw new InvalidOperationException("the table run failed: " + p.ExitCode);
}
// Read only after the game has ended, when the stats file and the quad list beside it have been
// written.
var table = ReadStats(stats);
int quads = int.Parse(table["quads"], inv);
var quadList = Hakem.Bench.Desktop.BareLoop.Read(stats + ".quads.csv");
// Milliseconds per frame, the same unit as the bare loop's figure it is divided by later.
double tableCpu = double.Parse(table["cpuMsPerFrame"], inv);

// ---- 3. a running match at its normal pace, measured from outside (all threads, waits included)
(double cpuPerSecond, int drawn, int partial, int full, int loops, double drawnShare) Match(string h)
{
    string ms = Path.Combine(h, "match-stats.txt");
    // Skips the first 10 s and measures from there. With the default 30 s the window is 10 to 40 s
    // and the game is told to quit at 41, so its /proc entry is still there for the second
    // reading.
    double from = 10, to = 10 + matchSeconds;
    using var p = Process.Start(Game(h, "--seed", "5", "--screen", "2", "--quit-after", (to + 1).ToString(inv), "--stats", ms))!;
    _ = p.StandardError.ReadToEndAsync();
    _ = p.StandardOutput.ReadToEndAsync();
    var clock = Stopwatch.StartNew();
    Thread.Sleep(TimeSpan.FromSeconds(from));
    double c0 = CpuSeconds(p.Id), t0 = clock.Elapsed.TotalSeconds;
    Thread.Sleep(TimeSpan.FromSeconds(to - from));
    // Divides by the time that really passed, since a sleep can overrun. 3 s of CPU over 30 s
    // gives 0.1, a tenth of a core.
    double cpu = (CpuSeconds(p.Id) - c0) / (clock.Elapsed.TotalSeconds - t0);
    if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { p.Kill(); throw new InvalidOperationException("the match run did not end"); }
    // One row per loop pass after a header line; counting from 0, column 7 says how the pass drew
    // and column 8 which share of the window. No row is filtered by time, so these counts are not
    // limited to the CPU window above.
    var rows = File.ReadAllLines(ms + ".frames.csv").Skip(1).Select(l => l.Split(',')).ToList();
    int partial = rows.Count(r => r[7] == "Partial"), full = rows.Count(r => r[7] == "Full");
    // Averages only the passes that drew. Average throws on an empty sequence, hence the 0 put in
    // when nothing was drawn.
    double share = rows.Where(r => r[7] != "None").Select(r => double.Parse(r[8], inv)).DefaultIfEmpty(0).Average();
    return (cpu, partial + full, partial, full, rows.Count, share);
}
// The run in the silent HOME gives match_cpu_ratio; the one after it only fills the comparison row
// below that figure.
var match = Match(silent);
var matchNullSink = Match(home);

// ---- the bare loop, in this process: per frame and per second at 60 frames a second
var (bareFrameCpu, bareCpuPerSecond) = Hakem.Bench.Desktop.BareLoop.Bare(frames, quadList);

// ---- the still home screen once more, in the signed-in HOME with no sound device (see the note in the results)
double idleSilent = double.NaN;
// Needs the account kept by the start-up rounds; without it the figure stays NaN.
if (startup?.home is { } idleHome)
{
    string rc = Path.Combine(idleHome, ".asoundrc");
    // The sound settings are swapped for this one start and put back below, because the whole
    // matches use the same HOME next.
    string before = File.ReadAllText(rc);
    File.WriteAllText(rc, "pcm.!default { type hw; card 63 }\n");
    using (var p = Process.Start(Game(idleHome, "--size", "1280x720", "--quit-after", "25"))!)
    {
        var drawnHome = new ManualResetEventSlim();
        // Runs on another thread as log lines arrive and releases the wait below when the home
        // screen is logged. The data is null once the stream closes, which the comparison with
        // true lets pass.
        p.ErrorDataReceived += (_, e) => { if (e.Data?.Contains("screen 1 drawn after") == true) drawnHome.Set(); };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();
        // When the home screen is not logged within 20 s nothing is measured and the figure stays
        // NaN, without stopping the run.
        if (drawnHome.Wait(TimeSpan.FromSeconds(20)))
        {
            // These two sleeps make the 7 to 15 s window named in the report, the same one
            // Startup.RunSecond uses, so the two idle rows can be compared. Change them together.
            Thread.Sleep(7000);
            var sw = Stopwatch.StartNew();
            double c0 = CpuSeconds(p.Id);
            Thread.Sleep(8000);
            // 0.2 s of CPU over 8 s comes out as 2.5 % of a core.
            idleSilent = (CpuSeconds(p.Id) - c0) / sw.Elapsed.TotalSeconds * 100;
        }
        // A game that hangs here is killed without an error, since its figure has already been
        // taken.
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) p.Kill();
    }
    File.WriteAllText(rc, before);
}

// ---- 4. whole matches
Hakem.Bench.Desktop.Matches.Result? played = null;
// The matches start signed in from the account of the last start-up round, so they are skipped
// when no round ran.
if (matches > 0 && startup?.home is { } signedIn)
    played = Hakem.Bench.Desktop.Matches.Run(exe, signedIn, matches, TimeSpan.FromMinutes(5));
// All three folders go only now, after their last use; the release run below makes its own.
foreach (var d in new[] { home, silent, startup?.home })
    if (d is not null) try { Directory.Delete(d, true); } catch (IOException) { }

// ---- 5. the packaged release build: eleven matches, so that matches 2 to 11 are ten
var releaseRun = release && root is not null ? Hakem.Bench.Desktop.Release.Run(root, here, Math.Max(rounds, 1), matches > 0 ? 11 : 0) : null;

// The floor keeps a bare loop measured at 0 from causing a division by zero.
double frameRatio = tableCpu / Math.Max(bareFrameCpu, 1e-6);
double matchRatio = match.cpuPerSecond / Math.Max(bareCpuPerSecond, 1e-6);
// One finished match is enough for a figure, and its own cost is part of it, unlike the release
// growth, which starts after the first match.
double growth = played is { played: > 0 } ? played.afterLastMB - played.homeMB : double.NaN;
// Mesa's software rasteriser takes its thread count from this variable, so CPU figures are only
// comparable between runs where it matches.
string gl = Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { } t ? "LP_NUM_THREADS=" + t : "LP_NUM_THREADS unset";
string F(double v, string f = "F2") => double.IsFinite(v) ? v.ToString(f, inv) : "n/a";
// The times and conditions in the descriptions are mostly written out by hand and have to follow
// the constants here, in Startup and in Matches. The paragraphs after the table are fixed text,
// percentages included; only interpolated values come from this run.
var lines = new List<string>
{
    "# Desktop engine benchmark",
    "",
    $"One run of `bench/Hakem.Bench.Desktop` on {DateTime.UtcNow.ToString("yyyy-MM-dd", inv)} at commit {Commit()} ({Environment.ProcessorCount} cores, {gl}, display {(Environment.GetEnvironmentVariable("DISPLAY") ?? "none")}, software GL).",
    "CPU is the whole process's (all threads, the GL driver's included), read from /proc or from the process's own counters.",
    "",
    "| figure (JSON name) | value | how it was taken |",
    "|---|---|---|",
    $"| frame_ratio | {F(frameRatio)} | table screen (`--seed 5 --screen 2 --full-redraw --frames {frames}`), CPU per frame drawn whole ({F(tableCpu)} ms, {quads} quads; the main thread allocated {table.GetValueOrDefault("allocatedBytesPerFrame", "n/a")} bytes a frame), over a bare raylib loop in this process drawing the same quads ({F(bareFrameCpu)} ms): the game writes the quads of its last whole frame (`--stats FILE` leaves FILE.quads.csv: texture size and filter, corners in window pixels, tint) and the loop draws that list each frame ({quadList.Count} quads, {quadList.Select(q => (q.texture, q.filter)).Distinct().Count()} textures of those sizes and filters) with raylib's default alpha blending on every quad, straight into the window; both capped at 60 frames a second, averaged after the first quarter; no sound device (see below) |",
    $"| match_cpu_ratio | {F(matchRatio)} | the table at its normal pace (`--seed 5 --screen 2`: king finding, the trump choice, the deal, the turns with their timer bar), CPU per second from {10} to {10 + matchSeconds} s after start, read from /proc ({F(match.cpuPerSecond * 100, "F1")} % of a core), over the bare loop's CPU per second at 60 frames a second ({F(bareCpuPerSecond * 100, "F1")} %). Of {match.loops} loop passes {match.drawn} drew ({match.partial} in part, {match.full} whole), on average {F(match.drawnShare * 100, "F1")} % of the window's pixels. Run with no sound device (see below) |",
    $"| (match with ALSA's null sink) | {F(matchNullSink.cpuPerSecond / Math.Max(bareCpuPerSecond, 1e-6))} | the same with the sound device open on ALSA's null sink, {F(matchNullSink.cpuPerSecond * 100, "F1")} % of a core: that sink takes samples as fast as they come; the game finds it mixing far faster than any sound card plays and closes the device a second after the first sound (it then runs silent), where it used to spin a mixing thread on a whole core |",
    $"| idle_core_percent_home | {F(idleSilent)} | a start in the signed-in HOME of the last round with no sound device: the still home screen, CPU from 7 to 15 s after it was drawn, read from /proc |",
    $"| (home with ALSA's null sink) | {F(startup?.idleCorePercentHome ?? double.NaN)} | the same measure in the start-up rounds (second start, median), sound device on ALSA's null sink: the home screen's tune opens it and the game closes it again a second later, as above (103 % of a core before that) |",
    $"| first_frame_ratio | {F(startup?.firstFrameRatio ?? double.NaN)} | first start (fresh HOME), start of the process to the drawn sign-in screen, over a bare raylib window's start to its first frame (medians; table below) |",
    $"| second_start_home_ratio | {F(startup?.secondStartHomeRatio ?? double.NaN)} | second start (signs in by itself), start to the drawn home screen, over the bare window's first frame |",
    $"| resident_mb_home | {F(startup?.residentHomeMB ?? double.NaN, "F1")} | second start, VmRSS on the home screen 2 s after it was drawn (its entrance still running), embedded service included (median) |",
    $"| resident_mb_home_at_rest | {F(startup?.residentHomeAtRestMB ?? double.NaN, "F1")} | the same start, VmRSS on the home screen 15 s after it was drawn, having stood still (median) |",
    $"| resident_growth_mb_10_matches | {F(growth, "F1")} | {(played is null ? "not run" : $"{played.played} whole matches in one run at 100 times their pace, computer seats at their fast setting (practice table pressed with xdotool, back home by itself): VmRSS on the home screen at rest, 8 s after each return (its entrance, then the 3 s still after which it gives back caches and collects), after the last match ({F(played.afterLastMB, "F1")} MB) less before the first ({F(played.homeMB, "F1")} MB); after the first match it was {F(played.afterFirstMB, "F1")} MB, so the later ones added {F(played.afterLastMB - played.afterFirstMB, "F1")} MB; {F(played.seconds, "F0")} s{(played.stoppedBy is null ? "" : "; stopped by " + played.stoppedBy)}")} |",
    "",
    "The sound device opens with the first sound and closes after 5 s of silence. ALSA's null sink, which CI and these runs use, does not pace",
    "its writer; the game closes such a device once it has mixed over 2,000,000 frames a second for a second. `frame_ratio` and `match_cpu_ratio` are",
    "taken in a HOME whose ALSA default device cannot open (the game then runs silent), and the lines after them show the same runs with the null sink.",
    "",
    "Where a table frame's time goes (perf, the table drawn whole, software GL with two rasteriser threads): about 90 % of the process's",
    "CPU is the rasteriser threads filling pixels, about 5-7 % the game's main thread (the engine's frame, the redraw decision, the",
    "quads), the rest the runtime's and the embedded service's threads. So a frame costs what its pixels cost: the window-sized felt",
    "(drawn without blending, being opaque, and with nearest filtering while it lands texel for pixel), the cards' mipmapped pictures,",
    "and, where the window is presented by blit (a hardware GL, or HAKEM_PRESENT=blit), the copy of the kept frame onto the window",
    "(a framebuffer copy, about 5 ms of a 25-30 ms frame: the kept copy's pixel format differs from the window's, so the driver",
    "converts). On software GL with GLX_MESA_copy_sub_buffer, as here, the window's back buffer is the kept frame: whole and partial",
    "frames are drawn into it and only the drawn rectangles are copied to the window, so there is no render target, blit or swap.",
    "`idle_core_percent_home` is almost all the embedded service's actor runtime (Orleans): its timers wake thread-pool workers that",
    "spin before they sleep, and its statistics poll the runtime's counters. A still home measured 0.17 % of a core with no embedded",
    "service and 0.25 % with the service but its actor runtime off (`Hakem__Tables__Enabled=false`), against 2.3-2.9 % with it.",
};
if (startup is not null) lines.AddRange(startup.lines);
if (releaseRun is not null) lines.AddRange(releaseRun.lines);
foreach (var l in lines) Console.WriteLine(l);
// Replaces the report of the previous run; outside a checkout the figures only reach the console
// and the JSON file.
if (root is not null) File.WriteAllLines(Path.Combine(root, "bench", "Hakem.Bench.Desktop", "RESULTS.md"), lines);
if (json is not null)
{
    // The serializer refuses NaN and infinity by default, so these become null. Others are rounded
    // to three places: 1.23456 is written as 1.235.
    double? N(double v) => double.IsFinite(v) ? Math.Round(v, 3) : null;
    // The keys repeat the names in the first column of the report's tables. Each is written even
    // when its figure is missing, so a reader finds the same set after every whole run.
    var o = new Dictionary<string, double?>
    {
        ["frame_ratio"] = N(frameRatio),
        ["match_cpu_ratio"] = N(matchRatio),
        ["idle_core_percent_home"] = N(idleSilent),
        ["first_frame_ratio"] = N(startup?.firstFrameRatio ?? double.NaN),
        ["second_start_home_ratio"] = N(startup?.secondStartHomeRatio ?? double.NaN),
        ["resident_mb_home"] = N(startup?.residentHomeMB ?? double.NaN),
        ["resident_mb_home_at_rest"] = N(startup?.residentHomeAtRestMB ?? double.NaN),
        ["resident_growth_mb_10_matches"] = N(growth),
        ["first_frame_ratio_release"] = N(releaseRun?.firstFrameRatio ?? double.NaN),
        ["resident_ratio_home_at_rest"] = N(releaseRun?.residentRatioAtRest ?? double.NaN),
        ["resident_growth_mb_matches_2_11"] = N(releaseRun?.growthMatches2To11 ?? double.NaN),
    };
    File.WriteAllText(json, JsonSerializer.Serialize(o, new JsonSerializerOptions { WriteIndented = true }) + "\n");
}
return 0;
