using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Hakem.Bench.Desktop;

/// <summary>
/// The yardstick: raylib drawing textured quads every frame and nothing else, in this benchmark's
/// own process. The quads are the table's own: the game writes the quads of its last frame drawn
/// whole (texture size and filtering, corners in window pixels, tint), and this loop draws the same
/// list each frame with textures of the same sizes and filters, in raylib's default state (alpha
/// blending on every quad) straight into the window.
/// </summary>
static class BareLoop
{
    public readonly record struct Quad(uint texture, int width, int height, TextureFilter filter, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Raylib_cs.Color tint);

    /// <summary>The quads the game wrote beside its frame timings (FILE.quads.csv).</summary>
    public static List<Quad> Read(string file)
    {
        var inv = CultureInfo.InvariantCulture;
        var list = new List<Quad>();
        foreach (var line in File.ReadLines(file).Skip(1))
        {
            var f = line.Split(',');
            float F(int i) => float.Parse(f[i], inv);
            byte B(int i) => byte.Parse(f[i], inv);
            list.Add(new Quad(uint.Parse(f[0], inv), int.Parse(f[1], inv), int.Parse(f[2], inv), (TextureFilter)int.Parse(f[3], inv),
                new(F(5), F(6)), new(F(7), F(8)), new(F(9), F(10)), new(F(11), F(12)), new(B(13), B(14), B(15), B(16))));
        }
        return list;
    }

    // The game's plain rectangles use raylib's 1x1 white texture.
    static bool IsWhite(in Quad q) => q.width == 1 && q.height == 1;

    /// <summary>CPU per frame and per second of a bare raylib loop in one 1280x720 window at 60 frames a second drawing those quads.</summary>
    public static (double perFrameMs, double perSecond) Bare(int frames, IReadOnlyList<Quad> quads)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.SetTargetFPS(60);
        // One texture for each of the game's, of its size and filter (one for each filter it was drawn with); raylib's white texel stays itself.
        uint white = Rlgl.GetTextureIdDefault();
        var textures = new Dictionary<(uint, TextureFilter), Texture2D>();
        foreach (var q in quads)
        {
            if (IsWhite(q) || textures.ContainsKey((q.texture, q.filter))) continue;
            var img = Raylib.GenImageChecked(q.width, q.height, Math.Max(1, q.width / 8), Math.Max(1, q.height / 8), Raylib_cs.Color.White, Raylib_cs.Color.LightGray);
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            if (q.filter == TextureFilter.Trilinear) Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, q.filter);
            textures[(q.texture, q.filter)] = tex;
        }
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
            foreach (var q in quads)
            {
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(IsWhite(q) ? white : textures[(q.texture, q.filter)].Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(q.tint.R, q.tint.G, q.tint.B, q.tint.A);
                Rlgl.Normal3f(0, 0, 1);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(q.tl.X, q.tl.Y);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(q.bl.X, q.bl.Y);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(q.br.X, q.br.Y);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(q.tr.X, q.tr.Y);
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            Raylib.EndDrawing();
            self.Refresh();
            cpuTimes.Add((self.TotalProcessorTime - before).TotalMilliseconds);
        }
        self.Refresh();
        double perSecond = (self.TotalProcessorTime - cpuAtQuarter).TotalSeconds / Math.Max(clock.Elapsed.TotalSeconds, 1e-6);
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        Raylib.CloseWindow();
        return (cpuTimes.Skip(Math.Min(cpuTimes.Count / 4, 60)).Average(), perSecond);
    }
}
