using Hakem.Cards;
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
        var opened = await store.StartMatchAsync(hash, table, fee, seed, Attempt(form.Text("attempt")), time.GetUtcNow().ToUnixTimeMilliseconds(), http.RequestAborted);
        if (opened is not { } match) return Reply.Of(new PrepareReply());
        var (p1, p2, p3) = PickOpponents(o.Opponents);
        return Reply.Of(new PrepareReply { Success = true, Player1 = p1, Player2 = p2, Player3 = p3, Coins = match.Coins, Seed = Convert.ToHexStringLower(match.Seed) });
    }

    /// <summary>The client's name for one search, the same on its retries; anything that is not a
    /// short token counts as none (every request then pays, as before).</summary>
    internal static string? Attempt(string? text) =>
        text is { Length: >= 8 and <= 64 } && text.All(char.IsAsciiLetterOrDigit) ? text : null;

    // The prize is paid only for a match the service can replay: dealt from the seed it handed
    // out for this very match, every card legal and held, every computer card the computer
    // player's own choice, and won by the player's side.
    private static async Task<IResult> Win(HttpContext http, IGameStore store, IOptionsMonitor<ServiceOptions> options, TimeProvider time,
        WinClaims claims, ILoggerFactory logs)
    {
        var o = options.CurrentValue;
        var form = await Form.ReadAsync(http.Request, o.MaxBodyBytes + MatchRecord.MaxTextLength, http.RequestAborted);
        if (form is null || AccountId.Hash(form.Text("unique_id") ?? "") is not { } hash
            || form.Number("c") is not { } c || form.Number("s") is not { } s || Tables.ByPrize(c, s) is not { } table)
            return Reply.Of(new WinReply { Error = "bad_request" });
        var openedBy = time.GetUtcNow().ToUnixTimeMilliseconds() - (long)(o.MinMatchSeconds * 1000);
        var log = logs.CreateLogger("Hakem.Service.Win");

        if (form.Text("record") is not { } text)
        {
            if (!o.RecordsOptional) return Refuse(log, "no_record");
            var paid = await store.ClaimWinAsync(hash, table, c, s, openedBy, null, http.RequestAborted);
            return paid is { } p ? Reply.Of(new WinReply { Success = true, Coins = p.Coins, Score = p.Score }) : Reply.Of(new WinReply { Error = "refused" });
        }

        if (MatchRecord.Parse(text) is not { } record) return Refuse(log, "bad_record");
        if (DealStream.ParseSeed(record.seed) is not { } seed) return Refuse(log, "seed");
        if (await store.FindMatchAsync(hash, http.RequestAborted) is not { } open)
        {
            // The claim again of a match already paid, whose reply the client never saw: the same answer, no second prize.
            if (record.table == table && await store.PaidForAsync(hash, seed, http.RequestAborted) is { } again)
                return Reply.Of(new WinReply { Success = true, Coins = again.Coins, Score = again.Score });
            return Refuse(log, "no_match");
        }
        if (open.Table != table || record.table != table) return Refuse(log, "table");
        if (open.Seed is null || !seed.AsSpan().SequenceEqual(open.Seed)) return Refuse(log, "seed");
        if (open.StartedMs > openedBy) return Refuse(log, "too_early");

        // The claim goes on without this request if its client goes away: the match is still
        // closed or paid, and the client's retry learns which.
        var outcome = await claims.ClaimAsync(hash, seed, record, table, c, s, openedBy).WaitAsync(http.RequestAborted);
        switch (outcome)
        {
            case ClaimOutcome.Paid a:
                return Reply.Of(new WinReply { Success = true, Coins = a.Coins, Score = a.Score });
            case ClaimOutcome.Busy b:
                log.LogInformation("win.php deferred: the replay queue is full");
                ServiceMetrics.WinsRefused.Add(1, new KeyValuePair<string, object?>("reason", "busy"));
                http.Response.Headers.RetryAfter = b.RetrySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return Reply.Of(new WinReply { Error = "busy", Retry = b.RetrySeconds });
            case ClaimOutcome.Refused r:
                return Refuse(log, r.Reason);
            default:
                throw new InvalidOperationException("unknown claim outcome");
        }
    }

    /// <summary>A refused win: its reason in the reply, in the log (never the identifier) and in the count.</summary>
    private static IResult Refuse(ILogger log, string reason)
    {
        log.LogInformation("win.php refused: {Reason}", reason);
        ServiceMetrics.WinsRefused.Add(1, new KeyValuePair<string, object?>("reason", reason));
        return Reply.Of(new WinReply { Error = reason });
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
