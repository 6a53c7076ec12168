using SkiaSharp;

namespace Hakem.Desktop.Art;

/// <summary>
/// What every avatar shares, whoever it shows (<see cref="AvatarArt"/>'s first three and
/// <see cref="FaceArt"/>'s others): a round two-tone ground the portrait is clipped to, the
/// eyes and cheeks, the smile, round glasses, and the white ring around it all.
/// </summary>
static class Portrait
{
    /// <summary>Clips the canvas to the portrait's circle and fills it from top to bottom; <see cref="Ring"/> ends the clip.</summary>
    public static void Ground(SKCanvas c, SKPaint p, float cx, float cy, float r, int h, SKColor top, SKColor bottom)
    {
        c.Save();
        using (var circle = new SKPath())
        {
            circle.AddCircle(cx, cy, r);
            c.ClipPath(circle, antialias: true);
        }
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [top, bottom], SKShaderTileMode.Clamp);
        c.DrawCircle(cx, cy, r, p);
        p.Shader = null;
    }

    /// <summary>The eyes' height on a head centred at <paramref name="headY"/>, and their distance from its middle.</summary>
    public static (float y, float dx) EyePlace(float headY, float headR) => (headY - headR * 0.05f, headR * 0.4f);

    /// <summary>Two dark eyes with a glint each, and rosy cheeks of <paramref name="cheekAlpha"/>.</summary>
    public static void EyesAndCheeks(SKCanvas c, SKPaint p, float cx, float headY, float headR, byte cheekAlpha)
    {
        var (eyeY, eyeDx) = EyePlace(headY, headR);
        p.Color = new SKColor(0x2B, 0x1B, 0x17);
        c.DrawCircle(cx - eyeDx, eyeY, headR * 0.11f, p);
        c.DrawCircle(cx + eyeDx, eyeY, headR * 0.11f, p);
        p.Color = SKColors.White;
        c.DrawCircle(cx - eyeDx + headR * 0.04f, eyeY - headR * 0.04f, headR * 0.035f, p);
        c.DrawCircle(cx + eyeDx + headR * 0.04f, eyeY - headR * 0.04f, headR * 0.035f, p);
        p.Color = new SKColor(0xFF, 0x70, 0x70, cheekAlpha);
        c.DrawCircle(cx - headR * 0.6f, headY + headR * 0.3f, headR * 0.16f, p);
        c.DrawCircle(cx + headR * 0.6f, headY + headR * 0.3f, headR * 0.16f, p);
    }

    /// <summary>The stroke the smile and the face's other lines are drawn with, in the smile's colour.</summary>
    public static SKPaint Line(float headR) =>
        new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = headR * 0.09f, StrokeCap = SKStrokeCap.Round, Color = new SKColor(0x8D, 0x3B, 0x2E) };

    public static void Smile(SKCanvas c, SKPaint line, float cx, float headY, float headR) =>
        c.DrawArc(new SKRect(cx - headR * 0.38f, headY + headR * 0.05f, cx + headR * 0.38f, headY + headR * 0.55f), 20, 140, false, line);

    /// <summary>Round glasses over the eyes, with <paramref name="line"/> set to their frame.</summary>
    public static void Glasses(SKCanvas c, SKPaint line, float cx, float headY, float headR)
    {
        var (eyeY, eyeDx) = EyePlace(headY, headR);
        line.Color = new SKColor(0x42, 0x42, 0x42);
        line.StrokeWidth = headR * 0.06f;
        c.DrawCircle(cx - eyeDx, eyeY, headR * 0.24f, line);
        c.DrawCircle(cx + eyeDx, eyeY, headR * 0.24f, line);
        c.DrawLine(cx - eyeDx + headR * 0.24f, eyeY, cx + eyeDx - headR * 0.24f, eyeY, line);
    }

    /// <summary>Ends <see cref="Ground"/>'s clip and rings the portrait in white.</summary>
    public static void Ring(SKCanvas c, float cx, float cy, float r)
    {
        c.Restore();
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(255, 255, 255, 200) };
        c.DrawCircle(cx, cy, r - 1.5f, ring);
    }
}
