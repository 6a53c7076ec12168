using Hakem.Ai;
using Hakem.Cards;
using Hakem.Table;
using static Hakem.Cards.Utilities;

namespace Hakem.Service.Live;

/// <summary>Where a server-run match stands.</summary>
internal enum MatchPhase { FindingKing, ChoosingTrump, Playing, BetweenHands, BetweenGames, Ended }

/// <summary>What happened at the table, in the order it happened. Cards are codes; seats are 0..3
/// in play order (0 and 2 are one side, 1 and 3 the other).</summary>
internal abstract record MatchEvent;
internal sealed record KingFound(string[] Shown, int King) : MatchEvent;
/// <summary>Cards dealt in one stage: <see cref="Hands"/>[seat] are that seat's new cards.</summary>
internal sealed record Dealt(int Stage, string[][] Hands) : MatchEvent;
internal sealed record TrumpAsked(int King, double Seconds) : MatchEvent;
internal sealed record TrumpChosen(int King, Suit Suit, bool Auto) : MatchEvent;
internal sealed record TurnGiven(int Seat, double Seconds, bool Person) : MatchEvent;
internal sealed record CardPlayed(int Seat, string Card, bool Auto) : MatchEvent;
internal sealed record TrickTaken(int Winner, int Hands02, int Hands13) : MatchEvent;
internal sealed record GameScored(int Points02, int Points13, int NextKing, bool MatchOver) : MatchEvent;
internal sealed record NextGame(int King) : MatchEvent;

/// <summary>
/// One match run by the service: the solo table's order of play, timings and computer player,
/// driven by explicit moves and by a clock that the owner advances. It holds no timer and no
/// thread: <see cref="Advance"/> runs whatever step is due at the given table time, and
/// <see cref="DueAt"/> tells the owner when to call it again. Seat s is the table's seat
/// <c>(Player)(s + 1)</c>, so the rule code's sides and rotation hold unchanged.
/// </summary>
internal sealed class TableMatch
{
    public const int GameQty = 5, SetHokmTime = 14, HandDelay = 2, GameDelay = 10, TurnMinDelay = 1;

    readonly Parameters parameters = new();
    readonly PlayerDeck decks = new();
    readonly AutoPlay autoPlay = new();
    readonly Random deal;
    readonly Random cosmetic;
    readonly Func<int, bool> plays;
    readonly Action<MatchEvent> emit;
    readonly List<Card> pack = [];
    readonly int turnTime;
    Action<double>? next;

    /// <param name="seed">The match's seed: the deals come from it alone.</param>
    /// <param name="plays">Whether a person plays the seat at this moment (connected and seated);
    /// asked at every turn, so a seat that drops is played by the computer from its next turn.</param>
    public TableMatch(int seed, int turnTime, Func<int, bool> plays, Action<MatchEvent> emit)
    {
        deal = new Random(seed);
        cosmetic = new Random(unchecked(seed * 31 + 7));
        this.turnTime = turnTime;
        this.plays = plays;
        this.emit = emit;
        parameters.turnTime = turnTime;
        autoPlay.parameters = parameters;
        autoPlay.playerDeck = decks;
    }

    public MatchPhase Phase { get; private set; } = MatchPhase.FindingKing;
    /// <summary>Table time of the next step; infinity when only a move can go on.</summary>
    public double DueAt { get; private set; } = double.PositiveInfinity;
    /// <summary>When the current countdown (trump or turn) started and how long it runs.</summary>
    public double CountdownStart { get; private set; }
    public double CountdownLength { get; private set; }

    public int King => SeatOf(parameters.king);
    public int WhoseTurn => SeatOf(parameters.whoseTurn);
    public Suit Trump => parameters.hokm;
    public int Hands02 => parameters.ourHands;
    public int Hands13 => parameters.opponentsHands;
    public int Points02 => parameters.ourGames;
    public int Points13 => parameters.opponentsGames;
    public int GameNumber => parameters.game;
    /// <summary>Games dealt so far, the one being dealt or played included.</summary>
    public int Deals { get; private set; }

    public IReadOnlyList<Card> HandOf(int seat) => decks.DeckOf(PlayerOf(seat))!;
    /// <summary>The cards of the hand in play, with the seat of each.</summary>
    public IEnumerable<(int Seat, Card Card)> Trick() =>
        parameters.turnCards.Select((c, i) => (SeatOf(parameters.turnOrders[i]), c));
    public IReadOnlyList<Card> Gone => parameters.playedCards;
    /// <summary>The cards shown face up while the king was sought; empty once the first deal is out.</summary>
    public IReadOnlyList<string> KingSearch { get; private set; } = [];

    public static Player PlayerOf(int seat) => (Player)(seat + 1);
    public static int SeatOf(Player p) => p == Player.None ? -1 : (int)p - 1;

    /// <summary>How long the solo countdown of <paramref name="seconds"/> runs: it steps by 0.2 in
    /// single precision until nothing is left, which takes one step more than the round number.</summary>
    public static double Countdown(int seconds)
    {
        float remaining = seconds;
        int steps = 0;
        while (remaining > 0) { remaining -= 0.2f; steps++; }
        return steps * 0.2;
    }

    /// <summary>Begins the match at table time <paramref name="now"/>: the king search.</summary>
    public void Begin(double now)
    {
        var search = Shuffled();
        int n = search.FindIndex(c => c.rank == Rank.Ace);
        var shown = search.Take(n + 1).Select(c => c.code).ToArray();
        KingSearch = shown;
        parameters.king = PlayerOf(n % 4);
        emit(new KingFound(shown, n % 4));
        // One tenth of a second a card, and the ace stays a second before the deal.
        Schedule(now + 0.1 * (n + 1) + 1, DealFirst);
    }

    /// <summary>Runs every step due by <paramref name="now"/>.</summary>
    public void Advance(double now)
    {
        while (next is not null && DueAt <= now)
        {
            var step = next;
            next = null;
            double due = DueAt;
            DueAt = double.PositiveInfinity;
            step(due);
        }
    }

    /// <summary>Null when the card is played; else the refusal, and nothing changed.</summary>
    public string? Play(int seat, string code, double now)
    {
        if (Phase != MatchPhase.Playing || WhoseTurn != seat || !plays(seat)) return Refusals.NotYourTurn;
        var deck = decks.DeckOf(PlayerOf(seat))!;
        var card = deck.Find(c => c.code == code);
        if (card is null || !Allowed(deck, card)) return Refusals.WrongCard;
        Put(card, auto: false, now);
        return null;
    }

    /// <summary>Null when the trump is set; else the refusal, and nothing changed.</summary>
    public string? ChooseTrump(int seat, Suit suit, double now)
    {
        if (Phase != MatchPhase.ChoosingTrump || King != seat || next is null || !plays(seat) || suit == Suit.None)
            return Refusals.NotYourTurn;
        // The countdown has run out once its end is due: the automatic pick owns the trump then.
        if (now >= CountdownStart + CountdownLength) return Refusals.NotYourTurn;
        SetTrump(suit, auto: false, now);
        return null;
    }

    bool Allowed(List<Card> deck, Card card)
    {
        if (parameters.turnCards.Count == 0) return true;
        var led = parameters.turnCards[0].suit;
        return card.suit == led || !deck.Exists(c => c.suit == led);
    }

    List<Card> Shuffled()
    {
        pack.Clear();
        pack.AddRange(LoadAllCards());
        // Durstenfeld's Fisher-Yates as the solo table deals, on the match's own stream.
        for (int n = pack.Count; n > 1;)
        {
            int k = deal.Next(n);
            n--;
            (pack[n], pack[k]) = (pack[k], pack[n]);
        }
        return [.. pack];
    }

    void Schedule(double at, Action<double> step)
    {
        DueAt = at;
        next = step;
    }

    void DealFirst(double now)
    {
        KingSearch = [];
        Deals++;
        Shuffled();
        emit(new Dealt(1, DealStage(5)));
        Phase = MatchPhase.ChoosingTrump;
        int king = King;
        if (plays(king))
        {
            CountdownStart = now;
            CountdownLength = Countdown(SetHokmTime);
            emit(new TrumpAsked(king, CountdownLength));
            Schedule(now + CountdownLength, at => SetTrump(AutoTrump(), auto: true, at));
        }
        else
        {
            CountdownStart = now;
            CountdownLength = 0;
            emit(new TrumpAsked(king, 0));
            double delay = cosmetic.Next(SetHokmTime / 2, SetHokmTime);
            Schedule(now + delay, at => SetTrump(AutoTrump(), auto: true, at));
        }
    }

    Suit AutoTrump() => (Suit)(Hokm.ChooseSuit(decks.DeckOf(parameters.king)!) + 1);

    string[][] DealStage(int per)
    {
        var hands = new string[4][];
        for (int s = 0; s < 4; s++)
        {
            var deck = decks.DeckOf(PlayerOf(s))!;
            var got = pack.Take(per).ToList();
            pack.RemoveRange(0, per);
            deck.AddRange(got);
            hands[s] = got.Select(c => c.code).ToArray();
        }
        return hands;
    }

    void SetTrump(Suit suit, bool auto, double now)
    {
        parameters.hokm = suit;
        next = null;
        DueAt = double.PositiveInfinity;
        emit(new TrumpChosen(King, suit, auto));
        emit(new Dealt(2, DealStage(8)));
        parameters.game++;
        BeginHandAfterPause(now);
    }

    void BeginHandAfterPause(double now)
    {
        Phase = MatchPhase.BetweenHands;
        Schedule(now + HandDelay, at =>
        {
            parameters.hand++;
            Phase = MatchPhase.Playing;
            NextTurn(at);
        });
    }

    void NextTurn(double now)
    {
        var p = parameters;
        if (p.turn == 4)
        {
            p.whoseTurn = Player.None;
            int best = Winner.WinningIndex(p.turnCards, p.hokm);
            p.winner = p.turnOrders[best];
            if (IsOurSide(p.winner)) p.ourHands++; else p.opponentsHands++;
            p.ClearHand();
            emit(new TrickTaken(SeatOf(p.winner), p.ourHands, p.opponentsHands));
            if (p.ourHands != 7 && p.opponentsHands != 7) BeginHandAfterPause(now);
            else
            {
                Phase = MatchPhase.BetweenHands;
                Schedule(now + HandDelay, FinishGame);
            }
            return;
        }
        var seat = p.turn == 0 ? (p.hand == 1 ? p.king : p.winner) : NextSeat(p.whoseTurn);
        p.turn++;
        p.whoseTurn = seat;
        p.turnOrders.Add(seat);
        int s = SeatOf(seat);
        CountdownStart = now;
        if (plays(s))
        {
            CountdownLength = Countdown(turnTime);
            emit(new TurnGiven(s, CountdownLength, true));
            Schedule(now + CountdownLength, at => Put(autoPlay.PlayFor(parameters.turn), auto: true, at));
        }
        else
        {
            CountdownLength = 0;
            emit(new TurnGiven(s, 0, false));
            int max = turnTime - 6;
            double think = max > TurnMinDelay ? cosmetic.Next(TurnMinDelay, max) : TurnMinDelay;
            Schedule(now + think, at => Put(autoPlay.PlayFor(parameters.turn), auto: true, at));
        }
    }

    void Put(Card card, bool auto, double now)
    {
        next = null;
        DueAt = double.PositiveInfinity;
        var p = parameters;
        var deck = decks.DeckOf(p.whoseTurn)!;
        p.turnCards.Add(card);
        deck.Remove(card);
        emit(new CardPlayed(SeatOf(p.whoseTurn), card.code, auto));
        NextTurn(now);
    }

    void FinishGame(double now)
    {
        var p = parameters;
        bool ourWon = p.ourHands > p.opponentsHands;
        int loserHands = ourWon ? p.opponentsHands : p.ourHands;
        bool kingWon = IsOurSide(p.king) == ourWon;
        int points = loserHands > 0 ? 1 : kingWon ? 2 : 3;
        if (ourWon) p.ourGames += points; else p.opponentsGames += points;
        if (!kingWon) p.king = NextSeat(p.king);
        p.ClearGame(decks);
        bool over = p.ourGames >= GameQty || p.opponentsGames >= GameQty;
        emit(new GameScored(p.ourGames, p.opponentsGames, King, over));
        if (over)
        {
            Phase = MatchPhase.Ended;
            return;
        }
        Phase = MatchPhase.BetweenGames;
        Schedule(now + GameDelay, at =>
        {
            emit(new NextGame(King));
            DealFirst(at);
        });
    }
}

/// <summary>The refusals the solo table shows, word for word.</summary>
internal static class Refusals
{
    public const string NotYourTurn = "خارج از نوبت";
    public const string WrongCard = "کارت نامجاز";
}
