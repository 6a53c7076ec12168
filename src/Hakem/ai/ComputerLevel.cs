using Hakem.Platform;

namespace Hakem.Ai;

/// <summary>How the three computer seats play: the rule player (the default) or the strong player.</summary>
public enum ComputerLevel { Classic = 0, Strong = 1 }

/// <summary>The level's place in the preference file and its names.</summary>
public static class ComputerLevels
{
    /// <summary>The preference key; its values are "classic" and "strong".</summary>
    public const string PreferenceKey = "computerLevel";

    public static string Code(ComputerLevel level) => level == ComputerLevel.Strong ? "strong" : "classic";

    /// <summary>The level a stored or typed code names; null for anything else.</summary>
    public static ComputerLevel? Parse(string? code) => code switch
    {
        "classic" => ComputerLevel.Classic,
        "strong" => ComputerLevel.Strong,
        _ => null,
    };

    /// <summary>The name the settings show.</summary>
    public static string PersianName(ComputerLevel level) => level == ComputerLevel.Strong ? "قوی" : "معمولی";

    /// <summary>The stored level; Classic when none is stored or the stored value is not one of the two.</summary>
    public static ComputerLevel Load(IPreferences preferences) =>
        Parse(preferences.GetString(PreferenceKey, "classic")) ?? ComputerLevel.Classic;

    public static void Save(IPreferences preferences, ComputerLevel level)
    {
        preferences.SetString(PreferenceKey, Code(level));
        preferences.Save();
    }
}
