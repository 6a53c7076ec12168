/*
 * Tests ReplayQueue alone first, then through win.php. Most tests use one worker and hold it with
 * a Blocker, so that later jobs stay in the queue while the test looks at Queued, cancels a
 * request or fills the last place. TryRun gives a task for a job it takes and null for one it
 * refuses. Ran counts finished jobs, blockers included, so each expected number is the blockers
 * plus the real replays. The claim tests get a finished match, send its record to win.php and
 * compare coins and score with those read before the claim.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;

namespace Hakem.Service.Tests;

/// <summary>Replays of won matches on workers of their own: one per paid match, fair across
/// accounts, bounded, and finished whatever happens to the request that asked.</summary>
public sealed class ReplayQueueTests
{
    /// <summary>Occupies a worker until released, so that what is queued behind it stays queued.</summary>
    private sealed class Blocker : IDisposable
    {
        /// <summary>
        /// Stays set once set, so releasing by hand and again in Dispose does no harm.
        /// </summary>
        public readonly ManualResetEventSlim Release = new();
        /// <summary>
        /// Set from inside the job. Waiting for it proves that the worker holds the blocker and
        /// that the blocker no longer takes a place in the queue.
        /// </summary>
        public readonly ManualResetEventSlim Started = new();
        public Task<string?> Done = null!;

        public static Blocker On(ReplayQueue q, string account = "blocker")
        {
            var b = new Blocker();
            // The null returned inside is the job's result; a null from TryRun itself would mean
            // the queue refused the blocker, which the assertion rules out.
            b.Done = q.TryRun(account, () => { b.Started.Set(); b.Release.Wait(); return null; })!;
            Assert.NotNull(b.Done);
            return b;
        }

        /// <summary>
        /// Only lets the job go on and does not wait for its end, so tests that count it poll Ran
        /// afterwards. Where queue and blocker are both using locals, the blocker is declared
        /// second and so released before the queue is disposed.
        /// </summary>
        public void Dispose() => Release.Set();
    }

    /// <summary>
    /// Wraps a plain condition for the polling overload below.
    /// </summary>
    private static Task Until(Func<bool> condition, string what) => Until(() => Task.FromResult(condition()), what);

    private static async Task Until(Func<Task<bool>> condition, string what)
    {
        // Up to 1000 checks 10 ms apart, about ten seconds plus the time the checks take. The
        // condition is evaluated once more for the assertion, so it must stay true once it is true
        // and be harmless to repeat.
        for (var i = 0; i < 1000 && !await condition(); i++) await Task.Delay(10);
        Assert.True(await condition(), what);
    }

    [Fact]
    public async Task One_accounts_claims_wait_behind_one_another_and_never_ahead_of_other_accounts()
    {
        using var q = new ReplayQueue(workers: 1, capacity: 16);
        var order = new ConcurrentQueue<string>();
        // Records the name when the job runs, not when it is queued. With a single worker, the
        // order of the names is the order of running.
        Task<string?> Job(string account, string name) => q.TryRun(account, () => { order.Enqueue(name); return name; })!;
        using (var b = Blocker.On(q))
        {
            b.Started.Wait(TimeSpan.FromSeconds(10));
            // Queued while the worker is held, so all seven are there before the first choice is
            // made. The accounts then take turns: a1 b1 c1, then a2 b2, then a3, then a4. First
            // come, first served would have run all of a's before b1.
            var jobs = new[] { Job("a", "a1"), Job("a", "a2"), Job("a", "a3"), Job("a", "a4"), Job("b", "b1"), Job("c", "c1"), Job("b", "b2") };
            // The running blocker is not counted.
            Assert.Equal(7, q.Queued);
            b.Release.Set();
            await Task.WhenAll(jobs);
            // A job's return value comes back through its task.
            Assert.Equal("a1", await jobs[0]);
        }
        // Each account's own claims in their order; b and c each wait behind one of a's, not four.
        Assert.Equal(["a1", "b1", "c1", "a2", "b2", "a3", "a4"], order.ToArray());
        // The blocker and the seven jobs.
        Assert.Equal(8, q.Ran);
    }

    [Fact]
    public void A_full_queue_takes_nothing_more_and_says_when_to_come_back()
    {
        using var q = new ReplayQueue(workers: 1, capacity: 2);
        using var b = Blocker.On(q);
        // Capacity counts waiting jobs only. Unless the blocker has left the queue for the worker,
        // it would take one of the two places and the second job below would be refused.
        b.Started.Wait(TimeSpan.FromSeconds(10));
        Assert.NotNull(q.TryRun("a", () => null));
        Assert.NotNull(q.TryRun("b", () => null));
        Assert.False(q.HasRoom);
        // Refusal is a null task, given at once; the job is not kept for later.
        Assert.Null(q.TryRun("c", () => "never run"));
        Assert.InRange(q.RetrySeconds, 1, 60);
    }

    [SkippableFact]
    public async Task Workers_step_back_for_requests_by_their_nice_value()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "nice values are Linux's");
        // The value 7 is set here so that it can be told from the test thread's own.
        using var q = new ReplayQueue(workers: 1, capacity: 4, nice: 7);
        // Field 19 of a thread's stat, counted after the name in parentheses, which may hold blanks.
        var stat = (await q.TryRun("a", () => File.ReadAllText("/proc/thread-self/stat"))!)!;
        // The text after ") " begins with field 3, so field 19 is at index 19 - 3 = 16. Searching
        // for the last parenthesis keeps a name with blanks or parentheses from shifting the
        // count.
        var nice = stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16];
        Assert.Equal("7", nice);
        // The test's own thread must not have the value: it applies to the worker's thread, not to
        // the whole process.
        var mine = File.ReadAllText("/proc/thread-self/stat");
        Assert.NotEqual("7", mine[(mine.LastIndexOf(')') + 2)..].Split(' ')[16]);
    }

    [Fact]
    public async Task The_queue_reports_its_length_wait_and_run_time_as_metrics()
    {
        // Counts measurements by instrument name. It is concurrent because callbacks run on
        // whichever thread records, the worker's included.
        var seen = new ConcurrentDictionary<string, int>();
        using var listener = new System.Diagnostics.Metrics.MeterListener();
        // Matches by meter name, so another queue in the same process may add to the counts. That
        // is why the checks below ask for at least two and not exactly two.
        listener.InstrumentPublished = (i, l) => { if (i.Meter.Name == ServiceMetrics.MeterName && i.Name.StartsWith("hakem.replay.", StringComparison.Ordinal)) l.EnableMeasurementEvents(i); };
        listener.SetMeasurementEventCallback<double>((i, _, _, _) => seen.AddOrUpdate(i.Name, 1, (_, n) => n + 1));
        // Zeros are left out, so a name in the dictionary means that a value above zero was seen.
        listener.SetMeasurementEventCallback<int>((i, v, _, _) => { if (v > 0) seen.AddOrUpdate(i.Name, 1, (_, n) => n + 1); });
        listener.Start();
        using var q = new ReplayQueue(workers: 1, capacity: 4);
        using (var b = Blocker.On(q))
        {
            b.Started.Wait(TimeSpan.FromSeconds(10));
            var waiting = q.TryRun("a", () => null)!;
            // Observable instruments report only when asked. This is the moment when one job runs
            // and one waits, so both the queued and the running figure are above zero.
            listener.RecordObservableInstruments();
            b.Release.Set();
            await waiting;
        }
        // The end of the waiting job's task does not prove that its count has been taken, so the
        // count is polled.
        await Until(() => q.Ran == 2, "both ran");
        Assert.True(seen.ContainsKey("hakem.replay.queued"), string.Join(",", seen.Keys));
        Assert.True(seen.ContainsKey("hakem.replay.running"));
        Assert.True(seen.GetValueOrDefault("hakem.replay.wait") >= 2);
        Assert.True(seen.GetValueOrDefault("hakem.replay.run") >= 2);
    }

    [Fact]
    public void Workers_default_to_fewer_than_the_processors_and_a_setting_of_as_many_is_refused()
    {
        var o = new ReplayOptions();
        // With four processors the default must be 1 to 3, and the setting of 4 below must be
        // refused. With one processor the range shrinks to exactly 1.
        Assert.InRange(o.WorkerCount, 1, Math.Max(1, Environment.ProcessorCount - 1));
        o.Workers = Environment.ProcessorCount;
        Assert.NotEmpty(o.Problems());
        o.Workers = 1;
        Assert.Empty(o.Problems());
    }

    /// <summary>
    /// Starts a service and takes tables until one seed gives a won match, then returns it
    /// unclaimed with its record. The caller owns the service and must dispose it. Tables are paid
    /// for on the way, so totals are to be read after this returns. It adds two settings to the
    /// dictionary it is given.
    /// </summary>
    private static async Task<(TestService S, string Id, string Record)> WonMatchAsync(StoreKind kind, Dictionary<string, string?> settings)
    {
        settings["Hakem:RecordsOptional"] = "false";
        settings["Hakem:StartingCoins"] = "60000";
        var s = await TestService.StartAsync(kind, settings);
        var id = await s.RegisterAsync("Claimer");
        // Twenty tables at 200 cost 4000 at most, well within the 60000 starting coins, so
        // prepare.php should not run out of money here.
        for (var paid = 1; paid <= 20; paid++)
        {
            var prepare = await s.PostAsync("prepare.php", ("unique_id", id), ("entree", "200"));
            Assert.True(prepare.Ok());
            // PlayUntil gives null when the seed did not lead to the wanted outcome, and the loop
            // then takes another table.
            if (ProofTests.PlayUntil(prepare.Str("seed"), 0, won: true) is { } won)
            {
                s.Clock.Advance(TimeSpan.FromSeconds(121));
                return (s, id, won.Record.ToString());
            }
        }
        throw new InvalidOperationException("twenty tables without a won match");
    }

    /// <summary>
    /// The same four fields that the retries send through PostAsync. Built apart for the tests that
    /// need a cancellation token, the response headers or many requests at once.
    /// </summary>
    private static FormUrlEncodedContent Claim(string id, string record) =>
        new([new("unique_id", id), new("c", "300"), new("s", "3"), new("record", record)]);

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_claim_whose_client_went_away_is_still_paid_once_and_its_retry_learns_so(StoreKind kind)
    {
        var (s, id, record) = await WonMatchAsync(kind, new() { ["Hakem:Replay:Workers"] = "1" });
        await using var _ = s;
        var before = await s.TotalsAsync(id);
        var q = s.Services.GetRequiredService<ReplayQueue>();
        using (var b = Blocker.On(q))
        {
            // Started first: otherwise the blocker itself, still waiting, would pass for the claim below.
            Assert.True(b.Started.Wait(TimeSpan.FromSeconds(10)));
            using var gone = new CancellationTokenSource();
            var sent = s.Http.PostAsync("win.php", Claim(id, record), gone.Token);
            // Cancelling before this point might stop the request before it reached the queue, and
            // the test would then prove nothing.
            await Until(() => q.Queued == 1, "the claim is queued behind the blocker");
            gone.Cancel();
            // The request has already failed for the client while its replay still waits; the
            // worker is released only at the end of this block.
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => sent);
        }
        await Until(() => q.Ran == 2, "the claim's replay ran");
        var after = (before.Coins + 300, before.Score + 3);
        // Polled apart from Ran, since a finished replay does not yet mean that the prize is in
        // the store.
        await Until(async () => await s.TotalsAsync(id) == after, "the prize was credited without its client");
        // The retry of the claim whose reply was lost: told it was paid, paid nothing more, no replay.
        var retry = await s.PostAsync("win.php", ("unique_id", id), ("c", "300"), ("s", "3"), ("record", record));
        Assert.Equal((true, after.Item1, after.Item2), (retry.Ok(), retry.Int("coins"), retry.Int("score")));
        Assert.Equal(after, await s.TotalsAsync(id));
        // Still the blocker and one claim: the retry was answered without a new replay.
        Assert.Equal(2, q.Ran);
        await StoreCheck.AssertRankTableAsync(s.Store);
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_lost_match_claimed_by_a_client_that_went_away_is_closed_all_the_same(StoreKind kind)
    {
        await using var s = await TestService.StartAsync(kind, new() { ["Hakem:RecordsOptional"] = "false", ["Hakem:Replay:Workers"] = "1" });
        var id = await s.RegisterAsync("Loser");
        ProofTests.Played? lost = null;
        // Ends only with a lost match; each pass takes a new table and so a new seed.
        while (lost is null)
        {
            var prepare = await s.PostAsync("prepare.php", ("unique_id", id), ("entree", "200"));
            lost = ProofTests.PlayUntil(prepare.Str("seed"), 0, won: false);
        }
        s.Clock.Advance(TimeSpan.FromSeconds(121));
        var q = s.Services.GetRequiredService<ReplayQueue>();
        using (var b = Blocker.On(q))
        {
            // Started first: otherwise the blocker itself, still waiting, would pass for the claim below.
            Assert.True(b.Started.Wait(TimeSpan.FromSeconds(10)));
            using var gone = new CancellationTokenSource();
            // Claims a prize for a match its own record shows as lost. Only the replay can find
            // that out, and it runs after the client has gone.
            var sent = s.Http.PostAsync("win.php", Claim(id, lost.Record.ToString()), gone.Token);
            await Until(() => q.Queued == 1, "the claim is queued behind the blocker");
            gone.Cancel();
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => sent);
        }
        await Until(() => q.Ran == 2, "the claim's replay ran");
        var store = s.Services.GetRequiredService<Hakem.Service.Store.IGameStore>();
        var hash = AccountId.Hash(id)!;
        // Null means that the account has no open match any more. The refusal below depends on it,
        // so it is awaited first.
        await Until(async () => await store.FindMatchAsync(hash, CancellationToken.None) is null, "the match was closed");
        var again = await s.PostAsync("win.php", ("unique_id", id), ("c", "300"), ("s", "3"), ("record", lost.Record.ToString()));
        Assert.Equal("no_match", again.Str("error"));
        // The second claim was turned down without a replay.
        Assert.Equal(2, q.Ran);
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_full_queue_refuses_with_the_retry_time_credits_nothing_and_the_retry_is_paid_once(StoreKind kind)
    {
        // One worker and one waiting place: the first blocker takes the worker, the second fills
        // the queue, and the claim finds no room.
        var (s, id, record) = await WonMatchAsync(kind, new() { ["Hakem:Replay:Workers"] = "1", ["Hakem:Replay:QueueLength"] = "1" });
        await using var _ = s;
        var before = await s.TotalsAsync(id);
        var q = s.Services.GetRequiredService<ReplayQueue>();
        using var running = Blocker.On(q);
        running.Started.Wait(TimeSpan.FromSeconds(10));
        // This one cannot start while the first holds the worker, so the test does not wait for
        // Started here.
        using (var waiting = Blocker.On(q, "other"))
        {
            var response = await s.Http.PostAsync("win.php", Claim(id, record));
            var refused = await TestService.ReadAsync(response);
            Assert.Equal((false, "busy"), (refused.Ok(), refused.Str("error")));
            Assert.InRange(refused.Int("retry"), 1, 60);
            // The header and the body must name the same number of seconds.
            Assert.Equal(refused.Int("retry"), (int)response.Headers.RetryAfter!.Delta!.Value.TotalSeconds);
            // The members the client has always read come first, in their order.
            Assert.Equal(["success", "score", "coins", "error", "retry"], refused.Names());
            Assert.Equal(before, await s.TotalsAsync(id));
            // Lets the first blocker end so that the second can run; the second is released right
            // after, when this block closes.
            running.Release.Set();
        }
        // The client comes back when told, by which time the queue has room.
        await Until(() => q.Queued == 0 && q.Running == 0 && q.Ran == 2, "the blockers ran");
        var paid = await s.PostAsync("win.php", ("unique_id", id), ("c", "300"), ("s", "3"), ("record", record));
        Assert.True(paid.Ok());
        var again = await s.PostAsync("win.php", ("unique_id", id), ("c", "300"), ("s", "3"), ("record", record));
        Assert.True(again.Ok());
        Assert.Equal((before.Coins + 300, before.Score + 3), await s.TotalsAsync(id));
        // Two blockers and one replay. Neither the refused claim nor the repeat after payment ran
        // one.
        Assert.Equal(3, q.Ran);
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_hundred_and_twenty_claims_of_one_match_at_once_cost_one_replay_and_one_prize(StoreKind kind)
    {
        var (s, id, record) = await WonMatchAsync(kind, []);
        await using var _ = s;
        var before = await s.TotalsAsync(id);
        var q = s.Services.GetRequiredService<ReplayQueue>();
        // Starts closed, and every request waits on it, so that the claims go out together instead
        // of one by one as they are created.
        using var start = new SemaphoreSlim(0);
        var replies = await Task.WhenAll(Enumerable.Range(0, 120).Select(async _ =>
        {
            await start.WaitAsync();
            return await TestService.ReadAsync(await s.Http.PostAsync("win.php", Claim(id, record)));
        }).ToList().Also(() => start.Release(120)));
        // One replay for 120 claims. The replies checked below are nevertheless alike: each says
        // paid and shows the same totals, one prize above those before.
        Assert.Equal(1, q.Ran);
        var after = (before.Coins + 300, before.Score + 3);
        Assert.All(replies, r => Assert.Equal((true, after.Item1, after.Item2), (r.Ok(), r.Int("coins"), r.Int("score"))));
        Assert.Equal(after, await s.TotalsAsync(id));
    }
}

internal static class Sequences
{
    /// <summary>
    /// Runs an action and hands the value on unchanged. Above, ToList first starts all 120 tasks,
    /// then the action opens the gate, and only then does WhenAll get the list.
    /// </summary>
    public static T Also<T>(this T value, Action then)
    {
        then();
        return value;
    }
}
