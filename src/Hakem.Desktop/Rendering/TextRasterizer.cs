using Hakem.Platform;
using SkiaSharp;
using Topten.RichTextKit;

namespace Hakem.Desktop.Rendering;

/// <summary>
/// Lays text out with RichTextKit (bidi, shaping: Persian joins and runs right to left, Latin
/// and digits keep their order inside it) and paints it into a premultiplied bitmap.
/// </summary>
public sealed class TextRasterizer(Fonts fonts)
{
    public int rasterised;

    /// <summary>A label's look painted at <paramref name="pixelSize"/> (its font size on screen, shrunk to fit if it asks) in a bitmap of that size.</summary>
    public readonly record struct Request(LabelLook look, float pixelSize, int width, int height);

    TextBlock Block(string text, float pixelSize, Color color, bool bold, TextAlign align, bool leftToRight, float maxWidth)
    {
        var tb = new TextBlock
        {
            FontMapper = fonts,
            MaxWidth = maxWidth > 0 ? maxWidth : null,
            Alignment = align switch { TextAlign.Left => TextAlignment.Left, TextAlign.Right => TextAlignment.Right, _ => TextAlignment.Center },
            BaseDirection = leftToRight ? TextDirection.LTR : TextDirection.RTL,
        };
        tb.AddText(text, new Style
        {
            FontFamily = "Vazirmatn",
            FontSize = pixelSize,
            FontWeight = bold ? 700 : 400,
            TextColor = new SKColor(color.R, color.G, color.B, color.A),
        });
        return tb;
    }

    /// <summary>Width in pixels of one unwrapped line of the text.</summary>
    public float MeasureWidth(string text, float pixelSize, bool bold, bool leftToRight)
    {
        if (text.Length == 0) return 0;
        var tb = Block(text, pixelSize, Color.White, bold, TextAlign.Left, leftToRight, 0);
        return tb.MeasuredWidth;
    }

    readonly Dictionary<(string, float, bool, bool, int), float> fitted = [];

    /// <summary>
    /// The largest size, at most <paramref name="pixelSize"/>, at which the text fits one line of
    /// <paramref name="width"/> pixels; remembered, since a label asks every frame.
    /// </summary>
    public float FitSize(string text, float pixelSize, bool bold, bool leftToRight, int width)
    {
        var key = (text, pixelSize, bold, leftToRight, width);
        if (fitted.TryGetValue(key, out var size)) return size;
        size = pixelSize;
        float measured = MeasureWidth(text, pixelSize, bold, leftToRight);
        // A hair of room: the measured advance can round up by a pixel when painted.
        if (measured > width - 1 && measured > 0)
        {
            size = MathF.Floor(pixelSize * (width - 2) / measured * 4f) / 4f;
            while (size > 1 && MeasureWidth(text, size, bold, leftToRight) > width - 1) size -= 0.25f;
        }
        if (fitted.Count > 512) fitted.Clear();
        return fitted[key] = MathF.Max(1, size);
    }

    /// <summary>
    /// The text in a bitmap of the requested size, vertically centred and aligned across the
    /// width; lines too long for the width wrap. Null for nothing to draw.
    /// </summary>
    public SKBitmap? Draw(in Request r)
    {
        var l = r.look;
        if (l.text.Length == 0 || r.width <= 0 || r.height <= 0) return null;
        rasterised++;
        var tb = Block(l.text, r.pixelSize, l.color, l.bold, l.align, l.leftToRight, r.width);
        var bmp = new SKBitmap(new SKImageInfo(r.width, r.height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        float y = (r.height - tb.MeasuredHeight) / 2f;
        if (l.shadow)
        {
            var sh = Block(l.text, r.pixelSize, new Color(0, 0, 0, (byte)(l.color.A * 0.7f)), l.bold, l.align, l.leftToRight, r.width);
            float blur = MathF.Max(1f, r.pixelSize / 14f);
            using var paint = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(blur, blur) };
            canvas.SaveLayer(paint);
            sh.Paint(canvas, new SKPoint(blur * 0.6f, y + blur * 0.9f));
            canvas.Restore();
        }
        tb.Paint(canvas, new SKPoint(0, y));
        return bmp;
    }
}
