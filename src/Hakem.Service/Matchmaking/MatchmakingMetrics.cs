/*
 * Records one seated table per call to Seated: its seats go to a counter split by person and
 * computer, its wait to a histogram, both tagged with the table kind.
 */
using System.Diagnostics.Metrics;

namespace Hakem.Service.Matchmaking;

/// <summary>What the queues do, on the service's meter: seats by who took them, and the waits.</summary>
internal static class MatchmakingMetrics
{
    static readonly Counter<long> Seats = ServiceMetrics.Meter.CreateCounter<long>("hakem.queue.seats", description: "Seats of queued tables, tagged by who took them");
    static readonly Histogram<double> Waits = ServiceMetrics.Meter.CreateHistogram<double>("hakem.queue.wait", unit: "s", description: "Longest wait of a queued table's people");

    public static void Seated(int kind, int people, int computers, double waited)
    {
        // Any kind other than Pro is tagged amateur.
        var table = new KeyValuePair<string, object?>("table", kind == Tables.Pro ? "pro" : "amateur");
        Seats.Add(people, table, new("by", "person"));
        // Four people and 0 computers add only the person count.
        if (computers > 0) Seats.Add(computers, table, new("by", "computer"));
        Waits.Record(waited, table);
    }
}
