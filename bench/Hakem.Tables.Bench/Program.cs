/*
 * Reads the command line, then goes down one path: a helper-process role, the record or recovery
 * measurements, the real-pace run, or by default a scaled run for each table count in turn. The
 * helper roles are matched first, and all other options are parsed into locals before any work
 * begins. Each scaled run starts its own service process on a new temporary database, registers
 * and seats the clients, times the play through their event handlers, and prints one row of a
 * Markdown table. The process is stopped and its directory deleted before the next count starts.
 * Bad options exit with 2.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Hakem.Client;
using Hakem.Protocol;

// Private tables under load: one service process on 127.0.0.1 (SQLite, local clustering), N
// tables of four random-playing headless clients each, all started together at a high time
// scale and played to the end. Measures messages received per second over all clients, the
// time from a card sent to all four seats having its "card" message (p50/p99), and the
// service's resident memory per table. Loopback only; every run is bounded by --limit seconds.
// --records: the cost of each move's write to a table's record; --recovery: the time a table
// takes to come back on another instance after its own is killed (needs --pg).
// --pace real: the tables at their own pace against a bare relay in the same run (RealPace.cs).
const string Usage = """
    usage: Hakem.Tables.Bench [--tables N,N,...] [--scale X] [--limit SECONDS]
           Hakem.Tables.Bench --pace real [--tables N,N,...] [--procs N] [--warmup SECONDS] [--window SECONDS] [--json FILE] [--service Hakem:Key=Value ...]
           Hakem.Tables.Bench --records [--tables N,N,...] [--moves N] [--pg CONNECTION]
           Hakem.Tables.Bench --recovery --pg CONNECTION [--runs N] [--scale X] [--graceful]
    """;
// Matched ahead of the option loop, which would reject these forms as unknown options. The result
// of HostAsync becomes the exit code.
if (args is ["--client-host", var kind, .. var rest])
{
    var o = new Dictionary<string, string>();
    // Takes the rest as name and value pairs: "--from 0 --count 8" gives two entries. A repeated
    // name keeps its last value, and a name left without a value at the end is dropped. --urls,
    // --from and --count are required, since the indexer throws when they are absent.
    for (int i = 0; i + 1 < rest.Length; i += 2) o[rest[i]] = rest[i + 1];
    return await RealPace.HostAsync(kind, [.. o["--urls"].Split(';').Select(u => new Uri(u + "/"))], o.GetValueOrDefault("--ids"),
        int.Parse(o["--from"], CultureInfo.InvariantCulture), int.Parse(o["--count"], CultureInfo.InvariantCulture),
        double.Parse(o.GetValueOrDefault("--rate", "0"), CultureInfo.InvariantCulture), int.Parse(o.GetValueOrDefault("--size", "0"), CultureInfo.InvariantCulture));
}
if (args is ["--relay-server", var relayUrls]) return await RealPace.RelayAsync(relayUrls);
var tables = new List<int> { 50, 200, 500 };
string pace = "scaled";
int procs = 6;
double warmup = 20, window = 60;
string? json = null;
var serviceArgs = new List<string>();
double scale = 100, limit = 240;
int moves = 200, runs = 5;
string? pg = null;
string mode = "tables";
bool graceful = false;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        // Advances i itself, so the loop's own i++ then steps past the value. When nothing
        // follows, i has not moved yet and the message names the option at fault.
        string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--help" or "-h":
                Console.WriteLine(Usage);
                return 0;
            case "--tables": tables = [.. Next().Split(',').Select(x => Positive(int.Parse(x, CultureInfo.InvariantCulture)))]; break;
            case "--scale": scale = Positive(double.Parse(Next(), CultureInfo.InvariantCulture)); break;
            case "--limit": limit = Positive(double.Parse(Next(), CultureInfo.InvariantCulture)); break;
            case "--moves": moves = Positive(int.Parse(Next(), CultureInfo.InvariantCulture)); break;
            case "--runs": runs = Positive(int.Parse(Next(), CultureInfo.InvariantCulture)); break;
            case "--pg": pg = Next(); break;
            case "--records": mode = "records"; break;
            case "--recovery": mode = "recovery"; break;
            case "--graceful": graceful = true; break;
            case "--pace": pace = Next(); if (pace is not ("real" or "scaled")) throw new FormatException("--pace is real or scaled"); break;
            case "--procs": procs = Positive(int.Parse(Next(), CultureInfo.InvariantCulture)); break;
            case "--warmup": warmup = Positive(double.Parse(Next(), CultureInfo.InvariantCulture)); break;
            case "--window": window = Positive(double.Parse(Next(), CultureInfo.InvariantCulture)); break;
            case "--json": json = Next(); break;
            case "--service": serviceArgs.Add(Next()); break;
            default: throw new FormatException($"unknown option {args[i]}");
        }
    }
    // Checked after the loop so that --pg may come before or after --recovery. The pg! further
    // down relies on it.
    if (mode == "recovery" && pg is null) throw new FormatException("--recovery needs --pg");
}
catch (Exception e) when (e is FormatException or OverflowException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(Usage);
    return 2;
}
// The mode is looked at before the pace, so --records or --recovery wins over --pace real.
if (mode == "records")
{
    Console.WriteLine($"# {Environment.ProcessorCount} cores, {moves} moves a table, .NET {Environment.Version}");
    Console.WriteLine();
    await Records.WritesAsync(tables, moves, pg);
    return 0;
}
if (mode == "recovery")
{
    Console.WriteLine($"# {Environment.ProcessorCount} cores, time scale {scale}, .NET {Environment.Version}");
    Console.WriteLine();
    await Records.RecoveryAsync(pg!, runs, scale, graceful);
    return 0;
}
if (pace == "real")
{
    var levels = await RealPace.RunAsync(tables, procs, warmup, window, limit, serviceArgs);
    if (json is not null)
    {
        // The largest level is the one the targets speak of; every level is kept beside it.
        var top = levels[^1];
        // Takes the last level in list order with at least 10,000 tables: of 500, 10000 and 12000
        // it is the 12000 one.
        var tenK = levels.LastOrDefault(l => l.Tables >= 10_000);
        var figures = new Dictionary<string, object?>
        {
            ["tables_cpu_ratio_bare"] = top.CpuRatio,
            ["table_kb"] = top.TableKb,
            // Null when no level reached 10,000 tables (one instance's open-files limit may not allow it).
            ["tables_10k_p99_ms"] = tenK?.TablesP99Ms,
            ["tables_max"] = top.Tables,
            ["tables_max_p99_ms"] = top.TablesP99Ms,
            ["levels"] = levels,
        };
        // The number handling matters because a NaN or infinite figure would otherwise make the
        // serializer throw; with it they are written as strings.
        File.WriteAllText(json, System.Text.Json.JsonSerializer.Serialize(figures, new System.Text.Json.JsonSerializerOptions { WriteIndented = true, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals }) + "\n");
    }
    return 0;
}
Console.WriteLine($"# {Environment.ProcessorCount} cores, time scale {scale}, .NET {Environment.Version}");
Console.WriteLine();
Console.WriteLine("| tables | clients | match s | messages/s | card to all seats p50 ms | p99 ms | max ms | service RSS MB idle | at peak | KB per table | record writes/s per table |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
// Awaited one by one, so two services never compete for the machine during a measurement.
foreach (var n in tables) await Run(n);
return 0;

async Task Run(int n)
{
    var dir = Directory.CreateTempSubdirectory("hakem-tables-bench-");
    var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hakem.Service.dll"));
    // Port 0 lets the system pick a free port, so the address has to be read back from the
    // service's output. The scale is formatted invariantly so that 0.5 is never passed as "0,5".
    foreach (var a in new[] { "--urls", "http://127.0.0.1:0", "--db", Path.Combine(dir.FullName, "b.db"),
        "--Hakem:SqliteSynchronous=NORMAL", "--Hakem:RateLimit:PermitLimit=100000000", "--Hakem:RateLimit:RegisterPermitLimit=100000000",
        $"--Hakem:Tables:TimeScale={scale.ToString(CultureInfo.InvariantCulture)}", "--Hakem:Tables:AutoStart=4", "--Hakem:Tables:EmojiCooldownSeconds=0",
        // Every seat of the bench joins from loopback: the per-address join allowance would pace it.
        "--Hakem:Tables:JoinLimit=100000000", "--Hakem:Tables:MissedJoinLimit=100000000" })
        info.ArgumentList.Add(a);
    using var service = Process.Start(info)!;
    var listening = new TaskCompletionSource<Uri>();
    service.OutputDataReceived += (_, e) =>
    {
        if (e.Data is not null && Regex.Match(e.Data, @"Now listening on: (http://127\.0\.0\.1:\d+)") is { Success: true } m)
            listening.TrySetResult(new Uri(m.Groups[1].Value + "/"));
    };
    // Standard error is redirected, so it must be drained: a full pipe would block the service.
    service.ErrorDataReceived += (_, _) => { };
    service.BeginOutputReadLine();
    service.BeginErrorReadLine();
    try
    {
        // If the address does not appear within 60 seconds this throws, the finally block stops
        // the service, and the bench ends.
        var uri = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        var ids = new string[n * 4];
        // Each registration writes only its own slot, so the array needs no lock. Seat s of table
        // t later uses slot t * 4 + s: table 3, seat 2 takes ids[14].
        await Parallel.ForAsync(0, ids.Length, new ParallelOptions { MaxDegreeOfParallelism = 32 },
            async (i, _) => ids[i] = await Accounts.RegisterAsync(uri, "b" + i.ToString(CultureInfo.InvariantCulture)));
        GC.Collect();
        await Task.Delay(1000);
        long idle = Rss(service.Id);

        long messages = 0;
        var latencies = new ConcurrentBag<double>();
        var clock = Stopwatch.StartNew();
        long peak = 0;
        var all = new List<TableClient>();
        var matches = new List<Task>();
        // Started before the first client connects, so the match seconds and both per-second rates
        // include connecting and seating.
        var start = Stopwatch.StartNew();
        for (int t = 0; t < n; t++)
        {
            // Per table: the k-th card message, when it was sent and how many seats have it.
            var sent = new ConcurrentDictionary<int, (double At, int Seen)>();
            var seenCount = new int[4];
            var seats = new TableClient[4];
            for (int s = 0; s < 4; s++)
            {
                // A copy for the handlers: a for loop's variable is shared by its closures, which
                // would otherwise all read its later values.
                int me = s;
                var c = new TableClient(Strategy.Random, t * 4 + s) { KeepMessages = false };
                // A seat that has seen 7 cards is about to play the 8th, so the send time goes
                // under key 8. This holds only while all four seats count the same cards in the
                // same order.
                c.OnPlaying += _ => sent[seenCount[me] + 1] = (clock.Elapsed.TotalMilliseconds, 0);
                c.OnMessage += m =>
                {
                    Interlocked.Increment(ref messages);
                    if (m is not CardMessage card) return;
                    // Counted before the Auto test, so automatic cards advance the numbering on
                    // every seat even though they are not timed.
                    int k = ++seenCount[me];
                    if (!card.Auto)
                    {
                        var now = clock.Elapsed.TotalMilliseconds;
                        // The send time is NaN if no seat recorded one, and such a card gives no
                        // latency. Otherwise the seat that brings the count to 4 closes it: sent
                        // at 1200.0 and last seen at 1203.5 adds 3.5 ms, and the entry is removed.
                        var v = sent.AddOrUpdate(k, _ => (double.NaN, 1), (_, old) => (old.At, old.Seen + 1));
                        if (v.Seen == 4 && !double.IsNaN(v.At)) { latencies.Add(now - v.At); sent.TryRemove(k, out _); }
                    }
                };
                await c.ConnectAsync(uri, ids[t * 4 + s]);
                seats[s] = c;
                all.Add(c);
            }
            var code = await seats[0].CreateAsync();
            for (int s = 1; s < 4; s++) await seats[s].JoinAsync(code);
            matches.AddRange(seats.Select(c => c.FinalAsync(TimeSpan.FromSeconds(limit))));
        }
        // Only this task writes peak, and it is read after the sampler is awaited, so no lock is
        // needed. Failed matches count as completed too, so the loop still ends.
        var sampler = Task.Run(async () =>
        {
            while (!matches.All(m => m.IsCompleted)) { peak = Math.Max(peak, Rss(service.Id)); await Task.Delay(200); }
        });
        // WhenAll waits for every match even after one fails. The failure is only printed, and the
        // row below is made from what was gathered.
        try { await Task.WhenAll(matches); } catch (Exception e) { Console.WriteLine($"(not all finished: {e.Message})"); }
        await sampler;
        double seconds = start.Elapsed.TotalSeconds;
        var sorted = latencies.OrderBy(x => x).ToArray();
        // Picks by position in the sorted array: with 5 samples, P(0.5) is index 2 and P(0.99) is
        // index 4. The Min keeps q = 1 in range.
        double P(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        // The database was new for this run, so the count holds only its own moves.
        long writes = await MoveWritesAsync(Path.Combine(dir.FullName, "b.db"));
        // KB per table is the growth over idle: 100 MB idle and 150 MB at peak with 50 tables
        // gives 1024.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {n} | {n * 4} | {seconds:F1} | {messages / seconds:F0} | {P(0.5):F2} | {P(0.99):F2} | {(sorted.Length > 0 ? sorted[^1] : double.NaN):F1} | {idle / 1048576.0:F0} | {peak / 1048576.0:F0} | {(peak - idle) / 1024.0 / n:F0} | {writes / seconds / n:F1} |"));
        foreach (var c in all) await c.DisposeAsync();
    }
    finally
    {
        // Reached on failure as well. The process is stopped before the delete because it holds
        // the database open; a directory that still cannot be deleted is left behind.
        if (!service.HasExited) service.Kill();
        service.WaitForExit(10_000);
        try { dir.Delete(true); } catch (IOException) { }
    }
}

// Each table writes one transaction per turn of its actor that made moves; a move row is the
// upper bound of those writes.
static async Task<long> MoveWritesAsync(string db)
{
    await using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db}");
    await c.OpenAsync();
    await using var cmd = c.CreateCommand();
    cmd.CommandText = "SELECT COUNT(*) FROM hakem_table_moves";
    return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
}

// NaN fails the comparison and is rejected along with zero and negatives. The FormatException
// reaches the same handler as a parse error.
static T Positive<T>(T value) where T : System.Numerics.INumber<T> =>
    value > T.Zero ? value : throw new FormatException("values must be positive");

// Reads Linux's /proc, where the value is in kB: "VmRSS: 123456 kB" gives 126418944 bytes. Returns
// 0 if the status has no such line.
static long Rss(int pid)
{
    foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    return 0;
}
