using System.Diagnostics;
using System.Globalization;
using Hakem.Ai;
using Hakem.Ai.Strong;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Review;
using Hakem.Rules;
using Hakem.Screens;

// The review's costs, in one run on one thread (run it pinned to one core: taskset -c N):
//  1. grading a whole match at the strong player's budget: both seats of our side (what the game
//     grades after a match), the player alone, and all four seats (the headless grader's --seat all);
//  2. the review's own work for a step on the headless engine: a frame that takes Right and
//     redraws nothing but the game's objects (no pixels);
//  3. under a display (DISPLAY set, xdotool present): the desktop program's CPU for each frame
//     while Right is pressed ten times a second, from its --stats frame file.
// Arguments: [--matches N] (default 40) [--seed S] (default 1) [--no-window]
var inv = CultureInfo.InvariantCulture;
int matches = 40, firstSeed = 1;
bool window = true;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--matches" && i + 1 < args.Length) matches = int.Parse(args[++i], inv);
    else if (args[i] == "--seed" && i + 1 < args.Length) firstSeed = int.Parse(args[++i], inv);
    else if (args[i] == "--no-window") window = false;
    else throw new ArgumentException("unknown argument " + args[i]);
}

// The matches: the rule player for us, the strong player for them (a strong table), each seed's own.
var files = new List<MatchFile>();
for (int s = firstSeed; s < firstSeed + matches; s++)
{
    var seats = new ISeatPlayer[] { new RuleSeat(), new StrongSeat(), new RuleSeat(), new StrongSeat() };
    foreach (var p in seats) if (p is ISeededSeat seeded) seeded.BeginMatch((ulong)s);
    files.Add(MatchRecorder.Play(new Random(s), seats));
}
Console.WriteLine($"# {Environment.ProcessorCount} cores (this run on one thread), .NET {Environment.Version}, {matches} whole matches (seeds {firstSeed}..{firstSeed + matches - 1}), default StrongSettings");
Console.WriteLine();
Console.WriteLine("| grading a whole match | choices a match | p50 | p99 | max |");
Console.WriteLine("|---|---:|---:|---:|---:|");
// Warm the code paths on one match first, so the times measure grading, not the JIT.
new Grader().Grade(files[0].Review()!, Grader.AllSeats, files[0].GradeSeed());
foreach (var (name, seatsMask) in new[] { ("our side (the game's)", Grader.OurSide), ("Me only", Grader.MeOnly), ("all four seats", Grader.AllSeats) })
{
    var times = new List<double>();
    long choices = 0;
    foreach (var f in files)
    {
        var m = f.Review()!;
        var clock = Stopwatch.StartNew();
        var grades = new Grader().Grade(m, seatsMask, f.GradeSeed());
        times.Add(clock.Elapsed.TotalMilliseconds);
        choices += grades.Count;
    }
    times.Sort();
    Console.WriteLine(string.Create(inv, $"| {name} | {choices / (double)files.Count:0} | {Pct(times, 0.5):0} ms | {Pct(times, 0.99):0} ms | {times[^1]:0} ms |"));
}

// The headless review: a step a frame, and what the frame allocates.
{
    var h = new HeadlessEngine(1);
    Screens.RegisterAll(h.Engine);
    ReviewScreen.pendingText = files[0].ToJson();
    h.Engine.LoadScreenNow(Screens.Review);
    var panel = h.Engine.Find("ReviewOverlay")!.GetComponent<ReviewPanel>()!;
    h.RunUntil(() => panel.Graded, 60);
    var times = new List<double>();
    long allocated = 0;
    int steps = 0;
    for (int round = 0; round < 40; round++)
    {
        panel.GoDeal(round % panel.match.deals.Count);
        int n = panel.match.deals[panel.Deal].plays.Count;
        for (int k = 0; k < n; k++)
        {
            var input = new InputState();
            input.keys.Add(Key.Right);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            h.Step(input);
            times.Add(clock.Elapsed.TotalMilliseconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            steps++;
        }
    }
    times.Sort();
    Console.WriteLine();
    Console.WriteLine("| review, a step a frame | frames | p50 | p99 | allocated a step |");
    Console.WriteLine("|---|---:|---:|---:|---:|");
    Console.WriteLine(string.Create(inv, $"| headless engine (the game's work, no pixels) | {steps} | {Pct(times, 0.5) * 1000:0} us | {Pct(times, 0.99) * 1000:0} us | {allocated / (double)steps / 1024:0.0} KB |"));
}

if (window && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
{
    string dir = Directory.CreateTempSubdirectory("hakem-bench-review-").FullName;
    try { Drawn(dir); }
    finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
}
return 0;

void Drawn(string dir)
{
    string file = Path.Combine(dir, "match.json"), stats = Path.Combine(dir, "stats.txt");
    File.WriteAllText(file, files[0].ToJson());
    File.WriteAllText(Path.Combine(dir, ".asoundrc"), "pcm.!default { type null }\n");
    foreach (var (w, h) in new[] { (1280, 720), (960, 540) })
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Hakem.Desktop"),
            ["--replay", file, "--size", $"{w}x{h}", "--stats", stats, "--quit-after", "14"])
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["HOME"] = dir;
        using var game = Process.Start(psi)!;
        // Let it start and grade, then step ten times a second, as a player holding the key would.
        Thread.Sleep(4000);
        for (int k = 0; k < 80 && !game.HasExited; k++)
        {
            using var key = Process.Start(new ProcessStartInfo("xdotool", ["key", "Right"]) { UseShellExecute = false })!;
            key.WaitForExit();
            Thread.Sleep(100);
        }
        game.WaitForExit(30_000);
        var rows = File.ReadAllLines(stats + ".frames.csv").Skip(1).Select(l => l.Split(',')).ToList();
        var stepped = rows.Where(r => r[6] != "None" && double.Parse(r[1], inv) > 5).Select(r => double.Parse(r[2], inv)).Order().ToList();
        if (stepped.Count == 0) { Console.WriteLine($"| desktop {w}x{h} | no changed frame recorded |"); continue; }
        if (w == 1280)
        {
            Console.WriteLine();
            Console.WriteLine("| review, drawn while stepping (desktop, software GL) | changed frames | CPU p50 | CPU p99 | max |");
            Console.WriteLine("|---|---:|---:|---:|---:|");
        }
        Console.WriteLine(string.Create(inv, $"| desktop {w}x{h} | {stepped.Count} | {Pct(stepped, 0.5):0.00} ms | {Pct(stepped, 0.99):0.00} ms | {stepped[^1]:0.00} ms |"));
    }
}

static double Pct(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
