/*
 * Paints a portrait in layers from back to front, all inside a circular clip: background,
 * shoulders and neck, scarf, face, hair, then the features. The number n picks the colours and the
 * parts that differ, while the shared parts are placed as fractions of the circle radius and the
 * head radius. Because later shapes hide earlier ones, the drawing order is part of the picture.
 * The clip is lifted before the white ring is drawn round the edge.
 */
using SkiaSharp;

namespace Hakem.Desktop.Art;

/// <summary>Three round character portraits: a young man, a woman with a scarf, a grandfather with glasses.</summary>
public static class AvatarArt
{
    /// <summary>
    /// Any n other than 1 and 2 gets the third look's colours, hair and beard, but the glasses need
    /// n to be exactly 3.
    /// </summary>
    public static void Draw(SKCanvas c, int w, int h, int n)
    {
        // A 256 by 256 canvas gives a centre of 128 and a radius of 126.
        float cx = w / 2f, cy = h / 2f, r = MathF.Min(w, h) / 2f - 2;
        var (bgTop, bgBottom) = n switch
        {
            1 => (new SKColor(0x64, 0xB5, 0xF6), new SKColor(0x1E, 0x63, 0xB0)),
            2 => (new SKColor(0xF4, 0x8F, 0xB1), new SKColor(0xAD, 0x14, 0x57)),
            _ => (new SKColor(0xAE, 0xD5, 0x81), new SKColor(0x38, 0x8E, 0x3C)),
        };
        using var p = new SKPaint { IsAntialias = true };
        c.Save();
        c.ClipPath(Circle(cx, cy, r), antialias: true);
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [bgTop, bgBottom], SKShaderTileMode.Clamp);
        c.DrawCircle(cx, cy, r, p);
        // A paint's shader takes precedence over its colour, so it has to go before the flat fills
        // below.
        p.Shader = null;

        var skin = n switch { 1 => new SKColor(0xF1, 0xC2, 0x9B), 2 => new SKColor(0xF8, 0xD5, 0xB5), _ => new SKColor(0xE0, 0xAC, 0x85) };
        var shirt = n switch { 1 => new SKColor(0xFF, 0xB3, 0x00), 2 => new SKColor(0x7E, 0x57, 0xC2), _ => new SKColor(0x5D, 0x40, 0x37) };
        float headR = r * 0.34f, headY = cy - r * 0.08f;

        // Shoulders.
        p.Color = shirt;
        // The oval reaches 1.5 r below the centre; the circular clip cuts off what lies outside
        // the portrait.
        c.DrawOval(new SKRect(cx - r * 0.75f, cy + r * 0.42f, cx + r * 0.75f, cy + r * 1.5f), p);
        p.Color = skin;
        // The neck starts under the chin and runs slightly into the shirt. At r 126 it ends near y
        // 183 while the shoulders begin near 181, so no gap shows.
        c.DrawRect(cx - headR * 0.35f, headY + headR * 0.7f, headR * 0.7f, r * 0.28f, p);

        if (n == 2)
        {
            // Scarf behind and around the face.
            p.Color = new SKColor(0x26, 0xA6, 0x9A);
            // Drawn before the face, which then covers the middle and leaves a rim of scarf about
            // a third of headR wide at the sides. The second oval wraps the neck.
            c.DrawOval(new SKRect(cx - headR * 1.35f, headY - headR * 1.35f, cx + headR * 1.35f, headY + headR * 1.55f), p);
            c.DrawOval(new SKRect(cx - r * 0.55f, cy + r * 0.35f, cx + r * 0.55f, cy + r * 0.8f), p);
        }
        // Ears and face.
        p.Color = skin;
        if (n != 2)
        {
            // The ears are centred almost on the face's edge, so the face oval drawn next hides
            // their inner halves.
            c.DrawCircle(cx - headR * 0.98f, headY + headR * 0.1f, headR * 0.22f, p);
            c.DrawCircle(cx + headR * 0.98f, headY + headR * 0.1f, headR * 0.22f, p);
        }
        c.DrawOval(new SKRect(cx - headR, headY - headR * 1.05f, cx + headR, headY + headR * 1.05f), p);

        // Hair.
        if (n == 1)
        {
            p.Color = new SKColor(0x3E, 0x27, 0x23);
            var hair = new SKPath();
            hair.MoveTo(cx - headR * 1.02f, headY - headR * 0.1f);
            // This curve goes over the head and the two below come back as the fringe. Its top is
            // about 1.19 headR above headY, clear of the face's 1.05, so no scalp shows.
            hair.CubicTo(cx - headR * 1.2f, headY - headR * 1.5f, cx + headR * 1.2f, headY - headR * 1.6f, cx + headR * 1.02f, headY - headR * 0.1f);
            hair.QuadTo(cx + headR * 0.5f, headY - headR * 0.75f, cx - headR * 0.2f, headY - headR * 0.6f);
            hair.QuadTo(cx - headR * 0.7f, headY - headR * 0.5f, cx - headR * 1.02f, headY - headR * 0.1f);
            c.DrawPath(hair, p);
        }
        else if (n == 2)
        {
            p.Color = new SKColor(0x26, 0xA6, 0x9A);
            var band = new SKPath();
            band.MoveTo(cx - headR * 1.05f, headY - headR * 0.15f);
            band.QuadTo(cx, headY - headR * 1.6f, cx + headR * 1.05f, headY - headR * 0.15f);
            band.QuadTo(cx, headY - headR * 1.05f, cx - headR * 1.05f, headY - headR * 0.15f);
            c.DrawPath(band, p);
            p.Color = new SKColor(0x5D, 0x40, 0x37);
            // Painted after the band, off centre, so that a lock of hair shows over the front of
            // the scarf.
            c.DrawOval(new SKRect(cx - headR * 0.7f, headY - headR * 0.95f, cx + headR * 0.4f, headY - headR * 0.55f), p);
        }
        else
        {
            p.Color = new SKColor(0xE0, 0xE0, 0xE0);
            c.DrawOval(new SKRect(cx - headR * 1.1f, headY - headR * 0.5f, cx - headR * 0.6f, headY + headR * 0.3f), p);
            c.DrawOval(new SKRect(cx + headR * 0.6f, headY - headR * 0.5f, cx + headR * 1.1f, headY + headR * 0.3f), p);
            var beard = new SKPath();
            beard.MoveTo(cx - headR * 0.95f, headY + headR * 0.15f);
            // The beard covers roughly 0.45 to 1.24 headR below headY in the middle. The smile
            // dips to 0.55, so it has to be drawn after the beard to stay visible.
            beard.CubicTo(cx - headR * 0.9f, headY + headR * 1.6f, cx + headR * 0.9f, headY + headR * 1.6f, cx + headR * 0.95f, headY + headR * 0.15f);
            beard.QuadTo(cx, headY + headR * 0.75f, cx - headR * 0.95f, headY + headR * 0.15f);
            c.DrawPath(beard, p);
        }

        // Eyes, cheeks, smile.
        float eyeY = headY - headR * 0.05f, eyeDx = headR * 0.4f;
        p.Color = new SKColor(0x2B, 0x1B, 0x17);
        c.DrawCircle(cx - eyeDx, eyeY, headR * 0.11f, p);
        c.DrawCircle(cx + eyeDx, eyeY, headR * 0.11f, p);
        p.Color = SKColors.White;
        // Both highlights shift the same way, up and to the right, as if lit by one source.
        c.DrawCircle(cx - eyeDx + headR * 0.04f, eyeY - headR * 0.04f, headR * 0.035f, p);
        c.DrawCircle(cx + eyeDx + headR * 0.04f, eyeY - headR * 0.04f, headR * 0.035f, p);
        p.Color = new SKColor(0xFF, 0x70, 0x70, 90);
        c.DrawCircle(cx - headR * 0.6f, headY + headR * 0.3f, headR * 0.16f, p);
        c.DrawCircle(cx + headR * 0.6f, headY + headR * 0.3f, headR * 0.16f, p);
        using (var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = headR * 0.09f, StrokeCap = SKStrokeCap.Round, Color = new SKColor(0x8D, 0x3B, 0x2E) })
        {
            // Angles run clockwise from the right, so 20 to 160 degrees is the lower part of the
            // oval, a smile.
            c.DrawArc(new SKRect(cx - headR * 0.38f, headY + headR * 0.05f, cx + headR * 0.38f, headY + headR * 0.55f), 20, 140, false, line);
            if (n == 3)
            {
                // Round glasses.
                line.Color = new SKColor(0x42, 0x42, 0x42);
                line.StrokeWidth = headR * 0.06f;
                c.DrawCircle(cx - eyeDx, eyeY, headR * 0.24f, line);
                c.DrawCircle(cx + eyeDx, eyeY, headR * 0.24f, line);
                // The bridge joins the inner rims: 0.4 less 0.24 leaves 0.16 headR on each side of
                // the centre.
                c.DrawLine(cx - eyeDx + headR * 0.24f, eyeY, cx + eyeDx - headR * 0.24f, eyeY, line);
            }
        }
        c.Restore();
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(255, 255, 255, 200) };
        // A 3 pixel stroke centred at r - 1.5 has its outer edge exactly on r, over the edge of
        // the clipped portrait.
        c.DrawCircle(cx, cy, r - 1.5f, ring);
    }

    static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }
}
