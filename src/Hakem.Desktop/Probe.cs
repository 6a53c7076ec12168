using System.Globalization;
using System.Numerics;
using System.Text;
using Hakem.Desktop.Rendering;
using Hakem.Platform;

namespace Hakem.Desktop;

/// <summary>
/// For window tests that drive the program with real X input: writes where the visible objects
/// sit in window pixels, with their pictures, texts and slider values, to DIR/state.txt a few
/// times a second, and takes a screenshot into DIR when a test writes a file name into DIR/shoot.
/// DIR/speed, when a test writes it, sets the time scale: a line "SCALE", and lines
/// "SCALE while NAME" that win while an object of that name is shown (0 stops game time), so a test can hurry through
/// a match and still see a short-lived panel at its own pace from the frame it appears.
/// While probed, a still screen still wakes every <see cref="Period"/> to look at the folder.
/// </summary>
sealed class Probe(string dir)
{
    double lastWrite = double.NegativeInfinity;
    readonly long started = System.Diagnostics.Stopwatch.GetTimestamp();
    DateTime speedWritten;
    float? speed;
    readonly List<(float scale, string name)> speedWhile = [];

    /// <summary>The time scale DIR/speed asks for in this frame, or the command line's.</summary>
    public float TimeScale(Engine engine, float otherwise)
    {
        string file = Path.Combine(dir, "speed");
        var written = File.Exists(file) ? File.GetLastWriteTimeUtc(file) : default;
        if (written != speedWritten)
        {
            speedWritten = written;
            speed = null;
            speedWhile.Clear();
            if (written != default)
                foreach (var line in File.ReadAllLines(file))
                {
                    var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length == 0 || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s >= 0 && s <= 100)) continue;
                    if (parts.Length == 3 && parts[1] == "while") speedWhile.Add((s, parts[2]));
                    else if (parts.Length == 1) speed = s;
                }
        }
        foreach (var (s, name) in speedWhile)
            if (engine.Find(name) is { activeInHierarchy: true, destroyed: false }) return s;
        return speed ?? otherwise;
    }

    /// <summary>Seconds between looks at the folder: a still screen still wakes this often while probed.</summary>
    public const double Period = 0.05;

    /// <summary>Whether a test asks for a screenshot: the frame then shows the window again so that it can be read.</summary>
    public bool ShotRequested => File.Exists(Path.Combine(dir, "shoot"));

    /// <summary>Writes the state; takes a requested screenshot when <paramref name="screenshot"/> is given (after a drawn frame).</summary>
    public void AfterDraw(Engine engine, int w, int h, Action<string>? screenshot, long drawnFrames)
    {
        string request = Path.Combine(dir, "shoot");
        if (screenshot is not null && File.Exists(request))
        {
            string name = File.ReadAllText(request).Trim();
            File.Delete(request);
            if (name.Length > 0) screenshot(Path.Combine(dir, Path.GetFileName(name)));
        }
        // Real time, not the engine's: a test may slow or stop game time and still wants to see.
        double now = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (now - lastWrite < 0.05) return;
        lastWrite = now;
        var (scale, offset) = Renderer.Fit(w, h);
        var sb = new StringBuilder();
        sb.Append("time\t").Append(engine.Scheduler.time.ToString("F2", CultureInfo.InvariantCulture)).Append('\n');
        // Frames that drew anything so far: a test sees a still screen as a count that stays put.
        sb.Append("drawn\t").Append(drawnFrames.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var root in engine.AllRoots())
            foreach (var o in root.SelfAndDescendants())
            {
                if (!o.activeInHierarchy) continue;
                var img = o.GetComponent<Image>();
                var label = o.GetComponent<Label>();
                var button = o.GetComponent<Button>();
                var slider = o.GetComponent<Slider>();
                var input = o.GetComponent<TextInput>();
                if (img is null && label is null && button is null && slider is null && input is null) continue;
                var world = Layout.World(o, Engine.CanvasSize, out var size);
                var c = Vector2.Transform(size / 2, world);
                float x = offset.X + c.X * scale, y = offset.Y + (Engine.CanvasSize.Y - c.Y) * scale;
                sb.Append(o.Path).Append('\t')
                  .Append(x.ToString("F0", CultureInfo.InvariantCulture)).Append('\t')
                  .Append(y.ToString("F0", CultureInfo.InvariantCulture)).Append('\t')
                  .Append(img is { enabled: true, sprite: not null } ? img.sprite.name : "").Append('\t')
                  .Append((label?.text ?? input?.text)?.Replace('\t', ' ').Replace('\n', ' ') ?? "").Append('\t')
                  .Append(button is null ? "" : button.interactable ? "on" : "off").Append('\t')
                  .Append(slider?.value.ToString("F2", CultureInfo.InvariantCulture) ?? "").Append('\n');
            }
        string tmp = Path.Combine(dir, "state.tmp");
        File.WriteAllText(tmp, sb.ToString());
        File.Move(tmp, Path.Combine(dir, "state.txt"), overwrite: true);
    }
}
