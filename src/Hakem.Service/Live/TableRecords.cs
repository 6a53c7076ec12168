using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Data.Sqlite;
using Npgsql;

[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Hakem.Tables.Bench")]

namespace Hakem.Service.Live;

/// <summary>What a table is made of besides its moves: enough to deal the same match again. A
/// lobby's has no seed yet (empty).</summary>
internal sealed record TableHead(string Seed, string Level, string Creator, int CreatorSide, Person?[] Seats, bool Watchable = false,
    double StartsWhenSeated = 0);

/// <summary>One decision at the table, in order: a card ('c' a person's, 'a' the computer's, the card's code) or a trump ('t',
/// the suit's number), by whoever made it, the computer included. <see cref="Seq"/>: the table's
/// message number when it was made, so a table taken up elsewhere numbers on above it.</summary>
internal readonly record struct TableMove(char Kind, int Seat, string Value, long Seq);

internal sealed record TableRecord(TableHead Head, IReadOnlyList<TableMove> Moves);

[JsonSerializable(typeof(TableHead))]
internal sealed partial class TableRecordJson : JsonSerializerContext;

/// <summary>
/// Every started table's record in the service's database: a head row written at the start and
/// one row per move appended as the match goes, so a table whose instance is lost can be dealt
/// again from its seed and brought to its last move on another instance. Its own two tables,
/// created when first needed, beside the store's.
/// </summary>
internal abstract class TableRecords
{
    const string HeadTable = "hakem_table_records";
    const string MoveTable = "hakem_table_moves";
    const string WriterTable = "hakem_table_writers";

    public static TableRecords Create(ServiceOptions o) =>
        string.IsNullOrWhiteSpace(o.PostgresConnection) ? new Sqlite(o.SqlitePath, o.SqliteSynchronous) : new Postgres(o.PostgresConnection);

    readonly SemaphoreSlim ready = new(1, 1);
    bool created;

    protected abstract ValueTask<DbConnection> OpenRawAsync(CancellationToken ct);
    protected abstract string Schema { get; }

    async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var db = await OpenRawAsync(ct);
        if (Volatile.Read(ref created)) return db;
        await ready.WaitAsync(ct);
        try
        {
            if (!created)
            {
                await using var cmd = Command(db, null, Schema);
                await cmd.ExecuteNonQueryAsync(ct);
                Volatile.Write(ref created, true);
            }
        }
        finally { ready.Release(); }
        return db;
    }

    static DbCommand Command(DbConnection db, DbTransaction? tx, string sql, params (string Name, object Value)[] args) => Store.SqlStore.Command(db, tx, sql, args);

    protected const string SchemaSql = $"""
        CREATE TABLE IF NOT EXISTS {HeadTable} (code TEXT PRIMARY KEY, head TEXT NOT NULL, ended INTEGER NOT NULL, updated_ms BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS {MoveTable} (code TEXT NOT NULL, n INTEGER NOT NULL, kind TEXT NOT NULL, seat INTEGER NOT NULL,
            value TEXT NOT NULL, seq BIGINT NOT NULL, PRIMARY KEY (code, n));
        CREATE INDEX IF NOT EXISTS {HeadTable}_open ON {HeadTable} (ended, updated_ms);
        CREATE TABLE IF NOT EXISTS {WriterTable} (code TEXT PRIMARY KEY, writer TEXT NOT NULL);
        """;

    /// <summary>Where the database has one writer at a time (SQLite): the tables' writes queue for
    /// one writer, which commits all that are waiting in one transaction. One transaction a write,
    /// one after another, held a few thousand tables at their own pace to some thousands of
    /// commits a second, and every table's next move waited for its turn at the file.</summary>
    protected virtual bool OneWriter => false;

    readonly record struct Pending(Func<DbConnection, DbTransaction, Task> Write, TaskCompletionSource Done);
    readonly System.Threading.Channels.Channel<Pending> pending =
        System.Threading.Channels.Channel.CreateUnbounded<Pending>(new() { SingleReader = true });
    int writing;

    /// <summary>Done once the write is committed, alone or with others.</summary>
    async Task WriteAsync(Func<DbConnection, DbTransaction, Task> write, CancellationToken ct)
    {
        if (!OneWriter)
        {
            await using var db = await OpenAsync(ct);
            await using var tx = await db.BeginTransactionAsync(ct);
            await write(db, tx);
            await tx.CommitAsync(ct);
            return;
        }
        if (Interlocked.Exchange(ref writing, 1) == 0) _ = Task.Run(WriteQueuedAsync, CancellationToken.None);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        pending.Writer.TryWrite(new Pending(write, done));
        await done.Task.WaitAsync(ct);
    }

    async Task WriteQueuedAsync()
    {
        const int MostAtOnce = 512;
        var batch = new List<Pending>(MostAtOnce);
        while (await pending.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MostAtOnce && pending.Reader.TryRead(out var next)) batch.Add(next);
            try
            {
                await using var db = await OpenAsync(CancellationToken.None);
                try
                {
                    await using (var tx = await db.BeginTransactionAsync())
                    {
                        foreach (var p in batch) await p.Write(db, tx);
                        await tx.CommitAsync();
                    }
                    foreach (var p in batch) p.Done.TrySetResult();
                }
                catch (Exception) when (batch.Count > 1)
                {
                    // The write that failed fails alone: each again in a transaction of its own.
                    foreach (var p in batch)
                    {
                        try
                        {
                            await using var tx = await db.BeginTransactionAsync();
                            await p.Write(db, tx);
                            await tx.CommitAsync();
                            p.Done.TrySetResult();
                        }
                        catch (Exception e) { p.Done.TrySetException(e); }
                    }
                }
            }
            catch (Exception e)
            {
                foreach (var p in batch) p.Done.TrySetException(e);
            }
        }
    }

    /// <summary>
    /// Makes <paramref name="writer"/> (one activation of the table) the only one whose writes the
    /// record takes from now on, if the table has a record; false if it has none. Taken before the
    /// record is read: whatever the activation before wrote is then in what it reads, and whatever
    /// that one tries to write after is refused. With the link between instances cut, the
    /// cluster may declare an instance dead that still runs, and still reaches the database: its
    /// tables are taken up elsewhere while it goes on with them until it learns.
    /// </summary>
    public async Task<bool> TakeAsync(string code, string writer, CancellationToken ct)
    {
        bool taken = false;
        await WriteAsync(async (db, tx) =>
        {
            await using var cmd = Command(db, tx, $"""
                INSERT INTO {WriterTable} (code, writer) SELECT @c, @w WHERE EXISTS (SELECT 1 FROM {HeadTable} WHERE code = @c)
                ON CONFLICT (code) DO UPDATE SET writer = excluded.writer
                """, ("c", code), ("w", writer));
            taken = await cmd.ExecuteNonQueryAsync(ct) > 0;
        }, ct);
        return taken;
    }

    /// <summary>Whether <paramref name="writer"/> still holds the table's record, holding it until
    /// the transaction ends (a take waits for it); a table's first writer takes it here. Null: the
    /// write is not fenced.</summary>
    static async Task<bool> HoldsAsync(DbConnection db, DbTransaction tx, string code, string? writer, CancellationToken ct)
    {
        if (writer is null) return true;
        await using (var claim = Command(db, tx, $"INSERT INTO {WriterTable} (code, writer) VALUES (@c, @w) ON CONFLICT (code) DO NOTHING", ("c", code), ("w", writer)))
            await claim.ExecuteNonQueryAsync(ct);
        await using var hold = Command(db, tx, $"UPDATE {WriterTable} SET writer = writer WHERE code = @c AND writer = @w", ("c", code), ("w", writer));
        return await hold.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>Writes the head of a table: its lobby as it changes, then once with its seed as it
    /// starts; false, writing nothing, when another activation has taken the record (see <see cref="TakeAsync"/>).</summary>
    public async Task<bool> SaveHeadAsync(string code, TableHead head, long nowMs, CancellationToken ct, string? writer = null)
    {
        bool held = false;
        await WriteAsync(async (db, tx) =>
        {
            if (!(held = await HoldsAsync(db, tx, code, writer, ct))) return;
            await using var cmd = Command(db, tx, $"""
                INSERT INTO {HeadTable} (code, head, ended, updated_ms) VALUES (@c, @h, 0, @now)
                ON CONFLICT (code) DO UPDATE SET head = excluded.head, updated_ms = excluded.updated_ms
                """, ("c", code), ("h", JsonSerializer.Serialize(head, TableRecordJson.Default.TableHead)), ("now", nowMs));
            await cmd.ExecuteNonQueryAsync(ct);
        }, ct);
        return held;
    }

    /// <summary>Appends moves <paramref name="first"/> on, in one transaction; a move already
    /// written (a retry after an answer that was lost) is left as it is. False, writing nothing,
    /// when another activation has taken the record (see <see cref="TakeAsync"/>).</summary>
    public async Task<bool> AppendAsync(string code, int first, IReadOnlyList<TableMove> moves, bool ended, long nowMs, CancellationToken ct, string? writer = null)
    {
        bool held = false;
        await WriteAsync(async (db, tx) => held = await AppendAsync(db, tx, code, first, moves, ended, nowMs, writer, ct), ct);
        return held;
    }

    static async Task<bool> AppendAsync(DbConnection db, DbTransaction tx, string code, int first, IReadOnlyList<TableMove> moves, bool ended, long nowMs, string? writer, CancellationToken ct)
    {
        if (!await HoldsAsync(db, tx, code, writer, ct)) return false;
        for (int i = 0; i < moves.Count; i++)
        {
            var m = moves[i];
            await using var cmd = Command(db, tx, $"""
                INSERT INTO {MoveTable} (code, n, kind, seat, value, seq) VALUES (@c, @n, @k, @s, @v, @q) ON CONFLICT (code, n) DO NOTHING
                """, ("c", code), ("n", first + i), ("k", m.Kind.ToString()), ("s", m.Seat), ("v", m.Value), ("q", m.Seq));
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await using (var cmd = Command(db, tx, $"UPDATE {HeadTable} SET updated_ms = @now, ended = @e WHERE code = @c",
            ("now", nowMs), ("e", ended ? 1 : 0), ("c", code)))
            await cmd.ExecuteNonQueryAsync(ct);
        return true;
    }

    public async Task<TableRecord?> LoadAsync(string code, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        TableHead? head;
        await using (var cmd = Command(db, null, $"SELECT head FROM {HeadTable} WHERE code = @c", ("c", code)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return null;
            head = JsonSerializer.Deserialize(r.GetString(0), TableRecordJson.Default.TableHead);
        }
        if (head is null) return null;
        var moves = new List<TableMove>();
        await using (var cmd = Command(db, null, $"SELECT kind, seat, value, seq FROM {MoveTable} WHERE code = @c ORDER BY n", ("c", code)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
                moves.Add(new TableMove(r.GetString(0)[0], Convert.ToInt32(r.GetValue(1)), r.GetString(2), Convert.ToInt64(r.GetValue(3))));
        return new TableRecord(head, moves);
    }

    /// <summary>Codes of unfinished tables that have written nothing since <paramref name="quietSinceMs"/>.</summary>
    public async Task<IReadOnlyList<string>> QuietAsync(long quietSinceMs, int limit, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        await using var cmd = Command(db, null, $"SELECT code FROM {HeadTable} WHERE ended = 0 AND updated_ms < @t ORDER BY updated_ms LIMIT @n",
            ("t", quietSinceMs), ("n", limit));
        var codes = new List<string>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) codes.Add(r.GetString(0));
        return codes;
    }

    /// <summary>Forgets a table that has been dropped.</summary>
    public Task DropAsync(string code, CancellationToken ct) => WriteAsync(async (db, tx) =>
    {
        await using (var cmd = Command(db, tx, $"DELETE FROM {MoveTable} WHERE code = @c", ("c", code))) await cmd.ExecuteNonQueryAsync(ct);
        await using (var cmd = Command(db, tx, $"DELETE FROM {HeadTable} WHERE code = @c", ("c", code))) await cmd.ExecuteNonQueryAsync(ct);
        await using (var cmd = Command(db, tx, $"DELETE FROM {WriterTable} WHERE code = @c", ("c", code))) await cmd.ExecuteNonQueryAsync(ct);
    }, ct);

    sealed class Sqlite : TableRecords
    {
        readonly string connection;
        readonly string pragmas;

        public Sqlite(string path, string synchronous)
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            connection = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 10 }.ToString();
            // The store's writer shares the file: a busy file is waited for, not failed.
            pragmas = $"PRAGMA busy_timeout = 10000; PRAGMA synchronous = {synchronous.ToUpperInvariant()};";
        }

        protected override async ValueTask<DbConnection> OpenRawAsync(CancellationToken ct)
        {
            var db = new SqliteConnection(connection);
            await db.OpenAsync(ct);
            await using var cmd = Command(db, null, pragmas);
            await cmd.ExecuteNonQueryAsync(ct);
            return db;
        }

        // WAL as the store keeps the file: readers never wait for the writer.
        protected override string Schema => "PRAGMA journal_mode = WAL;" + SchemaSql;
        protected override bool OneWriter => true;
    }

    sealed class Postgres(string connection) : TableRecords
    {
        readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connection);

        protected override async ValueTask<DbConnection> OpenRawAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

        // Two instances may both be first: the lock makes one of them create the tables.
        protected override string Schema => "SELECT pg_advisory_xact_lock(481517);" + SchemaSql;
    }
}
