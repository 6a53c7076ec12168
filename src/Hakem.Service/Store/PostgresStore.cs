using System.Data.Common;
using Npgsql;

namespace Hakem.Service.Store;

/// <summary>PostgreSQL through one pooled data source. Any number of service processes can share
/// the database: each keeps its rank index and top rows in memory, and every score change is
/// announced to all of them (NOTIFY, sent with the transaction's commit) so that each index
/// follows every change, its own ones included, within milliseconds. An announcement lost while
/// the listening connection was down is made good by reading the index again when it is back.</summary>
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
        """
        ALTER TABLE accounts ADD COLUMN match_attempt TEXT;
        """,
        """
        ALTER TABLE accounts ADD COLUMN match_taken_ms BIGINT;
        ALTER TABLE accounts ADD COLUMN won_seed BYTEA;
        """,
        RatingSchema("BIGINT", "DOUBLE PRECISION"),
    ];

    // Any fixed number: it only keeps two processes that start together from migrating at once.
    private const long MigrationLock = 0x48616b656d;

    private readonly NpgsqlDataSource source;
    private readonly ReadBatch<AccountView> finds;

    private const string Channel = "hakem_scores";
    private readonly string listenConnection;
    private readonly CancellationTokenSource stopping = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> heard = new();
    private Task? listener;
    private volatile bool listening;
    private Snapshot loaded;
    // Announcements go to the whole database; services whose tables live in other schemas announce there too.
    private string schema = "";

    public PostgresStore(string connectionString)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // Unless the settings say otherwise: statements used again and again are prepared once per
        // connection, and a connection going back to the pool is not reset (the store sets no
        // session state), which saves the server a DISCARD ALL per request.
        if (!given.ContainsKey("Max Auto Prepare") && !given.ContainsKey("MaxAutoPrepare")) b.MaxAutoPrepare = 32;
        if (!given.ContainsKey("No Reset On Close") && !given.ContainsKey("NoResetOnClose")) b.NoResetOnClose = true;
        if (PlainOnLoopback(given, b.Host, Environment.GetEnvironmentVariable("PGSSLMODE"))) b.SslMode = SslMode.Allow;
        source = NpgsqlDataSource.Create(b.ConnectionString);
        // Three statements under way: fewer make larger batches and cost the server less per sign-in
        // (about 9, 12 and 15 µs of its CPU at 2, 3 and 4 under way), more make a sign-in wait less
        // for a place; 2, 3 and 4 served a median 50, 51 and 47 % of the bare rate.
        finds = new ReadBatch<AccountView>(FindAllAsync, inFlight: 3);
        listenConnection = new NpgsqlConnectionStringBuilder(b.ConnectionString) { Pooling = false, Multiplexing = false, KeepAlive = 10 }.ConnectionString;
    }

    /// <summary>
    /// A database on this machine is spoken to without TLS when neither the settings nor PGSSLMODE
    /// ask for a mode. The default mode (Prefer) checks no certificate, so all TLS could do is hide
    /// the bytes from whoever watches the loopback interface, which takes the rights to read this
    /// process's memory anyway, and it cost this process 12-15 µs and the server about 5 µs of CPU
    /// per sign-in. Allow still takes TLS when the server insists on it, so no server that took the
    /// default refuses this one.
    /// </summary>
    internal static bool PlainOnLoopback(DbConnectionStringBuilder given, string? hosts, string? environmentMode)
    {
        if (given.ContainsKey("SSL Mode") || given.ContainsKey("SslMode") || environmentMode is not null) return false;
        if (string.IsNullOrWhiteSpace(hosts)) return false;
        foreach (var entry in hosts.Split(','))
        {
            var host = entry.Trim();
            // host, host:port, [v6] or [v6]:port; a bare v6 address has colons of its own.
            if (host.StartsWith('[')) host = host[1..Math.Max(1, host.IndexOf(']'))];
            else if (host.Count(c => c == ':') == 1) host = host[..host.IndexOf(':')];
            if (!host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
                && !(System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip))) return false;
        }
        return true;
    }

    /// <summary>The pool, shared with the rate counts when they are kept in the database.</summary>
    internal NpgsqlDataSource Source => source;

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    /// <summary>Sign-ins are the most frequent request and each is one row by its key: those that
    /// arrive together are read in one statement (see <see cref="ReadBatch{TValue}"/>).</summary>
    public override Task<AccountView?> FindAsync(byte[] idHash, CancellationToken ct) => finds.GetAsync(idHash);

    private async Task<List<(byte[], AccountView)>> FindAllAsync(byte[][] hashes)
    {
        await using var cmd = source.CreateCommand("SELECT a.id_hash, a.name, a.avatar, a.score, a.coins FROM unnest(@h) AS k(h) JOIN accounts a ON a.id_hash = k.h");
        cmd.Parameters.Add(new NpgsqlParameter<byte[][]>("h", NpgsqlTypes.NpgsqlDbType.Array | NpgsqlTypes.NpgsqlDbType.Bytea) { TypedValue = hashes });
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<(byte[], AccountView)>(hashes.Length);
        while (await r.ReadAsync())
            rows.Add(((byte[])r.GetValue(0), new AccountView(r.GetString(1), r.GetInt32(2), (int)r.GetInt64(3), (int)r.GetInt64(4))));
        return rows;
    }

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
        await UpgradeNamesAsync(db, tx, await MigrateAsync(db, tx, Steps, ct), ct);
        await RemoveEmptyCountsAsync(db, tx, ct);
        await tx.CommitAsync(ct);
        await ListenOnceAsync(ct, started: true);
    }

    protected override async Task AnnounceAsync(DbConnection db, DbTransaction tx, long? old, long now, CancellationToken ct) =>
        await ExecAsync(db, tx, ct, $"SELECT pg_notify('{Channel}', pg_current_xact_id()::text || ' ' || @p || ' ' || coalesce(current_schema(), ''))",
            ("p", $"{(old is long o ? o.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-")} {now.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));

    // The index follows the announcements, this process's own included, so that a reload after a
    // lost connection never counts a change twice. Without a listener it follows its own changes.
    protected override void Moved(long? old, long now)
    {
        if (listening) top.Changed();
        else base.Moved(old, now);
    }

    /// <summary>Transactions whose changes a read saw: those below xmin, and those below xmax not in progress then.</summary>
    private readonly record struct Snapshot(ulong Min, ulong Max, HashSet<ulong> InProgress)
    {
        public static Snapshot Parse(string text)
        {
            var parts = text.Split(':');
            var xip = parts.Length > 2 && parts[2].Length > 0 ? parts[2].Split(',').Select(ulong.Parse).ToHashSet() : [];
            return new Snapshot(ulong.Parse(parts[0]), ulong.Parse(parts[1]), xip);
        }

        public bool Saw(ulong xid) => xid < Min || (xid < Max && !InProgress.Contains(xid));
    }

    /// <summary>
    /// LISTEN first, then the index read in one snapshot: an announcement of a transaction the
    /// snapshot saw is already counted, any other is applied. The first connection is made while
    /// the store starts (so a start-up failure shows there); later ones in the background.
    /// </summary>
    private async Task ListenOnceAsync(CancellationToken ct, bool started)
    {
        var conn = new NpgsqlConnection(listenConnection);
        try
        {
            conn.Notification += (_, e) => heard.Enqueue(e.Payload);
            await conn.OpenAsync(ct);
            await using (var cmd = new NpgsqlCommand($"LISTEN {Channel}", conn)) await cmd.ExecuteNonQueryAsync(ct);
            // From here on this process's own changes come back as announcements too; before it
            // they went straight into the index, which the read below replaces.
            listening = true;
            await using (var tx = await conn.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct))
            {
                string snap;
                await using (var cmd = new NpgsqlCommand("SELECT pg_current_snapshot()::text, coalesce(current_schema(), '')", conn, tx))
                await using (var r = await cmd.ExecuteReaderAsync(ct))
                {
                    await r.ReadAsync(ct);
                    snap = r.GetString(0);
                    schema = r.GetString(1);
                }
                await LoadRanksAsync(conn, tx, ct);
                await tx.CommitAsync(ct);
                loaded = Snapshot.Parse(snap);
            }
            Apply();
        }
        catch
        {
            listening = false;
            await conn.DisposeAsync();
            if (started) throw;
            return;
        }
        listener = Task.Run(() => KeepListeningAsync(conn));
    }

    private async Task KeepListeningAsync(NpgsqlConnection conn)
    {
        var stop = stopping.Token;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await conn.WaitAsync(stop);
                Apply();
            }
        }
        catch (Exception) when (!stop.IsCancellationRequested)
        {
            // The connection broke: announcements may be lost from here on.
        }
        catch (OperationCanceledException) { }
        finally
        {
            listening = false;
            await conn.DisposeAsync();
        }
        while (!stop.IsCancellationRequested)
        {
            try { await Task.Delay(TimeSpan.FromSeconds(1), stop); }
            catch (OperationCanceledException) { return; }
            await ListenOnceAsync(stop, started: false);
            if (listening) return;
        }
    }

    private void Apply()
    {
        var changed = false;
        while (heard.TryDequeue(out var payload))
        {
            var f = payload.Split(' ', 4);
            if (f.Length != 4 || f[3] != schema || !ulong.TryParse(f[0], out var xid) || loaded.Saw(xid)) continue;
            if (long.TryParse(f[1], out var old)) ranks.Add(old, -1);
            if (long.TryParse(f[2], out var now)) ranks.Add(now, 1);
            changed = true;
        }
        if (changed) top.Changed();
    }

    public void Dispose()
    {
        stopping.Cancel();
#pragma warning disable RS0030 // a synchronous Dispose of the container: the listener has been told to stop and gets a bounded wait
        try { listener?.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
#pragma warning restore RS0030
        stopping.Dispose();
        source.Dispose();
    }
}
