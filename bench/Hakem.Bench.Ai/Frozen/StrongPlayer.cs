// A frozen copy of the strong player as it stood before the tie-breaks, deeper solving and inference,
// kept only so the bench can measure the current one against it. Never edited.
using System.Numerics;
using Hakem.Ai;
using Hakem.Rules;

namespace Hakem.Bench.Ai.Frozen;

/// <summary>The fixed amounts of work of a strong decision; never a time limit, so a seeded decision repeats on any machine.</summary>
public sealed record StrongSettings
{
    /// <summary>Deals sampled per card decision once the hands are short enough to solve.</summary>
    public int Samples { get; init; } = 24;
    /// <summary>Solver nodes a card decision may spend in all; each sampled card gets an equal share, and a share that runs out falls back to a playout.</summary>
    public long NodesPerDecision { get; init; } = 300_000;
    /// <summary>Above this many cards a seat the deal is not solved but played out by <see cref="Rollout"/> (a solve would not finish within its share).</summary>
    public int SolveAtMostCards { get; init; } = 8;
    /// <summary>Deals sampled per card decision while the deal is only played out (playouts are cheap, so more of them).</summary>
    public int PlayoutSamples { get; init; } = 128;
    /// <summary>Whether playouts follow the rule player's choices (else the greedy policy of <see cref="Rollout"/>).</summary>
    public bool RulePlayouts { get; init; } = true;
    /// <summary>Whether a computer king names trump as the rule player does (the longest suit of its five cards).</summary>
    public bool RuleTrump { get; init; }
    /// <summary>Suits up to this many cards shorter than the king's longest are weighed by sampled completions; the longer suit wins unless the samples say otherwise.</summary>
    public int TrumpWithin { get; init; }
    /// <summary>Completions of the king's hand sampled to choose trump.</summary>
    public int TrumpSamples { get; init; } = 256;
    /// <summary>Fewest nodes a solve is given, however many cards share the budget.</summary>
    public long MinNodesPerSolve { get; init; } = 1_000;
    /// <summary>Size of the solver's table (2^bits entries).</summary>
    public int TableBits { get; init; } = 20;
}

/// <summary>The strong player's view of one legal card.</summary>
public readonly record struct CardEstimate(int Card, double Value, double WinChance);

/// <summary>
/// The strong computer player: for each decision it deals the cards its seat has not seen in a
/// number of ways consistent with what the seat has seen (<see cref="Sampler"/>), weighs each
/// deal by how well it fits the king's choice of trump, solves each deal with all hands open
/// (<see cref="DoubleDummy"/> once the hands are short enough to solve within the budget; before
/// that, and where a solve runs out of budget, a playout by the rule player's choices), and plays
/// the card with the best weighted average worth. Its choices depend only on the seat's view and the
/// seed. One instance serves one thread; it allocates nothing per decision after the first.
/// </summary>
public sealed class StrongPlayer
{
    readonly StrongSettings settings;
    readonly DoubleDummy solver;
    readonly Sampler sampler = new();
    readonly SeatView view = new();
    readonly DealState sample = new();
    readonly ulong[] hands = new ulong[Seats.Count];
    readonly RuleView rules = new();
    readonly int[] moves = new int[13];
    readonly double[] sum = new double[13];
    readonly double[] wins = new double[13];

    public StrongPlayer(StrongSettings? settings = null)
    {
        this.settings = settings ?? new StrongSettings();
        solver = new DoubleDummy(this.settings.TableBits);
    }

    public StrongSettings Settings => settings;
    /// <summary>Solver nodes of the last decision.</summary>
    public long LastNodes { get; private set; }
    /// <summary>Deals sampled in the last decision (0 when only one card was worth thinking about).</summary>
    public int LastSamples { get; private set; }
    /// <summary>Sampled cards of the last decision that fell back to a playout.</summary>
    public int LastPlayouts { get; private set; }

    /// <summary>The card the seat to play in <paramref name="deal"/> plays; reads only what that seat can see.</summary>
    public int ChooseCard(DealState deal, ulong seed)
    {
        int n = Evaluate(deal, deal.ToPlay, seed);
        int best = 0;
        for (int i = 1; i < n; i++)
            if (sum[i] > sum[best] || (sum[i] == sum[best] && Prefer(moves[i], moves[best]))) best = i;
        return moves[best];
    }

    /// <summary>
    /// Every legal card of the seat to play with its expected worth (points for the seat's side, -3..3)
    /// and its chance that the seat's side takes the deal, best first; cards that differ in
    /// nothing that matters share a figure.
    /// </summary>
    public IReadOnlyList<CardEstimate> Estimate(DealState deal, ulong seed)
    {
        int n = Evaluate(deal, deal.ToPlay, seed);
        var list = new List<CardEstimate>();
        ulong legal = view.Legal();
        for (ulong m = legal; m != 0; m &= m - 1)
        {
            int c = BitOperations.TrailingZeroCount(m);
            int i = ClassOf(c, legal, n);
            list.Add(new CardEstimate(c, sum[i], wins[i]));
        }
        int chosen = ChooseFromEvaluated(n);
        list.Sort((a, b) => a.Card == chosen ? -1 : b.Card == chosen ? 1 : b.Value != a.Value ? b.Value.CompareTo(a.Value) : Prefer(a.Card, b.Card) ? -1 : 1);
        return list;
    }

    int ChooseFromEvaluated(int n)
    {
        int best = 0;
        for (int i = 1; i < n; i++)
            if (sum[i] > sum[best] || (sum[i] == sum[best] && Prefer(moves[i], moves[best]))) best = i;
        return moves[best];
    }

    /// <summary>The index among the evaluated moves of the one that stands for <paramref name="card"/>.</summary>
    int ClassOf(int card, ulong legal, int n)
    {
        for (int i = 0; i < n; i++)
            if (moves[i] == card) return i;
        // A card merged into a lower one of its run: walk down to the run's lowest.
        ulong hidden = view.Unseen | view.table;
        int c = card;
        while (true)
        {
            ulong below = CardSet.SuitMask(CardSet.SuitOf(c)) & ((1UL << c) - 1) & (legal | hidden);
            int next = CardSet.Highest(below);
            if (next < 0 || (legal & (1UL << next)) == 0) break;
            c = next;
            for (int i = 0; i < n; i++)
                if (moves[i] == c) return i;
        }
        return 0;
    }

    /// <summary>On equal worth, keep the higher cards: the lower rank, then the lower suit.</summary>
    static bool Prefer(int a, int b) =>
        CardSet.RankOf(a) != CardSet.RankOf(b) ? CardSet.RankOf(a) < CardSet.RankOf(b) : a < b;

    /// <summary>Fills <see cref="moves"/>, <see cref="sum"/> and <see cref="wins"/>; gives the number of moves.</summary>
    int Evaluate(DealState deal, int seat, ulong seed)
    {
        view.Read(deal, seat);
        ulong legal = view.Legal();
        int n = DistinctMoves(legal);
        Array.Clear(sum);
        Array.Clear(wins);
        LastNodes = 0;
        LastSamples = 0;
        LastPlayouts = 0;
        if (n <= 1) return n;

        solver.NewGeneration();
        long startNodes = solver.Nodes;
        bool solve = CardSet.CountOf(view.own) <= settings.SolveAtMostCards;
        int samples = solve ? settings.Samples : settings.PlayoutSamples;
        long perSolve = Math.Max(settings.MinNodesPerSolve, settings.NodesPerDecision / (samples * n));
        var rng = new Rng(seed);
        int sign = Seats.SideOf(seat) == Seats.Us ? 1 : -1;
        double totalWeight = 0;
        for (int k = 0; k < samples; k++)
        {
            if (!sampler.Deal(view, ref rng, hands)) break;
            view.Build(sample, hands);
            double w = view.king == seat ? 1 : Sampler.TrumpWeight(hands[view.king] | view.playedBy[view.king], view.trump);
            totalWeight += w;
            LastSamples++;
            for (int i = 0; i < n; i++)
            {
                sample.Play(moves[i]);
                int? solved = solve ? solver.Value(sample, perSolve) : null;
                int v;
                if (solved is int s) v = s;
                else { v = Rollout.Value(sample, settings.RulePlayouts ? rules : null); LastPlayouts++; }
                sample.Undo();
                v *= sign;
                sum[i] += w * v;
                if (v > 0) wins[i] += w;
            }
        }
        if (totalWeight > 0)
            for (int i = 0; i < n; i++) { sum[i] /= totalWeight; wins[i] /= totalWeight; }
        LastNodes = solver.Nodes - startNodes;
        return n;
    }

    /// <summary>One card for each run of legal cards that only gone cards separate (the lowest of the run), in card order.</summary>
    int DistinctMoves(ulong legal)
    {
        ulong live = view.Unseen | view.table | legal;
        int n = 0;
        for (ulong m = legal; m != 0; m &= m - 1)
        {
            int c = BitOperations.TrailingZeroCount(m);
            ulong below = live & CardSet.SuitMask(CardSet.SuitOf(c)) & ((1UL << c) - 1);
            if (below != 0 && (legal & (1UL << CardSet.Highest(below))) != 0) continue;
            moves[n++] = c;
        }
        return n;
    }

    /// <summary>
    /// The suit (0..3) a computer king names with <paramref name="firstFive"/> in hand. The suits
    /// as long as its longest (within <see cref="StrongSettings.TrumpWithin"/>) are each tried on
    /// the same sampled completions of the deal, played out, and the best average worth for the
    /// king's side wins; the rule player's choice among them stands on equal worth, and alone when
    /// one suit is longest. (Weighing every suit this way chose worse than the rule player's
    /// longest suit in the simulator: five cards tell little, and the longest suit is the better prior.)
    /// </summary>
    public int ChooseTrump(ulong firstFive, int king, ulong seed)
    {
        int ruleChoice = RulePlayer.ChooseTrump(firstFive);
        if (settings.RuleTrump) return ruleChoice;
        int longest = 0;
        for (int t = 0; t < 4; t++) longest = Math.Max(longest, CardSet.CountOf(firstFive, t));
        int candidates = 0;
        for (int t = 0; t < 4; t++)
            if (CardSet.CountOf(firstFive, t) >= longest - settings.TrumpWithin) candidates |= 1 << t;
        if (BitOperations.PopCount((uint)candidates) == 1) return ruleChoice;
        Span<double> worth = stackalloc double[4];
        var rng = new Rng(seed);
        Span<int> pack = stackalloc int[CardSet.Count];
        ulong unseen = CardSet.All & ~firstFive;
        int kingSign = Seats.SideOf(king) == Seats.Us ? 1 : -1;
        for (int k = 0; k < settings.TrumpSamples; k++)
        {
            int n = 0;
            for (ulong m = unseen; m != 0; m &= m - 1) pack[n++] = BitOperations.TrailingZeroCount(m);
            for (int i = n - 1; i > 0; i--)
            {
                int j = rng.Below(i + 1);
                (pack[i], pack[j]) = (pack[j], pack[i]);
            }
            int next = 0;
            for (int s = 0; s < Seats.Count; s++)
            {
                ulong h = s == king ? firstFive : 0;
                int need = s == king ? Dealing.SecondRound : Dealing.HandSize;
                for (int i = 0; i < need; i++) h |= 1UL << pack[next++];
                hands[s] = h;
            }
            for (int t = 0; t < 4; t++)
            {
                if ((candidates & (1 << t)) == 0) continue;
                sample.Reset(king, t);
                for (int s = 0; s < Seats.Count; s++) sample.SetHand(s, hands[s]);
                worth[t] += kingSign * Rollout.Value(sample, settings.RulePlayouts ? rules : null);
            }
        }
        // The rule player's suit stands unless another does better on the samples.
        int best = ruleChoice;
        for (int t = 0; t < 4; t++)
            if ((candidates & (1 << t)) != 0 && worth[t] > worth[best]) best = t;
        return best;
    }
}
