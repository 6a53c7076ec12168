using System.Globalization;
using System.Text.Json;
using Hakem.Protocol;

namespace Hakem.Client;

/// <summary>
/// A seat found through the service's queue instead of a friend's code: queues at the Amateur
/// or Pro table (alone, or as a pair), asks for news about once a second as the service expects,
/// and answers the table and seat once the queue has seated the person there.
/// </summary>
public static class QueueFlow
{
    /// <summary>The fee of a table kind as the queue endpoints name it; null for an unknown kind.</summary>
    public static int? Fee(string kind) => kind switch
    {
        "amateur" => TableTerms.AmateurFee,
        "pro" => TableTerms.ProFee,
        _ => null,
    };

    /// <param name="pair">Null: alone. "new": opens a pair and writes "pair CODE" for the friend;
    /// else the code the friend gave.</param>
    /// <param name="say">Where the lines a person running the tool reads go.</param>
    public static async Task<(string Table, int Seat)> SeatAsync(Uri service, string id, string kind, string? pair, Action<string> say, CancellationToken ct = default)
    {
        var fee = (Fee(kind) ?? throw new ArgumentException("amateur or pro", nameof(kind))).ToString(CultureInfo.InvariantCulture);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var fields = new List<KeyValuePair<string, string>> { new("unique_id", id), new("entree", fee) };
        if (pair is not null) fields.Add(new("pair", pair));
        var answer = await PostAsync(http, new Uri(service, "queue.php"), fields, ct);
        bool pairShown = false;
        while (true)
        {
            var state = answer.GetProperty("state").GetString();
            var error = answer.GetProperty("error").GetString();
            if (state == "seated") return (answer.GetProperty("table").GetString()!, answer.GetProperty("seat").GetInt32());
            if (state == "none") throw new InvalidOperationException("not queued: " + (string.IsNullOrEmpty(error) ? "none" : error));
            if (state == "pair" && !pairShown)
            {
                say("pair " + answer.GetProperty("pair_code").GetString());
                pairShown = true;
            }
            await Task.Delay(TimeSpan.FromMilliseconds(500), ct);
            answer = await PostAsync(http, new Uri(service, "queue_status.php"), [new("unique_id", id), new("entree", fee)], ct);
        }
    }

    /// <summary>The paid table played alone (solo.php): the service charges the fee and seats the
    /// person at once, the computer in the other seats; a person seated there already is sent back.</summary>
    public static async Task<(string Table, int Seat)> SoloAsync(Uri service, string id, string kind, CancellationToken ct = default)
    {
        var fee = (Fee(kind) ?? throw new ArgumentException("amateur or pro", nameof(kind))).ToString(CultureInfo.InvariantCulture);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var answer = await PostAsync(http, new Uri(service, "solo.php"), [new("unique_id", id), new("entree", fee)], ct);
        if (answer.GetProperty("state").GetString() == "seated") return (answer.GetProperty("table").GetString()!, answer.GetProperty("seat").GetInt32());
        var error = answer.GetProperty("error").GetString();
        throw new InvalidOperationException("not seated: " + (string.IsNullOrEmpty(error) ? "none" : error));
    }

    static async Task<JsonElement> PostAsync(HttpClient http, Uri uri, IEnumerable<KeyValuePair<string, string>> fields, CancellationToken ct)
    {
        using var reply = await http.PostAsync(uri, new FormUrlEncodedContent(fields), ct);
        var text = await reply.Content.ReadAsStringAsync(ct);
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.Clone();
    }
}

/// <summary>The tool's queue run: the lines it prints on the way to the seat.</summary>
internal static class QueueRun
{
    public static async Task<string> SeatAsync(Uri service, string id, string kind, string? pair)
    {
        var (table, _) = await QueueFlow.SeatAsync(service, id, kind, pair, Console.WriteLine);
        Console.WriteLine($"table {table}");
        return table;
    }
}
