using System.Collections;
using System.Text.Json;
using Hakem.Cards;
using Hakem.Platform;
using Hakem.Rules;
using Hakem.Table;
using static Hakem.Cards.Utilities;

namespace Hakem.Online;

/// <summary>
/// Plays a private table through the same view as a solo match: the service runs the match, and
/// this component keeps the table state (<see cref="Parameters"/>, <see cref="PlayerDeck"/>) as
/// the service reports it and tells the view what to show through <see cref="ITableView"/>
/// alone, as the solo table's components do. The seats are turned so that this player sits at
/// the bottom: the service's seat s shows as the table's seat (s − own seat) mod 4. The player's
/// moves go to the service through <see cref="IHumanSeat"/>, the same seat the keyboard and the
/// touches of the solo table use.
/// </summary>
public sealed class OnlineTable : Component, IHumanSeat
{
    public FriendsSession session = null!;
    public ITableView? view;
    public Label? codeLabel;
    public Parameters parameters = null!;
    public PlayerDeck playerDeck = null!;
    /// <summary>Shown when the connection is gone for good: the way home.</summary>
    public SceneObject? homeButton;

    const string CountdownTask = "OnlineCountdown";
    bool trickFull;
    /// <summary>The cards each seat holds as the table saw them dealt and played, Me .. Player3.</summary>
    readonly int[] held = new int[4];
    /// <summary>The match's tricks and 7-0 deals, for the result panel.</summary>
    readonly MatchTally tally = new();
    bool ended;
    bool choosingTrump;

    /// <summary>The final line, "A-B" with the creator's side first, once the match is over.</summary>
    public string final = "";

    /// <summary>A trick is complete: its cards are still on the table and <see cref="Parameters.winner"/> names who took it.</summary>
    public event EventHandler? OnTrickTaken;
    /// <summary>A deal is about to be scored: the tricks of the deal are still counted.</summary>
    public event EventHandler? OnDealEnding;
    /// <summary>The deal is scored: the match points are the new ones.</summary>
    public event EventHandler? OnDealScored;
    /// <summary>The next deal's king is named, or the match is over: the deal's summary goes.</summary>
    public event EventHandler? OnDealGone;
    /// <summary>The player named the trump on the panel (not the service at a timeout).</summary>
    public event EventHandler? OnTrumpNamed;
    /// <summary>The match ended, seen at the table; true when our side won.</summary>
    public event Action<bool>? OnMatchEnded;
    /// <summary>The service recorded what the end of a paid match settled for this player: whether
    /// the prize reached them, and its coins and score (the balance is in <see cref="Globals"/> by then).</summary>
    public event Action<bool, int, int>? OnPrize;
    /// <summary>A seat sent an emoji, given in the table's seats.</summary>
    public event Action<Player, int>? OnEmoji;

    protected internal override void Start()
    {
        view ??= GetComponent<ITableView>();
        parameters = GetComponent<Parameters>()!;
        playerDeck = GetComponent<PlayerDeck>()!;
        if (codeLabel is not null) codeLabel.text = "میز " + session.code;
        view?.SetTimerLength(parameters.turnTime);
        ShowSeats();
    }

    /// <summary>Each message once it has been carried out (the match's log for the review listens).</summary>
    public event Action<JsonElement>? onHandled;

    protected internal override void Update()
    {
        if (session is null) return;
        // What arrived first: a match that ended just before the socket closed needs no rejoin.
        while (session.TryNext(out var m))
            if (!Handle(m)) session.Ignored(m.GetRawText());
            else onHandled?.Invoke(m);
        session.Beat();
        ShowLink();
    }

    /// <summary>Whether the reconnecting line is up: the table waits for the state that comes back.</summary>
    bool rejoining;

    void ShowLink()
    {
        if (ended) return;
        switch (session.link)
        {
            case TableLinkState.Reconnecting when !rejoining:
                rejoining = true;
                // The countdown and the trump choice were the old connection's; the state brings back what holds now.
                StopCountdown();
                EndTrumpChoice();
                view?.HoldPrompt(TablePrompt.Reconnecting);
                break;
            case TableLinkState.Connected when rejoining:
                rejoining = false;
                view?.HoldPrompt(null);
                break;
            case TableLinkState.Lost or TableLinkState.Left:
                ended = true;
                rejoining = false;
                StopCountdown();
                EndTrumpChoice();
                view?.HoldPrompt(TablePrompt.Lost);
                // Nothing here is live any more: the trick and the turn go, the way home takes their place.
                view?.ClearTrick();
                parameters.whoseTurn = Player.None;
                view?.ShowTurn(Player.None);
                homeButton?.SetActive(true);
                break;
        }
    }

    protected internal override void OnDestroy()
    {
        session?.Close();
    }

    // ---------------------------------------------------------------- the player's seat

    public bool ChoosingTrump => choosingTrump && !ended;

    /// <summary>The rule of following suit, checked here so the hand shows it; the service checks it again.</summary>
    public bool IsLegal(Card card) => Core.Allowed(parameters, playerDeck, card) == Core.Ok;

    /// <summary>Only where every other seat is the computer: a hint at a table with people is help they cannot see.</summary>
    public bool HintOffered
    {
        get
        {
            if (session.seat < 0) return false;
            for (int s = 0; s < Seats.Count; s++)
                if (s != session.seat && session.seats[s].person) return false;
            return true;
        }
    }

    /// <summary>A touch or key on a card of the hand: the service checks it and answers a refusal.</summary>
    public void Play(string code)
    {
        if (ended || session.link != TableLinkState.Connected) return;
        session.Card(code);
    }

    public void PickTrump(int index)
    {
        if (!ChoosingTrump || index is < 0 or > 3) return;
        EndTrumpChoice();
        session.Trump(index);
    }

    void EndTrumpChoice()
    {
        choosingTrump = false;
        view?.ShowSuitPanel(false);
    }

    // ---------------------------------------------------------------- the service's messages

    Player Rel(int seat) => (Player)(Seats.After(seat, Seats.Count - session.seat) + 1);

    /// <summary>A pair the service lists by side (seats 0 and 2 first), as ours and theirs.</summary>
    (int ours, int theirs) BySide(int first02, int first13) =>
        Seats.SameSide(0, session.seat) ? (first02, first13) : (first13, first02);

    bool Pair(JsonElement m, string name, out (int ours, int theirs) pair)
    {
        bool ok = TableMessage.Pair(m, name, out int a, out int b);
        pair = BySide(a, b);
        return ok;
    }

    /// <summary>Carries out one message of the service; false (and nothing done) when a member it needs is missing or out of range.</summary>
    bool Handle(JsonElement m)
    {
        // Nothing can be placed before the service has said where this player sits.
        if (session.seat is < 0 or > 3) return false;
        switch (FriendsSession.Type(m))
        {
            case "state": return ReadState(m);
            case "lobby":
            case "away":
                ShowSeats();
                break;
            case "king":
            {
                if (!TableMessage.Cards(m, "shown", 52, out var shown) || !TableMessage.Seat(m, "king", out int king)) return false;
                StartTask(King.Show(view, parameters, shown, Rel, Rel(king)));
                break;
            }
            case "deal":
            {
                if (!TableMessage.Int(m, "stage", out int dealStage) || !TableMessage.Cards(m, "cards", 13, out var cards)) return false;
                if (playerDeck.myDeck.Count + cards.Count > 13 && dealStage != 1) return false;
                if (dealStage == 1)
                {
                    view?.ClearTrick();
                    NewDeal();
                }
                playerDeck.myDeck.AddRange(cards);
                Engine.PlaySound("CardPickup");
                if (dealStage == 1) Array.Clear(held);
                for (int i = 1; i < 4; i++) held[i] += cards.Count;
                view?.DealCards(parameters.king, playerDeck.myDeck, cards.Count);
                break;
            }
            case "trump_wait":
            {
                if (!TableMessage.Seat(m, "king", out int king) || !TableMessage.Millis(m, "ms", out long ms)) return false;
                parameters.king = Rel(king);
                view?.ShowCrown(parameters.king);
                if (king == session.seat && ms > 0)
                {
                    view?.ShowPrompt(TablePrompt.ChooseTrump);
                    choosingTrump = true;
                    view?.ShowSuitPanel(true);
                    Count(ms, Table.Countdown.TrumpWarning);
                }
                else view?.ShowPrompt(TablePrompt.WaitingForTrump);
                break;
            }
            case "trump":
            {
                var suit = TableMessage.SuitOfLetter(TableMessage.Text(m, "suit"));
                if (suit == Suit.None || !TableMessage.Bool(m, "auto", out bool auto)) return false;
                StopCountdown();
                EndTrumpChoice();
                parameters.hokm = suit;
                view?.ShowTrump(suit);
                if (parameters.king == Player.Me)
                {
                    // The service named it when the countdown ran out: that one is not the player's.
                    if (auto) view?.ShowPrompt(TablePrompt.TrumpByTimeout);
                    else OnTrumpNamed?.Invoke(this, EventArgs.Empty);
                }
                break;
            }
            case "turn":
            {
                if (!TableMessage.Seat(m, "seat", out int seat) || !TableMessage.Millis(m, "ms", out long ms) || !TableMessage.Bool(m, "person", out bool person)) return false;
                if (trickFull) TakeTrickAway();
                var who = Rel(seat);
                parameters.whoseTurn = who;
                parameters.turn = parameters.turnCards.Count + 1;
                if (parameters.turnOrders.Count < parameters.turn) parameters.turnOrders.Add(who);
                view?.ShowTurn(who);
                if (seat == session.seat && person && ms > 0)
                {
                    view?.SetTimerLength(ms / 1000f);
                    Count(ms, Table.Countdown.TurnWarning);
                }
                break;
            }
            case "card":
            {
                if (!TableMessage.Seat(m, "seat", out int seat) || !TableMessage.Card(m, "card", out var card)) return false;
                TableMessage.Bool(m, "auto", out bool auto);
                var who = Rel(seat);
                if (who == Player.Me) StopCountdown();
                Engine.StopSound("Timer");
                Engine.PlaySound("CardThrow");
                // A seat that does not follow the led suit has none of it left: everyone at the table saw that.
                if (parameters.turnCards.Count > 0 && card.suit != parameters.turnCards[0].suit && parameters.FinishedOf(who) is { } lacking && !lacking.Contains(parameters.turnCards[0].suit))
                    lacking.Add(parameters.turnCards[0].suit);
                parameters.turnCards.Add(card);
                parameters.whoseTurn = Player.None;
                view?.PutCardDown(who, card);
                view?.TurnCardDown(who, Core.ThrowAngle(Engine, who));
                if (who != Player.Me && held[(int)who - 1] > 0) view?.ShowCardCount(who, --held[(int)who - 1]);
                if (who == Player.Me)
                {
                    playerDeck.myDeck.Remove(card);
                    view?.ShowHand(playerDeck.myDeck);
                    if (auto) view?.ShowPrompt(TablePrompt.CardByTimeout);
                }
                else view?.Hop(who);
                break;
            }
            case "trick":
            {
                if (!Pair(m, "hands", out var hands) || !TableMessage.Seat(m, "winner", out int winner)) return false;
                (parameters.ourHands, parameters.opponentsHands) = hands;
                parameters.winner = Rel(winner);
                parameters.whoseTurn = Player.None;
                parameters.hand++;
                view?.ShowTricks(parameters.ourHands, parameters.opponentsHands);
                trickFull = true;
                view?.ShowTrickWinner(parameters.winner);
                OnTrickTaken?.Invoke(this, EventArgs.Empty);
                break;
            }
            case "game":
            {
                if (!Pair(m, "points", out var points) || !TableMessage.Seat(m, "king", out int king) || !TableMessage.Bool(m, "over", out bool over)) return false;
                // The deal's tricks and king are still those of the deal just scored.
                tally.Deal(parameters.ourHands, parameters.opponentsHands);
                OnDealEnding?.Invoke(this, EventArgs.Empty);
                (parameters.ourGames, parameters.opponentsGames) = points;
                // The deal's last trick goes to its winner, as every other did.
                if (trickFull) view?.GatherTrick(parameters.winner, Table.Hand.GatherTime);
                else view?.ClearTrick();
                trickFull = false;
                parameters.ClearHand();
                parameters.ClearGame(playerDeck);
                parameters.game++;
                view?.ClearHand();
                view?.ShowDealOver(parameters.ourGames, parameters.opponentsGames);
                view?.ShowTricks(0, 0);
                parameters.king = Rel(king);
                OnDealScored?.Invoke(this, EventArgs.Empty);
                if (!over) view?.ShowPrompt(TablePrompt.NextDealSoon);
                break;
            }
            case "next_game":
            {
                if (!TableMessage.Seat(m, "king", out int king)) return false;
                parameters.king = Rel(king);
                view?.ShowCrown(parameters.king);
                OnDealGone?.Invoke(this, EventArgs.Empty);
                break;
            }
            case "end":
            {
                if (!TableMessage.Text(m, "final", out var f)) return false;
                final = f;
                EndMatch();
                break;
            }
            case "prize":
            {
                if (!TableMessage.Bool(m, "paid", out bool paid) || !TableMessage.Int(m, "coins", out int coins) || !TableMessage.Int(m, "score", out int score)
                    || !TableMessage.Int(m, "balance", out int balance) || !TableMessage.Int(m, "total", out int total)) return false;
                // The service's totals, never the device's own addition.
                Globals.coins = balance;
                Globals.score = total;
                OnPrize?.Invoke(paid, coins, score);
                break;
            }
            case "fair":
            {
                if (!TableMessage.Text(m, "commitment", out var commitment)) return false;
                // The seed is there once the match is over; a seed before that would be the service's fault, and is not shown.
                view?.ShowFairDeal(commitment, TableMessage.Text(m, "seed") is { Length: > 0 } seed && (ended || session.stage == "ended") ? seed : null);
                break;
            }
            case "emoji":
            {
                if (!TableMessage.Seat(m, "seat", out int seat) || !TableMessage.Int(m, "emoji", out int emoji)) return false;
                OnEmoji?.Invoke(Rel(seat), emoji);
                break;
            }
            case "refused":
                Engine.PlaySound("Warning");
                // The service's own words for the refusal; a refused trump leaves the choice open while its countdown runs.
                view?.ShowRefusal(TableMessage.Text(m, "message"));
                if (TableMessage.Text(m, "action") == "trump" && Engine.Scheduler.IsRunning(this, CountdownTask) && parameters.king == Player.Me)
                {
                    choosingTrump = true;
                    view?.ShowSuitPanel(true);
                }
                break;
            case "error":
                if (TableMessage.Text(m, "error") is "table_lost" or "replaced") view?.ShowPrompt(TablePrompt.Lost);
                break;
        }
        return true;
    }

    /// <summary>The trick of four taken away once the next turn begins, into the cards gone.</summary>
    void TakeTrickAway()
    {
        trickFull = false;
        parameters.ClearHand();
        // The service's pause is over: the trick slides to its winner as the next turn begins.
        view?.GatherTrick(parameters.winner, Table.Hand.GatherTime);
    }

    /// <summary>A deal begins: the hand, the trick and the deal's counts start empty.</summary>
    void NewDeal()
    {
        trickFull = false;
        parameters.ClearHand();
        parameters.ClearGame(playerDeck);
        playerDeck.myDeck.Clear();
        OnDealGone?.Invoke(this, EventArgs.Empty);
    }

    void EndMatch()
    {
        if (!ended) OnMatchEnded?.Invoke(parameters.ourGames > parameters.opponentsGames);
        ended = true;
        rejoining = false;
        view?.HoldPrompt(null);
        StopCountdown();
        EndTrumpChoice();
        OnDealGone?.Invoke(this, EventArgs.Empty);
        view?.ShowPrompt(TablePrompt.MatchOver);
        view?.ShowMatchResult(tally.Outcome(parameters.ourGames, parameters.opponentsGames));
        StartTask(Result.CountDownHome(Engine, view, 6f, () => FriendsSession.current?.Close()));
    }

    /// <summary>The whole table as the service has it now: after the first join and after every rejoin.
    /// Read whole before anything changes, so a broken one leaves the table as it was.</summary>
    bool ReadState(JsonElement m)
    {
        ShowSeats();
        if (!m.TryGetProperty("hand", out _)) return true;
        var trick = new List<(int seat, Card card)>();
        if (!TableMessage.Cards(m, "hand", 13, out var hand)
            || !TableMessage.Member(m, "trick", JsonValueKind.Array, out var trickList) || trickList.GetArrayLength() > 4
            || !Pair(m, "hands", out var hands) || !Pair(m, "points", out var points)
            || !TableMessage.Int(m, "king", -1, 3, out int king) || !TableMessage.Int(m, "turn", -1, 3, out int turn)
            || !TableMessage.Millis(m, "ms", out long ms))
            return false;
        foreach (var t in trickList.EnumerateArray())
        {
            if (!TableMessage.Seat(t, "seat", out int s) || !TableMessage.Card(t, "card", out var c)) return false;
            trick.Add((s, c));
        }
        // The cards of the deal's earlier tricks, when the service lists them.
        var gone = TableMessage.Cards(m, "gone", 52, out var g) ? g : [];
        StopCountdown();
        EndTrumpChoice();
        parameters.ClearHand();
        parameters.ClearGame(playerDeck);
        playerDeck.myDeck.AddRange(hand);
        view?.ShowHand(playerDeck.myDeck);
        view?.ClearTrick();
        var inTrick = trick.Select(t => t.card).ToHashSet();
        parameters.playedCards.AddRange(gone.Where(c => !inTrick.Contains(c)));
        foreach (var (s, card) in trick)
        {
            parameters.turnCards.Add(card);
            parameters.turnOrders.Add(Rel(s));
            view?.PutCardDown(Rel(s), card);
        }
        // Four cards: a trick just taken, shown through the pause; the next turn clears it.
        trickFull = parameters.turnCards.Count == 4;
        // The others hold what the player holds, one fewer for a seat that played into this trick before the player did.
        bool mePlayed = parameters.turnOrders.Contains(Player.Me);
        for (int i = 1; i < 4; i++)
        {
            held[i] = hand.Count + (mePlayed ? 1 : 0) - (parameters.turnOrders.Contains((Player)(i + 1)) ? 1 : 0);
            view?.ShowCardCount((Player)(i + 1), held[i]);
        }
        (parameters.ourHands, parameters.opponentsHands) = hands;
        (parameters.ourGames, parameters.opponentsGames) = points;
        view?.ShowDealOver(parameters.ourGames, parameters.opponentsGames);
        view?.ShowTricks(parameters.ourHands, parameters.opponentsHands);
        if (king >= 0)
        {
            parameters.king = Rel(king);
            view?.ShowCrown(parameters.king);
        }
        parameters.hokm = TableMessage.SuitOfLetter(TableMessage.Text(m, "trump"));
        if (parameters.hokm != Suit.None) view?.ShowTrump(parameters.hokm);
        parameters.whoseTurn = turn >= 0 ? Rel(turn) : Player.None;
        parameters.turn = turn >= 0 ? parameters.turnCards.Count + 1 : 0;
        view?.ShowTurn(parameters.whoseTurn);
        if (turn == session.seat && ms > 0)
        {
            view?.SetTimerLength(ms / 1000f);
            Count(ms, Table.Countdown.TurnWarning);
        }
        if (TableMessage.Text(m, "phase") == "ChoosingTrump" && king == session.seat && ms > 0)
        {
            choosingTrump = true;
            view?.ShowSuitPanel(true);
            view?.SetTimerLength(ms / 1000f);
            Count(ms, Table.Countdown.TrumpWarning);
        }
        if (TableMessage.Text(m, "final", out var f))
        {
            final = f;
            // Over while this seat was away: the result, as at the end of any match.
            if (session.stage == "ended" && !ended) EndMatch();
        }
        return true;
    }

    /// <summary>The plates: a person's name, the computer, and a person who left marked away while the computer plays for them.</summary>
    void ShowSeats()
    {
        if (session.seat < 0 || view is null) return;
        for (int rel = 0; rel < Seats.Count; rel++)
        {
            var s = session.seats[(session.seat + rel) % Seats.Count];
            var kind = !s.person ? SeatKind.Computer : s.away ? SeatKind.Away : SeatKind.Person;
            view.ShowSeat((Player)(rel + 1), new SeatPlate(s.person ? s.name : "", kind, s.person ? s.avatar : 0));
        }
    }


    void Count(long ms, float warning)
    {
        StopTask(CountdownTask);
        StartTask(Run(), CountdownTask);

        IEnumerator Run()
        {
            yield return Table.Countdown.Run(Engine, view, ms / 1000f, warning);
            view?.SetTimer(0);
            // The service names the trump or plays the card itself once its own countdown is over.
            if (choosingTrump) EndTrumpChoice();
        }
    }

    void StopCountdown()
    {
        StopTask(CountdownTask);
        Engine.StopSound("Timer");
        view?.SetTimer(0);
    }
}
