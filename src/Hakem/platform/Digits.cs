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

    /// <summary>
    /// A text the game wrote with numbers in it (a rule, a prize, a limit), every number in the
    /// chosen digits whichever it was written in. Digits joined to a Latin letter are part of a
    /// name (the key F11, SHA-256) and stay as they are.
    /// </summary>
    public static string In(Engine e, string text)
    {
        bool persian = PersianFor(e);
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length;)
        {
            if (!IsDigit(chars[i])) { i++; continue; }
            int end = i;
            while (end < chars.Length && IsDigit(chars[end])) end++;
            bool name = (i > 0 && (IsLatinLetter(chars[i - 1]) || chars[i - 1] == '-')) || (end < chars.Length && IsLatinLetter(chars[end]));
            for (; i < end; i++)
                if (!name) chars[i] = persian ? ToPersian(chars[i]) : ToLatin(chars[i]);
        }
        return new string(chars);
    }

    static bool IsDigit(char c) => c is >= '0' and <= '9' or >= '۰' and <= '۹';
    static bool IsLatinLetter(char c) => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z';
    static char ToPersian(char c) => c is >= '0' and <= '9' ? (char)('۰' + (c - '0')) : c;
    static char ToLatin(char c) => c is >= '۰' and <= '۹' ? (char)('0' + (c - '۰')) : c;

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

/// <summary>
/// Keeps the text the game wrote on a label (a prize, a rule) in the chosen digits, when the
/// player changes them with the label on the screen.
/// </summary>
public sealed class DigitsText : Component
{
    public string source = "";
    bool? persian;

    /// <summary>Writes <paramref name="label"/>'s text in the chosen digits now and whenever the choice changes.</summary>
    public static Label Follow(Label label)
    {
        var follow = label.gameObject.AddComponent(new DigitsText { source = label.text });
        follow.Write();
        return label;
    }

    protected internal override void Update() => Write();

    void Write()
    {
        bool now = Digits.PersianFor(Engine);
        if (persian == now || GetComponent<Label>() is not { } label) return;
        persian = now;
        label.text = Digits.In(Engine, source);
    }
}
