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
/// timings (<see cref="TableTerms"/>), with its computer player on the seats no person plays.
/// Every card the seats may see is read from the rules core; this class adds only the pacing
/// (<see cref="Phase"/>). It holds no timer and no thread: <see cref="Advance"/> runs whatever
/// step is due at the given table time and <see cref="DueAt"/> tells the owner when to call it again.
/// </summary>
internal sealed class TableMatch
{
    readonly RulesMatch rules;
    readonly ISeatPlayer computer;
    readonly Random cosmetic;
    readonly Func<int, bool> plays;
    readonly Action<MatchEvent> emit;
    readonly int turnTime;
    Action<double>? next;

    /// <param name="seed">The match's seed: the deals come from it alone.</param>
    /// <param name="computer">The computer player of the level the creator picked.</param>
    /// <param name="plays">Whether a person plays the seat at this moment (connected and seated);
    /// asked at every turn, so a seat that drops is played by the computer from its next turn.</param>
    public TableMatch(byte[] seed, int turnTime, ISeatPlayer computer, Func<int, bool> plays, Action<MatchEvent> emit)
    {
        rules = new RulesMatch(new DealStream(seed));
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

    /// <summary>The seats have been shown the running deal: not while the first king is sought, nor once its deal is scored.</summary>
    bool DealShown => Phase is not (TablePhase.FindingKing or TablePhase.BetweenGames or TablePhase.Ended);

    public int King => rules.King;
    /// <summary>The seat to play a card, -1 outside a turn.</summary>
    public int WhoseTurn => Phase == TablePhase.Playing ? rules.Deal.ToPlay : -1;
    /// <summary>Suit 0..3, or -1 before it is named and between deals.</summary>
    public int Trump => DealShown ? rules.Trump : DealState.NoTrump;
    /// <summary>The tricks of seats 0 and 2, and of seats 1 and 3, in the running or last deal.</summary>
    public int Hands02 => rules.Deal.TricksOf(Seats.Us);
    public int Hands13 => rules.Deal.TricksOf(Seats.Them);
    public int Points02 => rules.Score.us;
    public int Points13 => rules.Score.them;
    /// <summary>Deals shown so far, the one being dealt or played included.</summary>
    public int Deals => Phase == TablePhase.FindingKing ? 0 : rules.Deals + (rules.Phase == MatchPhase.Trump ? 1 : 0);

    /// <summary>The cards the seat holds as far as the seats have been shown; none between games.</summary>
    public IEnumerable<string> HandOf(int seat) => DealShown ? Codes(rules.Deal.Hand(seat)) : [];
    public int CountOf(int seat) => DealShown ? CardSet.CountOf(rules.Deal.Hand(seat)) : 0;

    /// <summary>The cards on the table: the trick under way, or, in the pause after a trick, the four just taken.</summary>
    public IEnumerable<(int Seat, string Card)> Trick()
    {
        if (!DealShown) yield break;
        var d = rules.Deal;
        if (d.TrickCount > 0)
        {
            for (int i = 0; i < d.TrickCount; i++) yield return (d.TrickSeat(i), CardSet.Code(d.TrickCard(i)));
        }
        else if (Phase == TablePhase.BetweenHands && d.TricksPlayed > 0)
        {
            foreach (var e in Taken(d.TricksPlayed - 1)) yield return (e.Seat, e.Card);
        }
    }

    /// <summary>The taken tricks of the running or last deal, each in play order.</summary>
    public IEnumerable<TrickEntry[]> DoneTricks()
    {
        if (Phase == TablePhase.FindingKing) yield break;
        for (int t = 0; t < rules.Deal.TricksPlayed; t++) yield return Taken(t);
    }

    /// <summary>The last trick taken in the running or last deal; null before the first.</summary>
    public TrickEntry[]? LastTrick => Phase == TablePhase.FindingKing || rules.Deal.TricksPlayed == 0 ? null : Taken(rules.Deal.TricksPlayed - 1);

    /// <summary>Taken trick <paramref name="t"/> of the running or last deal, in play order.</summary>
    TrickEntry[] Taken(int t)
    {
        var d = rules.Deal;
        int leader = d.LeaderOf(t);
        var trick = new TrickEntry[Seats.Count];
        for (int i = 0; i < Seats.Count; i++) trick[i] = new TrickEntry(Seats.After(leader, i), CardSet.Code(d.PlayedAt(t * Seats.Count + i)));
        return trick;
    }

    /// <summary>The cards of the finished tricks of the running or last deal.</summary>
    public IEnumerable<string> Gone => Phase == TablePhase.FindingKing ? [] : Codes(rules.Deal.Gone);

    /// <summary>The cards shown face up while the first king was sought; empty once the first deal is out.</summary>
    public IReadOnlyList<string> KingSearch => Phase == TablePhase.FindingKing ? KingSearchCards() : [];

    string[] KingSearchCards()
    {
        var shown = new string[rules.KingFindingAce + 1];
        for (int i = 0; i < shown.Length; i++) shown[i] = CardSet.Code(rules.KingFindingPack[i]);
        return shown;
    }

    static IEnumerable<string> Codes(ulong set)
    {
        for (ulong m = set; m != 0; m &= m - 1) yield return CardSet.Code(System.Numerics.BitOperations.TrailingZeroCount(m));
    }

    /// <summary>Begins the match at table time <paramref name="now"/>: the king search.</summary>
    public void Begin(double now)
    {
        emit(new KingFound(KingSearchCards(), rules.King));
        Schedule(now + TableTerms.KingSearchSeconds(rules.KingFindingAce), DealFirst);
    }

    /// <summary>
    /// Takes a new match to the position after <paramref name="moves"/> (a table taken up from its
    /// record) and goes on from there at <paramref name="now"/>: the moves are made on the rules
    /// core as they were made, whoever made them, so the computer is not asked again and the deal
    /// comes out as it did. The step under way when the record ends starts afresh: a turn gets its
    /// whole countdown again. Returns how many moves were taken; a move the rules refuse (a damaged
    /// record) ends the replay there.
    /// </summary>
    public int Restore(IReadOnlyList<TableMove> moves, double now)
    {
        int taken = 0;
        foreach (var m in moves)
        {
            if (rules.Phase == MatchPhase.DealOver) rules.NextDeal();
            // The rule player keeps notes from the cards it chose itself: it takes them again, so
            // it goes on as it would have.
            if (m.Kind == 'a' && computer is TableSeat notes && rules.Phase == MatchPhase.Cards && rules.Deal.ToPlay == m.Seat) notes.NoteOtherDecision(rules);
            var check = m.Kind switch
            {
                'c' or 'a' when CardSet.TryParse(m.Value, out int card) => rules.Play(m.Seat, card),
                't' when int.TryParse(m.Value, System.Globalization.CultureInfo.InvariantCulture, out int suit) => rules.ChooseTrump(m.Seat, suit),
                _ => MoveCheck.WrongCard,
            };
            if (check != MoveCheck.Ok) break;
            taken++;
        }
        switch (rules.Phase)
        {
            case MatchPhase.Trump: DealFirst(now); break;
            case MatchPhase.Cards: NextTurn(now); break;
            default: FinishGame(now); break;
        }
        return taken;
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

    /// <summary>The cards of one stage of the deal for each seat, from the pack as the rules core dealt it.</summary>
    string[][] Stage(int first, int each)
    {
        var pack = rules.Pack;
        var hands = new string[Seats.Count][];
        for (int s = 0; s < Seats.Count; s++)
        {
            hands[s] = new string[each];
            for (int i = 0; i < each; i++) hands[s][i] = CardSet.Code(pack[first + s * each + i]);
        }
        return hands;
    }

    void DealFirst(double now)
    {
        Phase = TablePhase.ChoosingTrump;
        emit(new Dealt(1, Stage(0, Dealing.FirstRound)));
        int king = rules.King;
        CountdownStart = now;
        if (plays(king))
        {
            CountdownLength = TableTerms.Countdown(TableTerms.TrumpSeconds);
            emit(new TrumpAsked(king, CountdownLength));
            Schedule(now + CountdownLength, at => SetTrump(computer.ChooseTrump(rules), auto: true, at));
        }
        else
        {
            CountdownLength = 0;
            emit(new TrumpAsked(king, 0));
            double delay = cosmetic.Next(TableTerms.TrumpSeconds / 2, TableTerms.TrumpSeconds);
            Schedule(now + delay, at => SetTrump(computer.ChooseTrump(rules), auto: true, at));
        }
    }

    void SetTrump(int suit, bool auto, double now)
    {
        next = null;
        DueAt = double.PositiveInfinity;
        rules.ChooseTrump(rules.King, suit);
        emit(new TrumpChosen(rules.King, suit, auto));
        emit(new Dealt(2, Stage(Seats.Count * Dealing.FirstRound, Dealing.SecondRound)));
        Pause(now, TableTerms.TrickPauseSeconds, NextTurn);
    }

    void Pause(double now, double seconds, Action<double> then)
    {
        Phase = TablePhase.BetweenHands;
        Schedule(now + seconds, then);
    }

    void NextTurn(double now)
    {
        Phase = TablePhase.Playing;
        int s = rules.Deal.ToPlay;
        CountdownStart = now;
        if (plays(s))
        {
            CountdownLength = TableTerms.Countdown(turnTime);
            emit(new TurnGiven(s, CountdownLength, true));
            Schedule(now + CountdownLength, at => Put(computer.ChooseCard(rules), auto: true, at));
        }
        else
        {
            CountdownLength = 0;
            emit(new TurnGiven(s, 0, false));
            int max = turnTime - TableTerms.ComputerThinkMargin;
            double think = max > TableTerms.ComputerMinThinkSeconds ? cosmetic.Next(TableTerms.ComputerMinThinkSeconds, max) : TableTerms.ComputerMinThinkSeconds;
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
        emit(new CardPlayed(seat, CardSet.Code(card), auto));
        if (rules.Tricks == tricksBefore)
        {
            NextTurn(now);
            return;
        }
        emit(new TrickTaken(rules.Deal.LastTrickWinner, Hands02, Hands13));
        bool dealOver = rules.Phase is MatchPhase.DealOver or MatchPhase.Over;
        Pause(now, TableTerms.TrickPauseSeconds, dealOver ? FinishGame : NextTurn);
    }

    void FinishGame(double now)
    {
        bool over = rules.Phase == MatchPhase.Over;
        emit(new GameScored(Points02, Points13, rules.King, over));
        if (over)
        {
            Phase = TablePhase.Ended;
            return;
        }
        Phase = TablePhase.BetweenGames;
        Schedule(now + TableTerms.DealPauseSeconds, at =>
        {
            rules.NextDeal();
            emit(new NextGame(rules.King));
            DealFirst(at);
        });
    }
}
