using System.Runtime.CompilerServices;
using Hakem.Service.Store;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Hakem.Service;

/// <summary>Settings of what an operator watches, the "Hakem:Operations" section.</summary>
public sealed class OperationsOptions
{
    /// <summary>Health, readiness and metrics endpoints. Off in the game's embedded service, which nobody scrapes.</summary>
    public bool Enabled { get; set; } = true;
    public string HealthPath { get; set; } = "/healthz";
    public string ReadyPath { get; set; } = "/readyz";
    public string MetricsPath { get; set; } = "/metrics";
    /// <summary>"simple": one line per entry; "json": one JSON object per entry, for a log collector.</summary>
    public string LogFormat { get; set; } = "simple";
    /// <summary>Longest wait of the readiness check's store query before it counts as unreachable.</summary>
    public double StoreCheckSeconds { get; set; } = 3;
}

/// <summary>
/// What an operator runs the service with: liveness and readiness (ASP.NET Core health checks;
/// readiness asks the store and the table cluster), metrics the OpenTelemetry way on a
/// Prometheus scrape endpoint, and JSON logs on request. The service's own instruments live in
/// <see cref="ServiceMetrics"/>; requests and connections come from ASP.NET Core's and Kestrel's
/// meters, table activations from the actor runtime's.
/// </summary>
internal static class Operations
{
    public const string Section = ServiceOptions.Section + ":Operations";
    const string Ready = "ready";

    /// <summary>Registers the operations pieces; called once the service's own registrations are made.</summary>
    public static void Add(WebApplicationBuilder builder, bool embedded)
    {
        var o = new OperationsOptions { Enabled = !embedded };
        builder.Configuration.GetSection(Section).Bind(o);
        if (string.Equals(o.LogFormat, "json", StringComparison.OrdinalIgnoreCase))
            builder.Logging.AddJsonConsole(j =>
            {
                j.UseUtcTimestamp = true;
                j.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            });
        var services = builder.Services;
        services.AddSingleton(Options.Create(o));
        MeterStore(services);
        if (!o.Enabled) return;

        services.AddHealthChecks()
            .AddCheck<StoreCheck>("store", tags: [Ready])
            .AddCheck<TableClusterCheck>("tables", tags: [Ready]);
        services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService("hakem-service", serviceVersion: Platform.ProductVersion.Of(typeof(Operations).Assembly)))
            .WithMetrics(m => m
            .AddMeter(ServiceMetrics.MeterName)
            // http.server.request.duration (requests by route and status) and active requests.
            .AddMeter("Microsoft.AspNetCore.Hosting")
            // Connections, WebSocket upgrades among them: one per seat at a live table.
            .AddMeter("Microsoft.AspNetCore.Server.Kestrel")
            .AddMeter("Microsoft.AspNetCore.RateLimiting")
            // The actor runtime's own: table activations (orleans-grains by type), messages.
            .AddMeter("Microsoft.Orleans")
            .AddMeter("System.Runtime")
            .AddPrometheusExporter());
    }

    /// <summary>Maps the endpoints, at the root whatever the game's base path: a proxy in front
    /// forwards the game's paths and keeps these to the operator's network.</summary>
    public static void Map(WebApplication app)
    {
        var o = app.Services.GetRequiredService<IOptions<OperationsOptions>>().Value;
        if (!o.Enabled) return;
        // Liveness: the process answers. A store outage is readiness's business: restarting a
        // service whose database is down brings nothing back.
        app.MapHealthChecks(o.HealthPath, new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks(o.ReadyPath, new HealthCheckOptions { Predicate = c => c.Tags.Contains(Ready), ResponseWriter = WriteReadiness });
        app.MapPrometheusScrapingEndpoint(o.MetricsPath);
    }

    /// <summary>Each check's state on a line of its own, so that an operator sees which part is down.</summary>
    static Task WriteReadiness(HttpContext http, HealthReport report)
    {
        http.Response.ContentType = "text/plain; charset=utf-8";
        var lines = new List<string> { report.Status.ToString() };
        foreach (var (name, entry) in report.Entries)
            lines.Add($"{name}: {entry.Status}{(entry.Description is { Length: > 0 } d ? " (" + d + ")" : "")}");
        return http.Response.WriteAsync(string.Join('\n', lines) + "\n");
    }

    /// <summary>The store as registered, behind <see cref="MeteredStore"/>, which times each call.</summary>
    static void MeterStore(IServiceCollection services)
    {
        var registered = services.LastOrDefault(d => d.ServiceType == typeof(IGameStore));
        if (registered is null || registered.Lifetime != ServiceLifetime.Singleton) return;
        services.Remove(registered);
        services.AddSingleton<IGameStore>(sp => new MeteredStore(registered.ImplementationInstance as IGameStore
            ?? (IGameStore?)registered.ImplementationFactory?.Invoke(sp)
            ?? (IGameStore)ActivatorUtilities.CreateInstance(sp, registered.ImplementationType!)));
    }

    /// <summary>A query of the store that touches its database: an account lookup of an
    /// identifier no account has, the one the service's own warm-up makes.</summary>
    sealed class StoreCheck(IGameStore store, IOptions<OperationsOptions> options) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(TimeSpan.FromSeconds(options.Value.StoreCheckSeconds));
            try
            {
                await store.FindAsync(new byte[32], limit.Token);
                return HealthCheckResult.Healthy();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The exception's type and message: Npgsql's name the host and port, never the password.
                return HealthCheckResult.Unhealthy(limit.IsCancellationRequested ? "no answer in time" : $"{e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
            }
        }
    }

    /// <summary>Whether this instance is an active member of its table cluster.</summary>
    sealed class TableClusterCheck(IServiceProvider services, IOptions<ServiceOptions> options) : IHealthCheck
    {
        public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
        {
            var tables = options.Value.Tables;
            if (!tables.Enabled) return Task.FromResult(HealthCheckResult.Healthy("tables off"));
            if (tables.StartOnFirstUse && !tables.Database) return Task.FromResult(HealthCheckResult.Healthy("starts on first use"));
            return Task.FromResult(Membership(services));
        }

        // A method of its own, so that a service without tables loads none of the runtime's assemblies.
        [MethodImpl(MethodImplOptions.NoInlining)]
        static HealthCheckResult Membership(IServiceProvider services)
        {
            var membership = services.GetService<Orleans.Runtime.IClusterMembershipService>();
            var self = services.GetService<Orleans.Runtime.ILocalSiloDetails>();
            if (membership is null || self is null) return HealthCheckResult.Unhealthy("no table runtime");
            var status = membership.CurrentSnapshot.GetSiloStatus(self.SiloAddress);
            int active = membership.CurrentSnapshot.Members.Count(m => m.Value.Status == Orleans.Runtime.SiloStatus.Active);
            return status == Orleans.Runtime.SiloStatus.Active
                ? HealthCheckResult.Healthy($"active, {active} in the cluster")
                : HealthCheckResult.Unhealthy($"this instance is {status} in the cluster");
        }
    }
}
