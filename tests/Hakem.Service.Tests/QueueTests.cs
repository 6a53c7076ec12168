/*
 * Drives the matchmaking queues of a service in this process through its pages, and checks the
 * states, seats, coins and stored holds that result. Fixture starts the service with a manual
 * clock; PassAsync moves that clock and then waits for one queue's pass, so seating and expiry
 * happen at known points. HeldStore wraps the store and stops one chosen call midway, which lets a
 * test place a second request inside the gap. A fee of 200 means the amateur queue and 2400 the
 * other one, and each test runs on both SQLite and Postgres.
 */
using Hakem.Service.Matchmaking;
using Hakem.Service.Store;
using Microsoft.Extensions.DependencyInjection;

namespace Hakem.Service.Tests;

/// <summary>The queues through queue.php, queue_status.php and queue_cancel.php, on a service that
/// runs tables. The queues' clock is moved by hand (the actor runtime keeps the real one), and a
/// pass is asked for after each move instead of waiting for the queue's timer.</summary>
public sealed class QueueTests
{
    sealed class Fixture : IAsyncDisposable
    {
        public required TestService Service;
        public required ManualClock Clock;

        /// <param name="wrap">Puts the service's store behind another (see <see cref="HeldStore"/>).</param>
        public static async Task<Fixture> StartAsync(StoreKind kind, int startingCoins = 1000, double fillSeconds = 20,
            Func<IGameStore, IGameStore>? wrap = null)
        {
            // Kept in the fixture as well as given to the service, so that PassAsync moves the
            // very clock the queues read.
            var clock = new ManualClock();
            var store = await TestStore.CreateAsync(kind);
            var service = await TestService.StartAsync(store, new()
            {
                ["Hakem:Matchmaking:FillSeconds"] = fillSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["Hakem:Tables:Enabled"] = "true",
                ["Hakem:StartingCoins"] = startingCoins.ToString(System.Globalization.CultureInfo.InvariantCulture),
                // Passes come from the tests alone, so no pass happens between a move and its check.
                ["Hakem:Matchmaking:PassSeconds"] = "10",
            }, b =>
            {
                b.Services.AddSingleton(new QueueClock(clock));
                // The wrapper is given a store opened on the same database as the TestStore, so
                // direct queries from a test see what the service writes.
                if (wrap is not null)
                    b.Services.AddSingleton(wrap(store.Kind == StoreKind.Sqlite ? new SqliteStore(store.SqlitePath, "NORMAL") : new PostgresStore(store.PgConnection)));
            }, owned: true);
            return new Fixture { Service = service, Clock = clock };
        }

        /// <summary>
        /// The pair field is sent only when given: "new" opens a pair, and any other value is the
        /// code of a pair to join.
        /// </summary>
        public Task<System.Text.Json.JsonElement> Post(string path, string id, string fee = "200", string? pair = null) =>
            pair is null ? Service.PostAsync(path, ("unique_id", id), ("entree", fee)) : Service.PostAsync(path, ("unique_id", id), ("entree", fee), ("pair", pair));

        public async Task PassAsync(TimeSpan after, int kind = Tables.Amateur)
        {
            // The clock moves first so that the pass sees the new time. Only the queue of this
            // kind makes a pass, and it is over when the await returns.
            Clock.Advance(after);
            await Service.Services.GetRequiredService<IGrainFactory>().GetGrain<IQueueGrain>(kind).Pass();
        }

        public ValueTask DisposeAsync() => Service.DisposeAsync();
    }

    /// <summary>The store with the first call of one kind held up until the test lets it go:
    /// before the call reaches the store, or after it has done its work and before its caller
    /// hears back. A proxy, so that it passes every other call through unchanged.</summary>
    public class HeldStore : System.Reflection.DispatchProxy
    {
        IGameStore inner = null!;
        /// <summary>
        /// Picks the call to hold by its method and arguments; it is asked about every call, also
        /// after one has been held.
        /// </summary>
        Func<System.Reflection.MethodInfo, object?[], bool> which = null!;
        /// <summary>
        /// True stops the call once the store has done its work, false before the store is touched.
        /// </summary>
        bool after;
        /// <summary>
        /// Goes from 0 to 1 when the one held call is chosen; an int because Interlocked.Exchange
        /// swaps it.
        /// </summary>
        int taken;
        /// <summary>
        /// Completed by the held call when it stops. A test awaits this before sending its
        /// competing request, or the request could arrive before the gap is open. Continuations run
        /// asynchronously so that SetResult does not run the test's code inside the store call.
        /// </summary>
        public readonly TaskCompletionSource Reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Completed by the test to let the held call go on; until then the caller of that call
        /// waits.
        /// </summary>
        public readonly TaskCompletionSource Released = new(TaskCreationOptions.RunContinuationsAsynchronously);

        internal static IGameStore Over(IGameStore inner, Func<System.Reflection.MethodInfo, object?[], bool> which, bool after, out HeldStore held)
        {
            // Create returns an object that is both an IGameStore and a HeldStore, so the cast
            // gives the same object. It is built without arguments, which is why the fields are
            // filled in afterwards and must be set before the first store call.
            var store = Create<IGameStore, HeldStore>();
            held = (HeldStore)(object)store;
            (held.inner, held.which, held.after) = (inner, which, after);
            return store;
        }

        protected override object? Invoke(System.Reflection.MethodInfo? method, object?[]? args)
        {
            // The order matters: a call that does not match never reaches the exchange and so
            // cannot use up the one hold. Exchange returns the old value, 0 for just one caller,
            // so of two matching calls arriving together one is held and the other goes straight
            // through.
            if (!which(method!, args!) || Interlocked.Exchange(ref taken, 1) == 1) return Call(method!, args);
            // The held method has to return a Task<T>; T is known only at run time, so HeldAsync
            // is closed over it by reflection.
            var result = method!.ReturnType.GetGenericArguments()[0];
            return typeof(HeldStore).GetMethod(nameof(HeldAsync), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .MakeGenericMethod(result).Invoke(this, [method, args]);
        }

        /// <summary>
        /// Stops once, on one side of the real call. Stopped before, the store still has its old
        /// state; stopped after, the change is made but the caller does not know of it yet.
        /// </summary>
        async Task<T> HeldAsync<T>(System.Reflection.MethodInfo method, object?[] args)
        {
            if (!after)
            {
                Reached.SetResult();
                await Released.Task;
            }
            var r = await (Task<T>)Call(method, args)!;
            if (after)
            {
                Reached.SetResult();
                await Released.Task;
            }
            return r;
        }

        object? Call(System.Reflection.MethodInfo method, object?[]? args)
        {
            // Reflection wraps what the store throws directly in a TargetInvocationException. The
            // inner exception is thrown on with its stack trace, so the service sees the same
            // exception type as without the proxy.
            try { return method.Invoke(inner, args); }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException is { } inside)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(inside);
                // Never reached, since Throw does not return, but the compiler needs it to see
                // that the path ends.
                throw;
            }
        }
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task Four_queued_are_seated_once_at_one_started_table_a_cancel_refunds_and_nobody_queues_twice(StoreKind kind)
    {
        await using var f = await Fixture.StartAsync(kind);
        var s = f.Service;
        var ids = new List<string>();
        foreach (var n in new[] { "Ava", "Bahar", "Cyrus", "Dara", "Elham" }) ids.Add(await s.RegisterAsync(n));

        var a = await f.Post("queue.php", ids[0]);
        Assert.Equal(["success", "error", "state", "pair_code", "waited_ms", "found", "people", "table", "seat", "coins"], a.Names());
        Assert.Equal(("waiting", 800, 1, "0,Ava,1;"), (a.Str("state"), a.Int("coins"), a.Int("found"), a.Str("people")));
        // In a queue already: the other table refuses, the same one answers the wait again and takes nothing.
        var pro = await f.Post("queue.php", ids[0], "2400");
        Assert.Equal((false, "busy"), (pro.Ok(), pro.Str("error")));
        Assert.Equal("waiting", (await f.Post("queue.php", ids[0])).Str("state"));
        Assert.Equal(800, (await s.TotalsAsync(ids[0])).Coins);

        // Elham enters and cancels before the others come, so the count of three below also shows
        // that she is no longer in the queue.
        Assert.Equal("waiting", (await f.Post("queue.php", ids[4])).Str("state"));
        var cancelled = await f.Post("queue_cancel.php", ids[4]);
        Assert.Equal(("none", 1000), (cancelled.Str("state"), cancelled.Int("coins")));
        Assert.Equal(1000, (await s.TotalsAsync(ids[4])).Coins);

        // With Ava these two make three people, one short of a table, and one second is far below
        // the fill time of 20.
        foreach (var id in ids.Skip(1).Take(2)) await f.Post("queue.php", id);
        await f.PassAsync(TimeSpan.FromSeconds(1));
        var forming = await f.Post("queue_status.php", ids[0]);
        Assert.Equal(("waiting", 3), (forming.Str("state"), forming.Int("found")));
        Assert.Contains("Bahar", forming.Str("people"));

        await f.Post("queue.php", ids[3]);
        // Only two seconds have passed on the queue's clock, so the fourth person is what
        // completes the table, not the fill time.
        await f.PassAsync(TimeSpan.FromSeconds(1));
        var states = new List<System.Text.Json.JsonElement>();
        foreach (var id in ids.Take(4)) states.Add(await f.Post("queue_status.php", id));
        Assert.All(states, st => Assert.Equal("seated", st.Str("state")));
        Assert.Single(states.Select(st => st.Str("table")).Distinct());
        Assert.Equal([0, 1, 2, 3], states.Select(st => st.Int("seat")).Order());
        // The fee is spent: a cancel now gives nothing back, and a seated person cannot queue.
        Assert.Equal("seated", (await f.Post("queue_cancel.php", ids[0])).Str("state"));
        var again = await f.Post("queue.php", ids[1]);
        Assert.Equal((false, "busy", "seated", states[1].Str("table")), (again.Ok(), again.Str("error"), again.Str("state"), again.Str("table")));
        foreach (var id in ids.Take(4)) Assert.Equal(800, (await s.TotalsAsync(id)).Coins);
        // Seating does not remove the holds: one group of four rows carries the table's code.
        var holds = await StoreCheck.QueryAsync(s.Store, "SELECT match_code, COUNT(*) FROM queue_holds GROUP BY match_code");
        Assert.Equal([states[0].Str("table"), "4"], Assert.Single(holds));

        // The table is real and started: the seat the queue gave answers a table connection.
        await using var client = new Hakem.Client.TableClient(Hakem.Client.Strategy.Rules, 1);
        await client.ConnectAsync(s.Http.BaseAddress!, ids[2]);
        await client.JoinAsync(states[2].Str("table"));
        Assert.Equal(states[2].Int("seat"), client.Seat);

        // Its end, recorded by the table, pays the winners the prize of the fee they paid and
        // frees everyone for the queue again.
        var seats = new string?[4];
        // Placed by seat number, each account as the lower-case hex of the SHA-256 of its id's
        // bytes.
        foreach (var (id, st) in ids.Take(4).Zip(states)) seats[st.Int("seat")] = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Convert.FromHexString(id)));
        var code = states[0].Str("table");
        // The result is handed in directly instead of being played out. 7 to 2 is a win for seats
        // 0 and 2, which is why Paid is true at the even places.
        var recorded = await s.Services.GetRequiredService<Ratings.MatchResults>().RecordRatedMatch(code + ":1", code, seats, "classic", 7, 2, null, CancellationToken.None);
        Assert.Equal([true, false, true, false], recorded!.Paid);
        // A winner goes from 800 to 1100 coins, a prize of 300, and the second total becomes 3; a
        // loser stays at 800 and 0.
        foreach (var (id, st) in ids.Take(4).Zip(states))
            Assert.Equal(st.Int("seat") % 2 == 0 ? (1100, 3) : (800, 0), await s.TotalsAsync(id));
        Assert.Equal("waiting", (await f.Post("queue.php", ids[1])).Str("state"));
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task Empty_seats_go_to_the_computer_after_the_fill_time_and_pairs_sit_together(StoreKind kind)
    {
        await using var f = await Fixture.StartAsync(kind);
        var s = f.Service;
        var alone = await s.RegisterAsync("Alone");
        // A new account has 1000 coins, too few for the 2400 table.
        var poor = await f.Post("queue.php", alone, "2400");
        Assert.Equal((false, "coins"), (poor.Ok(), poor.Str("error")));
        await f.Post("queue.php", alone);
        // 19 seconds is just short of the fill time of 20; the next 1.5 bring the wait to 20.5,
        // and the seats are filled.
        await f.PassAsync(TimeSpan.FromSeconds(19));
        Assert.Equal("waiting", (await f.Post("queue_status.php", alone)).Str("state"));
        await f.PassAsync(TimeSpan.FromSeconds(1.5));
        var seated = await f.Post("queue_status.php", alone);
        Assert.Equal(("seated", 0), (seated.Str("state"), seated.Int("seat")));

        var host = await s.RegisterAsync("Host");
        var friend = await s.RegisterAsync("Friend");
        var other = await s.RegisterAsync("Other");
        var opened = await f.Post("queue.php", host, pair: "new");
        // The host stays in the state "pair" until someone joins with the code; the friend's entry
        // then answers "waiting".
        Assert.Equal("pair", opened.Str("state"));
        var code = opened.Str("pair_code");
        Assert.Matches("^[ACDEFHJKMNPQRTUVWXY3479]{10}$", code);
        var wrong = await f.Post("queue.php", friend, pair: code == "AAAAAA" ? "CCCCCC" : "AAAAAA");
        Assert.Equal((false, "no_pair"), (wrong.Ok(), wrong.Str("error")));
        // A refused code must not cost a fee.
        Assert.Equal(1000, (await s.TotalsAsync(friend)).Coins);
        Assert.Equal("waiting", (await f.Post("queue.php", friend, pair: code)).Str("state"));
        await f.Post("queue.php", other);
        // Three people cannot fill a table, so the clock has to pass the fill time again before
        // they are seated.
        await f.PassAsync(TimeSpan.FromSeconds(21));
        var h = await f.Post("queue_status.php", host);
        var fr = await f.Post("queue_status.php", friend);
        var o = await f.Post("queue_status.php", other);
        Assert.All(new[] { h, fr, o }, x => Assert.Equal("seated", x.Str("state")));
        // Partners have seats of equal parity, 0 and 2 or 1 and 3, and the third person sits on
        // the other side.
        Assert.Equal(h.Int("seat") % 2, fr.Int("seat") % 2);
        Assert.NotEqual(h.Int("seat") % 2, o.Int("seat") % 2);

        // One of a pair leaving takes the pair out, and both get their fee back.
        var p1 = await s.RegisterAsync("P1");
        var p2 = await s.RegisterAsync("P2");
        var pc = (await f.Post("queue.php", p1, pair: "new")).Str("pair_code");
        await f.Post("queue.php", p2, pair: pc);
        await f.Post("queue_cancel.php", p1);
        // The partner did nothing and learns of the cancel from the next status answer.
        var left = await f.Post("queue_status.php", p2);
        Assert.Equal(("none", "partner_left"), (left.Str("state"), left.Str("error")));
        Assert.Equal((1000, 1000), ((await s.TotalsAsync(p1)).Coins, (await s.TotalsAsync(p2)).Coins));
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task Asking_both_queues_at_once_holds_one_fee_in_one_queue(StoreKind kind)
    {
        // 5000 coins cover both fees together, 2600, so a refusal can only come from the hold and
        // not from a lack of coins.
        await using var f = await Fixture.StartAsync(kind, startingCoins: 5000);
        var id = await f.Service.RegisterAsync("Both");
        // Either request may win the race, so it is run several times.
        for (int round = 0; round < 10; round++)
        {
            var both = await Task.WhenAll(f.Post("queue.php", id, "200"), f.Post("queue.php", id, "2400"));
            Assert.Single(both, r => r.Str("state") == "waiting");
            Assert.Single(both, r => r.Str("error") == "busy");
            // Answers keep the order of the requests, so both[0] belongs to the 200 queue; this
            // tells which queue to cancel in.
            var fee = both[0].Str("state") == "waiting" ? "200" : "2400";
            Assert.Equal(5000 - int.Parse(fee), (await f.Service.TotalsAsync(id)).Coins);
            // Giving the fee back returns the account to 5000, so every round starts alike.
            Assert.Equal(5000, (await f.Post("queue_cancel.php", id, fee)).Int("coins"));
        }
    }

    /// <summary>The windows where the store holds a queue's fee while that queue does not list the
    /// person: entering (the hold taken, its answer not yet back), leaving (out of the waiting
    /// room, the fee not yet given back) and being seated (out of the waiting room, the fee not
    /// yet spent). The other queue, asked meanwhile, must not give that hold back as a stray one
    /// and queue the person a second time (nor lose its own hold to the leaving's give-back).</summary>
    [SkippableTheory, InlineData(StoreKind.Sqlite, "enter"), InlineData(StoreKind.Postgres, "enter"),
     InlineData(StoreKind.Sqlite, "cancel"), InlineData(StoreKind.Postgres, "cancel"),
     InlineData(StoreKind.Sqlite, "seat"), InlineData(StoreKind.Postgres, "seat")]
    public async Task The_other_queue_asked_while_a_hold_is_taken_given_back_or_spent_refuses_and_takes_no_second_fee(StoreKind kind, string window)
    {
        // Assigned by the wrap function below, which runs while the fixture starts.
        HeldStore held = null!;
        // The store call that makes each gap: taking the hold, giving it back or spending it.
        string which = window switch { "enter" => nameof(IGameStore.HoldFeeAsync), "cancel" => nameof(IGameStore.ReleaseHoldAsync), _ => nameof(IGameStore.SpendHoldsAsync) };
        // For entering, only the amateur queue's hold may match, or the other queue's own request
        // could be the one that stops. Entering stops after the store call, when the hold exists;
        // the other two stop before it, while the hold is still there.
        await using var f = await Fixture.StartAsync(kind, startingCoins: 5000, wrap: inner => HeldStore.Over(inner,
            (m, args) => m.Name == which && (which != nameof(IGameStore.HoldFeeAsync) || (int)args[1]! == Tables.Amateur),
            after: window == "enter", out held));
        var id = await f.Service.RegisterAsync("Both");
        Task<System.Text.Json.JsonElement>? amateur = null;
        Task? pass = null;
        // Not awaited here: the request cannot finish until Released is set, so awaiting it now
        // would hang the test.
        if (window == "enter") amateur = f.Post("queue.php", id);
        else
        {
            await f.Post("queue.php", id);
            if (window == "cancel") amateur = f.Post("queue_cancel.php", id);
            else pass = f.PassAsync(TimeSpan.FromSeconds(21));
        }
        await held.Reached.Task.WaitAsync(TimeSpan.FromSeconds(30));

        // Has to be answered in full while the first call is still stopped; only then is that call
        // let go.
        var pro = await f.Post("queue.php", id, "2400");
        held.Released.SetResult();
        if (amateur is not null) Assert.Equal(window == "enter" ? "waiting" : "none", (await amateur).Str("state"));
        if (pass is not null) await pass;
        Assert.Equal((false, "busy"), (pro.Ok(), pro.Str("error")));
        Assert.Equal("none", (await f.Post("queue_status.php", id, "2400")).Str("state"));
        Assert.Equal(window switch { "enter" => "waiting", "cancel" => "none", _ => "seated" }, (await f.Post("queue_status.php", id)).Str("state"));
        // A cancel restores all 5000 coins; otherwise just the one fee of 200 is gone. A fee for
        // the other queue would show as 2400 less.
        Assert.Equal(window == "cancel" ? 5000 : 4800, (await f.Service.TotalsAsync(id)).Coins);
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_person_who_stops_asking_leaves_the_queue_with_the_fee_back(StoreKind kind)
    {
        // A fill time of 120 seconds keeps the computer from taking seats during the 40 seconds
        // this test runs through.
        await using var f = await Fixture.StartAsync(kind, fillSeconds: 120);
        var asking = await f.Service.RegisterAsync("Asking");
        var silent = await f.Service.RegisterAsync("Silent");
        await f.Post("queue.php", asking);
        await f.Post("queue.php", silent);
        // One person asks after every step of ten seconds, while the other has not asked since
        // entering, 40 seconds before the last pass. Only the silent one may be dropped.
        for (int i = 0; i < 4; i++)
        {
            await f.PassAsync(TimeSpan.FromSeconds(10));
            Assert.Equal("waiting", (await f.Post("queue_status.php", asking)).Str("state"));
        }
        var gone = await f.Post("queue_status.php", silent);
        Assert.Equal(("none", "gone"), (gone.Str("state"), gone.Str("error")));
        // The dropped person has the fee of 200 back, while the one still waiting keeps paying it.
        Assert.Equal(1000, (await f.Service.TotalsAsync(silent)).Coins);
        Assert.Equal(800, (await f.Service.TotalsAsync(asking)).Coins);
    }
}
