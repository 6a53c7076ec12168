using Hakem.Cards;
using Hakem.Protocol;
using Hakem.Rules;

namespace Hakem.Service.Live;

/// <summary>What happened at the table, in the order it happened. Cards are codes; seats are 0..3
/// in play order (0 and 2 are one side, 1 and 3 the other).</summary>
internal abstract record MatchEvent;
internal sealed record KingFound(string[] Shown, int King) : MatchEvent;
/// <summary>Cards dealt in one stage: <see cref="Hands"/>[seat] are that seat's new cards.</summary>
internal sealed record Dealt(int Stage, string[][] Hands) : MatchEvent;
internal sealed record TrumpAsked(int King, double Seconds) : MatchEvent;
internal sealed record TrumpChosen(int King, int Suit, bool Auto) : MatchEvent;
internal sealed record TurnGiven(int Seat, double Seconds, bool Person) : MatchEvent;
internal sealed record CardPlayed(int Seat, string Card, bool Auto) : MatchEvent;
internal sealed record TrickTaken(int Winner, int Hands02, int Hands13) : MatchEvent;
internal sealed record GameScored(int Points02, int Points13, int NextKing, bool MatchOver) : MatchEvent;
internal sealed record NextGame(int King) : MatchEvent;

/// <summary>
/// One match run by the service: the rules core's match (<see cref="RulesMatch"/>: dealing from
/// the match's own stream, legal cards, tricks, scoring, the crown) paced by the solo table's
/// timings, with its computer player on the seats no person plays. It holds no timer and no
/// thread: <see cref="Advance"/> runs whatever step is due at the given table time and
/// <see cref="DueAt"/> tells the owner when to call it again.
/// </summary>
internal sealed class TableMatch
{
    public const int SetHokmTime = 14, HandDelay = 2, GameDelay = 10, TurnMinDelay = 1;

    readonly RulesMatch rules;
    readonly ISeatPlayer computer;
    readonly Random cosmetic;
    readonly Func<int, bool> plays;
    readonly Action<MatchEvent> emit;
    readonly int turnTime;
    readonly List<(int Seat, int Card)> trick = [];
    ulong gone;
    Action<double>? next;
    /// <summary>Whether the seats have been shown the running deal: the rules core deals the
    /// next one the moment a deal ends, and the table shows it only after its pause.</summary>
    bool dealShown;
    int hands02, hands13;

    /// <param name="seed">The match's seed: the deals come from it alone.</param>
    /// <param name="computer">The computer player of the level the creator picked.</param>
    /// <param name="plays">Whether a person plays the seat at this moment (connected and seated);
    /// asked at every turn, so a seat that drops is played by the computer from its next turn.</param>
    public TableMatch(byte[] seed, int turnTime, ISeatPlayer computer, Func<int, bool> plays, Action<MatchEvent> emit)
    {
        rules = new RulesMatch(new DealStream(seed));
        rules.observer = new Winners(this);
        cosmetic = new Random(BitConverter.ToInt32(seed, 0) ^ 0x5eed);
        this.computer = computer;
        this.turnTime = turnTime;
        this.plays = plays;
        this.emit = emit;
    }

    public TablePhase Phase { get; private set; } = TablePhase.FindingKing;
    /// <summary>Table time of the next step; infinity when only a move can go on.</summary>
    public double DueAt { get; private set; } = double.PositiveInfinity;
    /// <summary>When the current countdown (trump or turn) started and how long it runs; 0 long for a computer's.</summary>
    public double CountdownStart { get; private set; }
    public double CountdownLength { get; private set; }

    public int King => rules.King;
    /// <summary>The seat to play a card, -1 outside a turn.</summary>
    public int WhoseTurn => Phase == TablePhase.Playing ? rules.Deal.ToPlay : -1;
    /// <summary>Suit 0..3, or -1 before it is named.</summary>
    public int Trump => dealShown && trumpNamed ? trumpSuit : -1;
    public int Hands02 => hands02;
    public int Hands13 => hands13;
    public int Points02 => rules.Score.us;
    public int Points13 => rules.Score.them;
    /// <summary>Games dealt so far, the one being dealt or played included.</summary>
    public int Deals { get; private set; }
    public int GameNumber => Deals;

    bool trumpNamed;
    int trumpSuit = -1;

    /// <summary>The cards the seat holds as far as the seats have been shown; none between games.</summary>
    public IEnumerable<string> HandOf(int seat) => dealShown ? Codes(rules.Deal.Hand(seat)) : [];
    public int CountOf(int seat) => dealShown ? CardSet.CountOf(rules.Deal.Hand(seat)) : 0;
    public IEnumerable<(int Seat, string Card)> Trick() => trick.Select(t => (t.Seat, CardSet.Code(t.Card)));
    public IEnumerable<string> Gone => Codes(gone);
    /// <summary>The cards shown face up while the first king was sought; empty once the first deal is out.</summary>
    public IReadOnlyList<string> KingSearch { get; private set; } = [];

    static IEnumerable<string> Codes(ulong set)
    {
        for (ulong m = set; m != 0; m &= m - 1) yield return CardSet.Code(System.Numerics.BitOperations.TrailingZeroCount(m));
    }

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
        int n = rules.KingFindingAce;
        var shown = new string[n + 1];
        for (int i = 0; i <= n; i++) shown[i] = CardSet.Code(rules.KingFindingPack[i]);
        KingSearch = shown;
        emit(new KingFound(shown, rules.King));
        // One tenth of a second a card, and the ace stays a second before the deal.
        Schedule(now + 0.1 * (n + 1) + 1, DealFirst);
    }

    /// <summary>Runs every step due by <paramref name="now"/>.</summary>
    public void Advance(double now)
    {
        while (next is not null && DueAt <= now)
        {
            var step = next;
            double due = DueAt;
            next = null;
            DueAt = double.PositiveInfinity;
            step(due);
        }
    }

    /// <summary>Null when the card is played; else the refusal, and nothing changed.</summary>
    public Refusal? Play(int seat, string code, double now)
    {
        if (Phase != TablePhase.Playing || rules.Deal.ToPlay != seat || !plays(seat)) return Refusal.NotYourTurn;
        if (!CardSet.TryParse(code, out int card)) return Refusal.WrongCard;
        var check = rules.CheckCard(seat, card);
        if (check != MoveCheck.Ok) return check == MoveCheck.WrongCard ? Refusal.WrongCard : Refusal.NotYourTurn;
        Put(card, auto: false, now);
        return null;
    }

    /// <summary>Null when the trump is set; else the refusal, and nothing changed.</summary>
    public Refusal? ChooseTrump(int seat, int suit, double now)
    {
        if (Phase != TablePhase.ChoosingTrump || rules.King != seat || !plays(seat) || CountdownLength == 0)
            return Refusal.NotYourTurn;
        // Once the countdown has run out the automatic pick owns the trump.
        if (now >= CountdownStart + CountdownLength) return Refusal.NotYourTurn;
        if (rules.CheckTrump(seat, suit) != MoveCheck.Ok) return Refusal.NotYourTurn;
        SetTrump(suit, auto: false, now);
        return null;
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
        dealShown = true;
        trumpNamed = false;
        trumpSuit = -1;
        gone = 0;
        trick.Clear();
        hands02 = hands13 = 0;
        var pack = rules.Pack;
        var hands = new string[4][];
        for (int s = 0; s < 4; s++)
        {
            hands[s] = new string[Dealing.FirstRound];
            for (int i = 0; i < Dealing.FirstRound; i++) hands[s][i] = CardSet.Code(pack[s * Dealing.FirstRound + i]);
        }
        emit(new Dealt(1, hands));
        Phase = TablePhase.ChoosingTrump;
        int king = rules.King;
        CountdownStart = now;
        if (plays(king))
        {
            CountdownLength = Countdown(SetHokmTime);
            emit(new TrumpAsked(king, CountdownLength));
            Schedule(now + CountdownLength, at => SetTrump(computer.ChooseTrump(rules), auto: true, at));
        }
        else
        {
            CountdownLength = 0;
            emit(new TrumpAsked(king, 0));
            double delay = cosmetic.Next(SetHokmTime / 2, SetHokmTime);
            Schedule(now + delay, at => SetTrump(computer.ChooseTrump(rules), auto: true, at));
        }
    }

    void SetTrump(int suit, bool auto, double now)
    {
        next = null;
        DueAt = double.PositiveInfinity;
        rules.ChooseTrump(rules.King, suit);
        trumpNamed = true;
        trumpSuit = suit;
        emit(new TrumpChosen(rules.King, suit, auto));
        var pack = rules.Pack;
        var hands = new string[4][];
        int first = 4 * Dealing.FirstRound, per = (CardSet.Count - first) / 4;
        for (int s = 0; s < 4; s++)
        {
            hands[s] = new string[per];
            for (int i = 0; i < per; i++) hands[s][i] = CardSet.Code(pack[first + s * per + i]);
        }
        emit(new Dealt(2, hands));
        Pause(now, HandDelay, NextTurn);
    }

    void Pause(double now, double seconds, Action<double> then)
    {
        Phase = TablePhase.BetweenHands;
        Schedule(now + seconds, then);
    }

    void NextTurn(double now)
    {
        Phase = TablePhase.Playing;
        if (trick.Count == 4) trick.Clear();
        int s = rules.Deal.ToPlay;
        CountdownStart = now;
        if (plays(s))
        {
            CountdownLength = Countdown(turnTime);
            emit(new TurnGiven(s, CountdownLength, true));
            Schedule(now + CountdownLength, at => Put(computer.ChooseCard(rules), auto: true, at));
        }
        else
        {
            CountdownLength = 0;
            emit(new TurnGiven(s, 0, false));
            int max = turnTime - 6;
            double think = max > TurnMinDelay ? cosmetic.Next(TurnMinDelay, max) : TurnMinDelay;
            Schedule(now + think, at => Put(computer.ChooseCard(rules), auto: true, at));
        }
    }

    void Put(int card, bool auto, double now)
    {
        next = null;
        DueAt = double.PositiveInfinity;
        int seat = rules.Deal.ToPlay;
        int tricksBefore = rules.Tricks;
        var check = rules.Play(seat, card);
        if (check != MoveCheck.Ok) throw new InvalidOperationException($"the computer of seat {seat} chose a refused card ({check})");
        trick.Add((seat, card));
        emit(new CardPlayed(seat, CardSet.Code(card), auto));
        if (rules.Tricks == tricksBefore)
        {
            NextTurn(now);
            return;
        }
        foreach (var (_, c) in trick) gone |= CardSet.Bit(c);
        int winner = lastWinner;
        if (Seats.SideOf(winner) == Seats.Us) hands02++; else hands13++;
        emit(new TrickTaken(winner, hands02, hands13));
        bool dealOver = hands02 >= Scoring.TricksToWin || hands13 >= Scoring.TricksToWin;
        if (!dealOver) Pause(now, HandDelay, NextTurn);
        else Pause(now, HandDelay, FinishGame);
    }

    int lastWinner = -1;

    /// <summary>Hears the winner of each trick from the rules core, which tells it before it
    /// moves on to the next deal.</summary>
    sealed class Winners(TableMatch owner) : IMatchObserver
    {
        public void DealStarted(RulesMatch match, int king) { }
        public void TrumpChosen(RulesMatch match, int trump) { }
        public void CardPlayed(RulesMatch match, int seat, int card) { }
        public void TrickTaken(RulesMatch match, int winner) => owner.lastWinner = winner;
        public void DealEnded(RulesMatch match, int winnerSide, int points) { }
    }

    void FinishGame(double now)
    {
        dealShown = false;
        trick.Clear();
        bool over = rules.Phase == Rules.MatchPhase.Over;
        emit(new GameScored(Points02, Points13, rules.King, over));
        if (over)
        {
            Phase = TablePhase.Ended;
            return;
        }
        Phase = TablePhase.BetweenGames;
        Schedule(now + GameDelay, at =>
        {
            emit(new NextGame(rules.King));
            DealFirst(at);
        });
    }
}
