using Hakem.Service.Store;
using Microsoft.Extensions.Options;

namespace Hakem.Service.Endpoints;

internal static class AccountEndpoints
{
    public static void Map(IEndpointRouteBuilder group)
    {
        group.MapPost("login.php", Login);
        group.MapPost("register.php", Register).RequireRateLimiting(RateLimits.Register);
    }

    private static async Task<IResult> Login(HttpContext http, IGameStore store, IOptionsMonitor<ServiceOptions> options)
    {
        var o = options.CurrentValue;
        var form = await Form.ReadAsync(http.Request, o.MaxBodyBytes, http.RequestAborted);
        if (form?.Text("unique_id") is not { } id || form.Text("game_name") != o.GameName)
            return Reply.Of(new LoginReply { Error = "bad_request" });
        if (AccountId.Hash(id) is not { } hash || await store.FindAsync(hash, http.RequestAborted) is not { } account)
            return Reply.Of(new LoginReply { Error = "unknown_account" });
        return Reply.Of(new LoginReply
        {
            Success = true,
            UserName = account.Name,
            Avatar = account.Avatar,
            Score = account.Score,
            Coins = account.Coins,
            Version = o.Version,
            News = o.News,
            Banner = o.Banner,
            Interstitial = o.Interstitial,
            Rewarded = o.Rewarded,
            TurnTime = o.TurnTime,
        });
    }

    private static async Task<IResult> Register(HttpContext http, IGameStore store, IOptionsMonitor<ServiceOptions> options, TimeProvider time)
    {
        var o = options.CurrentValue;
        var form = await Form.ReadAsync(http.Request, o.MaxBodyBytes, http.RequestAborted);
        if (form?.Text("selected_name") is not { } raw || form.Text("selected_avatar") is null)
            return Reply.Of(new RegisterReply { Error = "bad_request" });
        if (NameRules.Check(raw, out var name) is { } nameError)
            return Reply.Of(new RegisterReply { Error = nameError });
        if (form.Number("selected_avatar") is not { } avatar || avatar is < 1 or > 3)
            return Reply.Of(new RegisterReply { Error = "invalid_avatar" });

        var id = AccountId.NewId();
        var created = await store.RegisterAsync(AccountId.Hash(id)!, name, NameRules.Key(name), avatar, o.StartingCoins,
            time.GetUtcNow().ToUnixTimeMilliseconds(), http.RequestAborted);
        return created
            ? Reply.Of(new RegisterReply { Success = true, UniqueId = id })
            : Reply.Of(new RegisterReply { Error = "already" });
    }
}
