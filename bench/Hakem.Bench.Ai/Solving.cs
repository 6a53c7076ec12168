using System.Diagnostics;
using Hakem.Ai.Strong;
using Hakem.Rules;

/// <summary>
/// The solver's work on whole endings from random legal play: nodes an exact solve visits at each
/// hand size (median, 90th percentile, largest) and nodes a second, for the current solver and the
/// frozen one it replaced.
/// </summary>
static class Solving
{
    public static int Run(int positions, int fromCards, int toCards, TextWriter o)
    {
        o.WriteLine("| Cards a seat | Solver | Solves | Nodes p50 | Nodes p90 | Nodes max | Nodes/s |");
        o.WriteLine("|-------------:|--------|-------:|----------:|----------:|----------:|--------:|");
        for (int k = fromCards; k <= toCards; k++)
        {
            var deals = new DealState[positions];
            var rng = new Random(1000 + k);
            for (int i = 0; i < positions; i++) deals[i] = Ending(rng, k);
            var current = new DoubleDummy(22);
            var frozen = new Hakem.Bench.Ai.Frozen.DoubleDummy(22);
            Measure(o, k, "current", deals, d => { current.NewGeneration(); long n = current.Nodes; current.Value(d, long.MaxValue); return current.Nodes - n; });
            Measure(o, k, "previous", deals, d => { frozen.NewGeneration(); long n = frozen.Nodes; frozen.Value(d, long.MaxValue); return frozen.Nodes - n; });
        }
        return 0;
    }

    static void Measure(TextWriter o, int k, string name, DealState[] deals, Func<DealState, long> solve)
    {
        var nodes = new long[deals.Length];
        solve(deals[0]);
        var sw = Stopwatch.StartNew();
        long total = 0;
        for (int i = 0; i < deals.Length; i++) { nodes[i] = solve(deals[i]); total += nodes[i]; }
        double s = sw.Elapsed.TotalSeconds;
        Array.Sort(nodes);
        o.WriteLine($"| {k} | {name} | {deals.Length} | {nodes[nodes.Length / 2]:N0} | {nodes[nodes.Length * 9 / 10]:N0} | {nodes[^1]:N0} | {total / s / 1e6:0.0} million |");
    }

    /// <summary>A deal from a seeded shuffle played on by random legal cards until each seat holds <paramref name="cards"/>.</summary>
    public static DealState Ending(Random rng, int cards)
    {
        while (true)
        {
            int[] pack = [.. Enumerable.Range(0, 52)];
            rng.Shuffle(pack);
            var d = new DealState();
            Dealing.Deal(d, pack, rng.Next(4), rng.Next(4));
            while (!d.IsOver && CardSet.CountOf(d.Hand(3)) > cards || d.TrickCount != 0)
            {
                ulong l = d.LegalCards();
                int n = rng.Next(CardSet.CountOf(l));
                for (; n > 0; n--) l &= l - 1;
                d.Play(CardSet.Lowest(l));
            }
            if (!d.IsOver) return d;
        }
    }
}
