using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Npgsql;
using Orleans.Configuration;

namespace Hakem.Service.Live;

/// <summary>Where a table connection finds the tables' actors.</summary>
internal interface ITableGrains
{
    ValueTask<IGrainFactory> GetAsync(CancellationToken ct);
}

/// <summary>
/// The actor runtime inside the service process. One instance alone clusters with itself on
/// loopback; instances that share a PostgreSQL database find each other through Orleans' ADO.NET
/// membership tables in that database, so a player connected to any of them reaches any table.
/// </summary>
internal static class TableHosting
{
    public static void Add(WebApplicationBuilder builder)
    {
        var all = new ServiceOptions();
        builder.Configuration.GetSection(ServiceOptions.Section).Bind(all);
        var o = all.Tables;
        if (!o.Enabled) return;
        int siloPort = o.SiloPort > 0 ? o.SiloPort : FreePort();
        // The branches that name the actor runtime's types are methods of their own: a service
        // that starts it on first use then loads none of its assemblies until a table is opened.
        if (o.Database && !string.IsNullOrWhiteSpace(all.PostgresConnection)) AddClustered(builder, all.PostgresConnection, siloPort, o);
        else if (o.StartOnFirstUse)
        {
            builder.Services.AddSingleton(sp => new SiloOnDemand(
                sp.GetRequiredService<IOptions<ServiceOptions>>(), sp.GetRequiredService<ILoggerFactory>(), siloPort, sp));
            builder.Services.AddSingleton<ITableGrains>(sp => sp.GetRequiredService<SiloOnDemand>());
            builder.Services.AddHostedService(sp => sp.GetRequiredService<SiloOnDemand>());
        }
        else AddLocal(builder, siloPort, o);
        builder.Services.TryAddSingleton<ITableGrains>(sp => new HostedGrains(sp.GetRequiredService<IGrainFactory>()));
        // A runtime started on first use has no store: its tables keep no record.
        if (o.Database || !o.StartOnFirstUse)
        {
            builder.Services.AddSingleton(sp => TableRecords.Create(sp.GetRequiredService<IOptions<ServiceOptions>>().Value));
            builder.Services.AddHostedService<TableKeeper>();
        }
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void AddClustered(WebApplicationBuilder builder, string pg, int siloPort, TableOptions o)
    {
        // Before the runtime's own start: its membership queries live in these tables.
        builder.Services.AddHostedService(_ => new ClusterSchemaStartup(pg));
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(c => { c.ClusterId = o.ClusterId; c.ServiceId = o.ServiceId; });
            silo.UseAdoNetClustering(a => { a.Invariant = "Npgsql"; a.ConnectionString = pg; });
            silo.Configure<EndpointOptions>(e =>
            {
                e.AdvertisedIPAddress = IPAddress.Parse(o.AdvertisedAddress);
                e.SiloPort = siloPort;
                e.GatewayPort = 0;
                e.SiloListeningEndpoint = new IPEndPoint(IPAddress.Parse(o.AdvertisedAddress), siloPort);
            });
        });
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void AddLocal(WebApplicationBuilder builder, int siloPort, TableOptions o) => builder.UseOrleans(silo => Local(silo, siloPort, o));

    static void Local(ISiloBuilder silo, int siloPort, TableOptions o) => silo.UseLocalhostClustering(siloPort, 0, null, o.ServiceId, o.ClusterId);

    /// <summary>The runtime started with the service.</summary>
    sealed class HostedGrains(IGrainFactory grains) : ITableGrains
    {
        public ValueTask<IGrainFactory> GetAsync(CancellationToken ct) => ValueTask.FromResult(grains);
    }

    /// <summary>
    /// The runtime in a host of its own, started by the first caller and stopped with the
    /// service. Its grains see the service's settings, write to the service's log and reach the
    /// service's own store and queue clock, so the queues run here as in a runtime started with the service.
    /// </summary>
    internal sealed class SiloOnDemand(IOptions<ServiceOptions> options, ILoggerFactory logs, int siloPort, IServiceProvider service) : ITableGrains, IHostedService
    {
        readonly SemaphoreSlim gate = new(1, 1);
        IHost? silo;
        bool stopped;

        public bool started => Volatile.Read(ref silo) is not null;

        public async ValueTask<IGrainFactory> GetAsync(CancellationToken ct)
        {
            if (Volatile.Read(ref silo) is { } running) return running.Services.GetRequiredService<IGrainFactory>();
            await gate.WaitAsync(ct);
            try
            {
                ObjectDisposedException.ThrowIf(stopped, this);
                if (silo is null)
                {
                    var b = Host.CreateEmptyApplicationBuilder(null);
                    b.Services.AddSingleton(options);
                    b.Services.AddSingleton(logs);
                    b.Services.AddSingleton(_ => service.GetRequiredService<Store.IGameStore>());
                    b.Services.AddSingleton(_ => service.GetRequiredService<IOptionsMonitor<Matchmaking.MatchmakingOptions>>());
                    b.Services.AddSingleton(_ => service.GetRequiredService<Matchmaking.QueueClock>());
                    b.Services.AddSingleton(_ => service.GetRequiredService<Ratings.MatchResults>());
                    b.Services.AddSingleton(_ => service.GetRequiredService<TimeProvider>());
                    // The service's host owns the process's signals and its stop; this one only follows it.
                    b.Services.AddSingleton<IHostLifetime, Followed>();
                    b.UseOrleans(s => Local(s, siloPort, options.Value.Tables));
                    var host = b.Build();
                    try { await host.StartAsync(ct); }
                    catch
                    {
                        host.Dispose();
                        throw;
                    }
                    Volatile.Write(ref silo, host);
                }
                return silo.Services.GetRequiredService<IGrainFactory>();
            }
            finally { gate.Release(); }
        }

        public Task StartAsync(CancellationToken ct) => Task.CompletedTask;

        public async Task StopAsync(CancellationToken ct)
        {
            await gate.WaitAsync(ct);
            try
            {
                stopped = true;
                if (silo is { } host)
                {
                    silo = null;
                    try { await host.StopAsync(ct); }
                    finally { host.Dispose(); }
                }
            }
            finally { gate.Release(); }
        }

        sealed class Followed : IHostLifetime
        {
            public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
            public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        }
    }

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    sealed class ClusterSchemaStartup(string connection) : IHostedService
    {
        public async Task StartAsync(CancellationToken ct)
        {
            await using var db = new NpgsqlConnection(connection);
            await db.OpenAsync(ct);
            await using var tx = await db.BeginTransactionAsync(ct);
            // Two instances starting together must not both create the tables.
            await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(481516)", db, tx))
                await lockCmd.ExecuteNonQueryAsync(ct);
            await using (var exists = new NpgsqlCommand("SELECT to_regclass('orleansquery') IS NOT NULL", db, tx))
            {
                if ((bool)(await exists.ExecuteScalarAsync(ct))!)
                {
                    await tx.CommitAsync(ct);
                    return;
                }
            }
            await using (var create = new NpgsqlCommand(ClusterSchema.Sql, db, tx))
                await create.ExecuteNonQueryAsync(ct);
            await tx.CommitAsync(ct);
        }

        public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
    }
}
