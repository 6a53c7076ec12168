using Hakem.Platform;
using Hakem.Table;

namespace Hakem.Shell;

/// <summary>
/// The one question a new player is asked before the first table: how fast the computer seats
/// play. It comes up the first time a table is started from the home screen while no pace is
/// stored; the answer is kept as the pace setting, so it is never asked again and the settings
/// and the pause panel change it later. Closing it starts nothing and stores nothing: the
/// question comes back at the next table.
/// </summary>
public sealed class PaceQuestion : Component
{
    public const string Title = "سرعت بازی";
    public const string Question = "بازیکنان رایانه با چه سرعتی بازی کنند؟";
    public const string Later = "بعداً در تنظیمات یا هنگام توقف بازی هم می‌توانید عوضش کنید";

    /// <summary>What each pace means to the player, in the order of <see cref="Pace.Names"/>.</summary>
    public static string Meaning(Engine e, string code) => code switch
    {
        Pace.Brisk => "هر کارت رایانه\nدر " + Digits.Of(e, 1) + " تا " + Digits.Of(e, 3) + " ثانیه",
        Pace.Fast => "هر کارت رایانه\nدر کمتر از یک ثانیه",
        _ => "رایانه سر هر کارت\nچند ثانیه فکر می‌کند",
    };

    public SceneObject panel = null!;
    Action? pending;

    /// <summary>Whether the player has a pace already, chosen here or in the settings.</summary>
    public static bool Answered(IPreferences p) => p.HasKey(PlayerSettings.ComputerSpeed);

    public bool IsOpen => panel.activeSelf;

    protected internal override void Start()
    {
        if (pending is null) panel.SetActive(false);
    }

    /// <summary>Runs <paramref name="start"/> now if the pace is known, else once the player has chosen one.</summary>
    public void Then(Action start)
    {
        if (Answered(Engine.Prefs))
        {
            start();
            return;
        }
        pending = start;
        panel.SetActive(true);
    }

    /// <summary>Keeps the pace (as the settings would) and goes on to the table that was asked for.</summary>
    public void Choose(string code)
    {
        PlayerSettings.Set(Engine, PlayerSettings.ComputerSpeed, code);
        panel.SetActive(false);
        var start = pending;
        pending = null;
        start?.Invoke();
    }

    public void Close()
    {
        pending = null;
        panel.SetActive(false);
    }
}
