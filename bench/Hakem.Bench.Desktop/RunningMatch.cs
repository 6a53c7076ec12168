/*
 * Sets the CPU cost of a sped-up match against that of a plain raylib loop and reports both as
 * Markdown. Run starts the game as a child process, waits for it to end, parses the per-frame CSV
 * it leaves and builds the instance from the rows late enough in game time. Bare runs in the
 * calling process and knows nothing of the instance, so the quad counts have to be handed to it.
 * Lines comes last, since it needs both the kept rows and a bare CPU figure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Hakem.Bench.Desktop;

/// <summary>
/// The table screen during a running match: a fixed seed, game time sped up so that cards are
/// played within the measured frames, and the program's own per-frame rows (CPU time, quads,
/// Skia bitmaps made, picture uploads, and whether anything a label, picture or panel shows
/// differs from the frame before). Frames count once king finding, the trump choice and the
/// deal are over (game time past <see cref="UnderWay"/>).
/// </summary>
sealed class RunningMatch
{
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;
    public const string Seed = "5";
    public const float TimeScale = 10f;
    /// <summary>Game seconds after which the first games of the match are being played (seed 5: the first tricks fall well before).</summary>
    public const double UnderWay = 60;

    /// <summary>
    /// The fields follow the CSV's column order, which Run reads by index. Split compares change
    /// with the exact words Content, Resized and None.
    /// </summary>
    sealed record Row(int frame, double gameTime, double cpuMs, int quads, int skia, int uploads, string change);

    readonly List<Row> rows;
    readonly int frames;
    public readonly int quads;

    RunningMatch(List<Row> rows, int frames)
    {
        this.rows = rows;
        this.frames = frames;
        // Needs at least one row, which Run ensures. With an even count this takes the upper of
        // the two middle values: 60 rows give index 30, the 31st smallest.
        var q = rows.Select(r => r.quads).Order().ToList();
        quads = q[q.Count / 2];
    }

    public static RunningMatch? Run(string exe, string home, int frames)
    {
        if (frames <= 0) return null;
        string stats = Path.Combine(home, "match-stats.txt");
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // Numbers are formatted with the invariant culture, so the child gets the same text under
        // any system locale.
        foreach (var a in new[] { "--seed", Seed, "--screen", "2", "--time-scale", TimeScale.ToString(inv), "--frames", frames.ToString(inv), "--stats", stats })
            psi.ArgumentList.Add(a);
        // A home of its own keeps the player's settings and caches out of the run.
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, ".cache");
        using (var p = Process.Start(psi)!)
        {
            // Both pipes are drained and the text dropped; a child that filled an unread pipe
            // would block and never reach its last frame.
            _ = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            // Bounded: at the slowest frames seen on software GL (about 60 ms) 900 frames take under a minute.
            if (!p.WaitForExit(TimeSpan.FromSeconds(30 + frames / 5)))
            {
                // The limit grows with the frame count in whole seconds: 900 frames allow 30 + 180
                // = 210 s.
                p.Kill();
                throw new InvalidOperationException("the match run did not end after its frames");
            }
            if (p.ExitCode != 0) throw new InvalidOperationException("the match run failed: " + p.ExitCode);
        }
        // The rows are in a file named after the stats path, match-stats.txt.frames.csv, with one
        // header line to skip. A short or malformed row throws instead of being dropped.
        var all = File.ReadAllLines(stats + ".frames.csv").Skip(1).Select(l => l.Split(','))
            .Select(x => new Row(int.Parse(x[0], inv), double.Parse(x[1], inv), double.Parse(x[2], inv), int.Parse(x[3], inv), int.Parse(x[4], inv), int.Parse(x[5], inv), x[6]))
            .ToList();
        var measured = all.Where(r => r.gameTime >= UnderWay).ToList();
        // This minimum also protects the later code: the median, the averages and the first and
        // last row all need a list that is not empty.
        if (measured.Count < 60) throw new InvalidOperationException($"only {measured.Count} frames of the match were past {UnderWay} s of game time");
        return new RunningMatch(measured, frames);
    }

    /// <summary>CPU per frame of bare raylib loops in one window, one 200x280 texture drawn as that many quads, for each count in turn.</summary>
    public static double[] Bare(int frames, int[] quadCounts)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Window flags such as vsync have to be set before InitWindow to take effect at creation.
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.SetTargetFPS(60);
        var img = Raylib.GenImageChecked(200, 280, 20, 20, Raylib_cs.Color.White, Raylib_cs.Color.LightGray);
        // Loading a texture needs the window's GL context, so it comes after InitWindow. The
        // pixels are then on the GPU and the image can be freed.
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        using var self = Process.GetCurrentProcess();
        var result = new double[quadCounts.Length];
        for (int k = 0; k < quadCounts.Length; k++)
        {
            int quads = quadCounts[k];
            var cpuTimes = new List<double>();
            for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
            {
                // Refresh drops the figures the Process object has cached, so both readings are
                // current. The difference covers all threads of this process.
                self.Refresh();
                var before = self.TotalProcessorTime;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.DarkGreen);
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                // Operators of equal rank run left to right, so quad 40 lands at x = 40 + 1480 %
                // 1200 = 320 and y = 40 + 2120 % 620 = 300, turned by 40 % 7 * 3 = 15 degrees. The
                // quads are spread and overlap in the same way on every frame.
                for (int q = 0; q < quads; q++)
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 200, 280), new Rectangle(40 + q * 37 % 1200, 40 + q * 53 % 620, 92, 129), Vector2.Zero, q % 7 * 3, Raylib_cs.Color.White);
                Raylib.EndBlendMode();
                Raylib.EndDrawing();
                self.Refresh();
                cpuTimes.Add((self.TotalProcessorTime - before).TotalMilliseconds);
            }
            // The first quarter of the samples, at most 60, is left out as warm-up: 100 samples
            // skip 25, 600 skip 60. Average throws on an empty list, so at least one frame must
            // have been drawn.
            result[k] = cpuTimes.Skip(Math.Min(cpuTimes.Count / 4, 60)).Average();
        }
        Raylib.UnloadTexture(tex);
        Raylib.CloseWindow();
        return result;
    }

    string Split(string change)
    {
        var f = rows.Where(r => r.change == change).ToList();
        // Returning here avoids a division by zero and a Max over nothing when no frame had this
        // kind of change.
        if (f.Count == 0) return "0 frames";
        int skia = f.Sum(r => r.skia), up = f.Sum(r => r.uploads);
        int with = f.Count(r => r.skia > 0);
        return $"{f.Count} frames: {skia} Skia bitmaps ({(skia / (double)f.Count).ToString("F3", inv)} a frame, at most {f.Max(r => r.skia)} in one, on {with} frames); {up} picture uploads";
    }

    public List<string> Lines(double bareCpu, int bareFrames)
    {
        // CPU time is a mean while the quad count is a median; bareCpu should come from a loop
        // drawing that median count, as the text below says it does.
        double cpu = rows.Average(r => r.cpuMs);
        var all = rows.Sum(r => r.skia);
        // Rows are in file order, so the first and last give the span of game time. The ratio's
        // divisor is held at 1e-6 or more, so a bare figure of 0 does not divide by zero.
        return
        [
            "",
            "## Running match",
            "",
            $"The table screen with `--seed {Seed} --screen 2 --time-scale {TimeScale.ToString(inv)} --frames {frames}`: the computer seats and the timed-out human turns play the match",
            $"at ten times its pace, so tricks, games and their labels change within the frames. Counted: the {rows.Count} frames after {UnderWay.ToString(inv)} s of game time",
            $"(game time {rows[0].gameTime.ToString("F0", inv)}-{rows[^1].gameTime.ToString("F0", inv)} s; king finding, the trump choice and the first deal are over, cards are being played).",
            $"The bare loop runs in this benchmark's own process, in the same run, for {bareFrames} frames with the match's median quad count.",
            "A frame is *unchanged* when every label, picture and panel it shows is the one of the frame before, with the same text, style, picture, colours and box size",
            "and at the same size on screen (positions and turns may differ: a card sliding to the table is unchanged); the program's `--stats` run writes that per frame",
            "beside its stats file (`STATS.frames.csv`), read from the object tree, not from the renderer's caches. *Resized* frames show the same things at another size on screen.",
            "Skia bitmaps are labels and panels drawn by Skia; picture uploads are generated pictures sent to the GPU the first time they are shown.",
            "",
            "| measure | value |",
            "|---|---|",
            $"| running match, CPU per frame (median {quads} quads, {rows.Min(r => r.quads)}-{rows.Max(r => r.quads)}) | {cpu.ToString("F2", inv)} ms |",
            $"| bare raylib, {quads} textured quads, CPU per frame | {bareCpu.ToString("F2", inv)} ms |",
            $"| ratio running match / bare | {(cpu / Math.Max(bareCpu, 1e-6)).ToString("F2", inv)} |",
            $"| Skia bitmaps, all counted frames | {all} in {rows.Count} frames ({(all / (double)rows.Count).ToString("F3", inv)} a frame) |",
            $"| frames where something changed | {Split("Content")} |",
            $"| frames only resized | {Split("Resized")} |",
            $"| frames where nothing changed | {Split("None")} |",
        ];
    }
}
