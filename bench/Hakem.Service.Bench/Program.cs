// Loopback-only load benchmark of the service: requests per second and latency of login.php and
// leaderboard.php at 64 connections next to a bare endpoint on the same server, on SQLite and
// (when a connection string is given) PostgreSQL; then 1,000,000 accounts with as many distinct
// scores written into the tables, the service started again over them (its rank index is read
// at start), the rank lookup timed and leaderboard.php measured against the bare endpoint again.
//
//   dotnet run -c Release --project bench/Hakem.Service.Bench -- [--store sqlite|postgresql] [--seconds 2] [--rounds 5] [--warm-up 3] [--accounts 1000000 (0: skip that part)] [--pg "Host=..."] [--json FILE]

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

var options = new BenchArgs(args,
    "usage: dotnet run -c Release --project bench/Hakem.Service.Bench -- [--store sqlite|postgresql] [--seconds 2] [--rounds 5] [--warm-up 3]\n"
    + "       [--accounts 1000000 (0: skip that part)] [--pg \"Host=...\" (default: HAKEM_TEST_PG)] [--json FILE]",
    "--json", "--seconds", "--store", "--rounds", "--warm-up", "--accounts", "--pg");
var seconds = options.Number("--seconds", 2.0);
var warmUp = options.Number("--warm-up", 3.0, least: 0);
var rounds = options.Whole("--rounds", 5);
var accounts = options.Whole("--accounts", 1_000_000, least: 0);
var pg = options.Text("--pg", Environment.GetEnvironmentVariable("HAKEM_TEST_PG"));
string? jsonFile = options.Text("--json");
string? only = options.Choice("--store", "sqlite", "postgresql") is { Length: > 0 } store ? store : null;
var results = new Dictionary<string, Dictionary<string, double>>();
var report = new List<string>();
void Say(string line) { Console.WriteLine(line); report.Add(line); }
const int Connections = 64;
Say($"# {Environment.ProcessorCount} cores, {Connections} connections, {warmUp} s warm-up per endpoint, {rounds} rounds of {seconds} s runs, .NET {Environment.Version}");

var dir = Directory.CreateTempSubdirectory("hakem-bench-");
try
{
    if (only is null or "sqlite") await RunStore("SQLite", new() { ["Hakem:SqlitePath"] = Path.Combine(dir.FullName, "bench.db") },
        () => new SqliteConnection($"Data Source={Path.Combine(dir.FullName, "bench.db")}"));
    if (only is "sqlite") { }
    else if (!string.IsNullOrEmpty(pg))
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
        using var http = new HttpClient() { BaseAddress = ServiceHost.Address(app) };
        var ids = new List<string>();
        for (var i = 0; i < 200; i++)
        {
            var r = await Post(http, "register.php", $"selected_name=bench{i}&selected_avatar=1");
            ids.Add(r.GetProperty("unique_id").GetString()!);
        }
        Say($"\n## {label}, 200 accounts");
        var m = await Interleaved(app, [
            ("login.php", Requests("login.php", ids.Count, n => $"unique_id={ids[n]}&game_name=tz")),
            ("leaderboard.php", Requests("leaderboard.php", 300, n => $"score={n * 3}")),
        ]);
        figures["login_share_percent"] = m["login.php"].Share;
        figures["leaderboard_share_percent"] = m["leaderboard.php"].Share;
        figures["login_p99_ms"] = m["login.php"].P99;
        figures["leaderboard_p99_ms"] = m["leaderboard.php"].P99;
        figures["bare_rps"] = m["bare"].Rps;
        figures["bare_p99_ms"] = m["bare"].P99;
    }
    finally
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    // --accounts 0: only the small tables, for short runs while working on a request path.
    if (accounts <= 0) return;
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
        Say($"\n## {label}, {accounts:N0} accounts");
        var m = await Interleaved(app, [("leaderboard.php", Requests("leaderboard.php", 1000, n => $"score={(long)n * 7919 % accounts}"))]);
        figures["leaderboard_share_percent_1m"] = m["leaderboard.php"].Share;
        figures["leaderboard_p99_ms_1m"] = m["leaderboard.php"].P99;
        figures["bare_rps_1m"] = m["bare"].Rps;
    }
    finally
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

void WriteResults()
{
    var json = JsonSerializer.Serialize(results, new JsonSerializerOptions { WriteIndented = true }) + "\n";
    if (jsonFile is not null) File.WriteAllText(jsonFile, json);
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Hakem.slnx")))
        {
            var file = Path.Combine(d.FullName, "bench", "Hakem.Service.Bench", "RESULTS.md");
            var text = File.ReadAllText(file);
            var mark = text.IndexOf("## Last run", StringComparison.Ordinal);
            var head = mark < 0 ? text.TrimEnd() + "\n\n" : text[..mark];
            File.WriteAllText(file, head + "## Last run\n\n```\n" + string.Join("\n", report) + "\n```\n\nIts `--json` output:\n\n```json\n" + json + "```\n");
            break;
        }
}

// CPU time of every PostgreSQL server process on this machine (the benchmark's database is local).
static TimeSpan DatabaseCpu()
{
    long ticks = 0;
    foreach (var dir in Directory.EnumerateDirectories("/proc"))
    {
        try
        {
            var stat = File.ReadAllText(Path.Combine(dir, "stat"));
            var close = stat.LastIndexOf(')');
            if (close < 0 || !stat.AsSpan(0, close).EndsWith("(postgres")) continue;
            var f = stat[(close + 2)..].Split(' ');
            ticks += long.Parse(f[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(f[12], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
    return TimeSpan.FromSeconds(ticks / 100.0);
}

static byte[][] Requests(string path, int count, Func<int, string> form) =>
    [.. Enumerable.Range(0, count).Select(n => LoadClient.Request(path, form(n)))];

// Warm-up runs of every endpoint, then rounds of bare, endpoint, endpoint..., and a last bare run:
// each endpoint run's share is its rate over the mean of the bare runs before and after it, and
// the figures are the medians over the rounds, so a burst of other work on the machine moves one
// round, not the result.
async Task<Dictionary<string, (double Share, double Rps, double P50, double P99)>> Interleaved(WebApplication app, (string Name, byte[][] Requests)[] endpoints)
{
    var address = ServiceHost.Address(app);
    var load = new LoadClient(new IPEndPoint(IPAddress.Parse(address.Host), address.Port), Connections);
    var bareRequests = Requests("bare.php", 1, _ => "blank=blank");
    (string Name, byte[][] Requests)[] all = [("bare", bareRequests), .. endpoints];
    foreach (var (_, requests) in all) await load.RunAsync(requests, TimeSpan.FromSeconds(warmUp));
    var runs = all.ToDictionary(e => e.Name, _ => new List<LoadClient.Run>());
    var cpu = all.ToDictionary(e => e.Name, _ => new List<(double Process, double Database)>());
    async Task RunOnce(string name, byte[][] requests)
    {
        var (process, database) = (Environment.CpuUsage.TotalTime, DatabaseCpu());
        var run = await load.RunAsync(requests, TimeSpan.FromSeconds(seconds));
        var n = run.Millis.Length;
        cpu[name].Add(((Environment.CpuUsage.TotalTime - process).TotalMicroseconds / n, (DatabaseCpu() - database).TotalMicroseconds / n));
        runs[name].Add(run);
    }
    for (var round = 0; round < rounds; round++)
        foreach (var (name, requests) in all)
            await RunOnce(name, requests);
    await RunOnce("bare", bareRequests);

    static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
    var bare = runs["bare"];
    Say($"bare runs, req/s: {string.Join(", ", bare.Select(r => r.Rps.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)))}");
    Say("| endpoint | req/s (median) | p50 ms | p99 ms (median of runs) | p99 ms of each run | share of bare (median) | share of each round | CPU µs per request: this process, PostgreSQL |");
    Say("|---|---|---|---|---|---|---|---|");
    var result = new Dictionary<string, (double, double, double, double)>();
    foreach (var (name, _) in all)
    {
        var mine = runs[name];
        var shares = name == "bare" ? [] : mine.Select((r, i) => 100 * r.Rps / ((bare[i].Rps + bare[i + 1].Rps) / 2)).ToArray();
        var share = name == "bare" ? 100 : Median(shares);
        var (rps, p50, p99) = (Median(mine.Select(r => r.Rps)), Median(mine.Select(r => r.Percentile(0.5))), Median(mine.Select(r => r.Percentile(0.99))));
        Say(FormattableString.Invariant($"| {name} | {rps:F0} | {p50:F2} | {p99:F2} | {string.Join(" ", mine.Select(r => r.Percentile(0.99).ToString("F1", System.Globalization.CultureInfo.InvariantCulture)))} | {share:F0} % | {(name == "bare" ? "" : string.Join(" ", shares.Select(x => x.ToString("F0", System.Globalization.CultureInfo.InvariantCulture))))} | {Median(cpu[name].Select(c => c.Process)):F1}, {Median(cpu[name].Select(c => c.Database)):F1} |"));
        result[name] = (Math.Round(share, 1), Math.Round(rps), Math.Round(p50, 2), Math.Round(p99, 2));
    }
    return result;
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
