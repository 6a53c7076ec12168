using System.Net;

namespace Hakem.Service.Matchmaking;

/// <summary>Someone waiting: <see cref="Address"/> is where their requests come from.</summary>
public sealed record Waiter(string Account, string Name, int Avatar, int Rating, string Address);

/// <summary>One or two people who sit down together: two are partners and share a side.</summary>
public sealed record Party(IReadOnlyList<Waiter> Members, double Since)
{
    public double Rating => Members.Average(m => m.Rating);
}

/// <summary>A table the queue put together: who sits at each seat (null for the computer), and
/// the parties it took.</summary>
public sealed record Group(Waiter?[] Seats, IReadOnlyList<Party> Parties, double Since)
{
    public int People => Seats.Count(s => s is not null);
}

/// <summary>The rules the queue groups by.</summary>
public sealed record QueueRules(double BandStart, double BandPerSecond, double FillSeconds, bool SeparateAddresses)
{
    /// <summary>How far from its own rating a party that has waited <paramref name="waited"/> seconds takes others.</summary>
    public double Band(double waited) => BandStart + BandPerSecond * Math.Max(0, waited);

    /// <summary>Whether two addresses count as one person's: loopback never does, so that local
    /// play and tests on one machine can fill a table.</summary>
    public bool SameOrigin(string a, string b)
    {
        if (!SeparateAddresses || a.Length == 0 || b.Length == 0 || a != b) return false;
        return !(IPAddress.TryParse(a, out var ip) && IPAddress.IsLoopback(ip));
    }
}

/// <summary>
/// The waiting room of one table kind, without time of its own: every call says what time it
/// is (seconds on any steady clock), so the actor that owns it, the tests and the benchmark each
/// drive it with theirs. Not thread-safe: its owner's turns serialise it.
///
/// A pass takes the parties longest waiting first. Each gathers the parties nearest to it in
/// rating, within the band its wait has widened to, that share no address with anyone already
/// gathered; four people make a table at once, and once the longest waiting of them has waited
/// the fill time the seats still empty go to the computer. A party that is gathered but not yet
/// seated shows the others found so far (<see cref="Forming"/>).
/// </summary>
public sealed class MatchQueue(QueueRules rules)
{
    readonly List<Party> parties = [];
    readonly Dictionary<string, Party> byAccount = [];
    Dictionary<Party, Group> forming = [];

    public QueueRules Rules => rules;
    public int Count => parties.Count;
    public int Waiting => byAccount.Count;

    public bool Contains(string account) => byAccount.ContainsKey(account);

    public Party? PartyOf(string account) => byAccount.GetValueOrDefault(account);

    /// <summary>False when someone of the party is waiting already.</summary>
    public bool Add(Party party)
    {
        if (party.Members.Count is < 1 or > 2 || party.Members.Any(m => byAccount.ContainsKey(m.Account))
            || party.Members.Select(m => m.Account).Distinct().Count() != party.Members.Count) return false;
        parties.Add(party);
        foreach (var m in party.Members) byAccount[m.Account] = party;
        return true;
    }

    /// <summary>Takes out the party of <paramref name="account"/> (a pair leaves whole); null when not waiting.</summary>
    public Party? Remove(string account)
    {
        if (!byAccount.TryGetValue(account, out var party)) return null;
        parties.Remove(party);
        foreach (var m in party.Members) byAccount.Remove(m.Account);
        forming.Remove(party);
        return party;
    }

    /// <summary>The table forming around the party of <paramref name="account"/> at the last pass, if any.</summary>
    public Group? Forming(string account) =>
        byAccount.TryGetValue(account, out var p) && forming.TryGetValue(p, out var g) ? g : null;

    /// <summary>Seats every table that can be seated now, and takes its parties out of the queue.</summary>
    public List<Group> Pass(double now)
    {
        var seated = new List<Group>();
        var nextForming = new Dictionary<Party, Group>();
        if (parties.Count == 0)
        {
            forming = nextForming;
            return seated;
        }
        // Longest waiting first; the rating order lets each look outward from its own place.
        var byWait = parties.OrderBy(p => p.Since).ToList();
        var byRating = parties.OrderBy(p => p.Rating).ToList();
        var place = new Dictionary<Party, int>(byRating.Count);
        for (int i = 0; i < byRating.Count; i++) place[byRating[i]] = i;
        var taken = new HashSet<Party>();
        foreach (var anchor in byWait)
        {
            if (taken.Contains(anchor)) continue;
            var chosen = Gather(anchor, now, byRating, place, taken);
            int people = chosen.Sum(p => p.Members.Count);
            if (people == 4 || now - anchor.Since >= rules.FillSeconds)
            {
                var group = Arrange(chosen);
                seated.Add(group);
                foreach (var p in chosen) taken.Add(p);
            }
            else
            {
                // Held for this pass so that the others found see one table forming, not several.
                var group = Arrange(chosen);
                foreach (var p in chosen)
                {
                    taken.Add(p);
                    nextForming[p] = group;
                }
            }
        }
        foreach (var g in seated)
            foreach (var p in g.Parties)
            {
                parties.Remove(p);
                foreach (var m in p.Members) byAccount.Remove(m.Account);
            }
        forming = nextForming;
        return seated;
    }

    List<Party> Gather(Party anchor, double now, List<Party> byRating, Dictionary<Party, int> place, HashSet<Party> taken)
    {
        var chosen = new List<Party> { anchor };
        int people = anchor.Members.Count, pairs = anchor.Members.Count == 2 ? 1 : 0;
        double band = rules.Band(now - anchor.Since);
        int at = place[anchor], left = at - 1, right = at + 1;
        while (people < 4)
        {
            // The nearer of the next ones below and above, skipping what cannot join.
            while (left >= 0 && !Fits(byRating[left])) left--;
            while (right < byRating.Count && !Fits(byRating[right])) right++;
            double dl = left >= 0 ? anchor.Rating - byRating[left].Rating : double.PositiveInfinity;
            double dr = right < byRating.Count ? byRating[right].Rating - anchor.Rating : double.PositiveInfinity;
            if (Math.Min(dl, dr) > band) break;
            var next = dl <= dr ? byRating[left--] : byRating[right++];
            chosen.Add(next);
            people += next.Members.Count;
            if (next.Members.Count == 2) pairs++;
        }
        return chosen;

        bool Fits(Party p) =>
            !taken.Contains(p) && !ReferenceEquals(p, anchor) && !chosen.Contains(p)
            && people + p.Members.Count <= 4 && !(p.Members.Count == 2 && pairs == 2)
            && !p.Members.Any(m => chosen.Any(c => c.Members.Any(o => rules.SameOrigin(m.Address, o.Address))));
    }

    /// <summary>Pairs share a side (seats 0 and 2, then 1 and 3). Four players alone: the
    /// strongest partners the weakest. Fewer: people face each other before they partner.</summary>
    static Group Arrange(List<Party> chosen)
    {
        var seats = new Waiter?[4];
        var pairs = chosen.Where(p => p.Members.Count == 2).ToList();
        var singles = chosen.Where(p => p.Members.Count == 1).Select(p => p.Members[0]).OrderByDescending(m => m.Rating).ToList();
        if (pairs.Count > 0) { seats[0] = pairs[0].Members[0]; seats[2] = pairs[0].Members[1]; }
        if (pairs.Count > 1) { seats[1] = pairs[1].Members[0]; seats[3] = pairs[1].Members[1]; }
        int[] order = pairs.Count > 0 ? [1, 3] : singles.Count == 4 ? [0, 1, 3, 2] : [0, 1, 2, 3];
        int k = 0;
        foreach (var s in order)
            if (k < singles.Count && seats[s] is null) seats[s] = singles[k++];
        return new Group(seats, chosen, chosen.Min(p => p.Since));
    }
}
