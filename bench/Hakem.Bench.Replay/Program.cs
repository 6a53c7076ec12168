/*
 * Plays 64 seeded matches in memory, turns each into record text, then times parsing that text and
 * replaying the parsed records. Play drives the rules engine and writes down each move, SeedOf
 * makes its input repeatable, and Time runs and prints one table row. The rule player's records
 * are checked once, untimed, before the table starts, so a bad one stops the run.
 */
using System.Diagnostics;
using Hakem.Cards;
using Hakem.Rules;
using Hakem.Service;

// What win.php spends on proving a match before it pays: reading the record and replaying it.
// A plain timed loop: BenchmarkDotNet's compiler packages clash with the service's Orleans ones.
const string Usage = """
    usage: Hakem.Bench.Replay [--strong N]
      --strong N   strong-level matches to replay (default 2; 0 skips them)
      --help, -h   this text
    Prints a table of timings; writes no file.
    """;
int strongMatches = 2;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] is "--help" or "-h")
    {
        Console.WriteLine(Usage);
        return 0;
    }
    string? problem = null;
    // The ++i consumes the option's value. NumberStyles.None admits digits only, so "-1" fails,
    // while 0 and 1000 pass.
    if (args[i] != "--strong") problem = "unknown option " + args[i];
    else if (++i >= args.Length || !int.TryParse(args[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out strongMatches) || strongMatches > 1000)
        problem = "--strong needs a number of matches from 0 to 1000";
    if (problem is not null)
    {
        Console.Error.WriteLine(problem);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}

var texts = new List<string>();
for (var i = 0; i < 64; i++) texts.Add(Play(SeedOf(i), strong: false).ToString());
var records = texts.Select(t => MatchRecord.Parse(t)!).ToArray();
// A null result passes, and so does "lost"; another reason means the record did not replay, and
// its timing would mean nothing.
foreach (var r in records)
    if (MatchReplay.Check(r) is { } reason && reason != "lost") throw new InvalidOperationException(reason);

Console.WriteLine($"# {Environment.ProcessorCount} cores, .NET {Environment.Version}, 64 whole matches, the human touching what the computer would play");
Console.WriteLine("| what | mean | per |");
Console.WriteLine("|---|---|---|");
// The mask wraps the run number over the 64 texts: run 64 reads text 0 again. Change the count and
// the mask together.
Time("parse a record", 20_000, i => MatchRecord.Parse(texts[i & 63]));
Time("replay a whole match, rule player", 5_000, i => MatchReplay.Check(records[i & 63]));
if (strongMatches > 0)
{
    var strong = Enumerable.Range(100, strongMatches).Select(i => MatchRecord.Parse(Play(SeedOf(i), strong: true).ToString())!).ToArray();
    // Here the index is not masked, so the run count must not exceed the array's length.
    Time("replay a whole match, strong player", strongMatches, i => MatchReplay.Check(strong[i]), warm: false);
}
return 0;

static byte[] SeedOf(int i)
{
    var seed = new byte[16];
    new Random(i).NextBytes(seed);
    return seed;
}

static void Time(string what, int n, Func<int, object?> run, bool warm = true)
{
    if (warm) for (var i = 0; i < n / 10; i++) run(i);
    var clock = Stopwatch.StartNew();
    for (var i = 0; i < n; i++) run(i);
    var each = clock.Elapsed.TotalMilliseconds / n;
    // The mean is in milliseconds: 0.25 prints as 250.0 us, 1 or more as whole ms.
    Console.WriteLine(each < 1 ? $"| {what} | {each * 1000:0.0} us | {n} runs |" : $"| {what} | {each:0} ms | {n} runs |");
}

static MatchRecord Play(byte[] seed, bool strong)
{
    var rule = new TableSeat();
    // Without strong, one TableSeat object serves all seats.
    var computer = strong ? MatchReplay.Strong(seed) : rule;
    var record = new MatchRecord { seed = Convert.ToHexStringLower(seed), turnTime = 15, computerLevel = strong ? 1 : 0 };
    var m = new RulesMatch(new DealStream(seed));
    while (m.Phase != MatchPhase.Over)
    {
        if (m.NextDeal() == MoveCheck.Ok) continue;
        int seat = m.ToMove;
        if (m.Phase == MatchPhase.Trump)
        {
            int suit = seat == Seats.Me ? rule.ChooseTrump(m) : computer.ChooseTrump(m);
            record.BeginDeal(suit, false);
            m.ChooseTrump(seat, suit);
            continue;
        }
        int card;
        // The human touches what the rule player would play; the table asks its computer only for its own seats.
        if (seat == Seats.Me) card = rule.Preview(m);
        else
        {
            // The strong player is a separate object, so the rule player must be told of decisions
            // it isn't asked to make.
            if (strong) rule.NoteOtherDecision(m);
            card = computer.ChooseCard(m);
        }
        record.AddPlay(card, seat, false);
        m.Play(seat, card);
    }
    return record;
}
