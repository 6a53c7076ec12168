using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// Measures the desktop engine in one run, under a display (xvfb-run -a for a headless machine):
//  1. start of the process to its first drawn frame, seen from outside and inside;
//  2. CPU time per frame of the table screen while king finding runs;
//  3. CPU time per frame of a bare raylib loop drawing the same number of textured quads;
//  4. memory of the running game;
//  4b. a running match (cards being played, time sped up) against the bare loop with its quad
//     count, and the Skia rasterisations of each frame, split by whether anything shown changed (RunningMatch.cs);
//  5. start-up to the drawn sign-in and home screens with the embedded service, first and
//     second start, against a bare raylib window, and memory of that process (Startup.cs).
// Results go to RESULTS.md beside this file and to the console.
// Arguments: [FRAMES] [--rounds N] (start-up rounds, default 3; 0 skips them) [--match-frames N] (default 900; 0 skips the match).

if (args is ["--bare-window"]) return Hakem.Bench.Desktop.Startup.BareWindow();
var inv = CultureInfo.InvariantCulture;
int frames = 600, rounds = 3, matchFrames = 900;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], inv);
    else if (args[i] == "--match-frames" && i + 1 < args.Length) matchFrames = int.Parse(args[++i], inv);
    else frames = int.Parse(args[i], inv);
}
string here = AppContext.BaseDirectory;
var startup = rounds > 0 ? Hakem.Bench.Desktop.Startup.Run(here, rounds) : [];
string exe = Path.Combine(here, "Hakem.Desktop");
string stats = Path.Combine(Path.GetTempPath(), "hakem-bench-stats.txt");
string home = Directory.CreateTempSubdirectory("hakem-bench-home-").FullName;
File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");

var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
foreach (var a in new[] { "--seed", "5", "--screen", "2", "--frames", frames.ToString(inv), "--stats", stats }) psi.ArgumentList.Add(a);
psi.Environment["HOME"] = home;
psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, ".cache");
var wall = Stopwatch.StartNew();
double firstFrameOutsideMs = -1;
using (var p = Process.Start(psi)!)
{
    p.ErrorDataReceived += (_, e) =>
    {
        if (e.Data?.Contains("first frame after") == true && firstFrameOutsideMs < 0) firstFrameOutsideMs = wall.Elapsed.TotalMilliseconds;
    };
    p.BeginErrorReadLine();
    _ = p.StandardOutput.ReadToEndAsync();
    p.WaitForExit();
    if (p.ExitCode != 0) { Console.Error.WriteLine("desktop run failed: " + p.ExitCode); return 1; }
}
var table = File.ReadAllLines(stats).Select(l => l.Split('=')).ToDictionary(x => x[0], x => x[1]);
int quads = int.Parse(table["quads"], inv);
double tableCpu = double.Parse(table["cpuMsPerFrame"], inv);

var match = Hakem.Bench.Desktop.RunningMatch.Run(exe, home, matchFrames);
// The bare loops, one window: the king finding's quad count, then the running match's.
var bares = Hakem.Bench.Desktop.RunningMatch.Bare(frames, match is null ? [quads] : [quads, match.quads]);
double bareCpu = bares[0];
double bareMatchCpu = match is null ? double.NaN : bares[1];
try { Directory.Delete(home, true); } catch (IOException) { }

string gl = Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { } t ? "LP_NUM_THREADS=" + t : "LP_NUM_THREADS unset";
var lines = new List<string>
{
    "# Desktop engine benchmark",
    "",
    $"One run of `bench/Hakem.Bench.Desktop` ({frames} frames each, capped at 60 frames a second; {Environment.ProcessorCount} cores, {gl}, display: {(Environment.GetEnvironmentVariable("DISPLAY") ?? "none")}).",
    "CPU time is the whole process's (all threads, the GL driver's included) per frame, averaged after the first frames.",
    "",
    "| measure | value |",
    "|---|---|",
    $"| start to first drawn frame, seen by the launcher | {firstFrameOutsideMs.ToString("F0", inv)} ms |",
    $"| start to first drawn frame, inside the program (from Main) | {double.Parse(table["firstFrameMs"], inv).ToString("F0", inv)} ms |",
    $"| generating all pictures (thread pool, alongside the window) | {double.Parse(table["pictureMs"], inv).ToString("F0", inv)} ms |",
    $"| table screen, CPU per frame ({quads} quads) | {tableCpu.ToString("F2", inv)} ms |",
    $"| bare raylib, same number of textured quads, CPU per frame | {bareCpu.ToString("F2", inv)} ms |",
    $"| ratio table / bare | {(tableCpu / Math.Max(bareCpu, 1e-6)).ToString("F2", inv)} |",
    $"| working set of the running game | {table["workingSetMB"]} MB |",
    $"| managed heap of the running game | {table["managedMB"]} MB |",
    $"| bitmaps rasterised in the last 60 frames | {table["rasterisedLast60"]} |",
};
if (match is not null) lines.AddRange(match.Lines(bareMatchCpu, frames));
lines.AddRange(startup);
foreach (var l in lines) Console.WriteLine(l);
for (var d = new DirectoryInfo(here); d is not null; d = d.Parent)
    if (File.Exists(Path.Combine(d.FullName, "Hakem.slnx")))
    {
        File.WriteAllLines(Path.Combine(d.FullName, "bench", "Hakem.Bench.Desktop", "RESULTS.md"), lines);
        break;
    }
return 0;
