/*
 * Draws one of ten faces on a shared shaded disc, choosing eyes and mouth by number. The local
 * functions hold the reusable features and draw with two shared paints, p for fills and ink for
 * strokes. They expect p to be brown, so a case that recolours p sets it back before using them or
 * leaving the switch. A translucent highlight goes over each finished face.
 */
using SkiaSharp;

namespace Hakem.Desktop.Art;

/// <summary>Round faces for the table chat: 0-4 cheerful, 5-9 glum.</summary>
public static class EmojiArt
{
    public static void Draw(SKCanvas c, int w, int h, int n)
    {
        float cx = w / 2f, cy = h / 2f, r = MathF.Min(w, h) * 0.45f;
        using var p = new SKPaint { IsAntialias = true };
        // Face 7 alone has a red skin, to go with its slanted brows.
        var top = n == 7 ? new SKColor(0xFF, 0x8A, 0x65) : new SKColor(0xFF, 0xE0, 0x66);
        var bottom = n == 7 ? new SKColor(0xE5, 0x39, 0x35) : new SKColor(0xF9, 0xA8, 0x25);
        // The gradient's centre is 0.5 r from the disc's, so the farthest rim point is 1.5 r away,
        // inside the 1.6 r radius, and the shading never flattens out.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(cx - r * 0.3f, cy - r * 0.4f), r * 1.6f, [top, bottom], SKShaderTileMode.Clamp);
        c.DrawCircle(cx, cy, r, p);
        p.Shader = null;
        using var ink = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r * 0.09f, StrokeCap = SKStrokeCap.Round, Color = new SKColor(0x5D, 0x34, 0x12) };
        p.Color = new SKColor(0x5D, 0x34, 0x12);
        // Note the difference: ex is an offset to be added to or taken from cx, while ey is
        // already an absolute height.
        float ex = r * 0.36f, ey = cy - r * 0.2f;

        void Dots() { c.DrawOval(new SKRect(cx - ex - r * 0.09f, ey - r * 0.15f, cx - ex + r * 0.09f, ey + r * 0.15f), p); c.DrawOval(new SKRect(cx + ex - r * 0.09f, ey - r * 0.15f, cx + ex + r * 0.09f, ey + r * 0.15f), p); }
        // A larger depth makes the oval taller and so the mouth more curved: 0.6 gives 0.79 r of
        // height, 0.3 gives 0.67 r. The arc from 15 to 165 degrees is its lower side.
        void Smile(float depth) => c.DrawArc(new SKRect(cx - r * 0.5f, cy - r * 0.1f - depth * r * 0.3f, cx + r * 0.5f, cy + r * 0.45f + depth * r * 0.1f), 15, 150, false, ink);
        // Angles from 200 to 340 pass through 270, the top of the oval, so the mouth bends
        // downwards.
        void Frown() => c.DrawArc(new SKRect(cx - r * 0.42f, cy + r * 0.28f, cx + r * 0.42f, cy + r * 0.85f), 200, 140, false, ink);
        // A happy mouth has a flat top and a deep round bottom; otherwise it is a small upright
        // oval. The brown is put back for whatever p draws next.
        void OpenMouth(bool happy)
        {
            var m = new SKPath();
            if (happy)
            {
                m.MoveTo(cx - r * 0.5f, cy + r * 0.12f);
                m.QuadTo(cx, cy + r * 0.95f, cx + r * 0.5f, cy + r * 0.12f);
                m.Close();
            }
            else m.AddOval(new SKRect(cx - r * 0.18f, cy + r * 0.25f, cx + r * 0.18f, cy + r * 0.65f));
            p.Color = new SKColor(0x6D, 0x1B, 0x1B);
            c.DrawPath(m, p);
            p.Color = new SKColor(0x5D, 0x34, 0x12);
        }

        switch (n)
        {
            case 0: Dots(); Smile(0.6f); break;
            case 1:
                // Upper arcs in place of dots read as eyes closed in laughter.
                c.DrawArc(new SKRect(cx - ex - r * 0.15f, ey - r * 0.1f, cx - ex + r * 0.15f, ey + r * 0.15f), 200, 140, false, ink);
                c.DrawArc(new SKRect(cx + ex - r * 0.15f, ey - r * 0.1f, cx + ex + r * 0.15f, ey + r * 0.15f), 200, 140, false, ink);
                OpenMouth(true);
                break;
            case 2:
                c.DrawOval(new SKRect(cx - ex - r * 0.09f, ey - r * 0.15f, cx - ex + r * 0.09f, ey + r * 0.15f), p);
                // The flat stroke in place of the right eye makes a wink.
                c.DrawLine(cx + ex - r * 0.15f, ey, cx + ex + r * 0.15f, ey, ink);
                Smile(0.4f);
                break;
            case 3:
                p.Color = new SKColor(0xE5, 0x39, 0x35);
                // Pip takes its colour as an argument; p is changed just to hold the red and is
                // reset before the mouth.
                SuitArt.Pip(c, SuitArt.Suit.Hearts, cx - ex, ey, r * 0.4f, p.Color);
                SuitArt.Pip(c, SuitArt.Suit.Hearts, cx + ex, ey, r * 0.4f, p.Color);
                p.Color = new SKColor(0x5D, 0x34, 0x12);
                Smile(0.6f);
                break;
            case 4:
                p.Color = new SKColor(0x21, 0x21, 0x21);
                c.DrawRoundRect(new SKRect(cx - r * 0.75f, ey - r * 0.17f, cx - r * 0.06f, ey + r * 0.2f), r * 0.12f, r * 0.12f, p);
                c.DrawRoundRect(new SKRect(cx + r * 0.06f, ey - r * 0.17f, cx + r * 0.75f, ey + r * 0.2f), r * 0.12f, r * 0.12f, p);
                // The bridge reaches 0.1 r to each side while the lenses start at 0.06 r, so the
                // pieces overlap and look joined.
                c.DrawRect(cx - r * 0.1f, ey - r * 0.1f, r * 0.2f, r * 0.06f, p);
                p.Color = new SKColor(0x5D, 0x34, 0x12);
                Smile(0.3f);
                break;
            case 5: Dots(); Frown(); break;
            case 6:
                Dots();
                Frown();
                p.Color = new SKColor(0x42, 0xA5, 0xF5);
                var tear = new SKPath();
                // The drop hangs from the bottom of the left eye, widens on both sides and closes
                // at its starting point.
                tear.MoveTo(cx - ex, ey + r * 0.15f);
                tear.QuadTo(cx - ex - r * 0.16f, ey + r * 0.45f, cx - ex, ey + r * 0.5f);
                tear.QuadTo(cx - ex + r * 0.16f, ey + r * 0.45f, cx - ex, ey + r * 0.15f);
                c.DrawPath(tear, p);
                p.Color = new SKColor(0x5D, 0x34, 0x12);
                break;
            case 7:
                Dots();
                // The outer ends are higher than the inner ones, so the brows slope down towards
                // the nose and look angry.
                c.DrawLine(cx - ex - r * 0.2f, ey - r * 0.35f, cx - ex + r * 0.15f, ey - r * 0.2f, ink);
                c.DrawLine(cx + ex + r * 0.2f, ey - r * 0.35f, cx + ex - r * 0.15f, ey - r * 0.2f, ink);
                Frown();
                break;
            case 8:
                c.DrawCircle(cx - ex, ey, r * 0.13f, p);
                c.DrawCircle(cx + ex, ey, r * 0.13f, p);
                OpenMouth(false);
                break;
            // Takes 9 and any number without a case of its own: flat eyes and a slightly tilted
            // straight mouth.
            default:
                c.DrawLine(cx - ex - r * 0.14f, ey, cx - ex + r * 0.14f, ey, ink);
                c.DrawLine(cx + ex - r * 0.14f, ey, cx + ex + r * 0.14f, ey, ink);
                c.DrawLine(cx - r * 0.3f, cy + r * 0.45f, cx + r * 0.3f, cy + r * 0.4f, ink);
                break;
        }
        p.Color = new SKColor(255, 255, 255, 90);
        // The highlight ends 0.55 r above the centre, clear of the eyes, so it can be drawn last
        // without veiling them.
        c.DrawOval(new SKRect(cx - r * 0.55f, cy - r * 0.85f, cx - r * 0.05f, cy - r * 0.55f), p);
    }
}
