using SkiaSharp;

namespace Hakem.Desktop.Art;

/// <summary>
/// The program's icon for launchers and window lists: the logo's green plate and gold edge with
/// a spade, square. The logo's word cannot be read at 16-48 pixels, so the icon carries a pip;
/// from 64 pixels up a small red heart joins it, the game's two colours.
/// </summary>
public static class IconArt
{
    static readonly SKColor Gold = new(0xF2, 0xC1, 0x4E);
    static readonly SKColor Cream = new(0xFF, 0xF6, 0xE0);
    static readonly SKColor Red = new(0xEF, 0x53, 0x50);

    public static void Draw(SKCanvas c, int w, int h)
    {
        float s = MathF.Min(w, h);
        using var p = new SKPaint { IsAntialias = true };
        // Launchers put icons on light and dark panels alike: a thin margin and a faint shadow
        // keep the plate's edge visible on both, and cost nothing at the small sizes.
        float margin = MathF.Max(1f, s * 0.04f);
        var plate = new SKRect(margin, margin, s - margin, s - margin);
        float radius = s * 0.2f;
        if (s >= 48)
        {
            p.Color = new SKColor(0, 0, 0, 80);
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.015f);
            c.DrawRoundRect(new SKRect(plate.Left, plate.Top + s * 0.01f, plate.Right, plate.Bottom + s * 0.01f), radius, radius, p);
            p.MaskFilter = null;
        }
        // A paint's colour also scales its shader's alpha: opaque, or the plate lets the panel through.
        p.Color = SKColors.White;
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, plate.Top), new SKPoint(0, plate.Bottom), [new SKColor(0x1B, 0x5E, 0x3A), new SKColor(0x0B, 0x2E, 0x1C)], SKShaderTileMode.Clamp);
        c.DrawRoundRect(plate, radius, radius, p);
        p.Shader = null;
        p.Style = SKPaintStyle.Stroke;
        p.StrokeWidth = MathF.Max(1f, s * 0.035f);
        p.Color = Gold;
        var edge = plate;
        edge.Inflate(-p.StrokeWidth / 2, -p.StrokeWidth / 2);
        c.DrawRoundRect(edge, radius, radius, p);
        if (s >= 64)
        {
            SuitArt.Pip(c, SuitArt.Suit.Spades, s * 0.45f, s * 0.47f, s * 0.52f, Cream);
            SuitArt.Pip(c, SuitArt.Suit.Hearts, s * 0.7f, s * 0.68f, s * 0.26f, Red);
        }
        else SuitArt.Pip(c, SuitArt.Suit.Spades, s * 0.5f, s * 0.5f, s * 0.6f, Cream);
    }

    /// <summary>The icon as a PNG file of <paramref name="size"/> pixels square.</summary>
    public static void WritePng(int size, string file)
    {
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("no drawing surface of " + size + " pixels");
        surface.Canvas.Clear(SKColors.Transparent);
        Draw(surface.Canvas, size, size);
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir is not null) Directory.CreateDirectory(dir);
        using var f = File.Create(file);
        png.SaveTo(f);
    }
}
