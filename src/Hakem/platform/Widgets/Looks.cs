namespace Hakem.Platform;

// What each kind of widget shows, as one value: the redraw decision compares these, the desktop
// renderer draws from them and its texture caches key on them. A property that changes pixels
// belongs in its widget's look and nowhere else, so the three cannot disagree about it.

/// <summary>What a panel shows: its fill from top to bottom, corners, border, and the light a hovered button's panel takes.</summary>
public readonly record struct PanelLook(Color top, Color bottom, float radius, Color border, float borderWidth, bool lit)
{
    /// <summary>A plain rectangle of one colour: a tinted quad, no bitmap.</summary>
    public bool Plain => radius <= 0 && (borderWidth <= 0 || border.A == 0) && bottom == top;

    public bool Bordered => borderWidth > 0 && border.A > 0;
}

/// <summary>What an image shows: the picture (and the pixels it holds now: a picture painted later looks different), its tint and fit.</summary>
public readonly record struct ImageLook(Picture picture, object? pixels, Color tint, ImageFit fit);

/// <summary>What a label shows; a text field's text is drawn as one too.</summary>
public readonly record struct LabelLook(string text, float fontSize, Color color, bool bold, TextAlign align, bool leftToRight, bool shadow, bool shrinkToFit);

/// <summary>
/// What a text field shows: its words (the text, or the placeholder while it is empty) and,
/// while focused, its frame and the caret in its blink, of the text's size and colour.
/// </summary>
public readonly record struct FieldLook(LabelLook? words, bool empty, float fontSize, Color ink, bool focused, bool caret)
{
    /// <summary>Room left between the field's edges and its text, layout units.</summary>
    public const float Pad = 10f;
}

/// <summary>
/// The look of any widget kind, for code that keeps looks of several kinds side by side (the
/// redraw decision's items); only the field of its kind is set. A value, not a boxed object, so
/// that comparing a frame with the last allocates nothing.
/// </summary>
public readonly record struct WidgetLook(PanelLook panel, ImageLook image, LabelLook label, FieldLook field)
{
    public static implicit operator WidgetLook(PanelLook l) => new(l, default, default, default);
    public static implicit operator WidgetLook(ImageLook l) => new(default, l, default, default);
    public static implicit operator WidgetLook(LabelLook l) => new(default, default, l, default);
    public static implicit operator WidgetLook(FieldLook l) => new(default, default, default, l);
}
