using Hakem.Platform;

namespace Hakem.Shell;

/// <summary>
/// The home screen's settings: each row shows the stored choice and changes it at a press; the
/// change is saved and put into force at once (<see cref="PlayerSettings.Apply"/>).
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>A row whose button steps through its options; the first option is the default.</summary>
    public sealed class Choice(string key, (string value, string text)[] options, Label shown)
    {
        public readonly string key = key;
        public readonly (string value, string text)[] options = options;
        public readonly Label shown = shown;
    }

    /// <summary>A volume row: the bar and the percentage beside it.</summary>
    public sealed class Volume(string key, Slider bar, Label shown)
    {
        public readonly string key = key;
        public readonly Slider bar = bar;
        public readonly Label shown = shown;
    }

    public SceneObject panel = null!;
    public readonly List<Choice> choices = [];
    public readonly List<Volume> volumes = [];
    public Home? home;

    public const int VolumeStep = 10;

    protected internal override void Start()
    {
        panel.SetActive(false);
        Refresh();
    }

    public void Open()
    {
        Refresh();
        panel.SetActive(true);
    }

    public void Close() => panel.SetActive(false);

    /// <summary>The stored value of a choice row, or its default when none (or an unknown one) is stored.</summary>
    public string Current(Choice c)
    {
        var stored = Engine.Prefs.GetString(c.key, c.options[0].value);
        return c.options.Any(o => o.value == stored) ? stored : c.options[0].value;
    }

    public void Cycle(Choice c)
    {
        int i = Array.FindIndex(c.options, o => o.value == Current(c));
        PlayerSettings.Set(Engine, c.key, c.options[(i + 1) % c.options.Length].value);
        Refresh();
    }

    public void Step(Volume v, int delta) => SetVolume(v, PlayerSettings.Volume(Engine.Prefs, v.key) + delta);

    public void SetVolume(Volume v, int percent)
    {
        PlayerSettings.Set(Engine, v.key, Math.Clamp(percent, 0, 100));
        Refresh();
    }

    /// <summary>A press on the bar itself sets the volume where it landed.</summary>
    public void PressBar(Volume v)
    {
        if (Engine.pointer is not System.Numerics.Vector2 p) return;
        var world = Layout.World(v.bar.gameObject, Engine.CanvasSize, out var size);
        if (!System.Numerics.Matrix3x2.Invert(world, out var inv)) return;
        float x = System.Numerics.Vector2.Transform(p, inv).X / Math.Max(1f, size.X);
        SetVolume(v, (int)MathF.Round(Math.Clamp(x, 0f, 1f) * 100 / VolumeStep) * VolumeStep);
    }

    public void Refresh()
    {
        foreach (var c in choices)
        {
            var cur = Current(c);
            c.shown.text = c.options.First(o => o.value == cur).text;
        }
        foreach (var v in volumes)
        {
            int pct = PlayerSettings.Volume(Engine.Prefs, v.key);
            v.bar.value = pct;
            v.shown.text = Digits.Of(Engine, pct) + "٪";
        }
        // The profile's numbers follow the digits setting at once.
        home?.LoadDes();
    }
}
