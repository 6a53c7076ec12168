using System.Collections;
using Hakem.Ai;
using Hakem.Cards;
using Hakem.Platform;
using Hakem.Rules;
using static Hakem.Cards.Utilities;

namespace Hakem.Table;

/// <summary>
/// Puts a card down for whichever seat has the turn: after a think time and the computer
/// player's choice for a computer seat, on a touch checked against following suit for the
/// human, or by the computer for the human once the human's countdown runs out. Also starts the
/// shutdown check. Touches are ignored while game time stands (the table's pause).
/// </summary>
public sealed class Core : Component
{
    public const string CountdownTask = "Red";
    public const string Ok = "ok", WrongCard = "wrong_card", NotYourTurn = "not_your_turn";

    public Parameters parameters = null!;
    /// <summary>The table's view; null when the match runs without one.</summary>
    public ITableView? view;
    public PlayerDeck playerDeck = null!;
    public AutoPlay autoPlay = null!;
    /// <summary>The strong player for the computer seats; null or inactive leaves them to the rule player.</summary>
    public StrongSeats? strong;
    public int minDelay;
    public int maxDelay;
    public event EventHandler? OnCardDropped;

    static readonly float[] BaseAngles = [0f, 90f, 0f, -90f];

    protected internal override void Start()
    {
        parameters = GetComponent<Parameters>()!;
        playerDeck = GetComponent<PlayerDeck>()!;
        autoPlay = GetComponent<AutoPlay>()!;
        strong = GetComponent<StrongSeats>();
        view = GetComponent<ITableView>();
        GetComponent<Turn>()!.OnTurnChanged += Play_OnTurnChanged;
        minDelay = parameters.turnMinDelay;
        // A service turn time below 8 would leave no think time at all; keep at least the shortest one.
        maxDelay = Math.Max(parameters.turnTime - 6, minDelay + 1);
        view?.SetTimerLength(parameters.turnTime);
        StartTask(Dispute(), nameof(Dispute));
    }

    // ---------------------------------------------------------------- turns

    public void Play_OnTurnChanged(object? sender, EventArgs args) => StartTask(Play(), nameof(Play));

    public IEnumerator Play()
    {
        if (parameters.whoseTurn == Player.Me)
        {
            // The trump countdown may have given the bar another length.
            view?.SetTimerLength(parameters.turnTime);
            StartTask(Red(), CountdownTask);
            yield break;
        }
        float think = Engine.Random.Range(minDelay, maxDelay);
        // The strong player thinks during the think time, off the main thread, and plays once both are over.
        var job = strong is { Active: true } ? strong.StartCard() : null;
        yield return new WaitSeconds(think);
        if (job is null) { AutoSelectCard(); yield break; }
        if (!job.Done) yield return new WaitWork(() => job.Done);
        AutoSelectCard(strong!.TakeCard(job));
    }

    public IEnumerator Red()
    {
        yield return Countdown.Run(Engine, view, parameters.turnTime, Countdown.TurnWarning);
        AutoSelectCard();
        view?.ShowPrompt(TablePrompt.CardByTimeout);
    }

    /// <summary>The human touched the card of that code (the name of the picture on the touched slot).</summary>
    public void SelectCard(string CardCode)
    {
        // Paused: the table holds game time at zero.
        if (Engine.Scheduler.timeScale <= 0) return;
        var card = FindInMyDeck(CardCode);
        // A touch on an empty slot or a stale picture names no card in the hand: nothing happens.
        if (card is null) return;
        DeactivateMyDeck();
        var result = CheckAllowed(card);
        if (result != Ok)
        {
            Engine.PlaySound("Warning");
            view?.ShowRefusal(result == WrongCard ? Hakem.Protocol.Refusals.WrongCardText : Hakem.Protocol.Refusals.NotYourTurnText);
            ActivateMyDeck();
            return;
        }
        StopTask(CountdownTask);
        Record(card, byTimeout: false);
        parameters.turnCards.Add(card);
        RemoveFromDeck(card);
        DropCard(card);
    }

    Card? FindInMyDeck(string code)
    {
        foreach (var c in playerDeck.myDeck)
            if (c.code == code) return c;
        return null;
    }

    /// <summary>The rule of following suit for the human, the rules': lead anything, follow when able, else play anything.</summary>
    public string CheckAllowed(Card _Card) => Allowed(parameters, playerDeck, _Card);

    /// <summary>The same rule on any table state, the online table's included.</summary>
    public static string Allowed(Parameters parameters, PlayerDeck playerDeck, Card _Card)
    {
        if (parameters.whoseTurn != Player.Me) return NotYourTurn;
        if (parameters.turnCards.Count > 0)
        {
            int led = CardId(parameters.turnCards[0]) is int l and >= 0 ? CardSet.SuitOf(l) : -1;
            ulong hand = MaskOf(playerDeck.myDeck);
            // The touched card is checked as a card of the hand, which it always is on the table.
            if (CardId(_Card) is int id and >= 0) hand |= 1UL << id;
            if (!CardSet.Contains(Tricks.Legal(hand, led), CardId(_Card))) return WrongCard;
        }
        return Ok;
    }

    /// <param name="chosen">The strong player's card for a computer seat; null for the rule player's.</param>
    public void AutoSelectCard(Card? chosen = null)
    {
        DeactivateMyDeck();
        var card = chosen ?? parameters.turn switch
        {
            1 => autoPlay.FirstToPlay(),
            2 => autoPlay.SecondToPlay(),
            3 => autoPlay.ThirdToPlay(),
            4 => autoPlay.LastToPlay(),
            _ => throw new InvalidOperationException($"no seat is to play (turn {parameters.turn})"),
        };
        // For the human this is the turn time run out: the service checks the card is the computer's.
        Record(card, byTimeout: parameters.whoseTurn == Player.Me);
        parameters.turnCards.Add(card);
        RemoveFromDeck(card);
        DropCard(card);
    }

    void Record(Card card, bool byTimeout) =>
        parameters.record.AddPlay(CardId(card), SeatIndex(parameters.whoseTurn), byTimeout);

    public void RemoveFromDeck(Card _SelectedCard) => playerDeck.DeckOf(parameters.whoseTurn)?.Remove(_SelectedCard);

    public void DropCard(Card _SelectedCard)
    {
        Engine.StopSound("Timer");
        Engine.PlaySound("CardThrow");
        var seat = parameters.whoseTurn;
        if (seat != Player.None)
        {
            int i = (int)seat - 1;
            view?.PutCardDown(seat, _SelectedCard);
            RotateCards(seat);
            if (seat == Player.Me) view?.SetTimer(0);
            else PlayAnimations(i - 1);
        }
        OnCardDropped?.Invoke(this, EventArgs.Empty);
        ActivateMyDeck();
    }

    /// <summary>
    /// Turns the seat's table slot towards the seat, a little askew like a card thrown by hand.
    /// The tilt is drawn here, with or without a view, so the engine's random numbers run the same.
    /// </summary>
    public void RotateCards(Player _Player)
    {
        if ((uint)((int)_Player - 1) > 3) return;
        view?.TurnCardDown(_Player, ThrowAngle(Engine, _Player));
    }

    /// <summary>The slot's turn towards a seat (Me .. Player3), a little askew; draws one random number.</summary>
    internal static float ThrowAngle(Engine engine, Player seat) => BaseAngles[(int)seat - 1] + engine.Random.Range(-5f, 5f);

    /// <summary>The hop of the character of Player1 (0), Player2 (1) or Player3 (2).</summary>
    public void PlayAnimations(int _CharacterIndex)
    {
        if (_CharacterIndex is >= 0 and <= 2) view?.Hop((Player)(_CharacterIndex + 2));
    }

    public void ActivateMyDeck() => SetMyDeckTouchable(true);

    public void DeactivateMyDeck() => SetMyDeckTouchable(false);

    void SetMyDeckTouchable(bool on) => view?.SetHandTouchable(on);

    // ---------------------------------------------------------------- shutdown check

    /// <summary>
    /// Asks the installation's shutdown check once per table through the registered service;
    /// any failure leaves the match running.
    /// </summary>
    public IEnumerator Dispute()
    {
        if (Engine.Get<ITableService>() is { } service) yield return service.ShutdownCheck(Engine);
    }
}
