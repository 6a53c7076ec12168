/*
 * Grants an account its coins for a rewarded advert and tells the client how long to wait for the
 * next one. The store's claim alone decides whether coins are paid. The reward state is read only
 * afterwards, to work out the wait after a grant, or the error and the wait after a refusal. Both
 * steps share one reading of the clock and count days as whole UTC days since the Unix epoch.
 */
using Hakem.Service.Store;
using Microsoft.Extensions.Options;

namespace Hakem.Service.Endpoints;

internal static class RewardEndpoints
{
    public static void Map(IEndpointRouteBuilder group) => group.MapPost("rewarded.php", Rewarded);

    // The client cannot prove it watched an advert, so the amount is fixed here and bounded by an
    // interval and a daily cap per account.
    private static async Task<IResult> Rewarded(HttpContext http, IGameStore store, IOptionsMonitor<ServiceOptions> options, TimeProvider time)
    {
        var o = options.CurrentValue;
        var form = await Form.ReadAsync(http.Request, o.MaxBodyBytes, http.RequestAborted);
        if (form is null || AccountId.Hash(form.Text("unique_id") ?? "") is not { } hash)
            return Reply.Of(new RewardedReply());
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var coins = await store.ClaimRewardAsync(hash, o.RewardedAmount, now, (long)(o.RewardedIntervalSeconds * 1000),
            now / 86_400_000, o.RewardedDailyCap, http.RequestAborted);
        // Runs after the claim so that a grant just made already counts towards the wait. On
        // success the error part is dropped.
        var (error, wait) = await NextRewardAsync(store, hash, o, now, http.RequestAborted);
        return coins is { } c
            ? Reply.Of(new RewardedReply { Success = true, Coins = c, Wait = wait })
            : Reply.Of(new RewardedReply { Error = error, Wait = wait });
    }

    /// <summary>What stands in the way of the account's next reward, and for how many seconds.</summary>
    private static async Task<(string Error, int Wait)> NextRewardAsync(IGameStore store, byte[] hash, ServiceOptions o, long now, CancellationToken ct)
    {
        // With no state for this hash there is nothing to wait for, so the refusal carries an
        // empty error.
        if (await store.RewardStateAsync(hash, ct) is not { } state) return ("", 0);
        const long DayMs = 86_400_000;
        long today = now / DayMs;
        // A stored count matters only if its day is today. The wait runs to the next UTC midnight:
        // at 23:00 it is 3600 seconds.
        if (o.RewardedDailyCap <= 0 || (state.Day == today && state.DayCount >= o.RewardedDailyCap))
            return ("daily_cap", Seconds((today + 1) * DayMs - now));
        long intervalMs = (long)(o.RewardedIntervalSeconds * 1000);
        if (state.LastMs is long last && last + intervalMs > now) return ("interval", Seconds(last + intervalMs - now));
        return ("", 0);
    }

    /// <summary>
    /// Rounds up so that the client does not return too early: 1000 ms gives 1 and 1001 ms gives 2.
    /// </summary>
    private static int Seconds(long ms) => (int)Math.Min(int.MaxValue, (ms + 999) / 1000);
}
