using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Hakem.Cards;
using Hakem.Rules;
using Hakem.Service;

BenchmarkSwitcher.FromAssembly(typeof(ReplayBench).Assembly).Run(args);

/// <summary>What win.php spends on proving a match before it pays: reading the record and
/// replaying it with the rule player. The records are whole matches of 64 seeds whose human
/// seat plays as the computer would, by touch.</summary>
[MemoryDiagnoser]
public class ReplayBench
{
    private string[] texts = [];
    private MatchRecord[] records = [];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        var list = new List<string>();
        for (var i = 0; i < 64; i++)
        {
            var seed = new byte[16];
            new Random(i).NextBytes(seed);
            list.Add(Play(Convert.ToHexStringLower(seed)).ToString());
        }
        texts = [.. list];
        records = [.. texts.Select(t => MatchRecord.Parse(t)!)];
        // Every record must be a finished match the replay accepts or finds lost, or the numbers measure a refusal.
        foreach (var r in records)
            if (MatchReplay.Check(r) is { } reason && reason != "lost") throw new InvalidOperationException(reason);
    }

    private static MatchRecord Play(string seed)
    {
        var computer = new TableSeat();
        var record = new MatchRecord { seed = seed, turnTime = 15 };
        var m = new RulesMatch(DealStream.FromText(seed)!);
        while (m.Phase != MatchPhase.Over)
        {
            int seat = m.ToMove;
            if (m.Phase == MatchPhase.Trump)
            {
                int suit = computer.ChooseTrump(m);
                record.BeginDeal(suit, false);
                m.ChooseTrump(seat, suit);
            }
            else
            {
                // The human touches what the computer would play; the table asks its computer only for its own seats.
                int card = seat == Seats.Me ? computer.Preview(m) : computer.ChooseCard(m);
                record.AddPlay(card, seat, false);
                m.Play(seat, card);
            }
        }
        return record;
    }

    [Benchmark(Description = "parse a record")]
    public MatchRecord? Parse() => MatchRecord.Parse(texts[next++ & 63]);

    [Benchmark(Description = "replay a whole match")]
    public string? Replay() => MatchReplay.Check(records[next++ & 63]);
}
