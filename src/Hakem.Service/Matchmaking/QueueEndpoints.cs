using System.Globalization;
using System.Text;
using Hakem.Protocol;
using Hakem.Service.Live;
using Hakem.Service.Store;
using Microsoft.Extensions.Options;

namespace Hakem.Service.Matchmaking;

/// <summary>
/// Queueing for a table with anyone: queue.php, queue_status.php and queue_cancel.php, each a
/// form with unique_id and entree (200 or 2400, the table's fee, as prepare.php takes it);
/// queue.php also takes pair ("new" to open a pair, or the code a friend was given). Every
/// answer says where the person stands (<see cref="QueueReply"/>); the game asks for the status
/// about once a second while it waits, which also keeps its place. solo.php (the same form
/// without pair) is the paid table played alone: it holds the fee and answers "seated" at once at
/// a table started with the computer in the other three seats.
/// </summary>
internal static class QueueEndpoints
{
    public static void Map(IEndpointRouteBuilder group)
    {
        group.MapPost("queue.php", (HttpContext http, IGameStore store, ITableGrains grains, IOptionsMonitor<ServiceOptions> o) => Handle(http, store, grains, o, "enter"));
        group.MapPost("queue_status.php", (HttpContext http, IGameStore store, ITableGrains grains, IOptionsMonitor<ServiceOptions> o) => Handle(http, store, grains, o, "status"));
        group.MapPost("solo.php", (HttpContext http, IGameStore store, ITableGrains grains, IOptionsMonitor<ServiceOptions> o) => Handle(http, store, grains, o, "solo"));
        group.MapPost("queue_cancel.php", (HttpContext http, IGameStore store, ITableGrains grains, IOptionsMonitor<ServiceOptions> o) => Handle(http, store, grains, o, "cancel"));
    }

    static async Task<IResult> Handle(HttpContext http, IGameStore store, ITableGrains grains, IOptionsMonitor<ServiceOptions> options, string what)
    {
        var o = options.CurrentValue;
        var ct = http.RequestAborted;
        var form = await Form.ReadAsync(http.Request, o.MaxBodyBytes, ct);
        if (form is null || AccountId.Hash(form.Text("unique_id") ?? "") is not { } hash
            || form.Number("entree") is not { } fee || Tables.ByFee(fee) is not { } kind)
            return Reply.Of(new QueueReply { Error = "bad_request" });
        var pair = form.Text("pair") ?? "";
        if (pair.Length > 0 && pair != "new" && TableTerms.NormalCode(pair) is null)
            return Reply.Of(new QueueReply { Error = "no_pair" });
        var account = Convert.ToHexStringLower(hash);
        IGrainFactory factory;
        try { factory = await grains.GetAsync(ct); }
        catch (Exception e) when (e is not OperationCanceledException) { return Reply.Of(new QueueReply { Error = "unavailable" }); }
        var queue = factory.GetGrain<IQueueGrain>(kind);
        QueueStatus status;
        switch (what)
        {
            case "enter" or "solo":
            {
                if (await store.FindAsync(hash, ct) is not { } found || await store.RatingOfAsync(hash, 0, ct) is not { } rating)
                    return Reply.Of(new QueueReply { Error = "bad_request" });
                var address = http.Connection.RemoteIpAddress is { } ip ? (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString() : "";
                var who = new Queuer(new Person(account, found.Name, found.Avatar), address, rating.Rating.Display);
                status = what == "solo" ? await queue.Solo(who) : await queue.Enter(who, pair);
                break;
            }
            case "cancel": status = await queue.Cancel(account); break;
            default: status = await queue.Status(account); break;
        }
        return Reply.Of(ToReply(status));
    }

    internal static QueueReply ToReply(QueueStatus s)
    {
        var people = new StringBuilder();
        for (int seat = 0; seat < s.Found.Length; seat++)
            if (s.Found[seat] is { } p) people.Append(CultureInfo.InvariantCulture, $"{seat},{p.Name},{p.Avatar};");
        // A refusal is a failed request; a wait that ended (a partner left, say) is news the request itself got.
        bool refused = s.Error is "bad_request" or "busy" or "coins" or "no_pair" or "unavailable";
        return new QueueReply
        {
            Success = !refused,
            Error = s.Error,
            State = s.State,
            PairCode = s.PairCode,
            WaitedMs = (long)(s.Waited * 1000),
            Found = s.Found.Count(p => p is not null),
            People = people.ToString(),
            Table = s.Table,
            Seat = s.Seat,
            Coins = s.Coins,
        };
    }
}
