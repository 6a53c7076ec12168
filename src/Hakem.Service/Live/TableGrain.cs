/*
 * Keeps one private table for up to four people and turns everything that happens there into
 * numbered JSON messages per seat. Open and Join fill the seats, and Begin creates the match. From
 * then on Card, Trump and the step timer drive the match, whose events come back synchronously
 * through OnEvent. Changes that seats should see go through Publish, which numbers the entry, logs
 * it and wakes the waiting Poll calls that carry it to clients. Two times run side by side: scaled
 * table seconds for the match, and real milliseconds for presence, polling and chat. Everything
 * lives in memory, so a deactivated table is gone.
 */
using System.Diagnostics;
using System.Security.Cryptography;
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
internal sealed class TableGrain(IOptions<ServiceOptions> options, ILogger<TableGrain> log) : Grain, ITableGrain
{
    /// <summary>
    /// Moves only forward: Open leads to Lobby, Begin to Playing, and the last scored game to
    /// Ended. Closed is the zero value, so a fresh activation is closed until Open runs.
    /// </summary>
    enum Stage { Closed, Lobby, Playing, Ended }

    /// <summary>
    /// Move swaps whole Seat objects, so connection, epoch and emoji cooldown travel with the
    /// person.
    /// </summary>
    sealed class Seat
    {
        public Person? Person;
        public long Epoch;
        public bool Connected;
        public long LastSeen;
        /// <summary>
        /// Halved so that RealMs minus this value cannot overflow. With long.MinValue itself the
        /// difference would wrap to a negative number and the first emoji would be dropped as too
        /// early.
        /// </summary>
        public long LastEmoji = long.MinValue / 2;
    }

    /// <summary>One event's messages, by seat; the same text where all may see the same.</summary>
    readonly record struct Entry(long Seq, string?[] PerSeat);

    /// <summary>
    /// Counted in events, not in messages per seat. A connection that needs an event already pushed
    /// out gets a snapshot instead.
    /// </summary>
    const int LogLength = 512;
    readonly TableOptions settings = options.Value.Tables;
    readonly int turnTime = options.Value.TurnTime;
    readonly Seat[] seats = [new(), new(), new(), new()];
    readonly Queue<Entry> entries = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    Stage stage;
    string creator = "";
    int creatorSide;
    string level = "classic";
    /// <summary>
    /// Number of the newest entry, 0 before the first Publish. Poll hands it back as the position
    /// to continue from.
    /// </summary>
    long seq;
    /// <summary>
    /// One counter for the whole table, raised by both Join and GoAway, so an epoch is not given
    /// out twice.
    /// </summary>
    long epochs;
    /// <summary>
    /// Null until Begin, and kept after the end so that snapshots can still show the result.
    /// </summary>
    TableMatch? match;
    IGrainTimer? stepTimer;
    IGrainTimer? watchTimer;
    /// <summary>
    /// Completed and replaced by each Publish. Continuations run asynchronously so that a waiting
    /// Poll does not resume in the middle of Publish.
    /// </summary>
    TaskCompletionSource news = new(TaskCreationOptions.RunContinuationsAsynchronously);

    string Code => this.GetPrimaryKeyString();
    /// <summary>
    /// Table time in seconds, the only time the match is given. With TimeScale 10, two real seconds
    /// are 20 table seconds.
    /// </summary>
    double Now => clock.Elapsed.TotalSeconds * settings.TimeScale;
    long RealMs => clock.ElapsedMilliseconds;

    /// <summary>
    /// The creator gets seat 0 but is not connected yet and still has to Join. Until then the seat
    /// shows as away, and the time Watch allows an abandoned lobby is already running from the
    /// Publish here.
    /// </summary>
    public Task<bool> Open(Person creatorPerson, string requestedLevel)
    {
        if (stage != Stage.Closed) return Task.FromResult(false);
        stage = Stage.Lobby;
        creator = creatorPerson.Account;
        level = requestedLevel;
        seats[0].Person = creatorPerson;
        // KeepAlive makes the ticks count as activity, so the runtime does not collect a quiet
        // table as idle; Watch decides when it goes.
        watchTimer = this.RegisterGrainTimer(Watch, new GrainTimerCreationOptions(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1)) { KeepAlive = true });
        Publish(Lobby());
        return Task.FromResult(true);
    }

    public Task<Attached> Join(Person who)
    {
        if (stage == Stage.Closed)
        {
            // A code that names no table: leave no activation behind for it.
            DeactivateOnIdle();
            return Task.FromResult(new Attached(-1, 0, "no_table"));
        }
        // An account that is already seated gets its seat back at any stage, with the name and
        // avatar it first sat down with. Only a new account needs the lobby and an empty seat.
        int seat = SeatOf(who.Account);
        if (seat < 0)
        {
            if (stage != Stage.Lobby) return Task.FromResult(new Attached(-1, 0, "started"));
            seat = Array.FindIndex(seats, s => s.Person is null);
            if (seat < 0) return Task.FromResult(new Attached(-1, 0, "full"));
            seats[seat].Person = who;
        }
        var s = seats[seat];
        // From here on a Poll or Leave that carries the earlier epoch no longer counts for this
        // seat.
        s.Epoch = ++epochs;
        s.LastSeen = RealMs;
        bool wasAway = !s.Connected;
        s.Connected = true;
        if (stage == Stage.Lobby) Publish(Lobby());
        else if (wasAway) Publish(Public(Away(seat, false)));
        // Counts seated people, connected or not. With AutoStart 2 the first guest's Join starts
        // the match; 0 turns this off.
        if (stage == Stage.Lobby && settings.AutoStart > 0 && seats.Count(x => x.Person is not null) >= settings.AutoStart) Begin();
        return Task.FromResult(new Attached(seat, s.Epoch, null));
    }

    public async Task<Batch> Poll(string account, long epoch, long after, int waitMs)
    {
        int seat = SeatOf(account);
        if (seat < 0 || seats[seat].Epoch != epoch) return new Batch(seq, [], true);
        seats[seat].LastSeen = RealMs;
        // A log whose oldest entry is 89 can still serve after = 88, since 89 is the next one
        // needed; after = 87 has lost entry 88 and gets the whole state. No await separates the
        // snapshot from reading seq, so polling on from that number neither skips nor repeats an
        // event.
        if (after <= 0 || (entries.Count > 0 && after < entries.Peek().Seq - 1))
            return new Batch(seq, [Wire.WithSeq(Snapshot(seat), seq)], false);
        // A negative wait becomes 0, which means one look at the log and an immediate answer.
        var until = RealMs + Math.Clamp(waitMs, 0, (int)(settings.PollSeconds * 1000));
        while (true)
        {
            // Other calls run during the await below, so the person may have been moved, dropped
            // or reconnected since the last look. The seat and epoch must be found again on each
            // round.
            seat = SeatOf(account);
            if (seat < 0 || seats[seat].Epoch != epoch) return new Batch(seq, [], true);
            seats[seat].LastSeen = RealMs;
            var found = new List<string>();
            foreach (var e in entries)
                if (e.Seq > after && e.PerSeat[seat] is { } m) found.Add(m);
            // Returns the table's newest number, not that of the last message found. If after is 5
            // and only event 7 of 6 to 8 concerns this seat, the answer carries 8 and the next
            // poll starts there.
            if (found.Count > 0) return new Batch(seq, [.. found], false);
            long left = until - RealMs;
            if (left <= 0) return new Batch(seq, [], false);
            // Taken without an await since the log was scanned, so no event can slip in between
            // unnoticed. It also completes for messages meant for other seats, in which case the
            // loop finds nothing and waits out the rest.
            var waiting = news.Task;
            await Task.WhenAny(waiting, Task.Delay((int)left));
        }
    }

    public Task Leave(string account, long epoch)
    {
        int seat = SeatOf(account);
        if (seat >= 0 && seats[seat].Epoch == epoch) GoAway(seat);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Either place may be empty. The creator can leave seat 0 this way, which is why the creator's
    /// side is fixed only in Begin.
    /// </summary>
    public Task Move(string account, int from, int to)
    {
        int seat = SeatOf(account);
        if (seat < 0) return Task.CompletedTask;
        if (stage != Stage.Lobby || account != creator || from is < 0 or > 3 || to is < 0 or > 3 || from == to)
        {
            Refuse(seat, "move", Refusals.NotYourTurn);
            return Task.CompletedTask;
        }
        (seats[from], seats[to]) = (seats[to], seats[from]);
        Publish(Lobby());
        return Task.CompletedTask;
    }

    /// <summary>
    /// Needs no minimum of people: the computer plays the seats that nobody holds.
    /// </summary>
    public Task Start(string account)
    {
        int seat = SeatOf(account);
        if (seat < 0) return Task.CompletedTask;
        if (stage != Stage.Lobby || account != creator) Refuse(seat, "start", Refusals.NotYourTurn);
        else Begin();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The caller gets no result here. A played card and a refusal both arrive as messages through
    /// Poll.
    /// </summary>
    public Task Card(string account, string code)
    {
        int seat = SeatOf(account);
        if (seat < 0) return Task.CompletedTask;
        var refusal = match is null ? Refusals.NotYourTurn : match.Play(seat, code, Now);
        if (refusal is not null) Refuse(seat, "card", refusal);
        // A played card replaces the match's due step, so the timer must be set anew. After a
        // refusal this only sets the same due time again.
        Reschedule();
        return Task.CompletedTask;
    }

    public Task Trump(string account, string suit)
    {
        int seat = SeatOf(account);
        if (seat < 0) return Task.CompletedTask;
        int s = Wire.SuitOf(suit);
        var refusal = match is null || s < 0 ? Refusals.NotYourTurn : match.ChooseTrump(seat, s, Now);
        if (refusal is not null) Refuse(seat, "trump", refusal);
        Reschedule();
        return Task.CompletedTask;
    }

    public Task Emoji(string account, int index)
    {
        int seat = SeatOf(account);
        // Unlike a refused move, an emoji that is out of range or too early is dropped without a
        // message.
        if (seat < 0 || index is < 0 or > 9) return Task.CompletedTask;
        var s = seats[seat];
        // Real time: a faster table clock must not let chat flood the seats.
        if (RealMs - s.LastEmoji < settings.EmojiCooldownSeconds * 1000) return Task.CompletedTask;
        s.LastEmoji = RealMs;
        Publish(Public(Wire.Message("emoji", w => { w.WriteNumber("seat", seat); w.WriteNumber("emoji", index); })));
        return Task.CompletedTask;
    }

    // ------------------------------------------------------------------ running the match

    int SeatOf(string account) => Array.FindIndex(seats, s => s.Person?.Account == account);

    /// <summary>The computer player of the level the creator picked: the rule player as the solo
    /// table runs it, or the strong player seeded from the match's seed. The strong player's solver
    /// table is kept small, since every table of the instance holds one.</summary>
    static Hakem.Rules.ISeatPlayer Computer(string level, byte[] seed)
    {
        // Any level text other than "strong" gets the rule player; the level is not checked when
        // the table opens.
        if (level != "strong") return MatchReplay.Computer(0)!;
        var strong = new Hakem.Ai.Strong.StrongSeat(new Hakem.Ai.Strong.StrongSettings { TableBits = 16 });
        strong.BeginMatch(BitConverter.ToUInt64(seed, 0));
        return strong;
    }

    /// <summary>
    /// The match asks this at each turn and again for each move, so a card sent for a seat marked
    /// away is refused.
    /// </summary>
    bool PersonPlays(int seat) => seats[seat] is { Person: not null, Connected: true };

    /// <summary>
    /// The order matters. The stage changes first so that the lobby message already says playing,
    /// match is assigned before match.Begin because OnEvent may read it, and the timer exists
    /// before Reschedule, which does nothing without one.
    /// </summary>
    void Begin()
    {
        stage = Stage.Playing;
        creatorSide = SeatOf(creator) % 2;
        var seed = RandomNumberGenerator.GetBytes(Hakem.Cards.DealStream.SeedBytes);
        match = new TableMatch(seed, turnTime, Computer(level, seed), PersonPlays, OnEvent);
        Publish(Lobby());
        match.Begin(Now);
        stepTimer = this.RegisterGrainTimer(Step, new GrainTimerCreationOptions(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan) { KeepAlive = true });
        Reschedule();
    }

    /// <summary>
    /// Harmless when the timer fires early: Advance finds nothing due and Reschedule waits out the
    /// remainder.
    /// </summary>
    Task Step(CancellationToken ct)
    {
        match?.Advance(Now);
        Reschedule();
        return Task.CompletedTask;
    }

    void Reschedule()
    {
        if (match is null || stepTimer is null) return;
        // An infinite due time means no step is pending, as after the match. It cannot be turned
        // into a TimeSpan, so the timer is parked instead.
        if (double.IsPositiveInfinity(match.DueAt)) { stepTimer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan); return; }
        // Converts table seconds to real ones: due at 50, now 30 and TimeScale 10 give a wait of 2
        // seconds. An overdue step gives 0 and runs at once.
        var wait = Math.Max(0, (match.DueAt - Now) / settings.TimeScale);
        stepTimer.Change(TimeSpan.FromSeconds(wait), Timeout.InfiniteTimeSpan);
    }

    Task Watch(CancellationToken ct)
    {
        long now = RealMs;
        for (int i = 0; i < 4; i++)
            if (seats[i] is { Person: not null, Connected: true } s && now - s.LastSeen > settings.AwaySeconds * 1000)
                GoAway(i);
        // Both stages belong to the one pattern, so the other conditions apply to each. A table in
        // play is not closed even when everybody is away; the computer plays it to the end first.
        // Since GoAway publishes, the time is counted from the last departure at the earliest.
        if (stage is Stage.Lobby or Stage.Ended && seats.All(s => !s.Connected) && now - LastNews > settings.KeepSeconds * 1000)
        {
            watchTimer?.Dispose();
            stepTimer?.Dispose();
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }

    long lastNewsMs;
    long LastNews => lastNewsMs;

    /// <summary>
    /// Shared by Leave and the watch timer; a seat already away is left alone, so the departure is
    /// announced once.
    /// </summary>
    void GoAway(int seat)
    {
        var s = seats[seat];
        if (!s.Connected) return;
        s.Connected = false;
        // A poll still open for the dropped connection now answers Gone, and the client has to
        // Join again.
        s.Epoch = ++epochs;
        if (stage == Stage.Lobby)
        {
            // Nobody is waiting on a seat in a lobby: it is given up, except the creator's.
            if (s.Person?.Account != creator) s.Person = null;
            Publish(Lobby());
        }
        else Publish(Public(Away(seat, true)));
    }

    /// <summary>
    /// Called from inside the match's own methods, so messages are numbered in the order in which
    /// the match emits its events.
    /// </summary>
    void OnEvent(MatchEvent e)
    {
        switch (e)
        {
            case KingFound k:
                Publish(Public(Wire.Message("king", w => { Wire.Cards(w, "shown", k.Shown); w.WriteNumber("king", k.King); })));
                break;
            case Dealt d:
            {
                var per = new string?[4];
                for (int s = 0; s < 4; s++)
                {
                    // A for loop has a single variable for all its lambdas; the copy fixes the
                    // value for this seat.
                    int mine = s;
                    per[s] = Wire.Message("deal", w =>
                    {
                        w.WriteNumber("stage", d.Stage);
                        Wire.Cards(w, "cards", d.Hands[mine]);
                        Wire.Numbers(w, "counts", Enumerable.Range(0, 4).Select(x => match!.CountOf(x)));
                    });
                }
                Publish(per);
                break;
            }
            case TrumpAsked t:
                // Seconds are table time and clients count down in real time: 10 at TimeScale 2 is
                // sent as 5000. A computer's choice is sent as 0.
                Publish(Public(Wire.Message("trump_wait", w => { w.WriteNumber("king", t.King); w.WriteNumber("ms", (long)(t.Seconds * 1000 / settings.TimeScale)); })));
                break;
            case TrumpChosen t:
                Publish(Public(Wire.Message("trump", w => { w.WriteString("suit", Wire.Letter(t.Suit)); w.WriteBoolean("auto", t.Auto); })));
                break;
            case TurnGiven t:
                Publish(Public(Wire.Message("turn", w =>
                {
                    w.WriteNumber("seat", t.Seat);
                    w.WriteNumber("ms", (long)(t.Seconds * 1000 / settings.TimeScale));
                    w.WriteBoolean("person", t.Person);
                })));
                break;
            case CardPlayed c:
                Publish(Public(Wire.Message("card", w => { w.WriteNumber("seat", c.Seat); w.WriteString("card", c.Card); w.WriteBoolean("auto", c.Auto); })));
                break;
            case TrickTaken t:
                Publish(Public(Wire.Message("trick", w => { w.WriteNumber("winner", t.Winner); Wire.Numbers(w, "hands", [t.Hands02, t.Hands13]); })));
                break;
            case GameScored g:
                Publish(Public(Wire.Message("game", w =>
                {
                    Wire.Numbers(w, "points", [g.Points02, g.Points13]);
                    w.WriteNumber("king", g.NextKing);
                    w.WriteBoolean("over", g.MatchOver);
                })));
                if (g.MatchOver)
                {
                    // Set before the end message goes out. From now on Snapshot includes the final
                    // score and Watch may close the table.
                    stage = Stage.Ended;
                    Publish(Public(Wire.Message("end", w =>
                    {
                        Wire.Numbers(w, "points", [g.Points02, g.Points13]);
                        w.WriteString("final", Final(g.Points02, g.Points13));
                    })));
                    log.LogInformation("Table {Code} ended {Final}", Code, Final(g.Points02, g.Points13));
                }
                break;
            case NextGame n:
                Publish(Public(Wire.Message("next_game", w => w.WriteNumber("king", n.King))));
                break;
        }
    }

    /// <summary>The creator's side first, so every seat prints the same line.</summary>
    string Final(int p02, int p13) => creatorSide == 0 ? $"{p02}-{p13}" : $"{p13}-{p02}";

    /// <summary>
    /// Only this seat gets a text, but the refusal still takes a sequence number and a place in the
    /// log.
    /// </summary>
    void Refuse(int seat, string action, string message)
    {
        var per = new string?[4];
        per[seat] = Wire.Message("refused", w => { w.WriteString("action", action); w.WriteString("message", message); });
        Publish(per);
    }

    static string?[] Public(string m) => [m, m, m, m];

    /// <summary>
    /// Takes over the array: its texts are replaced by numbered ones and it is kept in the log, so
    /// callers must pass a fresh one. Null means the seat has nothing to see.
    /// </summary>
    void Publish(string?[] perSeat)
    {
        seq++;
        // The sequence number goes into the text here, so a message is built once for every seat.
        for (int i = 0; i < 4; i++)
        {
            if (perSeat[i] is not { } m) continue;
            // A message all seats share stays one string.
            int same = Array.FindIndex(perSeat, 0, i, x => ReferenceEquals(x, m));
            perSeat[i] = same >= 0 ? perSeat[same] : Wire.WithSeq(m, seq);
        }
        entries.Enqueue(new Entry(seq, perSeat));
        while (entries.Count > LogLength) entries.Dequeue();
        lastNewsMs = RealMs;
        // The entry is logged and the new signal is in place before the old one completes, so a
        // woken Poll finds the entry and, if it waits again, does not wait on a finished task.
        var done = news;
        news = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        done.TrySetResult();
    }

    /// <summary>The seats, for each seat with its own marked: a move changes who sits where.</summary>
    string?[] Lobby()
    {
        var per = new string?[4];
        for (int i = 0; i < 4; i++)
        {
            int me = i;
            per[i] = Wire.Message("lobby", w => { WriteSeats(w, me); w.WriteString("stage", StageName); });
        }
        return per;
    }

    string Away(int seat, bool away) => Wire.Message("away", w => { w.WriteNumber("seat", seat); w.WriteBoolean("away", away); });

    string StageName => stage switch { Stage.Lobby => "lobby", Stage.Playing => "playing", Stage.Ended => "ended", _ => "closed" };

    void WriteSeats(System.Text.Json.Utf8JsonWriter w, int you)
    {
        w.WriteStartArray("seats");
        for (int i = 0; i < 4; i++)
        {
            var s = seats[i];
            w.WriteStartObject();
            w.WriteNumber("seat", i);
            w.WriteBoolean("person", s.Person is not null);
            w.WriteString("name", s.Person?.Name ?? Wire.Computer);
            w.WriteNumber("avatar", s.Person?.Avatar ?? 0);
            // Only a person can be away; an empty seat belongs to the computer.
            w.WriteBoolean("away", s.Person is not null && !s.Connected);
            w.WriteBoolean("creator", s.Person?.Account == creator);
            w.WriteBoolean("you", i == you);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>All that <paramref name="seat"/> may see now, for a connection that starts or falls behind.</summary>
    string Snapshot(int seat) => Wire.Message("state", w =>
    {
        w.WriteString("code", Code);
        w.WriteString("stage", StageName);
        w.WriteString("level", level);
        w.WriteNumber("you", seat);
        WriteSeats(w, seat);
        // In the lobby the state ends with the seats.
        if (match is null) return;
        w.WriteString("phase", match.Phase.ToString());
        w.WriteNumber("game", match.GameNumber);
        w.WriteNumber("deals", match.Deals);
        w.WriteNumber("king", match.King);
        w.WriteString("trump", Wire.Letter(match.Trump));
        w.WriteNumber("turn", match.WhoseTurn);
        double left = Math.Max(0, match.CountdownStart + match.CountdownLength - Now);
        // What is left of the countdown in real milliseconds. Start 100, length 14, now 104 and
        // TimeScale 2 leave 10 table seconds, sent as 5000. A computer's turn has length 0 and
        // sends 0.
        w.WriteNumber("ms", match.CountdownLength > 0 ? (long)(left * 1000 / settings.TimeScale) : 0);
        // Only the asking seat's cards are written; for the others the counts below must do.
        Wire.Cards(w, "hand", match.HandOf(seat));
        Wire.Numbers(w, "counts", Enumerable.Range(0, 4).Select(x => match.CountOf(x)));
        w.WriteStartArray("trick");
        foreach (var (s, c) in match.Trick())
        {
            w.WriteStartObject();
            w.WriteNumber("seat", s);
            w.WriteString("card", c);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        Wire.Cards(w, "gone", match.Gone);
        Wire.Cards(w, "shown", match.KingSearch);
        Wire.Numbers(w, "hands", [match.Hands02, match.Hands13]);
        Wire.Numbers(w, "points", [match.Points02, match.Points13]);
        if (stage == Stage.Ended) w.WriteString("final", Final(match.Points02, match.Points13));
    });
}
