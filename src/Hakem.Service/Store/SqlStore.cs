using System.Data;
using System.Data.Common;

namespace Hakem.Service.Store;

/// <summary>The statements shared by both databases. SQLite (3.35+) and PostgreSQL both speak
/// UPSERT and RETURNING, so only connections, transactions and the schema differ.
///
/// Ranks come from score_counts, one row per distinct score with the number of accounts holding
/// it, kept in the same transaction as every score change (a row nobody holds any more is
/// removed). The store reads it once at start into a <see cref="RankIndex"/> in memory, which
/// follows every change after that, so a rank costs no database round trip and O(log n) in the
/// distinct scores. The leaderboard's top rows are read again after each score change and at
/// least once a second (<see cref="TopRows"/>).</summary>
internal abstract class SqlStore : IGameStore
{
    protected readonly RankIndex ranks = new();
    protected readonly TopRows top = new();

    /// <summary>Rows of scores nobody holds any more, left by an older version of the service.</summary>
    protected static Task RemoveEmptyCountsAsync(DbConnection db, DbTransaction? tx, CancellationToken ct) =>
        ExecAsync(db, tx, ct, "DELETE FROM score_counts WHERE n <= 0");

    /// <summary>The rank index, read from score_counts.</summary>
    protected async Task LoadRanksAsync(DbConnection db, DbTransaction? tx, CancellationToken ct)
    {
        var rows = new List<(long, long)>();
        await using (var cmd = Command(db, tx, "SELECT score, n FROM score_counts WHERE n > 0"))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) rows.Add((r.GetInt64(0), r.GetInt64(1)));
        ranks.Load(rows);
        top.Changed();
    }

    /// <summary>Inside the transaction that moves an account from <paramref name="old"/> (null: a new
    /// account) to <paramref name="now"/>: what other processes on the same database must hear of.</summary>
    protected virtual Task AnnounceAsync(DbConnection db, DbTransaction tx, long? old, long now, CancellationToken ct) => Task.CompletedTask;

    /// <summary>After that transaction committed: the index and the top rows follow.</summary>
    protected virtual void Moved(long? old, long now)
    {
        if (old is long o) ranks.Add(o, -1);
        ranks.Add(now, 1);
        top.Changed();
    }

    // A balance never passes what a 32-bit client field holds: a credit that would is refused.
    private const string Fits = "coins <= 2147483647 - @c";

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Runs a change; the SQLite store serialises them, the PostgreSQL one retries
    /// deadlock and serialisation failures.</summary>
    protected abstract Task<T> WriteAsync<T>(Func<DbConnection, CancellationToken, Task<T>> change, CancellationToken ct);

    protected abstract DbTransaction Begin(DbConnection connection);

    public abstract Task InitializeAsync(CancellationToken ct);

    public Task<bool> RegisterAsync(byte[] idHash, string name, string nameKey, int avatar, int coins, long nowMs, CancellationToken ct) =>
        WriteAsync(async (db, token) =>
        {
            await using var tx = Begin(db);
            var id = await ScalarAsync(db, tx, token, """
                INSERT INTO accounts (id_hash, name, name_key, avatar, coins, score, created_ms, reward_day_count)
                VALUES (@h, @name, @key, @avatar, @coins, 0, @now, 0)
                ON CONFLICT (name_key) DO NOTHING
                RETURNING id
                """, ("h", idHash), ("name", name), ("key", nameKey), ("avatar", avatar), ("coins", (long)coins), ("now", nowMs));
            if (id is null)
            {
                await tx.RollbackAsync(token);
                return false;
            }
            await ExecAsync(db, tx, token, """
                INSERT INTO score_counts (score, n) VALUES (0, 1)
                ON CONFLICT (score) DO UPDATE SET n = score_counts.n + excluded.n
                """);
            await AnnounceAsync(db, tx, null, 0, token);
            await tx.CommitAsync(token);
            Moved(null, 0);
            return true;
        }, ct);

    // Each store reads sign-ins its own way (a kept prepared statement, a batch of keys).
    public abstract Task<AccountView?> FindAsync(byte[] idHash, CancellationToken ct);

    public Task<(int Coins, byte[] Seed)?> StartMatchAsync(byte[] idHash, int table, int fee, byte[] seed, string? attempt, long nowMs, CancellationToken ct) =>
        WriteAsync<(int, byte[])?>(async (db, token) =>
        {
            await using var tx = Begin(db);
            // A client retries a search whose answer it never saw with the same attempt; the
            // condition keeps that retry from paying twice, also when both arrive together (the
            // second update waits for the first's row lock and then no longer matches).
            var attemptKey = attempt ?? "";
            (long Coins, byte[] Seed)? opened = null;
            await using (var cmd = Command(db, tx, """
                UPDATE accounts SET coins = coins - @fee, match_table = @t, match_started_ms = @now, match_seed = @seed,
                    match_attempt = @a, match_taken_ms = NULL
                WHERE id_hash = @h AND coins >= @fee
                    AND (@a = '' OR match_table IS NULL OR match_table <> @t OR COALESCE(match_attempt, '') <> @a)
                RETURNING coins, match_seed
                """, ("fee", (long)fee), ("t", (long)table), ("now", nowMs), ("seed", seed), ("a", attemptKey), ("h", idHash)))
            await using (var r = await cmd.ExecuteReaderAsync(token))
                if (await r.ReadAsync(token)) opened = (r.GetInt64(0), (byte[])r.GetValue(1));
            if (opened is null && attempt is not null)
            {
                await using var cmd = Command(db, tx, """
                    SELECT coins, match_seed FROM accounts
                    WHERE id_hash = @h AND match_table = @t AND match_attempt = @a AND match_seed IS NOT NULL
                    """, ("h", idHash), ("t", (long)table), ("a", attemptKey));
                await using var r = await cmd.ExecuteReaderAsync(token);
                if (await r.ReadAsync(token)) opened = (r.GetInt64(0), (byte[])r.GetValue(1));
            }
            await tx.CommitAsync(token);
            return opened is { } o ? ((int)o.Coins, o.Seed) : null;
        }, ct);

    public async Task<OpenMatch?> FindMatchAsync(byte[] idHash, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        await using var cmd = Command(db, null, "SELECT match_table, match_started_ms, match_seed FROM accounts WHERE id_hash = @h AND match_table IS NOT NULL", ("h", idHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new OpenMatch((int)r.GetInt64(0), r.GetInt64(1), r.IsDBNull(2) ? null : (byte[])r.GetValue(2));
    }

    public Task CloseMatchAsync(byte[] idHash, byte[] seed, CancellationToken ct) =>
        WriteAsync(async (db, token) =>
        {
            await ExecAsync(db, null, token, """
                UPDATE accounts SET match_table = NULL, match_started_ms = NULL, match_seed = NULL, match_taken_ms = NULL
                WHERE id_hash = @h AND match_seed = @seed
                """, ("h", idHash), ("seed", seed));
            return true;
        }, ct);

    public Task<bool> TakeMatchAsync(byte[] idHash, byte[] seed, long nowMs, long leaseMs, CancellationToken ct) =>
        WriteAsync(async (db, token) =>
            await ScalarAsync(db, null, token, """
                UPDATE accounts SET match_taken_ms = @now
                WHERE id_hash = @h AND match_seed = @seed AND (match_taken_ms IS NULL OR match_taken_ms <= @stale)
                RETURNING 1
                """, ("now", nowMs), ("h", idHash), ("seed", seed), ("stale", nowMs - leaseMs)) is not null, ct);

    public Task ReleaseMatchAsync(byte[] idHash, byte[] seed, CancellationToken ct) =>
        WriteAsync(async (db, token) =>
        {
            await ExecAsync(db, null, token, "UPDATE accounts SET match_taken_ms = NULL WHERE id_hash = @h AND match_seed = @seed",
                ("h", idHash), ("seed", seed));
            return true;
        }, ct);

    public async Task<(int Coins, int Score)?> PaidForAsync(byte[] idHash, byte[] seed, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        await using var cmd = Command(db, null, "SELECT coins, score FROM accounts WHERE id_hash = @h AND won_seed = @seed", ("h", idHash), ("seed", seed));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return ((int)r.GetInt64(0), (int)r.GetInt64(1));
    }

    public Task<(int Coins, int Score)?> ClaimWinAsync(byte[] idHash, int table, int coins, int score, long openedByMs, byte[]? seed, CancellationToken ct) =>
        WriteAsync<(int, int)?>(async (db, token) =>
        {
            await using var tx = Begin(db);
            (long Coins, long Score)? after = null;
            var args = new List<(string, object)> { ("c", (long)coins), ("s", (long)score), ("h", idHash), ("t", (long)table), ("by", openedByMs) };
            if (seed is not null) args.Add(("seed", seed));
            await using (var cmd = Command(db, tx, $"""
                UPDATE accounts SET coins = coins + @c, score = score + @s, match_table = NULL, match_started_ms = NULL, match_seed = NULL,
                    match_taken_ms = NULL{(seed is null ? "" : ", won_seed = @seed")}
                WHERE id_hash = @h AND match_table = @t AND match_started_ms <= @by AND score <= 2147483647 - @s AND {Fits}
                {(seed is null ? "" : "AND match_seed = @seed")}
                RETURNING coins, score
                """, [.. args]))
            await using (var r = await cmd.ExecuteReaderAsync(token))
                if (await r.ReadAsync(token)) after = (r.GetInt64(0), r.GetInt64(1));
            if (after is not { } a)
            {
                await tx.RollbackAsync(token);
                return null;
            }
            // Lower score first: every transaction takes score_counts rows in ascending order.
            await ExecAsync(db, tx, token, """
                INSERT INTO score_counts (score, n) VALUES (@old, -1), (@new, 1)
                ON CONFLICT (score) DO UPDATE SET n = score_counts.n + excluded.n
                """, ("old", a.Score - score), ("new", a.Score));
            await ExecAsync(db, tx, token, "DELETE FROM score_counts WHERE score = @old AND n <= 0", ("old", a.Score - score));
            await AnnounceAsync(db, tx, a.Score - score, a.Score, token);
            await tx.CommitAsync(token);
            Moved(a.Score - score, a.Score);
            return ((int)a.Coins, (int)a.Score);
        }, ct);

    public Task<int?> ClaimRewardAsync(byte[] idHash, int amount, long nowMs, long intervalMs, long day, int dailyCap, CancellationToken ct) =>
        WriteAsync(async (db, token) =>
        {
            var coins = await ScalarAsync(db, null, token, $"""
                UPDATE accounts SET coins = coins + @c, reward_last_ms = @now, reward_day = @day,
                    reward_day_count = CASE WHEN reward_day = @day THEN reward_day_count + 1 ELSE 1 END
                WHERE id_hash = @h AND {Fits}
                  AND (reward_last_ms IS NULL OR reward_last_ms <= @since)
                  AND (reward_day IS NULL OR reward_day <> @day OR reward_day_count < @cap)
                  AND @cap > 0
                RETURNING coins
                """, ("c", (long)amount), ("now", nowMs), ("day", day), ("h", idHash), ("since", nowMs - intervalMs), ("cap", (long)dailyCap));
            return coins is null ? (int?)null : (int)Convert.ToInt64(coins);
        }, ct);

    public async Task<(long? LastMs, long? Day, int DayCount)?> RewardStateAsync(byte[] idHash, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        await using var cmd = Command(db, null, "SELECT reward_last_ms, reward_day, reward_day_count FROM accounts WHERE id_hash = @h", ("h", idHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        long? last = r.IsDBNull(0) ? null : Convert.ToInt64(r.GetValue(0));
        long? day = r.IsDBNull(1) ? null : Convert.ToInt64(r.GetValue(1));
        int count = r.IsDBNull(2) ? 0 : (int)Convert.ToInt64(r.GetValue(2));
        return (last, day, count);
    }

    public Task<IReadOnlyList<LeaderRow>> TopAsync(int count, CancellationToken ct) => top.GetAsync(count, ReadTopAsync);

    private async Task<IReadOnlyList<LeaderRow>> ReadTopAsync(int count)
    {
        var ct = CancellationToken.None;
        await using var db = await OpenAsync(ct);
        await using var cmd = Command(db, null, "SELECT name, avatar, score FROM accounts ORDER BY score DESC, id ASC LIMIT @n", ("n", (long)count));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<LeaderRow>(count);
        while (await r.ReadAsync(ct)) rows.Add(new LeaderRow(r.GetString(0), (int)r.GetInt64(1), (int)r.GetInt64(2)));
        return rows;
    }

    public Task<long> CountAboveAsync(int score, CancellationToken ct) => Task.FromResult(ranks.CountAbove(score));

    protected static DbCommand Command(DbConnection db, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            if (value is byte[]) p.DbType = DbType.Binary;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<object?> ScalarAsync(DbConnection db, DbTransaction? tx, CancellationToken ct, string sql, params (string, object)[] args)
    {
        await using var cmd = Command(db, tx, sql, args);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is DBNull ? null : v;
    }

    protected static async Task ExecAsync(DbConnection db, DbTransaction? tx, CancellationToken ct, string sql, params (string, object)[] args)
    {
        await using var cmd = Command(db, tx, sql, args);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Schema steps by version; a database is brought from its recorded version to the
    /// last one, step by step, each in the transaction that records it.</summary>
    /// <returns>The version the database had before.</returns>
    protected static async Task<long> MigrateAsync(DbConnection db, DbTransaction tx, IReadOnlyList<string> steps, CancellationToken ct)
    {
        await ExecAsync(db, tx, ct, "CREATE TABLE IF NOT EXISTS hakem_schema (version INTEGER NOT NULL)");
        var current = Convert.ToInt64(await ScalarAsync(db, tx, ct, "SELECT COALESCE(MAX(version), 0) FROM hakem_schema") ?? 0L);
        if (current > steps.Count)
            throw new InvalidOperationException($"The database schema is version {current}, newer than this service ({steps.Count}).");
        for (var v = (int)current; v < steps.Count; v++)
            await ExecAsync(db, tx, ct, steps[v]);
        if (current == 0) await ExecAsync(db, tx, ct, "INSERT INTO hakem_schema (version) VALUES (@v)", ("v", (long)steps.Count));
        else if (current < steps.Count) await ExecAsync(db, tx, ct, "UPDATE hakem_schema SET version = @v", ("v", (long)steps.Count));
        return current;
    }

    /// <summary>Names registered before look-alike letters and invisible characters were folded
    /// take their folded form, oldest account first; a name whose folded form another account
    /// already holds stays as it was, so no account is merged or lost.</summary>
    protected static async Task FoldNamesAsync(DbConnection db, DbTransaction tx, CancellationToken ct)
    {
        var rows = new List<(long Id, string Name)>();
        await using (var cmd = Command(db, tx, "SELECT id, name FROM accounts ORDER BY id"))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) rows.Add((r.GetInt64(0), r.GetString(1)));
        foreach (var (id, old) in rows)
        {
            if (NameRules.Check(old, out var name) is not null || name == old) continue;
            await ExecAsync(db, tx, ct, """
                UPDATE accounts SET name = @n, name_key = @k
                WHERE id = @id AND NOT EXISTS (SELECT 1 FROM accounts other WHERE other.name_key = @k AND other.id <> @id)
                """, ("n", name), ("k", NameRules.Key(name)), ("id", id));
        }
    }

    /// <summary>Names keyed again by their look-alike skeleton, oldest account first; a name whose
    /// new key an older account already holds keeps its old key, so no account is merged or lost
    /// (the two stay, and no third look-alike can register).</summary>
    protected static async Task RekeyNamesAsync(DbConnection db, DbTransaction tx, CancellationToken ct)
    {
        var rows = new List<(long Id, string Name, string Key)>();
        await using (var cmd = Command(db, tx, "SELECT id, name, name_key FROM accounts ORDER BY id"))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) rows.Add((r.GetInt64(0), r.GetString(1), r.GetString(2)));
        foreach (var (id, name, old) in rows)
        {
            var key = NameRules.Key(name);
            if (key == old) continue;
            await ExecAsync(db, tx, ct, """
                UPDATE accounts SET name_key = @k
                WHERE id = @id AND NOT EXISTS (SELECT 1 FROM accounts other WHERE other.name_key = @k AND other.id <> @id)
                """, ("k", key), ("id", id));
        }
    }
}
