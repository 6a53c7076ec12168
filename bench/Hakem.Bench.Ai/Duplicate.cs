using System.Diagnostics;
using Hakem.Ai;
using Hakem.Ai.Strong;
using Hakem.Rules;

/// <summary>A computer player as the duplicate runs it: trump from the king's five cards, then each card.</summary>
interface IBenchPlayer
{
    int Trump(ulong five, int king, ulong seed);
    int Card(DealState deal, ulong seed);
    /// <summary>Solver nodes of the last card decision (0 for players without a solver).</summary>
    long LastNodes { get; }
}

sealed class ClassicBench : IBenchPlayer
{
    readonly RuleView view = new();
    public int Trump(ulong five, int king, ulong seed) => RulePlayer.ChooseTrump(five);
    public int Card(DealState deal, ulong seed) { view.LoadFrom(deal); return RulePlayer.Choose(view); }
    public long LastNodes => 0;
}

sealed class StrongBench(StrongSettings settings) : IBenchPlayer
{
    readonly StrongPlayer player = new(settings);
    public int Trump(ulong five, int king, ulong seed) => player.ChooseTrump(five, king, seed);
    public int Card(DealState deal, ulong seed) => player.ChooseCard(deal, seed);
    public long LastNodes => player.LastNodes;
}

sealed class FrozenBench : IBenchPlayer
{
    readonly Hakem.Bench.Ai.Frozen.StrongPlayer player = new();
    public int Trump(ulong five, int king, ulong seed) => player.ChooseTrump(five, king, seed);
    public int Card(DealState deal, ulong seed) => player.ChooseCard(deal, seed);
    public long LastNodes => player.LastNodes;
}

/// <summary>
/// Duplicate deals: each deal is played twice from the same pack and king, once with player A on
/// Me's side and once on the other, so the cards cancel out and what is left is the players.
/// A deal's score is A's deal points minus B's over both plays.
/// </summary>
static class Duplicate
{
    public static readonly string[] Players = ["classic", "strong", "expert", "previous"];

    public static IBenchPlayer Make(string name) => name switch
    {
        "classic" => new ClassicBench(),
        "strong" => new StrongBench(new StrongSettings()),
        "expert" => new StrongBench(StrongSettings.Expert),
        "previous" => new FrozenBench(),
        _ when name.StartsWith("strong:", StringComparison.Ordinal) || name.StartsWith("expert:", StringComparison.Ordinal) => new StrongBench(Variant(name)),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// A level with some settings changed, for trying a change before making it: "strong:" or
    /// "expert:" then key=value pairs split by commas (computer, person: the surprise weights;
    /// tie: the playout tie width; solve: the most cards solved; nodes; samples; playouts).
    /// </summary>
    public static StrongSettings Variant(string name)
    {
        var s = name.StartsWith("expert:", StringComparison.Ordinal) ? StrongSettings.Expert : new StrongSettings();
        foreach (var pair in name[(name.IndexOf(':') + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=');
            if (kv.Length != 2 || !double.TryParse(kv[1], System.Globalization.CultureInfo.InvariantCulture, out double v))
                throw new ArgumentException($"a variant is key=value pairs, not '{pair}'");
            s = kv[0] switch
            {
                "computer" => s with { ComputerSurprise = v },
                "person" => s with { PersonSurprise = v },
                "tie" => s with { PlayoutTieWithin = v },
                "solve" => s with { SolveAtMostCards = (int)v },
                "nodes" => s with { NodesPerDecision = (long)v },
                "samples" => s with { Samples = (int)v },
                "playouts" => s with { PlayoutSamples = (int)v },
                _ => throw new ArgumentException($"unknown variant setting '{kv[0]}'"),
            };
        }
        return s;
    }

    static int[] Pack(int seed)
    {
        int[] pack = [.. Enumerable.Range(0, 52)];
        new Random(seed).Shuffle(pack);
        return pack;
    }

    /// <summary>
    /// The spots where one card is obvious to a card player, counted as they come up in play:
    /// asked, and how often the obvious card was played. The seventh trick as last player (a
    /// winning card held), the top trump led on six (held), the trick taken as last player that
    /// would otherwise give the other side its seventh.
    /// </summary>
    public sealed class Spots
    {
        public readonly int[] asked = new int[3], taken = new int[3];
        public static readonly string[] Names = ["take the seventh trick as last player", "lead the top trump on six tricks", "take the trick that would lose the deal as last player"];

        public void See(DealState d, int card)
        {
            int seat = d.ToPlay, side = Seats.SideOf(seat);
            int ours = d.TricksOf(side), theirs = d.TricksOf(1 - side);
            int trump = d.Trump;
            if (d.TrickCount == 3)
            {
                int bi = Tricks.WinningIndex(d.Trick, trump);
                bool oursNow = Seats.SameSide(d.TrickSeat(bi), seat);
                int winning = d.TrickCard(bi);
                bool canWin = false;
                for (ulong m = d.LegalCards(); m != 0; m &= m - 1)
                    if (Tricks.Beats(CardSet.Lowest(m), winning, trump)) canWin = true;
                if (!oursNow && canWin)
                {
                    int spot = ours == 6 ? 0 : theirs == 6 ? 2 : -1;
                    if (spot >= 0) { asked[spot]++; if (Tricks.Beats(card, winning, trump)) taken[spot]++; }
                }
            }
            else if (d.TrickCount == 0 && ours == 6)
            {
                ulong inPlay = d.Hand(0) | d.Hand(1) | d.Hand(2) | d.Hand(3);
                int top = CardSet.Highest(inPlay & CardSet.SuitMask(trump));
                if (top >= 0 && CardSet.Contains(d.Hand(seat), top))
                {
                    asked[1]++;
                    // The top trump, or a trump of the unbroken run below it in the same hand: the same card.
                    ulong run = 0;
                    for (int c = top; c >= 0 && CardSet.SuitOf(c) == trump && (CardSet.Contains(d.Hand(seat), c) || !CardSet.Contains(inPlay, c)); c--) run |= CardSet.Bit(c);
                    if (CardSet.Contains(run, card)) taken[1]++;
                }
            }
        }
    }

    /// <summary>Plays one deal with <paramref name="seats"/>; gives side 0's signed deal points. <paramref name="timing"/> gets each decision of seats in <paramref name="timed"/>.</summary>
    static int PlayDeal(int[] pack, int king, ulong seed, IBenchPlayer[] seats, DealState d, int timed, List<(int cards, double ms, long nodes)>? timing, Spots? spots = null)
    {
        var sw = new Stopwatch();
        int trump = seats[king].Trump(Dealing.FirstFive(pack, king), king, StrongSeat.DecisionSeed(seed, 1, 0, king, trump: true));
        Dealing.Deal(d, pack, king, trump);
        while (!d.IsOver)
        {
            int seat = d.ToPlay;
            int cards = CardSet.CountOf(d.Hand(seat));
            sw.Restart();
            int card = seats[seat].Card(d, StrongSeat.DecisionSeed(seed, 1, d.Ply, seat, trump: false));
            double ms = sw.Elapsed.TotalMilliseconds;
            if (!d.IsLegal(card)) throw new InvalidOperationException($"an illegal card {card} by seat {seat}");
            if (timing is not null && (timed & (1 << seat)) != 0 && CardSet.CountOf(d.LegalCards()) > 1) timing.Add((cards, ms, seats[seat].LastNodes));
            spots?.See(d, card);
            d.Play(card);
        }
        return d.WinnerSide == Seats.Us ? d.DealPoints : -d.DealPoints;
    }

    public static int Run(string a, string b, int deals, int seed, int threads, TextWriter o)
    {
        var scores = new int[deals];
        var pointsA = new int[deals];
        var pointsB = new int[deals];
        var sw = Stopwatch.StartNew();
        var workers = new Thread[threads];
        Exception? failure = null;
        for (int t = 0; t < threads; t++)
        {
            int thread = t;
            workers[t] = new Thread(() =>
            {
                try
                {
                    IBenchPlayer pa = Make(a), pb = Make(b);
                    var d = new DealState();
                    for (int i = thread; i < deals; i += threads)
                    {
                        var pack = Pack(seed + i);
                        int king = i % 4;
                        ulong s = (ulong)(seed + i);
                        int first = PlayDeal(pack, king, s, [pa, pb, pa, pb], d, 0, null);
                        int second = -PlayDeal(pack, king, s, [pb, pa, pb, pa], d, 0, null);
                        pointsA[i] = Math.Max(first, 0) + Math.Max(second, 0);
                        pointsB[i] = Math.Max(-first, 0) + Math.Max(-second, 0);
                        scores[i] = first + second;
                    }
                }
                catch (Exception e) { failure ??= e; }
            }, 16 << 20);
            workers[t].Start();
        }
        foreach (var w in workers) w.Join();
        if (failure is not null) throw new InvalidOperationException("a deal failed", failure);
        double mean = scores.Average();
        double sd = Math.Sqrt(scores.Sum(x => (x - mean) * (x - mean)) / (deals - 1));
        double half = 1.96 * sd / Math.Sqrt(deals);
        long sa = pointsA.Sum(), sb = pointsB.Sum();
        int better = scores.Count(x => x > 0), worse = scores.Count(x => x < 0);
        o.WriteLine($"| {a} | {b} | {deals} | {sa} : {sb} | {100.0 * sa / (sa + sb):0.0}% | {mean:+0.000;-0.000} ± {half:0.000} | {sd:0.00} | {better} / {deals - better - worse} / {worse} | {sw.Elapsed.TotalSeconds:0} s |");
        return 0;
    }

    /// <summary>One thread: every decision of <paramref name="level"/> (playing both sides against itself) by hand size: p50, p99, largest, mean solver nodes.</summary>
    public static int Timing(string level, int deals, int seed, TextWriter o)
    {
        var p = Make(level);
        var d = new DealState();
        var timing = new List<(int cards, double ms, long nodes)>();
        var spots = new Spots();
        for (int i = 0; i < deals; i++)
        {
            var pack = Pack(seed + i);
            PlayDeal(pack, i % 4, (ulong)(seed + i), [p, p, p, p], d, 15, timing, spots);
        }
        o.WriteLine($"| Cards in hand | Decisions | p50 ms | p99 ms | Max ms | Mean solver nodes |");
        o.WriteLine($"|--------------:|----------:|-------:|-------:|-------:|------------------:|");
        for (int k = 13; k >= 2; k--)
        {
            var ms = timing.Where(x => x.cards == k).Select(x => x.ms).Order().ToArray();
            if (ms.Length == 0) continue;
            double nodes = timing.Where(x => x.cards == k).Average(x => x.nodes);
            o.WriteLine($"| {k} | {ms.Length} | {Pct(ms, 0.5):0.00} | {Pct(ms, 0.99):0.00} | {ms[^1]:0.00} | {nodes:N0} |");
        }
        var all = timing.Select(x => x.ms).Order().ToArray();
        o.WriteLine($"| all | {all.Length} | {Pct(all, 0.5):0.00} | {Pct(all, 0.99):0.00} | {all[^1]:0.00} | {timing.Average(x => x.nodes):N0} |");
        o.WriteLine();
        o.WriteLine("| Spot | Asked | Obvious card played |");
        o.WriteLine("|------|------:|--------------------:|");
        for (int i = 0; i < 3; i++)
            o.WriteLine($"| {Spots.Names[i]} | {spots.asked[i]} | {spots.taken[i]} ({100.0 * spots.taken[i] / Math.Max(1, spots.asked[i]):0.0}%) |");
        return 0;
    }

    static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
