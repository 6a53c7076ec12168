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
        // One buffer for every write, numbers formatted into it and paths built from the names:
        // twenty writes a second of a whole screen's objects made some 1 MB/s of garbage, which
        // the memory read on a probed home screen then swung with, collection to collection.
        var sb = text.Clear();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"time\t{engine.Scheduler.time:F2}\n");
        // Frames that drew anything so far: a test sees a still screen as a count that stays put.
        sb.Append(inv, $"drawn\t{drawnFrames}\n");
        foreach (var root in engine.AllRoots()) Describe(root, sb, scale, offset);
        if (chars.Length < sb.Length) chars = new char[sb.Length * 2];
        sb.CopyTo(0, chars, 0, sb.Length);
        int n = Encoding.UTF8.GetMaxByteCount(sb.Length);
        if (bytes.Length < n) bytes = new byte[n * 2];
        n = Encoding.UTF8.GetBytes(chars, 0, sb.Length, bytes, 0);
        string tmp = Path.Combine(dir, "state.tmp");
        using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            file.Write(bytes, 0, n);
        File.Move(tmp, Path.Combine(dir, "state.txt"), overwrite: true);
    }

    readonly StringBuilder text = new();
    char[] chars = [];
    byte[] bytes = [];

    /// <summary>A line for <paramref name="o"/> and each of its descendants that is shown and has something to show or press.</summary>
    static void Describe(SceneObject o, StringBuilder sb, float scale, Vector2 offset)
    {
        if (!o.activeInHierarchy) return;
        var img = o.GetComponent<Image>();
        var label = o.GetComponent<Label>();
        var button = o.GetComponent<Button>();
        var slider = o.GetComponent<Slider>();
        var input = o.GetComponent<TextInput>();
        if (img is not null || label is not null || button is not null || slider is not null || input is not null)
        {
            var world = Layout.World(o, Engine.CanvasSize, out var size);
            var c = Vector2.Transform(size / 2, world);
            float x = offset.X + c.X * scale, y = offset.Y + (Engine.CanvasSize.Y - c.Y) * scale;
            var inv = CultureInfo.InvariantCulture;
            o.AppendPath(sb);
            sb.Append(inv, $"\t{x:F0}\t{y:F0}\t");
            if (img is { enabled: true, sprite: not null }) sb.Append(img.sprite.name);
            sb.Append('\t');
            if ((label?.text ?? input?.text) is { } t)
                foreach (char ch in t) sb.Append(ch is '\t' or '\n' ? ' ' : ch);
            sb.Append('\t').Append(button is null ? "" : button.interactable ? "on" : "off").Append('\t');
            if (slider is not null) sb.Append(inv, $"{slider.value:F2}");
            sb.Append('\n');
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Describe(children[i], sb, scale, offset);
    }
}
