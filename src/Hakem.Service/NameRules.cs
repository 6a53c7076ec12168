using System.Globalization;
using System.Text;

namespace Hakem.Service;

/// <summary>What a player name may be, and when two names are the same name. The leaderboard
/// text is "rank,name,avatar,score;" with no escaping, so ";" and "," can never be part of a name.
/// Names that look the same must be the same name, or a second "علی" typed with the Arabic yeh,
/// or with an invisible character inside, would pass as someone else on the leaderboard.</summary>
internal static class NameRules
{
    public const int MaxLength = 16;

    private const char Zwnj = '\u200C';

    /// <summary>Returns null and the stored (folded) form of the name when it is acceptable,
    /// otherwise the error text of the refusal.</summary>
    public static string? Check(string raw, out string name)
    {
        name = "";
        string text;
        // Normalize throws on ill-formed UTF-16; a decoded form never has that, but the opponent
        // list from settings might.
        try { text = Fold(raw); }
        catch (ArgumentException) { return "invalid_name"; }
        if (text.Length is 0 or > MaxLength) return "invalid_name";
        var visible = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c is ';' or ',') return "invalid_name";
            UnicodeCategory cat;
            if (char.IsSurrogate(c))
            {
                if (!char.IsSurrogatePair(text, i)) return "invalid_name";
                cat = CharUnicodeInfo.GetUnicodeCategory(text, i);
                i++;
            }
            else cat = CharUnicodeInfo.GetUnicodeCategory(c);
            switch (cat)
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                case UnicodeCategory.Surrogate:
                    return "invalid_name";
                case UnicodeCategory.SpaceSeparator:
                case UnicodeCategory.Format:
                case UnicodeCategory.NonSpacingMark:
                case UnicodeCategory.EnclosingMark:
                case UnicodeCategory.SpacingCombiningMark:
                    break;
                default:
                    visible = true;
                    break;
            }
        }
        // Blanks, marks with nothing to sit on, or a lone non-joiner: nothing anyone could read.
        if (!visible) return "invalid_name";
        name = text;
        return null;
    }

    /// <summary>The key under which names are unique: the name's confusable skeleton
    /// (<see cref="NameSkeleton"/>), so neither case nor a letter of another script that looks
    /// the same tells two names apart.</summary>
    public static string Key(string name) => NameSkeleton.Of(name);

    /// <summary>The one form of a name among those that look alike: composed (NFC), Arabic yeh and
    /// kaf as the Persian letters, every invisible or format character gone except a zero-width
    /// non-joiner between two Persian letters where it changes the shape, every kind of blank a
    /// plain space, runs of blanks one space, no blanks at the ends.</summary>
    internal static string Fold(string raw)
    {
        var text = raw.Normalize(NormalizationForm.FormC);
        var kept = new StringBuilder(text.Length);
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == Zwnj) { kept.Append(Zwnj); continue; }
            if (IsInvisible(r)) continue;
            if (Rune.GetUnicodeCategory(r) == UnicodeCategory.SpaceSeparator) { kept.Append(' '); continue; }
            kept.Append(r.Value switch
            {
                0x064A or 0x0649 => "\u06CC",   // Arabic yeh and alef maksura: Persian yeh
                0x0643 => "\u06A9",             // Arabic kaf: Persian kaf (keheh)
                _ => r.ToString(),
            });
        }

        var folded = new StringBuilder(kept.Length);
        for (var i = 0; i < kept.Length; i++)
        {
            var c = kept[i];
            if (c == Zwnj)
            {
                // Only between two Persian letters, only once, and only after a letter that joins
                // the next one: anywhere else the non-joiner changes nothing anyone can see.
                var before = folded.Length > 0 ? folded[^1] : '\0';
                var j = i + 1;
                while (j < kept.Length && kept[j] == Zwnj) j++;
                var after = j < kept.Length ? kept[j] : '\0';
                if (IsPersianLetter(before) && JoinsNext(before) && IsPersianLetter(after)) folded.Append(Zwnj);
                i = j - 1;
                continue;
            }
            if (c == ' ' && (folded.Length == 0 || folded[^1] == ' ')) continue;
            folded.Append(c);
        }
        while (folded.Length > 0 && folded[^1] == ' ') folded.Length--;
        // Removing characters can bring a base letter next to a mark it composes with.
        return folded.ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>Unicode's default-ignorable code points (format characters, joiners, bidi marks
    /// and controls, variation selectors, fillers, tags), which draw nothing.</summary>
    private static bool IsInvisible(Rune r)
    {
        var v = r.Value;
        return Rune.GetUnicodeCategory(r) == UnicodeCategory.Format
            || v is 0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x3164 or 0xFFA0
            || v is >= 0x180B and <= 0x180F
            || v is >= 0x200B and <= 0x200F
            || v is >= 0x202A and <= 0x202E
            || v is >= 0x2060 and <= 0x206F
            || v is >= 0xFE00 and <= 0xFE0F
            || v is 0xFEFF
            || v is >= 0x1BCA0 and <= 0x1BCA3
            || v is >= 0x1D173 and <= 0x1D17A
            || v is >= 0xE0000 and <= 0xE0FFF;
    }

    private static bool IsPersianLetter(char c) =>
        (c is >= '\u0620' and <= '\u064A' or >= '\u066E' and <= '\u06D3' or '\u06D5' or >= '\u06FA' and <= '\u06FC' or '\u06FF')
        && CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.OtherLetter;

    /// <summary>Whether the letter takes a joined form towards the next letter; alef, dal, zal,
    /// reh, zain, jeh, waw and their kin never do, so a non-joiner after them is invisible.</summary>
    private static bool JoinsNext(char c) => c switch
    {
        '\u0621' or '\u0622' or '\u0623' or '\u0624' or '\u0625' or '\u0627' or '\u0629' or '\u062F' or '\u0630'
            or '\u0631' or '\u0632' or '\u0648' or '\u0671' or '\u0672' or '\u0673' or '\u0675' or '\u0676' or '\u0677'
            or '\u0688' or '\u0689' or '\u068A' or '\u068B' or '\u068C' or '\u068D' or '\u068E' or '\u068F' or '\u0690'
            or '\u0691' or '\u0692' or '\u0693' or '\u0694' or '\u0695' or '\u0696' or '\u0697' or '\u0698' or '\u0699'
            or '\u06C0' or '\u06C3' or '\u06C4' or '\u06C5' or '\u06C6' or '\u06C7' or '\u06C8' or '\u06C9' or '\u06CA'
            or '\u06CB' or '\u06CD' or '\u06CF' or '\u06D2' or '\u06D3' or '\u06D5' => false,
        _ => true,
    };
}
