using System.Net;
using System.Net.Sockets;
using Npgsql;
using Orleans.Configuration;

namespace Hakem.Service.Live;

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
        if (o.Database && !string.IsNullOrWhiteSpace(all.PostgresConnection))
        {
            var pg = all.PostgresConnection;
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
        else
        {
            builder.UseOrleans(silo => silo.UseLocalhostClustering(siloPort, 0, null, o.ServiceId, o.ClusterId));
        }
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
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
