using System.Text.Json;
using System.Text.Json.Serialization;
using Hakem.Service.Endpoints;

namespace Hakem.Service.Matchmaking;

/// <summary>The queue's answer to every request: where the person stands now.</summary>
internal sealed class QueueReply
{
    [JsonPropertyName("success")] public bool Success { get; init; }
    /// <summary>Why a request was refused or a wait ended: "bad_request", "busy" (in another queue
    /// or match), "coins", "no_pair", "partner_left", "gone", "table", "unavailable"; empty otherwise.</summary>
    [JsonPropertyName("error")] public string Error { get; init; } = "";
    /// <summary>"none", "pair", "waiting" or "seated".</summary>
    [JsonPropertyName("state")] public string State { get; init; } = "none";
    [JsonPropertyName("pair_code")] public string PairCode { get; init; } = "";
    [JsonPropertyName("waited_ms")] public long WaitedMs { get; init; }
    /// <summary>People found for the forming table, oneself included.</summary>
    [JsonPropertyName("found")] public int Found { get; init; }
    /// <summary>"seat,name,avatar;" for each of them.</summary>
    [JsonPropertyName("people")] public string People { get; init; } = "";
    /// <summary>The code of the table to connect to once seated.</summary>
    [JsonPropertyName("table")] public string Table { get; init; } = "";
    [JsonPropertyName("seat")] public int Seat { get; init; } = -1;
    /// <summary>The balance after a fee was held or given back; -1 when this request moved none.</summary>
    [JsonPropertyName("coins")] public int Coins { get; init; } = -1;
}

[JsonSerializable(typeof(QueueReply))]
[JsonSerializable(typeof(RatingBoardReply))]
[JsonSerializable(typeof(ProfileReply))]
internal sealed partial class MatchmakingJson : JsonSerializerContext
{
    /// <summary>As the other replies: Persian names as UTF-8, HTML-sensitive characters escaped.</summary>
    public static MatchmakingJson Wire { get; } = new(new JsonSerializerOptions
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
    });
}

internal static class MatchmakingReply
{
    public static IResult Of<T>(T value) => new Written<T>(value);

    public static byte[] Bytes<T>(T value) =>
        JsonSerializer.SerializeToUtf8Bytes(value, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)MatchmakingJson.Wire.GetTypeInfo(typeof(T))!);

    private sealed class Written<T>(T value) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            var bytes = Bytes(value);
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.ContentLength = bytes.Length;
            return http.Response.Body.WriteAsync(bytes, http.RequestAborted).AsTask();
        }
    }
}
