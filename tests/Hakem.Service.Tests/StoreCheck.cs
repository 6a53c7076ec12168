/*
 * Opens its own connection to a test store and runs plain SQL on it, so tests can judge the data
 * without asking the service. QueryAsync reduces values to text, which lets rows from SQLite and
 * PostgreSQL be compared in the same way; the rank check and the snapshot are built on it. Whoever
 * calls OpenAsync owns the connection and must dispose it.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Hakem.Service.Tests;

/// <summary>Looks into the database itself, behind the service's back.</summary>
internal static class StoreCheck
{
    public static async Task<DbConnection> OpenAsync(TestStore store)
    {
        // With pooling off, disposing the SQLite connection really closes the file.
        DbConnection db = store.Kind == StoreKind.Sqlite
            ? new SqliteConnection($"Data Source={store.SqlitePath};Pooling=False")
            : new NpgsqlConnection(store.PgConnection);
        await db.OpenAsync();
        return db;
    }

    public static async Task<List<object?[]>> QueryAsync(TestStore store, string sql)
    {
        await using var db = await OpenAsync(store);
        await using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<object?[]>();
        while (await r.ReadAsync())
        {
            var row = new object?[r.FieldCount];
            // NULL stays null, bytes become upper-case hex, and the rest is formatted
            // independently of the machine's culture.
            for (var i = 0; i < row.Length; i++) row[i] = r.IsDBNull(i) ? null : r.GetValue(i) is byte[] b ? Convert.ToHexString(b) : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>The per-score counts that ranks are read from match the accounts exactly.</summary>
    public static async Task AssertRankTableAsync(TestStore store)
    {
        var actual = await QueryAsync(store, "SELECT score, COUNT(*) FROM accounts GROUP BY score ORDER BY score");
        // Scores 0, 0 and 3 give "0:2" and "3:1" on both sides. GROUP BY has no row for a score
        // nobody holds, so zero counts are left out; a negative count would still fail.
        var counted = await QueryAsync(store, "SELECT score, n FROM score_counts WHERE n <> 0 ORDER BY score");
        Assert.Equal(actual.Select(r => $"{r[0]}:{r[1]}"), counted.Select(r => $"{r[0]}:{r[1]}"));
    }

    /// <summary>Everything in the accounts table, for comparing before and after.</summary>
    public static async Task<string> SnapshotAsync(TestStore store)
    {
        var rows = await QueryAsync(store, "SELECT * FROM accounts ORDER BY id");
        var counts = await QueryAsync(store, "SELECT score, n FROM score_counts ORDER BY score");
        return string.Join('\n', rows.Concat(counts).Select(r => string.Join('|', r)));
    }
}
