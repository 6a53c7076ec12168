using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Hakem.Service.Store;

/// <summary>One database file in WAL mode. SQLite has a single writer per file, so changes are
/// queued here in the process instead of spinning on SQLITE_BUSY; the busy timeout still covers
/// another process that opens the same file.</summary>
internal sealed class SqliteStore : SqlStore, IDisposable
{
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY,
            id_hash BLOB NOT NULL UNIQUE,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            avatar INTEGER NOT NULL,
            coins INTEGER NOT NULL CHECK (coins >= 0),
            score INTEGER NOT NULL CHECK (score >= 0),
            created_ms INTEGER NOT NULL,
            match_table INTEGER,
            match_started_ms INTEGER,
            reward_last_ms INTEGER,
            reward_day INTEGER,
            reward_day_count INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX accounts_by_score ON accounts (score DESC, id);
        CREATE TABLE score_counts (score INTEGER PRIMARY KEY, n INTEGER NOT NULL);
        """,
    ];

    private readonly string connectionString;
    private readonly string pragmas;
    private readonly SemaphoreSlim writer = new(1, 1);

    public SqliteStore(string path, string synchronous)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        pragmas = $"PRAGMA busy_timeout = 10000; PRAGMA synchronous = {synchronous.ToUpperInvariant()};";
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var db = new SqliteConnection(connectionString);
        await db.OpenAsync(ct);
        await using var cmd = db.CreateCommand();
        cmd.CommandText = pragmas;
        await cmd.ExecuteNonQueryAsync(ct);
        return db;
    }

    // Microsoft.Data.Sqlite begins with BEGIN IMMEDIATE: the write lock is taken up front, so a
    // transaction never fails half way on a lock upgrade.
    protected override DbTransaction Begin(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: false);

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, CancellationToken, Task<T>> change, CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        try
        {
            await using var db = await OpenAsync(ct);
            return await change(db, ct);
        }
        finally
        {
            writer.Release();
        }
    }

    public override async Task InitializeAsync(CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        await ExecAsync(db, null, ct, "PRAGMA journal_mode = WAL");
        await using var tx = Begin(db);
        await MigrateAsync(db, tx, Steps, ct);
        await tx.CommitAsync(ct);
    }

    public void Dispose() => writer.Dispose();
}
