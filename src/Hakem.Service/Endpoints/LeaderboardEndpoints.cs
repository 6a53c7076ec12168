using System.Globalization;
using System.Text;
using Hakem.Service.Store;
using Microsoft.Extensions.Options;

namespace Hakem.Service.Endpoints;

internal static class LeaderboardEndpoints
{
    public static void Map(IEndpointRouteBuilder group) => group.MapPost("leaderboard.php", Leaderboard);

    private static async Task<IResult> Leaderboard(HttpContext http, IGameStore store, IOptionsMonitor<ServiceOptions> options)
    {
        var o = options.CurrentValue;
        var form = await Form.ReadAsync(http.Request, o.MaxBodyBytes, http.RequestAborted);
        if (form?.Number("score") is not { } score)
            return Reply.Of(new LeaderboardReply { Error = "bad_request" });
        var rows = await store.TopAsync(o.LeaderboardLength, http.RequestAborted);
        // The rank rests on the score in the form, not on a stored one: with 4 players above it,
        // my_rank is 5. The Math.Min below keeps a huge count from overflowing the int.
        var above = await store.CountAboveAsync(score, http.RequestAborted);
        return Reply.Of(new LeaderboardReply
        {
            Success = true,
            Data = Formatted(rows),
            MyRank = (int)Math.Min(int.MaxValue, above + 1),
        });
    }

    // The store hands out the same rows until they change: their text is made once for them.
    private sealed record FormattedRows(IReadOnlyList<LeaderRow> Rows, string Text);
    /// <summary>
    /// List and text are swapped as one immutable record, so a reader cannot pair one list with the
    /// text of another. Concurrent requests may both format; the last write stays, which costs only
    /// repeated work.
    /// </summary>
    private static volatile FormattedRows? lastFormatted;

    private static string Formatted(IReadOnlyList<LeaderRow> rows)
    {
        // Compares references, not contents, so a list changed in place would keep its old text.
        if (lastFormatted is { } f && ReferenceEquals(f.Rows, rows)) return f.Text;
        var text = Format(rows);
        lastFormatted = new FormattedRows(rows, text);
        return text;
    }

    /// <summary>"rank,name,avatar,score;" rows.</summary>
    internal static string Format(IReadOnlyList<LeaderRow> rows) => Ranked(rows, r => (r.Name, r.Avatar, r.Score));

    /// <summary>"rank,name,avatar,value;" rows of a board sorted best first. Equal values share a
    /// rank (1, 2, 2, 4), the same rule as my_rank: one more than the number of players above.</summary>
    internal static string Ranked<T>(IReadOnlyList<T> rows, Func<T, (string Name, int Avatar, int Value)> of)
    {
        var text = new StringBuilder();
        var rank = 0;
        int previous = 0;
        for (var i = 0; i < rows.Count; i++)
        {
            var (name, avatar, value) = of(rows[i]);
            if (i == 0 || value != previous) rank = i + 1;
            previous = value;
            text.Append(CultureInfo.InvariantCulture, $"{rank},{name},{avatar},{value};");
        }
        return text.ToString();
    }
}
