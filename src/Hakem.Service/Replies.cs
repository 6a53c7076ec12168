using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Hakem.Service;

// The reply records of the wire protocol. Member names and their order are what the client reads;
// every member is always present, so a refusal carries the same shape with empty values.

internal sealed class LoginReply
{
    [JsonPropertyName("success")] public bool Success { get; init; }
    [JsonPropertyName("error")] public string Error { get; init; } = "";
    [JsonPropertyName("user_name")] public string UserName { get; init; } = "";
    [JsonPropertyName("avatar")] public int Avatar { get; init; }
    [JsonPropertyName("score")] public int Score { get; init; }
    [JsonPropertyName("coins")] public int Coins { get; init; }
    [JsonPropertyName("version")] public string Version { get; init; } = "";
    [JsonPropertyName("news")] public string News { get; init; } = "";
    [JsonPropertyName("banner")] public bool Banner { get; init; }
    [JsonPropertyName("interstitial")] public bool Interstitial { get; init; }
    [JsonPropertyName("rewarded")] public bool Rewarded { get; init; }
    [JsonPropertyName("turn_time")] public int TurnTime { get; init; }
}

internal sealed class RegisterReply
{
    [JsonPropertyName("success")] public bool Success { get; init; }
    [JsonPropertyName("error")] public string Error { get; init; } = "";
    [JsonPropertyName("unique_id")] public string UniqueId { get; init; } = "";
}

internal sealed class PrepareReply
{
    [JsonPropertyName("success")] public bool Success { get; init; }
    [JsonPropertyName("player1")] public string Player1 { get; init; } = "";
    [JsonPropertyName("player2")] public string Player2 { get; init; } = "";
    [JsonPropertyName("player3")] public string Player3 { get; init; } = "";
    [JsonPropertyName("coins")] public int Coins { get; init; }
    /// <summary>The match's seed, 32 hex digits; added after the members the client has always read.</summary>
    [JsonPropertyName("seed")] public string Seed { get; init; } = "";
}

internal sealed class WinReply
{
    [JsonPropertyName("success")] public bool Success { get; init; }
    [JsonPropertyName("score")] public int Score { get; init; }
    [JsonPropertyName("coins")] public int Coins { get; init; }
    /// <summary>Why a win was refused (a reason code, empty on success); added after the members the client reads.</summary>
    [JsonPropertyName("error")] public string Error { get; init; } = "";
    /// <summary>With error "busy": seconds after which the same claim is worth sending again
    /// (nothing was credited, the match stays open); 0 otherwise.</summary>
    [JsonPropertyName("retry")] public int Retry { get; init; }
}

internal sealed class RewardedReply
{
    [JsonPropertyName("success")] public bool Success { get; init; }
    [JsonPropertyName("coins")] public int Coins { get; init; }
    /// <summary>Why a reward was refused: "interval" or "daily_cap"; empty otherwise.</summary>
    [JsonPropertyName("error")] public string Error { get; init; } = "";
    /// <summary>Seconds until the next reward can be credited, so the client does not offer one before.</summary>
    [JsonPropertyName("wait")] public int Wait { get; init; }
}

internal sealed class LeaderboardReply
{
    [JsonPropertyName("success")] public bool Success { get; init; }
    [JsonPropertyName("error")] public string Error { get; init; } = "";
    [JsonPropertyName("data")] public string Data { get; init; } = "";
    [JsonPropertyName("my_rank")] public int MyRank { get; init; }
}

internal sealed class DisputeReply
{
    [JsonPropertyName("success")] public bool Success { get; init; }
    [JsonPropertyName("dispute")] public int Dispute { get; init; }
}

/// <summary>Answer of requests that never reached an endpoint (rate limit, server fault).</summary>
internal sealed class BareReply
{
    [JsonPropertyName("success")] public bool Success { get; init; }
}

[JsonSerializable(typeof(LoginReply))]
[JsonSerializable(typeof(RegisterReply))]
[JsonSerializable(typeof(PrepareReply))]
[JsonSerializable(typeof(WinReply))]
[JsonSerializable(typeof(RewardedReply))]
[JsonSerializable(typeof(LeaderboardReply))]
[JsonSerializable(typeof(DisputeReply))]
[JsonSerializable(typeof(BareReply))]
[JsonSerializable(typeof(Matchmaking.QueueReply))]
[JsonSerializable(typeof(Endpoints.RatingBoardReply))]
[JsonSerializable(typeof(Endpoints.ProfileReply))]
internal sealed partial class ReplyJson : JsonSerializerContext
{
    /// <summary>Persian text goes out as UTF-8, not as \u escapes; HTML-sensitive characters
    /// are still escaped.</summary>
    public static ReplyJson Wire { get; } = new(new JsonSerializerOptions
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    });
}

internal static class Reply
{
    public static IResult Of<T>(T value) => new Written<T>(value);

    /// <summary>The reply whole, with its length: a small body in one write, not in chunks.</summary>
    public static Task WriteAsync<T>(HttpResponse response, T value)
    {
        var bytes = Bytes(value);
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = bytes.Length;
        return response.Body.WriteAsync(bytes, response.HttpContext.RequestAborted).AsTask();
    }

    /// <summary>The reply's body as the wire carries it.</summary>
    public static byte[] Bytes<T>(T value) =>
        JsonSerializer.SerializeToUtf8Bytes(value, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)ReplyJson.Wire.GetTypeInfo(typeof(T))!);

    private sealed class Written<T>(T value) : IResult
    {
        public Task ExecuteAsync(HttpContext http) => WriteAsync(http.Response, value);
    }
}
