using System.Diagnostics;
using System.Security.Cryptography;
using Hakem.Protocol;
using Microsoft.Extensions.Options;

namespace Hakem.Service.Live;

/// <summary>
/// A private table as a virtual actor: the lobby, then one match run by <see cref="TableMatch"/>.
/// The actor's one-at-a-time turns are the table's only lock; its timer is the table's clock.
/// What each seat may see is decided here, once per event: a hand's cards go into the messages
/// of that seat alone.
/// </summary>
// A table starts on the instance its creator is connected to: that player's moves take no extra
// hop, and an instance the creator never used can go away without taking the table along.
[Orleans.Placement.PreferLocalPlacement]
internal sealed class TableGrain(IOptions<ServiceOptions> options, ILogger<TableGrain> log, IServiceProvider services) : Grain, ITableGrain
{
    sealed class Seat
    {
        public Person? Person;
        public long Epoch;
        /// <summary>The connection the seat was last given up by as away; it may come back to a
        /// seat nobody has taken since (its instance cut off from the table's for a while).</summary>
        public long AwayEpoch;
        public bool Connected;
        public long LastSeen;
        public long LastEmoji = long.MinValue / 2;
    }

    /// <summary>One event's messages, by seat, as sent; the same text where all may see the same.
    /// The fifth is the spectators': never a hand, and a trick only once it is taken.</summary>
    readonly record struct Entry(long Seq, string?[] PerSeat);

    const int LogLength = 512;
    /// <summary>The newest message no longer kept: a poll after one before it gets the whole state.</summary>
    long dropped;
    /// <summary>How far each reader has read: a seat's connection by seat, a spectator by account.
    /// A message every live reader has is dropped at once, so a table holds only what some
    /// connection has yet to read (and at most <see cref="LogLength"/>), not the whole last stretch of its match.</summary>
    readonly long[] readTo = new long[4];
    readonly Dictionary<string, long> watcherReadTo = [];
    readonly TableOptions settings = options.Value.Tables;
    readonly int turnTime = options.Value.TurnTime;
    readonly Seat[] seats = [new(), new(), new(), new()];
    readonly Queue<Entry> entries = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    TableStage stage;
    string creator = "";
    int creatorSide;
    string level = TableLevels.Classic;
    long seq;
    long epochs;
    TableMatch? match;
    IGrainTimer? stepTimer;
    IGrainTimer? watchTimer;
    TaskCompletionSource news = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>When the table last said anything: a table nobody is at is dropped once it has been quiet a while.</summary>
    long lastNewsMs;
    /// <summary>Accounts the creator took off the table: they are told so and not seated again.</summary>
    readonly HashSet<string> removed = [];

    // The record: where the service keeps it (none in a runtime without the service's store), the
    // moves so far and how many of them are written. A table taken up from its record knows its
    // seats but not their connections: each seat's first poll names the connection it keeps.
    readonly TableRecords? records = services.GetService<TableRecords>();
    readonly Ratings.MatchResults? results = services.GetService<Ratings.MatchResults>();
    readonly List<TableMove> moves = [];
    TableHead? head;
    bool headWritten;
    /// <summary>The lobby changed since its head was last written.</summary>
    bool lobbyDirty;
    int written;
    bool endWritten;
    bool restored;
    bool resultRecorded;
    /// <summary>This activation's name in the record: the one activation whose writes it takes.</summary>
    readonly string writer = Guid.NewGuid().ToString("N");
    /// <summary>Another activation took the record (this one was cut off from the cluster, and
    /// declared dead while it ran on): nothing more is written from here, and the table goes.</summary>
    bool superseded;

    string Code => this.GetPrimaryKeyString();
    bool Ended => stage == TableStage.Ended;
    double Now => clock.Elapsed.TotalSeconds * settings.TimeScale;
    long RealMs => clock.ElapsedMilliseconds;

    public async Task<bool> Open(Person creatorPerson, string requestedLevel)
    {
        if (stage != TableStage.Closed) return false;
        stage = TableStage.Lobby;
        creator = creatorPerson.Account;
        level = requestedLevel;
        seats[0].Person = creatorPerson;
        WatchSeats();
        Publish(Lobby());
        await SaveAsync();
        return true;
    }

    /// <summary>Where the spectators' messages are kept beside the seats'.</summary>
    const int Spectators = 4;
    const int MaxWatchers = 16;
    bool watchable;
    readonly Dictionary<string, long> watchers = [];

    public Task AllowWatch(string account, bool allow)
    {
        if (account != creator || stage == TableStage.Closed) return Task.CompletedTask;
        watchable = allow;
        lobbyDirty = stage == TableStage.Lobby;
        return SaveAsync();
    }

    public Task<Attached> Watch(Person who)
    {
        if (stage == TableStage.Closed)
        {
            DeactivateOnIdle();
            return Task.FromResult(new Attached(-1, 0, TableErrors.NoTable));
        }
        // A person of the table is given their seat, never a view beside it.
        if (SeatOf(who.Account) >= 0) return Join(who);
        if (!watchable) return Task.FromResult(new Attached(-1, 0, TableErrors.NotWatchable));
        if (!watchers.ContainsKey(who.Account) && watchers.Count >= MaxWatchers) return Task.FromResult(new Attached(-1, 0, TableErrors.Full));
        long epoch = ++epochs;
        watchers[who.Account] = epoch;
        return Task.FromResult(new Attached(-1, epoch, null));
    }

    /// <summary>The slot of the messages a connection reads: its seat, <see cref="Spectators"/>, or -1 when it no longer speaks for either.</summary>
    int SlotOf(string account, long epoch)
    {
        int seat = SeatOf(account);
        if (seat >= 0) return seats[seat].Epoch == epoch ? seat : -1;
        return watchers.TryGetValue(account, out var e) && e == epoch ? Spectators : -1;
    }

    public override async Task OnActivateAsync(CancellationToken ct)
    {
        if (records is null) return;
        TableRecord? record;
        try
        {
            record = await records.LoadAsync(Code, ct);
            // A table with a record is this activation's from here on, and read again after it is
            // taken: what the one before wrote meanwhile is in it, what it writes later is refused.
            if (record is not null) record = await records.TakeAsync(Code, writer, ct) ? await records.LoadAsync(Code, ct) : null;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // No record to read is a table that cannot be taken up: it fails this call, and the next one tries again.
            log.LogError(e, "Table {Code}: its record could not be read", TableCodes.ForLog(Code));
            throw;
        }
        if (record is not null) Restore(record);
    }

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken ct)
    {
        // Handing the table over (a graceful stop, a lost directory partition): the record is complete before it goes.
        if (stage == TableStage.Playing || stage == TableStage.Ended) await SaveAsync();
    }

    public Task Wake()
    {
        if (stage == TableStage.Closed) DeactivateOnIdle();
        return SaveAsync();
    }

    public async Task<Attached> Join(Person who)
    {
        var joined = JoinSeat(who);
        await SaveAsync();
        return joined;
    }

    Attached JoinSeat(Person who)
    {
        if (stage == TableStage.Closed)
        {
            // A code that names no table: leave no activation behind for it.
            DeactivateOnIdle();
            return new Attached(-1, 0, TableErrors.NoTable);
        }
        int seat = SeatOf(who.Account);
        if (removed.Contains(who.Account)) return new Attached(-1, 0, TableErrors.Removed);
        if (seat < 0)
        {
            if (stage != TableStage.Lobby) return new Attached(-1, 0, TableErrors.Started);
            // A table set for its creator alone: its code lets nobody else in.
            if (startsWhenSeated > 0) return new Attached(-1, 0, TableErrors.Full);
            seat = Array.FindIndex(seats, s => s.Person is null);
            if (seat < 0) return new Attached(-1, 0, TableErrors.Full);
            seats[seat].Person = who;
        }
        var s = seats[seat];
        s.Epoch = ++epochs;
        s.LastSeen = RealMs;
        bool wasAway = !s.Connected;
        s.Connected = true;
        if (stage == TableStage.Lobby) Publish(Lobby());
        else if (wasAway) Publish(Everyone(new AwayMessage(seat, false)));
        if (stage == TableStage.Lobby && settings.AutoStart > 0 && seats.Count(x => x.Person is not null) >= settings.AutoStart) Begin();
        else if (stage == TableStage.Lobby && startsWhenSeated > 0 && who.Account == creator) StartIn(SeatedStartSeconds);
        return new Attached(seat, s.Epoch, null);
    }

    public async Task<Batch> Poll(string account, long epoch, long after, int waitMs)
    {
        int seat = SeatOf(account);
        if (seat >= 0 && restored && seats[seat].Epoch == 0 && epoch != 0) Adopt(seat, epoch);
        else if (seat >= 0 && seats[seat] is { Connected: false } away && epoch != 0 && away.AwayEpoch == epoch) Adopt(seat, epoch);
        int slot = SlotOf(account, epoch);
        if (slot < 0) return Gone(account);
        if (slot < Spectators) seats[slot].LastSeen = RealMs;
        // A poll from before the table was taken up asks after numbers this activation never gave.
        if (after <= 0 || after > seq || after < dropped)
        {
            ReadTo(slot, account, seq);
            var whole = new List<string> { TableWire.Encode(slot == Spectators ? Watching() with { Seq = seq } : Snapshot(slot) with { Seq = seq }) };
            // With the table's state, its proof of a fair deal and, back after the end, what the end settled.
            if (Fair() is { } fair) whole.Add(TableWire.Encode(fair with { Seq = seq }));
            if (slot < Spectators && prizes[slot] is { } prize) whole.Add(TableWire.Encode(prize with { Seq = seq }));
            return new Batch(seq, [.. whole], false);
        }
        ReadTo(slot, account, after);
        var until = RealMs + Math.Clamp(waitMs, 0, (int)(settings.PollSeconds * 1000));
        while (true)
        {
            slot = SlotOf(account, epoch);
            if (slot < 0) return Gone(account);
            if (slot < Spectators) seats[slot].LastSeen = RealMs;
            var found = new List<string>();
            foreach (var e in entries)
                if (e.Seq > after && e.PerSeat[slot] is { } m) found.Add(m);
            if (found.Count > 0) return new Batch(seq, [.. found], false);
            long left = until - RealMs;
            if (left <= 0) return new Batch(seq, [], false);
            // A wait that ends with news takes its timer with it; a delay left running would hold
            // one timer a seat for every message of the poll's whole length.
            await news.Task.WaitAsync(TimeSpan.FromMilliseconds(left))
                .ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing | ConfigureAwaitOptions.ContinueOnCapturedContext);
        }
    }

    void ReadTo(int slot, string account, long after)
    {
        if (slot < Spectators) readTo[slot] = after;
        else watcherReadTo[account] = after;
        long upTo = long.MaxValue;
        for (int i = 0; i < 4; i++)
            if (seats[i].Connected && readTo[i] > 0) upTo = Math.Min(upTo, readTo[i]);
        foreach (var (watcher, read) in watcherReadTo)
            if (watchers.ContainsKey(watcher)) upTo = Math.Min(upTo, read);
        while (entries.Count > 0 && entries.Peek().Seq <= upTo) dropped = entries.Dequeue().Seq;
    }

    /// <summary>The end of a connection that no longer speaks for a seat, with its reason: the
    /// creator took the seat away, or the connection was replaced (by another of the account's,
    /// or by none when the seat was given up as away).</summary>
    Batch Gone(string account) => new(seq, [TableWire.Encode(new ErrorMessage(removed.Contains(account) ? TableErrors.Removed : TableErrors.Replaced))], true);

    public Task Remove(string account, int target)
    {
        int seat = SeatOf(account);
        if (seat < 0) return Task.CompletedTask;
        if (stage != TableStage.Lobby || account != creator || target is < 0 or > 3 || target == seat || seats[target].Person is not { } person)
        {
            Refuse(seat, MessageKinds.Remove, Refusal.NotYourTurn);
            return Task.CompletedTask;
        }
        removed.Add(person.Account);
        var s = seats[target];
        s.Person = null;
        s.Connected = false;
        s.Epoch = ++epochs;
        Publish(Lobby());
        return Task.CompletedTask;
    }

    public Task<TableStage> Stage()
    {
        // A code that names no table: leave no activation behind for it.
        if (stage == TableStage.Closed) DeactivateOnIdle();
        return Task.FromResult(stage);
    }

    public Task Leave(string account, long epoch)
    {
        int seat = SeatOf(account);
        if (seat >= 0 && seats[seat].Epoch == epoch) GoAway(seat);
        else if (seat < 0 && watchers.TryGetValue(account, out var e) && e == epoch)
        {
            watchers.Remove(account);
            watcherReadTo.Remove(account);
        }
        return SaveAsync();
    }

    public Task Move(string account, int from, int to)
    {
        int seat = SeatOf(account);
        if (seat < 0) return Task.CompletedTask;
        if (stage != TableStage.Lobby || account != creator || from is < 0 or > 3 || to is < 0 or > 3 || from == to)
        {
            Refuse(seat, MessageKinds.Move, Refusal.NotYourTurn);
            return Task.CompletedTask;
        }
        (seats[from], seats[to]) = (seats[to], seats[from]);
        Publish(Lobby());
        return SaveAsync();
    }

    public Task Start(string account)
    {
        int seat = SeatOf(account);
        if (seat < 0) return Task.CompletedTask;
        if (stage != TableStage.Lobby || account != creator) Refuse(seat, MessageKinds.Start, Refusal.NotYourTurn);
        else Begin();
        return SaveAsync();
    }

    /// <summary>The lobby waits for its creator to start it (<see cref="StartWhenSeated"/>): the
    /// seconds it waits at most, 0 when it does not.</summary>
    double startsWhenSeated;
    IGrainTimer? startTimer;
    /// <summary>How long after its creator sits down such a table starts: time for their first
    /// poll to take the lobby, so that the match's every message comes after it.</summary>
    const double SeatedStartSeconds = 0.5;

    public Task StartWhenSeated(string account, double withinSeconds)
    {
        int seat = SeatOf(account);
        if (seat < 0 || stage != TableStage.Lobby || account != creator) return Task.CompletedTask;
        startsWhenSeated = Math.Max(SeatedStartSeconds, withinSeconds);
        lobbyDirty = true;
        StartIn(seats[seat].Connected ? SeatedStartSeconds : startsWhenSeated);
        return SaveAsync();
    }

    void StartIn(double seconds)
    {
        startTimer?.Dispose();
        startTimer = this.RegisterGrainTimer(StartNow, new GrainTimerCreationOptions(TimeSpan.FromSeconds(seconds), Timeout.InfiniteTimeSpan) { KeepAlive = true });
    }

    Task StartNow(CancellationToken ct)
    {
        startTimer?.Dispose();
        startTimer = null;
        if (stage != TableStage.Lobby) return Task.CompletedTask;
        Begin();
        return SaveAsync();
    }

    public Task Card(string account, string code)
    {
        int seat = SeatOf(account);
        if (seat < 0) return Task.CompletedTask;
        var refusal = match is null ? Refusal.NotYourTurn : match.Play(seat, code, Now);
        if (refusal is { } r) Refuse(seat, MessageKinds.Card, r);
        Reschedule();
        return SaveAsync();
    }

    public Task Trump(string account, string suit)
    {
        int seat = SeatOf(account);
        if (seat < 0) return Task.CompletedTask;
        int s = TableTerms.SuitOfLetter(suit);
        var refusal = match is null || s < 0 ? Refusal.NotYourTurn : match.ChooseTrump(seat, s, Now);
        if (refusal is { } r) Refuse(seat, MessageKinds.Trump, r);
        Reschedule();
        return SaveAsync();
    }

    public Task Emoji(string account, int index)
    {
        int seat = SeatOf(account);
        if (seat < 0 || index is < 0 or > 9) return Task.CompletedTask;
        var s = seats[seat];
        // Real time: a faster table clock must not let chat flood the seats.
        if (RealMs - s.LastEmoji < settings.EmojiCooldownSeconds * 1000) return Task.CompletedTask;
        s.LastEmoji = RealMs;
        Publish(Public(new EmojiMessage(seat, index)));
        return Task.CompletedTask;
    }

    // ------------------------------------------------------------------ running the match

    int SeatOf(string account) => Array.FindIndex(seats, s => s.Person?.Account == account);

    /// <summary>The computer player of the level the creator picked, as the solo table and the
    /// replay build it: the rule player, or the strong player seeded from the match's search seed.
    /// The strong player's solver table is kept small, since every table of the instance holds one
    /// (these matches are decided by the table, never replayed).</summary>
    static Hakem.Rules.ISeatPlayer Computer(string level, byte[] seed) =>
        level == TableLevels.Strong ? MatchReplay.Strong(seed, Hakem.Ai.ComputerLevel.Strong, tableBits: 16) : MatchReplay.Computer(0)!;

    bool PersonPlays(int seat) => seats[seat] is { Person: not null, Connected: true };

    void Begin()
    {
        startTimer?.Dispose();
        startTimer = null;
        startsWhenSeated = 0;
        stage = TableStage.Playing;
        creatorSide = SeatOf(creator) % 2;
        var seed = RandomNumberGenerator.GetBytes(Hakem.Cards.DealStream.SeedBytes);
        head = new TableHead(Convert.ToHexStringLower(seed), level, creator, creatorSide, [.. seats.Select(x => x.Person)], watchable);
        match = new TableMatch(seed, turnTime, Computer(level, seed), PersonPlays, OnEvent);
        Publish(Lobby());
        // Before the first card: the deals are fixed from here on, and anyone can check it once the seed is out.
        Publish(Everyone(Fair()!));
        match.Begin(Now);
        log.LogInformation("Table {Code} started", TableCodes.ForLog(Code));
        StepMatch();
        Reschedule();
    }

    /// <summary>The table as its record left it: the same seats and deals, every recorded move
    /// made again, the clock going on from there; every seat away until its person is back.</summary>
    void Restore(TableRecord record)
    {
        var h = record.Head;
        if (h.Seed.Length == 0)
        {
            RestoreLobby(h);
            return;
        }
        TakeUp(h);
        head = h;
        headWritten = true;
        creatorSide = h.CreatorSide;
        // Above every message number the lost activation gave, so every seat's next poll gets the whole state.
        seq = (record.Moves.Count > 0 ? record.Moves[^1].Seq : 0) + 100_000;
        dropped = seq;
        stage = TableStage.Playing;
        var seed = Convert.FromHexString(h.Seed);
        match = new TableMatch(seed, turnTime, Computer(level, seed), PersonPlays, OnEvent);
        moves.AddRange(record.Moves);
        written = moves.Count;
        resultRecorded = false;
        StepMatch();
        int taken = match.Restore(record.Moves, Now);
        if (taken < record.Moves.Count)
        {
            log.LogError("Table {Code}: move {Move} of its record was refused; it goes on from the move before", TableCodes.ForLog(Code), taken);
            moves.RemoveRange(taken, moves.Count - taken);
        }
        log.LogInformation("Table {Code} taken up from its record at move {Moves}", TableCodes.ForLog(Code), taken);
        Reschedule();
    }

    /// <summary>A lobby as its record left it: the same people on the same seats, each away until back.</summary>
    void RestoreLobby(TableHead h)
    {
        TakeUp(h);
        stage = TableStage.Lobby;
        seq = 100_000;
        dropped = seq;
        Publish(Lobby());
        lobbyDirty = false;
        // Its creator's fee is spent: the table starts as it would have, its creator there or not.
        if (h.StartsWhenSeated > 0)
        {
            startsWhenSeated = h.StartsWhenSeated;
            StartIn(startsWhenSeated);
        }
        log.LogInformation("Table {Code} taken up from its record in the lobby", TableCodes.ForLog(Code));
    }

    /// <summary>What a lobby's record and a match's give alike: the creator, the level, the people
    /// on their seats (each away until back), and the seats watched again.</summary>
    void TakeUp(TableHead h)
    {
        restored = true;
        creator = h.Creator;
        level = h.Level;
        watchable = h.Watchable;
        for (int i = 0; i < 4; i++) seats[i].Person = h.Seats.ElementAtOrDefault(i);
        // Above every epoch the lost activation gave, so no old connection is taken for a new one.
        epochs = TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds() * 1000;
        WatchSeats();
    }

    /// <summary>Every second: seats silent too long go away, and a table nobody is at is dropped.</summary>
    void WatchSeats() => watchTimer = this.RegisterGrainTimer(Watch, new GrainTimerCreationOptions(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1)) { KeepAlive = true });

    /// <summary>The match's own clock, set by <see cref="Reschedule"/> to its next step.</summary>
    void StepMatch() => stepTimer = this.RegisterGrainTimer(Step, new GrainTimerCreationOptions(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan) { KeepAlive = true });

    /// <summary>A seat of a table taken up from its record keeps the connection that polls first.</summary>
    void Adopt(int seat, long epoch)
    {
        var s = seats[seat];
        s.Epoch = epoch;
        s.LastSeen = RealMs;
        if (!s.Connected)
        {
            s.Connected = true;
            Publish(Everyone(new AwayMessage(seat, false)));
        }
    }

    async Task Step(CancellationToken ct)
    {
        match?.Advance(Now);
        Reschedule();
        await SaveAsync();
    }

    /// <summary>Writes what the record lacks: the head once the match starts, then the new moves,
    /// then the result once the match is over. A write that fails is tried again at the next
    /// save; the match does not wait on the store.</summary>
    async Task SaveAsync()
    {
        if (superseded) return;
        if (records is not null && stage == TableStage.Lobby && lobbyDirty)
        {
            try
            {
                // A lobby's head has no seed yet: it is written again as people come and go, so the lobby too outlives its instance.
                lobbyDirty = false;
                if (!await records.SaveHeadAsync(Code, new TableHead("", level, creator, 0, [.. seats.Select(x => x.Person)], watchable, startsWhenSeated),
                    TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds(), CancellationToken.None, writer))
                {
                    Superseded();
                    return;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                lobbyDirty = true;
                log.LogWarning(e, "Table {Code}: its lobby could not be written", TableCodes.ForLog(Code));
            }
        }
        if (records is not null && head is not null)
        {
            try
            {
                long now = TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds();
                if (!headWritten)
                {
                    if (!await records.SaveHeadAsync(Code, head, now, CancellationToken.None, writer))
                    {
                        Superseded();
                        return;
                    }
                    headWritten = true;
                }
                if (written < moves.Count || (Ended && !endWritten))
                {
                    var batch = moves.GetRange(written, moves.Count - written);
                    bool end = Ended;
                    if (!await records.AppendAsync(Code, written, batch, end, now, CancellationToken.None, writer))
                    {
                        Superseded();
                        return;
                    }
                    written += batch.Count;
                    endWritten = end;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.LogWarning(e, "Table {Code}: its record could not be written", TableCodes.ForLog(Code));
            }
        }
        if (Ended && !resultRecorded) await RecordResultAsync();
    }

    /// <summary>The table went on elsewhere from its record: this activation stops its clocks and
    /// goes, and its seats' next polls find the table where the record is written.</summary>
    void Superseded()
    {
        superseded = true;
        stepTimer?.Dispose();
        watchTimer?.Dispose();
        log.LogWarning("Table {Code}: taken up by another activation; this one stops at move {Moves}", TableCodes.ForLog(Code), written);
        DeactivateOnIdle();
    }

    /// <summary>The match's result, decided here: prizes, ratings and the end of the queue's
    /// holds, once per match whichever instance records it (the match id is the table's code and
    /// seed). A person whose seat the computer played at the end forfeits the prize.</summary>
    async Task RecordResultAsync()
    {
        if (results is null || head is null || match is null)
        {
            resultRecorded = true;
            return;
        }
        var accounts = seats.Select(x => x.Person?.Account).ToArray();
        var forfeited = seats.Select(x => x.Person is not null && !x.Connected).ToArray();
        Ratings.MatchRecorded? recorded;
        try
        {
            recorded = await results.RecordRatedMatch($"{Code}:{head.Seed}", Code, accounts, level, match.Points02, match.Points13, null, forfeited, CancellationToken.None);
            resultRecorded = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Tried again at the next save or by the instance that takes the table up.
            log.LogWarning(e, "Table {Code}: its result could not be recorded", TableCodes.ForLog(Code));
            return;
        }
        // Recorded before (by an instance this table was taken from): what it settled was told there.
        if (recorded is not null) await TellPrizesAsync(recorded);
    }

    /// <summary>The match's commitment, and its seed once it is over; null before it starts.</summary>
    FairMessage? Fair()
    {
        if (head is not { Seed.Length: > 0 } h) return null;
        var seed = Convert.FromHexString(h.Seed);
        return new FairMessage(Hakem.Cards.DealStream.Commitment(seed), Ended ? h.Seed : null);
    }

    /// <summary>What the end settled for each person whose fee was spent here, kept for a seat
    /// that comes back after the end.</summary>
    readonly PrizeMessage?[] prizes = new PrizeMessage?[4];

    async Task TellPrizesAsync(Ratings.MatchRecorded recorded)
    {
        if (services.GetService<Store.IGameStore>() is not { } store) return;
        var per = new ServerMessage?[4];
        for (int i = 0; i < 4; i++)
        {
            if (recorded.Held[i] is not int kind || seats[i].Person is not { } p) continue;
            try
            {
                if (await store.FindAsync(Convert.FromHexString(p.Account), CancellationToken.None) is not { } now) continue;
                var (coins, score) = recorded.Paid[i] ? Tables.Prize(kind) : (0, 0);
                per[i] = prizes[i] = new PrizeMessage(recorded.Paid[i], coins, score, now.Coins, now.Score);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The prize is in the store whatever this says; the game then reads the balance at its next sign-in.
                log.LogWarning(e, "Table {Code}: a balance after its prize could not be read", TableCodes.ForLog(Code));
            }
        }
        if (per.Any(m => m is not null)) Publish(per);
    }


    void Reschedule()
    {
        if (match is null || stepTimer is null) return;
        if (double.IsPositiveInfinity(match.DueAt)) { stepTimer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan); return; }
        var wait = Math.Max(0, (match.DueAt - Now) / settings.TimeScale);
        stepTimer.Change(TimeSpan.FromSeconds(wait), Timeout.InfiniteTimeSpan);
    }

    Task Watch(CancellationToken ct)
    {
        long now = RealMs;
        for (int i = 0; i < 4; i++)
            if (seats[i] is { Person: not null, Connected: true } s && now - s.LastSeen > settings.AwaySeconds * 1000)
                GoAway(i);
        if (stage is TableStage.Lobby or TableStage.Ended && seats.All(s => !s.Connected) && now - lastNewsMs > settings.KeepSeconds * 1000)
        {
            watchTimer?.Dispose();
            stepTimer?.Dispose();
            DeactivateOnIdle();
            // A dropped table is forgotten, its record with it, once its result is in the store.
            if (records is not null && (stage == TableStage.Lobby || resultRecorded)) return records.DropAsync(Code, CancellationToken.None);
        }
        return (Ended && !resultRecorded) || lobbyDirty ? SaveAsync() : Task.CompletedTask;
    }

    void GoAway(int seat)
    {
        var s = seats[seat];
        if (!s.Connected) return;
        s.Connected = false;
        s.AwayEpoch = s.Epoch;
        s.Epoch = ++epochs;
        if (stage == TableStage.Lobby)
        {
            // Nobody is waiting on a seat in a lobby: it is given up, except the creator's.
            if (s.Person?.Account != creator) s.Person = null;
            Publish(Lobby());
        }
        else Publish(Everyone(new AwayMessage(seat, true)));
    }

    void OnEvent(MatchEvent e)
    {
        switch (e)
        {
            case KingFound k:
                Publish(Everyone(new KingMessage(k.Shown, k.King)));
                break;
            case Dealt d:
            {
                int[] counts = [.. Enumerable.Range(0, 4).Select(x => match!.CountOf(x))];
                var per = new ServerMessage?[4];
                for (int s = 0; s < 4; s++) per[s] = new DealMessage(d.Stage, d.Hands[s], counts);
                Publish(per);
                break;
            }
            case TrumpAsked t:
                Publish(Public(new TrumpWaitMessage(t.King, Millis(t.Seconds))));
                break;
            case TrumpChosen t:
                moves.Add(new TableMove('t', t.King, t.Suit.ToString(System.Globalization.CultureInfo.InvariantCulture), seq));
                Publish(Everyone(new TrumpMessage(TableTerms.SuitLetter(t.Suit), t.Auto)));
                break;
            case TurnGiven t:
                Publish(Public(new TurnMessage(t.Seat, Millis(t.Seconds), t.Person)));
                break;
            case CardPlayed c:
                moves.Add(new TableMove(c.Auto ? 'a' : 'c', c.Seat, c.Card, seq));
                Publish(Public(new CardMessage(c.Seat, c.Card, c.Auto)));
                break;
            case TrickTaken t:
                Publish(Public(new TrickMessage(t.Winner, [t.Hands02, t.Hands13])));
                if (match!.LastTrick is { } done)
                    Publish(new ServerMessage?[5] { null, null, null, null, new WatchedMessage(done, t.Winner, [t.Hands02, t.Hands13]) });
                break;
            case GameScored g:
                Publish(Everyone(new GameMessage([g.Points02, g.Points13], g.NextKing, g.MatchOver)));
                if (g.MatchOver)
                {
                    stage = TableStage.Ended;
                    Publish(Everyone(new EndMessage([g.Points02, g.Points13], Final(g.Points02, g.Points13))));
                    Publish(Everyone(Fair()!));
                    log.LogInformation("Table {Code} ended {Final}", TableCodes.ForLog(Code), Final(g.Points02, g.Points13));
                }
                break;
            case NextGame n:
                Publish(Everyone(new NextGameMessage(n.King)));
                break;
        }
    }

    /// <summary>Table seconds as the seats' milliseconds: a faster table clock runs their countdowns faster.</summary>
    long Millis(double seconds) => (long)(seconds * 1000 / settings.TimeScale);

    /// <summary>The creator's side first, so every seat prints the same line.</summary>
    string Final(int p02, int p13) => creatorSide == 0 ? $"{p02}-{p13}" : $"{p13}-{p02}";

    void Refuse(int seat, string action, Refusal refusal)
    {
        var per = new ServerMessage?[4];
        per[seat] = RefusedMessage.Of(action, refusal);
        Publish(per);
    }

    static ServerMessage?[] Public(ServerMessage m) => [m, m, m, m];
    /// <summary>What the seats and the spectators all see alike: no card of a hand, nothing of a trick under way.</summary>
    static ServerMessage?[] Everyone(ServerMessage m) => [m, m, m, m, m];

    void Publish(ServerMessage?[] perSeat)
    {
        seq++;
        if (stage == TableStage.Lobby) lobbyDirty = true;
        var texts = new string?[Spectators + 1];
        for (int i = 0; i < perSeat.Length; i++)
        {
            if (perSeat[i] is not { } m) continue;
            // A message all seats share is written once and stays one string.
            int same = Array.FindIndex(perSeat, 0, i, x => ReferenceEquals(x, m));
            texts[i] = same >= 0 ? texts[same] : TableWire.Encode(m with { Seq = seq });
        }
        entries.Enqueue(new Entry(seq, texts));
        while (entries.Count > LogLength) dropped = entries.Dequeue().Seq;
        lastNewsMs = RealMs;
        var done = news;
        news = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        done.TrySetResult();
    }

    /// <summary>The seats, for each seat with its own marked: a move changes who sits where.</summary>
    ServerMessage?[] Lobby()
    {
        var per = new ServerMessage?[Spectators + 1];
        for (int i = 0; i < 4; i++) per[i] = new LobbyMessage(SeatsFor(i), stage);
        per[Spectators] = new LobbyMessage(SeatsFor(-1), stage);
        return per;
    }

    SeatEntry[] SeatsFor(int you)
    {
        var list = new SeatEntry[4];
        for (int i = 0; i < 4; i++)
        {
            var s = seats[i];
            list[i] = new SeatEntry(i, s.Person is not null, s.Person?.Name ?? TableTerms.ComputerName, s.Person?.Avatar ?? 0,
                s.Person is not null && !s.Connected, s.Person?.Account == creator, i == you);
        }
        return list;
    }

    /// <summary>All a spectator may see now: the seats, the trump, the points, the deal's taken tricks.</summary>
    WatchingMessage Watching()
    {
        var w = new WatchingMessage(Code, stage, SeatsFor(-1));
        if (match is not { } m) return w;
        return w with
        {
            Trump = TableTerms.SuitLetter(m.Trump),
            Points = [m.Points02, m.Points13],
            Tricks = [.. m.DoneTricks()],
            Final = stage == TableStage.Ended ? Final(m.Points02, m.Points13) : null,
            King = m.King,
        };
    }

    /// <summary>All that <paramref name="seat"/> may see now, for a connection that starts or falls behind.</summary>
    StateMessage Snapshot(int seat)
    {
        var state = new StateMessage(Code, stage, level, seat, SeatsFor(seat));
        if (match is not { } m) return state;
        double left = Math.Max(0, m.CountdownStart + m.CountdownLength - Now);
        return state with
        {
            Phase = m.Phase,
            Game = m.Deals,
            Deals = m.Deals,
            King = m.King,
            Trump = TableTerms.SuitLetter(m.Trump),
            Turn = m.WhoseTurn,
            Ms = m.CountdownLength > 0 ? Millis(left) : 0,
            Hand = [.. m.HandOf(seat)],
            Counts = [.. Enumerable.Range(0, 4).Select(m.CountOf)],
            Trick = [.. m.Trick().Select(t => new TrickEntry(t.Seat, t.Card))],
            Gone = [.. m.Gone],
            Shown = [.. m.KingSearch],
            Hands = [m.Hands02, m.Hands13],
            Points = [m.Points02, m.Points13],
            Final = stage == TableStage.Ended ? Final(m.Points02, m.Points13) : null,
        };
    }
}
