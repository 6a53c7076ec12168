/*
 * Draws card faces and the card back at any given size, with most measures taken as fractions of
 * the width and height. Face splits a code into rank and suit, lays down a blank card, and fills
 * the middle by rank: a pip pattern, an ace or a court figure. Corner and HalfFigure each draw one
 * end and are called a second time under a half turn, which is what makes a card read the same
 * both ways up. Back starts from the same blank.
 */
using SkiaSharp;
using static Hakem.Desktop.Art.SuitArt;

namespace Hakem.Desktop.Art;

/// <summary>
/// Playing cards as on a real pack: white rounded card, rank and suit in two opposite corners,
/// pips laid out in the usual patterns for 2 to 10, a framed double-ended figure for the court
/// cards and one large pip for an ace.
/// </summary>
public static class CardArt
{
    public const int Width = 200, Height = 280;
    static readonly string[] Ranks = ["2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "A"];
    /// <summary>
    /// Codes are rank then suit letter, grouped by suit: 2C to AC, then D, H and S, 52 in all.
    /// Static initialisers run in textual order, so Ranks has to stay above this line.
    /// </summary>
    public static readonly string[] AllCodes = [.. "CDHS".SelectMany(s => Ranks.Select(r => r + s))];

    // Pip centres as fractions of the pip area: columns left/middle/right, rows from top to bottom.
    const float L = 0f, M = 0.5f, R = 1f;
    /// <summary>
    /// The keys also steer Face: a rank found here is drawn as pips, so A, J, Q and K must stay out
    /// of this table.
    /// </summary>
    static readonly Dictionary<string, (float x, float y)[]> Layouts = new()
    {
        ["2"] = [(M, 0), (M, 1)],
        ["3"] = [(M, 0), (M, 0.5f), (M, 1)],
        ["4"] = [(L, 0), (R, 0), (L, 1), (R, 1)],
        ["5"] = [(L, 0), (R, 0), (M, 0.5f), (L, 1), (R, 1)],
        ["6"] = [(L, 0), (R, 0), (L, 0.5f), (R, 0.5f), (L, 1), (R, 1)],
        ["7"] = [(L, 0), (R, 0), (M, 0.25f), (L, 0.5f), (R, 0.5f), (L, 1), (R, 1)],
        ["8"] = [(L, 0), (R, 0), (M, 0.25f), (L, 0.5f), (R, 0.5f), (M, 0.75f), (L, 1), (R, 1)],
        ["9"] = [(L, 0), (R, 0), (L, 1 / 3f), (R, 1 / 3f), (M, 0.5f), (L, 2 / 3f), (R, 2 / 3f), (L, 1), (R, 1)],
        ["10"] = [(L, 0), (R, 0), (M, 1 / 6f), (L, 1 / 3f), (R, 1 / 3f), (L, 2 / 3f), (R, 2 / 3f), (M, 5 / 6f), (L, 1), (R, 1)],
    };

    static void Blank(SKCanvas c, int w, int h, out float radius)
    {
        radius = w * 0.075f;
        // The 1.5 inset leaves room for the 2 pixel edge, whose outer side then stays half a pixel
        // inside the canvas instead of being cut off.
        var rect = new SKRect(1.5f, 1.5f, w - 1.5f, h - 1.5f);
        using var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xF3, 0xF1, 0xEC)], SKShaderTileMode.Clamp),
        };
        c.DrawRoundRect(rect, radius, radius, fill);
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2f, Color = new SKColor(0x9E, 0x9A, 0x90) };
        c.DrawRoundRect(rect, radius, radius, edge);
    }

    public static void Face(SKCanvas c, int w, int h, string code)
    {
        // The suit is the last character and the rank everything before it, which is how "10H"
        // splits into "10" and 'H'. An empty code throws here.
        string rank = code[..^1];
        var suit = FromLetter(code[^1]);
        var ink = ColorOf(suit);
        Blank(c, w, h, out _);

        if (Layouts.TryGetValue(rank, out var pips))
        {
            var area = new SKRect(w * 0.3f, h * 0.2f, w * 0.7f, h * 0.8f);
            float size = w * 0.2f;
            foreach (var (fx, fy) in pips)
            {
                // On a 200 by 280 card the area spans 60 to 140 across and 56 to 224 down, so the
                // seven's odd pip at (0.5, 0.25) is centred on (100, 98).
                float x = area.Left + fx * area.Width, y = area.Top + fy * area.Height;
                // Pips below the middle point down, as on a printed card.
                Pip(c, suit, x, y, size, ink, flip: fy > 0.5f + 1e-3f);
            }
        }
        else if (rank == "A")
        {
            // The ace of spades alone gets two gold rings and a larger pip, 0.5 of the width
            // against 0.44.
            if (suit == Suit.Spades)
            {
                using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(0xB8, 0x8A, 0x2E) };
                c.DrawCircle(w / 2f, h / 2f, w * 0.36f, ring);
                ring.StrokeWidth = 1.5f;
                c.DrawCircle(w / 2f, h / 2f, w * 0.32f, ring);
            }
            Pip(c, suit, w / 2f, h / 2f, w * (suit == Suit.Spades ? 0.5f : 0.44f), ink);
        }
        else Court(c, w, h, rank, suit);

        Corner(c, w, h, rank, suit, ink);
        c.Save();
        // The half turn about the card's centre moves the top-left index to the bottom right: on a
        // 200 by 280 card, (23, 24.6) lands on (177, 255.4). Restore then gives the caller its
        // transform back.
        c.RotateDegrees(180, w / 2f, h / 2f);
        Corner(c, w, h, rank, suit, ink);
        c.Restore();
    }

    static void Corner(SKCanvas c, int w, int h, string rank, Suit suit, SKColor ink)
    {
        float cx = w * 0.115f;
        // The two-character "10" is set smaller and squeezed to 0.8 of its width to fit the narrow
        // margin that single characters fill at full size.
        ArtText.Glyphs(c, rank, cx, h * 0.088f, w * (rank == "10" ? 0.175f : 0.2f), ink, rank == "10" ? 0.8f : 1f);
        Pip(c, suit, cx, h * 0.198f, w * 0.125f, ink);
    }

    /// <summary>
    /// Draws the framed court picture: background, the two half figures, then the dividing line and
    /// borders, which go last to cover the seam and the clipped edges.
    /// </summary>
    static void Court(SKCanvas c, int w, int h, string rank, Suit suit)
    {
        var frame = new SKRect(w * 0.22f, h * 0.13f, w * 0.78f, h * 0.87f);
        // The robe depends on rank and on IsRed, the trim on rank alone; the suit's own colour
        // shows in the pips and the outer border.
        bool red = IsRed(suit);
        // Each rank has its own robe; the suit colour runs through the trim and the pips.
        var (robe, trim) = rank switch
        {
            "K" => (red ? new SKColor(0xB7, 0x1C, 0x1C) : new SKColor(0x28, 0x35, 0x93), new SKColor(0xF2, 0xC1, 0x4E)),
            "Q" => (red ? new SKColor(0xAD, 0x14, 0x57) : new SKColor(0x00, 0x69, 0x5C), new SKColor(0xF2, 0xC1, 0x4E)),
            _ => (red ? new SKColor(0xE6, 0x51, 0x00) : new SKColor(0x37, 0x47, 0x4F), new SKColor(0xFF, 0xE0, 0x82)),
        };
        using (var bg = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xF6, 0xDC) })
            c.DrawRect(frame, bg);

        c.Save();
        c.ClipRect(frame, antialias: true);
        HalfFigure(c, frame, rank, suit, robe, trim);
        // Turning about the frame's centre maps the upper half onto the lower. HalfFigure
        // therefore has to stay above the middle line, or this second pass would paint over the
        // first figure.
        c.RotateDegrees(180, frame.MidX, frame.MidY);
        HalfFigure(c, frame, rank, suit, robe, trim);
        c.Restore();

        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = new SKColor(0, 0, 0, 90) };
        // The line slants equally up and down from the centre, so it looks the same after a half
        // turn.
        c.DrawLine(frame.Left, frame.MidY + frame.Height * 0.04f, frame.Right, frame.MidY - frame.Height * 0.04f, line);
        using var border = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = ColorOf(suit) };
        c.DrawRect(frame, border);
        border.StrokeWidth = 1.2f;
        border.Color = trim.WithAlpha(230);
        // SKRect is a struct, so this is a copy, and the negative Inflate shrinks it by 4 on each
        // side without touching frame.
        var inner = frame;
        inner.Inflate(-4, -4);
        c.DrawRect(inner, border);
    }

    /// <summary>The upper half of a court figure: head, headgear, robe with the rank letter and the suit.</summary>
    static void HalfFigure(SKCanvas c, SKRect f, string rank, Suit suit, SKColor robe, SKColor trim)
    {
        float cx = f.MidX, w = f.Width, top = f.Top;
        // For a 200 by 280 card the frame is 112 wide and about 207 high, which puts the head
        // about 41 below the frame's top with a radius near 14.6.
        float headY = top + f.Height * 0.2f, headR = w * 0.13f;
        using var p = new SKPaint { IsAntialias = true };

        // Robe: shoulders down to the middle line.
        var body = new SKPath();
        body.MoveTo(cx - w * 0.42f, f.MidY);
        body.CubicTo(cx - w * 0.42f, headY + headR * 1.2f, cx - w * 0.2f, headY + headR * 0.9f, cx, headY + headR * 0.9f);
        body.CubicTo(cx + w * 0.2f, headY + headR * 0.9f, cx + w * 0.42f, headY + headR * 1.2f, cx + w * 0.42f, f.MidY);
        body.Close();
        p.Color = robe;
        c.DrawPath(body, p);
        p.Color = trim;
        // The strip begins just under the chin and its height works out so that it stops 0.05
        // headR short of the middle line.
        c.DrawRect(cx - w * 0.05f, headY + headR * 0.95f, w * 0.1f, f.MidY - headY - headR, p);

        // Head.
        p.Color = new SKColor(0xF6, 0xD0, 0xA8);
        c.DrawCircle(cx, headY, headR, p);
        p.Color = new SKColor(0x3E, 0x27, 0x23);
        c.DrawCircle(cx - headR * 0.38f, headY, headR * 0.1f, p);
        c.DrawCircle(cx + headR * 0.38f, headY, headR * 0.1f, p);
        using (var smile = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.4f, Color = new SKColor(0x8D, 0x3B, 0x2E) })
            c.DrawArc(new SKRect(cx - headR * 0.4f, headY - headR * 0.1f, cx + headR * 0.4f, headY + headR * 0.55f), 20, 140, false, smile);
        if (rank == "K")
        {
            p.Color = new SKColor(0x6D, 0x4C, 0x41);
            var beard = new SKPath();
            beard.MoveTo(cx - headR * 0.9f, headY + headR * 0.2f);
            // The first curve is the beard's lower edge and the second returns higher up, leaving
            // a crescent below the mouth.
            beard.QuadTo(cx, headY + headR * 1.9f, cx + headR * 0.9f, headY + headR * 0.2f);
            beard.QuadTo(cx, headY + headR * 0.9f, cx - headR * 0.9f, headY + headR * 0.2f);
            c.DrawPath(beard, p);
        }
        else if (rank == "Q")
        {
            p.Color = new SKColor(0x8D, 0x5A, 0x2B);
            // The side locks lie mostly outside the head and overlap its edge, so they have to
            // come after the face.
            c.DrawOval(new SKRect(cx - headR * 1.35f, headY - headR * 0.6f, cx - headR * 0.75f, headY + headR * 1.3f), p);
            c.DrawOval(new SKRect(cx + headR * 0.75f, headY - headR * 0.6f, cx + headR * 1.35f, headY + headR * 1.3f), p);
        }

        // Headgear: a crown for the king, a tiara for the queen, a cap with a feather for the jack.
        p.Color = new SKColor(0xF2, 0xB1, 0x2E);
        var hat = new SKPath();
        // Base line of the headgear, inside the top of the head so that no gap opens between them.
        float hy = headY - headR * 0.75f;
        if (rank == "K")
        {
            hat.MoveTo(cx - headR, hy);
            hat.LineTo(cx - headR, hy - headR * 0.9f);
            hat.LineTo(cx - headR * 0.5f, hy - headR * 0.45f);
            hat.LineTo(cx, hy - headR * 1.15f);
            hat.LineTo(cx + headR * 0.5f, hy - headR * 0.45f);
            hat.LineTo(cx + headR, hy - headR * 0.9f);
            hat.LineTo(cx + headR, hy);
            hat.Close();
        }
        else if (rank == "Q")
        {
            hat.MoveTo(cx - headR * 0.85f, hy + headR * 0.1f);
            hat.QuadTo(cx, hy - headR * 1.1f, cx + headR * 0.85f, hy + headR * 0.1f);
            hat.Close();
        }
        else
        {
            p.Color = robe;
            hat.AddOval(new SKRect(cx - headR * 1.1f, hy - headR * 0.55f, cx + headR * 1.1f, hy + headR * 0.35f));
            // The cap is painted at once because hat and the colour are then reused for the
            // feather. The shared DrawPath below draws the crown, the tiara or, for a jack, that
            // feather.
            c.DrawPath(hat, p);
            p.Color = trim;
            hat = new SKPath();
            hat.MoveTo(cx + headR * 0.5f, hy - headR * 0.3f);
            hat.QuadTo(cx + headR * 1.6f, hy - headR * 1.6f, cx + headR * 1.9f, hy - headR * 1.1f);
            hat.QuadTo(cx + headR * 1.3f, hy - headR * 0.7f, cx + headR * 0.7f, hy);
            hat.Close();
        }
        c.DrawPath(hat, p);
        if (rank != "J")
        {
            p.Color = SuitArt.Red;
            // The jewel sits on the crown or tiara, so it has to follow the DrawPath above.
            c.DrawCircle(cx, hy - headR * 0.35f, headR * 0.14f, p);
        }

        // The rank letter on the robe and the suit beside the head.
        ArtText.Glyphs(c, rank, cx, f.MidY - f.Height * 0.1f, w * 0.26f, trim);
        Pip(c, suit, f.Left + w * 0.16f, top + f.Height * 0.1f, w * 0.2f, ColorOf(suit));
    }

    public static void Back(SKCanvas c, int w, int h)
    {
        Blank(c, w, h, out float radius);
        // The margin is taken from the width on all four sides, so the white rim is equally wide
        // all round: 14 pixels on a 200 wide card.
        var inner = new SKRect(w * 0.07f, w * 0.07f, w * 0.93f, h - w * 0.07f);
        c.Save();
        c.ClipRoundRect(new SKRoundRect(inner, radius * 0.6f), antialias: true);
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(0x8E, 0x1B, 0x2E) };
        c.DrawRect(inner, p);
        p.Color = new SKColor(0xFF, 0xFF, 0xFF, 60);
        p.Style = SKPaintStyle.Stroke;
        p.StrokeWidth = 1.6f;
        // Each pass draws one line of each diagonal, 14 pixels apart. Starting at -h includes the
        // lines that enter through the left edge: the first runs from (-h, 0) to (0, h).
        for (float d = -h; d < w + h; d += 14)
        {
            c.DrawLine(d, 0, d + h, h, p);
            c.DrawLine(d, h, d + h, 0, p);
        }
        // The clip ends before the gold border, whose stroke straddles the inner edge and would
        // otherwise lose its outer half.
        c.Restore();
        p.Color = new SKColor(0xF2, 0xC1, 0x4E);
        p.StrokeWidth = 3;
        c.DrawRoundRect(inner, radius * 0.6f, radius * 0.6f, p);
        p.Style = SKPaintStyle.Fill;
        c.DrawCircle(w / 2f, h / 2f, w * 0.17f, p);
        Pip(c, Suit.Spades, w / 2f, h / 2f, w * 0.2f, new SKColor(0x8E, 0x1B, 0x2E));
    }
}
