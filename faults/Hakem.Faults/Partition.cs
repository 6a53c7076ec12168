using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Npgsql;

/// <summary>
/// Two service instances in network namespaces of their own, one cluster through the suite's
/// PostgreSQL server, tables owned by each with headless clients on both sides; the link between
/// the instances (silo to silo) is cut with nftables while both still reach the database, for
/// long enough that the cluster declares one of them dead, and then restored. Every table must
/// finish once, all four of its people printing the same final line; its record must be one
/// match from a single writer; no coin may be counted twice.
/// </summary>
/// <summary>
/// Service instances in network namespaces of their own, one cluster through the suite's
/// PostgreSQL server, tables owned by each with headless clients on every side; one instance's
/// link to the others (silo to silo) is cut with nftables while every instance still reaches the
/// database and its players, and then restored. Every table must finish once, all four of its
/// people printing the same final line; its record must be one match from a single writer; no
/// coin may be counted twice. Run with two instances (each side's tables play on) and with three
/// (the two that still see each other declare the third dead, and its tables move).
/// </summary>
internal static class PartitionCase
{
    const int HttpPort = 8080, ProxyPort = 8081, SiloPort = 11111;
    static readonly string[] Names = ["A", "B", "C"];

    /// <param name="logs">Where the instances' output goes at the end (null: nowhere).</param>
    public static async Task<bool> RunAsync(Cluster db, double cutSeconds, double pace, string? logs, Action<string> say, Dictionary<string, Dictionary<string, double>> results)
    {
        if (Network.Unavailable() is { } why)
        {
            say("# partition skipped: " + why);
            results["postgresql_partition"] = new() { ["skipped"] = 1 };
            return true;
        }
        using var net = Network.Create(3);
        db.ListenAlso([.. Enumerable.Range(0, 3).Select(Network.Host)]);
        // Plain HTTP goes only between a machine's own loopback, on the client's side and on the
        // service's: each instance is reached from a loopback relay on the host, through a relay
        // beside it in its namespace (as a proxy on its own machine), on a path that is not the
        // link that is cut.
        var proxies = Enumerable.Range(0, 3).Select(i => Relay.StartIn(net.In(i),
            new IPEndPoint(IPAddress.Parse(Network.Inside(i)), ProxyPort), new IPEndPoint(IPAddress.Loopback, HttpPort))).ToList();
        var relays = Enumerable.Range(0, 3).Select(i => new Relay(new IPEndPoint(IPAddress.Parse(Network.Inside(i)), ProxyPort))).ToList();
        try
        {
            say($"# partition: instances in network namespaces {string.Join(", ", Enumerable.Range(0, 3).Select(i => $"{net.Name(i)} (silo {Network.Silo(i)})"))}, joined by a bridge of their own; PostgreSQL and the clients on the host side; tables at {pace}x pace");
            bool two = await PhaseAsync(2, results["postgresql_partition"] = new());
            bool three = await PhaseAsync(3, results["postgresql_partition_3"] = new());
            return two && three;
        }
        finally
        {
            foreach (var r in relays) await r.DisposeAsync();
            foreach (var p in proxies)
            {
                p.Kill();
                p.Dispose();
            }
        }

        async Task<bool> PhaseAsync(int n, Dictionary<string, double> figures)
        {
            var tag = $"partition ({n} instances)";
            var clusterId = "p" + Guid.NewGuid().ToString("N")[..8];
            var services = Enumerable.Range(0, n).Select(i => new Service(HttpPort,
            [
                "--pg", db.ConnectionVia(Network.Host(i)), "--Hakem:Tables:Enabled=true", "--Hakem:Tables:Clustering=Database",
                $"--Hakem:Tables:ClusterId={clusterId}", $"--Hakem:Tables:AdvertisedAddress={Network.Silo(i)}", $"--Hakem:Tables:SiloPort={SiloPort}",
                "--Hakem:Tables:TimeScale=" + pace.ToString(CultureInfo.InvariantCulture), "--Logging:LogLevel:Hakem.Service.Live=Information",
            ], net.In(i))).ToArray();
            var at = relays.Take(n).Select(r => new Uri($"http://127.0.0.1:{r.Port}/")).ToArray();
            var sockets0 = relays.Sum(r => r.Sockets);
            var players = new List<Player>();
            try
            {
                foreach (var s in services) await s.StartAsync();
                await UntilActiveAsync(db, clusterId, n, 60);
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };

                // Four private tables created round the instances, each with people on more than
                // one; eight people queued round them, seated by the cluster's queue at two paid tables.
                const int Private = 4, Queued = 8;
                var ids = new List<string>();
                var startCoins = new List<int>();
                for (int i = 0; i < Private * 4 + Queued; i++)
                {
                    var reg = await PostAsync(http, at[i % n], "register.php", $"selected_name=p{i}x{Guid.NewGuid().ToString("N")[..8]}&selected_avatar=1");
                    var id = reg.GetProperty("unique_id").GetString()!;
                    ids.Add(id);
                    startCoins.Add((await PostAsync(http, at[i % n], "login.php", $"unique_id={id}&game_name=tz")).GetProperty("coins").GetInt32());
                }
                Player Start(int side, string id, params string[] how) => Player.Start(at[side], at[(side + 1) % n], id, how);
                var tables = new List<(string Code, bool Paid, List<Player> Seats)>();
                for (int t = 0; t < Private; t++)
                {
                    int side = t % n, first = t * 4;
                    var creator = Start(side, ids[first], "--create", "--start-at", "4");
                    players.Add(creator);
                    var code = await creator.TableAsync(TimeSpan.FromSeconds(60));
                    var seats = new List<Player> { creator };
                    for (int j = 1; j < 4; j++)
                    {
                        var p = Start((side + j) % n, ids[first + j], "--join", code);
                        players.Add(p);
                        seats.Add(p);
                    }
                    tables.Add((code, false, seats));
                }
                var queued = Enumerable.Range(0, Queued).Select(i => Start(i % n, ids[Private * 4 + i], "--queue", "amateur")).ToList();
                players.AddRange(queued);
                var queuedCodes = await Task.WhenAll(queued.Select(p => p.TableAsync(TimeSpan.FromSeconds(90))));
                foreach (var g in queued.Zip(queuedCodes).GroupBy(x => x.Second))
                    tables.Add((g.Key, true, [.. g.Select(x => x.First)]));

                // Every table under way, its owner known from the instance that says it started it.
                var owners = new Dictionary<string, int>();
                var wait = Stopwatch.StartNew();
                while (wait.Elapsed.TotalSeconds < 90)
                {
                    foreach (var (code, _, _) in tables)
                        for (int s = 0; s < n; s++)
                            if (services[s].Lines.Any(l => l.Contains($"Table {ForLog(code)} started", StringComparison.Ordinal))) owners[code] = s;
                    var counts = await MoveCountsAsync(db, tables.Select(t => t.Code));
                    if (owners.Count == tables.Count && tables.All(t => counts.GetValueOrDefault(t.Code) >= 4)) break;
                    await Task.Delay(250);
                }
                if (owners.Count != tables.Count) throw new InvalidOperationException($"only {owners.Count} of {tables.Count} tables started");
                say($"{tag}: {tables.Count} tables under way ({tables.Count(t => t.Paid)} paid from the queue), owned {string.Join(", ", Enumerable.Range(0, n).Select(s => $"{owners.Values.Count(o => o == s)} by {Names[s]}"))}; {players.Count} headless clients spread over the instances");

                // The cut: A's link to the other instances goes; every instance still reaches the
                // database and its players.
                var before = await MoveCountsAsync(db, tables.Select(t => t.Code));
                net.Cut(0);
                var cut = Stopwatch.StartNew();
                var stopped = new double?[n];
                while (cut.Elapsed.TotalSeconds < cutSeconds)
                {
                    await Task.Delay(200);
                    for (int s = 0; s < n; s++)
                        if (stopped[s] is null && services[s].HasExited) stopped[s] = cut.Elapsed.TotalSeconds;
                }
                var during = await MoveCountsAsync(db, tables.Select(t => t.Code));
                var declared = await DeadAsync(db, clusterId);
                net.Restore(0);
                var stops = Enumerable.Range(0, n).Where(s => stopped[s] is not null).Select(s => FormattableString.Invariant($"{Names[s]} stopped itself {stopped[s]:F1} s into the cut")).ToList();
                say(FormattableString.Invariant($"{tag}: A cut off for {cutSeconds:F0} s: the cluster declared {(declared.Count == 0 ? "no instance" : string.Join(", ", declared))} dead; {(stops.Count == 0 ? "no instance stopped" : string.Join(", ", stops))}; moves written during the cut {during.Sum(x => x.Value) - before.Sum(x => x.Value)}, at {tables.Count(t => during.GetValueOrDefault(t.Code) > before.GetValueOrDefault(t.Code))} of {tables.Count} tables"));

                // A stopped instance is started again, as its service manager would, and joins the
                // cluster anew once the link is back; one declared dead that has not learnt it yet
                // learns it now and stops, and is started again in turn.
                var restore = Stopwatch.StartNew();
                var late = new List<string>();
                while (true)
                {
                    for (int s = 0; s < n; s++)
                        if (services[s].HasExited)
                        {
                            if (stopped[s] is null) late.Add(FormattableString.Invariant($"{Names[s]} stopped itself {restore.Elapsed.TotalSeconds:F1} s after it"));
                            stopped[s] ??= cutSeconds + restore.Elapsed.TotalSeconds;
                            await services[s].StartAsync();
                        }
                    var active = await QueryAsync(db, $"SELECT COUNT(*) FROM orleansmembershiptable WHERE deploymentid = '{clusterId}' AND status = 3");
                    if (active[0][0] == n.ToString(CultureInfo.InvariantCulture) && services.All(s => !s.HasExited)) break;
                    if (restore.Elapsed.TotalSeconds > 120) throw new InvalidOperationException($"the cluster did not reach {n} active instances in 120 s after the link came back (now {active[0][0]})");
                    await Task.Delay(250);
                }
                var rejoined = restore.Elapsed.TotalSeconds;

                var ends = await Task.WhenAll(players.Select(p => p.EndAsync(TimeSpan.FromSeconds(600))));
                var problems = new List<string>();
                for (int i = 0; i < players.Count; i++)
                    if (ends[i].Code != 0) problems.Add($"client {players[i].Account[..6]}: exit {ends[i].Code}: {ends[i].Error}");

                // Each table: four equal final lines; a record that is one legal match to that final,
                // with nothing after its end and its message numbers rising (one writer); one result.
                int finished = 0, moved = 0, notOne = 0;
                var rated = (await QueryAsync(db, "SELECT match_id FROM rated_matches")).Select(r => r[0]).ToList();
                foreach (var (code, paid, seats) in tables)
                {
                    var finals = seats.Select(p => p.Final).Distinct().ToList();
                    if (finals.Count != 1 || finals[0] is null) { problems.Add($"table {ForLog(code)}: final lines {string.Join(" / ", seats.Select(p => p.Final ?? "none"))}"); continue; }
                    var check = await ReplayAsync(db, code);
                    if (check.Problem is { } p) { problems.Add($"table {ForLog(code)}: {p}"); notOne++; continue; }
                    // A queued table's clients print seat 0's side first, a private one's the creator's (seat 0).
                    if (check.Final != finals[0]) { problems.Add($"table {ForLog(code)}: the record ends {check.Final}, its people said {finals[0]}"); notOne++; continue; }
                    int recorded = rated.Count(m => m is not null && m.StartsWith(code + ":", StringComparison.Ordinal));
                    if (recorded > 1 || (paid && recorded != 1)) problems.Add($"table {ForLog(code)}: {recorded} results recorded");
                    if (Enumerable.Range(0, n).Any(s => s != owners[code] && services[s].Lines.Any(l => l.Contains($"Table {ForLog(code)} taken up", StringComparison.Ordinal)))) moved++;
                    finished++;
                }
                // Coins: a paid table's four paid the fee once and its winners got the prize once; the
                // others' coins did not move.
                for (var w = Stopwatch.StartNew(); (await QueryAsync(db, "SELECT COUNT(*) FROM queue_holds"))[0][0] != "0"; await Task.Delay(200))
                    if (w.Elapsed.TotalSeconds > 30) { problems.Add("queue holds still open 30 s after the matches ended"); break; }
                int coinMismatches = 0;
                long expectedTotal = 0, total = 0;
                for (int i = 0; i < ids.Count; i++)
                {
                    var table = tables.First(t => t.Seats.Any(p => p.Account == ids[i]));
                    int expected = startCoins[i];
                    var final = table.Seats.Select(p => p.Final).FirstOrDefault(f => f is not null);
                    if (table.Paid && final is null) continue;   // a table without a final is a problem already
                    if (table.Paid)
                    {
                        int seat = await SeatAsync(db, table.Code, ids[i]);
                        var pts = final!.Split('-').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                        // A person whose seat the computer played at the end forfeits the prize: one whose
                        // client did not see the end (a fault counted above) is held to that rule.
                        bool there = table.Seats.First(p => p.Account == ids[i]).Final is not null;
                        expected += -200 + (pts[seat % 2] > pts[1 - seat % 2] && there ? 300 : 0);
                    }
                    int coins = (await PostAsync(http, at[i % n], "login.php", $"unique_id={ids[i]}&game_name=tz")).GetProperty("coins").GetInt32();
                    expectedTotal += expected;
                    total += coins;
                    if (coins != expected) { coinMismatches++; problems.Add($"account {i}: {coins} coins, expected {expected}"); }
                }

                var alive = services.Count(s => !s.HasExited);
                // Activations of a table that went on running after another had taken its record up,
                // and were refused their next write (and so let the table go).
                int superseded = services.Sum(s => s.Lines.Count(l => l.Contains("taken up by another activation", StringComparison.Ordinal)));
                // Each client opened one table connection at the start; any beyond are reconnections.
                int reconnects = relays.Sum(r => r.Sockets) - sockets0 - players.Count;
                say(FormattableString.Invariant($"{tag}: link restored; {(late.Count > 0 ? string.Join(", ", late) + "; " : "")}every instance running and in the cluster {rejoined:F1} s later; {finished} of {tables.Count} tables finished once with their four clients' final lines equal ({moved} of them moved to another instance), {reconnects} table connections made again by the clients themselves; {superseded} activations that ran on after their table was taken up elsewhere were refused their next write"));
                say($"{tag}: records: {notOne} tables whose moves are not one match from one writer; coins: {coinMismatches} accounts off their fee and prize ({total:N0} coins against {expectedTotal:N0} expected); no table ran twice, nothing counted twice: {(problems.Count == 0 && alive == n ? "yes" : "NO")}");
                foreach (var p in problems.Take(20)) say("  " + p);
                figures["cut_s"] = cutSeconds;
                figures["tables"] = tables.Count;
                figures["finished_once"] = finished;
                figures["moved"] = moved;
                figures["declared_dead"] = declared.Count;
                // From the cut's start; past the cut's length when it stopped only after the link came back.
                figures["instance_stopped_s"] = stopped.Min() is { } f ? Math.Round(f, 1) : -1;
                figures["activations_refused"] = superseded;
                figures["moves_during_cut"] = during.Sum(x => x.Value) - before.Sum(x => x.Value);
                figures["rejoined_s"] = Math.Round(rejoined, 1);
                figures["reconnections"] = reconnects;
                figures["not_one_match"] = notOne;
                figures["coins_off"] = coinMismatches;
                figures["problems"] = problems.Count;
                return problems.Count == 0 && alive == n;
            }
            finally
            {
                foreach (var p in players) p.Dispose();
                foreach (var s in services) await s.DisposeAsync();
                if (logs is not null)
                {
                    Directory.CreateDirectory(logs);
                    for (int s = 0; s < n; s++) await File.WriteAllLinesAsync(Path.Combine(logs, $"partition{n}-{Names[s]}.log"), services[s].Lines);
                }
            }
        }
    }

    /// <summary>The table's code as the service's log names it (never the code itself).</summary>
    static string ForLog(string code) => "#" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(code)).AsSpan(0, 4));

    static async Task UntilActiveAsync(Cluster db, string clusterId, int count, double seconds)
    {
        for (var w = Stopwatch.StartNew(); ; await Task.Delay(250))
        {
            // Orleans' membership status 3: active.
            var rows = await QueryAsync(db, $"SELECT COUNT(*) FROM orleansmembershiptable WHERE deploymentid = '{clusterId}' AND status = 3");
            if (rows[0][0] == count.ToString(CultureInfo.InvariantCulture)) return;
            if (w.Elapsed.TotalSeconds > seconds) throw new InvalidOperationException($"the cluster did not reach {count} active instances in {seconds} s (now {rows[0][0]})");
        }
    }

    /// <summary>The instances the membership table has as dead (status 6), by their silo address.</summary>
    static async Task<List<string>> DeadAsync(Cluster db, string clusterId) =>
        [.. (await QueryAsync(db, $"SELECT address FROM orleansmembershiptable WHERE deploymentid = '{clusterId}' AND status = 6")).Select(r => Enumerable.Range(0, 3).FirstOrDefault(i => Network.Silo(i) == r[0], -1) is var i and >= 0 ? Names[i] : r[0] ?? "?")];

    static async Task<Dictionary<string, int>> MoveCountsAsync(Cluster db, IEnumerable<string> codes)
    {
        var list = string.Join(",", codes.Select(c => $"'{c}'"));
        return (await QueryAsync(db, $"SELECT code, COUNT(*) FROM hakem_table_moves WHERE code IN ({list}) GROUP BY code"))
            .ToDictionary(r => r[0]!, r => int.Parse(r[1]!, CultureInfo.InvariantCulture));
    }

    /// <summary>Deals the table's match again from its seed and plays its recorded moves: each must
    /// be legal, the match must end at the last of them, and their message numbers must rise, as
    /// one writer (or one taking up another's record) numbers them.</summary>
    static async Task<(string? Final, string? Problem)> ReplayAsync(Cluster db, string code)
    {
        var head = await QueryAsync(db, $"SELECT head, ended FROM hakem_table_records WHERE code = '{code}'");
        if (head.Count != 1) return (null, "no record");
        if (head[0][1] != "1") return (null, "its record is not marked ended");
        var seed = JsonDocument.Parse(head[0][0]!).RootElement.GetProperty("Seed").GetString()!;
        var rules = new Hakem.Rules.RulesMatch(new Hakem.Cards.DealStream(Convert.FromHexString(seed)));
        long lastSeq = long.MinValue;
        int n = 0;
        foreach (var r in await QueryAsync(db, $"SELECT kind, seat, value, seq, n FROM hakem_table_moves WHERE code = '{code}' ORDER BY n"))
        {
            if (int.Parse(r[4]!, CultureInfo.InvariantCulture) != n) return (null, $"move {n} missing");
            long seq = long.Parse(r[3]!, CultureInfo.InvariantCulture);
            if (seq <= lastSeq) return (null, $"move {n}'s message number {seq} is not above the one before ({lastSeq}): two writers");
            lastSeq = seq;
            if (rules.Phase == Hakem.Rules.MatchPhase.Over) return (null, $"move {n} after the match's end");
            if (rules.Phase == Hakem.Rules.MatchPhase.DealOver) rules.NextDeal();
            int seat = int.Parse(r[1]!, CultureInfo.InvariantCulture);
            var check = r[0] is "c" or "a" && Hakem.Rules.CardSet.TryParse(r[2]!, out int card) ? rules.Play(seat, card) : rules.ChooseTrump(seat, int.Parse(r[2]!, CultureInfo.InvariantCulture));
            if (check != Hakem.Rules.MoveCheck.Ok) return (null, $"move {n} ({r[0]} {r[2]} by seat {seat}) is {check}");
            n++;
        }
        if (rules.Phase != Hakem.Rules.MatchPhase.Over) return (null, $"its record stops at move {n} before the end");
        return ($"{rules.Score.us}-{rules.Score.them}", null);
    }

    static async Task<int> SeatAsync(Cluster db, string code, string id)
    {
        var head = (await QueryAsync(db, $"SELECT head FROM hakem_table_records WHERE code = '{code}'"))[0][0]!;
        var account = Convert.ToHexStringLower(SHA256.HashData(Convert.FromHexString(id)));
        return JsonDocument.Parse(head).RootElement.GetProperty("Seats").EnumerateArray().ToList()
            .FindIndex(s => s.ValueKind == JsonValueKind.Object && s.GetProperty("Account").GetString() == account);
    }

    static async Task<List<string?[]>> QueryAsync(Cluster db, string sql)
    {
        await using var c = new NpgsqlConnection(db.Connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<string?[]>();
        while (await r.ReadAsync())
            rows.Add([.. Enumerable.Range(0, r.FieldCount).Select(i => r.IsDBNull(i) ? null : Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture))]);
        return rows;
    }

    static async Task<JsonElement> PostAsync(HttpClient http, Uri service, string path, string form)
    {
        using var content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
        using var reply = await http.PostAsync(new Uri(service, path), content);
        var body = await reply.Content.ReadAsStringAsync();
        if (reply.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{path}: HTTP {(int)reply.StatusCode} {body}");
        return JsonDocument.Parse(body).RootElement.Clone();
    }
}

/// <summary>
/// A network namespace for each instance, joined to the host by a veth pair (the host side reaches
/// its service there, and it the host's PostgreSQL server), and to the other instances through a
/// bridge in a namespace of its own by a second pair, the only path between instances: cutting
/// one instance's pair to the bridge with nftables parts it from the others and nothing else.
/// </summary>
internal sealed class Network : IDisposable
{
    const string CutTable = "hakem_cut", SiloDev = "silo", Bridge = "br0";
    readonly string tag = (Environment.ProcessId % 100000).ToString(CultureInfo.InvariantCulture);
    readonly int count;

    /// <summary>The host's address toward instance <paramref name="i"/>, the instance's own there, and its silo address.</summary>
    public static string Host(int i) => $"10.77.{i + 1}.1";
    public static string Inside(int i) => $"10.77.{i + 1}.2";
    public static string Silo(int i) => $"10.77.100.{i + 1}";

    public string Name(int i) => $"hkf{tag}n{i}";
    string Switch => $"hkf{tag}sw";

    private Network(int count) => this.count = count;

    /// <summary>Why the case cannot run here (not root, no ip, no nftables even after installing
    /// it), or null.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return "network namespaces are Linux's";
        if (Environment.UserName != "root") return "network namespaces and nftables need root";
        if (Which("ip") is null) return "no ip command (apt-get install iproute2)";
        if (Which("nft") is null)
        {
            // Debian's own package; the suite runs as root, so it may install it.
            Shell.TryRun(out _, "apt-get", "install", "-y", "nftables");
            if (Which("nft") is null) return "no nft command, and apt-get install -y nftables failed";
        }
        if (!Shell.TryRun(out var error, "ip", "netns", "add", "hkfprobe")) return "cannot create a network namespace: " + error;
        Shell.TryRun(out _, "ip", "netns", "del", "hkfprobe");
        return null;
    }

    static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/sbin:/usr/bin:/sbin:/bin").Split(':').Append("/usr/sbin").Append("/sbin")
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    public static Network Create(int count)
    {
        var n = new Network(count);
        try
        {
            n.Up();
            return n;
        }
        catch
        {
            n.Dispose();
            throw;
        }
    }

    void Up()
    {
        Shell.Run("ip", "netns", "add", Switch);
        Shell.Run("ip", "-n", Switch, "link", "add", Bridge, "type", "bridge");
        Shell.Run("ip", "-n", Switch, "link", "set", Bridge, "up");
        for (int i = 0; i < count; i++)
        {
            string ns = Name(i), host = $"hkf{tag}h{i}";
            Shell.Run("ip", "netns", "add", ns);
            Shell.Run("ip", "-n", ns, "link", "set", "lo", "up");
            Shell.Run("ip", "link", "add", host, "type", "veth", "peer", "name", "eth0", "netns", ns);
            Shell.Run("ip", "addr", "add", Host(i) + "/24", "dev", host);
            Shell.Run("ip", "link", "set", host, "up");
            Shell.Run("ip", "-n", ns, "addr", "add", Inside(i) + "/24", "dev", "eth0");
            Shell.Run("ip", "-n", ns, "link", "set", "eth0", "up");
            Shell.Run("ip", "-n", ns, "link", "add", SiloDev, "type", "veth", "peer", "name", $"p{i}", "netns", Switch);
            Shell.Run("ip", "-n", ns, "addr", "add", Silo(i) + "/24", "dev", SiloDev);
            Shell.Run("ip", "-n", ns, "link", "set", SiloDev, "up");
            Shell.Run("ip", "-n", Switch, "link", "set", $"p{i}", "master", Bridge);
            Shell.Run("ip", "-n", Switch, "link", "set", $"p{i}", "up");
        }
    }

    public string[] In(int i) => ["ip", "netns", "exec", Name(i)];

    /// <summary>Drops everything between instance <paramref name="i"/> and the others, both ways.</summary>
    public void Cut(int i)
    {
        string[] nft = ["ip", "netns", "exec", Name(i), "nft"];
        Shell.Run(nft[0], [.. nft[1..], "add", "table", "inet", CutTable]);
        Shell.Run(nft[0], [.. nft[1..], "add", "chain", "inet", CutTable, "in", "{ type filter hook input priority 0; policy accept; }"]);
        Shell.Run(nft[0], [.. nft[1..], "add", "chain", "inet", CutTable, "out", "{ type filter hook output priority 0; policy accept; }"]);
        Shell.Run(nft[0], [.. nft[1..], "add", "rule", "inet", CutTable, "in", "iifname", SiloDev, "drop"]);
        Shell.Run(nft[0], [.. nft[1..], "add", "rule", "inet", CutTable, "out", "oifname", SiloDev, "drop"]);
    }

    public void Restore(int i) => Shell.Run("ip", "netns", "exec", Name(i), "nft", "delete", "table", "inet", CutTable);

    /// <summary>Deleting a namespace deletes the veth ends in it, and so their peers.</summary>
    public void Dispose()
    {
        for (int i = 0; i < count; i++) Shell.TryRun(out _, "ip", "netns", "del", Name(i));
        Shell.TryRun(out _, "ip", "netns", "del", Switch);
    }
}

internal static class Shell
{
    public static void Run(string file, params string[] args)
    {
        if (!TryRun(out var error, file, args)) throw new InvalidOperationException($"{file} {string.Join(' ', args)}: {error}");
    }

    public static bool TryRun(out string error, string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            // ip and nft say little: one pipe read after the other cannot fill either.
            p.StandardOutput.ReadToEnd();
            error = p.StandardError.ReadToEnd().Trim();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            error = e.Message;
            return false;
        }
    }
}

/// <summary>Forwards loopback connections to an address, byte for byte, both ways.</summary>
internal sealed class Relay : IAsyncDisposable
{
    readonly TcpListener listener;
    readonly IPEndPoint target;
    readonly CancellationTokenSource stop = new();
    readonly Task accepting;

    int sockets;

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Table connections (WebSocket upgrades) made through this relay so far.</summary>
    public int Sockets => Volatile.Read(ref sockets);

    /// <param name="from">Where it listens; by default a free loopback port.</param>
    public Relay(IPEndPoint target, IPEndPoint? from = null)
    {
        this.target = target;
        listener = new TcpListener(from ?? new IPEndPoint(IPAddress.Loopback, 0));
        listener.Start();
        accepting = AcceptAsync();
    }

    async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket inbound;
            try { inbound = await listener.AcceptSocketAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = PipeAsync(inbound);
        }
    }

    async Task PipeAsync(Socket inbound)
    {
        using var a = inbound;
        using var b = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            await b.ConnectAsync(target, stop.Token);
            await using var sa = new NetworkStream(a, false);
            await using var sb = new NetworkStream(b, false);
            // A table connection opens with its own upgrade request: counted, to tell how many
            // times the clients connected again.
            var first = new byte[4096];
            int got = await sa.ReadAsync(first, stop.Token);
            if (got == 0) return;
            if (Encoding.ASCII.GetString(first, 0, got).StartsWith("GET /table", StringComparison.Ordinal)) Interlocked.Increment(ref sockets);
            await sb.WriteAsync(first.AsMemory(0, got), stop.Token);
            // Either side ending ends the pair, as a direct connection would.
            await Task.WhenAny(CopyAsync(sa, b), CopyAsync(sb, a));
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException) { }
    }

    async Task CopyAsync(NetworkStream from, Socket to)
    {
        try
        {
            await using var dest = new NetworkStream(to, false);
            await from.CopyToAsync(dest, stop.Token);
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException) { }
    }

    /// <summary>The suite's own process as a relay until it is killed: how it runs inside a namespace.</summary>
    public static async Task RunAsync(IPEndPoint from, IPEndPoint to)
    {
        await using var relay = new Relay(to, from);
        Console.WriteLine("relaying");
        await Task.Delay(Timeout.Infinite);
    }

    /// <summary>Starts the suite's process as a relay in a namespace (the service takes plain table
    /// connections only from its own loopback, as from a proxy on its own machine).</summary>
    public static Process StartIn(string[] launcher, IPEndPoint from, IPEndPoint to)
    {
        var info = new ProcessStartInfo(launcher[0]) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in launcher.Skip(1)) info.ArgumentList.Add(a);
        foreach (var a in new[] { "dotnet", Path.Combine(AppContext.BaseDirectory, "Hakem.Faults.dll"), "--relay", from.ToString(), to.ToString() }) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        if (p.StandardOutput.ReadLine() != "relaying") throw new InvalidOperationException("the relay in the namespace did not start");
        return p;
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        await accepting;
        stop.Dispose();
    }
}

/// <summary>One headless client (tools/Hakem.Client) as a process of its own, random play, told
/// the other instance to take its seat back at when its own is lost.</summary>
internal sealed class Player : IDisposable
{
    readonly Process process;
    readonly TaskCompletionSource<string> table = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly ConcurrentQueue<string> errors = new();
    readonly Task<int> ended;
    public string Account { get; }
    public string? Final { get; private set; }

    Player(Process p, string account)
    {
        process = p;
        Account = account;
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } l) errors.Enqueue(l); };
        p.BeginErrorReadLine();
        ended = ReadAsync();
    }

    public static Player Start(Uri service, Uri also, string id, params string[] how)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hakem.Client.dll"));
        foreach (var a in new[] { "--service", service.ToString(), "--also", also.ToString(), "--id", id, "--random" }.Concat(how)) info.ArgumentList.Add(a);
        return new Player(Process.Start(info)!, id);
    }

    async Task<int> ReadAsync()
    {
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("table ", StringComparison.Ordinal)) table.TrySetResult(line[6..].Trim());
            else if (line.StartsWith("final ", StringComparison.Ordinal)) Final = line[6..].Trim();
        }
        await process.WaitForExitAsync();
        table.TrySetException(new InvalidOperationException("the client ended before it sat: " + string.Join(" | ", errors)));
        return process.ExitCode;
    }

    public Task<string> TableAsync(TimeSpan limit) => table.Task.WaitAsync(limit);

    public async Task<(int Code, string Error)> EndAsync(TimeSpan limit)
    {
        try { return (await ended.WaitAsync(limit), string.Join(" | ", errors.TakeLast(3))); }
        catch (TimeoutException) { return (-1, "still playing after " + limit.TotalSeconds + " s: " + string.Join(" | ", errors.TakeLast(3))); }
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.Dispose();
    }
}
