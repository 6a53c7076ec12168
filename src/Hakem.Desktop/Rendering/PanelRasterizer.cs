using Hakem.Platform;
using SkiaSharp;

namespace Hakem.Desktop.Rendering;

/// <summary>Rounded, gradient or bordered panels drawn with Skia at their size on screen.</summary>
public static class PanelRasterizer
{
    /// <summary>A panel's look drawn <paramref name="scale"/> pixels a layout unit, in a bitmap of that size; the look's light plays no part.</summary>
    public readonly record struct Request(PanelLook look, float scale, int width, int height)
    {
        public Color top => look.top;
        public Color bottom => look.bottom;
        public Color border => look.border;
        public float borderWidth => look.borderWidth * scale;
    }

    /// <summary>
    /// Whether the panel is a plain rectangle's vertical gradient, the same in every column:
    /// <see cref="Draw"/> then draws one column of it, which a quad as wide as the panel
    /// stretches across (a window-sized panel, which every screen and every window size has,
    /// took 7-8 ms to shade whole and 3.5 MB as a texture at 1280x720).
    /// </summary>
    public static bool OneColumn(in Request r) => r.top != r.bottom && r.look.radius * r.scale <= 0 && !r.look.Bordered && r.width > 1;

    /// <summary>The panel's pixels, <see cref="Request.width"/> x <see cref="Request.height"/>; one column of them when <see cref="OneColumn"/>.</summary>
    public static SKBitmap Draw(in Request r)
    {
        if (OneColumn(r)) return Column(r);
        var bmp = new SKBitmap(new SKImageInfo(r.width, r.height, SKColorType.Rgba8888, SKAlphaType.Premul));
        float radius = MathF.Min(r.look.radius * r.scale, MathF.Min(r.width, r.height) / 2f);
        bool bordered = r.look.Bordered;
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        var rect = new SKRect(0, 0, r.width, r.height);
        using (var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill })
        {
            if (r.top != r.bottom) fill.Shader = Gradient(r);
            else fill.Color = Sk(r.top);
            canvas.DrawRoundRect(rect, radius, radius, fill);
        }
        if (bordered)
        {
            float half = r.borderWidth / 2f;
            var inner = new SKRect(half, half, r.width - half, r.height - half);
            float ir = MathF.Max(0, radius - half);
            using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r.borderWidth, Color = Sk(r.border) };
            canvas.DrawRoundRect(inner, ir, ir, stroke);
        }
        return bmp;
    }

    public static SKColor Sk(Color c) => new(c.R, c.G, c.B, c.A);

    static SKShader Gradient(in Request r) =>
        SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, r.height), [Sk(r.top), Sk(r.bottom)], SKShaderTileMode.Clamp);

    static SKBitmap Column(in Request r)
    {
        var column = new SKBitmap(new SKImageInfo(1, r.height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(column);
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Shader = Gradient(r) };
        canvas.Clear(SKColors.Transparent);
        canvas.DrawRect(new SKRect(0, 0, 1, r.height), fill);
        return column;
    }
}
