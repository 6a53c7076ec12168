// Loopback-only load benchmark of the service: requests per second and latency of login.php and
// leaderboard.php at 64 connections next to a bare endpoint on the same server, on SQLite and
// (when a connection string is given) PostgreSQL; then 1,000,000 accounts with as many distinct
// scores written into the tables, the service started again over them (its rank index is read
// at start), the rank lookup timed and leaderboard.php measured against the bare endpoint again.
//
//   dotnet run -c Release --project bench/Hakem.Service.Bench -- [--seconds 5] [--accounts 1000000] [--pg "Host=..."] [--json FILE]

using System.Data.Common;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Hakem.Service;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

var seconds = 5.0;
var accounts = 1_000_000;
var pg = Environment.GetEnvironmentVariable("HAKEM_TEST_PG");
string? jsonFile = null;
var results = new Dictionary<string, Dictionary<string, double>>();
var report = new List<string>();
void Say(string line) { Console.WriteLine(line); report.Add(line); }
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--json") jsonFile = args[i + 1];
    if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    if (args[i] == "--accounts") accounts = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    if (args[i] == "--pg") pg = args[i + 1];
}
const int Connections = 64;
Say($"# {Environment.ProcessorCount} cores, {Connections} connections, {seconds} s per run, .NET {Environment.Version}");

var dir = Directory.CreateTempSubdirectory("hakem-bench-");
try
{
    await RunStore("SQLite", new() { ["Hakem:SqlitePath"] = Path.Combine(dir.FullName, "bench.db") },
        () => new SqliteConnection($"Data Source={Path.Combine(dir.FullName, "bench.db")}"));
    if (!string.IsNullOrEmpty(pg))
    {
        var schema = "bench_" + Guid.NewGuid().ToString("N")[..8];
        await using (var admin = new NpgsqlConnection(pg)) { await admin.OpenAsync(); await new NpgsqlCommand($"CREATE SCHEMA {schema}", admin).ExecuteNonQueryAsync(); }
        var conn = new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema, MaxPoolSize = 80 }.ConnectionString;
        try { await RunStore("PostgreSQL", new() { ["Hakem:PostgresConnection"] = conn }, () => new NpgsqlConnection(conn)); }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            await using var admin = new NpgsqlConnection(pg); await admin.OpenAsync();
            await new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin).ExecuteNonQueryAsync();
        }
    }
    else Say("# PostgreSQL skipped: no --pg and no HAKEM_TEST_PG");
}
finally
{
    SqliteConnection.ClearAllPools();
    dir.Delete(true);
}
WriteResults();

WebApplication Service(Dictionary<string, string?> settings)
{
    var app = ServiceHost.Build(["--urls", "http://127.0.0.1:0"], b =>
    {
        b.Logging.ClearProviders();
        b.Configuration.AddInMemoryCollection(settings);
    });
    app.MapPost("/bare.php", () => Results.Text("{\"success\":true}", "application/json"));
    return app;
}

async Task RunStore(string label, Dictionary<string, string?> settings, Func<DbConnection> open)
{
    settings["Hakem:RateLimit:PermitLimit"] = "100000000";
    settings["Hakem:RateLimit:RegisterPermitLimit"] = "100000000";
    settings["Hakem:RateLimit:RegisterRefusalPermitLimit"] = "100000000";
    var figures = results[label == "SQLite" ? "sqlite" : "postgresql"] = new();
    var app = Service(settings);
    await app.StartAsync();
    try
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Connections }) { BaseAddress = ServiceHost.Address(app) };
        var ids = new List<string>();
        for (var i = 0; i < 200; i++)
        {
            var r = await Post(http, "register.php", $"selected_name=bench{i}&selected_avatar=1");
            ids.Add(r.GetProperty("unique_id").GetString()!);
        }
        Say($"\n## {label}, 200 accounts");
        // One pass over all three first, so that no run pays for the JIT of the others.
        await Measure(http, "bare.php", _ => "blank=blank");
        await Measure(http, "login.php", n => $"unique_id={ids[n % ids.Count]}&game_name=tz");
        await Measure(http, "leaderboard.php", n => $"score={n % 300 * 3}");
        var bare = await Measure(http, "bare.php", _ => "blank=blank");
        var login = await Measure(http, "login.php", n => $"unique_id={ids[n % ids.Count]}&game_name=tz");
        var board = await Measure(http, "leaderboard.php", n => $"score={n % 300 * 3}");
        Say($"| endpoint | req/s | p50 ms | p99 ms | share of bare req/s |");
        Say($"|---|---|---|---|---|");
        foreach (var (name, m) in new[] { ("bare", bare), ("login.php", login), ("leaderboard.php", board) })
            Say($"| {name} | {m.Rps:F0} | {m.P50:F2} | {m.P99:F2} | {m.Rps / bare.Rps:P0} |");
        figures["login_share_percent"] = Math.Round(100 * login.Rps / bare.Rps, 1);
        figures["leaderboard_share_percent"] = Math.Round(100 * board.Rps / bare.Rps, 1);
        figures["login_p99_ms"] = Math.Round(login.P99, 2);
        figures["leaderboard_p99_ms"] = Math.Round(board.P99, 2);
    }
    finally
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    await Fill(open, accounts, label);
    await RankTimes(open, label);
    // Started again over the million accounts: the rank index is read from score_counts at start.
    var started = Stopwatch.StartNew();
    app = Service(settings);
    await app.StartAsync();
    Say($"{label}: service started over {accounts:N0} accounts ({accounts:N0} distinct scores) in {started.Elapsed.TotalSeconds:F2} s, rank index read included");
    try
    {
        var store = app.Services.GetRequiredService<Hakem.Service.Store.IGameStore>();
        foreach (var score in new[] { 0, accounts / 2, accounts - 10 })
        {
            const int runs = 100_000;
            var sw = Stopwatch.StartNew();
            long above = 0;
            for (var i = 0; i < runs; i++) above = await store.CountAboveAsync(score, CancellationToken.None);
            Say($"{label}: my_rank through the store, score {score:N0}: {sw.Elapsed.TotalMilliseconds * 1000 / runs:F2} µs (rank {above + 1:N0})");
            figures[$"my_rank_us_score_{score}"] = Math.Round(sw.Elapsed.TotalMilliseconds * 1000 / runs, 3);
        }
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Connections }) { BaseAddress = ServiceHost.Address(app) };
        await Measure(http, "bare.php", _ => "blank=blank");
        await Measure(http, "leaderboard.php", n => $"score={n * 7919 % accounts}");
        var bare = await Measure(http, "bare.php", _ => "blank=blank");
        var rank = await Measure(http, "leaderboard.php", n => $"score={n * 7919 % accounts}");
        Say($"leaderboard.php with {accounts:N0} accounts, {Connections} connections: {rank.Rps:F0} req/s, p50 {rank.P50:F2} ms, p99 {rank.P99:F2} ms; bare {bare.Rps:F0} req/s in the same run: {rank.Rps / bare.Rps:P0}");
        figures["leaderboard_share_percent_1m"] = Math.Round(100 * rank.Rps / bare.Rps, 1);
        figures["leaderboard_p99_ms_1m"] = Math.Round(rank.P99, 2);
    }
    finally
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

void WriteResults()
{
    if (jsonFile is not null)
        File.WriteAllText(jsonFile, JsonSerializer.Serialize(results, new JsonSerializerOptions { WriteIndented = true }) + "\n");
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Hakem.slnx")))
        {
            var file = Path.Combine(d.FullName, "bench", "Hakem.Service.Bench", "RESULTS.md");
            var text = File.ReadAllText(file);
            var mark = text.IndexOf("## Last run", StringComparison.Ordinal);
            var head = mark < 0 ? text.TrimEnd() + "\n\n" : text[..mark];
            File.WriteAllText(file, head + "## Last run\n\n```\n" + string.Join("\n", report) + "\n```\n");
            break;
        }
}

async Task<(double Rps, double P50, double P99)> Measure(HttpClient http, string path, Func<int, string> body)
{
    async Task<List<double>> Run(TimeSpan length)
    {
        var all = new List<double>();
        var stop = Stopwatch.StartNew();
        var counter = 0;
        var tasks = Enumerable.Range(0, Connections).Select(async _ =>
        {
            var mine = new List<double>();
            while (stop.Elapsed < length)
            {
                var t = Stopwatch.GetTimestamp();
                var r = await Post(http, path, body(Interlocked.Increment(ref counter)));
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                if (!r.GetProperty("success").GetBoolean()) throw new InvalidOperationException($"{path} refused: {r}");
            }
            return mine;
        }).ToArray();
        foreach (var l in await Task.WhenAll(tasks)) all.AddRange(l);
        return all;
    }
    await Run(TimeSpan.FromSeconds(1));   // warm-up: JIT, pools, page cache
    var sw = Stopwatch.StartNew();
    var lat = await Run(TimeSpan.FromSeconds(seconds));
    var elapsed = sw.Elapsed.TotalSeconds;
    lat.Sort();
    return (lat.Count / elapsed, lat[lat.Count / 2], lat[(int)(lat.Count * 0.99)]);
}

async Task<JsonElement> Post(HttpClient http, string path, string form)
{
    using var content = new StringContent(form, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
    using var response = await http.PostAsync(path, content);
    if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{path}: HTTP {(int)response.StatusCode}");
    return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
}

// Writes the accounts straight into the tables, with the same per-score counts the service keeps.
async Task Fill(Func<DbConnection> open, int count, string label)
{
    var sw = Stopwatch.StartNew();
    await using var db = open();
    await db.OpenAsync();
    if (db is NpgsqlConnection npg)
    {
        await using (var writer = await npg.BeginBinaryImportAsync("COPY accounts (id_hash, name, name_key, avatar, coins, score, created_ms, reward_day_count) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < count; i++)
            {
                await writer.StartRowAsync();
                await writer.WriteAsync(RandomNumberGenerator.GetBytes(32));
                await writer.WriteAsync($"m{i}"); await writer.WriteAsync($"m{i}");
                await writer.WriteAsync(1 + i % 3); await writer.WriteAsync(1000L); await writer.WriteAsync(Score(i));
                await writer.WriteAsync(0L); await writer.WriteAsync(0);
            }
            await writer.CompleteAsync();
        }
    }
    else
    {
        await using var tx = await db.BeginTransactionAsync();
        await using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO accounts (id_hash, name, name_key, avatar, coins, score, created_ms, reward_day_count) VALUES (@h, @n, @n, @a, 1000, @s, 0, 0)";
        var h = cmd.CreateParameter(); h.ParameterName = "h"; cmd.Parameters.Add(h);
        var n = cmd.CreateParameter(); n.ParameterName = "n"; cmd.Parameters.Add(n);
        var a = cmd.CreateParameter(); a.ParameterName = "a"; cmd.Parameters.Add(a);
        var s = cmd.CreateParameter(); s.ParameterName = "s"; cmd.Parameters.Add(s);
        cmd.Prepare();
        for (var i = 0; i < count; i++)
        {
            h.Value = RandomNumberGenerator.GetBytes(32); n.Value = $"m{i}"; a.Value = 1 + i % 3; s.Value = Score(i);
            await cmd.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
    }
    await Exec(db, "DELETE FROM score_counts");
    await Exec(db, "INSERT INTO score_counts (score, n) SELECT score, COUNT(*) FROM accounts GROUP BY score");
    await Exec(db, db is NpgsqlConnection ? "ANALYZE" : "ANALYZE");
    Say($"\n{label}: {count:N0} accounts written in {sw.Elapsed.TotalSeconds:F1} s");
}

// Every account its own score: the most distinct scores a million accounts can have, the rank's worst case.
static long Score(int i) => i;

async Task RankTimes(Func<DbConnection> open, string label)
{
    await using var db = open();
    await db.OpenAsync();
    foreach (var (name, sql) in new[]
    {
        ("sum over score_counts rows above (not used any more)", "SELECT CAST(COALESCE(SUM(n), 0) AS BIGINT) FROM score_counts WHERE score > @s"),
        ("counting accounts instead (not used)", "SELECT COUNT(*) FROM accounts WHERE score > @s"),
    })
    {
        foreach (var score in new[] { 0, accounts / 2, accounts - 10 })
        {
            await using var cmd = db.CreateCommand();
            cmd.CommandText = sql;
            var p = cmd.CreateParameter(); p.ParameterName = "s"; p.Value = (long)score; cmd.Parameters.Add(p);
            await cmd.ExecuteScalarAsync();
            var runs = 5;
            var sw = Stopwatch.StartNew();
            object? result = null;
            for (var i = 0; i < runs; i++) result = await cmd.ExecuteScalarAsync();
            Say($"{label}: {name}, score {score:N0}: {sw.Elapsed.TotalMilliseconds / runs:F3} ms (rank {Convert.ToInt64(result) + 1:N0})");
        }
    }
}

static async Task Exec(DbConnection db, string sql)
{
    await using var cmd = db.CreateCommand();
    cmd.CommandText = sql;
    cmd.CommandTimeout = 300;
    await cmd.ExecuteNonQueryAsync();
}
