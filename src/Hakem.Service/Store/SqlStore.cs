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

    /// <summary>Inside the transaction that raises an account's score from <paramref name="old"/>
    /// to <paramref name="now"/>: score_counts and the announcement follow; <see cref="Moved"/>
    /// once it has committed.</summary>
    async Task MoveScoreAsync(DbConnection db, DbTransaction tx, long old, long now, CancellationToken ct)
    {
        // Lower score first: every transaction takes score_counts rows in ascending order.
        await ExecAsync(db, tx, ct, """
            INSERT INTO score_counts (score, n) VALUES (@old, -1), (@new, 1)
            ON CONFLICT (score) DO UPDATE SET n = score_counts.n + excluded.n
            """, ("old", old), ("new", now));
        await ExecAsync(db, tx, ct, "DELETE FROM score_counts WHERE score = @old AND n <= 0", ("old", old));
        await AnnounceAsync(db, tx, old, now, ct);
    }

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
            await MoveScoreAsync(db, tx, a.Score - score, a.Score, token);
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

    /// <summary>A command with its parameters, on the transaction when there is one; the tables' records write through it too.</summary>
    internal static DbCommand Command(DbConnection db, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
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

    /// <summary>The names of a database that was at schema version <paramref name="before"/>
    /// brought to the rules of this one (nothing for a new database).</summary>
    protected static async Task UpgradeNamesAsync(DbConnection db, DbTransaction tx, long before, CancellationToken ct)
    {
        if (before is > 0 and < 2) await FoldNamesAsync(db, tx, ct);
        // Names became unique by their confusable skeleton with the fourth step.
        if (before is > 0 and < 4) await RekeyNamesAsync(db, tx, ct);
    }

    /// <summary>Names registered before look-alike letters and invisible characters were folded
    /// take their folded form, oldest account first; a name whose folded form another account
    /// already holds stays as it was, so no account is merged or lost.</summary>
    static async Task FoldNamesAsync(DbConnection db, DbTransaction tx, CancellationToken ct)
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

    // ------------------------------------------------------------------ ratings and matchmaking
    // Tables rated_matches, ratings, rating_history and queue_holds; every account's row is
    // taken in ascending id order, so two matches that share people never wait on each other
    // in a cycle.

    public Task<Ratings.MatchRecorded?> RecordRatedMatchAsync(Ratings.RatedMatch match, Ratings.RatingModel model, long nowMs, CancellationToken ct) =>
        WriteAsync<Ratings.MatchRecorded?>(async (db, token) =>
        {
            await using var tx = Begin(db);
            var fresh = await ScalarAsync(db, tx, token, """
                INSERT INTO rated_matches (match_id, at_ms, winner) VALUES (@m, @now, @w)
                ON CONFLICT (match_id) DO NOTHING
                RETURNING match_id
                """, ("m", match.MatchId), ("now", nowMs), ("w", (long)match.Winner));
            if (fresh is null)
            {
                await tx.RollbackAsync(token);
                return null;
            }
            int n = match.Seats.Count;
            var ids = new long?[n];
            var current = new Ratings.Rating[n];
            var order = Enumerable.Range(0, n).Where(i => match.Seats[i].Account is not null).ToList();
            var seen = new HashSet<long>();
            foreach (var i in order)
            {
                if (await ScalarAsync(db, tx, token, "SELECT id FROM accounts WHERE id_hash = @h", ("h", match.Seats[i].Account!)) is { } id
                    && seen.Add(Convert.ToInt64(id)))
                    ids[i] = Convert.ToInt64(id);
            }
            var people = order.Where(i => ids[i] is not null).OrderBy(i => ids[i]).ToList();
            foreach (var i in people)
            {
                // The upsert takes the row's lock (PostgreSQL) and answers its values, the starting
                // rating for an account's first rated match.
                await using var cmd = Command(db, tx, """
                    INSERT INTO ratings (account_id, mu, sigma, display, matches, updated_ms) VALUES (@id, @mu, @sigma, @d, 0, @now)
                    ON CONFLICT (account_id) DO UPDATE SET matches = ratings.matches
                    RETURNING mu, sigma
                    """, ("id", ids[i]!), ("mu", Ratings.Rating.DefaultMu), ("sigma", Ratings.Rating.DefaultSigma),
                    ("d", (long)Ratings.Rating.Default.Display), ("now", nowMs));
                await using var r = await cmd.ExecuteReaderAsync(token);
                await r.ReadAsync(token);
                current[i] = new Ratings.Rating(r.GetDouble(0), r.GetDouble(1));
            }

            var paid = new bool[n];
            // The seats whose fee was spent on this very table, and on which table kind.
            var held = new int?[n];
            if (match.Table is { } table)
                foreach (var i in people)
                    if (await ScalarAsync(db, tx, token, "SELECT kind FROM queue_holds WHERE account_id = @id AND match_code = @t", ("id", ids[i]!), ("t", table)) is { } kind)
                        held[i] = (int)Convert.ToInt64(kind);
            var moves = new List<(long Old, long Now)>();
            if (match.Winner is 0 or 1)
            {
                foreach (var i in people.Where(i => i % 2 == match.Winner && !match.Seats[i].Forfeit))
                {
                    // A queued table pays what each winner's own fee was spent on.
                    var prize = match.Prize;
                    if (prize is null && held[i] is int kind) prize = Tables.Prize(kind);
                    if (prize is null) continue;
                    long? score = null;
                    await using (var cmd = Command(db, tx, $"""
                        UPDATE accounts SET coins = coins + @c, score = score + @s
                        WHERE id = @id AND score <= 2147483647 - @s AND {Fits}
                        RETURNING score
                        """, ("c", (long)prize.Value.Coins), ("s", (long)prize.Value.Score), ("id", ids[i]!)))
                    await using (var r = await cmd.ExecuteReaderAsync(token))
                        if (await r.ReadAsync(token)) score = r.GetInt64(0);
                    // A credit past the 32-bit limit is refused, never capped; the rest is recorded.
                    if (score is not long now) continue;
                    paid[i] = true;
                    if (prize.Value.Score == 0) continue;
                    long old = now - prize.Value.Score;
                    await MoveScoreAsync(db, tx, old, now, token);
                    moves.Add((old, now));
                }
            }

            var after = new Ratings.Rating?[n];
            bool rated = people.Count >= 2;
            if (rated)
            {
                var teams = new List<Ratings.Rating>[] { [], [] };
                var where = new (int Team, int Member)[n];
                for (int i = 0; i < n; i++)
                {
                    where[i] = (i % 2, teams[i % 2].Count);
                    teams[i % 2].Add(ids[i] is null ? match.Seats[i].Computer : current[i]);
                }
                var rank = match.Winner switch { 0 => new[] { 0, 1 }, 1 => [1, 0], _ => [0, 0] };
                var seatOf = new Dictionary<(int, int), int>();
                for (int i = 0; i < n; i++) seatOf[where[i]] = i;
                var updated = model.Update(teams, rank, (t, m) => ids[seatOf[(t, m)]] is null);
                foreach (var i in people)
                {
                    var next = updated[where[i].Team][where[i].Member];
                    after[i] = next;
                    await ExecAsync(db, tx, token, """
                        UPDATE ratings SET mu = @mu, sigma = @sigma, display = @d, matches = matches + 1, updated_ms = @now
                        WHERE account_id = @id
                        """, ("mu", next.Mu), ("sigma", next.Sigma), ("d", (long)next.Display), ("now", nowMs), ("id", ids[i]!));
                    await ExecAsync(db, tx, token, """
                        INSERT INTO rating_history (account_id, match_id, at_ms, mu, sigma, display) VALUES (@id, @m, @now, @mu, @sigma, @d)
                        """, ("id", ids[i]!), ("m", match.MatchId), ("now", nowMs), ("mu", next.Mu), ("sigma", next.Sigma), ("d", (long)next.Display));
                }
            }
            else
            {
                // An account met here for the first time keeps no row: only rated accounts are listed.
                foreach (var i in people)
                    await ExecAsync(db, tx, token, "DELETE FROM ratings WHERE account_id = @id AND matches = 0", ("id", ids[i]!));
            }
            // A table's end frees its own people: a queued person who meanwhile played a friends
            // table keeps the hold (and the prize) of the queued table until that one ends.
            foreach (var i in people)
            {
                if (match.Table is { } ownTable)
                    await ExecAsync(db, tx, token, "DELETE FROM queue_holds WHERE account_id = @id AND match_code = @t", ("id", ids[i]!), ("t", ownTable));
                else
                    await ExecAsync(db, tx, token, "DELETE FROM queue_holds WHERE account_id = @id AND match_code IS NOT NULL", ("id", ids[i]!));
            }
            await tx.CommitAsync(token);
            foreach (var (old, now) in moves) Moved(old, now);
            return new Ratings.MatchRecorded(rated, after, paid) { Held = held };
        }, ct);

    public async Task<Ratings.AccountRating?> RatingOfAsync(byte[] idHash, int history, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        long id;
        Ratings.Rating rating = Ratings.Rating.Default;
        int matches = 0;
        await using (var cmd = Command(db, null, """
            SELECT a.id, r.mu, r.sigma, r.matches FROM accounts a LEFT JOIN ratings r ON r.account_id = a.id WHERE a.id_hash = @h
            """, ("h", idHash)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return null;
            id = r.GetInt64(0);
            if (!r.IsDBNull(1))
            {
                rating = new Ratings.Rating(r.GetDouble(1), r.GetDouble(2));
                matches = (int)r.GetInt64(3);
            }
        }
        var steps = new List<Ratings.RatingStep>();
        // The queue and the rating board ask for the rating alone: no second statement for them.
        if (history <= 0) return new Ratings.AccountRating(rating, matches, steps);
        await using (var cmd = Command(db, null, """
            SELECT match_id, at_ms, mu, sigma FROM rating_history WHERE account_id = @id ORDER BY at_ms DESC, match_id DESC LIMIT @n
            """, ("id", id), ("n", (long)history)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
                steps.Add(new Ratings.RatingStep(r.GetString(0), r.GetInt64(1), new Ratings.Rating(r.GetDouble(2), r.GetDouble(3))));
        return new Ratings.AccountRating(rating, matches, steps);
    }

    public async Task<IReadOnlyList<Ratings.RatingRow>> TopRatingsAsync(int count, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        await using var cmd = Command(db, null, """
            SELECT a.name, a.avatar, r.display FROM ratings r JOIN accounts a ON a.id = r.account_id
            WHERE r.matches > 0 ORDER BY r.display DESC, r.account_id ASC LIMIT @n
            """, ("n", (long)count));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<Ratings.RatingRow>(count);
        while (await r.ReadAsync(ct)) rows.Add(new Ratings.RatingRow(r.GetString(0), (int)r.GetInt64(1), (int)r.GetInt64(2)));
        return rows;
    }

    public async Task<long> CountRatedAboveAsync(int display, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        return Convert.ToInt64(await ScalarAsync(db, null, ct, "SELECT COUNT(*) FROM ratings WHERE matches > 0 AND display > @d", ("d", (long)display)) ?? 0L);
    }

    public Task<Matchmaking.HoldResult> HoldFeeAsync(byte[] idHash, int kind, int fee, long nowMs, long staleBeforeMs, CancellationToken ct) =>
        WriteAsync(async (db, token) =>
        {
            await using var tx = Begin(db);
            if (await ScalarAsync(db, tx, token, "SELECT id FROM accounts WHERE id_hash = @h", ("h", idHash)) is not { } found)
            {
                await tx.RollbackAsync(token);
                return new Matchmaking.HoldResult(Matchmaking.HoldOutcome.NoAccount, 0);
            }
            long id = Convert.ToInt64(found);
            await ExecAsync(db, tx, token, "DELETE FROM queue_holds WHERE account_id = @id AND match_code IS NOT NULL AND since_ms < @stale", ("id", id), ("stale", staleBeforeMs));
            // The key decides between two holds that race: under PostgreSQL the second insert
            // waits for the first's commit and then does nothing.
            if (await ScalarAsync(db, tx, token, """
                INSERT INTO queue_holds (account_id, kind, fee, match_code, since_ms) VALUES (@id, @k, @fee, NULL, @now)
                ON CONFLICT (account_id) DO NOTHING
                RETURNING account_id
                """, ("id", id), ("k", (long)kind), ("fee", (long)fee), ("now", nowMs)) is null)
            {
                await tx.RollbackAsync(token);
                return new Matchmaking.HoldResult(Matchmaking.HoldOutcome.Busy, 0);
            }
            var coins = await ScalarAsync(db, tx, token, "UPDATE accounts SET coins = coins - @fee WHERE id = @id AND coins >= @fee RETURNING coins",
                ("fee", (long)fee), ("id", id));
            if (coins is null)
            {
                await tx.RollbackAsync(token);
                return new Matchmaking.HoldResult(Matchmaking.HoldOutcome.Poor, 0);
            }
            await tx.CommitAsync(token);
            return new Matchmaking.HoldResult(Matchmaking.HoldOutcome.Held, (int)Convert.ToInt64(coins));
        }, ct);

    public async Task<Matchmaking.Hold?> HoldOfAsync(byte[] idHash, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        await using var cmd = Command(db, null, """
            SELECT q.kind, q.fee, q.match_code, q.since_ms FROM queue_holds q JOIN accounts a ON a.id = q.account_id WHERE a.id_hash = @h
            """, ("h", idHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new Matchmaking.Hold((int)r.GetInt64(0), (int)r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt64(3));
    }

    public Task<int?> ReleaseHoldAsync(byte[] idHash, CancellationToken ct) =>
        WriteAsync<int?>(async (db, token) =>
        {
            await using var tx = Begin(db);
            var fee = await ScalarAsync(db, tx, token, """
                DELETE FROM queue_holds WHERE match_code IS NULL AND account_id = (SELECT id FROM accounts WHERE id_hash = @h)
                RETURNING fee
                """, ("h", idHash));
            if (fee is null)
            {
                await tx.RollbackAsync(token);
                return null;
            }
            var coins = await ScalarAsync(db, tx, token, "UPDATE accounts SET coins = coins + @f WHERE id_hash = @h RETURNING coins",
                ("f", Convert.ToInt64(fee)), ("h", idHash));
            await tx.CommitAsync(token);
            return (int)Convert.ToInt64(coins);
        }, ct);

    public Task<IReadOnlyList<byte[]>> SpendHoldsAsync(IReadOnlyList<byte[]> idHashes, string match, long nowMs, CancellationToken ct) =>
        WriteAsync<IReadOnlyList<byte[]>>(async (db, token) =>
        {
            await using var tx = Begin(db);
            var spent = new List<byte[]>();
            foreach (var h in idHashes)
            {
                var done = await ScalarAsync(db, tx, token, """
                    UPDATE queue_holds SET match_code = @m, since_ms = @now
                    WHERE match_code IS NULL AND account_id = (SELECT id FROM accounts WHERE id_hash = @h)
                    RETURNING account_id
                    """, ("m", match), ("now", nowMs), ("h", h));
                if (done is not null) spent.Add(h);
            }
            await tx.CommitAsync(token);
            return spent;
        }, ct);

    public Task<int> RefundMatchAsync(string match, CancellationToken ct) =>
        WriteAsync(async (db, token) =>
        {
            await using var tx = Begin(db);
            var rows = new List<(long Id, long Fee)>();
            await using (var cmd = Command(db, tx, "DELETE FROM queue_holds WHERE match_code = @m RETURNING account_id, fee", ("m", match)))
            await using (var r = await cmd.ExecuteReaderAsync(token))
                while (await r.ReadAsync(token)) rows.Add((r.GetInt64(0), r.GetInt64(1)));
            foreach (var (id, fee) in rows.OrderBy(x => x.Id))
                await ExecAsync(db, tx, token, "UPDATE accounts SET coins = coins + @f WHERE id = @id", ("f", fee), ("id", id));
            await tx.CommitAsync(token);
            return rows.Count;
        }, ct);

    /// <summary>The step that adds what ratings and matchmaking keep; written to be safe on a
    /// database that has it already, so it can sit at any place among the steps.</summary>
    protected static string RatingSchema(string integer, string real) => $"""
        CREATE TABLE IF NOT EXISTS rated_matches (match_id TEXT PRIMARY KEY, at_ms {integer} NOT NULL, winner {integer} NOT NULL);
        CREATE TABLE IF NOT EXISTS ratings (
            account_id {integer} PRIMARY KEY REFERENCES accounts (id),
            mu {real} NOT NULL,
            sigma {real} NOT NULL,
            display {integer} NOT NULL,
            matches {integer} NOT NULL,
            updated_ms {integer} NOT NULL
        );
        CREATE INDEX IF NOT EXISTS ratings_by_display ON ratings (display DESC, account_id);
        CREATE TABLE IF NOT EXISTS rating_history (
            account_id {integer} NOT NULL REFERENCES accounts (id),
            match_id TEXT NOT NULL,
            at_ms {integer} NOT NULL,
            mu {real} NOT NULL,
            sigma {real} NOT NULL,
            display {integer} NOT NULL,
            PRIMARY KEY (account_id, match_id)
        );
        CREATE INDEX IF NOT EXISTS rating_history_by_time ON rating_history (account_id, at_ms DESC);
        CREATE TABLE IF NOT EXISTS queue_holds (
            account_id {integer} PRIMARY KEY REFERENCES accounts (id),
            kind {integer} NOT NULL,
            fee {integer} NOT NULL CHECK (fee >= 0),
            match_code TEXT,
            since_ms {integer} NOT NULL
        );
        CREATE INDEX IF NOT EXISTS queue_holds_by_match ON queue_holds (match_code);
        """;
    /// <summary>Names keyed again by their look-alike skeleton, oldest account first; a name whose
    /// new key an older account already holds keeps its old key, so no account is merged or lost
    /// (the two stay, and no third look-alike can register).</summary>
    static async Task RekeyNamesAsync(DbConnection db, DbTransaction tx, CancellationToken ct)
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
