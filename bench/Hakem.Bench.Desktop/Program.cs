using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// Measures the desktop engine in one run, under a display (xvfb-run -a for a headless machine):
//  1. start of the process to its first drawn frame, seen from outside and inside;
//  2. CPU time per frame of the table screen while king finding runs;
//  3. CPU time per frame of a bare raylib loop drawing the same number of textured quads;
//  4. memory of the running game;
//  5. start-up to the drawn sign-in and home screens with the embedded service, first and
//     second start, against a bare raylib window, and memory of that process (Startup.cs).
// Results go to RESULTS.md beside this file and to the console.
// Arguments: [FRAMES] [--rounds N] (start-up rounds, default 3; 0 skips them).

if (args is ["--bare-window"]) return Hakem.Bench.Desktop.Startup.BareWindow();
var inv = CultureInfo.InvariantCulture;
int frames = 600, rounds = 3;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], inv);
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

// The bare loop: one window, one 200x280 texture, the same quads as the table drew.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "bare");
Raylib.SetTargetFPS(60);
var img = Raylib.GenImageChecked(200, 280, 20, 20, Raylib_cs.Color.White, Raylib_cs.Color.LightGray);
var tex = Raylib.LoadTextureFromImage(img);
Raylib.UnloadImage(img);
var cpuTimes = new List<double>();
using var self = Process.GetCurrentProcess();
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    self.Refresh();
    var before = self.TotalProcessorTime;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Raylib_cs.Color.DarkGreen);
    Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    for (int q = 0; q < quads; q++)
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 200, 280), new Rectangle(40 + q * 37 % 1200, 40 + q * 53 % 620, 92, 129), Vector2.Zero, q % 7 * 3, Raylib_cs.Color.White);
    Raylib.EndBlendMode();
    Raylib.EndDrawing();
    self.Refresh();
    cpuTimes.Add((self.TotalProcessorTime - before).TotalMilliseconds);
}
Raylib.UnloadTexture(tex);
Raylib.CloseWindow();
double bareCpu = cpuTimes.Skip(Math.Min(cpuTimes.Count / 4, 60)).Average();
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
lines.AddRange(startup);
foreach (var l in lines) Console.WriteLine(l);
for (var d = new DirectoryInfo(here); d is not null; d = d.Parent)
    if (File.Exists(Path.Combine(d.FullName, "Hakem.slnx")))
    {
        File.WriteAllLines(Path.Combine(d.FullName, "bench", "Hakem.Bench.Desktop", "RESULTS.md"), lines);
        break;
    }
return 0;
