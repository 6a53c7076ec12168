using System.Collections;
using Hakem.Cards;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Shell;
using Hakem.Table;
using static Hakem.Cards.Utilities;

namespace Hakem.View;

/// <summary>
/// The table screen's widgets, kept in step with the match. The table's components reach them
/// only through <see cref="ITableView"/>; the handlers below redraw the rest from the table state
/// on every event. The view owns no match state.
/// </summary>
public sealed class UI : Component, ITableView
{
    public SceneObject? myDeck;
    public PlayerDeck playerDeck = null!;
    public Parameters parameters = null!;
    public SceneObject hokmSelecter = null!;
    public Image[] locationsDesk = [];
    public Image[] locationsDeck = [];
    public Picture?[] suits = [];
    public Image hokm = null!;
    public Label msg = null!;
    public Label ourHands = null!;
    public Label opponentHands = null!;
    public AnimationTrigger[] anims = [];
    public SceneObject[] ourGames = [];
    public SceneObject[] opponentGames = [];
    public SceneObject[] crowns = [];
    readonly int[] deckOrders = [12, 10, 8, 6, 4, 2, 0, 1, 3, 5, 7, 9, 11];
    public ProgressBar myProgress = null!;
    public Image avatar = null!;
    public Picture?[] avatars = [];
    public Label[] userNames = [];
    public SceneObject won = null!;
    public SceneObject lost = null!;
    public SceneObject[] turnIcons = [];
    /// <summary>Under the score board, from the first card: the badge that opens the fair-deal panel, for a table dealt from a committed seed.</summary>
    public SceneObject? fairBadge;
    /// <summary>The fair-deal panel: the commitment, the seed once the match is over, and the control that copies it.</summary>
    public SceneObject? fairPanel;
    public Label? fairHash, fairSeed;
    public Button? fairCopy;

    /// <summary>On the won and the lost panel: the final score, the match's figures, the count before going home.</summary>
    public Label[] resultScores = [], resultFigures = [], homeCountdowns = [];
    /// <summary>Hints the player asked for in this match, counted by the hand's hint control.</summary>
    public int hintsUsed;

    /// <summary>Over each trick slot, the frame that marks the winning card.</summary>
    public SceneObject[] trickMarks = [];
    /// <summary>Player1..Player3's card backs beside their seats, and the count on them.</summary>
    public SceneObject[] backStacks = [];
    public Label[] cardCounts = [];
    /// <summary>The card back that flies from the dealer's side to each seat in turn.</summary>
    public Image? flyingCard;
    /// <summary>"X حاکم شد" over the trick, a moment after the first king is found.</summary>
    public SceneObject? kingFound;
    public Label? kingFoundText;

    /// <summary>
    /// Where each seat's cards arrive and a trick leaves towards, Me .. Player3, in the trick's
    /// own units from its centre: the hand, then the card backs beside the other three seats.
    /// </summary>
    public static readonly System.Numerics.Vector2[] SeatSides = [new(0, -290), new(424, 6), new(-118, 230), new(-424, 6)];

    /// <summary>Seconds between two cards of a deal.</summary>
    public const float DealEvery = 0.05f;

    /// <summary>Row position p of the hand holds card slot DeckOrders[p].</summary>
    public IReadOnlyList<int> DeckOrders => deckOrders;

    protected internal override void Start()
    {
        AudioManager.StopSound("Home");
        AudioManager.PlaySound("Game");

        playerDeck = GetComponent<PlayerDeck>()!;
        parameters = GetComponent<Parameters>()!;

        // A view built without the match (a layout preview, a test of one widget) subscribes to nothing.
        var dealer = GetComponent<Dealer>();
        var hand = GetComponent<Hand>();
        var game = GetComponent<Game>();
        var king = GetComponent<King>();
        var core = GetComponent<Core>();
        var hokmSelection = GetComponent<Hokm>();
        var match = GetComponent<Match>();
        var turn = GetComponent<Turn>();

        if (dealer is not null) dealer.OnFirstHandDealt += DealFirstHand_OnFirstHandDealt;
        if (dealer is not null) dealer.OnSecondHandDealt += DealSecondHand_OnSecondHandDealt;
        if (hand is not null) hand.OnHandStarted += ClearTable_OnEvents;
        if (hand is not null) hand.OnHandEnded += UpdateScores_OnEvents;
        if (game is not null) game.OnGameEnded += ClearTable_OnEvents;
        if (game is not null) game.OnGameEnded += ClearMyDeck_OnEvents;
        if (game is not null) game.OnGameEnded += EndGames_OnEvents;
        if (game is not null) game.OnGameEnded += UpdateScores_OnEvents;
        if (game is not null) game.OnNewKingSelected += SetCrown_OnEvents;
        if (king is not null) king.OnKingSelected += ClearTable_OnEvents;
        if (king is not null) king.OnKingSelected += SetCrown_OnEvents;
        if (core is not null) core.OnCardDropped += UpdateMyDeck_OnEvents;
        if (hokmSelection is not null) hokmSelection.OnHokmSelected += ShowHokm_OnHokmSelected;

        if (match is not null) match.OnMatchStarted += PlayersInfo_OnMatchStarted;
        if (turn is not null) turn.OnTurnChanged += ShowTurnIcons_OnTurnChanged;
    }

    // ---------------------------------------------------------------- the solo table's events, read from the table state

    /// <summary>A card went down: the hand, and the card backs of the seat that played it.</summary>
    public void UpdateMyDeck_OnEvents(object? sender, EventArgs args)
    {
        ShowHand(playerDeck.myDeck);
        for (var seat = Player.Player1; seat <= Player.Player3; seat++)
            if (playerDeck.DeckOf(seat) is { } deck) ShowCardCount(seat, deck.Count);
    }

    /// <summary>Five cards a seat, from the king's side.</summary>
    public void DealFirstHand_OnFirstHandDealt(object? sender, EventArgs args) =>
        DealCards(parameters.king, playerDeck.myDeck, GetComponent<Dealer>()!.fistHandQty);

    /// <summary>Eight more a seat, from the king's side.</summary>
    public void DealSecondHand_OnSecondHandDealt(object? sender, EventArgs args) =>
        DealCards(parameters.king, playerDeck.myDeck, GetComponent<Dealer>()!.secondHandQty);

    public void ClearTable_OnEvents(object? sender, EventArgs args) => ClearTrick();


    public void ClearMyDeck_OnEvents(object? sender, EventArgs args) => ClearHand();

    public void UpdateScores_OnEvents(object? sender, EventArgs args) => ShowTricks(parameters.ourHands, parameters.opponentsHands);

    public void ShowHokm_OnHokmSelected(object? sender, EventArgs args) => ShowTrump(parameters.hokm);

    public void EndGames_OnEvents(object? sender, EventArgs args) => ShowDealOver(parameters.ourGames, parameters.opponentsGames);

    public void SetCrown_OnEvents(object? sender, EventArgs args) => ShowCrown(parameters.king);

    public void PlayersInfo_OnMatchStarted(object? sender, EventArgs args)
    {
        string[] names = [Globals.player1, Globals.player2, Globals.player3];
        for (int i = 0; i < names.Length; i++) ShowSeat((Player)(i + 2), new SeatPlate(names[i], SeatKind.Computer));
        ShowSeat(Player.Me, new SeatPlate("", SeatKind.Person, Globals.avatar));
        // Shown before the first card, so a player can see the deals were fixed before the match.
        var c = Commitment();
        fairBadge?.SetActive(c is not null);
        if (fairHash is not null) fairHash.text = c ?? "";
    }

    public void ShowTurnIcons_OnTurnChanged(object? sender, EventArgs args) => ShowTurn(parameters.whoseTurn);

    /// <summary>SHA-256 of the match seed the service dealt this table from; null for a table dealt without one.</summary>
    string? Commitment() => DealStream.ParseSeed(parameters.record.seed) is { } seed ? DealStream.Commitment(seed) : null;

    // ---------------------------------------------------------------- the view's commands

    /// <summary>Redraws the human's hand sorted by suit and value, centred on the row.</summary>
    public void ShowHand(IReadOnlyList<Card> cards)
    {
        // The hand as it is now overrides a deal still on its way.
        FinishDeal();
        DrawHand(cards);
    }

    void DrawHand(IReadOnlyList<Card> cards)
    {
        // A card went down (or a hand was dealt): a warning about a refused card is over.
        ClearLine(Line.Refusal);
        // The deck itself stays in dealing order; only the picture row is sorted.
        var sorted = cards.OrderBy(c => (int)c.suit).ThenBy(c => c.value).ToList();
        foreach (var slot in locationsDeck) slot.sprite = null;
        int n = Math.Min(sorted.Count, deckOrders.Length);
        if (n == 0) return;
        int start = 6 - (n - 1) / 2;
        for (int i = 0; i < n; i++)
        {
            int slot = deckOrders[start + i];
            if (slot < locationsDeck.Length) locationsDeck[slot].sprite = Engine.Pictures.Get(sorted[i].code);
        }
    }

    public void ClearTrick()
    {
        FinishGather();
        foreach (var slot in locationsDesk) slot.sprite = null;
    }

    public void ClearHand()
    {
        FinishDeal();
        foreach (var slot in locationsDeck) slot.sprite = null;
    }

    public void ShowTricks(int ours, int theirs)
    {
        // Plain decimal numbers, in the digits the player chose.
        ourHands.text = Digits.Of(Engine, ours);
        opponentHands.text = Digits.Of(Engine, theirs);
    }

    public void ShowTrump(Suit trump)
    {
        ClearLine(Line.Trump);
        int i = (int)trump - 1;
        if (i is >= 0 and <= 3 && i < suits.Length) hokm.sprite = suits[i];
    }

    public void ShowDealOver(int ourPoints, int theirPoints)
    {
        FinishDeal();
        for (var seat = Player.Player1; seat <= Player.Player3; seat++) ShowCardCount(seat, 0);
        hokm.sprite = null;
        foreach (var t in turnIcons) t.SetActive(false);
        foreach (var c in crowns) c.SetActive(false);
        // Markers already on stay on: within a match the counts only grow.
        for (int k = 0; k < ourPoints && k < ourGames.Length; k++) ourGames[k].SetActive(true);
        for (int k = 0; k < theirPoints && k < opponentGames.Length; k++) opponentGames[k].SetActive(true);
    }

    public void ShowCrown(Player king)
    {
        int i = (int)king - 1;
        if (i is >= 0 and <= 3 && i < crowns.Length) crowns[i].SetActive(true);
    }

    public void ShowTurn(Player seat)
    {
        foreach (var t in turnIcons) t.SetActive(false);
        int i = seat switch
        {
            Player.Player1 => 0,
            Player.Player2 => 1,
            Player.Player3 => 2,
            _ => -1,
        };
        if (i >= 0 && i < turnIcons.Length) turnIcons[i].SetActive(true);
    }

    /// <summary>The seats' own characters, kept so a seat a person left shows its character again.</summary>
    Picture?[]? characters;

    /// <summary>The bottom seat's name plate, on a table watched from no seat, where the bottom seat is someone else's.</summary>
    public Label? meName;

    public void ShowSeat(Player seat, SeatPlate plate)
    {
        bool own = plate.avatar is >= 1 and <= 3 && plate.avatar <= avatars.Length;
        string name = plate.kind switch
        {
            SeatKind.Away => TableWords.Away(plate.name),
            SeatKind.Computer when plate.name.Length == 0 => TableWords.Computer,
            _ => plate.name,
        };
        if (seat == Player.Me)
        {
            if (own) avatar.sprite = avatars[plate.avatar - 1];
            if (meName is not null) meName.text = name;
            return;
        }
        int i = (int)seat - 2;
        if (i < 0 || i > 2) return;
        if (i < userNames.Length) userNames[i].text = name;
        // A person shows their own avatar; the computer keeps the seat's character.
        if (i < anims.Length && anims[i].GetComponent<Image>() is { } face)
        {
            characters ??= anims.Select(a => a.GetComponent<Image>()?.sprite).ToArray();
            face.sprite = plate.kind != SeatKind.Computer && own ? avatars[plate.avatar - 1] : characters[i];
        }
    }

    // ---------------------------------------------------------------- what the table shows

    public void PutCardDown(Player seat, Card card) => ShowAtSlot(seat, card);

    public void ShowKingFindingCard(Player seat, Card card) => ShowAtSlot(seat, card);

    void ShowAtSlot(Player seat, Card card)
    {
        // A trick still sliding away is gone before a new card lands.
        FinishGather();
        int i = (int)seat - 1;
        if ((uint)i >= (uint)locationsDesk.Length) return;
        var slot = locationsDesk[i];
        slot.sprite = Engine.Pictures.Get(card.code);
        slot.gameObject.SetAsLastSibling();
    }

    public void TurnCardDown(Player seat, float degrees)
    {
        int i = (int)seat - 1;
        if ((uint)i < (uint)locationsDesk.Length) locationsDesk[i].rect.rotation = degrees;
    }

    public void SetTimerLength(float seconds) => myProgress.SetMaxProgress(seconds);

    public void SetTimer(float remaining) => myProgress.SetProgress(remaining);

    public void ShowSuitPanel(bool shown) => hokmSelecter.SetActive(shown);

    public void SetHandTouchable(bool touchable)
    {
        foreach (var slot in locationsDeck)
            if (slot.GetComponent<Button>() is Button b) b.interactable = touchable;
    }

    /// <summary>Characters 0..2 are Player1..Player3; the human has none.</summary>
    public void Hop(Player seat)
    {
        int i = (int)seat - 2;
        if (i >= 0 && i < anims.Length) anims[i].SetTrigger("play");
    }

    // ---------------------------------------------------------------- the trick taken, the deal

    const string GatherTask = "Gather", DealTask = "Deal", KingTask = "KingFound";
    System.Numerics.Vector2[]? deskHome;
    bool gathering;

    public void ShowTrickWinner(Player winner)
    {
        FinishGather();
        int w = (int)winner - 1;
        for (int i = 0; i < trickMarks.Length; i++) trickMarks[i].SetActive(i == w && locationsDesk[i].sprite is not null);
        // The winner leads: the turn mark is theirs at once, before the trick goes.
        ShowTurn(winner);
    }

    public void GatherTrick(Player winner, float seconds)
    {
        // The winner's mark travels with the trick.
        FinishGather(keepMark: true);
        int w = (int)winner - 1;
        if ((uint)w > 3 || seconds <= 0 || locationsDesk.Length < 4) { ClearTrick(); return; }
        deskHome ??= locationsDesk.Select(s => s.rect.anchoredPosition).ToArray();
        gathering = true;
        StartTask(Gather(w, seconds), GatherTask);
    }

    IEnumerator Gather(int w, float seconds)
    {
        var home = deskHome!;
        // The cards close up on the winner's card, then travel together towards the winner's seat.
        var to = home[w] + (SeatSides[w] - home[w]) * 0.45f;
        float t = 0;
        while (t < seconds)
        {
            t += Engine.Scheduler.deltaTime;
            float f = Math.Clamp(t / seconds, 0, 1);
            f = f * f * (3 - 2 * f);
            for (int i = 0; i < 4; i++) locationsDesk[i].rect.anchoredPosition = System.Numerics.Vector2.Lerp(home[i], to, f);
            yield return null;
        }
        FinishGather();
        foreach (var slot in locationsDesk) slot.sprite = null;
    }

    /// <summary>A trick sliding away is put back as it was before it moved, mark off, so the slots are ready for the next cards.</summary>
    void FinishGather(bool keepMark = false)
    {
        if (!keepMark) foreach (var m in trickMarks) m.SetActive(false);
        if (!gathering) return;
        gathering = false;
        StopTask(GatherTask);
        foreach (var slot in locationsDesk) slot.sprite = null;
        if (deskHome is { } home)
            for (int i = 0; i < locationsDesk.Length && i < home.Length; i++) locationsDesk[i].rect.anchoredPosition = home[i];
    }

    readonly int[] shownCounts = new int[4];
    List<Card>? dealing;

    public void DealCards(Player from, IReadOnlyList<Card> hand, int each)
    {
        FinishDeal();
        var cards = hand.ToList();
        int start = (int)from - 1;
        if ((uint)start > 3) start = 0;
        dealing = cards;
        StartTask(Deal(start, cards, each), DealTask);
    }

    IEnumerator Deal(int start, List<Card> hand, int each)
    {
        int mineBefore = Math.Max(0, hand.Count - each);
        int mine = mineBefore;
        int[] counts = [mine, shownCounts[1], shownCounts[2], shownCounts[3]];
        DrawHand(hand.GetRange(0, mine));
        var from = SeatSides[start];
        for (int k = 0; k < each * 4; k++)
        {
            int seat = (start + k) % 4;
            if (flyingCard is not null)
            {
                flyingCard.gameObject.SetActive(true);
                flyingCard.gameObject.SetAsLastSibling();
            }
            float t = 0;
            while (t < DealEvery)
            {
                t += Engine.Scheduler.deltaTime;
                if (flyingCard is not null)
                    flyingCard.rect.anchoredPosition = System.Numerics.Vector2.Lerp(from, SeatSides[seat], Math.Clamp(t / DealEvery, 0, 1));
                yield return null;
            }
            counts[seat]++;
            if (seat == 0) DrawHand(hand.GetRange(0, Math.Min(++mine, hand.Count)));
            else ShowCardCount((Player)(seat + 1), counts[seat]);
        }
        flyingCard?.gameObject.SetActive(false);
        dealing = null;
        DrawHand(hand);
    }

    /// <summary>A deal still on its way lands at once: every card where it was going.</summary>
    void FinishDeal()
    {
        if (dealing is not { } hand) return;
        dealing = null;
        StopTask(DealTask);
        flyingCard?.gameObject.SetActive(false);
        DrawHand(hand);
        for (var seat = Player.Player1; seat <= Player.Player3; seat++) ShowCardCount(seat, hand.Count);
    }

    public void ShowCardCount(Player seat, int count)
    {
        int i = (int)seat - 2;
        if ((uint)i > 2) return;
        shownCounts[i + 1] = count;
        if (i < backStacks.Length) backStacks[i].SetActive(count > 0);
        if (i < cardCounts.Length) cardCounts[i].text = Digits.Of(Engine, count);
    }

    /// <summary>The king's banner, in the trick's units, clear of the suit panel and above the message line.</summary>
    public const float KingFoundBelowPanel = -125f;

    public void ShowKingFound(Player king)
    {
        if (kingFound is null || kingFoundText is null) return;
        int i = (int)king - 2;
        string name = king == Player.Me ? "" : i is >= 0 and <= 2 && i < userNames.Length ? userNames[i].text : "";
        if (king != Player.Me && name.Length == 0) name = TableWords.Computer;
        kingFoundText.text = TableWords.KingFound(name);
        // In the middle of the empty trick; below the suit panel when the player is the one to choose.
        kingFound.rect.anchoredPosition = new System.Numerics.Vector2(0, king == Player.Me ? KingFoundBelowPanel : 0);
        StopTask(KingTask);
        StartTask(KingFound(), KingTask);
    }

    IEnumerator KingFound()
    {
        kingFound!.SetActive(true);
        yield return new WaitSeconds(2.5f);
        kingFound.SetActive(false);
    }

    public void ShowMatchResult(MatchOutcome outcome)
    {
        // Once the match is over the seed itself: hashing it gives the commitment shown all along,
        // and dealing from it gives every pack of the match.
        if (Commitment() is not null)
        {
            if (fairSeed is not null) fairSeed.text = FairDeal.Seed(parameters.record.seed);
            fairCopy?.gameObject.SetActive(true);
        }
        string D(int n) => Digits.Of(Engine, n);
        string score = "ما " + D(outcome.ourPoints) + " – حریف " + D(outcome.theirPoints) + "  (" + TableWords.ScoreInWords(outcome.ourPoints, outcome.theirPoints) + ")";
        string figures = "دست‌ها: ما " + D(outcome.ourTricks) + "، حریف " + D(outcome.theirTricks)
            + "   ·   هفت‌هیچ: ما " + D(outcome.ourSweeps) + "، حریف " + D(outcome.theirSweeps)
            + "   ·   راهنما: " + D(hintsUsed);
        foreach (var l in resultScores) l.text = score;
        foreach (var l in resultFigures) l.text = figures;
        resultUp = true;
        homeHeld = false;
        (outcome.won ? this.won : lost).SetActive(true);
    }

    bool resultUp, homeHeld;

    /// <summary>The fair-deal panel's copy control: the match's seed, for checking the deals elsewhere.</summary>
    /// <summary>The seed a service that dealt the match gave once it was over; null for a match dealt here.</summary>
    string? dealtSeed;

    public void ShowFairDeal(string commitment, string? seed)
    {
        fairBadge?.SetActive(true);
        if (fairHash is not null) fairHash.text = commitment;
        if (seed is null) return;
        dealtSeed = seed;
        if (fairSeed is not null) fairSeed.text = FairDeal.Seed(seed);
        fairCopy?.gameObject.SetActive(true);
    }

    public void CopySeed()
    {
        var seed = dealtSeed ?? parameters.record.seed;
        if (!resultUp || seed.Length == 0) return;
        Engine.Clipboard.SetText(seed);
        if (fairCopy?.gameObject.GetComponentInChildren<Label>() is { } l) l.text = FairDeal.Copied;
    }

    public bool HomeHeld => homeHeld;

    public void ShowHomeCountdown(int seconds)
    {
        string text = seconds > 0 ? TableWords.HomeIn(Digits.Of(Engine, seconds)) : "";
        foreach (var l in homeCountdowns) l.text = text;
    }

    protected internal override void Update()
    {
        // Anything the player does once the result is up keeps the table: a touch, a key, the wheel.
        if (!resultUp || homeHeld) return;
        var input = Engine.input;
        if (input.pressed || input.keys.Count > 0 || input.wheel != 0) homeHeld = true;
    }

    /// <summary>What the message line shows now, so that it is taken down by what it is about, not by its words.</summary>
    enum Line { None, Text, Trump, Refusal }

    Line line;
    TablePrompt? held;

    /// <summary>Shows a text on the message line for 8 seconds; a later text replaces it at once.</summary>
    public void ShowMsg(string _Msg) => Show(_Msg, Line.Text);

    public void ShowPrompt(TablePrompt prompt) =>
        Show(TableWords.Text(prompt), prompt is TablePrompt.ChooseTrump or TablePrompt.WaitingForTrump ? Line.Trump : Line.Text);

    public void ShowRefusal(string text) => Show(text, Line.Refusal);

    public void HoldPrompt(TablePrompt? prompt)
    {
        held = prompt;
        if (msg is null) return;
        if (prompt is { } p) msg.text = TableWords.Text(p);
        else { msg.text = ""; line = Line.None; }
    }

    void Show(string text, Line kind)
    {
        // A held line (the connection is down) stays over everything the table says meanwhile.
        if (held is not null) return;
        StartTask(Msg(text, kind));
    }

    /// <summary>Takes the line down once what it asked for or warned about is over (trump named, a card played).</summary>
    void ClearLine(Line stale)
    {
        if (msg is null || line != stale || held is not null) return;
        msg.text = "";
        line = Line.None;
    }

    IEnumerator Msg(string text, Line kind)
    {
        msg.text = text;
        line = kind;
        yield return new WaitSeconds(8f);
        // Eight seconds after it went up the line empties, whatever came after it.
        if (held is not null) yield break;
        msg.text = "";
        line = Line.None;
    }

    /// <summary>
    /// Leaves the table for the home screen at once; the match is abandoned and nothing is
    /// reported. A build that has no home screen yet ends instead of failing to load it.
    /// </summary>
    public void QuitGame()
    {
        if (Engine.HasScreen(ScreenIndex.Home)) Engine.LoadScreen(ScreenIndex.Home);
        else Engine.Application.Quit();
    }
}
