using SkiaSharp;

namespace Hakem.Desktop.Tests;

/// <summary>
/// Partial frames redraw only what changed over the last frame kept: the window's own back buffer
/// where it is presented by copy, a render target blitted onto it otherwise. Either way the
/// window after many partial frames must hold exactly what one whole redraw of the same moment
/// draws. The home screen's entrance (fixed seed, the same game time) redraws in part well over
/// a hundred times in its first seconds.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PresentWindowTests
{
    [SkippableTheory]
    [InlineData("copy", "1")]
    [InlineData("blit", "1")]
    [InlineData("copy", "2")]
    [InlineData("blit", "2")]
    public void Partial_frames_leave_what_a_whole_redraw_draws(string present, string screen)
    {
        Skip.If(Tools.XvfbMissing, Tools.Missing);
        var env = new Dictionary<string, string>();
        if (present == "blit") env["HAKEM_PRESENT"] = "blit";
        string dir = Directory.CreateTempSubdirectory("hakem-present-").FullName;
        try
        {
            string Shot(string name, params string[] extra)
            {
                string png = Path.Combine(dir, name);
                string[] args = ["--size", "1280x720", "--seed", "5", "--screen", screen, "--screenshot", png, "--after", "3", .. extra];
                using var run = new DesktopRun(args, withProbe: false, extraEnv: env);
                Assert.Equal(0, run.WaitExit());
                string said = run.Output;
                Assert.True(File.Exists(png), "no screenshot:\n" + said);
                if (present == "copy")
                    Skip.If(!said.Contains("presented by copy", StringComparison.Ordinal), "this GL has no GLX_MESA_copy_sub_buffer:\n" + said);
                else
                    Assert.Contains("presented by blit", said, StringComparison.Ordinal);
                return png;
            }

            string stats = Path.Combine(dir, "partial-stats.txt");
            string partial = Shot("partial.png", "--stats", stats);
            string whole = Shot("whole.png", "--full-redraw");
            int partialFrames = File.ReadLines(stats + ".frames.csv").Skip(1).Count(l => l.Split(',')[7] == "Partial");
            Assert.True(partialFrames >= 3, $"only {partialFrames} partial frames: the run shows nothing of them");

            AssertSamePixels(partial, whole, $"present-{present}-{screen}", $"after {partialFrames} partial frames");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// What the X server shows is what was drawn: after the home screen's entrance (partial frames
    /// shown by copying their rectangles, or whole by a swap) the window captured from outside
    /// matches the program's reading of its last frame; unmapped and mapped again (its pixels lost,
    /// an expose), it shows the same again, on the copy path without drawing a frame.
    /// </summary>
    [SkippableTheory]
    [InlineData("copy")]
    [InlineData("blit")]
    public void The_window_shows_the_frame_drawn_also_after_an_expose(string present)
    {
        Skip.If(Tools.XvfbMissing || Tools.XdotoolMissing || !Tools.OnPath("import"), Tools.Missing + "; or ImageMagick's import is missing");
        var env = new Dictionary<string, string>();
        if (present == "blit") env["HAKEM_PRESENT"] = "blit";
        using var run = new DesktopRun(["--size", "1280x720", "--seed", "5", "--screen", "1"], extraEnv: env);
        var still = WaitStill(run);
        if (present == "copy")
            Skip.If(!run.Output.Contains("presented by copy", StringComparison.Ordinal), "this GL has no GLX_MESA_copy_sub_buffer");
        string shown = run.CaptureWindow("shown.png");
        using (run.Shoot("present-" + present + "-drawn.png")) { }
        string drawn = Path.Combine(run.probe, "present-" + present + "-drawn.png");
        AssertSamePixels(shown, drawn, "present-" + present + "-shown", "on the window after the entrance");

        var before = WaitStill(run);
        string window = run.Window();
        run.Xdotool("windowunmap", "--sync", window);
        run.Xdotool("windowmap", "--sync", window);
        var after = WaitStill(run);
        string again = run.CaptureWindow("exposed.png");
        AssertSamePixels(again, drawn, "present-" + present + "-exposed", "on the window mapped again");
        if (present == "copy") Assert.Equal(before.drawn, after.drawn);
        Assert.True(still.drawn > 3, $"only {still.drawn} frames drawn: the entrance redrew nothing in part");
    }

    /// <summary>Waits until a second of probe writes passes without a frame drawn.</summary>
    static State WaitStill(DesktopRun run)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var last = run.WaitFor(st => st.drawn >= 1, "a drawn frame");
        var since = System.Diagnostics.Stopwatch.StartNew();
        while (since.Elapsed.TotalSeconds < 1)
        {
            if (sw.Elapsed.TotalSeconds > 60) throw new TimeoutException("the screen never stood still:\n" + run.Output);
            Thread.Sleep(100);
            var st = run.Read();
            if (st.drawn != last.drawn) { last = st; since.Restart(); }
        }
        return last;
    }

    static void AssertSamePixels(string file, string expected, string keepAs, string when)
    {
        using var a = SKBitmap.Decode(file) ?? throw new InvalidOperationException("unreadable " + file);
        using var b = SKBitmap.Decode(expected) ?? throw new InvalidOperationException("unreadable " + expected);
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        int differ = 0, firstX = -1, firstY = -1;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (a.GetPixel(x, y) != b.GetPixel(x, y) && differ++ == 0) (firstX, firstY) = (x, y);
        if (differ > 0)
        {
            Directory.CreateDirectory(Tools.Screens);
            File.Copy(file, Path.Combine(Tools.Screens, keepAs + "-got.png"), true);
            File.Copy(expected, Path.Combine(Tools.Screens, keepAs + "-expected.png"), true);
        }
        Assert.True(differ == 0, $"{differ} pixels differ {when}, the first at {firstX},{firstY}");
    }
}
