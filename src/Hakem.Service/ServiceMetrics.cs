using System.Collections.Concurrent;
using System.Diagnostics.Metrics;

namespace Hakem.Service;

/// <summary>The service's own counts, for whatever metrics exporter the installation uses
/// (dotnet-counters, OpenTelemetry): meter "Hakem.Service".</summary>
internal static class ServiceMetrics
{
    public const string MeterName = "Hakem.Service";
    /// <summary>The one meter of the service's instruments, wherever they are declared.</summary>
    internal static readonly Meter Meter = new(MeterName);

    /// <summary>Wins refused, tagged with the reason code ("no_record", "seed", "illegal_card", ...).</summary>
    public static readonly Counter<long> WinsRefused = Meter.CreateCounter<long>("hakem.win.refused", description: "win.php requests refused, by reason");

    /// <summary>How long a replay waited for a worker.</summary>
    public static readonly Histogram<double> ReplayWait = Meter.CreateHistogram<double>("hakem.replay.wait", unit: "s", description: "Time a match replay waited in the queue");

    /// <summary>How long a worker took to replay a match.</summary>
    public static readonly Histogram<double> ReplayRun = Meter.CreateHistogram<double>("hakem.replay.run", unit: "s", description: "Time a match replay ran");

    // Every replay queue of the process (tests host several services in one).
    private static readonly ConcurrentDictionary<ReplayQueue, byte> Queues = new();

    internal static readonly ObservableGauge<int> ReplayQueued = Meter.CreateObservableGauge("hakem.replay.queued",
        () => Queues.Keys.Sum(q => q.Queued), description: "Match replays waiting for a worker");

    internal static readonly ObservableGauge<int> ReplayRunning = Meter.CreateObservableGauge("hakem.replay.running",
        () => Queues.Keys.Sum(q => q.Running), description: "Match replays being run");

    public static void WatchReplays(ReplayQueue queue) => Queues[queue] = 0;

    public static void ForgetReplays(ReplayQueue queue) => Queues.TryRemove(queue, out _);
}
