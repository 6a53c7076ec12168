using Hakem.Platform;

namespace Hakem.Ai;

/// <summary>How the three computer seats play: the rule player (the default), the strong player, or the strong player with a larger budget.</summary>
public enum ComputerLevel { Classic = 0, Strong = 1, Expert = 2 }

/// <summary>The level's place in the preference file and its names.</summary>
public static class ComputerLevels
{
    /// <summary>The preference key; its values are "classic", "strong" and "expert".</summary>
    public const string PreferenceKey = "computerLevel";

    public static string Code(ComputerLevel level) => level switch
    {
        ComputerLevel.Strong => "strong",
        ComputerLevel.Expert => "expert",
        _ => "classic",
    };

    /// <summary>Whether the level is played by the strong player (at some budget).</summary>
    public static bool IsStrong(ComputerLevel level) => level is ComputerLevel.Strong or ComputerLevel.Expert;

    /// <summary>The level a stored or typed code names; null for anything else.</summary>
    public static ComputerLevel? Parse(string? code) => code switch
    {
        "classic" => ComputerLevel.Classic,
        "strong" => ComputerLevel.Strong,
        "expert" => ComputerLevel.Expert,
        _ => null,
    };

    /// <summary>The name the settings show.</summary>
    public static string PersianName(ComputerLevel level) => level switch
    {
        ComputerLevel.Strong => "قوی",
        ComputerLevel.Expert => "حرفه‌ای",
        _ => "معمولی",
    };

    /// <summary>The stored level; Classic when none is stored or the stored value is not one of the three.</summary>
    public static ComputerLevel Load(IPreferences preferences) =>
        Parse(preferences.GetString(PreferenceKey, "classic")) ?? ComputerLevel.Classic;

    public static void Save(IPreferences preferences, ComputerLevel level)
    {
        preferences.SetString(PreferenceKey, Code(level));
        preferences.Save();
    }
}
