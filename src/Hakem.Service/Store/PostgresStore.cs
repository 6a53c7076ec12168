using System.Data.Common;
using Npgsql;

namespace Hakem.Service.Store;

/// <summary>PostgreSQL through one pooled data source. Nothing is cached in the process, so any
/// number of service processes can share the database.</summary>
internal sealed class PostgresStore : SqlStore, IDisposable
{
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE accounts (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            id_hash BYTEA NOT NULL UNIQUE,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            avatar INTEGER NOT NULL,
            coins BIGINT NOT NULL CHECK (coins >= 0),
            score BIGINT NOT NULL CHECK (score >= 0),
            created_ms BIGINT NOT NULL,
            match_table INTEGER,
            match_started_ms BIGINT,
            reward_last_ms BIGINT,
            reward_day BIGINT,
            reward_day_count INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX accounts_by_score ON accounts (score DESC, id);
        CREATE TABLE score_counts (score BIGINT PRIMARY KEY, n BIGINT NOT NULL);
        """,
        """
        ALTER TABLE accounts ADD COLUMN match_seed BYTEA;
        CREATE TABLE rate_windows (
            bucket TEXT NOT NULL,
            client TEXT NOT NULL,
            window_end BIGINT NOT NULL,
            n INTEGER NOT NULL,
            PRIMARY KEY (bucket, client)
        );
        """,
    ];

    // Any fixed number: it only keeps two processes that start together from migrating at once.
    private const long MigrationLock = 0x48616b656d;

    private readonly NpgsqlDataSource source;

    public PostgresStore(string connectionString) => source = NpgsqlDataSource.Create(connectionString);

    /// <summary>The pool, shared with the rate counts when they are kept in the database.</summary>
    internal NpgsqlDataSource Source => source;

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    protected override DbTransaction Begin(DbConnection connection) => ((NpgsqlConnection)connection).BeginTransaction();

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, CancellationToken, Task<T>> change, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var db = await OpenAsync(ct);
                return await change(db, ct);
            }
            catch (PostgresException e) when (attempt < 5 && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                // The transaction was rolled back whole; running it again is safe.
                await Task.Delay(Random.Shared.Next(1, 10 * attempt), ct);
            }
        }
    }

    public override async Task InitializeAsync(CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        await using var tx = Begin(db);
        await ExecAsync(db, tx, ct, "SELECT pg_advisory_xact_lock(@k)", ("k", MigrationLock));
        if (await MigrateAsync(db, tx, Steps, ct) is > 0 and < 2) await FoldNamesAsync(db, tx, ct);
        await tx.CommitAsync(ct);
    }

    public void Dispose() => source.Dispose();
}
