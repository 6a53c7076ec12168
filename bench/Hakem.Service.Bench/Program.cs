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

// BenchArgs refuses a name that is not in this list, so a new option has to be added both here and
// where it is read. --serve is left out of the usage text because Start passes it to the child
// process.
var options = new BenchArgs(args,
    "usage: dotnet run -c Release --project bench/Hakem.Service.Bench -- [--store sqlite|postgresql] [--seconds 2] [--rounds 5] [--warm-up 3]\n"
    + "       [--accounts 1000000 (0: skip that part)] [--pg \"Host=...\" (default: HAKEM_TEST_PG)] [--json FILE]\n"
    + "       [--load inside|outside|both (where the service runs: in this process, or in a process of its own; default both)]\n"
    + "       [--bursts 15,60 (strong-level wins claimed at once during login load; 0: none)]",
    "--json", "--seconds", "--store", "--rounds", "--warm-up", "--accounts", "--pg", "--load", "--bursts", "--serve");
// The child must branch off before any other output or set-up: its parent reads this process's
// standard output, and the child has no use for a temporary directory or a results file.
if (options.Text("--serve") is { } serveFile)
{
    await ServeAsync(serveFile);
    return;
}
var seconds = options.Number("--seconds", 2.0);
// Number accepts only values above zero unless told otherwise; here 0 is allowed and makes the
// warm-up runs end at once.
var warmUp = options.Number("--warm-up", 3.0, least: 0);
var rounds = options.Whole("--rounds", 5);
var accounts = options.Whole("--accounts", 1_000_000, least: 0);
var pg = options.Text("--pg", Environment.GetEnvironmentVariable("HAKEM_TEST_PG"));
string? jsonFile = options.Text("--json");
// Choice gives an empty string when the option is absent, which becomes null here and means both
// stores.
string? only = options.Choice("--store", "sqlite", "postgresql") is { Length: > 0 } store ? store : null;
var where = options.Choice("--load", "inside", "outside", "both") is { Length: > 0 } w ? w : "both";
bool[] outsides = where switch { "inside" => [false], "outside" => [true], _ => [false, true] };
// A lone 0 has to be caught before Wholes, which ends the program on numbers below 1.
var bursts = options.Text("--bursts") == "0" ? [] : options.Wholes("--bursts", [15, 60]);
// Figures by store and then by figure name, written as JSON at the end. The report below keeps the
// printed lines for the results file.
var results = new Dictionary<string, Dictionary<string, double>>();
var report = new List<string>();
void Say(string line) { Console.WriteLine(line); report.Add(line); }
const int Connections = 64;
Say($"# {Environment.ProcessorCount} cores, {Connections} connections, {warmUp} s warm-up per endpoint, {rounds} rounds of {seconds} s runs, .NET {Environment.Version}");

// Holds the SQLite database and the settings files handed to child processes; it is deleted when
// the runs end, also after a failure.
var dir = Directory.CreateTempSubdirectory("hakem-bench-");
try
{
    // The service's setting and the direct connection must name the same database file, because
    // Fill writes accounts that the restarted service is then measured over.
    if (only is null or "sqlite") await RunStore("SQLite", new() { ["Hakem:SqlitePath"] = Path.Combine(dir.FullName, "bench.db") },
        () => new SqliteConnection($"Data Source={Path.Combine(dir.FullName, "bench.db")}"));
    // Asking for sqlite alone skips PostgreSQL without a message; otherwise a missing connection
    // string is reported below.
    if (only is "sqlite") { }
    else if (!string.IsNullOrEmpty(pg))
    {
        // Every run works in a new schema of its own, so it starts with empty tables and can drop
        // everything it made without touching other schemas.
        var schema = "bench_" + Guid.NewGuid().ToString("N")[..8];
        await using (var admin = new NpgsqlConnection(pg)) { await admin.OpenAsync(); await new NpgsqlCommand($"CREATE SCHEMA {schema}", admin).ExecuteNonQueryAsync(); }
        // With this search path the unqualified table names used by Fill and RankTimes resolve to
        // the new schema.
        var conn = new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema, MaxPoolSize = 80 }.ConnectionString;
        try { await RunStore("PostgreSQL", new() { ["Hakem:PostgresConnection"] = conn }, () => new NpgsqlConnection(conn)); }
        finally
        {
            // Pooled connections of the run are closed first; then a fresh connection on the
            // caller's own string drops the schema with everything in it, even when the run
            // failed.
            NpgsqlConnection.ClearAllPools();
            await using var admin = new NpgsqlConnection(pg); await admin.OpenAsync();
            await new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin).ExecuteNonQueryAsync();
        }
    }
    else Say("# PostgreSQL skipped: no --pg and no HAKEM_TEST_PG");
}
finally
{
    // Pooled connections keep the database file open, which on some systems stops the directory
    // from being deleted.
    SqliteConnection.ClearAllPools();
    dir.Delete(true);
}
// Reached only when the runs above ended without an exception, so a failed run leaves the earlier
// results in place.
WriteResults();

// Builds the service without starting it. Start and ServeAsync both use it, so that the service is
// the same inside and outside this process.
WebApplication Service(Dictionary<string, string?> settings)
{
    // Port 0 lets the system pick a free port; the real address can be read only after the start,
    // through ServiceHost.Address.
    var app = ServiceHost.Build(["--urls", "http://127.0.0.1:0"], b =>
    {
        b.Logging.ClearProviders();
        b.Configuration.AddInMemoryCollection(settings);
    });
    // The body has to contain "success":true, since LoadClient throws on a reply without it.
    app.MapPost("/bare.php", () => Results.Text("{\"success\":true}", "application/json"));
    return app;
}

// The child of --load outside: the same service and bare endpoint in a process of its own, until
// its standard input closes.
async Task ServeAsync(string file)
{
    var settings = JsonSerializer.Deserialize<Dictionary<string, string?>>(File.ReadAllText(file))!;
    var app = Service(settings);
    await app.StartAsync();
    // Start waits for a line with exactly this prefix and reads the address from the rest of it,
    // so the two must change together.
    Console.WriteLine("listening " + ServiceHost.Address(app));
    // Blocks until the parent closes the pipe. The pipe also closes when the parent process ends,
    // so the child does not outlive it for long.
    await Console.In.ReadToEndAsync();
    await app.StopAsync();
    await app.DisposeAsync();
}

// Returns once the service listens. The caller owns the result and must dispose it, which stops
// the service or the child and removes the settings file.
async Task<Served> Start(Dictionary<string, string?> settings, bool outside)
{
    if (!outside)
    {
        var app = Service(settings);
        await app.StartAsync();
        return new Served(ServiceHost.Address(app), app, null, null);
    }
    var file = Path.Combine(dir.FullName, $"settings-{Guid.NewGuid():N}.json");
    File.WriteAllText(file, JsonSerializer.Serialize(settings));
    // Redirecting the streams and setting environment variables both require UseShellExecute to be
    // false.
    var info = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
    info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hakem.Service.Bench.dll"));
    info.ArgumentList.Add("--serve");
    info.ArgumentList.Add(file);
    // The child collects garbage as the service's own build says, not as this bench's does.
    foreach (var (k, v) in ServiceCollector()) info.Environment[k] = v;
    var child = Process.Start(info)!;
    // Other lines are passed over. ReadLineAsync gives null when the child's output ends, so a
    // child that dies during its start leads to the exception below and not to an endless wait.
    while (await child.StandardOutput.ReadLineAsync() is { } line)
        if (line.StartsWith("listening ", StringComparison.Ordinal))
            return new Served(new Uri(line["listening ".Length..]), null, child, file);
    throw new InvalidOperationException("the service process ended before it listened");
}

// The collector settings of the service's runtimeconfig.json as the runtime's environment variables.
static IEnumerable<(string, string)> ServiceCollector()
{
    // The service's runtime configuration is expected next to the bench's own binaries; a missing
    // file throws.
    var config = Path.Combine(AppContext.BaseDirectory, "Hakem.Service.runtimeconfig.json");
    // Only the settings named here are carried over; others in the file are ignored until they get
    // an entry.
    var names = new Dictionary<string, string>
    {
        ["System.GC.Server"] = "DOTNET_gcServer",
        ["System.GC.Concurrent"] = "DOTNET_gcConcurrent",
        ["System.GC.DynamicAdaptationMode"] = "DOTNET_GCDynamicAdaptationMode",
        ["System.GC.ConserveMemory"] = "DOTNET_GCConserveMemory",
        ["System.GC.RetainVM"] = "DOTNET_GCRetainVM",
        ["System.GC.HeapCount"] = "DOTNET_GCHeapCount",
    };
    var seen = new HashSet<string>();
    using var doc = JsonDocument.Parse(File.ReadAllText(config));
    if (doc.RootElement.GetProperty("runtimeOptions").TryGetProperty("configProperties", out var props))
        foreach (var p in props.EnumerateObject())
            if (names.TryGetValue(p.Name, out var env))
            {
                seen.Add(p.Name);
                // Numbers go out in hexadecimal, so a heap count of 16 is passed as "10".
                yield return (env, p.Value.ValueKind switch
                {
                    JsonValueKind.True => "1",
                    JsonValueKind.False => "0",
                    // The runtime reads these variables in hexadecimal.
                    _ => p.Value.GetInt64().ToString("X", System.Globalization.CultureInfo.InvariantCulture),
                });
            }
    // What the service leaves at the runtime's default is the default in the child too.
    if (!seen.Contains("System.GC.Server")) yield return ("DOTNET_gcServer", "0");
}

// Measures one store in two stages: first with 200 registered accounts and the bursts, then with
// the tables filled and the service started again over them. The settings are changed in place and
// shared by every start; open gives direct connections for Fill and RankTimes, which go around the
// service.
async Task RunStore(string label, Dictionary<string, string?> settings, Func<DbConnection> open)
{
    // The whole load comes from one address. A refused request would make LoadClient or Post throw
    // and end the run, so the limits are set far above what a run can send.
    settings["Hakem:RateLimit:PermitLimit"] = "100000000";
    settings["Hakem:RateLimit:RegisterPermitLimit"] = "100000000";
    settings["Hakem:RateLimit:RegisterRefusalPermitLimit"] = "100000000";
    // The bursts claim wins at once: no wait after the fee, and enough coins for the fees of lost matches.
    settings["Hakem:MinMatchSeconds"] = "0";
    settings["Hakem:StartingCoins"] = "1000000";
    // The bursts pay and claim through the older clients' endpoints.
    settings["Hakem:ClientDealtTables"] = "true";
    // One object stored under the store's key and filled as the runs go on.
    var figures = results[label == "SQLite" ? "sqlite" : "postgresql"] = new();
    // Kept outside the loop because every start in this method works on the same database:
    // accounts registered in the first turn are reused in the second.
    var ids = new List<string>();
    foreach (var outside in outsides)
    {
        // Keeps the figures of the two load modes apart, as in bare_rps and bare_rps_outside.
        var suffix = outside ? "_outside" : "";
        // Disposed at the end of each turn, so one service has stopped before the next one starts
        // on the same store.
        await using var served = await Start(settings, outside);
        using var http = new HttpClient() { BaseAddress = served.Address };
        // Starts at the accounts already there, so a second turn registers nobody.
        for (var i = ids.Count; i < 200; i++)
        {
            var r = await Post(http, "register.php", $"selected_name=bench{i}&selected_avatar=1");
            ids.Add(r.GetProperty("unique_id").GetString()!);
        }
        Say($"\n## {label}, 200 accounts, load from {(outside ? "another process" : "the service's own process")}");
        var m = await Interleaved(served.Address, [
            ("login.php", Requests("login.php", ids.Count, n => $"unique_id={ids[n]}&game_name=tz")),
            ("leaderboard.php", Requests("leaderboard.php", 300, n => $"score={n * 3}")),
        ]);
        figures["login_share_percent" + suffix] = m["login.php"].Share;
        figures["leaderboard_share_percent" + suffix] = m["leaderboard.php"].Share;
        figures["login_p99_ms" + suffix] = m["login.php"].P99;
        figures["leaderboard_p99_ms" + suffix] = m["leaderboard.php"].P99;
        figures["bare_rps" + suffix] = m["bare"].Rps;
        figures["bare_p99_ms" + suffix] = m["bare"].P99;
        // The bursts from outside only, where a starved pool shows as it does to players.
        if (outside || !outsides.Contains(true))
            foreach (var n in bursts) await Burst(label, served.Address, http, ids, n, figures);
    }

    // --accounts 0: only the small tables, for short runs while working on a request path.
    if (accounts <= 0) return;
    // No service is running at this point, which matters because the counts Fill writes are read
    // by the service when it starts.
    await Fill(open, accounts, label);
    await RankTimes(open, label);
    foreach (var outside in outsides)
    {
        var suffix = outside ? "_outside" : "";
        // Started again over the million accounts: the rank index is read from score_counts at start.
        var started = Stopwatch.StartNew();
        // The stopwatch already runs, so the reported time also covers launching the child process
        // when the service runs outside.
        await using var served = await Start(settings, outside);
        Say($"{label}: service started {(outside ? "in a process of its own " : "")}over {accounts:N0} accounts ({accounts:N0} distinct scores) in {started.Elapsed.TotalSeconds:F2} s, rank index read included");
        // The store can be reached directly only when the service runs in this process; for a
        // child App is null and this part is skipped.
        if (served.App is { } app)
        {
            var store = app.Services.GetRequiredService<Hakem.Service.Store.IGameStore>();
            // Bottom, middle and near the top. With 1,000,000 accounts the last score is 999,990,
            // above which Fill placed nine accounts.
            foreach (var score in new[] { 0, accounts / 2, accounts - 10 })
            {
                const int runs = 100_000;
                var sw = Stopwatch.StartNew();
                long above = 0;
                for (var i = 0; i < runs; i++) above = await store.CountAboveAsync(score, CancellationToken.None);
                // Total time over the number of lookups: 50 ms for 100,000 of them is 0.50 µs
                // each. The rank is one more than the number of accounts above.
                Say($"{label}: my_rank through the store, score {score:N0}: {sw.Elapsed.TotalMilliseconds * 1000 / runs:F2} µs (rank {above + 1:N0})");
                figures[$"my_rank_us_score_{score}"] = Math.Round(sw.Elapsed.TotalMilliseconds * 1000 / runs, 3);
            }
        }
        Say($"\n## {label}, {accounts:N0} accounts, load from {(outside ? "another process" : "the service's own process")}");
        // The factor scatters the 1000 scores over the whole range: for n = 200 and 1,000,000
        // accounts, 1,583,800 leaves the score 583,800.
        var m = await Interleaved(served.Address, [
            ("leaderboard.php", Requests("leaderboard.php", 1000, n => $"score={(long)n * 7919 % accounts}")),
            ("login.php", Requests("login.php", ids.Count, n => $"unique_id={ids[n]}&game_name=tz")),
        ]);
        figures["leaderboard_share_percent_1m" + suffix] = m["leaderboard.php"].Share;
        figures["leaderboard_p99_ms_1m" + suffix] = m["leaderboard.php"].P99;
        figures["login_p99_ms_1m" + suffix] = m["login.php"].P99;
        figures["bare_rps_1m" + suffix] = m["bare"].Rps;
        if (outside)
        {
            // The same value as leaderboard_p99_ms_1m_outside, stored under a second name.
            figures["lb_1m_p99_ms_outside"] = m["leaderboard.php"].P99;
            if (served.Child is { } child)
            {
                // Process keeps the values it has read; without the refresh the memory could be an
                // older reading from before the load.
                child.Refresh();
                figures["service_rss_mb_1m_outside"] = Math.Round(child.WorkingSet64 / 1048576.0);
                Say($"{label}: the service's resident memory over {accounts:N0} accounts, after the runs: {child.WorkingSet64 / 1048576.0:F0} MB");
            }
        }
    }
}

// N accounts each with a won strong-level match open, played here from the seed the service
// handed out; then login.php under load alone and again while the N claims arrive together, in
// rounds (alone, burst, alone, burst...): the machine's other work moves one round, the medians less.
async Task Burst(string label, Uri address, HttpClient http, List<string> loginIds, int n, Dictionary<string, double> figures)
{
    // The host must be a numeric address for Parse, which holds because the service is bound to
    // 127.0.0.1.
    var load = new LoadClient(new IPEndPoint(IPAddress.Parse(address.Host), address.Port), Connections);
    var logins = Requests("login.php", loginIds.Count, k => $"unique_id={loginIds[k]}&game_name=tz");
    // This run only warms up the login path; its result is dropped.
    await load.RunAsync(logins, TimeSpan.FromSeconds(warmUp));
    var ratios = new List<double>();
    var shares = new List<double>();
    var times = new List<double>();
    var paid = 0;
    // At most three rounds, whatever --rounds says.
    var burstRounds = Math.Min(rounds, 3);
    for (var round = 0; round < burstRounds; round++)
    {
        var claims = new List<string>();
        // The claims are prepared before either measurement, so that playing the matches does not
        // weigh on them. Up to all but two of the processors are used, and at least one worker.
        await Parallel.ForEachAsync(Enumerable.Range(0, n), new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 2) }, async (i, _) =>
        {
            // The random part keeps names distinct between rounds and burst sizes, which share one
            // database.
            var r = await Post(http, "register.php", $"selected_name=b{i}x{Guid.NewGuid().ToString("N")[..8]}&selected_avatar=1");
            var id = r.GetProperty("unique_id").GetString()!;
            // Repeats until the human's side wins. Each attempt pays a new fee and plays a new
            // seed, with the attempt number varying the play; a lost match simply costs its fee.
            for (var tries = 0; ; tries++)
            {
                var p = await Post(http, "prepare.php", $"unique_id={id}&entree=200");
                if (!p.GetProperty("success").GetBoolean()) throw new InvalidOperationException("prepare.php refused a burst account's fee");
                if (StrongMatch(p.GetProperty("seed").GetString()!, tries) is not { } record) continue;
                // Workers add to the list at the same time and List is not made for that, hence
                // the lock. The record is escaped because it travels inside a form body.
                lock (claims) claims.Add($"unique_id={id}&c=300&s=3&record={Uri.EscapeDataString(record)}");
                break;
            }
        });
        var alone = await load.RunAsync(logins, TimeSpan.FromSeconds(Math.Max(seconds, 5)));
        // The window covers the whole burst: its claims are sent as the window opens and answered within it.
        var window = TimeSpan.FromSeconds(Math.Max(seconds, 5) + n * 0.25);
        // Deliberately not awaited yet, so the claims go out while the logins run. With 60 claims
        // and the default 2 s runs the window is 5 + 60 * 0.25 = 20 s.
        var during = load.RunAsync(logins, window);
        var sent = Stopwatch.StartNew();
        // The claims get their own client because HttpClient gives up after 100 s by default, and
        // a slow burst should be measured, not cut off.
        using var claimer = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromMinutes(5) };
        // WhenAll starts every post while it walks the sequence, so no claim waits for another's
        // answer.
        var answers = await Task.WhenAll(claims.Select(async form =>
        {
            using var content = new StringContent(form, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
            using var response = await claimer.PostAsync("win.php", content);
            // A refused claim is counted as unpaid and does not stop the run, so the paid figure
            // shows how many went through.
            return (await response.Content.ReadAsStringAsync()).Contains("\"success\":true", StringComparison.Ordinal);
        }));
        // Read before the load run is awaited, otherwise it would show the length of the window
        // and not the time of the burst.
        var burstSeconds = sent.Elapsed.TotalSeconds;
        var with = await during;
        // A ratio of 2 means that the slowest hundredth of logins started at twice the time during
        // the burst; the share below compares the request rates in percent.
        ratios.Add(with.Percentile(0.99) / alone.Percentile(0.99));
        shares.Add(100 * with.Rps / alone.Rps);
        times.Add(burstSeconds);
        paid += answers.Count(a => a);
        Say(FormattableString.Invariant($"{label}: burst of {n} strong-level wins, round {round + 1}: {answers.Count(a => a)} paid, all answered in {burstSeconds:F1} s; login.php alone {alone.Rps:F0} req/s p99 {alone.Percentile(0.99):F2} ms, in the {window.TotalSeconds:F0} s from the burst {with.Rps:F0} req/s p99 {with.Percentile(0.99):F2} ms: p99 x{ratios[^1]:F2}, rate {shares[^1]:F0} %"));
    }
    // Sorts the list in place, which loses the order of the rounds; it is called only after the
    // lines that read the latest round with [^1].
    static double Median(List<double> v) { v.Sort(); return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2; }
    figures[$"burst{n}_login_p99_ratio"] = Math.Round(Median(ratios), 2);
    figures[$"burst{n}_login_rate_share"] = Math.Round(Median(shares), 1);
    figures[$"burst{n}_seconds"] = Math.Round(Median(times), 2);
    // A sum over the rounds, not a median: three rounds of 15 claims give at most 45.
    figures[$"burst{n}_paid"] = paid;
}

// A match of the seed with the strong player at the three computer seats and, at the human's,
// the rule player's choices; its record when the human's side won, otherwise null.
static string? StrongMatch(string seedText, int variant)
{
    var seed = Hakem.Cards.DealStream.ParseSeed(seedText)!;
    // The strong player and the match below are both made from the same parsed seed, and the
    // record carries the seed's text so that it belongs to that match.
    var strong = MatchReplay.Strong(seed);
    var rule = new TableSeat();
    var record = new Hakem.Cards.MatchRecord { seed = seedText, turnTime = 15, computerLevel = 1 };
    var m = new Hakem.Rules.RulesMatch(new Hakem.Cards.DealStream(seed));
    // Seeded with the attempt number, so the deviations from the rule player's choices can be
    // repeated.
    var rng = new Random(variant);
    while (m.Phase != Hakem.Rules.MatchPhase.Over)
    {
        // Between deals the next one is dealt, as the table does.
        if (m.NextDeal() == Hakem.Rules.MoveCheck.Ok) continue;
        var seat = m.ToMove;
        if (m.Phase == Hakem.Rules.MatchPhase.Trump)
        {
            var suit = seat != Hakem.Rules.Seats.Me ? strong.ChooseTrump(m) : rule.ChooseTrump(m);
            // The record has to follow the match step by step: the deal is opened with its trump
            // here, before any of its cards is added below.
            record.BeginDeal(suit, false);
            m.ChooseTrump(seat, suit);
            continue;
        }
        int card;
        if (seat == Hakem.Rules.Seats.Me)
        {
            // Mostly the rule player's card, now and then another legal one: the seeds vary the play.
            var legal = m.Deal.LegalCards();
            // The legal cards are a bit mask, and the trailing zero count picks the lowest set
            // bit: 0b10100 gives card 2. This happens in about one choice out of four.
            card = rng.Next(4) == 0 ? System.Numerics.BitOperations.TrailingZeroCount(legal) : rule.Preview(m);
        }
        else
        {
            // The rule player is told of every card decision that is not its own, before the card
            // is chosen and played.
            rule.NoteOtherDecision(m);
            card = strong.ChooseCard(m);
        }
        record.AddPlay(card, seat, false);
        // A refused move would leave the match where it is and the loop running on.
        if (m.Play(seat, card) != Hakem.Rules.MoveCheck.Ok) throw new InvalidOperationException("a refused card in a burst match");
    }
    // A match lost by the human's side is worth nothing to a burst, and null makes the caller try
    // again with a new seed.
    return m.Score.Winner == Hakem.Rules.Seats.Us ? record.ToString() : null;
}

// Writes the JSON file when one was asked for, then replaces the last run in RESULTS.md.
void WriteResults()
{
    var json = JsonSerializer.Serialize(results, new JsonSerializerOptions { WriteIndented = true }) + "\n";
    if (jsonFile is not null) File.WriteAllText(jsonFile, json);
    // Climbs from the binaries to the first folder that holds Hakem.slnx. When there is none,
    // RESULTS.md is not written.
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Hakem.slnx")))
        {
            var file = Path.Combine(d.FullName, "bench", "Hakem.Service.Bench", "RESULTS.md");
            var text = File.ReadAllText(file);
            var mark = text.IndexOf("## Last run", StringComparison.Ordinal);
            // Text before the mark is kept and everything from the mark on is replaced, so notes
            // that should last belong above it. Without a mark the section is appended.
            var head = mark < 0 ? text.TrimEnd() + "\n\n" : text[..mark];
            File.WriteAllText(file, head + "## Last run\n\n```\n" + string.Join("\n", report) + "\n```\n\nIts `--json` output:\n\n```json\n" + json + "```\n");
            break;
        }
}

// CPU time of every PostgreSQL server process on this machine (the benchmark's database is local).
static TimeSpan DatabaseCpu()
{
    // Relies on the Linux /proc file system, where each process has a directory with a stat file.
    long ticks = 0;
    foreach (var dir in Directory.EnumerateDirectories("/proc"))
    {
        try
        {
            // A process can end between the listing and this read; the resulting IOException only
            // skips that process.
            var stat = File.ReadAllText(Path.Combine(dir, "stat"));
            // The command name stands in parentheses and may itself hold spaces or parentheses, so
            // fields are counted from the last closing one.
            var close = stat.LastIndexOf(')');
            if (close < 0 || !stat.AsSpan(0, close).EndsWith("(postgres")) continue;
            var f = stat[(close + 2)..].Split(' ');
            // The split begins at field 3 of stat, so indexes 11 and 12 are fields 14 and 15: user
            // and system time in clock ticks.
            ticks += long.Parse(f[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(f[12], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
    // Takes 100 ticks to the second, so 250 ticks are 2.5 s.
    return TimeSpan.FromSeconds(ticks / 100.0);
}

// Builds the requests as bytes ahead of a run, so that their making is not part of the measured
// time.
static byte[][] Requests(string path, int count, Func<int, string> form) =>
    [.. Enumerable.Range(0, count).Select(n => LoadClient.Request(path, form(n)))];

// Warm-up runs of every endpoint, then rounds of bare, endpoint, endpoint..., and a last bare run:
// each endpoint run's share is its rate over the mean of the bare runs before and after it, and
// the figures are the medians over the rounds, so a burst of other work on the machine moves one
// round, not the result.
async Task<Dictionary<string, (double Share, double Rps, double P50, double P99)>> Interleaved(Uri address, (string Name, byte[][] Requests)[] endpoints)
{
    var load = new LoadClient(new IPEndPoint(IPAddress.Parse(address.Host), address.Port), Connections);
    // One request is enough, since LoadClient walks the list in a circle.
    var bareRequests = Requests("bare.php", 1, _ => "blank=blank");
    (string Name, byte[][] Requests)[] all = [("bare", bareRequests), .. endpoints];
    // The results are dropped; these runs only bring code and caches up to speed.
    foreach (var (_, requests) in all) await load.RunAsync(requests, TimeSpan.FromSeconds(warmUp));
    var runs = all.ToDictionary(e => e.Name, _ => new List<LoadClient.Run>());
    var cpu = all.ToDictionary(e => e.Name, _ => new List<(double Process, double Database)>());
    async Task RunOnce(string name, byte[][] requests)
    {
        // The processor time of this process includes the load generator. When the service runs
        // inside it is counted as well; when it runs outside, this figure is the generator's
        // alone.
        var (process, database) = (Environment.CpuUsage.TotalTime, DatabaseCpu());
        var run = await load.RunAsync(requests, TimeSpan.FromSeconds(seconds));
        var n = run.Millis.Length;
        // The difference over the run is shared out over its requests: 2 s of processor time for
        // 100,000 requests is 20 µs each.
        cpu[name].Add(((Environment.CpuUsage.TotalTime - process).TotalMicroseconds / n, (DatabaseCpu() - database).TotalMicroseconds / n));
        runs[name].Add(run);
    }
    for (var round = 0; round < rounds; round++)
        foreach (var (name, requests) in all)
            await RunOnce(name, requests);
    // The closing bare run gives the last round a right-hand neighbour: five rounds make six bare
    // runs, and round i lies between bare[i] and bare[i + 1].
    await RunOnce("bare", bareRequests);

    static double Median(IEnumerable<double> values)
    {
        // Sorts a copy, so the runs stay in the order that the shares below depend on.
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
        // With bare runs of 100,000 and 90,000 requests per second around it, an endpoint run of
        // 47,500 has a share of 50 %.
        var shares = name == "bare" ? [] : mine.Select((r, i) => 100 * r.Rps / ((bare[i].Rps + bare[i + 1].Rps) / 2)).ToArray();
        var share = name == "bare" ? 100 : Median(shares);
        var (rps, p50, p99) = (Median(mine.Select(r => r.Rps)), Median(mine.Select(r => r.Percentile(0.5))), Median(mine.Select(r => r.Percentile(0.99))));
        Say(FormattableString.Invariant($"| {name} | {rps:F0} | {p50:F2} | {p99:F2} | {string.Join(" ", mine.Select(r => r.Percentile(0.99).ToString("F1", System.Globalization.CultureInfo.InvariantCulture)))} | {share:F0} % | {(name == "bare" ? "" : string.Join(" ", shares.Select(x => x.ToString("F0", System.Globalization.CultureInfo.InvariantCulture))))} | {Median(cpu[name].Select(c => c.Process)):F1}, {Median(cpu[name].Select(c => c.Database)):F1} |"));
        // Rounded here, so the figures in the JSON are the rounded ones.
        result[name] = (Math.Round(share, 1), Math.Round(rps), Math.Round(p50, 2), Math.Round(p99, 2));
    }
    return result;
}

// Posts a form and returns the JSON reply. It throws on any status other than 200, but a reply
// with "success":false comes back as it is and is the caller's to check.
async Task<JsonElement> Post(HttpClient http, string path, string form)
{
    using var content = new StringContent(form, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
    using var response = await http.PostAsync(path, content);
    if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{path}: HTTP {(int)response.StatusCode}");
    // The clone does not depend on the document it was read from, so it can be returned on its
    // own.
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
        // Binary COPY converts nothing: the values below must come in the order of these columns
        // and in their types, which is why coins is 1000L while the day count is a plain 0.
        await using (var writer = await npg.BeginBinaryImportAsync("COPY accounts (id_hash, name, name_key, avatar, coins, score, created_ms, reward_day_count) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < count; i++)
            {
                await writer.StartRowAsync();
                // Random hashes only fill the table; no identifier for these accounts exists, and
                // the login load uses the registered ones.
                await writer.WriteAsync(RandomNumberGenerator.GetBytes(32));
                await writer.WriteAsync($"m{i}"); await writer.WriteAsync($"m{i}");
                await writer.WriteAsync(1 + i % 3); await writer.WriteAsync(1000L); await writer.WriteAsync(Score(i));
                await writer.WriteAsync(0L); await writer.WriteAsync(0);
            }
            // Without this call, disposing the writer would cancel the import and leave no rows.
            await writer.CompleteAsync();
        }
    }
    else
    {
        // One transaction for all rows; committing every insert by itself would make the fill far
        // slower.
        await using var tx = await db.BeginTransactionAsync();
        await using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO accounts (id_hash, name, name_key, avatar, coins, score, created_ms, reward_day_count) VALUES (@h, @n, @n, @a, 1000, @s, 0, 0)";
        // The parameters are made once and only their values change from row to row, so the
        // prepared statement is reused.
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
    // The counts are rebuilt from the accounts table and not from the loop, so accounts registered
    // during the earlier runs are included.
    await Exec(db, "DELETE FROM score_counts");
    await Exec(db, "INSERT INTO score_counts (score, n) SELECT score, COUNT(*) FROM accounts GROUP BY score");
    // Refreshes the planner's statistics after the mass insert, before the queries of RankTimes
    // are timed.
    await Exec(db, db is NpgsqlConnection ? "ANALYZE" : "ANALYZE");
    Say($"\n{label}: {count:N0} accounts written in {sw.Elapsed.TotalSeconds:F1} s");
}

// Every account its own score: the most distinct scores a million accounts can have, the rank's worst case.
static long Score(int i) => i;

// Times two SQL ways of finding a rank on a direct connection, as a comparison for the store's own
// lookup. Both count the accounts with a higher score.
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
            // An untimed first execution, so that the five timed ones do not carry the cost of a
            // cold start.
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
    // The count over a million accounts can take longer than the usual 30 s limit of a command.
    cmd.CommandTimeout = 300;
    await cmd.ExecuteNonQueryAsync();
}

/// <summary>The service under measurement: in this process, or in a child process of the bench.</summary>
sealed record Served(Uri Address, WebApplication? App, Process? Child, string? SettingsFile) : IAsyncDisposable
{
    /// <summary>
    /// Start fills in either App or Child, so one of the two branches does the stopping. The child
    /// has to end before its settings file is removed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (App is not null)
        {
            await App.StopAsync();
            await App.DisposeAsync();
        }
        if (Child is not null)
        {
            // Closing its input is the signal ServeAsync waits for, so the child stops its service
            // in order; it is killed only after 30 s without ending.
            Child.StandardInput.Close();
            if (!Child.WaitForExit(30_000)) Child.Kill();
            Child.Dispose();
        }
        if (SettingsFile is not null) File.Delete(SettingsFile);
    }
}
