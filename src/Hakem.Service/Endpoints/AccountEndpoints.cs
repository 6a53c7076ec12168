/*
 * Signs players in and registers new accounts over two form posts. Both handlers read the body
 * through Form and reach accounts only by the hash that AccountId makes from the identifier.
 * Registration validates the fields first, then takes a permit from the accepted-registration
 * counter, then asks the store to create the row. A name the store turns down gives that permit
 * back and joins the validation errors at the refusal counter.
 */
using Hakem.Service.Store;
using Microsoft.Extensions.Options;

namespace Hakem.Service.Endpoints;

internal static class AccountEndpoints
{
    public static void Map(IEndpointRouteBuilder group)
    {
        group.MapPost("login.php", Login);
        group.MapPost("register.php", Register);
    }

    private static async Task<IResult> Login(HttpContext http, IGameStore store, IOptionsMonitor<ServiceOptions> options)
    {
        var o = options.CurrentValue;
        var form = await Form.ReadAsync(http.Request, o.MaxBodyBytes, http.RequestAborted);
        // A body that ReadAsync rejects is null here and ends like a missing field. The game_name
        // comparison is ordinal, so a difference in case is refused too.
        if (form?.Text("unique_id") is not { } id || form.Text("game_name") != o.GameName)
            return Reply.Of(new LoginReply { Error = "bad_request" });
        // Hash gives null for anything but 32 hex digits, so a malformed identifier never reaches
        // the store and gets the same error as an unknown one.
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

    // Only accepted registrations count against the tight limit, since only they create rows and
    // hand out coins; refusals are counted against a looser one of their own, so a player trying
    // taken names is not locked out, yet names cannot be probed at the general rate.
    private static async Task<IResult> Register(HttpContext http, IGameStore store, IOptionsMonitor<ServiceOptions> options, TimeProvider time, IRateCounter limits)
    {
        // One snapshot of the settings serves the whole request, so the permit is taken and given
        // back with the same window even if the settings reload meanwhile.
        var o = options.CurrentValue;
        var client = RateLimits.ClientKey(http);
        var acceptedWindow = TimeSpan.FromSeconds(o.RateLimit.RegisterWindowSeconds);
        var form = await Form.ReadAsync(http.Request, o.MaxBodyBytes, http.RequestAborted);
        string? error = null;
        string name = "";
        int avatar = 0;
        // A missing avatar is bad_request, while one that is present but not a plain number, such
        // as "-1", makes Number return null and ends as invalid_avatar, just like "4".
        if (form?.Text("selected_name") is not { } raw || form.Text("selected_avatar") is null) error = "bad_request";
        else if (NameRules.Check(raw, out name) is { } nameError) error = nameError;
        else if (form.Number("selected_avatar") is not { } a || a is < 1 or > 3) error = "invalid_avatar";
        else avatar = a;

        if (error is null)
        {
            if (await limits.TryTakeAsync(RateLimits.Register, client, o.RateLimit.RegisterPermitLimit, acceptedWindow, http.RequestAborted) is { } after)
                return RateLimits.Refused(after);
            var id = AccountId.NewId();
            // The ! holds because NewId yields exactly the 32 hex digits that Hash accepts. The
            // store gets only the hash, so the reply below is the one chance to hand the
            // identifier over.
            var created = await store.RegisterAsync(AccountId.Hash(id)!, name, NameRules.Key(name), avatar, o.StartingCoins,
                time.GetUtcNow().ToUnixTimeMilliseconds(), http.RequestAborted);
            if (created) return Reply.Of(new RegisterReply { Success = true, UniqueId = id });
            await limits.GiveBackAsync(RateLimits.Register, client, acceptedWindow, http.RequestAborted);
            error = "already";
        }
        // Over this limit the rate-limit answer replaces the error, so the caller no longer learns
        // whether the name was taken.
        if (await limits.TryTakeAsync(RateLimits.RegisterRefused, client, o.RateLimit.RegisterRefusalPermitLimit,
                TimeSpan.FromSeconds(o.RateLimit.RegisterRefusalWindowSeconds), http.RequestAborted) is { } wait)
            return RateLimits.Refused(wait);
        return Reply.Of(new RegisterReply { Error = error });
    }
}
