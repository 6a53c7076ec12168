using System.Numerics;
using Hakem.Cards;
using Hakem.Platform;
using Hakem.Review;
using Hakem.Rules;
using static Hakem.Platform.LayoutKit;

namespace Hakem.Screens;

/// <summary>
/// The review ("بازبینی"): an overlay over whatever screen opens it (the table's deal summary and
/// result panel, the history on the home screen), or a screen of its own for a match file named
/// on the command line. The table on the left with the four hands and the trick, the deal's
/// facts, the grade of the card shown, the chart and the accuracy on the right, the steps below.
/// </summary>
public static class ReviewScreen
{
    static readonly Color Ink = Palette.Ink;
    static readonly Color Gold = Palette.Gold;
    static readonly Color Slate = Palette.Slate;

    /// <summary>The table's centre on the overlay; the hands sit around it.</summary>
    public static readonly Vector2 TableCentre = new(-210, -10);
    const float HandStep = 34, ColumnStep = 19;
    static readonly Vector2 HandCard = new(50, 70), TrickCard = new(62, 87);

    /// <summary>The match file (its text, or a code) the screen of its own opens with; the desktop sets it from --replay.</summary>
    public static string? pendingText;

    /// <summary>The review as a screen of its own; closing it goes on to sign-in, as a start would.</summary>
    public static void Build(Scene scene)
    {
        var e = scene.Engine;
        Persistent.Add(scene);
        var all = FeltBackdrop(scene, out _, 30, 120);
        var file = MatchFile.FromJson(pendingText) ?? MatchFile.FromCode(pendingText);
        if (file is null || Open(all, file) is not { } review)
        {
            Text(Obj(all, "NoMatch", 0, 40, 900, 60), "این پرونده بازیِ قابل خواندنی ندارد", 30, Gold, bold: true);
            TextButton(all, "GoOn", "ادامه", 0, -60, 180, 56, Slate).onClick = () => e.LoadScreen(Screens.SignIn);
            return;
        }
        review.onClose = () => e.LoadScreen(Screens.SignIn);
    }

    /// <summary>
    /// Opens the review of <paramref name="file"/> over <paramref name="parent"/>; null when the file
    /// cannot be dealt again. With <paramref name="pauseTable"/> the game's clock stands still
    /// while it is open (a solo table opened from the deal summary), and runs on as it was after.
    /// <paramref name="match"/> is the file's <see cref="MatchFile.Review"/> when the caller has replayed it already.
    /// </summary>
    public static ReviewPanel? Open(SceneObject parent, MatchFile file, List<GradedChoice>? grades = null,
        Action<List<GradedChoice>>? onGraded = null, bool pauseTable = false, ReviewMatch? match = null)
    {
        match ??= file.Review();
        if (match is null || match.deals.Count == 0) return null;
        var e = parent.Engine;
        var veil = Fill(parent, "ReviewOverlay");
        Box(veil, Palette.Felt, blocks: true);
        var panel = new ReviewPanel { file = file, match = match, grades = grades, onGraded = onGraded, root = veil };

        // Along the top: the title at the right, the deals, the close control at the left.
        Text(Obj(veil, "Title", 520, 326, 220, 44), "بازبینی بازی", 28, Gold, bold: true, align: TextAlign.Right);
        var tabs = new Button[MatchRecord.MaxDeals];
        for (int i = 0; i < tabs.Length; i++)
            tabs[i] = TextButton(veil, "Deal" + (i + 1), "دور " + Digits.Of(e, i + 1), TableCentre.X + 4 * 68 - i * 68, 326, 62, 38, Slate, fontSize: 16);
        panel.dealTabs = tabs;
        CloseButton(veil, Engine.CanvasSize.X, 326).onClick = panel.Close;
        panel.seedLine = Text(Obj(veil, "Seed", TableCentre.X, 292, 760, 24), "", 15, Ink);

        // The table: Me below, Player1 at the right, Player2 above, Player3 at the left, as at the table.
        var table = Obj(veil, "Table", TableCentre.X, TableCentre.Y, 820, 520);
        Box(table, Color.FromHex(0x1B4D2E, 200), 30, Gold.WithAlpha(80), 2);
        panel.hands = new Image[4][];
        panel.names = new Label[4];
        Vector2[] nameAt = [new(0, -166), new(340, 178), new(0, 240), new(-340, 178)];
        for (int seat = 0; seat < 4; seat++)
        {
            var row = Obj(table, "Hand" + seat, 0, 0, 10, 10);
            panel.hands[seat] = new Image[Dealing.HandSize];
            for (int i = 0; i < Dealing.HandSize; i++)
            {
                Vector2 at = seat switch
                {
                    Seats.Me => new((i - 6) * HandStep, -218),
                    Seats.Player2 => new((i - 6) * HandStep, 190),
                    Seats.Player1 => new(340, (6 - i) * ColumnStep - 10),
                    _ => new(-340, (6 - i) * ColumnStep - 10),
                };
                var slot = Obj(row, "Card" + i, at.X, at.Y, HandCard.X, HandCard.Y);
                panel.hands[seat][i] = Picture(slot, e, null, ImageFit.Stretch);
            }
            panel.names[seat] = Text(Obj(table, "Name" + seat, nameAt[seat].X, nameAt[seat].Y, 240, 26), "", 17, Ink, bold: true);
        }
        panel.trick = new Image[4];
        panel.winnerFrames = new SceneObject[4];
        Vector2[] trickAt = [new(0, -62), new(92, 0), new(0, 62), new(-92, 0)];
        for (int seat = 0; seat < 4; seat++)
        {
            var slot = Obj(table, "Trick" + seat, trickAt[seat].X, trickAt[seat].Y, TrickCard.X, TrickCard.Y);
            panel.trick[seat] = Picture(slot, e, null, ImageFit.Stretch);
            var frame = Obj(slot, "Winner", 0, 0, TrickCard.X + 10, TrickCard.Y + 10);
            Box(frame, Color.Clear, 8, Gold, 4);
            panel.winnerFrames[seat] = frame;
        }

        // The facts of the deal and the grade of the card shown.
        var side = Obj(veil, "Side", 425, -5, 410, 560);
        Box(side, Color.FromHex(0x000000, 90), 22, Gold.WithAlpha(90), 1.5f);
        panel.dealInfo = Text(Obj(side, "Deal", 0, 250, 390, 30), "", 21, Gold, bold: true, align: TextAlign.Right);
        panel.trumpInfo = Text(Obj(side, "Trump", 20, 216, 350, 28), "", 19, Ink, align: TextAlign.Right);
        // A light tile under the suit, so the black suits read on the dark panel.
        Box(Obj(side, "TrumpTile", 80, 216, 30, 30), Color.FromHex(0xFFF8EC), 7);
        panel.trumpIcon = Picture(Obj(side, "TrumpIcon", 80, 216, 24, 24), e, null);
        panel.scoreInfo = Text(Obj(side, "Score", 0, 184, 390, 28), "", 17, Ink, align: TextAlign.Right);
        panel.stepInfo = Text(Obj(side, "Step", 0, 152, 390, 28), "", 17, Ink.WithAlpha(220), align: TextAlign.Right);

        var grade = Obj(side, "Grade", 0, 62, 390, 140);
        Box(grade, Color.FromHex(0xFFFFFF, 18), 14);
        var badge = Obj(grade, "Badge", 0, 48, 380, 36);
        panel.gradeBadge = Box(badge, Slate, 12);
        panel.gradeTitle = Text(badge, "", 20, Palette.Felt, bold: true);
        panel.gradeLine = Text(Obj(grade, "Points", 0, 8, 380, 28), "", 16, Ink, align: TextAlign.Right);
        panel.bestLabel = Text(Obj(grade, "Best", 40, -36, 300, 28), "", 16, Ink, align: TextAlign.Right);
        panel.bestCard = Picture(Obj(grade, "BestCard", -150, -38, 44, 62), e, null, ImageFit.Stretch);

        Text(Obj(side, "ChartTitle", 0, -30, 390, 24), "امتیاز مورد انتظار ما در این دور", 15, Gold, align: TextAlign.Right);
        panel.chart = ReviewChart.Build(side, 0, -112, 380, 130);
        panel.accuracyMe = Text(Obj(side, "AccuracyMe", 0, -202, 390, 26), "", 17, Ink, bold: true, align: TextAlign.Right);
        panel.accuracyPartner = Text(Obj(side, "AccuracyPartner", 0, -232, 390, 26), "", 17, Ink, align: TextAlign.Right);
        panel.message = Text(Obj(side, "Message", 0, -262, 390, 24), "", 14, Ink.WithAlpha(220), align: TextAlign.Right);

        // The steps under the table, back at the left and on at the right, as the keys go; the match's code and file at the right.
        float y = -326;
        TextButton(veil, "FirstBtn", "اول دور", TableCentre.X - 225, y, 130, 44, Slate, fontSize: 18).onClick = () => panel.Go(0);
        TextButton(veil, "PrevBtn", "قبلی", TableCentre.X - 78, y, 130, 44, Palette.Blue, fontSize: 19).onClick = () => panel.Go(panel.Step - 1);
        TextButton(veil, "NextBtn", "بعدی", TableCentre.X + 78, y, 130, 44, Palette.Blue, fontSize: 19).onClick = () => panel.Go(panel.Step + 1);
        TextButton(veil, "LastBtn", "آخر دور", TableCentre.X + 225, y, 130, 44, Slate, fontSize: 18).onClick = () => panel.Go(int.MaxValue);
        TextButton(veil, "CodeBtn", "کپی کد", 330, y, 170, 44, Color.FromHex(0x00838F), fontSize: 18).onClick = panel.CopyCode;
        TextButton(veil, "FileBtn", "ذخیره‌ی پرونده", 520, y, 180, 44, Color.FromHex(0x5D4037), fontSize: 18).onClick = panel.SaveFile;

        veil.AddComponent(new EscapeAction { action = panel.Close });
        if (pauseTable)
        {
            panel.keptTimeScale = e.Scheduler.timeScale;
            e.Scheduler.timeScale = 0;
        }
        veil.AddComponent(panel);
        return panel;
    }
}
