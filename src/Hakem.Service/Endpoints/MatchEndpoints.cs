using Hakem.Service.Store;
using Microsoft.Extensions.Options;

namespace Hakem.Service.Endpoints;

/// <summary>Entering a table and reporting its win. The fee opens one match on the account; only
/// that match's own prize can be claimed, once, and not before a real match could have ended.</summary>
internal static class MatchEndpoints
{
    public static void Map(IEndpointRouteBuilder group)
    {
        group.MapPost("prepare.php", Prepare);
        group.MapPost("win.php", Win);
    }

    private static async Task<IResult> Prepare(HttpContext http, IGameStore store, IOptionsMonitor<ServiceOptions> options, TimeProvider time)
    {
        var o = options.CurrentValue;
        var form = await Form.ReadAsync(http.Request, o.MaxBodyBytes, http.RequestAborted);
        if (form is null || AccountId.Hash(form.Text("unique_id") ?? "") is not { } hash
            || form.Number("entree") is not { } fee || Tables.ByFee(fee) is not { } table)
            return Reply.Of(new PrepareReply());
        // The deals of the match follow from this seed alone, so the service can replay the match
        // before it pays for it, and the player can check them once it is over.
        var seed = System.Security.Cryptography.RandomNumberGenerator.GetBytes(Hakem.Cards.DealStream.SeedBytes);
        var coins = await store.StartMatchAsync(hash, table, fee, seed, time.GetUtcNow().ToUnixTimeMilliseconds(), http.RequestAborted);
        if (coins is null) return Reply.Of(new PrepareReply());
        var (p1, p2, p3) = PickOpponents(o.Opponents);
        return Reply.Of(new PrepareReply { Success = true, Player1 = p1, Player2 = p2, Player3 = p3, Coins = coins.Value, Seed = Convert.ToHexStringLower(seed) });
    }

    private static async Task<IResult> Win(HttpContext http, IGameStore store, IOptionsMonitor<ServiceOptions> options, TimeProvider time)
    {
        var o = options.CurrentValue;
        var form = await Form.ReadAsync(http.Request, o.MaxBodyBytes, http.RequestAborted);
        if (form is null || AccountId.Hash(form.Text("unique_id") ?? "") is not { } hash
            || form.Number("c") is not { } c || form.Number("s") is not { } s || Tables.ByPrize(c, s) is not { } table)
            return Reply.Of(new WinReply());
        var openedBy = time.GetUtcNow().ToUnixTimeMilliseconds() - (long)(o.MinMatchSeconds * 1000);
        var after = await store.ClaimWinAsync(hash, table, c, s, openedBy, null, http.RequestAborted);
        return after is { } a ? Reply.Of(new WinReply { Success = true, Coins = a.Coins, Score = a.Score }) : Reply.Of(new WinReply());
    }

    internal static (string, string, string) PickOpponents(string[] configured)
    {
        var names = configured.Distinct(StringComparer.OrdinalIgnoreCase).ToArray();
        // Partial Fisher-Yates: the first three places end up three distinct names.
        for (var i = 0; i < 3; i++)
        {
            var j = Random.Shared.Next(i, names.Length);
            (names[i], names[j]) = (names[j], names[i]);
        }
        return (names[0], names[1], names[2]);
    }
}
