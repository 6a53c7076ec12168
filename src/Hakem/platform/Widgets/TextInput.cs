using System.Globalization;

namespace Hakem.Platform;

/// <summary>
/// A one-line text field. Typed text is appended at the end; the limit counts UTF-16 units,
/// as the service does, and never splits a letter.
/// </summary>
public sealed class TextInput : Component
{
    public string text = "";
    public int characterLimit = 16;
    public string placeholder = "";
    public float fontSize = 26;
    public Color color = Color.Black;
    public Color placeholderColor = new(120, 120, 120);
    public bool focused;
    public Action<string>? onChanged;

    /// <summary>What the field shows at <paramref name="time"/> (the clock its caret blinks by): the text, or the placeholder while empty.</summary>
    public FieldLook Look(double time)
    {
        bool empty = text.Length == 0;
        var (shown, ink) = empty ? (placeholder, placeholderColor) : (text, color);
        LabelLook? words = shown.Length == 0 || ink.A == 0 ? null : new LabelLook(shown, fontSize, ink, false, TextAlign.Right, false, false, false);
        return new FieldLook(words, empty, fontSize, color, focused, focused && Redraw.CaretVisible(time));
    }

    public void Type(string typed)
    {
        string before = text;
        foreach (var ch in TextElementExtensions.GetTextElementEnumeratorOf(typed))
        {
            if (ch.Length == 0 || char.IsControl(ch[0])) continue;
            if (characterLimit > 0 && text.Length + ch.Length > characterLimit) break;
            text += ch;
        }
        if (text != before) onChanged?.Invoke(text);
    }

    public void Backspace()
    {
        if (text.Length == 0) return;
        var si = new StringInfo(text);
        text = si.LengthInTextElements <= 1 ? "" : si.SubstringByTextElements(0, si.LengthInTextElements - 1);
        onChanged?.Invoke(text);
    }
}

static class TextElementExtensions
{
    public static IEnumerable<string> GetTextElementEnumeratorOf(string s)
    {
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) yield return (string)e.Current;
    }
}
