using Hakem.Service.Store;

namespace Hakem.Service.Tests;

/// <summary>
/// Sign-ins are read in batches (PostgreSQL) or on kept connections (SQLite): a reply must still
/// hold every change acknowledged before the sign-in was asked for, also while other sign-ins of
/// the same account are at the database and also when the change was made by another service
/// process on the same database.
/// </summary>
public class SignInFreshnessTests
{
    /// <summary>Sign-ins of <paramref name="ids"/> on <paramref name="s"/> without a pause, from a
    /// few clients at once, until the token is cancelled: the batches are never empty.</summary>
    private static Task[] Busy(TestService s, string[] ids, CancellationToken stop) =>
    [
        .. Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            for (var n = w; !stop.IsCancellationRequested; n++)
                Assert.True((await s.PostAsync("login.php", ("unique_id", ids[n % ids.Length]), ("game_name", "tz"))).Ok());
        })),
    ];

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_players_own_win_shows_in_their_next_sign_in_while_others_sign_in(StoreKind kind)
    {
        await using var s = await TestService.StartAsync(kind);
        var player = await s.RegisterAsync("P");
        var others = new[] { await s.RegisterAsync("O1"), await s.RegisterAsync("O2") };
        using var stop = new CancellationTokenSource();
        // The player's own earlier sign-ins keep going too, so one is often at the database when a win is acknowledged.
        var busy = Busy(s, [player, .. others], stop.Token);
        try
        {
            var (coins, score) = (1000, 0);
            for (var win = 1; win <= 25; win++)
            {
                await s.WinAsync(player);
                (coins, score) = (coins - 200 + 300, score + 3);
                var reply = await s.PostAsync("login.php", ("unique_id", player), ("game_name", "tz"));
                Assert.Equal((coins, score), (reply.Int("coins"), reply.Int("score")));
            }
        }
        finally
        {
            await stop.CancelAsync();
            await Task.WhenAll(busy);
        }
    }

    [SkippableFact]
    public async Task A_win_on_one_service_process_shows_in_the_next_sign_in_on_another()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Postgres);
        await using var one = await TestService.StartAsync(store);
        await using var two = await TestService.StartAsync(store);
        var player = await one.RegisterAsync("P");
        var other = await one.RegisterAsync("O");
        using var stop = new CancellationTokenSource();
        var busy = Busy(two, [player, other], stop.Token);
        try
        {
            for (var win = 1; win <= 25; win++)
            {
                await one.WinAsync(player);
                // No waiting: the other process reads the database for this sign-in.
                Assert.Equal((1000 + 100 * win, 3 * win), await two.TotalsAsync(player));
            }
        }
        finally
        {
            await stop.CancelAsync();
            await Task.WhenAll(busy);
        }
    }

    [Fact]
    public async Task A_lookup_asked_for_while_a_batch_is_at_the_database_is_read_after_it()
    {
        var rows = new Dictionary<byte, string> { [1] = "old", [2] = "two" };
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var reads = new List<byte[]>();
        var batch = new ReadBatch<string>(async keys =>
        {
            // What the database holds when the statement starts is what it answers.
            List<(byte[], string)> seen;
            lock (reads)
            {
                reads.Add([.. keys.Select(k => k[0])]);
                seen = [.. keys.Where(k => rows.ContainsKey(k[0])).Select(k => (k, rows[k[0]]))];
            }
            await gate.Task;
            return seen;
        }, inFlight: 1);

        var first = batch.GetAsync([1]);
        while (true) { lock (reads) if (reads.Count == 1) break; await Task.Yield(); }
        lock (reads) rows[1] = "new";
        // Asked for after the change: they wait for a statement of their own, duplicates and a key without a row in one.
        var second = batch.GetAsync([1]);
        var again = batch.GetAsync([1]);
        var missing = batch.GetAsync([9]);
        var two = batch.GetAsync([2]);
        Assert.False(second.IsCompleted);
        gate.SetResult();
        Assert.Equal("old", await first);
        string?[] answers = await Task.WhenAll(second, again, missing, two);
        Assert.Equal(new string?[] { "new", "new", null, "two" }, answers);
        lock (reads)
        {
            Assert.Equal(2, reads.Count);
            Assert.Equal([1, 9, 2], reads[1]);
        }
    }

    [Fact]
    public async Task A_failed_statement_fails_only_the_lookups_it_was_reading()
    {
        var fail = true;
        var batch = new ReadBatch<string>(keys => fail
            ? Task.FromException<List<(byte[], string)>>(new InvalidOperationException("gone"))
            : Task.FromResult<List<(byte[], string)>>([.. keys.Select(k => (k, "row"))]), inFlight: 1);
        await Assert.ThrowsAsync<InvalidOperationException>(() => batch.GetAsync([1]));
        fail = false;
        Assert.Equal("row", await batch.GetAsync([1]));
    }
}
