using System.Numerics;
using Hakem.Rules;

namespace Hakem.Ai.Strong;

/// <summary>The fixed amounts of work of a strong decision; never a time limit, so a seeded decision repeats on any machine.</summary>
public sealed record StrongSettings
{
    /// <summary>
    /// The expert level: more sampled deals, solved from more cards a seat with a larger budget.
    /// Its decisions take up to about five times the strong level's, still well inside the think time.
    /// </summary>
    public static StrongSettings Expert { get; } = new() { Samples = 48, NodesPerDecision = 2_500_000, SolveAtMostCards = 9, PlayoutSamples = 1024, TableBits = 21 };

    /// <summary>The settings a level plays with (the strong level's defaults for any level that is not expert).</summary>
    public static StrongSettings ForLevel(ComputerLevel level) => level == ComputerLevel.Expert ? Expert : new StrongSettings();

    /// <summary>Deals sampled per card decision once the hands are short enough to solve.</summary>
    public int Samples { get; init; } = 24;
    /// <summary>Solver nodes a card decision may spend in all; each sampled card gets at least an equal share (more when earlier solves left some unspent), and a share that runs out falls back to a playout.</summary>
    public long NodesPerDecision { get; init; } = 300_000;
    /// <summary>Above this many cards a seat the deal is not solved but played out by <see cref="Rollout"/> (a solve would not finish within its share).</summary>
    public int SolveAtMostCards { get; init; } = 8;
    /// <summary>Deals sampled per card decision while the deal is only played out (playouts are cheap, so more of them).</summary>
    public int PlayoutSamples { get; init; } = 256;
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
    /// <summary>
    /// The weight of a sampled deal for each card a computer seat played otherwise than the rule
    /// player would have with the sampled hand (1 leaves play unread).
    /// </summary>
    public double ComputerSurprise { get; init; } = 0.5;
    /// <summary>The same for a seat a person plays: people play less by rule, so their cards say less.</summary>
    public double PersonSurprise { get; init; } = 0.8;
    /// <summary>The seats people play, one bit a seat (Me alone at a solo table).</summary>
    public int PeopleSeats { get; init; } = 1 << Seats.Me;
    /// <summary>Cards whose solved worth is within this many deal points of the best count as alike and go to the tie-breaks.</summary>
    public double TieWithin { get; init; } = 1e-6;
    /// <summary>
    /// The same while the deal is only played out: a playout's worth is a rough guess (128 of them
    /// differ by a tenth of a point from one seed to the next), so nearer than this is no difference.
    /// </summary>
    public double PlayoutTieWithin { get; init; } = 0.02;
}

/// <summary>The strong player's view of one legal card.</summary>
public readonly record struct CardEstimate(int Card, double Value, double WinChance);

/// <summary>
/// The strong computer player: for each decision it deals the cards its seat has not seen in a
/// number of ways consistent with what the seat has seen (<see cref="Sampler"/>), weighs each
/// deal by how well it fits the king's choice of trump and how likely the other seats' cards
/// were with those hands (<see cref="PlayModel"/>), solves each deal with all hands open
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
    readonly PlayModel model = new();
    readonly int[] moves = new int[13];
    readonly double[] sum = new double[13];
    readonly double[] wins = new double[13];
    readonly int[] values = new int[13];

    // The sampled deals of the last decision and their weights, kept so that cards of equal worth
    // can be told apart on the same deals.
    ulong[] sampleHands = [];
    double[] sampleWeights = [];
    readonly double[] decides = new double[13];
    readonly double[] margins = new double[13];
    readonly bool[] tied = new bool[13];
    bool lastSolved;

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
    /// <summary>Whether the last decision's deal was fully known from what the seat has seen (and so solved once, exactly when the budget allowed).</summary>
    public bool LastDetermined { get; private set; }
    /// <summary>Whether the last decision's cards were worth alike and told apart by the tie-breaks.</summary>
    public bool LastTieBroken { get; private set; }

    /// <summary>The card the seat to play in <paramref name="deal"/> plays; reads only what that seat can see.</summary>
    public int ChooseCard(DealState deal, ulong seed)
    {
        int n = Evaluate(deal, deal.ToPlay, seed);
        return moves[ChooseFromEvaluated(n)];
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
        int chosen = moves[ChooseFromEvaluated(n)];
        int trump = view.trump;
        list.Sort((a, b) => a.Card == chosen ? -1 : b.Card == chosen ? 1 : b.Value != a.Value ? b.Value.CompareTo(a.Value) : Cost(a.Card, trump).CompareTo(Cost(b.Card, trump)));
        return list;
    }

    /// <summary>
    /// The index of the card to play among the evaluated moves. The best worth in deal points
    /// decides; among cards within <see cref="StrongSettings.TieWithin"/> of it, as a card player
    /// would: the card whose trick, taken for sure now, wins the deal or stops it being lost;
    /// then the one whose trick the side takes for sure the most often; then the cheapest (a side card before
    /// a trump, a lower card before a higher one), which follows a partner's sure winner with the
    /// lowest, never overtakes or ruffs it, wins with the cheapest winner and ruffs with the lowest trump.
    /// </summary>
    int ChooseFromEvaluated(int n)
    {
        LastTieBroken = false;
        if (n <= 1) return 0;
        int best = 0;
        for (int i = 1; i < n; i++)
            if (sum[i] > sum[best]) best = i;
        int ties = 0;
        for (int i = 0; i < n; i++)
        {
            tied[i] = sum[i] >= sum[best] - (lastSolved ? settings.TieWithin : settings.PlayoutTieWithin);
            if (tied[i]) ties++;
        }
        int trump = view.trump;
        if (ties == 1 || LastSamples == 0)
        {
            // No deals to tell them apart on: the cheapest of the best.
            int pick = -1;
            for (int i = 0; i < n; i++)
                if (tied[i] && (pick < 0 || Cost(moves[i], trump) < Cost(moves[pick], trump))) pick = i;
            return pick;
        }
        LastTieBroken = true;
        MeasureTies(n);
        int chosen = -1;
        for (int i = 0; i < n; i++)
        {
            if (!tied[i]) continue;
            if (chosen < 0) { chosen = i; continue; }
            int order = Compare(decides[i], decides[chosen]);
            if (order == 0) order = Compare(margins[i], margins[chosen]);
            if (order == 0) order = Cost(moves[chosen], trump).CompareTo(Cost(moves[i], trump));
            if (order > 0) chosen = i;
        }
        return chosen;
    }

    static int Compare(double a, double b) => Math.Abs(a - b) <= 1e-9 ? 0 : a.CompareTo(b);

    /// <summary>A card's price when it does the same job as another: side suits before trumps, then by rank (the lower suit on equal rank).</summary>
    static int Cost(int card, int trump) => (CardSet.SuitOf(card) == trump ? 100 : 0) + CardSet.RankOf(card) * 4 + CardSet.SuitOf(card);

    /// <summary>
    /// For each tied move, on the decision's own sampled deals and weights: how often its trick is
    /// taken for sure by the seat's side and that settles the deal (<see cref="decides"/>), and how
    /// often the side takes its trick for sure (<see cref="margins"/>).
    /// </summary>
    /// <remarks>
    /// The trick count of a playout by the rule player was tried as the second measure: its own
    /// habits (it keeps a high card to throw later) made it prefer following a partner's sure
    /// winner with a ten over a two, the very waste the tie-breaks are for.
    /// </remarks>
    void MeasureTies(int n)
    {
        int seat = view.seat;
        int side = Seats.SideOf(seat);
        int ours = side == Seats.Us ? view.usTricks : view.themTricks;
        int theirs = side == Seats.Us ? view.themTricks : view.usTricks;
        // Only the trick that brings a side to seven settles the deal.
        bool settles = ours == Scoring.TricksToWin - 1 || theirs == Scoring.TricksToWin - 1;
        double total = 0;
        for (int i = 0; i < n; i++) { decides[i] = 0; margins[i] = 0; }
        Span<ulong> h = stackalloc ulong[4];
        for (int k = 0; k < LastSamples; k++)
        {
            for (int s = 0; s < 4; s++) h[s] = sampleHands[k * 4 + s];
            view.Build(sample, h);
            double w = sampleWeights[k];
            total += w;
            for (int i = 0; i < n; i++)
            {
                if (!tied[i]) continue;
                sample.Play(moves[i]);
                if (SureTrickFor(sample, side))
                {
                    margins[i] += w;
                    if (settles) decides[i] += w;
                }
                sample.Undo();
            }
        }
        if (total > 0)
            for (int i = 0; i < n; i++) { decides[i] /= total; margins[i] /= total; }
    }

    /// <summary>Whether the current trick goes to <paramref name="side"/> whatever the seats still to play in it hold: its card is winning and no opponent to come can beat it.</summary>
    static bool SureTrickFor(DealState d, int side)
    {
        int count = d.TrickCount;
        if (count == 0) return Seats.SideOf(d.LastTrickWinner) == side;
        int bi = Tricks.WinningIndex(d.Trick, d.Trump);
        int winner = d.TrickSeat(bi);
        return Seats.SideOf(winner) == side && !Rollout.CanBeBeaten(d, d.TrickCard(bi), winner, count);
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
        LastDetermined = false;
        if (n <= 1) return n;

        solver.NewGeneration();
        long startNodes = solver.Nodes;
        // A deal the seat can work out in full is solved once, with the whole budget, at any hand size.
        bool determined = sampler.Determined(view);
        LastDetermined = determined;
        bool solve = determined || CardSet.CountOf(view.own) <= settings.SolveAtMostCards;
        lastSolved = solve;
        int samples = determined ? 1 : solve ? settings.Samples : settings.PlayoutSamples;
        if (sampleWeights.Length < samples) { sampleWeights = new double[samples]; sampleHands = new ulong[samples * 4]; }
        long perSolve = Math.Max(settings.MinNodesPerSolve, settings.NodesPerDecision / (samples * n));
        var rng = new Rng(seed);
        int sign = Seats.SideOf(seat) == Seats.Us ? 1 : -1;
        double totalWeight = 0;
        for (int k = 0; k < samples; k++)
        {
            if (!sampler.Deal(view, ref rng, hands)) break;
            view.Build(sample, hands);
            double w = view.king == seat ? 1 : Sampler.TrumpWeight(hands[view.king] | view.playedBy[view.king], view.trump);
            if (!determined) w *= model.Likelihood(view, hands, settings);
            for (int s = 0; s < 4; s++) sampleHands[LastSamples * 4 + s] = hands[s];
            sampleWeights[LastSamples] = w;
            totalWeight += w;
            LastSamples++;
            // A sample's cards are valued all by the solver or all by playouts: an exact open-hands
            // worth beside a playout's guess would favour whichever card happened to be solved.
            bool exact = solve;
            for (int i = 0; i < n && exact; i++)
            {
                sample.Play(moves[i]);
                // What earlier solves left unspent goes to the later ones (counted in nodes, so it repeats exactly).
                long spent = solver.Nodes - startNodes;
                long share = Math.Max(settings.MinNodesPerSolve, (settings.NodesPerDecision - spent) / ((samples - k) * n - i));
                int? solved = solver.Value(sample, Math.Max(perSolve, share));
                sample.Undo();
                if (solved is int v) values[i] = v; else exact = false;
            }
            for (int i = 0; i < n; i++)
            {
                int v;
                if (exact) v = values[i];
                else
                {
                    sample.Play(moves[i]);
                    v = Rollout.Value(sample, settings.RulePlayouts ? rules : null);
                    sample.Undo();
                    LastPlayouts++;
                }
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
        int kingSign = Seats.SideOf(king) == Seats.Us ? 1 : -1;
        for (int k = 0; k < settings.TrumpSamples; k++)
        {
            DealAroundFirstFive(firstFive, king, ref rng, pack, hands);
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

    /// <summary>
    /// One completion of a deal seen from the king's first five cards: the other cards shuffled
    /// on <paramref name="rng"/> (in card order before the shuffle, so the deal depends on the
    /// stream alone) and dealt, eight to the king after its five and thirteen to each other seat.
    /// </summary>
    internal static void DealAroundFirstFive(ulong firstFive, int king, ref Rng rng, Span<int> pack, Span<ulong> hands)
    {
        int n = 0;
        for (ulong m = CardSet.All & ~firstFive; m != 0; m &= m - 1) pack[n++] = BitOperations.TrailingZeroCount(m);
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
    }
}
