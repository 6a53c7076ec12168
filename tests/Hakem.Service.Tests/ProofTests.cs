using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using System.Numerics;
using Hakem.Cards;
using Hakem.Rules;
using Microsoft.Extensions.Logging;

namespace Hakem.Service.Tests;

/// <summary>A prize only for a match the service can replay: dealt from the seed it handed out,
/// every card legal and held, every computer card the computer's own, won by the player's side.</summary>
public sealed class ProofTests
{
    private static readonly TimeSpan MinMatch = TimeSpan.FromSeconds(120);

    /// <summary>A match played headless from a seed: the computer for the three computer seats, and
    /// for the human a player who mostly touches what the computer would play, sometimes another
    /// legal card, and now and then lets the turn time run out. What was legal at each card is kept
    /// for the tests that alter the record.</summary>
    internal sealed record Played(MatchRecord Record, bool Won, List<(int Deal, int Index, int Seat, ulong Legal, ulong[] Hands, int Computer)> Points);

    internal static Played Play(string seed, int table, int humanSeed)
    {
        var rng = new Random(humanSeed);
        var computer = new TableSeat();
        var record = new MatchRecord { seed = seed, table = table, turnTime = 15 };
        var points = new List<(int, int, int, ulong, ulong[], int)>();
        var m = new RulesMatch(DealStream.FromText(seed)!);
        while (m.Phase != MatchPhase.Over)
        {
            if (m.NextDeal() == MoveCheck.Ok) continue;
            int seat = m.ToMove;
            if (m.Phase == MatchPhase.Trump)
            {
                bool timeout = seat == Seats.Me && rng.Next(3) == 0;
                int suit = seat != Seats.Me || timeout ? computer.ChooseTrump(m) : rng.Next(4);
                record.BeginDeal(suit, timeout);
                Assert.Equal(MoveCheck.Ok, m.ChooseTrump(seat, suit));
                continue;
            }
            ulong legal = m.Deal.LegalCards();
            // The computer is asked where the table asks it: for its own seats and at the human's timeouts.
            bool byTimeout = seat == Seats.Me && rng.Next(6) == 0;
            int chosen = seat != Seats.Me || byTimeout ? computer.ChooseCard(m) : computer.Preview(m);
            int card = seat == Seats.Me && !byTimeout && rng.Next(4) == 0 ? Pick(legal, rng) : chosen;
            points.Add((record.deals.Count - 1, record.deals[^1].plays.Count, seat, legal,
                [m.Deal.Hand(0), m.Deal.Hand(1), m.Deal.Hand(2), m.Deal.Hand(3)], chosen));
            record.AddPlay(card, seat, byTimeout);
            Assert.Equal(MoveCheck.Ok, m.Play(seat, card));
        }
        return new Played(record, m.Score.Winner == Seats.Us, points);
    }

    private static int Pick(ulong set, Random rng)
    {
        int n = rng.Next(BitOperations.PopCount(set));
        for (; n > 0; n--) set &= set - 1;
        return BitOperations.TrailingZeroCount(set);
    }

    /// <summary>A match of the seed with the outcome asked for; null when 300 tries found none (the
    /// seed's packs, fixed whatever is played, can favour one side throughout).</summary>
    internal static Played? PlayUntil(string seed, int table, bool won)
    {
        for (int humanSeed = 1; humanSeed < 300; humanSeed++)
            if (Play(seed, table, humanSeed) is { } p && p.Won == won) return p;
        return null;
    }

    /// <summary>A copy of the record with one card replaced.</summary>
    private static MatchRecord With(MatchRecord r, int deal, int index, int card, bool? byTimeout = null)
    {
        var copy = MatchRecord.Parse(r.ToString())!;
        var plays = copy.deals[deal].plays;
        var old = plays[index];
        plays[index] = old with { card = card, byTimeout = byTimeout ?? old.byTimeout };
        return copy;
    }

    private sealed class Refusals : IDisposable
    {
        private readonly MeterListener listener = new();
        public readonly ConcurrentQueue<string> Reasons = new();

        public Refusals()
        {
            listener.InstrumentPublished = (i, l) => { if (i.Meter.Name == ServiceMetrics.MeterName && i.Name == "hakem.win.refused") l.EnableMeasurementEvents(i); };
            listener.SetMeasurementEventCallback<long>((_, _, tags, _) =>
            {
                foreach (var t in tags) if (t.Key == "reason") Reasons.Enqueue((string)t.Value!);
            });
            listener.Start();
        }

        public void Dispose() => listener.Dispose();
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_won_match_from_the_services_seed_is_credited_once_and_every_altered_record_is_refused(StoreKind kind)
    {
        var lines = new ConcurrentQueue<(LogLevel, string, string, Exception?)>();
        using var refusals = new Refusals();
        await using var s = await TestService.StartAsync(kind, new() { ["Hakem:RecordsOptional"] = "false", ["Hakem:StartingCoins"] = "10000" },
            b => b.Logging.AddProvider(new EdgeTests.Collecting(lines)));
        var id = await s.RegisterAsync("Proven");
        int coins = 10000, score = 0;

        // A table paid for: its seed, and a won and a lost match played from it (another table when
        // its packs allow only one outcome).
        async Task<(string Seed, Played Won, Played Lost)> Fresh()
        {
            for (var tries = 0; tries < 20; tries++)
            {
                var prepare = await s.PostAsync("prepare.php", ("unique_id", id), ("entree", "200"));
                Assert.True(prepare.Ok());
                coins -= 200;
                var seed = prepare.Str("seed");
                Assert.Matches("^[0-9a-f]{32}$", seed);
                if (PlayUntil(seed, 0, won: true) is { } w && PlayUntil(seed, 0, won: false) is { } l) return (seed, w, l);
            }
            throw new InvalidOperationException("twenty tables in a row allowed only one outcome");
        }
        async Task<string> Claim(string? record, string c = "300", string sc = "3")
        {
            var fields = new List<(string, string)> { ("unique_id", id), ("c", c), ("s", sc) };
            if (record is not null) fields.Add(("record", record));
            var reply = await s.PostAsync("win.php", [.. fields]);
            Assert.Equal((coins, score), await s.TotalsAsync(id));   // nothing credited by a refusal; a payment is counted below
            return reply.Ok() ? "paid" : reply.Str("error");
        }

        // Refusals that need no replay leave the match open for its own record.
        var first = await Fresh();
        var r = first.Won.Record;
        Assert.Equal("too_early", await Claim(r.ToString()));
        s.Clock.Advance(MinMatch);
        Assert.Equal("no_record", await Claim(null));
        Assert.Equal("bad_record", await Claim("1." + first.Seed + ".0.15.0.Q"));
        Assert.Equal("table", await Claim(r.ToString(), "4320", "12"));
        coins += 300; score += 3;
        Assert.Equal("paid", await Claim(r.ToString()));
        Assert.Equal("paid", await Claim(r.ToString()));                  // the same record again: told so, paid nothing more

        // One altered thing at a time, each where it can be told, each on a table of its own: a
        // record that fails its replay closes its match, so the match's own record is then refused too.
        var alterations = new (string What, Func<Played, MatchRecord> Alter, string[] Reasons)[]
        {
            ("a human card changed for another legal one that the human plays later", w =>
            {
                var p = w.Points.First(p => p.Seat == Seats.Me && !Card(w, p).byTimeout && LaterHumanCard(w, p) >= 0);
                return With(w.Record, p.Deal, p.Index, LaterHumanCard(w, p));
            }, ["computer_card", "not_held", "illegal_card", "computer_trump", "timeout_card", "after_deal", "deal_unfinished"]),
            ("a human card off the suit led", w =>
            {
                var p = w.Points.First(p => p.Seat == Seats.Me && (p.Hands[0] & ~p.Legal) != 0);
                return With(w.Record, p.Deal, p.Index, BitOperations.TrailingZeroCount(p.Hands[0] & ~p.Legal));
            }, ["illegal_card"]),
            ("a computer card changed", w =>
            {
                var p = w.Points.First(p => p.Seat != Seats.Me && BitOperations.PopCount(p.Legal) > 1);
                return With(w.Record, p.Deal, p.Index, BitOperations.TrailingZeroCount(p.Legal & ~(1UL << p.Computer)));
            }, ["computer_card"]),
            ("a card the human does not hold", w =>
            {
                var p = w.Points.First(p => p.Seat == Seats.Me);
                return With(w.Record, p.Deal, p.Index, BitOperations.TrailingZeroCount(p.Hands[1]));
            }, ["not_held"]),
            ("a touched card passed off as a timeout", w =>
            {
                var p = w.Points.First(p => p.Seat == Seats.Me && Card(w, p).card != p.Computer);
                return With(w.Record, p.Deal, p.Index, Card(w, p).card, byTimeout: true);
            }, ["timeout_card"]),
            ("the last deal left out", w =>
            {
                var t = MatchRecord.Parse(w.Record.ToString())!;
                t.deals.RemoveAt(t.deals.Count - 1);
                return t;
            }, ["match_unfinished"]),
        };
        foreach (var (what, alter, reasons) in alterations)
        {
            var m = await Fresh();
            s.Clock.Advance(MinMatch);
            var got = await Claim(alter(m.Won).ToString());
            Assert.True(reasons.Contains(got), $"{what}: {got}");
            Assert.Equal("no_match", await Claim(m.Won.Record.ToString()));
        }
        var beaten = await Fresh();
        s.Clock.Advance(MinMatch);
        Assert.Equal("lost", await Claim(beaten.Lost.Record.ToString()));

        // A record of another match's seed: an earlier table, replaced by a later one.
        var earlier = await Fresh();
        var later = await Fresh();
        s.Clock.Advance(MinMatch);
        Assert.Equal("seed", await Claim(earlier.Won.Record.ToString()));
        coins += 300; score += 3;
        Assert.Equal("paid", await Claim(later.Won.Record.ToString()));
        await StoreCheck.AssertRankTableAsync(s.Store);

        // Counted by reason, and logged by reason alone.
        foreach (var reason in new[] { "too_early", "no_record", "bad_record", "table", "no_match", "illegal_card", "computer_card", "not_held", "timeout_card", "match_unfinished", "lost", "seed" })
            Assert.Contains(reason, refusals.Reasons);
        Assert.Contains(lines, l => l.Item3 == "win.php refused: lost");
        Assert.DoesNotContain(lines, l => l.Item3.Contains(id, StringComparison.OrdinalIgnoreCase));
    }

    private static MatchRecord.PlayRecord Card(Played w, (int Deal, int Index, int Seat, ulong Legal, ulong[] Hands, int Computer) p) =>
        w.Record.deals[p.Deal].plays[p.Index];

    /// <summary>Another card, legal at <paramref name="p"/>, that the human plays later in the deal; -1 when none.</summary>
    private static int LaterHumanCard(Played w, (int Deal, int Index, int Seat, ulong Legal, ulong[] Hands, int Computer) p) =>
        w.Record.deals[p.Deal].plays.Skip(p.Index + 1).Where(q => q.seat == Seats.Me && (p.Legal & (1UL << q.card)) != 0).Select(q => q.card).DefaultIfEmpty(-1).First();

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task The_same_record_sent_many_times_at_once_is_paid_once(StoreKind kind)
    {
        await using var s = await TestService.StartAsync(kind, new() { ["Hakem:RecordsOptional"] = "false", ["Hakem:StartingCoins"] = "60000" });
        var id = await s.RegisterAsync("Eager");
        int paidFees = 0;
        Played? won = null;
        while (won is null && paidFees < 20)
        {
            var prepare = await s.PostAsync("prepare.php", ("unique_id", id), ("entree", "2400"));
            Assert.True(prepare.Ok());
            paidFees++;
            won = PlayUntil(prepare.Str("seed"), 1, won: true);
        }
        Assert.NotNull(won);
        s.Clock.Advance(MinMatch);
        var text = won.Record.ToString();
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
            s.PostAsync("win.php", ("unique_id", id), ("c", "4320"), ("s", "12"), ("record", text))));
        // Paid once; every copy is told so with the balance it was paid into, none pays again.
        var after = (60000 - 2400 * paidFees + 4320, 12);
        Assert.All(replies, r => Assert.Equal((true, after.Item1, after.Item2), (r.Ok(), r.Int("coins"), r.Int("score"))));
        Assert.Equal(after, await s.TotalsAsync(id));
        await StoreCheck.AssertRankTableAsync(s.Store);
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_win_without_a_record_is_paid_only_while_records_are_optional(StoreKind kind)
    {
        foreach (var optional in new[] { false, true })
        {
            await using var s = await TestService.StartAsync(kind, new() { ["Hakem:RecordsOptional"] = optional ? "true" : "false", ["Hakem:StartingCoins"] = "3000" });
            var id = await s.RegisterAsync("Old");
            Assert.True((await s.PostAsync("prepare.php", ("unique_id", id), ("entree", "2400"))).Ok());
            s.Clock.Advance(MinMatch);
            var reply = await s.PostAsync("win.php", ("unique_id", id), ("c", "4320"), ("s", "12"));
            Assert.Equal(optional ? (true, "") : (false, "no_record"), (reply.Ok(), reply.Str("error")));
            Assert.Equal(optional ? (600 + 4320, 12) : (600, 0), await s.TotalsAsync(id));
        }
    }

    [Fact]
    public void Records_optional_is_off_unless_set() => Assert.False(new ServiceOptions().RecordsOptional);
}
