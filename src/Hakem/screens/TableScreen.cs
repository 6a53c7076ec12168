using System.Numerics;
using Hakem.Platform;
using Hakem.Table;
using Hakem.View;
using static Hakem.Platform.LayoutKit;
using static Hakem.Platform.Palette;

namespace Hakem.Screens;

/// <summary>
/// The table: the human at the bottom with the hand, the partner across at the top, the
/// opponents at the sides (Player1 on the right, next in play order), the trick in the middle.
/// The top <see cref="BannerStrip"/> units stay free for the advert banner.
/// </summary>
public static class TableScreen
{
    public static readonly Vector2 HandCard = new(100, 140);
    public const float HandStep = 60f;
    public static readonly Vector2 TableCard = new(92, 129);
    public const float BannerStrip = 60f;

    /// <summary>The lower edge of the partner's name plate, from the trick's centre.</summary>
    const float PartnerPlateBottom = 720 / 2f - BannerStrip - 80 - 47 - 16 - 10;

    /// <summary>Centre of the trick cross, from the middle of the canvas.</summary>
    public static readonly Vector2 TrickCentre = new(0, 10);

    static readonly Color PanelDark = Palette.Felt.WithAlpha(225);

    /// <summary>How much larger the cards are drawn than the usual size: the player's card size setting.</summary>
    public static float CardScale(Engine e) => Shell.PlayerSettings.IsLarge(e.Prefs) ? 1.2f : 1f;

    public static void Build(Scene scene) => BuildParts(scene);

    /// <summary>Builds the table screen and returns its parts, as the other builders took them.</summary>
    public static TableParts BuildParts(Scene scene)
    {
        var e = scene.Engine;
        TableComponents.Link(e);
        Persistent.Add(scene);

        var table = scene.CreateObject("Main Camera");
        TableComponents.AddState(table);

        var t = new TableParts(scene, FeltBackdrop(scene, out _), new UI(), CardScale(e)) { table = table };
        BuildTrick(t);
        BuildHand(t);
        BuildTimer(t);
        BuildMessageLine(t);
        BuildSeats(t);
        BuildMe(t);
        t.all.AddComponent(new Shell.SeatFaces { me = t.ui.avatar, seats = [.. t.ui.anims.Select(a => a.GetComponent<Image>())] });
        BuildScoreBoard(t);
        BuildTrumpBox(t);
        BuildSuitPanel(t);
        TableWidgets.Build(t);
        var extras = TableExtras.Build(t);
        BuildFairDeal(t);
        // The pause and the quit question stand over every panel the aids put up, the deal's summary among them.
        t.widgets.quitPanel.SetAsLastSibling();
        t.widgets.pauseVeil.SetAsLastSibling();

        if (Online.Globals.tableType == Online.Globals.TableType.Friends && Online.FriendsSession.current is { watching: true } watched)
            AttachWatcher(t, extras, watched);
        else if (Online.FriendsSession.current is { } friends
            && (Online.Globals.tableType == Online.Globals.TableType.Friends || Online.FriendsSession.Runs(Online.Globals.tableType)))
            AttachServiceMatch(t, extras, friends);
        else
            AttachLocalMatch(t, extras);
        return t;
    }

    /// <summary>The match played here: the table's components, the view among them in the order of the event chain.</summary>
    static void AttachLocalMatch(TableParts t, TableExtras extras)
    {
        var table = t.table;
        TableComponents.AddFlow(table);
        var seat = new LocalSeat(table.GetComponent<Core>()!, table.GetComponent<Hokm>()!);
        foreach (var slot in t.deckCards) slot.seat = seat;
        for (int i = 0; i < t.suitPicks.Length; i++)
        {
            int index = i;
            t.suitPicks[i].onClick = () => seat.PickTrump(index);
        }
        table.AddComponent(t.ui);
        TableComponents.AddAfterView(table, TableWidgets.ChatFor(table, t.widgets.chat));
        extras.Attach(table, seat);
    }

    /// <summary>
    /// The service runs this match: the view is the same and so are the aids; the flow is the
    /// service's messages. The pause is the service's to give, so its control is left out.
    /// </summary>
    static void AttachServiceMatch(TableParts t, TableExtras extras, Online.FriendsSession friends)
    {
        var (all, ui, table, w) = (t.all, t.ui, t.table, t.widgets);
        bool paid = friends.kind != Online.Globals.TableType.Friends;
        w.pauseButton.gameObject.SetActive(false);
        // Nor does anything else pause it here: the quit question leaves the clock running, and Escape says why.
        w.pause.unavailable = () => ui.ShowRefusal(TableWords.NoPause);
        // The quit panel says what leaving a table the service runs really does.
        w.quitTitle.text = LeaveTitle;
        w.quitNote.text = paid ? LeavePaidNote : LeaveNote(friends.code);
        // Two lines in the room between the title and the buttons.
        w.quitNote.gameObject.rect.anchoredPosition = new Vector2(0, 4);
        w.quitNote.gameObject.rect.size = new Vector2(500, 64);
        w.quitNote.shrinkToFit = true;
        w.quitConfirm.onClick = () =>
        {
            Shell.TableReturn.Left(table.Engine);
            ui.QuitGame();
        };
        // Hints come from the rule player's view of the table state the flow keeps; offered only where every other seat is the computer.
        table.AddComponent<Ai.AutoPlay>();
        table.AddComponent(ui);
        var code = Text(Obj(all, "TableCode", 132, -BannerStrip - 152, 236, 24, TopLeft), "", 17, Gold, bold: true);
        var chat = TableWidgets.ChatFor(table, w.chat);
        chat.send = friends.Emoji;
        table.AddComponent(chat);
        // Up only once the connection to the table is gone for good.
        var home = TextButton(all, "HomeBtn", "خانه", 0, 0, 180, 60, Green, fontSize: 26);
        home.onClick = ui.QuitGame;
        home.gameObject.SetActive(false);
        // A paid table's code lets nobody else in: it is not shown.
        var online = table.AddComponent(new Online.OnlineTable { session = friends, view = ui, codeLabel = paid ? null : code, homeButton = home.gameObject });
        foreach (var slot in t.deckCards) slot.seat = online;
        for (int i = 0; i < t.suitPicks.Length; i++)
        {
            int index = i;
            t.suitPicks[i].onClick = () => online.PickTrump(index);
        }
        online.OnEmoji += (seat, emoji) => chat.StartTask(chat.DisplayEmoji(seat, emoji));
        var stats = Shell.Statistics.Load(table.Engine);
        var parameters = table.GetComponent<Cards.Parameters>()!;
        var kind = paid ? Shell.Statistics.KindOf(friends.kind) : Shell.Statistics.Friends;
        online.OnTrumpNamed += (_, _) => stats.TrumpNamed(kind);
        online.OnDealEnding += (_, _) => stats.Deal(kind, parameters.ourHands, parameters.opponentsHands, parameters.king == Cards.Utilities.Player.Me);
        online.OnMatchEnded += won => stats.Match(kind, won);
        if (paid)
        {
            // A paid table keeps its result: the prize the service credited, and another match at the same table.
            online.OnMatchEnded += extras.Choices.Served;
            online.OnPrize += extras.Choices.Prize;
        }
        else
        {
            // A private match's result stays until the player goes home; there is no search to play again.
            online.OnMatchEnded += won =>
            {
                var r = won ? w.won : w.lost;
                r.again.gameObject.SetActive(false);
                r.home.gameObject.rect.anchoredPosition = Vector2.Zero;
                r.home.onClick = ui.QuitGame;
                r.choices.SetActive(true);
            };
        }
        extras.Attach(table, online);
        extras.Follow(online);
        // The table's code, for coming back to this seat after the window closed. A paid table is
        // found again by its own button instead: the service answers with the table it set.
        if (!paid)
        {
            Shell.TableReturn.Remember(table.Engine, friends.code);
            table.AddComponent(new Shell.TableReturn.Keeper { session = friends });
        }
        online.onHandled += table.AddComponent(new Review.OnlineLog { session = friends }).Heard;
    }

    /// <summary>
    /// A private table watched from no seat: the same view, fed by the spectator's messages. No
    /// hand, no timer, no trump panel, no pause, no emoji: nothing here acts on the table. A line
    /// at the foot, where the hand would be, says the player is watching and one trick behind;
    /// leaving goes home.
    /// </summary>
    static void AttachWatcher(TableParts t, TableExtras extras, Online.FriendsSession friends)
    {
        var (all, ui, table, w) = (t.all, t.ui, t.table, t.widgets);
        w.pauseButton.gameObject.SetActive(false);
        // Not even the quit panel holds the watcher's clock: the match goes on without them.
        w.pause.unavailable = () => ui.ShowRefusal(TableWords.NoPause);
        w.chat.open.gameObject.SetActive(false);
        t.hand.SetActive(false);
        ui.myProgress.gameObject.SetActive(false);
        w.quitTitle.text = WatchLeaveTitle;
        w.quitNote.text = WatchLeaveNote;
        w.quitConfirm.onClick = ui.QuitGame;
        if (w.quitPanel.Child("Cancel")?.GetComponentInChildren<Label>() is { } stay) stay.text = WatchStay;
        table.AddComponent(ui);

        // The bottom seat is a player like the others here: its name under its avatar.
        var plate = Obj(t.me, "NamePlate", 0, -56, 150, 32);
        Box(plate, PanelDark, 12, Gold.WithAlpha(120), 1.5f);
        ui.meName = Text(Fill(plate, "Name"), "", 19, Ink, bold: true);
        // The score board's sides are the two teams, not "we" and "they".
        foreach (var (row, n) in new[] { ("Our", 1), ("Opponent", 2) })
            if (all.Child("Score")?.Child(row)?.Child("Title")?.GetComponent<Label>() is { } title)
                title.text = Online.WatchedTable.Team(Digits.Of(table.Engine, n));

        var line = Obj(all, "Watching", 30, 78, 820, 92, Bottom);
        Box(line, PanelDark, 18, Gold.WithAlpha(170), 2);
        var banner = Text(Obj(line, "Line", 0, 18, 790, 34), Online.WatchedTable.Watching, 21, Gold, bold: true);
        banner.shrinkToFit = true;
        var teams = Text(Obj(line, "Teams", 0, -20, 790, 30), "", 18, Ink);
        teams.shrinkToFit = true;

        var code = Text(Obj(all, "TableCode", 132, -BannerStrip - 152, 236, 24, TopLeft), "", 17, Gold, bold: true);
        var home = TextButton(all, "HomeBtn", "خانه", 0, 0, 180, 60, Green, fontSize: 26);
        home.onClick = ui.QuitGame;
        home.gameObject.SetActive(false);
        var watcher = table.AddComponent(new Online.WatchedTable { session = friends, view = ui, codeLabel = code, banner = banner, teams = teams, homeButton = home.gameObject });
        extras.AttachWatcher(table, watcher);
    }

    public const string WatchLeaveTitle = "از تماشای میز بیرون می‌روید؟";
    public const string WatchStay = "ادامه‌ی تماشا";
    public const string WatchLeaveNote = "بازی بدون شما ادامه دارد؛ با کد میز می‌توانید دوباره تماشا کنید";

    public const string LeaveTitle = "از میز بیرون می‌روید؟";

    /// <summary>What leaving a paid table does: the computer plays on, and only a player back at the table by its end gets the prize.</summary>
    public const string LeavePaidNote = "بازی ادامه دارد و رایانه به جای شما بازی می‌کند؛\nاگر تا پایان بازی برنگردید، جایزه به شما نمی‌رسد";

    /// <summary>What leaving a private table does: the match goes on, the computer plays the seat, and the code brings the player back.</summary>
    public static string LeaveNote(string code) =>
        "بازی ادامه دارد و رایانه به جای شما بازی می‌کند؛\nبا کد " + code + " می‌توانید به میز برگردید";

    /// <summary>What the table's builders share and hand on: the engine, the felt everything stands on, the view they fill, the card size, and the parts each builder makes for the others.</summary>
    public sealed class TableParts(Scene scene, SceneObject all, UI ui, float k)
    {
        public readonly Engine e = scene.Engine;
        public readonly Scene scene = scene;
        public readonly SceneObject all = all;
        public readonly UI ui = ui;
        /// <summary>The table object the components go on.</summary>
        public SceneObject table = null!;
        /// <summary>Larger cards, when the player chose them: the hand rises by what it grew, and the bar and the line above it with it.</summary>
        public readonly float k = k;
        public readonly Vector2 handCard = HandCard * k;
        public readonly float handStep = HandStep * (1 + (k - 1) * 0.6f);
        public float rise => handCard.Y - HandCard.Y;
        /// <summary>Me's crown first, then the three seats'.</summary>
        public readonly SceneObject[] crowns = new SceneObject[4];
        /// <summary>The hand's slots, told where a touch goes once the table's components exist.</summary>
        public readonly List<DeckCard> deckCards = new(13);
        public SceneObject trick = null!;
        public SceneObject hand = null!;
        public CardLift lift = null!;
        /// <summary>The human's seat at the lower left.</summary>
        public SceneObject me = null!;
        /// <summary>The suit panel's buttons, 0 Clubs .. 3 Spades, and what a press on each does once the flow exists.</summary>
        public readonly SceneObject[] suitButtons = new SceneObject[4];
        public readonly Button[] suitPicks = new Button[4];
        /// <summary>The panels and controls <see cref="TableWidgets"/> builds.</summary>
        public TableWidgets.Parts widgets = null!;
    }

    /// <summary>The trick: four slots in a cross around the centre.</summary>
    static void BuildTrick(TableParts t)
    {
        var (e, all, ui, k) = (t.e, t.all, t.ui, t.k);
        // The trick: four slots in a cross around the centre, each turned towards its seat when a card lands.
        var trick = t.trick = Obj(all, "Trick", TrickCentre.X, TrickCentre.Y, 420, 330);
        // The partner's card, turned and marked, stops short of the partner's name plate, so its rank shows at every card size.
        float partnerY = MathF.Min(72 * k, PartnerPlateBottom - 10 - TableCard.Y * k / 2);
        Vector2[] deskPos = [new(0, -72 * k), new(96 * k, 0), new(0, partnerY), new(-96 * k, 0)];
        ui.locationsDesk = new Image[4];
        ui.trickMarks = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            var slot = Obj(trick, "Desk" + i, deskPos[i].X, deskPos[i].Y, TableCard.X * k, TableCard.Y * k);
            ui.locationsDesk[i] = Picture(slot, e, null, ImageFit.Stretch);
            slot.AddComponent<ImageHolder>();
            // The winning card's frame turns with its slot.
            var mark = Obj(slot, "WinMark" + i, 0, 0, TableCard.X * k + 10, TableCard.Y * k + 10);
            Box(mark, Color.FromHex(0xFFD54F, 40), 10, Gold, 4);
            mark.SetActive(false);
            ui.trickMarks[i] = mark;
        }
        // The dealer's card in flight: drawn over the trick, below the panels built later.
        var flying = Obj(trick, "DealtCard", 0, 0, 46 * k, 64 * k);
        ui.flyingCard = Picture(flying, e, "CardBack", ImageFit.Stretch);
        flying.SetActive(false);
        var found = ui.kingFound = Obj(trick, "KingFound", 0, 0, 300, 40);
        Box(found, PanelDark, 14, Gold.WithAlpha(170), 1.5f);
        ui.kingFoundText = Text(found, "", 22, Gold, bold: true);
        found.SetActive(false);
    }

    /// <summary>The human's hand of thirteen slots along the bottom edge.</summary>
    static void BuildHand(TableParts t)
    {
        var (e, all, ui, handCard, handStep, rise) = (t.e, t.all, t.ui, t.handCard, t.handStep, t.rise);
        // The human's hand along the bottom edge: row position 0 at the left.
        var hand = t.hand = Obj(all, "MyDeck", 0, 80 + rise / 2, handStep * 12 + handCard.X, handCard.Y, Bottom);
        ui.myDeck = hand;
        ui.locationsDeck = new Image[13];
        var rowOfSlot = new int[13];
        for (int p = 0; p < 13; p++) rowOfSlot[ui.DeckOrders[p]] = p;
        var slots = new SceneObject[13];
        for (int s = 0; s < 13; s++)
        {
            float x = -handStep * 6 + rowOfSlot[s] * handStep;
            slots[s] = Obj(hand, "Card" + s, x, 0, handCard.X, handCard.Y);
            ui.locationsDeck[s] = Picture(slots[s], e, null, ImageFit.Stretch);
            slots[s].AddComponent<ImageHolder>();
            var touch = slots[s].AddComponent<DeckCard>();
            t.deckCards.Add(touch);
            slots[s].AddComponent(new Button { onClick = touch.CardTouched });
        }
        // Later row positions draw on top, as cards fanned in a hand do.
        for (int p = 0; p < 13; p++) slots[ui.DeckOrders[p]].SetAsLastSibling();
        t.lift = hand.AddComponent(new CardLift { cards = ui.locationsDeck });
    }

    /// <summary>The human's timer bar just above the hand.</summary>
    static void BuildTimer(TableParts t)
    {
        var (e, all, ui, rise) = (t.e, t.all, t.ui, t.rise);
        // Timer bar just above the hand.
        var bar = Obj(all, "Timer", 0, 178 + rise, 460, 14, Bottom);
        Box(bar, Color.FromHex(0x000000, 110), 7);
        var fillObj = Obj(bar, "Fill", 0, 0, 460, 14);
        var fillImg = Picture(fillObj, e, "Bar", ImageFit.Stretch);
        var slider = bar.AddComponent(new Slider { minValue = 0, fillRect = fillObj });
        ui.myProgress = bar.AddComponent(new ProgressBar
        {
            slider = slider,
            fill = fillImg,
            gradient = new Gradient()
                .Add(0f, Color.FromHex(0xE53935))
                .Add(0.35f, Color.FromHex(0xFFB300))
                .Add(1f, Color.FromHex(0x43A047)),
        });
        slider.maxValue = 15;
        slider.value = 0;
    }

    /// <summary>The message line between the trick and the timer bar.</summary>
    static void BuildMessageLine(TableParts t)
    {
        var (all, ui, rise) = (t.all, t.ui, t.rise);
        // Message line between the trick and the timer bar.
        var msgObj = Obj(all, "Msg", 0, 205 + rise, 600, 34, Bottom);
        ui.msg = Text(msgObj, "", 26, Ink, bold: true, shadow: true);
    }

    /// <summary>The three computer seats: character, turn marker, name plate, crown.</summary>
    static void BuildSeats(TableParts t)
    {
        var (e, all, ui) = (t.e, t.all, t.ui);
        // Seats. Index 0..2 are Player1 (right), Player2 (top, below the banner strip), Player3 (left).
        Vector2[] seatPos = [new(-92, 60), new(0, -BannerStrip - 80), new(92, 60)];
        Vector2[] seatAnchor = [Right, Top, Left];
        string[] seatPic = ["Avatar2", "Avatar3", "Avatar1"];
        ui.anims = new AnimationTrigger[3];
        ui.userNames = new Label[3];
        ui.turnIcons = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var seat = Obj(all, "Seat" + (i + 1), seatPos[i].X, seatPos[i].Y, 150, 160, seatAnchor[i]);
            var marker = Obj(seat, "TurnIcon", 0, 24, 112, 112);
            Picture(marker, e, "TurnMarker");
            marker.SetActive(false);
            ui.turnIcons[i] = marker;
            var ring = Obj(seat, "Ring", 0, 24, 96, 96);
            Box(ring, Color.FromHex(0x000000, 70), 48, Gold.WithAlpha(200), 3);
            var character = Obj(seat, "Character", 0, 24, 88, 88);
            Picture(character, e, seatPic[i]);
            ui.anims[i] = character.AddComponent<AnimationTrigger>();
            var plate = Obj(seat, "NamePlate", 0, -47, 150, 32);
            Box(plate, PanelDark, 12, Gold.WithAlpha(120), 1.5f);
            ui.userNames[i] = Text(Fill(plate, "Name"), "", 19, Ink, bold: true);
            var crown = Obj(seat, "Crown", 42, 56, 42, 36);
            Picture(crown, e, "Crown");
            crown.SetActive(false);
            t.crowns[i + 1] = crown;
            BuildBacks(t, i);
        }
    }

    /// <summary>
    /// The seat's hand as a person across a table sees it: a few card backs, fanned, towards the
    /// middle below the emoji slot (left of the partner, whose right has it), and how many there are.
    /// </summary>
    static void BuildBacks(TableParts t, int i)
    {
        var e = t.e;
        // Where UI.SeatSides says the dealt cards land.
        (float x, float y, Vector2 anchor)[] at = [(-216, 16, Right), (-118, -BannerStrip - 60, Top), (216, 16, Left)];
        var stack = Obj(t.all, "Backs" + (i + 1), at[i].x, at[i].y, 76, 72, at[i].anchor);
        for (int b = 0; b < 3; b++)
        {
            var back = Obj(stack, "Back" + b, -8 + b * 8, 0, 44, 62);
            Picture(back, e, "CardBack", ImageFit.Stretch);
            back.rect.rotation = 8 - b * 8;
        }
        var badge = Obj(stack, "Count", 20, -20, 30, 26);
        Box(badge, Color.FromHex(0x000000, 190), 13, Gold.WithAlpha(200), 1.5f);
        t.ui.cardCounts = [.. t.ui.cardCounts, Text(badge, "", 16, Ink, bold: true, ltr: true)];
        t.ui.backStacks = [.. t.ui.backStacks, stack];
        stack.SetActive(false);
    }

    /// <summary>The human's avatar and crown at the lower left.</summary>
    static void BuildMe(TableParts t)
    {
        var (e, all, ui) = (t.e, t.all, t.ui);
        // The human: avatar at the lower left, beside the hand.
        var me = t.me = Obj(all, "Me", 86, 100, 120, 150, BottomLeft);
        var meRing = Obj(me, "Ring", 0, 10, 104, 104);
        Box(meRing, Color.FromHex(0x000000, 70), 52, Gold.WithAlpha(200), 3);
        var meAvatar = Obj(me, "Avatar", 0, 10, 96, 96);
        ui.avatar = Picture(meAvatar, e, "Avatar1");
        var meCrown = Obj(me, "Crown", 42, 58, 42, 36);
        Picture(meCrown, e, "Crown");
        meCrown.SetActive(false);
        t.crowns[0] = meCrown;
        ui.crowns = t.crowns;
        ui.avatars = [e.Pictures.Get("Avatar1"), e.Pictures.Get("Avatar2"), e.Pictures.Get("Avatar3")];
    }

    /// <summary>The score board of hands and game points at the upper left.</summary>
    static void BuildScoreBoard(TableParts t)
    {
        var (all, ui) = (t.all, t.ui);
        // Score board at the upper left, below the banner strip: hands of this game and game points of the match.
        var board = Obj(all, "Score", 132, -BannerStrip - 62, 236, 104, TopLeft);
        Box(board, PanelDark, 16, Gold.WithAlpha(150), 2);
        BuildScoreRow(board, "ما", 22, out ui.ourHands, out ui.ourGames, Color.FromHex(0x66BB6A));
        BuildScoreRow(board, "حریف", -22, out ui.opponentHands, out ui.opponentGames, Color.FromHex(0xEF5350));
        // A small badge under the board: the proof that the deals were fixed before the match, opened on demand.
        var badge = ui.fairBadge = Obj(all, "FairBadge", 132, -BannerStrip - 130, 150, 28, TopLeft);
        Box(badge, PanelDark, 14, Gold.WithAlpha(140), 1.5f);
        Text(badge, FairDeal.Badge, 15, Gold, bold: true);
        badge.AddComponent(new Button());
        badge.SetActive(false);
    }

    /// <summary>The fair-deal panel the badge opens: what the commitment means, the hash, and once the match is over the seed.</summary>
    static void BuildFairDeal(TableParts t)
    {
        var (e, all, ui) = (t.e, t.all, t.ui);
        var panel = Obj(all, "FairDeal", 0, TrickCentre.Y + 8, 640, 300);
        Box(panel, PanelDark.WithAlpha(250), 24, Gold, 3, blocks: true);
        // The title's row ends at the left in the close control, as every panel's does.
        Text(Obj(panel, "Title", 0, 118, 360, 40), FairDeal.Badge, 28, Gold, bold: true);
        var close = CloseButton(panel, 640, 118);
        var body = Text(Obj(panel, "Body", 0, 58, 600, 76), FairDeal.Explained, 17, Ink);
        body.shrinkToFit = true;
        Text(Obj(panel, "HashTitle", 0, 8, 600, 22), FairDeal.HashTitle, 15, Ink.WithAlpha(200));
        ui.fairHash = Text(Obj(panel, "Hash", 0, -16, 600, 24), "", 14, Gold, ltr: true);
        ui.fairHash.shrinkToFit = true;
        ui.fairSeed = Text(Obj(panel, "Seed", 0, -52, 600, 40), FairDeal.SeedLater, 15, Ink, ltr: false);
        ui.fairSeed.shrinkToFit = true;
        var copy = TextButton(panel, "CopyBtn", FairDeal.Copy, 0, -118, 170, 44, Green, fontSize: 20);
        copy.gameObject.SetActive(false);
        ui.fairCopy = copy;
        ui.fairPanel = panel;
        close.onClick = () => panel.SetActive(false);
        copy.onClick = ui.CopySeed;
        ui.fairBadge!.GetComponent<Button>()!.onClick = () => panel.SetActive(true);
        panel.AddComponent(new EscapeAction { action = () => panel.SetActive(false), isOpen = () => panel.activeInHierarchy });
        panel.SetActive(false);
    }

    /// <summary>The trump box at the upper right.</summary>
    static void BuildTrumpBox(TableParts t)
    {
        var (e, all, ui) = (t.e, t.all, t.ui);
        // Trump at the upper right, below the banner strip.
        var trumpBox = Obj(all, "HokmBox", -70, -BannerStrip - 62, 104, 104, TopRight);
        Box(trumpBox, PanelDark, 16, Gold.WithAlpha(150), 2);
        Text(Obj(trumpBox, "Title", 0, 33, 100, 28), "حکم", 18, Gold, bold: true);
        // A light tile under the trump suit, so black suits read as clearly as red ones on the dark box.
        Box(Obj(trumpBox, "HokmTile", 0, -14, 62, 58), Color.FromHex(0xFFF8EC), 12, Gold, 1.5f);
        var trumpSlot = Obj(trumpBox, "Hokm", 0, -14, 48, 48);
        ui.hokm = Picture(trumpSlot, e, null);
        trumpSlot.AddComponent<ImageHolder>();
        ui.suits = [e.Pictures.Get("Clubs"), e.Pictures.Get("Diamonds"), e.Pictures.Get("Hearts"), e.Pictures.Get("Spades")];
    }

    /// <summary>The suit panel of a human king, over the empty trick.</summary>
    static void BuildSuitPanel(TableParts t)
    {
        var (e, all, ui) = (t.e, t.all, t.ui);
        // Suit panel for a human king, over the empty trick.
        var selecter = Obj(all, "HokmSelecter", 0, TrickCentre.Y + 10, 560, 230);
        Box(selecter, PanelDark.WithAlpha(240), 24, Gold, 3, blocks: true);
        Text(Obj(selecter, "Title", 0, 76, 520, 44), TableWords.Text(TablePrompt.ChooseTrump), 28, Gold, bold: true);
        string[] suitNames = ["Clubs", "Diamonds", "Hearts", "Spades"];
        for (int i = 0; i < 4; i++)
        {
            // Clubs at the right: the panel reads right to left like the rest of the screen.
            var b = Obj(selecter, "Suit" + i, 195 - i * 130, -28, 112, 112);
            Box(b, Color.FromHex(0xFFF8EC), 18, Gold, 2);
            Picture(Obj(b, "Pic", 0, 0, 80, 80), e, suitNames[i]);
            t.suitButtons[i] = b;
            t.suitPicks[i] = b.AddComponent(new Button());
        }
        selecter.SetActive(false);
        ui.hokmSelecter = selecter;
    }

    /// <summary>
    /// The table object with its match components and no widgets at all: the same match in the
    /// same time, for tools and tests that need no view.
    /// </summary>
    public static void BuildWithoutView(Scene scene)
    {
        TableComponents.Link(scene.Engine);
        Persistent.Add(scene);
        var table = scene.CreateObject("Main Camera");
        TableComponents.AddState(table);
        TableComponents.AddFlow(table);
        table.AddComponent<Result>();
        table.AddComponent<Match>();
    }

    static void BuildScoreRow(SceneObject board, string title, float y, out Label hands, out SceneObject[] markers, Color accent)
    {
        var row = Obj(board, title == "ما" ? "Our" : "Opponent", 0, y, 220, 40);
        Text(Obj(row, "Title", 70, 0, 76, 36), title, 20, Ink, bold: true, align: TextAlign.Right);
        var count = Obj(row, "Hands", 16, 0, 40, 36);
        Box(count, accent.WithAlpha(220), 10);
        hands = Text(count, Digits.Of(board.Engine, 0), 22, Color.White, bold: true, ltr: true);
        markers = new SceneObject[5];
        for (int k = 0; k < 5; k++)
        {
            var m = Obj(row, "Game" + k, -19 - k * 19, 0, 15, 15);
            Box(m, Color.FromHex(0x000000, 90), 7.5f, Color.FromHex(0xFFFFFF, 70), 1.5f);
            var dot = Obj(m, "On", 0, 0, 15, 15);
            Box(dot, accent, 7.5f, Color.White.WithAlpha(230), 2f);
            dot.SetActive(false);
            markers[k] = dot;
        }
    }
}
