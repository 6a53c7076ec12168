using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Hakem.Ai;
using Hakem.Cards;
using Hakem.Tests.Ai;

if (args.Length > 0 && args[0] == "solve") { Solving.Run(int.Parse(args[1]), int.Parse(args[2]), int.Parse(args[3]), Console.Out); return 0; }
BenchmarkSwitcher.FromAssembly(typeof(Decisions).Assembly).Run(args);
return 0;

/// <summary>
/// Each entry point over a fixed set of positions taken from played games, one table per
/// position. A table's first call may record a lacking suit; every later call finds it recorded,
/// so the state is the same on every iteration.
/// </summary>
[MemoryDiagnoser]
public class Decisions
{
    public const int PerTurn = 1000;
    readonly AutoPlay[][] tables = new AutoPlay[5][];

    [GlobalSetup]
    public void Setup()
    {
        var byTurn = new List<AutoPlay>[5];
        for (int t = 1; t <= 4; t++) byTurn[t] = [];
        for (int seed = 1; byTurn[1..].Any(l => l.Count < PerTurn); seed++)
            foreach (var pos in MatchPlay.AllPositions(seed))
            {
                var list = byTurn[pos.turn];
                if (list.Count >= PerTurn) continue;
                var p = new Parameters();
                var d = new PlayerDeck();
                pos.ApplyTo(p, d);
                list.Add(new AutoPlay { parameters = p, playerDeck = d });
            }
        for (int t = 1; t <= 4; t++) tables[t] = [.. byTurn[t]];
    }

    [Benchmark(OperationsPerInvoke = PerTurn)]
    public int FirstToPlay()
    {
        int sum = 0;
        foreach (var ai in tables[1]) sum += ai.FirstToPlay().value;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = PerTurn)]
    public int SecondToPlay()
    {
        int sum = 0;
        foreach (var ai in tables[2]) sum += ai.SecondToPlay().value;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = PerTurn)]
    public int ThirdToPlay()
    {
        int sum = 0;
        foreach (var ai in tables[3]) sum += ai.ThirdToPlay().value;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = PerTurn)]
    public int LastToPlay()
    {
        int sum = 0;
        foreach (var ai in tables[4]) sum += ai.LastToPlay().value;
        return sum;
    }
}
