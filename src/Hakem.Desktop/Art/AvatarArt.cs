/*
 * Paints one of three fixed portraits, chosen by number, with each measure taken from the canvas
 * size so that the picture scales. Draw works from back to front on one shared fill paint: ground,
 * shoulders and neck, scarf, ears and face, hair or beard, then features and ring. Later shapes
 * hide the edges of earlier ones, so the order of the steps is part of the picture. The Portrait
 * helpers supply the parts that FaceArt's portraits use as well.
 */
using SkiaSharp;

namespace Hakem.Desktop.Art;

/// <summary>Three round character portraits: a young man, a woman with a scarf, a grandfather with glasses.</summary>
public static class AvatarArt
{
    public static void Draw(SKCanvas c, int w, int h, int n)
    {
        // The radius stops two pixels short of the nearer canvas edge: a 256 by 256 canvas gives
        // 126, and from that a head radius of about 43.
        float cx = w / 2f, cy = h / 2f, r = MathF.Min(w, h) / 2f - 2;
        var (bgTop, bgBottom) = n switch
        {
            1 => (new SKColor(0x64, 0xB5, 0xF6), new SKColor(0x1E, 0x63, 0xB0)),
            2 => (new SKColor(0xF4, 0x8F, 0xB1), new SKColor(0xAD, 0x14, 0x57)),
            _ => (new SKColor(0xAE, 0xD5, 0x81), new SKColor(0x38, 0x8E, 0x3C)),
        };
        using var p = new SKPaint { IsAntialias = true };
        Portrait.Ground(c, p, cx, cy, r, h, bgTop, bgBottom);

        var skin = n switch { 1 => new SKColor(0xF1, 0xC2, 0x9B), 2 => new SKColor(0xF8, 0xD5, 0xB5), _ => new SKColor(0xE0, 0xAC, 0x85) };
        var shirt = n switch { 1 => new SKColor(0xFF, 0xB3, 0x00), 2 => new SKColor(0x7E, 0x57, 0xC2), _ => new SKColor(0x5D, 0x40, 0x37) };
        float headR = r * 0.34f, headY = cy - r * 0.08f;

        // Shoulders.
        p.Color = shirt;
        c.DrawOval(new SKRect(cx - r * 0.75f, cy + r * 0.42f, cx + r * 0.75f, cy + r * 1.5f), p);
        p.Color = skin;
        // The neck starts inside the face and ends inside the shirt, so no gap shows: at 256
        // pixels it runs from about 148 to 183, while the chin is at 163 and the shirt begins at
        // 181.
        c.DrawRect(cx - headR * 0.35f, headY + headR * 0.7f, headR * 0.7f, r * 0.28f, p);

        if (n == 2)
        {
            // Scarf behind and around the face.
            p.Color = new SKColor(0x26, 0xA6, 0x9A);
            c.DrawOval(new SKRect(cx - headR * 1.35f, headY - headR * 1.35f, cx + headR * 1.35f, headY + headR * 1.55f), p);
            c.DrawOval(new SKRect(cx - r * 0.55f, cy + r * 0.35f, cx + r * 0.55f, cy + r * 0.8f), p);
        }
        // Ears and face.
        p.Color = skin;
        // Ears reach 1.2 head radii from the centre and the scarf 1.35, so ears painted at this
        // point would lie on top of the scarf.
        if (n != 2)
        {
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
            // A quadratic curve goes only halfway to its control point: with ends at 0.15 and
            // control at 1.6, the band's upper edge peaks at 0.875 head radii above the centre.
            band.QuadTo(cx, headY - headR * 1.6f, cx + headR * 1.05f, headY - headR * 0.15f);
            band.QuadTo(cx, headY - headR * 1.05f, cx - headR * 1.05f, headY - headR * 0.15f);
            c.DrawPath(band, p);
            p.Color = new SKColor(0x5D, 0x40, 0x37);
            c.DrawOval(new SKRect(cx - headR * 0.7f, headY - headR * 0.95f, cx + headR * 0.4f, headY - headR * 0.55f), p);
        }
        else
        {
            p.Color = new SKColor(0xE0, 0xE0, 0xE0);
            c.DrawOval(new SKRect(cx - headR * 1.1f, headY - headR * 0.5f, cx - headR * 0.6f, headY + headR * 0.3f), p);
            c.DrawOval(new SKRect(cx + headR * 0.6f, headY - headR * 0.5f, cx + headR * 1.1f, headY + headR * 0.3f), p);
            var beard = new SKPath();
            beard.MoveTo(cx - headR * 0.95f, headY + headR * 0.15f);
            beard.CubicTo(cx - headR * 0.9f, headY + headR * 1.6f, cx + headR * 0.9f, headY + headR * 1.6f, cx + headR * 0.95f, headY + headR * 0.15f);
            // The beard's upper edge dips to 0.45 head radii below the centre at the middle,
            // leaving the cheeks and upper lip bare.
            beard.QuadTo(cx, headY + headR * 0.75f, cx - headR * 0.95f, headY + headR * 0.15f);
            c.DrawPath(beard, p);
        }

        // Eyes, cheeks, smile.
        Portrait.EyesAndCheeks(c, p, cx, headY, headR, 90);
        // The features come after hair and beard so that these cannot cover them; smile and
        // glasses share this one stroke paint.
        using (var line = Portrait.Line(headR))
        {
            Portrait.Smile(c, line, cx, headY, headR);
            if (n == 3) Portrait.Glasses(c, line, cx, headY, headR);
        }
        Portrait.Ring(c, cx, cy, r);
    }
}
