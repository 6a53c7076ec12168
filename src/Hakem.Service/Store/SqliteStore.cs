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
        """
        ALTER TABLE accounts ADD COLUMN match_seed BLOB;
        """,
        """
        ALTER TABLE accounts ADD COLUMN match_attempt TEXT;
        """,
        """
        ALTER TABLE accounts ADD COLUMN match_taken_ms INTEGER;
        ALTER TABLE accounts ADD COLUMN won_seed BLOB;
        """,
        RatingSchema("INTEGER", "REAL"),
    ];

    private readonly string connectionString;
    private readonly string pragmas;
    private readonly SemaphoreSlim writer = new(1, 1);
    private readonly System.Collections.Concurrent.ConcurrentBag<Reader> readers = [];

    private readonly TimeSpan lockTimeout;

    public SqliteStore(string path, string synchronous, double lockTimeoutSeconds = 10)
    {
        lockTimeout = TimeSpan.FromSeconds(lockTimeoutSeconds);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Microsoft.Data.Sqlite retries a busy database until the command timeout; SQLite's own
            // busy handler waits as long. Both are the one configured wait.
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(lockTimeoutSeconds)),
        }.ToString();
        pragmas = $"PRAGMA busy_timeout = {(long)(lockTimeoutSeconds * 1000)}; PRAGMA synchronous = {synchronous.ToUpperInvariant()};";
    }

    // Reads need neither pragma: synchronous only governs writes, and a read that meets a busy
    // file is retried by the driver for the same configured wait. Skipping them saves a statement
    // on every login and leaderboard request.
    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var db = new SqliteConnection(connectionString);
        await db.OpenAsync(ct);
        return db;
    }

    /// <summary>A connection kept open with the sign-in read prepared on it. Opening a pooled
    /// connection and preparing the statement again cost more than the read itself. Each read is
    /// a transaction of its own (the statement is reset before the reader goes back), so it sees
    /// every write committed before it started.</summary>
    private sealed class Reader : IDisposable
    {
        public readonly SqliteConnection Db;
        public readonly SqliteCommand Find;
        public readonly SqliteParameter Hash;

        public Reader(string connectionString)
        {
            Db = new SqliteConnection(connectionString);
            Db.Open();
            Find = Db.CreateCommand();
            Find.CommandText = "SELECT name, avatar, score, coins FROM accounts WHERE id_hash = @h";
            Hash = Find.Parameters.Add("@h", SqliteType.Blob);
            Find.Prepare();
        }

        public void Dispose()
        {
            Find.Dispose();
            Db.Dispose();
        }
    }

    // SQLite reads run in this process and never wait for the writer in WAL mode: the async form
    // would only add a state machine (the driver runs it synchronously anyway).
    public override Task<AccountView?> FindAsync(byte[] idHash, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        if (!readers.TryTake(out var reader)) reader = new Reader(connectionString);
        try
        {
            reader.Hash.Value = idHash;
            AccountView? found = null;
            using (var r = reader.Find.ExecuteReader())
                if (r.Read()) found = new AccountView(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3));
            // As many stay as ever ran at once, which the thread pool bounds.
            readers.Add(reader);
            return Task.FromResult(found);
        }
        catch
        {
            reader.Dispose();
            throw;
        }
    }

    private async ValueTask<DbConnection> OpenForWritesAsync(CancellationToken ct)
    {
        var db = await OpenAsync(ct);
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
        // The queue in front of the single writer counts against the same wait as the file lock.
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!await writer.WaitAsync(lockTimeout, ct))
            throw new TimeoutException($"SQLite write lock not had within {lockTimeout.TotalSeconds:0.###} s");
        try
        {
            await using var db = await OpenForWritesAsync(ct);
            var left = lockTimeout - System.Diagnostics.Stopwatch.GetElapsedTime(started);
            await using (var cmd = db.CreateCommand())
            {
                // What is left of the wait is what SQLite may spend on another process's lock.
                cmd.CommandText = $"PRAGMA busy_timeout = {Math.Max(0, (long)left.TotalMilliseconds)}";
                await cmd.ExecuteNonQueryAsync(ct);
            }
            return await change(db, ct);
        }
        finally
        {
            writer.Release();
        }
    }

    public override async Task InitializeAsync(CancellationToken ct)
    {
        await using var db = await OpenForWritesAsync(ct);
        await ExecAsync(db, null, ct, "PRAGMA journal_mode = WAL");
        await using var tx = Begin(db);
        await UpgradeNamesAsync(db, tx, await MigrateAsync(db, tx, Steps, ct), ct);
        await RemoveEmptyCountsAsync(db, tx, ct);
        await LoadRanksAsync(db, tx, ct);
        await tx.CommitAsync(ct);
    }

    public void Dispose()
    {
        writer.Dispose();
        while (readers.TryTake(out var r)) r.Dispose();
    }
}
