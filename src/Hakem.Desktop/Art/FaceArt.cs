/*
 * Paints the numbered portraits that are described by rows of data instead of by code of their
 * own. Draw turns the number into a row of Looks, lays down what belongs behind the head, then the
 * face, and calls FrontHair and FacialHair for what lies over it before the Portrait helpers add
 * features and ring. One fill paint is passed through these steps, and each step sets the colour
 * it needs, since the one before may have left another. Positions are multiples of the portrait
 * radius or head radius, measured from the centre, with y growing downwards.
 */
using SkiaSharp;

namespace Hakem.Desktop.Art;

/// <summary>
/// The avatars after the first three, in their manner (a round portrait on a two-tone ground,
/// shoulders, a smiling face, a white ring), each described by a <see cref="Look"/>: women and
/// men, children, young people, adults and elders. The numbers follow on from
/// <see cref="AvatarArt"/>'s and match the game's catalogue of faces (shell/Faces.cs).
/// </summary>
public static class FaceArt
{
    /// <summary>
    /// A style can have two parts: a layer behind the face, painted in Draw, and one over it,
    /// painted in FrontHair. A new value needs a case in FrontHair, or nothing is drawn over the
    /// brow. Scarf and Cap both take their colour from the look's scarf field, which is black when
    /// left at its default of 0.
    /// </summary>
    public enum Hair { Short, Side, Curly, Long, Bun, Bald, Scarf, Cap, Pigtails, Spiky, Bob }

    /// <summary>
    /// Facial hair takes the look's hair colour. Full also replaces the usual smile with one of its
    /// own.
    /// </summary>
    public enum Beard { None, Moustache, Full, Stubble }

    /// <summary>What one portrait shows.</summary>
    public readonly record struct Look(uint groundTop, uint groundBottom, uint skin, uint shirt, uint hair, Hair style,
        Beard beard = Beard.None, bool glasses = false, bool child = false, bool elder = false, uint scarf = 0, bool earrings = false);

    /// <summary>Avatar 4 onwards, in catalogue order.</summary>
    public static readonly IReadOnlyList<Look> Looks =
    [
        // 4: a girl with pigtails.
        new(0xFFCC80, 0xEF6C00, 0xF6D2B4, 0xEC407A, 0x4E342E, Hair.Pigtails, child: true),
        // 5: a boy with spiky hair.
        new(0x80DEEA, 0x00838F, 0xEBC19C, 0x43A047, 0x3E2723, Hair.Spiky, child: true),
        // 6: a young woman with long hair.
        new(0xCE93D8, 0x6A1B9A, 0xF3CDAE, 0x26A69A, 0x4E342E, Hair.Long, earrings: true),
        // 7: a man with a moustache.
        new(0xFFE082, 0xF9A825, 0xD9A27B, 0x1565C0, 0x212121, Hair.Side, Beard.Moustache),
        // 8: a grandmother with a white bun and glasses.
        new(0xF8BBD0, 0xC2185B, 0xF1CDB3, 0x8D6E63, 0xECEFF1, Hair.Bun, glasses: true, elder: true),
        // 9: a woman in a navy scarf.
        new(0x90CAF9, 0x283593, 0xE8BC98, 0xAD1457, 0x3E2723, Hair.Scarf, scarf: 0x303F9F),
        // 10: a young man with a full dark beard.
        new(0x9FA8DA, 0x3949AB, 0xE3B08A, 0x6D4C41, 0x261A15, Hair.Short, Beard.Full),
        // 11: an elder, bald, with a grey moustache.
        new(0xBCAAA4, 0x5D4037, 0xD8A47F, 0x455A64, 0xBDBDBD, Hair.Bald, Beard.Moustache, elder: true),
        // 12: a girl in her teens with a bob.
        new(0xB2EBF2, 0x0097A7, 0xF7D6BC, 0xFFB300, 0x212121, Hair.Bob, earrings: true),
        // 13: a man in a cap.
        new(0xFFAB91, 0xD84315, 0xC99171, 0x37474F, 0x3E2723, Hair.Cap, Beard.Stubble, scarf: 0xC62828),
        // 14: a woman with curly hair.
        new(0xFFF59D, 0xF57F17, 0xC68E6B, 0x7B1FA2, 0x3E2723, Hair.Curly, earrings: true),
        // 15: a man of middle age, greying, with glasses.
        new(0xB0BEC5, 0x37474F, 0xEDC3A0, 0x00796B, 0x9E9E9E, Hair.Side, glasses: true),
        // 16: a young woman in a purple scarf.
        new(0xC5E1A5, 0x558B2F, 0xF4D0B0, 0xFFB300, 0x5D4037, Hair.Scarf, scarf: 0x8E24AA),
    ];

    /// <summary>The first number <see cref="Looks"/> holds; those below are <see cref="AvatarArt"/>'s.</summary>
    public const int First = 4;

    /// <summary>
    /// The casts keep the low eight bits of each shift: 0xFFCC80 shifted by 8 is 0xFFCC, which
    /// becomes 0xCC for green. The result is opaque, as only three channels are given.
    /// </summary>
    static SKColor C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Darkens by scaling the three channels and dropping the fraction, so red 246 at 0.93 becomes
    /// 228. Nothing clamps the products, so k has to stay between 0 and 1.
    /// </summary>
    static SKColor Shade(SKColor c, float k) => new((byte)(c.Red * k), (byte)(c.Green * k), (byte)(c.Blue * k), c.Alpha);

    public static void Draw(SKCanvas c, int w, int h, int n)
    {
        // Valid numbers run from First to First + Looks.Count - 1, here 4 to 16; 16 reads index
        // 12, the last row, and a number outside the range throws.
        var look = Looks[n - First];
        float cx = w / 2f, cy = h / 2f, r = MathF.Min(w, h) / 2f - 2;
        using var p = new SKPaint { IsAntialias = true };
        Portrait.Ground(c, p, cx, cy, r, h, C(look.groundTop), C(look.groundBottom));

        var skin = C(look.skin);
        var hair = C(look.hair);
        // A child gets a larger head set lower, above narrower shoulders. At 256 pixels the head
        // radius is about 47 instead of 43, and its centre lies at about 125 instead of 118.
        float headR = r * (look.child ? 0.37f : 0.34f), headY = cy - r * (look.child ? 0.02f : 0.08f);
        float shoulders = look.child ? 0.62f : 0.75f;

        // Hair or scarf that falls behind the head and shoulders.
        if (look.style == Hair.Long)
        {
            p.Color = hair;
            // Painted before the shirt, which then covers the lower ends, so the hair seems to
            // fall behind the shoulders.
            c.DrawRoundRect(new SKRect(cx - headR * 1.25f, headY - headR * 1.1f, cx + headR * 1.25f, headY + headR * 1.9f), headR * 0.6f, headR * 0.6f, p);
        }
        // Shoulders and neck.
        p.Color = C(look.shirt);
        c.DrawOval(new SKRect(cx - r * shoulders, cy + r * 0.42f, cx + r * shoulders, cy + r * 1.5f), p);
        // The neck is a little darker than the face, which keeps the chin visible where the two
        // meet.
        p.Color = Shade(skin, 0.93f);
        c.DrawRect(cx - headR * 0.35f, headY + headR * 0.7f, headR * 0.7f, r * 0.28f, p);
        // This follows the neck so that the lower oval wraps over it, and precedes the face, which
        // leaves the scarf showing as a rim around it.
        if (look.style == Hair.Scarf)
        {
            p.Color = C(look.scarf);
            c.DrawOval(new SKRect(cx - headR * 1.35f, headY - headR * 1.35f, cx + headR * 1.35f, headY + headR * 1.55f), p);
            c.DrawOval(new SKRect(cx - r * 0.55f, cy + r * 0.35f, cx + r * 0.55f, cy + r * 0.8f), p);
        }
        if (look.style == Hair.Bun)
        {
            p.Color = hair;
            // The bun spans 0.70 to 1.54 head radii above the centre. The face, whose top is at
            // 1.05, and the front hair later cover its lower part, so it looks attached behind the
            // head.
            c.DrawCircle(cx, headY - headR * 1.12f, headR * 0.42f, p);
        }
        if (look.style == Hair.Pigtails)
        {
            p.Color = hair;
            c.DrawOval(new SKRect(cx - headR * 1.55f, headY - headR * 0.2f, cx - headR * 0.9f, headY + headR * 0.9f), p);
            c.DrawOval(new SKRect(cx + headR * 0.9f, headY - headR * 0.2f, cx + headR * 1.55f, headY + headR * 0.9f), p);
            // The hair ties borrow the shirt colour, as a look has no field for them.
            p.Color = C(look.shirt);
            c.DrawCircle(cx - headR * 1.05f, headY - headR * 0.15f, headR * 0.13f, p);
            c.DrawCircle(cx + headR * 1.05f, headY - headR * 0.15f, headR * 0.13f, p);
        }
        if (look.style == Hair.Bob)
        {
            p.Color = hair;
            // Unlike long hair, the bob comes after shirt and neck and so hangs in front of them.
            // The face then covers its middle and leaves a rim 0.18 head radii wide at each side.
            c.DrawRoundRect(new SKRect(cx - headR * 1.18f, headY - headR * 1.12f, cx + headR * 1.18f, headY + headR * 0.75f), headR * 0.7f, headR * 0.7f, p);
        }
        if (look.style == Hair.Curly)
        {
            p.Color = hair;
            for (int i = 0; i < 9; i++)
            {
                // Nine curls run from 171 to 369 degrees in steps of 24.75. With y pointing down,
                // i = 4 gives 270 degrees, the top of the head, and both ends fall slightly below
                // the level of its centre.
                float a = MathF.PI * (0.95f + 1.1f * i / 8f);
                c.DrawCircle(cx + MathF.Cos(a) * headR * 1.02f, headY + MathF.Sin(a) * headR * 1.02f + headR * 0.1f, headR * 0.34f, p);
            }
            c.DrawCircle(cx - headR * 1.0f, headY + headR * 0.55f, headR * 0.3f, p);
            c.DrawCircle(cx + headR * 1.0f, headY + headR * 0.55f, headR * 0.3f, p);
        }

        // Ears (hidden under a scarf) and the face.
        p.Color = skin;
        if (look.style != Hair.Scarf)
        {
            c.DrawCircle(cx - headR * 0.98f, headY + headR * 0.1f, headR * 0.22f, p);
            c.DrawCircle(cx + headR * 0.98f, headY + headR * 0.1f, headR * 0.22f, p);
            // Earrings depend on the ears being drawn, so a look with a scarf shows none even if
            // it asks for them.
            if (look.earrings)
            {
                p.Color = new SKColor(0xFF, 0xD5, 0x4F);
                c.DrawCircle(cx - headR * 1.0f, headY + headR * 0.38f, headR * 0.08f, p);
                c.DrawCircle(cx + headR * 1.0f, headY + headR * 0.38f, headR * 0.08f, p);
                // The face oval is filled with this same paint, so without the reset it would take
                // the colour of the earrings.
                p.Color = skin;
            }
        }
        c.DrawOval(new SKRect(cx - headR, headY - headR * 1.05f, cx + headR, headY + headR * 1.05f), p);

        FrontHair(c, p, look, cx, headY, headR, hair);
        FacialHair(c, p, look, cx, headY, headR, hair);

        // Eyes, cheeks, smile: as the first three have them.
        Portrait.EyesAndCheeks(c, p, cx, headY, headR, (byte)(look.child ? 120 : 90));
        using (var line = Portrait.Line(headR))
        {
            // A full beard has already painted its own light mouth in FacialHair, so the line
            // smile is left out.
            if (look.beard != Beard.Full) Portrait.Smile(c, line, cx, headY, headR);
            if (look.elder)
            {
                // The lines of a long life, faint, over the brow and beside the eyes.
                float eyeY = Portrait.EyePlace(headY, headR).y;
                // This recolours and thins the paint that the smile has just used, so the smile
                // has to come first; Glasses receives the paint in this state when the look is an
                // elder's.
                line.Color = Shade(skin, 0.78f);
                line.StrokeWidth = headR * 0.045f;
                // The angles are in degrees, clockwise from the right: 200 plus a sweep of 140
                // ends at 340, which is the upper arch of the oval, centred on its top at 270.
                c.DrawArc(new SKRect(cx - headR * 0.35f, headY - headR * 0.68f, cx + headR * 0.35f, headY - headR * 0.38f), 200, 140, false, line);
                c.DrawLine(cx - headR * 0.78f, eyeY - headR * 0.06f, cx - headR * 0.7f, eyeY + headR * 0.02f, line);
                c.DrawLine(cx + headR * 0.78f, eyeY - headR * 0.06f, cx + headR * 0.7f, eyeY + headR * 0.02f, line);
            }
            if (look.glasses) Portrait.Glasses(c, line, cx, headY, headR);
        }
        Portrait.Ring(c, cx, cy, r);
    }

    /// <summary>
    /// Draws the hair or headwear that overlaps the face, so Draw calls it once the face oval is
    /// down. The paint may come back in another colour than hair, such as translucent white after
    /// Bald.
    /// </summary>
    static void FrontHair(SKCanvas c, SKPaint p, in Look look, float cx, float headY, float headR, SKColor hair)
    {
        p.Color = hair;
        using var path = new SKPath();
        switch (look.style)
        {
            case Hair.Short:
            case Hair.Pigtails:
            case Hair.Bob:
            case Hair.Long:
                // A cap of hair over the brow, parted in the middle for long hair.
                path.MoveTo(cx - headR * 1.03f, headY - headR * 0.05f);
                // The control points lie 1.5 and 1.6 head radii up, but the curve itself peaks
                // near 1.18, just clear of the top of the face at 1.05.
                path.CubicTo(cx - headR * 1.2f, headY - headR * 1.5f, cx + headR * 1.2f, headY - headR * 1.6f, cx + headR * 1.03f, headY - headR * 0.05f);
                if (look.style is Hair.Long or Hair.Bob or Hair.Pigtails)
                {
                    path.QuadTo(cx + headR * 0.55f, headY - headR * 0.62f, cx, headY - headR * 0.8f);
                    path.QuadTo(cx - headR * 0.55f, headY - headR * 0.62f, cx - headR * 1.03f, headY - headR * 0.05f);
                }
                else
                {
                    // Short hair parts at 0.2 head radii left of the centre instead of on it. In
                    // both branches the last curve ends at the starting point, which closes the
                    // outline.
                    path.QuadTo(cx + headR * 0.5f, headY - headR * 0.75f, cx - headR * 0.2f, headY - headR * 0.6f);
                    path.QuadTo(cx - headR * 0.7f, headY - headR * 0.5f, cx - headR * 1.03f, headY - headR * 0.05f);
                }
                c.DrawPath(path, p);
                break;
            case Hair.Side:
                path.MoveTo(cx - headR * 1.03f, headY - headR * 0.1f);
                path.CubicTo(cx - headR * 1.15f, headY - headR * 1.45f, cx + headR * 1.15f, headY - headR * 1.55f, cx + headR * 1.03f, headY - headR * 0.15f);
                // The hairline is highest to the right of the centre and sweeps down to the left
                // temple, which gives the side parting.
                path.QuadTo(cx + headR * 0.9f, headY - headR * 0.7f, cx + headR * 0.35f, headY - headR * 0.78f);
                path.QuadTo(cx - headR * 0.5f, headY - headR * 0.85f, cx - headR * 1.03f, headY - headR * 0.1f);
                c.DrawPath(path, p);
                break;
            case Hair.Curly:
                // Five curls form the fringe. The offset i - 2 runs from -2 to 2, so the middle
                // one sits 0.86 head radii up and the outer ones, lowered by 0.16, at 0.70.
                for (int i = 0; i < 5; i++)
                    c.DrawCircle(cx + (i - 2) * headR * 0.38f, headY - headR * 0.86f + MathF.Abs(i - 2) * headR * 0.08f, headR * 0.26f, p);
                break;
            case Hair.Bun:
                path.MoveTo(cx - headR * 1.02f, headY - headR * 0.05f);
                path.CubicTo(cx - headR * 1.15f, headY - headR * 1.45f, cx + headR * 1.15f, headY - headR * 1.45f, cx + headR * 1.02f, headY - headR * 0.05f);
                path.QuadTo(cx + headR * 0.7f, headY - headR * 0.8f, cx, headY - headR * 0.82f);
                path.QuadTo(cx - headR * 0.7f, headY - headR * 0.8f, cx - headR * 1.02f, headY - headR * 0.05f);
                c.DrawPath(path, p);
                break;
            case Hair.Bald:
                c.DrawOval(new SKRect(cx - headR * 1.1f, headY - headR * 0.5f, cx - headR * 0.62f, headY + headR * 0.3f), p);
                c.DrawOval(new SKRect(cx + headR * 0.62f, headY - headR * 0.5f, cx + headR * 1.1f, headY + headR * 0.3f), p);
                // A faint highlight, off centre to the left, makes the bare scalp look rounded.
                p.Color = new SKColor(255, 255, 255, 70);
                c.DrawOval(new SKRect(cx - headR * 0.45f, headY - headR * 0.95f, cx + headR * 0.05f, headY - headR * 0.65f), p);
                break;
            case Hair.Spiky:
                path.MoveTo(cx - headR * 1.03f, headY - headR * 0.1f);
                for (int i = 0; i <= 6; i++)
                {
                    // Seven points step evenly from left to right while the angle goes from 180
                    // degrees to 0, so the rim rises from the centre's level to a full head radius
                    // at i = 3 and falls again. A spike follows each point but the last, with its
                    // tip 0.42 head radii above the rim, about halfway to the next point.
                    float x = cx - headR * 1.03f + i * headR * 2.06f / 6f;
                    float a = MathF.PI * (1 - i / 6f);
                    float rim = headY - MathF.Sin(a) * headR * 1.0f;
                    path.LineTo(x - headR * 0.12f, rim + headR * 0.05f);
                    if (i < 6) path.LineTo(x + headR * 0.17f, rim - headR * 0.42f);
                }
                path.QuadTo(cx + headR * 0.4f, headY - headR * 0.6f, cx - headR * 0.3f, headY - headR * 0.62f);
                // The hairline curve stops short of the left temple, so Close adds the straight
                // edge back to the start.
                path.Close();
                c.DrawPath(path, p);
                break;
            case Hair.Scarf:
                // The scarf's edge over the brow, with a little hair showing beneath it.
                p.Color = C(look.scarf);
                // The band and the hair oval have the same proportions as those of the scarf
                // portrait in AvatarArt, so a change to one alone would make the two scarves
                // differ.
                path.MoveTo(cx - headR * 1.05f, headY - headR * 0.15f);
                path.QuadTo(cx, headY - headR * 1.6f, cx + headR * 1.05f, headY - headR * 0.15f);
                path.QuadTo(cx, headY - headR * 1.05f, cx - headR * 1.05f, headY - headR * 0.15f);
                c.DrawPath(path, p);
                p.Color = hair;
                c.DrawOval(new SKRect(cx - headR * 0.7f, headY - headR * 0.95f, cx + headR * 0.4f, headY - headR * 0.55f), p);
                break;
            case Hair.Cap:
                var cap = C(look.scarf);
                p.Color = hair;
                // The side hair comes before the cap, whose dome reaches down to 0.35 head radii
                // above the centre and hides the upper part of these ovals.
                c.DrawOval(new SKRect(cx - headR * 1.05f, headY - headR * 0.6f, cx - headR * 0.7f, headY + headR * 0.1f), p);
                c.DrawOval(new SKRect(cx + headR * 0.7f, headY - headR * 0.6f, cx + headR * 1.05f, headY + headR * 0.1f), p);
                p.Color = cap;
                path.MoveTo(cx - headR * 1.06f, headY - headR * 0.35f);
                path.CubicTo(cx - headR * 1.1f, headY - headR * 1.55f, cx + headR * 1.1f, headY - headR * 1.55f, cx + headR * 1.06f, headY - headR * 0.35f);
                path.Close();
                c.DrawPath(path, p);
                p.Color = Shade(cap, 0.75f);
                // The peak reaches 1.12 head radii to the left but only 0.4 to the right, so the
                // cap points left. It overlaps the straight lower edge of the dome.
                c.DrawRoundRect(new SKRect(cx - headR * 1.12f, headY - headR * 0.5f, cx + headR * 0.4f, headY - headR * 0.28f), headR * 0.1f, headR * 0.1f, p);
                p.Color = SKColors.White.WithAlpha(220);
                c.DrawCircle(cx, headY - headR * 1.2f, headR * 0.09f, p);
                break;
        }
    }

    /// <summary>
    /// Paints over the finished face and before the features. Beard.None matches no case and draws
    /// nothing.
    /// </summary>
    static void FacialHair(SKCanvas c, SKPaint p, in Look look, float cx, float headY, float headR, SKColor hair)
    {
        using var path = new SKPath();
        switch (look.beard)
        {
            case Beard.Moustache:
                // The colour has to be set again here, because FrontHair may have changed it: the
                // bald elder's highlight would otherwise colour his moustache.
                p.Color = hair;
                path.MoveTo(cx, headY + headR * 0.2f);
                path.QuadTo(cx - headR * 0.3f, headY + headR * 0.1f, cx - headR * 0.42f, headY + headR * 0.32f);
                path.QuadTo(cx - headR * 0.2f, headY + headR * 0.3f, cx, headY + headR * 0.3f);
                path.QuadTo(cx + headR * 0.2f, headY + headR * 0.3f, cx + headR * 0.42f, headY + headR * 0.32f);
                path.QuadTo(cx + headR * 0.3f, headY + headR * 0.1f, cx, headY + headR * 0.2f);
                c.DrawPath(path, p);
                break;
            case Beard.Full:
                p.Color = hair;
                path.MoveTo(cx - headR * 0.97f, headY + headR * 0.05f);
                // The lower edge reaches about 1.1 head radii below the centre, just past the chin
                // at 1.05, so no skin shows beneath the beard.
                path.CubicTo(cx - headR * 0.9f, headY + headR * 1.45f, cx + headR * 0.9f, headY + headR * 1.45f, cx + headR * 0.97f, headY + headR * 0.05f);
                path.QuadTo(cx + headR * 0.55f, headY + headR * 0.28f, cx, headY + headR * 0.22f);
                path.QuadTo(cx - headR * 0.55f, headY + headR * 0.28f, cx - headR * 0.97f, headY + headR * 0.05f);
                c.DrawPath(path, p);
                // The smile shows through the beard.
                p.Color = new SKColor(0xF2, 0xEA, 0xE6);
                c.DrawOval(new SKRect(cx - headR * 0.26f, headY + headR * 0.42f, cx + headR * 0.26f, headY + headR * 0.62f), p);
                break;
            case Beard.Stubble:
                // An alpha of 60 out of 255 lets the skin show through. The shape ends at about
                // 0.95 head radii, inside the chin, so the tint stays on the face.
                p.Color = hair.WithAlpha(60);
                path.MoveTo(cx - headR * 0.9f, headY + headR * 0.2f);
                path.CubicTo(cx - headR * 0.8f, headY + headR * 1.2f, cx + headR * 0.8f, headY + headR * 1.2f, cx + headR * 0.9f, headY + headR * 0.2f);
                path.QuadTo(cx, headY + headR * 0.45f, cx - headR * 0.9f, headY + headR * 0.2f);
                c.DrawPath(path, p);
                break;
        }
    }
}
