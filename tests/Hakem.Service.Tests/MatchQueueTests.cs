using CsCheck;
using Hakem.Service.Matchmaking;

namespace Hakem.Service.Tests;

/// <summary>The queue's grouping on its own, with time given by hand.</summary>
public sealed class MatchQueueTests
{
    static readonly QueueRules Rules = new(BandStart: 100, BandPerSecond: 50, FillSeconds: 20, SeparateAddresses: true);

    static Party One(string account, int rating, double since, string address = "127.0.0.1") =>
        new([new Waiter(account, account, 1, rating, address)], since);

    [Fact]
    public void Four_near_in_rating_sit_at_once_and_a_far_one_waits_for_the_band_or_the_computer()
    {
        var q = new MatchQueue(Rules);
        foreach (var (name, rating) in new[] { ("a", 1000), ("b", 1050), ("c", 980), ("far", 1600) })
            Assert.True(q.Add(One(name, rating, 0)));
        Assert.False(q.Add(One("a", 1000, 0)));
        Assert.Empty(q.Pass(0));
        // The three near ones see each other; the far one sees itself.
        Assert.Equal(3, q.Forming("a")!.People);
        Assert.Equal(1, q.Forming("far")!.People);
        Assert.True(q.Add(One("d", 1020, 1)));
        var group = Assert.Single(q.Pass(1));
        Assert.Equal(["a", "b", "c", "d"], group.Seats.Select(s => s!.Account).Order());
        // Strongest (b 1050) partners weakest (c 980).
        Assert.Equal(("b", "c"), (group.Seats[0]!.Account, group.Seats[2]!.Account));
        Assert.False(q.Contains("a"));

        // 600 apart: the band reaches that after 10 s, but nobody else waits; the computer takes
        // the three other seats once the far one has waited 20 s.
        Assert.Empty(q.Pass(19.9));
        var alone = Assert.Single(q.Pass(20));
        Assert.Equal(1, alone.People);
        Assert.Equal("far", alone.Seats[0]!.Account);
        Assert.Equal(0, q.Waiting);
    }

    [Fact]
    public void Two_accounts_from_one_address_sit_apart_unless_they_queued_as_a_pair()
    {
        var q = new MatchQueue(Rules);
        q.Add(One("x1", 1000, 0, "203.0.113.7"));
        q.Add(One("x2", 1000, 0, "203.0.113.7"));
        q.Add(One("y", 1000, 0, "198.51.100.1"));
        q.Add(One("z", 1000, 0, "198.51.100.2"));
        q.Add(One("w", 1000, 0, "198.51.100.3"));
        var group = Assert.Single(q.Pass(0));
        Assert.Single(group.Seats, s => s!.Address == "203.0.113.7");
        Assert.True(q.Contains("x1") ^ q.Contains("x2"));

        var pairs = new MatchQueue(Rules);
        pairs.Add(new Party([new Waiter("p1", "p1", 1, 1000, "203.0.113.7"), new Waiter("p2", "p2", 1, 1000, "203.0.113.7")], 0));
        pairs.Add(One("y", 1000, 0, "198.51.100.1"));
        pairs.Add(One("z", 1000, 0, "198.51.100.2"));
        var together = Assert.Single(pairs.Pass(0));
        Assert.Equal(("p1", "p2"), (together.Seats[0]!.Account, together.Seats[2]!.Account));

        // The setting off, or the loopback address, lets them sit together.
        var open = new MatchQueue(Rules with { SeparateAddresses = false });
        foreach (var n in new[] { "a", "b", "c", "d" }) open.Add(One(n, 1000, 0, "203.0.113.7"));
        Assert.Equal(4, Assert.Single(open.Pass(0)).People);
    }

    /// <summary>Any arrivals of singles and pairs, at any ratings and addresses, with some leaving:
    /// everyone who stays is seated exactly once, within the fill time of their arrival plus a
    /// pass; a table never holds two parties from one address (loopback aside), nor more than
    /// four people; partners share a side.</summary>
    [Fact]
    public void Everyone_is_seated_exactly_once_and_the_rules_hold_at_every_table()
    {
        var arrival = Gen.Select(Gen.Int[0, 2500], Gen.Int[0, 30], Gen.Int[0, 5], Gen.Int[0, 9], (rating, at, address, kind) => (rating, at, address, kind));
        arrival.Array[1, 60].Sample(arrivals =>
        {
            var q = new MatchQueue(Rules);
            var expected = new HashSet<string>();
            var seated = new Dictionary<string, int>();
            var tables = new List<Group>();
            var byTime = arrivals.Select((a, i) => (a, i)).OrderBy(x => x.a.at).ToList();
            int next = 0;
            for (double now = 0; now <= 60; now += 0.5)
            {
                for (; next < byTime.Count && byTime[next].a.at <= now; next++)
                {
                    var (a, i) = byTime[next];
                    string address = a.address == 0 ? "127.0.0.1" : $"203.0.113.{a.address}";
                    var first = new Waiter($"p{i}", "", 1, a.rating, address);
                    Party party = a.kind == 0 ? new([first, first with { Account = $"p{i}b", Rating = a.rating / 2 }], now) : new([first], now);
                    if (!q.Add(party)) return false;
                    foreach (var m in party.Members) expected.Add(m.Account);
                    // Some leave again before the next pass.
                    if (a.kind == 9)
                    {
                        q.Remove(first.Account);
                        foreach (var m in party.Members) expected.Remove(m.Account);
                    }
                }
                foreach (var g in q.Pass(now))
                {
                    tables.Add(g);
                    foreach (var w in g.Seats.OfType<Waiter>()) seated[w.Account] = seated.GetValueOrDefault(w.Account) + 1;
                    if (g.Parties.Any(p => now - p.Since > Rules.FillSeconds + 0.5)) return false;
                }
            }
            bool once = q.Waiting == 0 && seated.Count == expected.Count && seated.Keys.All(expected.Contains) && seated.Values.All(n => n == 1);
            bool rules = tables.All(g =>
                g.People is >= 1 and <= 4
                && g.Parties.Sum(p => p.Members.Count) == g.People
                && g.Parties.Where(p => p.Members.Count == 2).All(p => Array.IndexOf(g.Seats, p.Members[0]) % 2 == Array.IndexOf(g.Seats, p.Members[1]) % 2)
                && g.Parties.SelectMany(p => p.Members.Select(m => (p, m.Address))).Where(x => x.Address != "127.0.0.1")
                    .GroupBy(x => x.Address).All(a => a.Select(x => x.p).Distinct().Count() == 1));
            return once && rules;
        }, iter: 300);
    }
}
