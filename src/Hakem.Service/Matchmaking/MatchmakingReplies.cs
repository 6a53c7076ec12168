using System.Text.Json.Serialization;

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
