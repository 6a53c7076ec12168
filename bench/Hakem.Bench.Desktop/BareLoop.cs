using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Hakem.Bench.Desktop;

/// <summary>The yardstick: raylib drawing textured quads every frame and nothing else, in this benchmark's own process.</summary>
static class BareLoop
{
    /// <summary>CPU per frame and per second of a bare raylib loop in one window at 60 frames a second, one 200x280 texture drawn as that many quads.</summary>
    public static (double perFrameMs, double perSecond) Bare(int frames, int quads)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.SetTargetFPS(60);
        var img = Raylib.GenImageChecked(200, 280, 20, 20, Raylib_cs.Color.White, Raylib_cs.Color.LightGray);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        using var self = Process.GetCurrentProcess();
        var cpuTimes = new List<double>();
        var clock = new Stopwatch();
        TimeSpan cpuAtQuarter = TimeSpan.Zero;
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            self.Refresh();
            var before = self.TotalProcessorTime;
            if (f == frames / 4) { cpuAtQuarter = before; clock.Start(); }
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
        self.Refresh();
        double perSecond = (self.TotalProcessorTime - cpuAtQuarter).TotalSeconds / Math.Max(clock.Elapsed.TotalSeconds, 1e-6);
        Raylib.UnloadTexture(tex);
        Raylib.CloseWindow();
        return (cpuTimes.Skip(Math.Min(cpuTimes.Count / 4, 60)).Average(), perSecond);
    }
}
