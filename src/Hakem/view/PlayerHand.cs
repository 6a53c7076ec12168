using System.Collections;
using System.Numerics;
using Hakem.Ai;
using Hakem.Cards;
using Hakem.Platform;
using Hakem.Table;
using static Hakem.Cards.Utilities;

namespace Hakem.View;

/// <summary>
/// The player's side of the table beyond touching a card: the turn ring on the player's own
/// seat, the cards that may not be played dimmed (and not lifted) on the player's turn, a
/// keyboard selection over the hand (Left/Right, Enter or Space plays it), the suit keys 1-4 on
/// the trump panel, the hint (H) and, when chosen, the only legal card played by itself.
/// It reads the table and acts only through <see cref="Core.SelectCard"/> and
/// <see cref="Hokm.PickOnPanel"/>, as a touch does.
/// </summary>
public sealed class PlayerHand : Component
{
    public UI ui = null!;
    public Core core = null!;
    public Hokm hokm = null!;
    public AutoPlay autoPlay = null!;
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

    protected internal override void Start()
    {
        ui ??= GetComponent<UI>()!;
        core ??= GetComponent<Core>()!;
        hokm ??= GetComponent<Hokm>()!;
        autoPlay ??= GetComponent<AutoPlay>()!;
        parameters ??= GetComponent<Parameters>()!;
        playerDeck ??= GetComponent<PlayerDeck>()!;
        if (lift is not null) lift.canLift = i => !IsDimmed(i);
    }

    /// <summary>The player is to play a card now (not the trump choice, not paused).</summary>
    public bool MyTurn => parameters.whoseTurn == Player.Me && Engine.Scheduler.timeScale > 0;

    bool ChoosingTrump => hokm.AcceptsPick;

    public bool IsLegal(Card c) => core.CheckAllowed(c) == Core.Ok;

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
        if (!mine && !ChoosingTrump) { hintCard = null; hintSuit = -1; }
        if (mine) hintSuit = -1;

        HandleKeys(mine);

        // Only what changed is written, so a still table stays still.
        for (int i = 0; i < ui.locationsDeck.Length; i++)
        {
            var want = IsDimmed(i) ? Dimmed : Color.White;
            if (ui.locationsDeck[i].color != want) ui.locationsDeck[i].color = want;
        }
        if (turnRing is not null && turnRing.activeSelf != (mine || ChoosingTrump)) turnRing.SetActive(mine || ChoosingTrump);
        if (hintControl is not null && hintControl.activeSelf != (mine || ChoosingTrump)) hintControl.SetActive(mine || ChoosingTrump);

        int sel = keyboard ? SlotOf(selected) : -1;
        if (lift is not null && lift.forced != sel) lift.forced = sel;
        Cover(selectionRing, sel >= 0 ? ui.locationsDeck[sel].gameObject : null);
        SceneObject? hinted = hintSuit >= 0 ? ui.hokmSelecter.Child("Suit" + hintSuit)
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
        if (MyTurn) core.SelectCard(code);
    }

    void HandleKeys(bool mine)
    {
        var keys = Engine.input.keys;
        if (Engine.input.pressed) keyboard = false;
        if (keys.Contains(Key.Left)) Move(-1);
        if (keys.Contains(Key.Right)) Move(1);
        if ((keys.Contains(Key.Enter) || keys.Contains(Key.Space)) && keyboard && selected is not null && mine)
            core.SelectCard(selected);
        if (ChoosingTrump)
        {
            Key[] digits = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];
            for (int i = 0; i < 4; i++)
                if (keys.Contains(digits[i])) { hokm.PickOnPanel(i); break; }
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
        if (ChoosingTrump)
        {
            hintSuit = Hokm.ChooseSuit(playerDeck.myDeck);
            Count();
            return;
        }
        if (!MyTurn || playerDeck.myDeck.Count == 0) return;
        hintCard = SuggestCard();
        selected = hintCard;
        keyboard = true;
        Count();
    }

    void Count()
    {
        int turn = parameters.game * 100 + parameters.hand * 5 + parameters.turn;
        if (turn == hintedTurn) return;
        hintedTurn = turn;
        OnHintUsed?.Invoke(this, EventArgs.Empty);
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
