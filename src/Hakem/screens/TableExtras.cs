using System.Numerics;
using Hakem.Platform;
using Hakem.Shell;
using Hakem.Table;
using Hakem.View;
using static Hakem.Platform.LayoutKit;

namespace Hakem.Screens;

/// <summary>
/// What the table offers a player beyond the match itself: the player's turn ring, the keyboard
/// selection and hint frames, the hint and last-trick controls, the last trick, the deal
/// summary, the cards gone, the suit keys on the trump panel, the rules page from the pause
/// panel, and what Escape closes. <see cref="Build"/> lays the objects out; <see cref="Attach"/>
/// adds their components to the table object after the view, so they listen after it.
/// </summary>
public sealed class TableExtras
{
    static readonly Color Ink = Palette.Ink;
    static readonly Color Gold = Palette.Gold;
    static readonly Color PanelDark = Palette.Felt.WithAlpha(240);
    static readonly Color Slate = Palette.Slate;
    static readonly Color Teal = Color.FromHex(0x00838F);
    static readonly Color HintBlue = Color.FromHex(0x4FC3F7);

    PlayerHand hand = null!;
    LastTrick last = null!;
    DealSummary summary = null!;
    CardsGone gone = null!;
    Pace pace = null!;
    ResultChoices choices = null!;
    /// <summary>The result's choices (play again, home) and the prize they tell of.</summary>
    public ResultChoices Choices => choices;
    Button[] paceButtons = [];

    public static TableExtras Build(TableScreen.TableParts t)
    {
        var (scene, all, ui, w) = (t.scene, t.all, t.ui, t.widgets);
        var e = scene.Engine;
        var prefs = e.Prefs;
        var x = new TableExtras();

        // The player's own turn ring, as the computer seats have.
        var me = t.me;
        var ring = Obj(me, "TurnIcon", 0, 10, 128, 128);
        Picture(ring, e, "TurnMarker");
        ring.SetActive(false);

        var deck = t.hand;
        var selection = Obj(deck, "Selection", 0, 0, 10, 10);
        Box(selection, Color.Clear, 10, Gold, 4);
        selection.SetActive(false);
        var hintMark = Obj(all, "HintMark", 0, 0, 10, 10);
        Box(hintMark, HintBlue.WithAlpha(28), 12, HintBlue, 4);
        hintMark.SetActive(false);

        // The suit keys, shown on the panel: 1 on the first suit as the panel reads, right to left.
        for (int i = 0; i < 4; i++)
        {
            var suit = t.suitButtons[i];
            var key = Obj(suit, "Key", -40, -40, 30, 30);
            Box(key, Slate, 15, Gold, 1.5f);
            Text(key, Digits.Of(e, i + 1), 17, Ink, bold: true, ltr: true);
        }

        // Beside the trick, clear of the message line, which rises with larger cards.
        float controlsY = -100 + (TableScreen.CardScale(e) - 1) * TableScreen.HandCard.Y;
        var hintBtn = TextButton(all, "HintBtn", "راهنمایی", 360, controlsY, 130, 42, Teal, fontSize: 19);
        var lastBtn = TextButton(all, "LastTrickBtn", "دست قبل", -360, controlsY, 130, 42, Slate, fontSize: 19);

        // The strong player's estimates, a row a legal card, its pick first and marked: at the right
        // edge under the right seat's name plate, the hint control at its left. There the list
        // of cards gone above it, the seat's card backs, the trick and the hand stay in sight.
        const int EstimateRows = 8;
        float estH = EstimateRows * PlayerHand.EstimateRow + PlayerHand.EstimateHead;
        var est = Obj(all, "Estimates", -95, -12 - estH / 2, 150, estH, Right);
        Box(est, PanelDark, 14, HintBlue.WithAlpha(160), 1.5f);
        // Rows hang from the top: the panel shrinks to the cards it lists, its top under the plate.
        Text(Obj(est, "Title", 0, -14, 140, 22, Top), "شانس بردن دور", 14, Gold, bold: true);
        var ranks = new Label[EstimateRows];
        var suits = new Image[EstimateRows];
        var chances = new Label[EstimateRows];
        for (int i = 0; i < EstimateRows; i++)
        {
            var row = Obj(est, "Row" + i, 0, -38 - i * PlayerHand.EstimateRow, 140, PlayerHand.EstimateRow, Top);
            // The recommended card, always the first row, framed in the hint's own blue as the card in the hand is.
            if (i == 0) Box(Obj(row, "Pick", 0, 0, 140, PlayerHand.EstimateRow), HintBlue.WithAlpha(46), 8, HintBlue, 1.5f);
            ranks[i] = Text(Obj(row, "Rank", 48, 0, 34, 22), "", 15, Ink, bold: true, ltr: true);
            // A light tile under the suit, so black suits read on the dark panel.
            Box(Obj(row, "Tile", 22, 0, 20, 20), Color.FromHex(0xFFF8EC), 6);
            suits[i] = Picture(Obj(row, "Suit", 22, 0, 16, 16), e, null);
            chances[i] = Text(Obj(row, "Chance", -30, 0, 70, 22), "", 15, Ink, ltr: true);
        }
        est.SetActive(false);

        // The last trick, over the trick area, with the winner's card framed.
        var trick = t.trick;
        var pile = Obj(trick, "Pile", 0, 0, 300, 260);
        Box(pile, Color.Clear, blocks: true);
        var overlay = Obj(all, "LastTrick", TableScreen.TrickCentre.X, TableScreen.TrickCentre.Y, 420, 340);
        Box(overlay, Palette.Felt, 24, Gold.WithAlpha(200), 2);
        Text(Obj(overlay, "Title", 0, 150, 300, 32), "دست قبل", 20, Gold, bold: true);
        Vector2[] at = [new(0, -82), new(110, -8), new(0, 66), new(-110, -8)];
        var cards = new Image[4];
        var frames = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            var slot = Obj(overlay, "Card" + i, at[i].X, at[i].Y, 76, 106);
            cards[i] = Picture(slot, e, null, ImageFit.Stretch);
            var frame = Obj(slot, "Winner", 0, 0, 86, 116);
            Box(frame, Color.Clear, 10, Gold, 4);
            frames[i] = frame;
        }
        overlay.SetActive(false);

        // The deal summary, over the empty trick between deals.
        var sum = Obj(all, "DealSummary", 0, TableScreen.TrickCentre.Y + 20, 520, 200);
        Box(sum, PanelDark.WithAlpha(250), 26, Gold, 3);
        var title = Text(Obj(sum, "Title", 0, 60, 480, 44), "", 30, Gold, bold: true);
        var tricks = Text(Obj(sum, "Tricks", 0, 16, 480, 32), "", 21, Ink);
        var points = Text(Obj(sum, "Points", 0, -22, 480, 34), "", 23, Ink, bold: true);
        var score = Text(Obj(sum, "Match", 0, -62, 480, 32), "", 20, Ink.WithAlpha(220));
        // The review of the match so far, the clock stopped meanwhile.
        TextButton(sum, "ReviewBtn", "بازبینی", -200, 62, 100, 36, Slate, fontSize: 16).onClick = () => x.OpenReview(all);
        sum.SetActive(false);

        // The cards gone, by suit, under the controls at the upper right, when the player asked for them.
        var list = Obj(all, "CardsGone", -296, -TableScreen.BannerStrip - 110, 236, 104, TopRight);
        Box(list, PanelDark, 14, Gold.WithAlpha(120), 1.5f);
        Text(Obj(list, "Title", 0, 38, 220, 22), "کارت‌های رفته", 15, Gold, bold: true);
        string[] suitPics = ["Clubs", "Diamonds", "Hearts", "Spades"];
        var rows = new Label[4];
        for (int s = 0; s < 4; s++)
        {
            float y = 17 - s * 19;
            Box(Obj(list, "Tile" + s, 100, y, 18, 18), Color.FromHex(0xFFF8EC), 5);
            Picture(Obj(list, "Suit" + s, 100, y, 14, 14), e, suitPics[s]);
            rows[s] = Text(Obj(list, "Row" + s, -10, y, 196, 19), "", 14, Ink, align: TextAlign.Right, ltr: true);
        }

        // The rules from the pause panel, over the veil.
        var veil = w.pauseVeil;
        var resume = w.resume.gameObject;
        resume.rect.anchoredPosition = new Vector2(100, -80);
        resume.rect.size = new Vector2(180, 56);
        var help = TextButton(w.pauseBox, "Help", "راهنما", -100, -80, 180, 56, Color.FromHex(0x5D4037), fontSize: 24);
        var rules = RulesPage.Build(all);
        help.onClick = rules.Open;

        // Escape closes the panel on top: the pause veil resumes, the quit panel slides away, the emoji picker closes.
        veil.AddComponent(new EscapeAction { action = w.pause.Toggle });
        var quit = w.quitPanel;
        quit.AddComponent(new EscapeAction { action = w.quitTween.Quit_Close, isOpen = () => quit.rect.anchoredPosition.Y < TweenGame.Closed / 2 });
        var picker = w.chat.panel;
        picker.AddComponent(new EscapeAction { action = () => picker.SetActive(false) });
        overlay.AddComponent(new EscapeAction { action = () => x.last.Close() });

        x.hand = new PlayerHand
        {
            ui = ui,
            lift = t.lift,
            suitButtons = [.. t.suitButtons],
            turnRing = ring,
            selectionRing = selection,
            hintMark = hintMark,
            hintControl = hintBtn.gameObject,
            estimates = est,
            estimateRanks = ranks,
            estimateSuits = suits,
            estimateChances = chances,
            autoSingle = PlayerSettings.On(prefs, PlayerSettings.AutoSingleCard),
        };
        hintBtn.onClick = () => x.hand.Hint();
        x.last = new LastTrick { ui = ui, overlay = overlay, cards = cards, winnerFrames = frames, control = lastBtn.gameObject, pile = pile };
        lastBtn.onClick = () => x.last.Toggle();
        x.summary = new DealSummary { panel = sum, title = title, tricks = tricks, points = points, match = score };
        x.gone = new CardsGone { panel = list, rows = rows, enabled = PlayerSettings.On(prefs, PlayerSettings.CardsGone) };
        x.pace = new Pace { pace = prefs.GetString(PlayerSettings.ComputerSpeed, Pace.Normal) };
        foreach (var result in new[] { w.won, w.lost }) result.review.onClick = () => x.OpenReview(all);
        x.paceButtons = w.paceButtons;
        x.choices = new ResultChoices
        {
            wonNote = w.won.note,
            lostNote = w.lost.note,
            wonChoices = w.won.choices,
            lostChoices = w.lost.choices,
            wonAgain = w.won.again,
            lostAgain = w.lost.again,
            wonHome = w.won.home,
            lostHome = w.lost.home,
            wonBalance = w.won.balance,
            coinLayer = w.won.coins,
        };
        return x;
    }

    SceneObject? table;

    /// <summary>The review over the table: the finished match with its grades when they are in, else the match so far.</summary>
    void OpenReview(SceneObject all)
    {
        if (table?.GetComponent<Review.MatchLog>() is not { } log) return;
        ReviewScreen.Open(all, log.entry?.file ?? log.Current(), log.entry is null ? null : log.grades, pauseTable: true, match: log.entry?.match);
    }

    /// <summary>Adds the components to the table object; after the flow and the view, so their handlers run after the match's own.</summary>
    public void Attach(SceneObject table, IHumanSeat seat)
    {
        this.table = table;
        hand.seat = seat;
        // The pace and the result's choices belong to a match played here.
        if (table.GetComponent<Core>() is not null)
        {
            table.AddComponent(pace);
            OfferPaces(table.Engine);
        }
        table.AddComponent(hand);
        table.AddComponent(last);
        table.AddComponent(summary);
        table.AddComponent(gone);
        if (table.GetComponent<Result>() is not null || seat is Online.OnlineTable { session.kind: not Online.Globals.TableType.Friends }) table.AddComponent(choices);
        if (table.GetComponent<StatsRecorder>() is { } stats) hand.OnHintUsed += (_, _) => stats.HintUsed();
        if (table.GetComponent<View.UI>() is { } ui) hand.OnHintUsed += (_, _) => ui.hintsUsed++;
    }

    /// <summary>The pause panel switches the pace of the match under way, and keeps it as the player's choice.</summary>
    void OfferPaces(Engine e)
    {
        var buttons = paceButtons;
        void Mark()
        {
            for (int i = 0; i < buttons.Length; i++)
                if (buttons[i].GetComponent<Panel>() is { } box)
                {
                    box.color = Pace.Names[i].code == pace.pace ? Palette.Green : Palette.Slate;
                    box.bottomColor = LayoutKit.Darker(box.color);
                }
        }
        for (int i = 0; i < buttons.Length; i++)
        {
            string code = Pace.Names[i].code;
            buttons[i].onClick = () =>
            {
                pace.Switch(code);
                e.Prefs.SetString(PlayerSettings.ComputerSpeed, code);
                Mark();
            };
        }
        Mark();
    }

    /// <summary>
    /// A table watched from no seat: only the aids that look back (the last trick, the cards gone),
    /// following the watched flow; nothing that plays or hints, for there is no hand.
    /// </summary>
    public void AttachWatcher(SceneObject table, Online.WatchedTable watched)
    {
        this.table = table;
        hand.hintControl?.SetActive(false);
        hand.estimates?.SetActive(false);
        table.AddComponent(last);
        table.AddComponent(gone);
        watched.OnTrickTaken += last.Remember_OnWinnerChosen;
    }

    /// <summary>At an online table the aids follow the service's flow instead of the table's components.</summary>
    public void Follow(Online.OnlineTable online)
    {
        online.OnTrickTaken += last.Remember_OnWinnerChosen;
        online.OnDealEnding += summary.Remember_OnGameEnded;
        online.OnDealScored += summary.Show_OnGameEnded;
        online.OnDealGone += summary.Hide_OnEvents;
    }
}
