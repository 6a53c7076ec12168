using BenchmarkDotNet.Attributes;
using Hakem.Ai.Strong;
using Hakem.Rules;

/// <summary>
/// The strong player's parts on fixed positions from random legal play: the double-dummy solver
/// on whole endings (the figure is per solve; the setup prints the nodes a solve visits, so
/// nodes/s = nodes / mean), and a whole card decision at three stages of a deal.
/// </summary>
[MemoryDiagnoser]
public class Strong
{
    const int Positions = 32;
    readonly DealState[] endings = new DealState[Positions];
    readonly DealState[][] stages = [new DealState[Positions], new DealState[Positions], new DealState[Positions]];
    static readonly int[] StageCards = [4, 20, 32];
    readonly DoubleDummy solver = new(20);
    readonly StrongPlayer player = new();

    /// <summary>Cards played before the solver's endings: six tricks, seven cards a seat left.</summary>
    [Params(24, 28)]
    public int Played;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(12);
        for (int i = 0; i < Positions; i++)
        {
            endings[i] = Deal(rng, Played);
            for (int s = 0; s < 3; s++) stages[s][i] = Deal(rng, StageCards[s]);
        }
        long before = solver.Nodes;
        foreach (var d in endings) { solver.NewGeneration(); solver.Value(d, long.MaxValue); }
        Console.WriteLine($"// solver: {(solver.Nodes - before) / (double)Positions:0} nodes a solve after {Played} cards");
    }

    static DealState Deal(Random rng, int cards)
    {
        int[] pack = [.. Enumerable.Range(0, 52)];
        rng.Shuffle(pack);
        var d = new DealState();
        Dealing.Deal(d, pack, rng.Next(4), rng.Next(4));
        for (int k = 0; k < cards && !d.IsOver; k++)
        {
            ulong l = d.LegalCards();
            int n = rng.Next(CardSet.CountOf(l));
            for (; n > 0; n--) l &= l - 1;
            d.Play(CardSet.Lowest(l));
            if (d.IsOver) d.Undo();
        }
        return d;
    }

    [Benchmark(OperationsPerInvoke = Positions)]
    public int Solve()
    {
        int sum = 0;
        foreach (var d in endings)
        {
            solver.NewGeneration();
            sum += solver.Value(d, long.MaxValue) ?? 0;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Positions)]
    public int DecisionEarly() => Decide(stages[0]);

    [Benchmark(OperationsPerInvoke = Positions)]
    public int DecisionMiddle() => Decide(stages[1]);

    [Benchmark(OperationsPerInvoke = Positions)]
    public int DecisionLate() => Decide(stages[2]);

    int Decide(DealState[] positions)
    {
        int sum = 0;
        for (int i = 0; i < positions.Length; i++) sum += player.ChooseCard(positions[i], (ulong)i);
        return sum;
    }
}
