using System.Diagnostics;
using System.Diagnostics.Metrics;
using Hakem.Service.Store;

namespace Hakem.Service;

/// <summary>
/// The store with each call timed into hakem.store.duration (seconds, tagged with the call and
/// whether it failed): the latency an operator watches when requests slow down. A wrapper, so
/// that both stores and any a test puts in are measured the same way.
/// </summary>
internal sealed class MeteredStore(IGameStore inner) : IGameStore
{
    static readonly Meter Meter = new(ServiceMetrics.MeterName);
    static readonly Histogram<double> Duration = Meter.CreateHistogram<double>("hakem.store.duration", unit: "s",
        description: "Time of each store call, by operation",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10] });

    /// <summary>The store underneath, for code that needs to know which kind it is.</summary>
    public IGameStore Inner => inner;

    /// <summary><paramref name="store"/> without this wrapper.</summary>
    public static IGameStore Unwrap(IGameStore store) => store is MeteredStore m ? m.Inner : store;

    static async Task<T> Timed<T>(string operation, Func<Task<T>> call)
    {
        long start = Stopwatch.GetTimestamp();
        bool failed = true;
        try
        {
            var r = await call();
            failed = false;
            return r;
        }
        finally
        {
            Duration.Record(Stopwatch.GetElapsedTime(start).TotalSeconds, new KeyValuePair<string, object?>("operation", operation), new KeyValuePair<string, object?>("failed", failed));
        }
    }

    static Task Timed(string operation, Func<Task> call) => Timed(operation, async () =>
    {
        await call();
        return true;
    });

    public Task InitializeAsync(CancellationToken ct) => inner.InitializeAsync(ct);
    public Task<bool> RegisterAsync(byte[] idHash, string name, string nameKey, int avatar, int coins, long nowMs, CancellationToken ct)
        => Timed("register", () => inner.RegisterAsync(idHash, name, nameKey, avatar, coins, nowMs, ct));
    public Task<AccountView?> FindAsync(byte[] idHash, CancellationToken ct) => Timed("find", () => inner.FindAsync(idHash, ct));
    public Task<(int Coins, byte[] Seed)?> StartMatchAsync(byte[] idHash, int table, int fee, byte[] seed, string? attempt, long nowMs, CancellationToken ct)
        => Timed("start_match", () => inner.StartMatchAsync(idHash, table, fee, seed, attempt, nowMs, ct));
    public Task<OpenMatch?> FindMatchAsync(byte[] idHash, CancellationToken ct) => Timed("find_match", () => inner.FindMatchAsync(idHash, ct));
    public Task CloseMatchAsync(byte[] idHash, byte[] seed, CancellationToken ct) => Timed("close_match", () => inner.CloseMatchAsync(idHash, seed, ct));
    public Task<(int Coins, int Score)?> ClaimWinAsync(byte[] idHash, int table, int coins, int score, long openedByMs, byte[]? seed, CancellationToken ct)
        => Timed("claim_win", () => inner.ClaimWinAsync(idHash, table, coins, score, openedByMs, seed, ct));
    public Task<int?> ClaimRewardAsync(byte[] idHash, int amount, long nowMs, long intervalMs, long day, int dailyCap, CancellationToken ct)
        => Timed("claim_reward", () => inner.ClaimRewardAsync(idHash, amount, nowMs, intervalMs, day, dailyCap, ct));
    public Task<(long? LastMs, long? Day, int DayCount)?> RewardStateAsync(byte[] idHash, CancellationToken ct) => Timed("reward_state", () => inner.RewardStateAsync(idHash, ct));
    public Task<IReadOnlyList<LeaderRow>> TopAsync(int count, CancellationToken ct) => Timed("top", () => inner.TopAsync(count, ct));
    public Task<long> CountAboveAsync(int score, CancellationToken ct) => Timed("count_above", () => inner.CountAboveAsync(score, ct));
}
