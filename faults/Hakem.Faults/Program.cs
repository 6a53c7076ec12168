using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Npgsql;

// The fault suite: the service as a process of its own on loopback, under a mixed load of
// registrations, fees, wins and rewards, with a ledger of every reply it acknowledged, and
//  - SIGKILL of the service again and again, each restart followed by a check of every account
//    against the ledger (SQLite and PostgreSQL);
//  - its PostgreSQL server stopped for a while under the same load: every request must fail fast
//    with the protocol's failure reply, nothing may be half-written, and full service must be
//    back within seconds of the server's return;
//  - clustered instances in network namespaces of their own (two, then three), tables under way
//    on each, one instance's link to the others cut with nftables and restored: every table
//    finishes once, its record one match from one writer (see Partition.cs).
// See faults/README.md. Writes faults/RESULTS.md and, with --json, the figures as JSON.

// How the suite runs a relay inside a network namespace for its partition case.
if (args is ["--relay", var relayFrom, var relayTo])
{
    await Relay.RunAsync(IPEndPoint.Parse(relayFrom), IPEndPoint.Parse(relayTo));
    return 0;
}

var options = new BenchArgs(args,
    "usage: dotnet run -c Release --project faults/Hakem.Faults -- [--store sqlite|postgresql|both] [--kills 5] [--seconds 4 (load before each kill)]\n"
    + "       [--outage 30 (seconds the database is away; 0: skip)] [--partition 120 (seconds one instance is cut off; 0: skip)]\n"
    + "       [--pace 3 (the partition's tables run this many times faster than the game)] [--accounts 64] [--json FILE] [--logs DIR (the partition's instances' output)]",
    "--store", "--kills", "--seconds", "--outage", "--partition", "--pace", "--accounts", "--json", "--logs");
var which = options.Choice("--store", "sqlite", "postgresql", "both") is { Length: > 0 } st ? st : "both";
var kills = options.Whole("--kills", 5, least: 0);
var loadSeconds = options.Number("--seconds", 4);
var outageSeconds = options.Number("--outage", 30, least: 0);
var partitionSeconds = options.Number("--partition", 120, least: 0);
var pace = options.Number("--pace", 3);
var accountCount = options.Whole("--accounts", 64);
var jsonFile = options.Text("--json");
var logDir = options.Text("--logs");

var report = new List<string>();
void Say(string line) { Console.WriteLine(line); report.Add(line); }
var results = new Dictionary<string, Dictionary<string, double>>();
var failed = false;
Say($"# {TimeProvider.System.GetUtcNow():yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, .NET {Environment.Version}, {accountCount} accounts, {kills} kills after {loadSeconds} s of load each");

var work = Directory.CreateTempSubdirectory("hakem-faults-");
Cluster? cluster = null;
try
{
    if (which is "sqlite" or "both")
        if (kills > 0) await Kills("sqlite", ["--db", Path.Combine(work.FullName, "faults.db")]);
    if (which is "postgresql" or "both")
    {
        cluster = await Cluster.StartAsync(work.FullName, Say);
        if (cluster is not null)
        {
            if (kills > 0) await Kills("postgresql", ["--pg", cluster.Connection]);
            if (outageSeconds > 0) await Outage(cluster);
            if (partitionSeconds > 0 && !await PartitionCase.RunAsync(cluster, partitionSeconds, pace, logDir, Say, results))
                failed = true;
        }
    }
}
finally
{
    cluster?.Dispose();
    try { work.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}
Write();
return failed ? 1 : 0;

async Task Kills(string store, string[] storeArgs)
{
    var figures = results[store] = new();
    var port = FreePort();
    var ledger = new Ledger(accountCount);
    await using var service = new Service(port, storeArgs);
    await service.StartAsync();
    using var http = Client(port);
    await ledger.RegisterAsync(http);
    long doubts = 0, applied = 0;
    for (var k = 1; k <= kills; k++)
    {
        using var stop = new CancellationTokenSource();
        var load = ledger.RunAsync(http, stop.Token);
        await Task.Delay(TimeSpan.FromSeconds(loadSeconds));
        // SIGKILL while requests are in flight: no shutdown code of the service runs.
        service.Kill();
        await Task.Delay(300);
        stop.Cancel();
        await load;
        var started = Stopwatch.StartNew();
        await service.StartAsync();
        var restart = started.Elapsed.TotalSeconds;
        var check = await ledger.CheckAsync(http);
        doubts += check.InDoubt;
        applied += check.Applied;
        Say(FormattableString.Invariant($"{store}: kill {k}: {ledger.Acknowledged:N0} replies acknowledged so far; restarted in {restart:F1} s; {check.InDoubt} requests in flight at the kill ({check.Applied} of them applied); lost {check.Lost}, doubled {check.Doubled}, other mismatches {check.Other}, registrations lost {check.MissingAccounts}"));
        if (check.Lost + check.Doubled + check.Other + check.MissingAccounts > 0)
        {
            failed = true;
            foreach (var line in check.Details.Take(10)) Say("  " + line);
        }
        figures["lost"] = figures.GetValueOrDefault("lost") + check.Lost;
        figures["doubled"] = figures.GetValueOrDefault("doubled") + check.Doubled;
        figures["mismatched"] = figures.GetValueOrDefault("mismatched") + check.Other;
        figures["registrations_lost"] = figures.GetValueOrDefault("registrations_lost") + check.MissingAccounts;
        figures["restart_s_max"] = Math.Max(figures.GetValueOrDefault("restart_s_max"), Math.Round(restart, 2));
    }
    figures["kills"] = kills;
    figures["inconsistent_replies"] = ledger.Inconsistent;
    if (ledger.Inconsistent > 0) failed = true;
    figures["acknowledged"] = ledger.Acknowledged;
    figures["in_doubt"] = doubts;
    figures["in_doubt_applied"] = applied;
    Say($"{store}: {kills} SIGKILLs, {ledger.Acknowledged:N0} acknowledged replies (registrations, fees, wins, rewards), {doubts} in doubt at the kills, {ledger.Inconsistent} replies whose balance did not follow from the one before: nothing acknowledged lost or doubled: {(figures["lost"] + figures["doubled"] + figures["mismatched"] + figures["registrations_lost"] + ledger.Inconsistent == 0 ? "yes" : "NO")}");
}

async Task Outage(Cluster db)
{
    var figures = results["postgresql_outage"] = new();
    var port = FreePort();
    var ledger = new Ledger(accountCount);
    await using var service = new Service(port, ["--pg", db.Connection]);
    await service.StartAsync();
    using var http = Client(port);
    await ledger.RegisterAsync(http);
    using var stop = new CancellationTokenSource();
    var load = ledger.RunAsync(http, stop.Token, keepGoing: true);
    await Task.Delay(TimeSpan.FromSeconds(loadSeconds));
    db.Stop();
    // Marked once the server is down: a request sent after this and failed must have applied
    // nothing; one sent before may have committed with its answer lost.
    ledger.StoreGone();
    var away = Stopwatch.StartNew();
    ledger.Failures.Clear();
    await Task.Delay(TimeSpan.FromSeconds(outageSeconds));
    var during = ledger.Failures.ToArray();
    var back = Stopwatch.StartNew();
    db.Start();
    var serverUp = back.Elapsed.TotalSeconds;
    // Full service: every account has had a request acknowledged after the server's return.
    var since = ledger.Acknowledged;
    var marks = ledger.MarkAll();
    while (!ledger.AllAcknowledgedSince(marks) && back.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(50);
    var full = back.Elapsed.TotalSeconds;
    stop.Cancel();
    await load;
    var check = await ledger.CheckAsync(http);
    var times = during.Where(f => f.Status != 0).Select(f => f.Millis).Order().ToArray();
    double P(double p) => times.Length == 0 ? double.NaN : times[Math.Min(times.Length - 1, (int)(times.Length * p))];
    var protocol = during.Count(f => f.Status == 503 && f.Body == "{\"success\":false}");
    Say(FormattableString.Invariant($"postgresql: database stopped for {outageSeconds:F0} s under load: {during.Length:N0} requests failed meanwhile, {protocol:N0} of them with HTTP 503 and {{\"success\":false}}, {during.Count(f => f.Status == 0)} with no reply; failure reply time p50 {P(0.5):F1} ms, p99 {P(0.99):F1} ms, max {(times.Length > 0 ? times[^1] : double.NaN):F1} ms"));
    Say(FormattableString.Invariant($"postgresql: server back after {serverUp:F1} s of starting it; every account served again {full - serverUp:F2} s after that; {ledger.DoubtApplied} requests in flight as the server stopped were applied though answered with a failure (their commit reached the database); requests sent while it was away and applied all the same: {ledger.Inconsistent}; read back: lost {check.Lost}, doubled {check.Doubled}, other mismatches {check.Other}"));
    if (check.Lost + check.Doubled + check.Other + check.MissingAccounts + ledger.Inconsistent > 0 || protocol != during.Length || times.Length == 0)
    {
        failed = true;
        foreach (var line in check.Details.Take(10)) Say("  " + line);
    }
    figures["outage_s"] = outageSeconds;
    figures["failed_during"] = during.Length;
    figures["failed_with_protocol_reply"] = protocol;
    figures["failure_p99_ms"] = times.Length > 0 ? Math.Round(P(0.99), 1) : -1;
    figures["failure_max_ms"] = times.Length > 0 ? Math.Round(times[^1], 1) : -1;
    figures["inconsistent_replies"] = ledger.Inconsistent;
    figures["in_flight_at_stop_applied"] = ledger.DoubtApplied;
    figures["full_service_s_after_return"] = Math.Round(full - serverUp, 2);
    figures["lost"] = check.Lost;
    figures["doubled"] = check.Doubled;
    figures["half_written"] = check.Other;
    _ = since;
}

static HttpClient Client(int port) => new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromSeconds(30) })
{
    BaseAddress = new Uri($"http://127.0.0.1:{port}/"),
    Timeout = TimeSpan.FromSeconds(10),
};

static int FreePort()
{
    using var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    return ((IPEndPoint)l.LocalEndpoint).Port;
}

void Write()
{
    var json = JsonSerializer.Serialize(results, new JsonSerializerOptions { WriteIndented = true }) + "\n";
    if (jsonFile is not null) File.WriteAllText(jsonFile, json);
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Hakem.slnx")))
        {
            var file = Path.Combine(d.FullName, "faults", "RESULTS.md");
            File.WriteAllText(file, "# Fault suite results\n\nWritten by `faults/Hakem.Faults` (see faults/README.md) at its last run, at commit "
                + Commit(d.FullName) + ", exit code " + (failed ? "1 (a check failed)" : "0 (every check held)") + ".\n\n```\n"
                + string.Join("\n", report) + "\n```\n\nIts `--json` output:\n\n```json\n" + json + "```\n");
            break;
        }
}

static string Commit(string repository)
{
    try
    {
        var info = new ProcessStartInfo("git") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-C", repository, "describe", "--always", "--dirty" }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var text = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return p.ExitCode == 0 && text.Length > 0 ? text : "(unknown)";
    }
    catch (System.ComponentModel.Win32Exception)
    {
        return "(unknown: no git)";
    }
}

/// <summary>What one failed request met: its HTTP status (0: no reply), body and time.</summary>
internal readonly record struct Failure(int Status, string Body, double Millis);

/// <summary>
/// Every account's coins and score as the service acknowledged them, and the one request of
/// each account that was in flight without an answer. An account's requests are sequential, so
/// after a fault its real balance must be the acknowledged one, or that plus the one request in
/// doubt: anything else lost an acknowledged change or applied one twice.
/// </summary>
internal sealed class Ledger(int count)
{
    private sealed class Account
    {
        public string Id = "";
        public long Coins, Score;
        public (string Op, long Coins, long Score)? Doubt;
        public long Acks;
        public int Step;
        // The send time of the first request that failed since the last acknowledged one; the
        // fee's attempt token, the same on its retries (the game sends one as well).
        public long FailedSince = long.MaxValue;
        public string Attempt = "";
    }

    private readonly Account[] accounts = new Account[count];
    private readonly ConcurrentBag<string> registered = [];
    private long acknowledged;
    private long inconsistent;
    private long doubtApplied;
    private long storeGoneAt = long.MinValue;

    /// <summary>From now on a failed request was sent while the store was away, not before.</summary>
    public void StoreGone() => Interlocked.Exchange(ref storeGoneAt, Stopwatch.GetTimestamp());

    /// <summary>Requests in flight as the store went away, failed, and applied all the same.</summary>
    public long DoubtApplied => Interlocked.Read(ref doubtApplied);

    /// <summary>Acknowledged balances that did not follow from the one before.</summary>
    public long Inconsistent => Interlocked.Read(ref inconsistent);
    public readonly ConcurrentQueue<Failure> Failures = new();

    public long Acknowledged => Interlocked.Read(ref acknowledged);

    public async Task RegisterAsync(HttpClient http)
    {
        for (var i = 0; i < accounts.Length; i++)
        {
            var r = await PostAsync(http, "register.php", $"selected_name=f{i}x{Guid.NewGuid().ToString("N")[..8]}&selected_avatar=1");
            var id = r!.Value.GetProperty("unique_id").GetString()!;
            var login = await PostAsync(http, "login.php", $"unique_id={id}&game_name=tz");
            accounts[i] = new Account { Id = id, Coins = login!.Value.GetProperty("coins").GetInt32() };
            registered.Add(id);
        }
    }

    public long[] MarkAll() => [.. accounts.Select(a => Interlocked.Read(ref a.Acks))];

    public bool AllAcknowledgedSince(long[] marks) => accounts.Select((a, i) => Interlocked.Read(ref a.Acks) > marks[i]).All(x => x);

    /// <summary>Each account in a loop of its own: a fee, the win of that table, a reward; and now
    /// and then a new account. Stops at the first request without an answer (the service is gone),
    /// or, with <paramref name="keepGoing"/>, goes on until cancelled, noting every failure.</summary>
    public Task RunAsync(HttpClient http, CancellationToken stop, bool keepGoing = false) =>
        Task.WhenAll(accounts.Select(a => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                if (a.Doubt is not null) return;
                if (a.Step % 4 == 0 && a.Attempt.Length == 0) a.Attempt = Guid.NewGuid().ToString("N");
                var (op, form, coins, score) = (a.Step % 4) switch
                {
                    0 => ("prepare", $"unique_id={a.Id}&entree=200&attempt={a.Attempt}", -200L, 0L),
                    1 => ("win", $"unique_id={a.Id}&c=300&s=3", 300L, 3L),
                    2 => ("rewarded", $"unique_id={a.Id}", 100L, 0L),
                    _ => ("register", "", 0L, 0L),
                };
                if (op == "register")
                {
                    a.Step++;
                    var name = $"n{Guid.NewGuid().ToString("N")[..12]}";
                    var reg = await TryPostAsync(http, "register.php", $"selected_name={name}&selected_avatar=2");
                    if (reg is { Ok: true, Json: { } rj } && rj.GetProperty("success").GetBoolean())
                    {
                        registered.Add(rj.GetProperty("unique_id").GetString()!);
                        Interlocked.Increment(ref acknowledged);
                    }
                    else if (reg is { Ok: false } && !keepGoing) return;
                    continue;
                }
                a.Doubt = (op, coins, score);
                var started = Stopwatch.GetTimestamp();
                var reply = await TryPostAsync(http, op + ".php", form);
                if (reply is not { Ok: true, Json: { } json })
                {
                    Failures.Enqueue(new Failure(reply?.Status ?? 0, reply?.Body ?? "", Stopwatch.GetElapsedTime(started).TotalMilliseconds));
                    a.FailedSince = Math.Min(a.FailedSince, started);
                    if (!keepGoing) return;   // the doubt stays for the check after the restart
                    // A failure reply while the store is away says nothing was applied: the same
                    // request goes again, and the next acknowledged balance (and the check at the
                    // end) holds the failed ones to that.
                    a.Doubt = null;
                    await Task.Delay(20, CancellationToken.None);
                    continue;
                }
                a.Doubt = null;
                if (op == "prepare") a.Attempt = "";
                a.Step++;
                if (!json.GetProperty("success").GetBoolean()) continue;   // refused: nothing changed
                var now = json.GetProperty("coins").GetInt32();
                // Requests of one account never overlap: each acknowledged balance follows from the last,
                // unless a request failed meanwhile that was sent before the store went away (its
                // commit may have reached the database with the answer lost: in doubt, like a kill's).
                if (now != a.Coins + coins || (op == "win" && json.GetProperty("score").GetInt32() != a.Score + score))
                {
                    if (a.FailedSince < Interlocked.Read(ref storeGoneAt)) Interlocked.Increment(ref doubtApplied);
                    else Interlocked.Increment(ref inconsistent);
                }
                a.FailedSince = long.MaxValue;
                if (op == "win") a.Score = json.GetProperty("score").GetInt32();
                a.Coins = now;
                Interlocked.Increment(ref a.Acks);
                Interlocked.Increment(ref acknowledged);
            }
        }, CancellationToken.None)));

    public sealed record Check(int InDoubt, int Applied, int Lost, int Doubled, int Other, int MissingAccounts, List<string> Details);

    /// <summary>Reads every account back and holds it to the ledger; the ledger then takes the real figures.</summary>
    public async Task<Check> CheckAsync(HttpClient http)
    {
        int doubt = 0, applied = 0, lost = 0, doubled = 0, other = 0, missing = 0;
        var details = new List<string>();
        foreach (var a in accounts)
        {
            var r = await PostAsync(http, "login.php", $"unique_id={a.Id}&game_name=tz");
            var (coins, score) = (r!.Value.GetProperty("coins").GetInt32(), r.Value.GetProperty("score").GetInt32());
            if (a.Doubt is { } d)
            {
                doubt++;
                if (coins == a.Coins + d.Coins && score == a.Score + d.Score && (d.Coins != 0 || d.Score != 0)) applied++;
                else if (coins == a.Coins && score == a.Score) { }
                else Classify(a, coins, score, d.Coins, d.Score);
                // A fee applied opens a match the next win claims; one not applied leaves none: the
                // loop starts again at a fee of a new search.
                a.Step = 0;
                a.Attempt = "";
            }
            else if (coins != a.Coins || score != a.Score) Classify(a, coins, score, 0, 0);
            a.Coins = coins;
            a.Score = score;
            a.Doubt = null;
        }
        foreach (var id in registered)
        {
            var r = await PostAsync(http, "login.php", $"unique_id={id}&game_name=tz");
            if (r is not { } j || !j.GetProperty("success").GetBoolean()) missing++;
        }
        return new Check(doubt, applied, lost, doubled, other, missing, details);

        void Classify(Account a, long coins, long score, long dc, long ds)
        {
            details.Add($"account {Array.IndexOf(accounts, a)}: ledger {a.Coins} coins {a.Score} score (+{dc}/+{ds} in doubt), store {coins}/{score}");
            if (coins < a.Coins || score < a.Score) lost++;
            else if (coins > a.Coins + Math.Max(0, dc) || score > a.Score + Math.Max(0, ds)) doubled++;
            else other++;
        }
    }

    private static async Task<JsonElement?> PostAsync(HttpClient http, string path, string form)
    {
        var r = await TryPostAsync(http, path, form);
        if (r is not { Ok: true, Json: { } j }) throw new InvalidOperationException($"{path}: {(r is null ? "no reply" : $"HTTP {r.Status} {r.Body}")}");
        return j;
    }

    private sealed record Reply(bool Ok, int Status, string Body, JsonElement? Json);

    private static async Task<Reply?> TryPostAsync(HttpClient http, string path, string form)
    {
        try
        {
            using var content = new StringContent(form, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
            using var response = await http.PostAsync(path, content);
            var body = await response.Content.ReadAsStringAsync();
            if (response.StatusCode != HttpStatusCode.OK) return new Reply(false, (int)response.StatusCode, body, null);
            return new Reply(true, 200, body, JsonDocument.Parse(body).RootElement.Clone());
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return null;
        }
    }
}

/// <summary>The built service as a process of its own on a fixed port (loopback unless
/// <paramref name="host"/> says otherwise), so that a restart answers where the load goes;
/// <paramref name="launcher"/> starts it (in a network namespace, say). Later arguments of
/// <paramref name="storeArgs"/> override the defaults before them.</summary>
internal sealed class Service(int port, string[] storeArgs, string[]? launcher = null, string host = "127.0.0.1") : IAsyncDisposable
{
    private Process? process;
    private readonly ConcurrentQueue<string> all = new();

    /// <summary>Everything every run of it wrote, standard output and error together.</summary>
    public IEnumerable<string> Lines => all;

    public bool HasExited => process is null || process.HasExited;

    public async Task StartAsync()
    {
        var info = new ProcessStartInfo(launcher is { Length: > 0 } ? launcher[0] : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (launcher is { Length: > 0 })
        {
            foreach (var a in launcher.Skip(1)) info.ArgumentList.Add(a);
            info.ArgumentList.Add("dotnet");
        }
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hakem.Service.dll"));
        foreach (var a in new[] { "--urls", $"http://{host}:{port}", "--Hakem:Tables:Enabled=false", "--Hakem:MinMatchSeconds=0",
            "--Hakem:RecordsOptional=true", "--Hakem:ClientDealtTables=true", "--Hakem:RewardedIntervalSeconds=0", "--Hakem:RewardedDailyCap=2000000000",
            "--Hakem:RateLimit:PermitLimit=100000000", "--Hakem:RateLimit:RegisterPermitLimit=100000000",
            "--Hakem:RateLimit:RegisterRefusalPermitLimit=100000000", "--Hakem:StartingCoins=100000", "--Logging:LogLevel:Default=Warning",
            "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information" })
            info.ArgumentList.Add(a);
        foreach (var a in storeArgs) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        var up = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new ConcurrentQueue<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data is { } l) { lines.Enqueue(l); all.Enqueue(l); if (l.Contains("Now listening on", StringComparison.Ordinal)) up.TrySetResult(); } };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } l) { lines.Enqueue(l); all.Enqueue(l); } };
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => up.TrySetException(new InvalidOperationException("the service ended: " + string.Join(" | ", lines.TakeLast(5))));
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        process = p;
        await up.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }

    public void Kill()
    {
        if (process is { HasExited: false } p)
        {
            p.Kill();
            p.WaitForExit(10_000);
        }
        process?.Dispose();
        process = null;
    }

    public ValueTask DisposeAsync()
    {
        Kill();
        return ValueTask.CompletedTask;
    }
}

/// <summary>A PostgreSQL server of the suite's own in a temporary directory, so that stopping it
/// disturbs nobody else; run as the postgres user when the suite runs as root.</summary>
internal sealed class Cluster : IDisposable
{
    private readonly string bin, data, dir;
    private readonly int port;
    private readonly bool asPostgres;
    private string listen = "127.0.0.1";
    public string Connection { get; }

    /// <summary>The connection string as seen from another address of this machine's.</summary>
    public string ConnectionVia(string address) => Connection.Replace("Host=127.0.0.1", "Host=" + address, StringComparison.Ordinal);

    /// <summary>Restarts the server listening on these addresses too, open to their /16 without a
    /// password as loopback is (the suite's own throwaway server).</summary>
    public void ListenAlso(params string[] addresses)
    {
        File.AppendAllLines(Path.Combine(data, "pg_hba.conf"), addresses.Select(a => $"host all all {string.Join('.', a.Split('.').Take(2))}.0.0/16 trust").Distinct());
        listen = string.Join(',', addresses.Prepend("127.0.0.1"));
        Stop();
        Start();
    }

    private Cluster(string bin, string dir, int port, bool asPostgres)
    {
        this.bin = bin; this.dir = dir; this.port = port; this.asPostgres = asPostgres;
        data = Path.Combine(dir, "data");
        // A short connect timeout: while the server is away the service must fail fast.
        Connection = $"Host=127.0.0.1;Port={port};Username=hakem;Database=hakem;Timeout=3;Maximum Pool Size=50";
    }

    public static async Task<Cluster?> StartAsync(string work, Action<string> say)
    {
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderBy(d => double.TryParse(Path.GetFileName(d), CultureInfo.InvariantCulture, out var v) ? v : 0).Select(d => Path.Combine(d, "bin")).LastOrDefault(d => File.Exists(Path.Combine(d, "initdb")))
            : null;
        if (bin is null)
        {
            say("# PostgreSQL skipped: no initdb under /usr/lib/postgresql (apt-get install postgresql)");
            return null;
        }
        var root = Environment.UserName == "root" && !OperatingSystem.IsWindows();
        var dir = Path.Combine(work, "pg");
        Directory.CreateDirectory(dir);
        if (root && !OperatingSystem.IsWindows())
        {
            // The server's user must reach its directory through the suite's own.
            File.SetUnixFileMode(work, File.GetUnixFileMode(work) | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
            Run("chown", "postgres", dir);
        }
        var c = new Cluster(bin, dir, FreePort(), root);
        c.Pg("initdb", "-D", c.data, "-U", "hakem", "--auth=trust", "-E", "UTF8");
        c.Start();
        await using (var db = new NpgsqlConnection($"Host=127.0.0.1;Port={c.port};Username=hakem;Database=postgres"))
        {
            await db.OpenAsync();
            await new NpgsqlCommand("CREATE DATABASE hakem", db).ExecuteNonQueryAsync();
        }
        say($"# PostgreSQL: a server of the suite's own ({bin}) on 127.0.0.1:{c.port}");
        return c;
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public void Start() => Pg("pg_ctl", "-D", data, "-l", Path.Combine(dir, "log"), "-w", "-o",
        $"-p {port} -k {dir} -c listen_addresses={listen} -c max_connections=200 -c fsync=on", "start");

    /// <summary>Stops at once, as a crash would: no checkpoint, clients cut off.</summary>
    public void Stop() => Pg("pg_ctl", "-D", data, "-m", "immediate", "-w", "stop");

    private void Pg(string tool, params string[] args)
    {
        if (asPostgres) Run("runuser", ["-u", "postgres", "--", Path.Combine(bin, tool), .. args]);
        else Run(Path.Combine(bin, tool), args);
    }

    private static void Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // pg_ctl leaves the server holding its standard output: read only what came before it returned.
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args)}: exit {p.ExitCode}: {p.StandardError.ReadToEnd()}");
    }

    public void Dispose()
    {
        try { Stop(); } catch (InvalidOperationException) { }
    }
}
