using System.Globalization;

namespace Hakem.Platform;

/// <summary>
/// Numbers the game writes itself (coins, scores, counts), in Latin digits or, when the player
/// chose them, Persian ones. Process-wide, like the master volume.
/// </summary>
public static class Digits
{
    public static bool persian;

    public static string Of(int n) => Of(n.ToString(CultureInfo.InvariantCulture));

    /// <summary>The text with its Latin digits swapped for Persian ones when that is the choice.</summary>
    public static string Of(string latin)
    {
        if (!persian) return latin;
        var chars = latin.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (chars[i] is >= '0' and <= '9') chars[i] = (char)('۰' + (chars[i] - '0'));
        return new string(chars);
    }
}
