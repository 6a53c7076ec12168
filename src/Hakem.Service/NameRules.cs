using System.Globalization;
using System.Text;

namespace Hakem.Service;

/// <summary>What a player name may be. The leaderboard text is "rank,name,avatar,score;" with no
/// escaping, so ";" and "," can never be part of a name.</summary>
internal static class NameRules
{
    public const int MaxLength = 16;

    /// <summary>Returns null and the stored form of the name when it is acceptable, otherwise the
    /// error text of the refusal.</summary>
    public static string? Check(string raw, out string name)
    {
        name = "";
        if (!raw.IsNormalized(NormalizationForm.FormC))
        {
            // Normalize throws on ill-formed UTF-16; a decoded form never has that, but the
            // opponent list from settings might.
            try { raw = raw.Normalize(NormalizationForm.FormC); }
            catch (ArgumentException) { return "invalid_name"; }
        }
        // Leading or trailing blanks would let "ali " pass as a second "ali".
        var trimmed = raw.Trim();
        if (trimmed.Length == 0) return "invalid_name";
        if (trimmed.Length > MaxLength) return "invalid_name";
        for (var i = 0; i < trimmed.Length; i++)
        {
            var c = trimmed[i];
            if (c is ';' or ',') return "invalid_name";
            // Bidi embeddings, overrides and isolates would reorder the rest of a leaderboard row.
            if (c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069') return "invalid_name";
            if (char.IsSurrogate(c))
            {
                if (!char.IsSurrogatePair(trimmed, i)) return "invalid_name";
                var cat = CharUnicodeInfo.GetUnicodeCategory(trimmed, i);
                if (cat is UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned) return "invalid_name";
                i++;
                continue;
            }
            switch (CharUnicodeInfo.GetUnicodeCategory(c))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                    return "invalid_name";
            }
        }
        name = trimmed;
        return null;
    }

    /// <summary>The key under which names are unique: case does not tell two names apart.</summary>
    public static string Key(string name) => name.ToLowerInvariant().Normalize(NormalizationForm.FormC);
}
