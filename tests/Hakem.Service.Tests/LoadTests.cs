/*
 * Runs random paid, won and rewarded requests in parallel and checks stored totals against what
 * the successful replies add up to. Each test registers accounts, lets Load.RunAsync fill one
 * ledger per account, waits for the workers to finish, and only then compares the ledgers with the
 * totals a login returns. The service runs in the test's own host, as two processes sharing a
 * database, or as a process killed under load and started again on the same store.
 */
namespace Hakem.Service.Tests;

/// <summary>Concurrent cycles on a few accounts: nothing lost, nothing minted, across processes
/// and across a kill.</summary>
public sealed class LoadTests
{
    /// <summary>
    /// Must equal the daily reward cap in Load.Settings, because AssertExactAsync expects exactly
    /// the smaller of this and the attempts to have been granted.
    /// </summary>
    private const int Cap = 25;

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task Parallel_cycles_leave_every_balance_exact(StoreKind kind)
    {
        await using var s = await TestService.StartAsync(kind, Load.Settings());
        var ids = await Load.RegisterAsync(s.Http, 4, "Busy");
        // Each account gets 8 × 40 = 320 requests, about a fifth of them rewards, so roughly 64
        // attempts compete for 25 grants.
        var ledgers = await Load.RunAsync([s.Http], ids, workersPerAccount: 8, ops: 40, seed: 1);
        // Guards against an empty pass: if every request were refused, the totals would still
        // match.
        Assert.All(ledgers, l => Assert.True(l.Score > 0 && l.Rewards > 0));
        await Load.AssertExactAsync(s.Http, ids, ledgers, Cap, s.Store);
    }

    [SkippableFact]
    public async Task Two_processes_on_one_PostgreSQL_database_stay_exact()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Postgres);
        var settings = Load.Settings();
        foreach (var (k, v) in store.Settings()) settings[k] = v;
        await using var one = await ServiceProcess.StartAsync(settings);
        await using var two = await ServiceProcess.StartAsync(settings);
        using var a = new HttpClient { BaseAddress = one.Address, Timeout = TimeSpan.FromSeconds(30) };
        using var b = new HttpClient { BaseAddress = two.Address, Timeout = TimeSpan.FromSeconds(30) };

        var ids = await Load.RegisterAsync(a, 4, "Split");
        // Clients alternate by worker, so each account is changed through both processes at once,
        // four workers on each.
        var ledgers = await Load.RunAsync([a, b], ids, workersPerAccount: 8, ops: 40, seed: 2);
        await Load.AssertExactAsync(b, ids, ledgers, Cap, store);
        // A name taken through one process is taken for the other.
        var again = await Load.PostAsync(b, "register.php", [("selected_name", "split0"), ("selected_avatar", "1")]);
        // The account was registered as "Split0", so names that differ only in case count as the
        // same.
        Assert.Equal("already", again.GetProperty("error").GetString());
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_killed_service_reopens_with_every_acknowledged_change_and_nothing_half_applied(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        var settings = Load.Settings();
        // A worker sends at most 100,000 requests, so the cap cannot be reached and rewards go on
        // being granted until the kill.
        settings["Hakem:RewardedDailyCap"] = "100000";
        foreach (var (k, v) in store.Settings()) settings[k] = v;

        string[] ids;
        Ledger[] ledgers;
        await using (var doomed = await ServiceProcess.StartAsync(settings))
        {
            using var http = new HttpClient { BaseAddress = doomed.Address, Timeout = TimeSpan.FromSeconds(10) };
            ids = await Load.RegisterAsync(http, 12, "Crash");
            // One worker per account: at most one request per account is unanswered at the kill.
            var load = Load.RunAsync([http], ids, workersPerAccount: 1, ops: 100_000, seed: 3, untilFailure: true);
            await Task.Delay(1500);
            // A load that had already finished would leave no request for the kill to interrupt.
            Assert.False(load.IsCompleted, "the load ended before the kill");
            doomed.Kill();
            ledgers = await load.WaitAsync(TimeSpan.FromSeconds(30));
        }
        Assert.True(ledgers.Sum(l => l.Coins == 0 ? 0 : 1) > 6, "too few changes were acknowledged before the kill");

        await using var reborn = await ServiceProcess.StartAsync(settings);
        using var again = new HttpClient { BaseAddress = reborn.Address };
        for (var i = 0; i < ids.Length; i++)
        {
            var acked = (Coins: 1_000_000 + ledgers[i].Coins, ledgers[i].Score);
            var actual = await Load.TotalsAsync(again, ids[i]);
            var allowed = new List<(long, long)> { acked };
            // The interrupted request counts wholly or not at all. With 1,000,300 coins and score
            // 3 acknowledged and a 4320/12 win in flight, only (1000300, 3) and (1004620, 15)
            // pass; coins without their score fail.
            if (ledgers[i].InFlight is { } f) allowed.Add((acked.Coins + f.Coins, acked.Score + f.Score));
            Assert.Contains(((long)actual.Coins, (long)actual.Score), allowed);
        }
        await StoreCheck.AssertRankTableAsync(store);
    }
}
