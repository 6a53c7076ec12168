using System.Globalization;
using System.Text;

namespace Hakem.Service;

/// <summary>
/// The confusable skeleton of Unicode's security mechanisms (UTS #39, section 4): two strings
/// that look alike in every script Unicode lists (Latin o, Cyrillic о, Greek ο, Arabic ه, ە and ٥,
/// Persian ۵, digit 0...) have the same skeleton. The mapping is Unicode's own confusables data,
/// read from Names/confusables.txt (see make-confusables.py beside it for where it comes from).
/// </summary>
/// <remarks>
/// For names the skeleton is taken a little wider than the standard's: compatibility forms
/// first (NFKD: fullwidth and presentation forms are their letters), case folded, and the Arabic
/// marks that do not change a letter's identity for a reader (harakat, the superscript alef) and
/// the tatweel dropped, since a name with them reads as the same name.
/// </remarks>
internal static class NameSkeleton
{
    private static readonly Lazy<Dictionary<int, string>> Map = new(Load);

    public static string Of(string text)
    {
        var b = new StringBuilder(text.Length);
        foreach (var r in Strip(text.Normalize(NormalizationForm.FormKD)).EnumerateRunes())
        {
            // Case and look-alikes pull apart (I looks like l, yet is i's capital): each letter
            // takes the first, in ordinal order, of the forms its own, its small and its capital
            // letter reach, so that case still never tells two names apart.
            var best = Settle(r.ToString());
            foreach (var other in new[] { Rune.ToLowerInvariant(r), Rune.ToUpperInvariant(r) })
            {
                if (other == r) continue;
                var form = Settle(other.ToString());
                if (string.CompareOrdinal(form, best) < 0) best = form;
            }
            b.Append(best);
        }
        return b.ToString();
    }

    /// <summary>The letter mapped to its prototype, in small letters, again until nothing changes
    /// (prototypes can be capitals: 0 is O, or decompose further).</summary>
    private static string Settle(string s)
    {
        for (var round = 0; round < 4; round++)
        {
            var next = Strip(Mapped(s).Normalize(NormalizationForm.FormKD).ToLowerInvariant());
            if (next == s) break;
            s = next;
        }
        return s;
    }

    private static string Mapped(string s)
    {
        var map = Map.Value;
        var b = new StringBuilder(s.Length);
        foreach (var r in s.EnumerateRunes())
        {
            if (map.TryGetValue(r.Value, out var to)) b.Append(to);
            else b.Append(r.ToString());
        }
        return b.ToString();
    }

    private static string Strip(string s)
    {
        var b = new StringBuilder(s.Length);
        foreach (var r in s.EnumerateRunes())
        {
            var v = r.Value;
            if (v == 0x0640 || v is >= 0x064B and <= 0x065F || v == 0x0670) continue;
            if (Rune.GetUnicodeCategory(r) == UnicodeCategory.Format) continue;
            b.Append(r.ToString());
        }
        return b.ToString();
    }

    private static Dictionary<int, string> Load()
    {
        using var stream = typeof(NameSkeleton).Assembly.GetManifestResourceStream("Hakem.Service.Names.confusables.txt")
            ?? throw new InvalidOperationException("the confusables table is missing from the assembly");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var map = new Dictionary<int, string>(6400);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var space = line.IndexOf(' ');
            var from = int.Parse(line.AsSpan(0, space), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var to = new StringBuilder();
            foreach (var part in line[(space + 1)..].Split('.'))
                to.Append(char.ConvertFromUtf32(int.Parse(part, NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
            map[from] = to.ToString();
        }
        return map;
    }
}
