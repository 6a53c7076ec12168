/*
 * Checks when the PostgreSQL store leaves TLS out. The table-driven test gives PlainOnLoopback
 * connection strings and an environment mode and needs no server. The other opens real stores and
 * asks the server whether their sessions are encrypted; it is skipped where the server or its
 * settings leave nothing to compare.
 */
using System.Data.Common;
using Hakem.Service.Store;
using Npgsql;

namespace Hakem.Service.Tests;

/// <summary>How the PostgreSQL store reaches its server: TLS is left out only where it protects
/// nothing (a server on this machine) and only when no setting asks for a mode.</summary>
public class StoreConnectionTests
{
    /// <summary>
    /// With a list of hosts, one that is not loopback is enough for false, and a socket directory
    /// does not count as loopback. A mode in the string, in either spelling, or in the environment
    /// also gives false.
    /// </summary>
    [Theory]
    [InlineData("Host=127.0.0.1", null, true)]
    [InlineData("Host=localhost;Port=5433", null, true)]
    [InlineData("Host=::1", null, true)]
    [InlineData("Host=[::1]:5432", null, true)]
    [InlineData("Host=127.0.0.1,localhost:5433", null, true)]
    [InlineData("Host=127.0.0.1,db.example.org", null, false)]
    [InlineData("Host=10.0.0.5", null, false)]
    [InlineData("Host=/var/run/postgresql", null, false)]
    [InlineData("Host=127.0.0.1;SSL Mode=Prefer", null, false)]
    [InlineData("Host=127.0.0.1;sslmode=Require", null, false)]
    [InlineData("Host=127.0.0.1", "require", false)]
    public void Tls_is_left_out_only_on_loopback_and_only_when_no_mode_is_asked_for(string connection, string? environmentMode, bool plain)
    {
        // The general builder holds just the keys the string names, so an explicitly chosen mode
        // can be told from a default.
        var given = new DbConnectionStringBuilder { ConnectionString = connection };
        Assert.Equal(plain, PostgresStore.PlainOnLoopback(given, new NpgsqlConnectionStringBuilder(connection).Host, environmentMode));
    }

    [SkippableFact]
    public async Task The_store_reads_a_local_server_in_plain_and_keeps_the_mode_it_is_given()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Postgres);
        var host = new NpgsqlConnectionStringBuilder(store.PgConnection).Host;
        Skip.IfNot(PostgresStore.PlainOnLoopback(new DbConnectionStringBuilder { ConnectionString = store.PgConnection }, host, Environment.GetEnvironmentVariable("PGSSLMODE")),
            "the test server is not on this machine, or its settings ask for a TLS mode");
        // Prefer uses TLS if the server offers it. Without this probe, a server that has no TLS
        // would make the final assertion pass for the wrong reason.
        using var asked = new PostgresStore(store.PgConnection + ";SSL Mode=Prefer");
        Skip.IfNot(await TlsAsync(asked), "the test server offers no TLS: there is nothing to leave out");
        using var plain = new PostgresStore(store.PgConnection);
        Assert.False(await TlsAsync(plain));
    }

    private static async Task<bool> TlsAsync(PostgresStore store)
    {
        // The view has a row for each server process; the filter picks the one serving this very
        // connection.
        await using var cmd = store.Source.CreateCommand("SELECT ssl FROM pg_stat_ssl WHERE pid = pg_backend_pid()");
        return (bool)(await cmd.ExecuteScalarAsync())!;
    }
}
