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
        return coins is { } c ? Reply.Of(new RewardedReply { Success = true, Coins = c }) : Reply.Of(new RewardedReply());
    }
}
