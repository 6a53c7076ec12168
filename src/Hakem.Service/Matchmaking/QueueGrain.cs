using Hakem.Protocol;
using Hakem.Service.Live;
using Hakem.Service.Store;
using Microsoft.Extensions.Options;

namespace Hakem.Service.Matchmaking;

/// <summary>
/// One table kind's queue as a virtual actor, so there is one in the whole cluster whichever
/// instance a player asks. The fee is held in the store when a person queues (the store's hold
/// is also what keeps them out of every other queue and match) and spent when their table
/// starts; leaving before that gives it back. A seated group gets a table of the ordinary kind,
/// opened, filled and started through its actor's own calls; the people then connect to it by
/// its code like to any table.
/// </summary>
internal sealed class QueueGrain(IGameStore store, IOptionsMonitor<MatchmakingOptions> options, QueueClock clock, ILogger<QueueGrain> log)
    : Grain, IQueueGrain
{
    sealed record Seated(string Table, int Seat, double At);

    MatchQueue? queue;
    readonly Dictionary<string, (Waiter Host, double Since)> pairs = [];
    readonly Dictionary<string, string> pairOf = [];
    readonly Dictionary<string, Seated> seated = [];
    readonly Dictionary<string, double> lastSeen = [];
    readonly Dictionary<string, (string Reason, double At)> endedWith = [];
    /// <summary>Accounts whose hold this queue is taking, giving back or spending: the store has it
    /// while the queue does not list them yet (entering) or any more (leaving, being seated).
    /// Another queue asking in between must not take the hold for a stray one.</summary>
    readonly HashSet<string> holding = [];

    int Kind => (int)this.GetPrimaryKeyLong();
    MatchmakingOptions O => options.CurrentValue;
    MatchQueue Queue => queue ??= new MatchQueue(new QueueRules(O.BandStart, O.BandPerSecond, O.FillSeconds, O.SeparateAddresses));

    /// <summary>A table played alone starts by itself after this long if its person never sits
    /// down: the fee is spent, so the match is played (by the computer) and recorded either way.</summary>
    const double SoloStartSeconds = 30;

    /// <summary>A waiting person who stops asking for news has left: their seat would go to the computer.</summary>
    const double DropSeconds = 30;
    /// <summary>How long the answer to a wait that ended (seated, or why not) is kept for the person to read.</summary>
    const double KeepSeconds = 600;

    public override Task OnActivateAsync(CancellationToken ct)
    {
        var every = TimeSpan.FromSeconds(O.PassSeconds);
        // Kept alive by its timer: the queue is the one place that knows who waits.
        this.RegisterGrainTimer(_ => Pass(), new GrainTimerCreationOptions(every, every) { KeepAlive = true });
        return Task.CompletedTask;
    }

    public async Task<QueueStatus> Enter(Queuer who, string pair)
    {
        var account = who.Person.Account;
        if (Waits(account)) return Describe(account);
        holding.Add(account);
        try { return await EnterAsync(who, pair); }
        finally { holding.Remove(account); }
    }

    async Task<QueueStatus> EnterAsync(Queuer who, string pair)
    {
        var account = who.Person.Account;
        var hash = Convert.FromHexString(account);
        var held = await HoldAsync(hash);
        switch (held.Outcome)
        {
            // Seated by this queue: the answer says where, so the game can take the seat.
            case HoldOutcome.Busy: return Describe(account) is { State: "seated" } at ? at with { Error = "busy" } : QueueStatus.None("busy");
            case HoldOutcome.Poor: return QueueStatus.None("coins");
            case HoldOutcome.NoAccount: return QueueStatus.None("bad_request");
        }
        endedWith.Remove(account);
        seated.Remove(account);
        var waiter = new Waiter(account, who.Person.Name, who.Person.Avatar, who.Rating, who.Address);
        double now = clock.Seconds;
        lastSeen[account] = now;
        if (pair.Length == 0) Queue.Add(new Party([waiter], now));
        else if (pair == "new")
        {
            string code;
            do code = TableSocket.NewCode(); while (pairs.ContainsKey(code));
            pairs[code] = (waiter, now);
            pairOf[account] = code;
        }
        else if (TableTerms.NormalCode(pair) is { } code && pairs.Remove(code, out var host))
        {
            pairOf.Remove(host.Host.Account);
            Queue.Add(new Party([host.Host, waiter], now));
        }
        else
        {
            lastSeen.Remove(account);
            await store.ReleaseHoldAsync(hash, CancellationToken.None);
            return QueueStatus.None("no_pair");
        }
        var status = Describe(account);
        return status with { Coins = held.Coins };
    }

    public async Task<QueueStatus> Solo(Queuer who)
    {
        var account = who.Person.Account;
        if (Waits(account)) return Describe(account) with { Error = "busy" };
        holding.Add(account);
        try
        {
            var hash = Convert.FromHexString(account);
            var held = await HoldAsync(hash);
            switch (held.Outcome)
            {
                case HoldOutcome.Busy:
                    if (Describe(account) is { State: "seated" } at) return at with { Error = "busy" };
                    // Seated here longer ago than this queue remembers (or by a queue started afresh): the fee's record still names the table.
                    if (await store.HoldOfAsync(hash, CancellationToken.None) is { Match: { } table } hold && hold.Kind == Kind)
                        return new QueueStatus("seated", "busy", "", 0, [], table, -1, -1);
                    return QueueStatus.None("busy");
                case HoldOutcome.Poor: return QueueStatus.None("coins");
                case HoldOutcome.NoAccount: return QueueStatus.None("bad_request");
            }
            endedWith.Remove(account);
            seated.Remove(account);
            double now = clock.Seconds;
            var waiter = new Waiter(account, who.Person.Name, who.Person.Avatar, who.Rating, who.Address);
            // Seated as a table of one the queue would have filled after its wait: the same opening,
            // the same spending of the fee, the same refund should the table not start.
            var group = new Group([waiter, null, null, null], [new Party([waiter], now)], now);
            await SeatPeopleAsync(group, [(waiter, 0)], now, solo: true);
            return Describe(account) with { Coins = held.Coins };
        }
        finally { holding.Remove(account); }
    }

    Task<HoldResult> TryHoldAsync(byte[] hash) =>
        store.HoldFeeAsync(hash, Kind, Tables.Fee(Kind), clock.UnixMs, clock.UnixMs - (long)(O.StaleMatchMinutes * 60_000), CancellationToken.None);

    /// <summary>Holds the table's fee, giving back first a stray hold of the account that no queue knows of.</summary>
    async Task<HoldResult> HoldAsync(byte[] hash)
    {
        var held = await TryHoldAsync(hash);
        if (held.Outcome == HoldOutcome.Busy && await StrayHoldAsync(hash)) held = await TryHoldAsync(hash);
        return held;
    }

    /// <summary>A queued hold that no queue knows of (its queue's instance was lost): given back,
    /// so the person can queue again. A hold spent on a match stays until that match ends.</summary>
    async Task<bool> StrayHoldAsync(byte[] hash)
    {
        if (await store.HoldOfAsync(hash, CancellationToken.None) is not { } hold) return false;
        if (hold.Match is { } table) return await LostTableAsync(table);
        var account = Convert.ToHexStringLower(hash);
        bool known = hold.Kind == Kind ? Waits(account) : await GrainFactory.GetGrain<IQueueGrain>(hold.Kind).Knows(account);
        if (known) return false;
        log.LogInformation("A queue hold no queue knows of was given back");
        return await store.ReleaseHoldAsync(hash, CancellationToken.None) is not null;
    }

    /// <summary>A fee spent on a table that is no more, record and all (a service that keeps no
    /// records, the game's own, stopped in the middle of the match): nothing can finish that match
    /// or pay for it, so its fees are given back rather than keeping its people out of every
    /// table until the hold goes stale. A table with a record is never lost so: it is taken up.</summary>
    async Task<bool> LostTableAsync(string table)
    {
        TableStage stage;
        try { stage = await GrainFactory.GetGrain<ITableGrain>(table).Stage(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning(e, "Table {Code}: could not learn whether it still runs", TableCodes.ForLog(table));
            return false;
        }
        if (stage != TableStage.Closed) return false;
        log.LogInformation("Table {Code}: gone without its record; the fees spent on it were given back", TableCodes.ForLog(table));
        return await store.RefundMatchAsync(table, CancellationToken.None) > 0;
    }

    public async Task<QueueStatus> Status(string account)
    {
        if (Waits(account)) lastSeen[account] = clock.Seconds;
        var status = Describe(account);
        // A queue started afresh (its instance was lost) still finds the table a fee was spent on.
        if (status.State == "none" && status.Error.Length == 0
            && await store.HoldOfAsync(Convert.FromHexString(account), CancellationToken.None) is { Match: { } table } hold && hold.Kind == Kind)
            return await LostTableAsync(table) ? QueueStatus.None("table") : status with { State = "seated", Table = table };
        return status;
    }

    public async Task<QueueStatus> Cancel(string account)
    {
        var left = new List<string>();
        if (pairOf.Remove(account, out var code))
        {
            pairs.Remove(code);
            left.Add(account);
        }
        else if (Queue.Remove(account) is { } party) left.AddRange(party.Members.Select(m => m.Account));
        if (left.Count == 0) return Describe(account);
        int coins = -1;
        holding.UnionWith(left);
        try
        {
            foreach (var a in left)
            {
                var back = await store.ReleaseHoldAsync(Convert.FromHexString(a), CancellationToken.None);
                lastSeen.Remove(a);
                if (a == account) coins = back ?? -1;
                else endedWith[a] = ("partner_left", clock.Seconds);
            }
        }
        finally { holding.ExceptWith(left); }
        return QueueStatus.None(coins: coins);
    }

    public Task<bool> Knows(string account) => Task.FromResult(Waits(account) || holding.Contains(account));

    bool Waits(string account) => Queue.Contains(account) || pairOf.ContainsKey(account);

    public async Task Pass()
    {
        double now = clock.Seconds;
        foreach (var (account, seen) in lastSeen.ToList())
            if (now - seen > DropSeconds && Waits(account))
            {
                await Cancel(account);
                endedWith[account] = ("gone", now);
            }
        foreach (var (account, s) in seated.ToList())
            if (now - s.At > KeepSeconds) seated.Remove(account);
        foreach (var (account, e) in endedWith.ToList())
            if (now - e.At > KeepSeconds) endedWith.Remove(account);
        foreach (var group in Queue.Pass(now))
            await SeatAsync(group, now);
    }

    async Task SeatAsync(Group group, double now)
    {
        var people = group.Seats.Select((w, seat) => (w, seat)).Where(x => x.w is not null).Select(x => (Waiter: x.w!, x.seat)).ToList();
        foreach (var (w, _) in people) holding.Add(w.Account);
        try { await SeatPeopleAsync(group, people, now, solo: false); }
        finally { foreach (var (w, _) in people) holding.Remove(w.Account); }
    }

    async Task SeatPeopleAsync(Group group, List<(Waiter Waiter, int seat)> people, double now, bool solo)
    {
        string code = "";
        try
        {
            var level = O.Level(Kind);
            var creator = people[0];
            ITableGrain? table = null;
            // A code in use answers false; some 4e13 codes make a second miss rare.
            for (int tries = 0; tries < 8 && table is null; tries++)
            {
                code = TableSocket.NewCode();
                var candidate = GrainFactory.GetGrain<ITableGrain>(code);
                if (await candidate.Open(Person(creator.Waiter), level)) table = candidate;
            }
            if (table is null) throw new InvalidOperationException("no free table code");
            // The table seats each newcomer at its first free seat; moves then put everyone where
            // the queue placed them (the creator may move; the table knows them by account).
            var at = new List<string?> { creator.Waiter.Account, null, null, null };
            foreach (var (w, _) in people.Skip(1))
            {
                var joined = await table.Join(Person(w));
                if (joined.Error is not null) throw new InvalidOperationException("the new table refused a seat: " + joined.Error);
                at[joined.Seat] = w.Account;
            }
            for (int target = 0; target < 4; target++)
            {
                var want = group.Seats[target]?.Account;
                int from = at.IndexOf(want, target);
                if (from == target) continue;
                await table.Move(creator.Waiter.Account, from, target);
                (at[from], at[target]) = (at[target], at[from]);
            }
            var spent = await store.SpendHoldsAsync([.. people.Select(p => Convert.FromHexString(p.Waiter.Account))], code, clock.UnixMs, CancellationToken.None);
            if (spent.Count != people.Count) log.LogWarning("Table {Code}: {Missing} of its people held no fee", TableCodes.ForLog(code), people.Count - spent.Count);
            // Played alone, the table starts once its person has sat down to it, so they see it from the first card.
            if (solo) await table.StartWhenSeated(creator.Waiter.Account, SoloStartSeconds);
            else await table.Start(creator.Waiter.Account);
            foreach (var (w, seat) in people)
            {
                seated[w.Account] = new Seated(code, seat, now);
                lastSeen.Remove(w.Account);
            }
            // A table played alone waited for nobody: it is no measure of the queue.
            if (!solo) MatchmakingMetrics.Seated(Kind, people.Count, group.Seats.Length - people.Count, now - group.Since);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Nobody is charged for a table that did not start: fees spent on it and fees still held go back.
            log.LogError(e, "A queued table could not be started");
            if (code.Length > 0) await store.RefundMatchAsync(code, CancellationToken.None);
            foreach (var (w, _) in people)
            {
                await store.ReleaseHoldAsync(Convert.FromHexString(w.Account), CancellationToken.None);
                lastSeen.Remove(w.Account);
                endedWith[w.Account] = ("table", now);
            }
        }
    }

    static Person Person(Waiter w) => new(w.Account, w.Name, w.Avatar);

    QueueStatus Describe(string account)
    {
        double now = clock.Seconds;
        if (seated.TryGetValue(account, out var s)) return new QueueStatus("seated", "", "", 0, [], s.Table, s.Seat, -1);
        if (pairOf.TryGetValue(account, out var code))
        {
            var host = pairs[code];
            return new QueueStatus("pair", "", code, now - host.Since, [Person(host.Host), null, null, null], "", -1, -1);
        }
        if (Queue.PartyOf(account) is { } party)
        {
            // Before the first pass after queueing, the party alone is what is found.
            var found = Queue.Forming(account)?.Seats ?? [.. party.Members, .. Enumerable.Repeat<Waiter?>(null, 4 - party.Members.Count)];
            return new QueueStatus("waiting", "", "", now - party.Since, [.. found.Select(w => w is null ? null : Person(w))], "", -1, -1);
        }
        return QueueStatus.None(endedWith.TryGetValue(account, out var ended) ? ended.Reason : "");
    }
}
