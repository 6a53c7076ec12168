/*
 * Composes the logo and the invitation poster from the other painters in this folder. Logo builds
 * a green plate with a shadow and gold rim, then adds pips and the title. Invitation lays down the
 * felt, fans four aces over it, reuses Logo at a smaller size and finishes with two lines of text.
 * Each moved or rotated element sits between Save and Restore, so the next one starts from the
 * caller's coordinates.
 */
using SkiaSharp;

namespace Hakem.Desktop.Art;

/// <summary>The game's logo and the poster shared to invite friends.</summary>
public static class BrandArt
{
    static readonly SKColor Gold = new(0xF2, 0xC1, 0x4E);
    static readonly SKColor Cream = new(0xFF, 0xF6, 0xE0);

    public static void Logo(SKCanvas c, int w, int h)
    {
        using var p = new SKPaint { IsAntialias = true };
        var plate = new SKRect(w * 0.04f, h * 0.08f, w * 0.96f, h * 0.92f);
        p.Color = new SKColor(0, 0, 0, 90);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
        // The shadow uses the plate's own rectangle; just the blur that spills past the edge
        // remains visible once the plate is drawn.
        c.DrawRoundRect(plate, h * 0.22f, h * 0.22f, p);
        p.MaskFilter = null;
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, plate.Top), new SKPoint(0, plate.Bottom), [new SKColor(0x1B, 0x5E, 0x3A), new SKColor(0x0B, 0x2E, 0x1C)], SKShaderTileMode.Clamp);
        c.DrawRoundRect(plate, h * 0.2f, h * 0.2f, p);
        p.Shader = null;
        p.Style = SKPaintStyle.Stroke;
        p.StrokeWidth = 5;
        p.Color = Gold;
        c.DrawRoundRect(plate, h * 0.2f, h * 0.2f, p);
        p.Style = SKPaintStyle.Fill;
        // Four suits on the plate's sides, the word in the middle.
        SuitArt.Pip(c, SuitArt.Suit.Spades, w * 0.16f, h * 0.36f, h * 0.2f, Cream);
        SuitArt.Pip(c, SuitArt.Suit.Hearts, w * 0.16f, h * 0.64f, h * 0.2f, new SKColor(0xEF, 0x53, 0x50));
        SuitArt.Pip(c, SuitArt.Suit.Diamonds, w * 0.84f, h * 0.36f, h * 0.2f, new SKColor(0xEF, 0x53, 0x50));
        SuitArt.Pip(c, SuitArt.Suit.Clubs, w * 0.84f, h * 0.64f, h * 0.2f, Cream);
        ArtText.Centered(c, "حکم", w / 2f, h * 0.46f, h * 0.5f, Gold, bold: true, halo: new SKColor(0, 0, 0, 160));
    }

    public static void Invitation(SKCanvas c, int w, int h)
    {
        TableArt.Felt(c, w, h);
        using var p = new SKPaint { IsAntialias = true };
        // A fan of the four aces.
        string[] aces = ["AC", "AD", "AH", "AS"];
        float cardW = w * 0.22f, cardH = cardW * 1.4f;
        for (int i = 0; i < 4; i++)
        {
            c.Save();
            c.Translate(w / 2f, h * 0.56f);
            // The four angles are -27, -9, 9 and 27 degrees, symmetric about the vertical.
            c.RotateDegrees(-27 + i * 18);
            // Puts the middle of the card's bottom edge 0.05 of its height above the pivot, so the
            // cards spread like a hand held from below.
            c.Translate(-cardW / 2f, -cardH * 1.05f);
            p.Color = new SKColor(0, 0, 0, 90);
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            c.DrawRoundRect(new SKRect(4, 6, cardW + 4, cardH + 6), 12, 12, p);
            p.MaskFilter = null;
            // Face is drawn at its native size and scaled, so its fixed-width lines scale too.
            // Since 280 / 200 equals the 1.4 used for cardH, both factors are equal and nothing is
            // distorted.
            c.Scale(cardW / CardArt.Width, cardH / CardArt.Height);
            CardArt.Face(c, CardArt.Width, CardArt.Height, aces[i]);
            c.Restore();
        }
        c.Save();
        // An offset of 0.29 w plus half the logo's 0.42 w gives 0.5 w, which centres it. Drawn
        // after the fan, the plate covers the cards' lower corners.
        c.Translate(w * 0.29f, h * 0.52f);
        Logo(c, (int)(w * 0.42f), (int)(w * 0.26f));
        c.Restore();
        ArtText.Centered(c, "دوستانت را به بازی حکم دعوت کن!", w / 2f, h * 0.855f, w * 0.056f, Cream, bold: true, maxWidth: w * 0.9f, halo: new SKColor(0, 0, 0, 170));
        ArtText.Centered(c, "همین حالا با هم بازی کنیم", w / 2f, h * 0.93f, w * 0.042f, Gold, bold: true, maxWidth: w * 0.9f, halo: new SKColor(0, 0, 0, 150));
    }
}
