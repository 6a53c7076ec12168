using System.Collections;
using System.Numerics;
using Hakem.Ai;
using Hakem.Ai.Strong;
using Hakem.Cards;
using Hakem.Platform;
using Hakem.Rules;
using Hakem.Table;
using static Hakem.Cards.Utilities;

namespace Hakem.View;

/// <summary>
/// The player's side of the table beyond touching a card: the turn ring on the player's own
/// seat, the cards that may not be played dimmed (and not lifted) on the player's turn, a
/// keyboard selection over the hand (Left/Right, Enter or Space plays it), the suit keys 1-4 on
/// the trump panel, the hint (H) and, when chosen, the only legal card played by itself.
/// It reads the table state and acts only through the human's <see cref="IHumanSeat"/>, as a
/// touch does, so it serves a solo and an online table alike; the hint only where the seat offers it.
/// </summary>
public sealed class PlayerHand : Component
{
    public UI ui = null!;
    public Core core = null!;
    public Hokm hokm = null!;
    public AutoPlay autoPlay = null!;
    /// <summary>The human's seat: the table's own flow, or the online table's.</summary>
    public IHumanSeat seat = null!;
    /// <summary>The suit panel's buttons, 0 Clubs .. 3 Spades, for the hint's frame.</summary>
    public SceneObject[] suitButtons = [];
    public Parameters parameters = null!;
    public PlayerDeck playerDeck = null!;
    public CardLift? lift;
    /// <summary>The ring at the player's seat, like the computer seats' turn markers.</summary>
    public SceneObject? turnRing;
    /// <summary>The frame around the card the keyboard selected.</summary>
    public SceneObject? selectionRing;
    /// <summary>The frame around the card or suit the hint suggests.</summary>
    public SceneObject? hintMark;
    /// <summary>The hint control; shown only while there is something to hint at.</summary>
    public SceneObject? hintControl;
    /// <summary>Whether the only legal card is played by itself, and after how long.</summary>
    public bool autoSingle;
    public float autoSingleDelay = 0.8f;

    public static readonly Color Dimmed = new(120, 120, 120, 255);

    /// <summary>With the strong computer player: the panel of its estimates for each legal card, one row per card, its pick first (<see cref="HintRows"/>).</summary>
    public SceneObject? estimates;
    public Label[] estimateRanks = [];
    public Image[] estimateSuits = [];
    public Label[] estimateChances = [];
    /// <summary>The strong player's amounts of work for a hint; the seats' own by default.</summary>
    public StrongSettings strongSettings = new();

    static readonly string[] SuitPictures = ["Clubs", "Diamonds", "Hearts", "Spades"];
    /// <summary>The keys 1-4 naming a suit on the trump panel; kept once, not built on every frame of the choice.</summary>
    static readonly Key[] SuitKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];

    /// <summary>Raised when the player asks for a hint that is given.</summary>
    public event EventHandler? OnHintUsed;

    string? selected;
    bool keyboard;
    string? hintCard;
    int hintSuit = -1;
    bool wasMyTurn;
    int hintedTurn = -1;

    public const string AutoSingleTask = "AutoSingle";

    /// <summary>The code of the card the keyboard selection is on, if it is shown.</summary>
    public string? Selected => keyboard ? selected : null;
    public string? HintCard => hintCard;
    /// <summary>The suit index (0 Clubs .. 3 Spades) the hint suggests as trump, or -1.</summary>
    public int HintSuit => hintSuit;

    StrongSeats? strong;
    StrongPlayer? strongPlayer;

    /// <summary>A strong hint worked out off the main thread; read back on the main thread once done.</summary>
    sealed class StrongHint
    {
        public volatile bool done;
        public int key;
        public bool trump;
        public int answer = -1;
        public IReadOnlyList<CardEstimate> list = [];
    }

    StrongHint? pending;

    /// <summary>Whether hints come from the strong player (the level the player chose for the computer seats).</summary>
    public bool StrongHints => strong is { Active: true };

    /// <summary>The strong player's estimates shown for this turn, in the panel's order (<see cref="HintRows"/>).</summary>
    public IReadOnlyList<CardEstimate> Estimates { get; private set; } = [];

    /// <summary>False works a strong hint out on the spot (tests that step the table by hand).</summary>
    public bool offThread = true;

    protected internal override void Start()
    {
        strong = GetComponent<StrongSeats>();
        ui ??= GetComponent<UI>()!;
        core ??= GetComponent<Core>()!;
        hokm ??= GetComponent<Hokm>()!;
        autoPlay ??= GetComponent<AutoPlay>()!;
        seat ??= GetComponent<IHumanSeat>() ?? new LocalSeat(core, hokm);
        parameters ??= GetComponent<Parameters>()!;
        playerDeck ??= GetComponent<PlayerDeck>()!;
        if (lift is not null) lift.canLift = i => !IsDimmed(i);
    }

    /// <summary>The player is to play a card now (not the trump choice, not paused).</summary>
    public bool MyTurn => parameters.whoseTurn == Player.Me && Engine.Scheduler.timeScale > 0;

    bool ChoosingTrump => seat.ChoosingTrump;

    public bool IsLegal(Card c) => seat.IsLegal(c);

    /// <summary>Whether the hint is offered now: on the player's turn or trump choice, where the seat allows it.</summary>
    bool HintNow(bool mine) => (mine || ChoosingTrump) && seat.HintOffered && autoPlay is not null;

    /// <summary>Whether the card slot is shown dimmed: on the player's turn, a card that would break following suit.</summary>
    public bool IsDimmed(int slot)
    {
        if (!MyTurn || slot < 0 || slot >= ui.locationsDeck.Length) return false;
        var card = CardIn(slot);
        return card is not null && !IsLegal(card);
    }

    Card? CardIn(int slot)
    {
        var name = ui.locationsDeck[slot].sprite?.name;
        if (name is null) return null;
        foreach (var c in playerDeck.myDeck)
            if (c.code == name) return c;
        return null;
    }

    /// <summary>The hand's card slots from left to right that hold a card, only the legal ones on the player's turn.</summary>
    public List<int> Row()
    {
        var row = new List<int>(13);
        bool mine = MyTurn;
        foreach (int slot in ui.DeckOrders)
        {
            var card = slot < ui.locationsDeck.Length ? CardIn(slot) : null;
            if (card is not null && (!mine || IsLegal(card))) row.Add(slot);
        }
        return row;
    }

    int SlotOf(string? code)
    {
        if (code is null) return -1;
        for (int i = 0; i < ui.locationsDeck.Length; i++)
            if (ui.locationsDeck[i].sprite?.name == code) return i;
        return -1;
    }

    protected internal override void Update()
    {
        bool mine = MyTurn;
        if (mine != wasMyTurn)
        {
            wasMyTurn = mine;
            if (mine) OnMyTurn();
            else StopTask(AutoSingleTask);
        }
        if (!mine && !ChoosingTrump) { hintCard = null; hintSuit = -1; Estimates = []; }
        if (mine) hintSuit = -1;
        TakeStrongHint();
        if (estimates is not null && estimates.activeSelf != (Estimates.Count > 0 && mine)) estimates.SetActive(Estimates.Count > 0 && mine);

        HandleKeys(mine);

        // Only what changed is written, so a still table stays still.
        for (int i = 0; i < ui.locationsDeck.Length; i++)
        {
            var want = IsDimmed(i) ? Dimmed : Color.White;
            if (ui.locationsDeck[i].color != want) ui.locationsDeck[i].color = want;
        }
        if (turnRing is not null && turnRing.activeSelf != (mine || ChoosingTrump)) turnRing.SetActive(mine || ChoosingTrump);
        if (hintControl is not null && hintControl.activeSelf != HintNow(mine)) hintControl.SetActive(HintNow(mine));

        int sel = keyboard ? SlotOf(selected) : -1;
        if (lift is not null && lift.forced != sel) lift.forced = sel;
        Cover(selectionRing, sel >= 0 ? ui.locationsDeck[sel].gameObject : null);
        SceneObject? hinted = hintSuit >= 0 && hintSuit < suitButtons.Length ? suitButtons[hintSuit]
            : SlotOf(hintCard) is int h and >= 0 ? ui.locationsDeck[h].gameObject : null;
        Cover(hintMark, hinted);
    }

    void OnMyTurn()
    {
        // The selection moves onto a card that may be played.
        if (keyboard)
        {
            var row = Row();
            if (!row.Contains(SlotOf(selected))) selected = row.Count > 0 ? ui.locationsDeck[row[0]].sprite!.name : null;
        }
        if (autoSingle && Row() is { Count: 1 } only)
        {
            string code = ui.locationsDeck[only[0]].sprite!.name;
            StartTask(PlayAlone(code), AutoSingleTask);
        }
    }

    IEnumerator PlayAlone(string code)
    {
        yield return new WaitSeconds(autoSingleDelay);
        if (MyTurn) seat.Play(code);
    }

    void HandleKeys(bool mine)
    {
        var keys = Engine.input.keys;
        if (Engine.input.pressed) keyboard = false;
        // The arrows take over from a focus ring left on a control: Enter then plays the selected card.
        if (keys.Contains(Key.Left) || keys.Contains(Key.Right)) KeyNav.Of(Engine)?.Clear();
        if (keys.Contains(Key.Left)) Move(-1);
        if (keys.Contains(Key.Right)) Move(1);
        if ((keys.Contains(Key.Enter) || keys.Contains(Key.Space)) && keyboard && selected is not null && mine)
            seat.Play(selected);
        if (ChoosingTrump)
        {
            for (int i = 0; i < 4; i++)
                if (keys.Contains(SuitKeys[i])) { seat.PickTrump(i); break; }
        }
        if (keys.Contains(Key.H)) Hint();
    }

    /// <summary>Moves the keyboard selection one card left (-1) or right (+1) along the hand.</summary>
    public void Move(int step)
    {
        var row = Row();
        if (row.Count == 0) return;
        int at = row.IndexOf(SlotOf(selected));
        if (!keyboard || at < 0) at = step > 0 ? 0 : row.Count - 1;
        else at = Math.Clamp(at + step, 0, row.Count - 1);
        keyboard = true;
        selected = ui.locationsDeck[row[at]].sprite!.name;
    }

    /// <summary>
    /// The card the computer player would play in the player's seat, or during the player's trump
    /// choice the suit it would name; the selection moves onto the card. Counted once a turn.
    /// </summary>
    public void Hint()
    {
        if (!HintNow(MyTurn)) return;
        if (ChoosingTrump)
        {
            if (StrongHints) StartStrong(trump: true);
            else hintSuit = Hokm.ChooseSuit(playerDeck.myDeck);
            Count();
            return;
        }
        if (!MyTurn || playerDeck.myDeck.Count == 0) return;
        if (StrongHints && StartStrong(trump: false)) { Count(); return; }
        hintCard = SuggestCard();
        selected = hintCard;
        keyboard = true;
        Count();
    }

    int TurnKey => parameters.game * 100 + parameters.hand * 5 + parameters.turn;

    void Count()
    {
        int turn = TurnKey;
        if (turn == hintedTurn) return;
        hintedTurn = turn;
        OnHintUsed?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>
    /// Starts the strong player's view of the player's seat on a copy of the deal (or of the five
    /// cards for the trump); false when the table holds no deal it can read. The answer is taken
    /// on the main thread in a later frame.
    /// </summary>
    bool StartStrong(bool trump)
    {
        if (pending is { done: false }) return true;
        var job = new StrongHint { key = TurnKey, trump = trump };
        var player = strongPlayer ??= new StrongPlayer(strongSettings);
        // A hint changes nothing of the match, so its seed only needs to repeat for the same position.
        ulong seed = (uint)(parameters.game * 7919 + parameters.hand * 131 + parameters.turn) | 0x9E3779B9UL << 32;
        Action work;
        if (trump)
        {
            ulong five = MaskOf(playerDeck.myDeck);
            work = () => job.answer = player.ChooseTrump(five, Seats.Me, seed);
        }
        else
        {
            var deal = new DealState();
            if (!TableDeal.Fill(deal, parameters, playerDeck)) return false;
            work = () =>
            {
                job.list = player.Estimate(deal, seed);
                job.answer = job.list.Count > 0 ? job.list[0].Card : -1;
            };
        }
        void Run()
        {
            try { work(); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException) { job.answer = -1; }
            job.done = true;
        }
        pending = job;
        if (offThread) System.Threading.Tasks.Task.Run(Run);
        else Run();
        return true;
    }

    void TakeStrongHint()
    {
        if (pending is not { done: true } job) return;
        pending = null;
        // An answer for a turn that has passed is of no use.
        if (job.key != TurnKey || job.answer < 0) return;
        if (job.trump)
        {
            if (ChoosingTrump) hintSuit = job.answer;
            return;
        }
        if (!MyTurn) return;
        hintCard = CardSet.Code(job.answer);
        selected = hintCard;
        keyboard = true;
        var rows = HintRows(job.list, job.answer);
        Estimates = rows;
        if (estimates is not null)
        {
            // The panel fits its rows and keeps its top where the layout put it, as the rows hang from it.
            var r = estimates.rect;
            float top = r.anchoredPosition.Y + r.size.Y / 2;
            float h = Math.Min(rows.Count, estimateRanks.Length) * EstimateRow + EstimateHead;
            r.size = r.size with { Y = h };
            r.anchoredPosition = r.anchoredPosition with { Y = top - h / 2 };
        }
        for (int i = 0; i < estimateRanks.Length; i++)
        {
            bool shown = i < rows.Count;
            estimateRanks[i].gameObject.parent!.SetActive(shown);
            if (!shown) continue;
            int card = rows[i].Card;
            estimateRanks[i].text = CardSet.Code(card)[..^1];
            estimateSuits[i].sprite = Engine.Pictures.Get(SuitPictures[CardSet.SuitOf(card)]);
            estimateChances[i].text = Digits.Of(Engine, (int)Math.Round(rows[i].WinChance * 100)) + "٪";
        }
    }

    /// <summary>The height of one row of the estimates panel and of its title above the rows.</summary>
    public const float EstimateRow = 22, EstimateHead = 30;

    /// <summary>
    /// The estimates panel's rows: the card the hint recommends first (the panel marks that row),
    /// then the other legal cards by the very chance the panel shows beside them, highest first.
    /// The recommendation weighs the deal's points, not only the chance to take it, so its own
    /// chance may be lower than the next row's; every row after it agrees with its figure.
    /// </summary>
    public static List<CardEstimate> HintRows(IReadOnlyList<CardEstimate> estimates, int recommended)
    {
        var rows = new List<CardEstimate>(estimates.Count);
        foreach (var e in estimates)
            if (e.Card == recommended) rows.Add(e);
        // A stable sort: cards of equal chance keep the strong player's own order, worth first.
        rows.AddRange(estimates.Where(e => e.Card != recommended).OrderByDescending(e => e.WinChance));
        return rows;
    }

    /// <summary>
    /// Asks the rule player for the player's seat. It notes lacking suits as it decides; the
    /// human's own voids are never noted in play, so a hint leaves those lists as they were.
    /// </summary>
    public string SuggestCard()
    {
        var saved = new List<Suit>[4];
        for (int s = 0; s < 4; s++) saved[s] = [.. parameters.FinishedOf((Player)(s + 1))!];
        var card = parameters.turn switch
        {
            1 => autoPlay.FirstToPlay(),
            2 => autoPlay.SecondToPlay(),
            3 => autoPlay.ThirdToPlay(),
            _ => autoPlay.LastToPlay(),
        };
        for (int s = 0; s < 4; s++)
        {
            var list = parameters.FinishedOf((Player)(s + 1))!;
            list.Clear();
            list.AddRange(saved[s]);
        }
        return card.code;
    }

    /// <summary>Lays a frame over the target (in canvas space), or hides it.</summary>
    void Cover(SceneObject? frame, SceneObject? target)
    {
        if (frame is null) return;
        if (target is null || !target.activeInHierarchy)
        {
            if (frame.activeSelf) frame.SetActive(false);
            return;
        }
        var world = Layout.World(target, Engine.CanvasSize, out var size);
        var a = Vector2.Transform(Vector2.Zero, world);
        var b = Vector2.Transform(size, world);
        var centre = (a + b) / 2;
        var wanted = Vector2.Abs(b - a) + new Vector2(8, 8);
        var parentWorld = Layout.World(frame.parent!, Engine.CanvasSize, out _);
        Matrix3x2.Invert(parentWorld, out var inv);
        var local = Vector2.Transform(centre, inv);
        var r = frame.rect;
        r.anchor = Vector2.Zero;
        if (r.anchoredPosition != local) r.anchoredPosition = local;
        if (r.size != wanted) r.size = wanted;
        if (!frame.activeSelf) frame.SetActive(true);
    }
}
