/*
 * Serves two POST routes that read player ratings: one returns the top of the rating board with
 * the caller's own rank, the other the caller's profile with rating history. Both handlers take
 * the same path: read the form under the body limit, hash unique_id, look the account up in the
 * store by that hash, then build a reply object. Any step that yields null ends in the single
 * answer "bad_request", so the client cannot tell a malformed identifier from an unknown one. The
 * handlers share no state and take their settings afresh on each request.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;
using Hakem.Service.Matchmaking;
using Hakem.Service.Ratings;
using Hakem.Service.Store;
using Microsoft.Extensions.Options;

namespace Hakem.Service.Endpoints;

/// <summary>The rating board beside the coin leaderboard, and one's own rating with its history.</summary>
internal static class RatingEndpoints
{
    public static void Map(IEndpointRouteBuilder group)
    {
        group.MapPost("rating_leaderboard.php", Leaderboard);
        group.MapPost("profile.php", Profile);
    }

    /// <summary>
    /// The caller's rank is counted separately from the rows, so it is right even when they fall
    /// below the listed ones: with 120 players rated above, my_rank is 121.
    /// </summary>
    private static async Task<IResult> Leaderboard(HttpContext http, IGameStore store, IOptionsMonitor<ServiceOptions> options)
    {
        var o = options.CurrentValue;
        var form = await Form.ReadAsync(http.Request, o.MaxBodyBytes, http.RequestAborted);
        // A missing unique_id becomes "", which Hash turns into null for its length, so the store
        // is not asked. The 0 is the history length, as this reply carries no history.
        if (form is null || AccountId.Hash(form.Text("unique_id") ?? "") is not { } hash
            || await store.RatingOfAsync(hash, 0, http.RequestAborted) is not { } mine)
            return Reply.Of(new RatingBoardReply { Error = "bad_request" });
        var rows = await store.TopRatingsAsync(o.LeaderboardLength, http.RequestAborted);
        // An account with no rated match is not on the board and has no rank on it.
        int myRank = mine.Matches == 0 ? 0
            : (int)Math.Min(int.MaxValue, await store.CountRatedAboveAsync(mine.Rating.Display, http.RequestAborted) + 1);
        return Reply.Of(new RatingBoardReply
        {
            Success = true,
            // Equal ratings share a rank, as my_rank counts them.
            Data = LeaderboardEndpoints.Ranked(rows, r => (r.Name, r.Avatar, r.Display)),
            MyRank = myRank,
            MyRating = mine.Rating.Display,
        });
    }

    private static async Task<IResult> Profile(HttpContext http, IGameStore store, IOptionsMonitor<ServiceOptions> options,
        IOptionsMonitor<MatchmakingOptions> matchmaking)
    {
        var o = options.CurrentValue;
        var form = await Form.ReadAsync(http.Request, o.MaxBodyBytes, http.RequestAborted);
        // The conditions run left to right and stop at the first null, so the store is read only
        // with a well-formed identifier, and the rating only once the account is found.
        if (form is null || AccountId.Hash(form.Text("unique_id") ?? "") is not { } hash
            || await store.FindAsync(hash, http.RequestAborted) is not { } account
            || await store.RatingOfAsync(hash, matchmaking.CurrentValue.HistoryLength, http.RequestAborted) is not { } rating)
            return Reply.Of(new ProfileReply { Error = "bad_request" });
        // The invariant culture keeps the decimal point a point; a decimal comma would split a
        // field in two. A mu of 25 is written "25" and a sigma of 8.3333 "8.333".
        var history = new StringBuilder();
        // Newest first: "display,mu,sigma,unix ms;" after each rated match.
        foreach (var step in rating.History)
            history.Append(CultureInfo.InvariantCulture, $"{step.Rating.Display},{step.Rating.Mu:0.###},{step.Rating.Sigma:0.###},{step.AtMs};");
        // Mu and Sigma are rounded to three decimals, the same precision as in the history text.
        return Reply.Of(new ProfileReply
        {
            Success = true,
            UserName = account.Name,
            Avatar = account.Avatar,
            Score = account.Score,
            Coins = account.Coins,
            Rating = rating.Rating.Display,
            Mu = Math.Round(rating.Rating.Mu, 3),
            Sigma = Math.Round(rating.Rating.Sigma, 3),
            Matches = rating.Matches,
            History = history.ToString(),
        });
    }
}

internal sealed class RatingBoardReply
{
    [JsonPropertyName("success")] public bool Success { get; init; }
    [JsonPropertyName("error")] public string Error { get; init; } = "";
    /// <summary>
    /// Rows of "rank,name,avatar,rating;", empty on a refusal.
    /// </summary>
    [JsonPropertyName("data")] public string Data { get; init; } = "";
    /// <summary>0 for an account that has played no rated match.</summary>
    [JsonPropertyName("my_rank")] public int MyRank { get; init; }
    [JsonPropertyName("my_rating")] public int MyRating { get; init; }
}

internal sealed class ProfileReply
{
    [JsonPropertyName("success")] public bool Success { get; init; }
    [JsonPropertyName("error")] public string Error { get; init; } = "";
    [JsonPropertyName("user_name")] public string UserName { get; init; } = "";
    [JsonPropertyName("avatar")] public int Avatar { get; init; }
    [JsonPropertyName("score")] public int Score { get; init; }
    [JsonPropertyName("coins")] public int Coins { get; init; }
    /// <summary>The display rating (see <see cref="Rating.Display"/>).</summary>
    [JsonPropertyName("rating")] public int Rating { get; init; }
    [JsonPropertyName("mu")] public double Mu { get; init; }
    [JsonPropertyName("sigma")] public double Sigma { get; init; }
    [JsonPropertyName("matches")] public int Matches { get; init; }
    [JsonPropertyName("history")] public string History { get; init; } = "";
}
