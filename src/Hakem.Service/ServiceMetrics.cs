using System.Diagnostics.Metrics;

namespace Hakem.Service;

/// <summary>The service's own counts, for whatever metrics exporter the installation uses
/// (dotnet-counters, OpenTelemetry): meter "Hakem.Service".</summary>
internal static class ServiceMetrics
{
    public const string MeterName = "Hakem.Service";
    private static readonly Meter Meter = new(MeterName);

    /// <summary>Wins refused, tagged with the reason code ("no_record", "seed", "illegal_card", ...).</summary>
    public static readonly Counter<long> WinsRefused = Meter.CreateCounter<long>("hakem.win.refused", description: "win.php requests refused, by reason");
}
