using System.Globalization;

namespace Hakem.Platform;

/// <summary>
/// Numbers the game writes itself (coins, scores, counts), in Latin digits or, when the player
/// chose them in the preference <see cref="PreferenceKey"/>, Persian ones.
/// </summary>
public static class Digits
{
    public const string PreferenceKey = "digits", Persian = "persian";

    public static bool PersianFor(Engine e) => e.Prefs.GetString(PreferenceKey) == Persian;

    public static string Of(Engine e, int n) => Of(n.ToString(CultureInfo.InvariantCulture), PersianFor(e));

    /// <summary>The text with its Latin digits swapped for Persian ones when <paramref name="persian"/>.</summary>
    public static string Of(string latin, bool persian)
    {
        if (!persian) return latin;
        var chars = latin.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (chars[i] is >= '0' and <= '9') chars[i] = (char)('۰' + (chars[i] - '0'));
        return new string(chars);
    }
}
