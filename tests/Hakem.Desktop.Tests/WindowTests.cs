using System.Globalization;
using Hakem.Cards;
using SkiaSharp;

namespace Hakem.Desktop.Tests;

/// <summary>
/// The real program in a virtual X display: a fixed seed, a screenshot after some game time,
/// and pixel checks in the regions that matter. The PNGs stay in TestResults/screens.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    static readonly string Screens = Path.Combine(RepoRoot(), "TestResults", "screens");

    /// <summary>
    /// A seed whose first ace comes late: one second of king finding then leaves a card in every
    /// slot and no king yet, whatever the exact frame timing.
    /// </summary>
    static int LateAceSeed()
    {
        for (int seed = 1; ; seed++)
        {
            Utilities.randomNumber = new Random(seed);
            var pack = Utilities.FisherYatesShuffler(Utilities.LoadAllCards());
            if (pack.FindIndex(c => c.rank == Utilities.Rank.Ace) >= 16) return seed;
        }
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1100, 720)]
    public void Table_screen_shows_felt_king_finding_cards_and_persian_names(int w, int h)
    {
        Skip.If(Tools.XvfbMissing, Tools.Missing);
        int seed = LateAceSeed();
        string png = Path.Combine(Screens, $"table-{w}x{h}.png");
        Directory.CreateDirectory(Screens);
        File.Delete(png);
        var r = Run.Desktop("--seed", seed.ToString(CultureInfo.InvariantCulture), "--screen", "2",
            "--size", $"{w}x{h}", "--screenshot", png, "--after", "1.05");
        Assert.True(r.exitCode == 0, r.output);
        using var bmp = SKBitmap.Decode(png);
        Assert.NotNull(bmp);
        Assert.Equal((w, h), (bmp.Width, bmp.Height));
        var view = new CanvasView(bmp);

        // Felt between the trick and the left seat, and near the bottom right of the table.
        Assert.True(view.Fraction(330, 300, 40, 40, Felt) > 0.95, "felt at the left of the trick");
        Assert.True(view.Fraction(900, 170, 60, 40, Felt) > 0.95, "felt at the lower right");

        // Ten cards have gone round: every slot of the trick holds one, mostly white card stock.
        (float x, float y)[] slots = [(640, 308), (736, 380), (640, 452), (544, 380)];
        foreach (var (sx, sy) in slots)
            Assert.True(view.Fraction(sx, sy, 70, 100, CardStock) > 0.5, $"card in the slot at {sx},{sy}");

        // The partner's name plate (dark) carries a light Persian name.
        double ink = view.Fraction(640, 534, 60, 18, Light);
        Assert.True(ink > 0.04 && ink < 0.7, $"name drawn on the top plate ({ink:P0} light pixels)");

        if (w * 720 != h * 1280)
        {
            // Letterbox: the bars outside the canvas are the dark window background, not felt.
            int bx = (int)view.Ox, by = (int)view.Oy;
            Assert.True(bx > 10 || by > 10);
            var (barX, barY, insideX, insideY) = bx > 10 ? (bx / 2, h / 2, bx + 20, h / 2) : (w / 4, by / 2, w / 4, by + 20);
            Assert.False(Felt(bmp.GetPixel(barX, barY)), "bar outside the canvas");
            Assert.True(Felt(bmp.GetPixel(insideX, insideY)), "felt just inside the canvas");
        }
    }

    [SkippableFact]
    public void A_still_screen_rasterises_nothing_frame_after_frame()
    {
        Skip.If(Tools.XvfbMissing, Tools.Missing);
        string stats = Path.Combine(Screens, "still-stats.txt");
        Directory.CreateDirectory(Screens);
        // Game time nearly frozen: the table stands still while frames keep being drawn.
        var r = Run.Desktop("--seed", "1", "--screen", "2", "--time-scale", "0.001", "--frames", "150", "--stats", stats);
        Assert.True(r.exitCode == 0, r.output);
        var values = File.ReadAllLines(stats).Select(l => l.Split('=')).ToDictionary(p => p[0], p => p[1]);
        Assert.True(int.Parse(values["quads"], CultureInfo.InvariantCulture) > 20, "the table drew its widgets");
        Assert.Equal("0", values["rasterisedLast60"]);
    }

    static bool Felt(SKColor c) => c.Green > c.Red + 25 && c.Green > c.Blue + 12 && c.Green > 40;
    static bool CardStock(SKColor c) => c.Red > 215 && c.Green > 210 && c.Blue > 200;
    static bool Light(SKColor c) => c.Red > 180 && c.Green > 170 && c.Blue > 140;

    /// <summary>The screenshot read in canvas units (1280x720, y up), through the same letterbox as the window.</summary>
    sealed class CanvasView(SKBitmap bmp)
    {
        readonly float s = MathF.Min(bmp.Width / 1280f, bmp.Height / 720f);
        public float Ox => (bmp.Width - 1280 * s) / 2;
        public float Oy => (bmp.Height - 720 * s) / 2;

        /// <summary>The share of pixels passing the test in the canvas rectangle centred on (cx, cy).</summary>
        public double Fraction(float cx, float cy, float w, float h, Func<SKColor, bool> test)
        {
            int x0 = (int)(Ox + (cx - w / 2) * s), x1 = (int)(Ox + (cx + w / 2) * s);
            int y0 = (int)(Oy + (720 - cy - h / 2) * s), y1 = (int)(Oy + (720 - cy + h / 2) * s);
            int hit = 0, all = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++, all++)
                    if (test(bmp.GetPixel(x, y))) hit++;
            return all == 0 ? 0 : hit / (double)all;
        }
    }

    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hakem.slnx"))) return d.FullName;
        return Path.GetTempPath();
    }
}

/// <summary>Runs the built desktop program to its end on an X server of its own, with a HOME of its own and a silent ALSA device.</summary>
static class Run
{
    public static (int exitCode, string output) Desktop(params string[] args)
    {
        using var run = new DesktopRun(args, withProbe: false);
        int code = run.WaitExit();
        return (code, run.Output);
    }
}
