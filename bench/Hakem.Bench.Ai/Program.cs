/*
 * Turns the command line into one of two kinds of run. The words duplicate, timing and solve lead
 * to option parsing and then to Duplicate or Solving, which write to the console and supply the
 * exit code; other arguments go to BenchmarkDotNet. Bad input ends in Fail, with exit code 2.
 * Decisions is one of the classes BenchmarkDotNet can run: its setup fills one table array for
 * each place in the trick, and each benchmark then walks its own array.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Hakem.Ai;
using Hakem.Cards;
using Hakem.Tests.Ai;

const string Usage = """
    usage: Hakem.Bench.Ai duplicate --a PLAYER --b PLAYER [--deals N] [--seed N] [--threads N]
           Hakem.Bench.Ai timing --level PLAYER [--deals N] [--seed N]
           Hakem.Bench.Ai solve [--positions N] [--from CARDS] [--to CARDS]
           Hakem.Bench.Ai [BenchmarkDotNet options, e.g. --filter '*Strong*']
    PLAYER is classic, strong, expert or previous (the strong player before its tie-breaks,
    deeper solving and inference, kept in this bench for comparison), or a level with settings
    changed for a trial, such as strong:computer=1,tie=0 (see Duplicate.Variant).
    duplicate: each deal played twice with the sides swapped; A's deal points against B's
      (default 1000 deals, seed 1, 4 threads). timing: one thread, each decision's time by
      hand size (default 200 deals). solve: nodes of an exact solve by hand size and nodes a
      second, against the previous solver (default 40 positions, 7 to 10 cards).
    """;

// Tested before anything else, so a help flag wins even after a command or among BenchmarkDotNet
// options.
if (args.Any(a => a is "-h" or "--help")) { Console.Out.Write(Usage); return 0; }
if (args.Length > 0 && args[0] is "duplicate" or "timing" or "solve")
{
    var options = new Dictionary<string, string>();
    for (int i = 1; i < args.Length; i++)
    {
        if (!args[i].StartsWith("--", StringComparison.Ordinal)) return Fail($"unexpected '{args[i]}'");
        if (i + 1 >= args.Length) return Fail($"{args[i]} needs a value");
        // The increment inside the index consumes the value too, so the loop moves by pairs. A
        // repeated option keeps its last value.
        options[args[i][2..]] = args[++i];
    }
    string[] known = args[0] switch
    {
        "duplicate" => ["a", "b", "deals", "seed", "threads"],
        "timing" => ["level", "deals", "seed"],
        _ => ["positions", "from", "to"],
    };
    // Names are checked against the chosen command only: --threads passes for duplicate but is
    // refused for timing.
    foreach (var k in options.Keys)
        if (!known.Contains(k)) return Fail($"unknown option '--{k}' for {args[0]}");
    // An absent option gives the fallback without a range check; a present one must parse and lie
    // within both inclusive bounds. With --threads 65 the limit of 64 makes it throw, and the
    // catch below turns that into exit code 2.
    int Number(string key, int fallback, int min, int max) =>
        !options.TryGetValue(key, out var v) ? fallback
        : int.TryParse(v, out int n) && n >= min && n <= max ? n
        : throw new ArgumentException($"--{key} must be a whole number from {min} to {max}, not '{v}'");
    string Player(string key)
    {
        if (!options.TryGetValue(key, out var v)) throw new ArgumentException($"--{key} is missing");
        // The result of Variant is dropped and the text itself returned, so a setting it rejects
        // with an ArgumentException is reported before the run starts.
        if (v.StartsWith("strong:", StringComparison.Ordinal) || v.StartsWith("expert:", StringComparison.Ordinal)) { Duplicate.Variant(v); return v; }
        return Duplicate.Players.Contains(v) ? v : throw new ArgumentException($"unknown player '{v}' for --{key}");
    }
    try
    {
        return args[0] switch
        {
            "duplicate" => Duplicate.Run(Player("a"), Player("b"), Number("deals", 1000, 2, 1_000_000), Number("seed", 1, 0, int.MaxValue / 2), Number("threads", 4, 1, 64), Console.Out),
            "timing" => Duplicate.Timing(Player("level"), Number("deals", 200, 1, 1_000_000), Number("seed", 1, 0, int.MaxValue / 2), Console.Out),
            _ => Solving.Run(Number("positions", 40, 1, 100_000), Number("from", 7, 1, 13), Number("to", 10, 1, 13), Console.Out),
        };
    }
    catch (ArgumentException e) { return Fail(e.Message); }
}
// Searching the whole assembly lets a filter reach its other benchmark classes too.
BenchmarkSwitcher.FromAssembly(typeof(Decisions).Assembly).Run(args);
return 0;

static int Fail(string problem)
{
    Console.Error.WriteLine(problem);
    Console.Error.Write(Usage);
    return 2;
}

/// <summary>
/// Each entry point over a fixed set of positions taken from played games, one table per
/// position. A table's first call may record a lacking suit; every later call finds it recorded,
/// so the state is the same on every iteration.
/// </summary>
[MemoryDiagnoser]
public class Decisions
{
    public const int PerTurn = 1000;
    /// <summary>
    /// Indexed by turn, 1 to 4; slot 0 stays null.
    /// </summary>
    readonly AutoPlay[][] tables = new AutoPlay[5][];

    [GlobalSetup]
    public void Setup()
    {
        var byTurn = new List<AutoPlay>[5];
        for (int t = 1; t <= 4; t++) byTurn[t] = [];
        // Seeds count up from 1 until all four lists are full. The range skips the null slot 0,
        // which would otherwise throw.
        for (int seed = 1; byTurn[1..].Any(l => l.Count < PerTurn); seed++)
            foreach (var pos in MatchPlay.AllPositions(seed))
            {
                var list = byTurn[pos.turn];
                // Lists fill at different rates. Stopping each at PerTurn keeps the divisor in
                // OperationsPerInvoke true, so the figure is per decision.
                if (list.Count >= PerTurn) continue;
                // Each position gets its own objects, so what a call records in one table cannot
                // reach another.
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
        // Returning the sum keeps the calls from being optimised away as unused work.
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
        // Only positions with turn 4 are stored here, matching the method called.
        foreach (var ai in tables[4]) sum += ai.LastToPlay().value;
        return sum;
    }
}
