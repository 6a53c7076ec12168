namespace Hakem.Platform;

public enum TextAlign { Right, Center, Left }

/// <summary>
/// A text label. Text is laid out right to left unless <see cref="leftToRight"/> is set, which
/// labels of digits and slashes such as "4  /  1" need to keep their order.
/// </summary>
public sealed class Label : Component
{
    public string text = "";
    public float fontSize = 24;
    public Color color = Color.White;
    public bool bold;
    public TextAlign align = TextAlign.Center;
    public bool leftToRight;
    /// <summary>A soft shadow behind the glyphs, for text over busy pictures.</summary>
    public bool shadow;
    public bool enabled = true;
    /// <summary>A text too wide for one line of the box is drawn smaller instead of wrapping (names).</summary>
    public bool shrinkToFit;

    /// <summary>What the label shows now; null when it shows nothing.</summary>
    public LabelLook? Look() => !enabled || text.Length == 0 || color.A == 0 ? null
        : new LabelLook(text, fontSize, color, bold, align, leftToRight, shadow, shrinkToFit);
}
