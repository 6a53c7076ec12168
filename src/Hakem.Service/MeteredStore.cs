/*
 * Forwards store operations to the wrapped store with their arguments unchanged, and times them on
 * the way. A call goes through one of two Timed helpers: the generic one does the measuring, and
 * the one for operations without a result adapts to it. InitializeAsync alone bypasses both.
 * Results and exceptions reach the caller as the wrapped store produced them, so the wrapper can
 * be put in or taken out without changing behaviour.
 */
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
    /// <summary>
    /// Static, so all wrappers record into one instrument. The boundaries are in seconds, like the
    /// recorded values: a 3 ms call is 0.003 and lands between 0.0025 and 0.005, while anything
    /// above 10 shares the last, open bucket.
    /// </summary>
    static readonly Histogram<double> Duration = ServiceMetrics.Meter.CreateHistogram<double>("hakem.store.duration", unit: "s",
        description: "Time of each store call, by operation",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10] });

    /// <summary>The store underneath, for code that needs to know which kind it is.</summary>
    public IGameStore Inner => inner;

    /// <summary><paramref name="store"/> without this wrapper.</summary>
    public static IGameStore Unwrap(IGameStore store) => store is MeteredStore m ? m.Inner : store;

    /// <summary>
    /// Takes a delegate, not a started task, so that the clock starts before the store does any
    /// work and an exception thrown before its first await is still measured. The operation name
    /// becomes a tag value, so it must be a fixed word: an account or match code in it would create
    /// a new series for each one.
    /// </summary>
    static async Task<T> Timed<T>(string operation, Func<Task<T>> call)
    {
        long start = Stopwatch.GetTimestamp();
        // Cleared only once the await has returned, so an exception or a cancellation is recorded
        // as failed without a catch, and goes on to the caller untouched.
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

    /// <summary>
    /// The value returned inside the lambda is what selects the generic overload, with T as bool.
    /// Without it the lambda would match this overload again and the method would call itself
    /// without end.
    /// </summary>
    static Task Timed(string operation, Func<Task> call) => Timed(operation, async () =>
    {
        await call();
        return true;
    });

    /// <summary>
    /// Not timed, so neither its duration nor its failure shows in the histogram.
    /// </summary>
    public Task InitializeAsync(CancellationToken ct) => inner.InitializeAsync(ct);
    public Task<bool> RegisterAsync(byte[] idHash, string name, string nameKey, int avatar, int coins, long nowMs, CancellationToken ct)
        => Timed("register", () => inner.RegisterAsync(idHash, name, nameKey, avatar, coins, nowMs, ct));
    public Task<AccountView?> FindAsync(byte[] idHash, CancellationToken ct) => Timed("find", () => inner.FindAsync(idHash, ct));
    public Task<(int Coins, byte[] Seed)?> StartMatchAsync(byte[] idHash, int table, int fee, byte[] seed, string? attempt, long nowMs, CancellationToken ct)
        => Timed("start_match", () => inner.StartMatchAsync(idHash, table, fee, seed, attempt, nowMs, ct));
    public Task<OpenMatch?> FindMatchAsync(byte[] idHash, CancellationToken ct) => Timed("find_match", () => inner.FindMatchAsync(idHash, ct));
    /// <summary>
    /// Returns a plain Task, so this binds to the overload without a result.
    /// </summary>
    public Task CloseMatchAsync(byte[] idHash, byte[] seed, CancellationToken ct) => Timed("close_match", () => inner.CloseMatchAsync(idHash, seed, ct));
    public Task<(int Coins, int Score)?> ClaimWinAsync(byte[] idHash, int table, int coins, int score, long openedByMs, byte[]? seed, CancellationToken ct)
        => Timed("claim_win", () => inner.ClaimWinAsync(idHash, table, coins, score, openedByMs, seed, ct));
    public Task<int?> ClaimRewardAsync(byte[] idHash, int amount, long nowMs, long intervalMs, long day, int dailyCap, CancellationToken ct)
        => Timed("claim_reward", () => inner.ClaimRewardAsync(idHash, amount, nowMs, intervalMs, day, dailyCap, ct));
    public Task<(long? LastMs, long? Day, int DayCount)?> RewardStateAsync(byte[] idHash, CancellationToken ct) => Timed("reward_state", () => inner.RewardStateAsync(idHash, ct));
    public Task<IReadOnlyList<LeaderRow>> TopAsync(int count, CancellationToken ct) => Timed("top", () => inner.TopAsync(count, ct));
    public Task<long> CountAboveAsync(int score, CancellationToken ct) => Timed("count_above", () => inner.CountAboveAsync(score, ct));
    public Task<bool> TakeMatchAsync(byte[] idHash, byte[] seed, long nowMs, long leaseMs, CancellationToken ct)
        => Timed("take_match", () => inner.TakeMatchAsync(idHash, seed, nowMs, leaseMs, ct));
    public Task ReleaseMatchAsync(byte[] idHash, byte[] seed, CancellationToken ct) => Timed("release_match", () => inner.ReleaseMatchAsync(idHash, seed, ct));
    public Task<(int Coins, int Score)?> PaidForAsync(byte[] idHash, byte[] seed, CancellationToken ct) => Timed("paid_for", () => inner.PaidForAsync(idHash, seed, ct));
    public Task<Ratings.MatchRecorded?> RecordRatedMatchAsync(Ratings.RatedMatch match, Ratings.RatingModel model, long nowMs, CancellationToken ct)
        => Timed("record_rated_match", () => inner.RecordRatedMatchAsync(match, model, nowMs, ct));
    public Task<Ratings.AccountRating?> RatingOfAsync(byte[] idHash, int history, CancellationToken ct) => Timed("rating_of", () => inner.RatingOfAsync(idHash, history, ct));
    public Task<IReadOnlyList<Ratings.RatingRow>> TopRatingsAsync(int count, CancellationToken ct) => Timed("top_ratings", () => inner.TopRatingsAsync(count, ct));
    public Task<long> CountRatedAboveAsync(int display, CancellationToken ct) => Timed("count_rated_above", () => inner.CountRatedAboveAsync(display, ct));
    /// <summary>
    /// A refusal such as Busy or Poor is a returned outcome, not an exception, so it is recorded
    /// with failed false.
    /// </summary>
    public Task<Matchmaking.HoldResult> HoldFeeAsync(byte[] idHash, int kind, int fee, long nowMs, long staleBeforeMs, CancellationToken ct)
        => Timed("hold_fee", () => inner.HoldFeeAsync(idHash, kind, fee, nowMs, staleBeforeMs, ct));
    public Task<Matchmaking.Hold?> HoldOfAsync(byte[] idHash, CancellationToken ct) => Timed("hold_of", () => inner.HoldOfAsync(idHash, ct));
    public Task<int?> ReleaseHoldAsync(byte[] idHash, CancellationToken ct) => Timed("release_hold", () => inner.ReleaseHoldAsync(idHash, ct));
    /// <summary>
    /// One sample covers the whole group, and a list shorter than the one passed in still counts as
    /// a success.
    /// </summary>
    public Task<IReadOnlyList<byte[]>> SpendHoldsAsync(IReadOnlyList<byte[]> idHashes, string match, long nowMs, CancellationToken ct)
        => Timed("spend_holds", () => inner.SpendHoldsAsync(idHashes, match, nowMs, ct));
    public Task<int> RefundMatchAsync(string match, CancellationToken ct) => Timed("refund_match", () => inner.RefundMatchAsync(match, ct));
}
