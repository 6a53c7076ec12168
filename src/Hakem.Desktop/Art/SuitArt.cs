/*
 * Draws playing-card suits with SkiaSharp from outlines that are built once and kept in a unit
 * square. Both drawing methods look the outline up by the suit's number, then let the canvas
 * transform move and scale it, so the outline itself is not changed. One paints a flat suit in a
 * colour the caller passes in, the other a shaded picture that takes its colours from the current
 * palette. That palette is a per-thread flag, so the four-colour scope has to be opened on the
 * thread that paints, before the colours are asked for.
 */
using SkiaSharp;

namespace Hakem.Desktop.Art;

/// <summary>The four suit shapes as vector paths in a unit box (y down, tip of the heart at the bottom).</summary>
public static class SuitArt
{
    /// <summary>
    /// The order is also the index into the unit array, so a suit that is moved or added here must
    /// be moved or added there too.
    /// </summary>
    public enum Suit { Clubs, Diamonds, Hearts, Spades }

    public static readonly SKColor Red = new(0xC6, 0x28, 0x28);
    public static readonly SKColor Black = new(0x1B, 0x1B, 0x1F);

    public static readonly SKColor Green = new(0x2E, 0x7D, 0x32);
    public static readonly SKColor Blue = new(0x15, 0x65, 0xC0);

    public static bool IsRed(Suit s) => s is Suit.Hearts or Suit.Diamonds;

    // Pictures are painted on several threads at once; each painter says for itself which palette it uses.
    [ThreadStatic] static bool fourColours;

    /// <summary>
    /// Only clubs and diamonds depend on the flag; hearts stay red and spades black in both
    /// palettes.
    /// </summary>
    public static SKColor ColorOf(Suit s) => fourColours && s == Suit.Clubs ? Green : fourColours && s == Suit.Diamonds ? Blue : IsRed(s) ? Red : Black;

    /// <summary>Paints with clubs green and diamonds blue on this thread until disposed.</summary>
    public static FourColourScope FourColours() { fourColours = true; return default; }

    /// <summary>
    /// Carries no state: Dispose clears the calling thread's flag instead of restoring an earlier
    /// value, so it must run on the thread that called FourColours, and an inner scope ends the
    /// outer one as well.
    /// </summary>
    public readonly struct FourColourScope : IDisposable
    {
        public void Dispose() => fourColours = false;
    }

    /// <summary>
    /// Matches capitals only; whatever is not C, D or H becomes Spades, so a lowercase 'h' gives
    /// Spades and no input throws.
    /// </summary>
    public static Suit FromLetter(char c) => c switch
    {
        'C' => Suit.Clubs,
        'D' => Suit.Diamonds,
        'H' => Suit.Hearts,
        _ => Suit.Spades,
    };

    /// <summary>
    /// Must stay in the order of the Suit enum, because the painters index it with (int)s.
    /// </summary>
    static readonly SKPath[] unit = [Club(), Diamond(), Heart(), Spade()];

    static SKPath Heart()
    {
        var p = new SKPath();
        // Starts at the bottom tip and runs up the left side to the cleft at (0.5, 0.18). The last
        // three curves mirror the first three with x replaced by 1 - x, so a change on one side
        // needs its twin.
        p.MoveTo(0.5f, 0.97f);
        p.CubicTo(0.2f, 0.7f, 0f, 0.5f, 0f, 0.28f);
        p.CubicTo(0f, 0.1f, 0.13f, 0f, 0.27f, 0f);
        p.CubicTo(0.39f, 0f, 0.47f, 0.07f, 0.5f, 0.18f);
        p.CubicTo(0.53f, 0.07f, 0.61f, 0f, 0.73f, 0f);
        p.CubicTo(0.87f, 0f, 1f, 0.1f, 1f, 0.28f);
        p.CubicTo(1f, 0.5f, 0.8f, 0.7f, 0.5f, 0.97f);
        p.Close();
        return p;
    }

    static SKPath Diamond()
    {
        var p = new SKPath();
        p.MoveTo(0.5f, 0f);
        // The control point lies inside the straight edge (x 0.64, where the edge has about 0.7),
        // which makes the sides bend inwards.
        p.QuadTo(0.64f, 0.27f, 0.88f, 0.5f);
        p.QuadTo(0.64f, 0.73f, 0.5f, 1f);
        p.QuadTo(0.36f, 0.73f, 0.12f, 0.5f);
        p.QuadTo(0.36f, 0.27f, 0.5f, 0f);
        p.Close();
        return p;
    }

    static SKPath Spade()
    {
        var p = new SKPath();
        p.MoveTo(0.5f, 0f);
        p.CubicTo(0.36f, 0.2f, 0f, 0.36f, 0f, 0.6f);
        p.CubicTo(0f, 0.76f, 0.12f, 0.84f, 0.25f, 0.84f);
        p.CubicTo(0.35f, 0.84f, 0.43f, 0.79f, 0.47f, 0.72f);
        p.CubicTo(0.46f, 0.84f, 0.41f, 0.93f, 0.3f, 1f);
        p.LineTo(0.7f, 1f);
        p.CubicTo(0.59f, 0.93f, 0.54f, 0.84f, 0.53f, 0.72f);
        p.CubicTo(0.57f, 0.79f, 0.65f, 0.84f, 0.75f, 0.84f);
        p.CubicTo(0.88f, 0.84f, 1f, 0.76f, 1f, 0.6f);
        p.CubicTo(1f, 0.36f, 0.64f, 0.2f, 0.5f, 0f);
        p.Close();
        return p;
    }

    static SKPath Club()
    {
        // Winding fill keeps the places where the circles overlap solid; the small middle circle
        // closes the gap between the three leaves.
        var p = new SKPath { FillType = SKPathFillType.Winding };
        p.AddCircle(0.5f, 0.25f, 0.215f);
        p.AddCircle(0.25f, 0.56f, 0.215f);
        p.AddCircle(0.75f, 0.56f, 0.215f);
        p.AddCircle(0.5f, 0.5f, 0.12f);
        var stem = new SKPath();
        stem.MoveTo(0.46f, 0.5f);
        stem.CubicTo(0.46f, 0.78f, 0.41f, 0.92f, 0.3f, 1f);
        stem.LineTo(0.7f, 1f);
        stem.CubicTo(0.59f, 0.92f, 0.54f, 0.78f, 0.54f, 0.5f);
        stem.Close();
        p.AddPath(stem);
        return p;
    }

    /// <summary>The suit centred on (cx, cy), <paramref name="size"/> pixels high; upside down when <paramref name="flip"/>.</summary>
    public static void Pip(SKCanvas c, Suit s, float cx, float cy, float size, SKColor color, bool flip = false)
    {
        // Transforms apply to a point in reverse order: centre on the origin, scale, turn, move.
        // With size 40 at (100, 100) the unit point (0.5, 0) becomes (0, -0.5), then (0, -20),
        // then (100, 80), or (100, 120) when flipped.
        c.Save();
        c.Translate(cx, cy);
        if (flip) c.RotateDegrees(180);
        c.Scale(size);
        c.Translate(-0.5f, -0.5f);
        using var paint = new SKPaint { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };
        c.DrawPath(unit[(int)s], paint);
        c.Restore();
    }

    /// <summary>A suit picture: the shape with a soft highlight, on a clear background.</summary>
    public static void Icon(SKCanvas c, int w, int h, Suit s)
    {
        // The shape takes 84% of the shorter side, which leaves a margin for the shadow, shifted
        // right and down and painted first so that it lies beneath.
        float size = MathF.Min(w, h) * 0.84f;
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.03f) })
        {
            c.Save();
            c.Translate(w / 2f + size * 0.02f, h / 2f + size * 0.04f);
            c.Scale(size);
            c.Translate(-0.5f, -0.5f);
            c.DrawPath(unit[(int)s], shadow);
            c.Restore();
        }
        var baseColor = ColorOf(s);
        // Repeats the case order of ColorOf, so each base colour gets its own lighter partner; a
        // palette change has to touch both.
        var light = fourColours && s == Suit.Clubs ? new SKColor(0x66, 0xBB, 0x6A)
            : fourColours && s == Suit.Diamonds ? new SKColor(0x42, 0xA5, 0xF5)
            : IsRed(s) ? new SKColor(0xEF, 0x53, 0x50) : new SKColor(0x55, 0x58, 0x66);
        c.Save();
        c.Translate(w / 2f, h / 2f);
        c.Scale(size);
        c.Translate(-0.5f, -0.5f);
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0.2f, 0f), new SKPoint(0.8f, 1f), [light, baseColor], SKShaderTileMode.Clamp),
        };
        c.DrawPath(unit[(int)s], paint);
        c.Restore();
    }
}
