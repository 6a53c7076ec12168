using BenchmarkDotNet.Attributes;
using Hakem.Rules;

/// <summary>
/// The rules core's hot path as a search uses it: legal cards, play and undo over whole deals.
/// The deals and the card choices are fixed in setup, so an iteration walks the first 28 cards
/// (seven tricks, the shortest a deal can be) of the same 64 deals and back; the figure is per
/// legality query + Play + Undo.
/// </summary>
[MemoryDiagnoser]
public class RulesCore
{
    const int Deals = 64;
    const int Plies = 28;
    readonly DealState[] deals = new DealState[Deals];
    readonly int[][] lines = new int[Deals][];

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(12);
        for (int i = 0; i < Deals; i++)
        {
            int[] pack = [.. Enumerable.Range(0, 52)];
            rng.Shuffle(pack);
            var d = new DealState();
            Dealing.Deal(d, pack, rng.Next(4), rng.Next(4));
            var line = new List<int>();
            while (!d.IsOver)
            {
                ulong legal = d.LegalCards();
                int n = rng.Next(CardSet.CountOf(legal));
                for (; n > 0; n--) legal &= legal - 1;
                int c = CardSet.Lowest(legal);
                line.Add(c);
                d.Play(c);
            }
            while (d.Ply > 0) d.Undo();
            deals[i] = d;
            lines[i] = [.. line.Take(Plies)];
        }
    }

    /// <summary>Plays each deal out with a legality query before every card, then takes every card back.</summary>
    [Benchmark(OperationsPerInvoke = Deals * Plies)]
    public ulong PlayUndo()
    {
        ulong sum = 0;
        for (int i = 0; i < Deals; i++)
        {
            var d = deals[i];
            var line = lines[i];
            for (int k = 0; k < line.Length; k++)
            {
                sum += d.LegalCards();
                d.Play(line[k]);
            }
            for (int k = 0; k < line.Length; k++) d.Undo();
        }
        return sum;
    }
}
