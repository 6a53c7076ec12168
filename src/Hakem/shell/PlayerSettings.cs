using Hakem.Platform;

namespace Hakem.Shell;

/// <summary>
/// The player's own choices, kept in the preference store beside "ui" and "mute". A key that is
/// absent means the game's usual behaviour: full volumes, the classic computer player at its
/// usual pace, normal cards in two colours, Latin digits, a window.
/// </summary>
public static class PlayerSettings
{
    public const string EffectsVolume = "effectsVolume", MusicVolume = "musicVolume";
    public const string ComputerLevel = Ai.ComputerLevels.PreferenceKey, ComputerSpeed = "computerSpeed";
    public const string AutoSingleCard = "autoSingleCard", CardSize = "cardSize", FourColour = "fourColour";
    public const string DigitsKey = Digits.PreferenceKey, FullScreen = "fullScreen", CardsGone = "cardsGone";

    public const string Classic = "classic", Strong = "strong", Normal = "normal", Fast = "fast", Large = "large";
    public const string Latin = "latin", Persian = Digits.Persian;

    /// <summary>The two musics; every other sound is an effect.</summary>
    public static bool IsMusic(string sound) => sound is "Home" or "Game";

    /// <summary>A volume in percent, 0..100.</summary>
    public static int Volume(IPreferences p, string key) => Math.Clamp(p.GetInt(key, 100), 0, 100);

    public static bool On(IPreferences p, string key) => p.GetInt(key, 0) != 0;

    public static bool IsFast(IPreferences p) => p.GetString(ComputerSpeed) == Fast;
    public static bool IsStrong(IPreferences p) => p.GetString(ComputerLevel) == Strong;
    public static bool IsLarge(IPreferences p) => p.GetString(CardSize) == Large;

    /// <summary>Puts every stored choice into force: volumes, digits, card look and full screen.</summary>
    public static void Apply(Engine e)
    {
        var p = e.Prefs;
        AudioManager._am?.SetVolumes(Volume(p, MusicVolume) / 100f, Volume(p, EffectsVolume) / 100f);
        if (e.Get<ICardLook>() is { } look && look.fourColour != On(p, FourColour)) look.fourColour = On(p, FourColour);
        if (e.Get<IWindowMode>() is { } window && window.fullScreen != On(p, FullScreen)) window.fullScreen = On(p, FullScreen);
    }

    public static void Set(Engine e, string key, string value)
    {
        e.Prefs.SetString(key, value);
        e.Prefs.Save();
        Apply(e);
    }

    public static void Set(Engine e, string key, int value)
    {
        e.Prefs.SetInt(key, value);
        e.Prefs.Save();
        Apply(e);
    }
}
