/*
 * Paints the parts of the game table with SkiaSharp, each method filling a w by h area that starts
 * at the canvas origin. The methods don't call one another and share only two gold colours. Sizes
 * are mostly fractions of the width and height, so the pictures scale with the area. Within a
 * method the order of the draws is the stacking order, and one paint is often reused, so shader,
 * blur and style carry over to the next draw until they are reset.
 */
using SkiaSharp;

namespace Hakem.Desktop.Art;

/// <summary>The table's furniture: felt, crown, turn ring, timer bar, coin, sound switch.</summary>
public static class TableArt
{
    /// <summary>
    /// Speaker's rim repeats these RGB values with its own alpha, so a new gold has to be entered
    /// there as well.
    /// </summary>
    static readonly SKColor Gold = new(0xF2, 0xC1, 0x4E);
    static readonly SKColor DeepGold = new(0xB8, 0x86, 0x0B);

    public static void Felt(SKCanvas c, int w, int h)
    {
        using var p = new SKPaint { IsAntialias = true };
        // The radius follows the longer side: at 1600 by 900 it is 992 pixels and a bottom corner
        // lies about 941 away, almost at the darkest stop. In a square area the corners lie beyond
        // the radius, and Clamp gives them the last colour.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h * 0.45f), MathF.Max(w, h) * 0.62f,
            [new SKColor(0x2F, 0x8A, 0x55), new SKColor(0x1F, 0x6B, 0x40), new SKColor(0x0E, 0x3A, 0x23)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, w, h, p);
        // Fibre: a tile of faint random specks, the same on every run.
        using var tile = new SKBitmap(new SKImageInfo(128, 128, SKColorType.Rgba8888, SKAlphaType.Premul));
        var rng = new Random(7);
        var pixels = new uint[128 * 128];
        for (int i = 0; i < pixels.Length; i++)
        {
            // Alpha runs from 0 to 21. The bitmap is premultiplied, so a channel may not exceed
            // alpha: v is either 0, a faint black speck, or equal to a, a faint white one. Red,
            // green and blue are equal, so their order in the word does not matter.
            int a = rng.Next(0, 22);
            uint v = (uint)(rng.Next(2) == 0 ? 0 : a);
            pixels[i] = (uint)a << 24 | v << 16 | v << 8 | v;
        }
        unsafe
        {
            // Copies all 65,536 bytes in one go, which relies on the bitmap's rows having no
            // padding: 128 pixels of 4 bytes make 512 a row, the same as in the array.
            fixed (uint* src = pixels) Buffer.MemoryCopy(src, (void*)tile.GetPixels(), pixels.Length * 4, pixels.Length * 4);
        }
        p.Shader = SKShader.CreateBitmap(tile, SKShaderTileMode.Repeat, SKShaderTileMode.Repeat);
        c.DrawRect(0, 0, w, h, p);
        // A faint oval where the cards meet.
        p.Shader = null;
        p.Style = SKPaintStyle.Stroke;
        p.StrokeWidth = 3;
        p.Color = new SKColor(255, 255, 255, 22);
        c.DrawOval(new SKRect(w * 0.28f, h * 0.2f, w * 0.72f, h * 0.78f), p);
    }

    public static void Crown(SKCanvas c, int w, int h)
    {
        var path = new SKPath();
        // b is the y of the base and t that of the middle point; y grows downwards, so t is the
        // smaller.
        float b = h * 0.86f, t = h * 0.14f;
        path.MoveTo(w * 0.1f, b);
        path.LineTo(w * 0.04f, h * 0.3f);
        path.LineTo(w * 0.28f, h * 0.55f);
        path.LineTo(w * 0.5f, t);
        path.LineTo(w * 0.72f, h * 0.55f);
        path.LineTo(w * 0.96f, h * 0.3f);
        path.LineTo(w * 0.9f, b);
        path.Close();
        using var p = new SKPaint { IsAntialias = true };
        p.Color = new SKColor(0, 0, 0, 80);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
        c.Save();
        // The shadow's offset and blur are in pixels, so unlike the rest they do not grow with the
        // crown.
        c.Translate(2, 4);
        c.DrawPath(path, p);
        c.Restore();
        p.MaskFilter = null;
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, t), new SKPoint(0, b), [new SKColor(0xFF, 0xE0, 0x82), Gold, DeepGold], SKShaderTileMode.Clamp);
        c.DrawPath(path, p);
        p.Shader = null;
        p.Color = DeepGold;
        // The band reaches from 0.74 to 0.9 of the height and so covers the outline's lower edge
        // at 0.86.
        c.DrawRoundRect(new SKRect(w * 0.08f, h * 0.74f, w * 0.92f, h * 0.9f), 4, 4, p);
        p.Color = new SKColor(0xE5, 0x39, 0x35);
        c.DrawCircle(w * 0.5f, h * 0.62f, h * 0.08f, p);
        p.Color = new SKColor(0x1E, 0x88, 0xE5);
        c.DrawCircle(w * 0.27f, h * 0.68f, h * 0.055f, p);
        c.DrawCircle(w * 0.73f, h * 0.68f, h * 0.055f, p);
        p.Color = SKColors.White;
        // One ball for each point of the outline. The comparison with 0.5f is exact because x
        // comes from the same literal; it picks the taller middle point.
        foreach (var x in new[] { 0.04f, 0.5f, 0.96f })
            c.DrawCircle(w * x, x == 0.5f ? t : h * 0.3f, h * 0.05f, p);
    }

    public static void TurnMarker(SKCanvas c, int w, int h)
    {
        // The radius leaves room for the glow. With a shorter side of 100, r is 42 and the wide
        // stroke 6.72, so its edge is at 45.36 and 4.64 pixels remain for the blur to fade. The
        // thin bright ring is drawn afterwards, on top.
        float cx = w / 2f, cy = h / 2f, r = MathF.Min(w, h) * 0.42f;
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke };
        p.StrokeWidth = r * 0.16f;
        p.Color = new SKColor(0xFF, 0xD5, 0x4F, 150);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.07f);
        c.DrawCircle(cx, cy, r, p);
        p.MaskFilter = null;
        p.StrokeWidth = r * 0.05f;
        p.Color = new SKColor(0xFF, 0xF5, 0xC4);
        c.DrawCircle(cx, cy, r, p);
    }

    public static void Bar(SKCanvas c, int w, int h)
    {
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [SKColors.White, new SKColor(0xE6, 0xE6, 0xE6)], SKShaderTileMode.Clamp),
        };
        // A corner radius of half the height makes the ends semicircles.
        c.DrawRoundRect(new SKRect(0, 0, w, h), h / 2f, h / 2f, p);
        // While a shader is set it supplies the colour, so it has to go before the flat colour
        // below can show.
        p.Shader = null;
        p.Color = new SKColor(255, 255, 255, 150);
        // The gloss is 0.28h high with corners of 0.14h, again a full pill, and is inset by 0.4h
        // at each end to stay clear of the round ends.
        c.DrawRoundRect(new SKRect(h * 0.4f, h * 0.12f, w - h * 0.4f, h * 0.4f), h * 0.14f, h * 0.14f, p);
    }

    public static void Coin(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = MathF.Min(w, h) * 0.46f;
        using var p = new SKPaint { IsAntialias = true };
        p.Color = DeepGold;
        // The dark disc sits 0.05r lower than the smaller face drawn over it, so the rim shows
        // 0.13r at the bottom but only 0.03r at the top, which reads as thickness.
        c.DrawCircle(cx, cy + r * 0.05f, r, p);
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(cx - r * 0.3f, cy - r * 0.35f), r * 1.4f, [new SKColor(0xFF, 0xEC, 0x9E), Gold, DeepGold], SKShaderTileMode.Clamp);
        c.DrawCircle(cx, cy, r * 0.92f, p);
        p.Shader = null;
        p.Style = SKPaintStyle.Stroke;
        p.StrokeWidth = r * 0.07f;
        p.Color = new SKColor(0xA0, 0x70, 0x10, 200);
        c.DrawCircle(cx, cy, r * 0.72f, p);
        p.Style = SKPaintStyle.Fill;
        var star = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            // Ten corners, 36 degrees apart, starting at -90 degrees, which is straight up because
            // y points down. Even corners lie on the outer radius and odd ones on the inner,
            // giving five points.
            double a = -Math.PI / 2 + i * Math.PI / 5;
            float rr = i % 2 == 0 ? r * 0.48f : r * 0.2f;
            float x = cx + rr * (float)Math.Cos(a), y = cy + rr * (float)Math.Sin(a);
            if (i == 0) star.MoveTo(x, y); else star.LineTo(x, y);
        }
        star.Close();
        p.Color = new SKColor(0xA0, 0x70, 0x10);
        c.DrawPath(star, p);
    }

    public static void Speaker(SKCanvas c, int w, int h, bool on)
    {
        // A round button like its neighbours on the home screen: slate face, darker lower half, gold rim.
        float r = Math.Min(w, h) / 2f;
        using (var face = new SKPaint { IsAntialias = true })
        {
            // Two stops share the position 0.5, so the colour changes at a hard line across the
            // middle instead of blending.
            face.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                [new SKColor(0x45, 0x5A, 0x64), new SKColor(0x45, 0x5A, 0x64), new SKColor(0x36, 0x46, 0x4E)], [0f, 0.5f, 0.5f], SKShaderTileMode.Clamp);
            c.DrawCircle(w / 2f, h / 2f, r - w * 0.02f, face);
            face.Shader = null;
            face.Style = SKPaintStyle.Stroke;
            face.StrokeWidth = w * 0.028f;
            face.Color = new SKColor(0xF2, 0xC1, 0x4E, 170);
            c.DrawCircle(w / 2f, h / 2f, r - w * 0.03f, face);
        }
        c.Save();
        c.Translate(w / 2f, h / 2f);
        // Shrinks the symbol about the button's centre, so the fractions below can use the full
        // area: x = 0.86w lands at 0.5 + 0.36 * 0.56, about 0.70w. The stroke width shrinks with
        // it.
        c.Scale(0.56f);
        c.Translate(-w / 2f, -h / 2f);
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White };
        var body = new SKPath();
        body.MoveTo(w * 0.14f, h * 0.38f);
        body.LineTo(w * 0.3f, h * 0.38f);
        body.LineTo(w * 0.5f, h * 0.2f);
        body.LineTo(w * 0.5f, h * 0.8f);
        body.LineTo(w * 0.3f, h * 0.62f);
        body.LineTo(w * 0.14f, h * 0.62f);
        body.Close();
        c.DrawPath(body, p);
        p.Style = SKPaintStyle.Stroke;
        p.StrokeWidth = w * 0.07f;
        p.StrokeCap = SKStrokeCap.Round;
        if (on)
        {
            // Angles count from the right-hand side, so -50 with a sweep of 100 gives an arc
            // centred on the speaker's axis; false leaves it an open curve without lines to the
            // centre.
            c.DrawArc(new SKRect(w * 0.42f, h * 0.34f, w * 0.7f, h * 0.66f), -50, 100, false, p);
            c.DrawArc(new SKRect(w * 0.38f, h * 0.2f, w * 0.86f, h * 0.8f), -50, 100, false, p);
        }
        else
        {
            p.Color = new SKColor(0xEF, 0x53, 0x50);
            c.DrawLine(w * 0.62f, h * 0.36f, w * 0.86f, h * 0.64f, p);
            c.DrawLine(w * 0.86f, h * 0.36f, w * 0.62f, h * 0.64f, p);
        }
        c.Restore();
    }
}
