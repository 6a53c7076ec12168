/*
 * Draws strings onto pictures by two routes that share one lazily loaded font set. Centered lays
 * out a RichTextKit block, which takes care of shaping, right-to-left order and wrapping, while
 * Glyphs draws plain SkiaSharp text placed by its measured ink.
 */
using Hakem.Desktop.Rendering;
using SkiaSharp;
using Topten.RichTextKit;

namespace Hakem.Desktop.Art;

/// <summary>Text inside generated pictures, in the game's font, Persian shaped right to left.</summary>
public static class ArtText
{
    static readonly Lazy<Fonts> fonts = new(() => new Fonts(Fonts.DefaultDir));

    public static SKTypeface Bold => fonts.Value.bold;
    public static SKTypeface Regular => fonts.Value.regular;

    /// <summary>Text centred on (cx, cy), wrapped to <paramref name="maxWidth"/>.</summary>
    public static void Centered(SKCanvas c, string text, float cx, float cy, float size, SKColor color, bool bold = true, float maxWidth = 0, SKColor? halo = null)
    {
        var tb = Block(text, size, color, bold, maxWidth);
        // With a wrap width the lines are centred inside that width, so the whole box is placed
        // around cx: cx 500 and maxWidth 900 put its left edge at 50.
        float w = maxWidth > 0 ? maxWidth : tb.MeasuredWidth;
        var at = new SKPoint(cx - w / 2f, cy - tb.MeasuredHeight / 2f);
        if (halo is SKColor hc)
        {
            // Colour is part of the text style, so the halo needs its own block. The blur is
            // applied when Restore composites the layer, before the sharp text goes on top.
            var hb = Block(text, size, hc, bold, maxWidth);
            using var paint = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(size * 0.08f, size * 0.08f) };
            c.SaveLayer(paint);
            hb.Paint(c, new SKPoint(at.X + size * 0.03f, at.Y + size * 0.06f));
            c.Restore();
        }
        tb.Paint(c, at);
    }

    static TextBlock Block(string text, float size, SKColor color, bool bold, float maxWidth)
    {
        var tb = new TextBlock
        {
            FontMapper = fonts.Value,
            MaxWidth = maxWidth > 0 ? maxWidth : null,
            Alignment = TextAlignment.Center,
            BaseDirection = TextDirection.RTL,
        };
        tb.AddText(text, new Style { FontFamily = "Vazirmatn", FontSize = size, FontWeight = bold ? 700 : 400, TextColor = color });
        return tb;
    }

    /// <summary>A short Latin string (a card index) centred on (cx, cy) by its ink bounds.</summary>
    public static void Glyphs(SKCanvas c, string text, float cx, float cy, float size, SKColor color, float squeeze = 1f)
    {
        using var font = new SKFont(Bold, size) { Edging = SKFontEdging.Antialias, ScaleX = squeeze };
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        font.MeasureText(text, out var bounds, paint);
        // Bounds are relative to the baseline origin: ink from -30 to 0 has MidY -15, so the
        // baseline lands 15 below cy.
        c.DrawText(text, cx - bounds.MidX, cy - bounds.MidY, SKTextAlign.Left, font, paint);
    }
}
