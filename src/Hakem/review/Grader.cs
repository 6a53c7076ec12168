using Hakem.Ai;
using Hakem.Ai.Strong;
using Hakem.Rules;

namespace Hakem.Review;

/// <summary>
/// One choice of a seat, graded: the card played (or the trump named) against the strong player's
/// best, each with its expected deal points for the chooser's side (-3..3) and its chance that
/// the side takes the deal, both estimated from what the chooser could see at that moment.
/// </summary>
public sealed record GradedChoice
{
    /// <summary>Counted from 1.</summary>
    public int deal { get; init; }
    /// <summary>Counted from 1; 0 for the trump.</summary>
    public int trick { get; init; }
    /// <summary>The card's place among the deal's plays, from 0; -1 for the trump.</summary>
    public int ply { get; init; }
    public int seat { get; init; }
    public bool isTrump { get; init; }
    /// <summary>The card (0..51) or, for the trump, the suit (0..3).</summary>
    public int chosen { get; init; }
    public int best { get; init; }
    public double points { get; init; }
    public double bestPoints { get; init; }
    public double winChance { get; init; }
    public double bestWinChance { get; init; }
    /// <summary>Only one card could be played (or all that could differ in nothing): no estimate, graded best and left out of the accuracy.</summary>
    public bool forced { get; init; }
    public Grade grade { get; init; }
    /// <summary>The turn time ran out and the computer chose for the player: shown, but left out of the accuracy.</summary>
    public bool byTimeout { get; init; }

    public double Loss => forced ? 0 : Math.Max(0, bestPoints - points);

    /// <summary>The expected points after this choice for side 0 (Me and Player2); NaN for a forced card.</summary>
    public double UsPoints => forced ? double.NaN : Seats.SideOf(seat) == Seats.Us ? points : -points;
}

/// <summary>
/// Grades the choices of a match with the strong player at its usual budget. Every estimate reads
/// only what the chooser could see (the strong player reads a deal through its seat's view, never
/// the other hands), and every estimate's seed comes from the match and the choice's place in it,
/// so a match graded twice, on any machine, gets the same grades. One grader serves one thread.
/// </summary>
public sealed class Grader
{
    /// <summary>Me alone, Me and the partner, every seat.</summary>
    public const int MeOnly = 1, OurSide = 1 | 4, AllSeats = 15;

    readonly StrongPlayer player;
    readonly DealState position = new();
    readonly DealState sample = new();
    readonly RuleView rules = new();
    readonly ulong[] hands = new ulong[Seats.Count];
    readonly int trumpSamples;

    public Grader(StrongSettings? settings = null)
    {
        player = new StrongPlayer(settings ?? new StrongSettings());
        trumpSamples = player.Settings.TrumpSamples;
    }

    /// <summary>Every choice of the seats in <paramref name="seats"/> (a bit a seat) in the match, in order of play.</summary>
    public List<GradedChoice> Grade(ReviewMatch match, int seats, ulong seed, CancellationToken cancel = default)
    {
        var all = new List<GradedChoice>();
        foreach (var d in match.deals)
        {
            cancel.ThrowIfCancellationRequested();
            all.AddRange(GradeDeal(d, seats, seed));
        }
        return all;
    }

    /// <summary>The choices of one deal.</summary>
    public List<GradedChoice> GradeDeal(ReviewDeal d, int seats, ulong seed)
    {
        var list = new List<GradedChoice>();
        if ((seats & (1 << d.king)) != 0) list.Add(GradeTrump(d, seed) with { byTimeout = d.trumpByTimeout });
        for (int ply = 0; ply < d.plays.Count; ply++)
        {
            var p = d.plays[ply];
            if ((seats & (1 << p.seat)) == 0) continue;
            d.Position(position, ply);
            list.Add(GradeCard(position, d.number, p.card, StrongSeat.DecisionSeed(seed, d.number, ply, p.seat, trump: false)) with { byTimeout = p.byTimeout });
        }
        return list;
    }

    /// <summary>The card <paramref name="card"/> of the seat to play in <paramref name="deal"/>, graded.</summary>
    public GradedChoice GradeCard(DealState deal, int dealNumber, int card, ulong seed)
    {
        int seat = deal.ToPlay;
        int ply = deal.Ply;
        var estimates = player.Estimate(deal, seed);
        var best = estimates[0];
        bool forced = player.LastSamples == 0;
        var mine = best;
        foreach (var e in estimates)
            if (e.Card == card) mine = e;
        double loss = forced ? 0 : Math.Max(0, best.Value - mine.Value);
        return new GradedChoice
        {
            deal = dealNumber,
            trick = ply / 4 + 1,
            ply = ply,
            seat = seat,
            chosen = card,
            // A card worth as much as the best is the best: the player's own card is named, not another of its run.
            best = forced || mine.Value >= best.Value ? card : best.Card,
            points = mine.Value,
            bestPoints = best.Value,
            winChance = mine.WinChance,
            bestWinChance = best.WinChance,
            forced = forced,
            grade = Grades.Of(loss),
        };
    }

    GradedChoice GradeTrump(ReviewDeal d, ulong seed)
    {
        ulong five = d.FirstFive(d.king);
        Span<double> worth = stackalloc double[4];
        Span<double> wins = stackalloc double[4];
        TrumpWorth(five, d.king, StrongSeat.DecisionSeed(seed, d.number, 0, d.king, trump: true), worth, wins);
        // The best suit; on equal worth the one the rule player would name, then the lower suit.
        int best = RulePlayer.ChooseTrump(five);
        for (int t = 0; t < 4; t++)
            if (worth[t] > worth[best]) best = t;
        double loss = Math.Max(0, worth[best] - worth[d.trump]);
        return new GradedChoice
        {
            deal = d.number,
            trick = 0,
            ply = -1,
            seat = d.king,
            isTrump = true,
            chosen = d.trump,
            best = best,
            points = worth[d.trump],
            bestPoints = worth[best],
            winChance = wins[d.trump],
            bestWinChance = wins[best],
            grade = Grades.Of(loss),
        };
    }

    /// <summary>
    /// The king's expected deal points and chance of the deal with each suit as trump, from its
    /// five cards alone: the same sampled completions of the deal for every suit, each played out
    /// by the rule player's choices (as the strong player weighs its own trump).
    /// </summary>
    public void TrumpWorth(ulong firstFive, int king, ulong seed, Span<double> worth, Span<double> wins)
    {
        worth.Clear();
        wins.Clear();
        var rng = new Rng(seed);
        Span<int> pack = stackalloc int[CardSet.Count];
        int sign = Seats.SideOf(king) == Seats.Us ? 1 : -1;
        for (int k = 0; k < trumpSamples; k++)
        {
            // The strong player's own completions, so the grade weighs the suits on the samples it would.
            StrongPlayer.DealAroundFirstFive(firstFive, king, ref rng, pack, hands);
            for (int t = 0; t < 4; t++)
            {
                sample.Reset(king, t);
                for (int s = 0; s < Seats.Count; s++) sample.SetHand(s, hands[s]);
                int v = sign * Rollout.Value(sample, rules);
                worth[t] += v;
                if (v > 0) wins[t]++;
            }
        }
        for (int t = 0; t < 4; t++) { worth[t] /= trumpSamples; wins[t] /= trumpSamples; }
    }
}

/// <summary>The grades of a match or a deal, summed up.</summary>
public static class Accuracy
{
    /// <summary>The mean accuracy of the choices that were the player's own real choices (forced cards and the computer's at a timeout left out), 0..100; null when there were none.</summary>
    public static double? Of(IEnumerable<GradedChoice> choices)
    {
        double sum = 0;
        int n = 0;
        foreach (var c in choices)
        {
            if (c.forced || c.byTimeout) continue;
            sum += Grades.Accuracy(c.Loss);
            n++;
        }
        return n == 0 ? null : sum / n;
    }

    /// <summary>The accuracy of one seat's choices, in the whole match or one deal (<paramref name="deal"/> 0 for all).</summary>
    public static double? Of(IEnumerable<GradedChoice> choices, int seat, int deal = 0) =>
        Of(choices.Where(c => c.seat == seat && (deal == 0 || c.deal == deal)));
}
