/*
 * Takes each requested table count through two server processes in turn, the table service and
 * then a plain WebSocket relay, and prints one Markdown row comparing them. RunAsync walks the
 * levels, LevelAsync starts and stops both servers, and MeasureAsync starts the load processes and
 * samples the server through /proc, which ties the measurement to Linux. Parent and clients talk
 * over standard streams: a client prints "seated", takes "start", "stop" and "quit" lines, and
 * answers "stop" with one line of JSON. The relay phase has to come second, because its group
 * count, rate and message size are computed from what the tables delivered.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Hakem.Client;
using Hakem.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

/// <summary>
/// Tables at their own pace (time scale 1) against a bare relay, in one run. The service runs as
/// its own process; the seats run in several client processes (this program started again with
/// --client-host), so no one client process paces the tables. A real-pace match lasts minutes,
/// so a steady window is measured once every table is seated and has played a while: the
/// service's CPU (utime + stime from /proc/PID/stat over the window), its resident memory, the
/// messages the seats received and the time from a card sent to all four seats having it. Then
/// a bare relay (this program with --relay-server: an ASP.NET Core WebSocket server that groups
/// sockets by four and forwards each message to the other three) gets as many groups, driven at
/// the rate and size of the messages the tables sent, and is measured the same way.
/// </summary>
internal static class RealPace
{
    /// <summary>What a client process reports at the end of the window.</summary>
    internal sealed record HostResult(long Messages, long SampledBytes, long Sampled, double[] Latencies, int Tables, int Failed, int Finished);

    /// <summary>One level's figures, as printed and as --json writes them.</summary>
    internal sealed record Level(int Tables, int Seated, int Finished, double WindowS, double MessagesPerS, double MessageBytes,
        double TablesCores, double TablesP50Ms, double TablesP99Ms, double TablesMaxMs, double TablesRssIdleMb, double TablesRssMb, double TableKb,
        double RelayCores, double RelayP50Ms, double RelayP99Ms, double RelayRssIdleMb, double RelayRssMb, double RelayKb,
        double CpuRatio, double MemoryRatio, double Load);

    /// <summary>
    /// Shared by the client that writes the result line and the parent that reads it, so both use
    /// the same property names. These options refuse to write NaN, so no NaN may reach the
    /// latencies.
    /// </summary>
    static readonly JsonSerializerOptions Wire = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// Levels run one after another, and each row is printed as its level ends, so a level that
    /// throws leaves the earlier rows on the console. Warm-up, window and limit are in seconds; the
    /// limit is how long each client process may take to report its seats.
    /// </summary>
    public static async Task<List<Level>> RunAsync(List<int> levels, int procs, double warmup, double window, double limit, List<string> serviceArgs)
    {
        Console.WriteLine($"# {Environment.ProcessorCount} cores, real pace (time scale 1), {procs} client processes, window {window:F0} s after {warmup:F0} s, .NET {Environment.Version}");
        Console.WriteLine();
        Console.WriteLine("| tables | seated | finished in window | messages/s | bytes a message | service cores | card to all seats p50 ms | p99 ms | max ms | service RSS MB idle | in window | KB per table | relay cores | relay p50 ms | relay p99 ms | relay RSS MB idle | in window | relay KB per group | CPU ratio | memory ratio | load |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        var all = new List<Level>();
        foreach (var n in levels)
        {
            var level = await LevelAsync(n, procs, warmup, window, limit, serviceArgs);
            all.Add(level);
            var l = level;
            // The cells follow the order of the two header lines above, so a column added here
            // needs its place in both.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {l.Tables} | {l.Seated} | {l.Finished} | {l.MessagesPerS:F0} | {l.MessageBytes:F0} | {l.TablesCores:F3} | {l.TablesP50Ms:F2} | {l.TablesP99Ms:F2} | {l.TablesMaxMs:F1} | {l.TablesRssIdleMb:F0} | {l.TablesRssMb:F0} | {l.TableKb:F0} | {l.RelayCores:F3} | {l.RelayP50Ms:F2} | {l.RelayP99Ms:F2} | {l.RelayRssIdleMb:F0} | {l.RelayRssMb:F0} | {l.RelayKb:F0} | {l.CpuRatio:F2} | {l.MemoryRatio:F2} | {l.Load:F1} |"));
        }
        return all;
    }

    /// <summary>
    /// Runs one level. The service is stopped before the relay starts, so the two servers do not
    /// compete for the processor, and the temporary directory with the database and the ids goes
    /// away even when a step throws.
    /// </summary>
    static async Task<Level> LevelAsync(int n, int procs, double warmup, double window, double limit, List<string> serviceArgs)
    {
        var dir = Directory.CreateTempSubdirectory("hakem-tables-real-");
        try
        {
            // One port holds as many loopback connections as there are ephemeral ports (some
            // 28,000): 40,000 seats need more than one port.
            var ports = Enumerable.Range(0, Math.Max(1, (n * 4 + 19_999) / 20_000)).Select(_ => FreePort()).ToArray();
            var urls = string.Join(';', ports.Select(p => $"http://127.0.0.1:{p}"));
            var info = Dotnet(Path.Combine(AppContext.BaseDirectory, "Hakem.Service.dll"));
            // The limits are set far above what one run uses, so that registering and seating
            // thousands of players from a single machine is not throttled. HostAsync does not call
            // StartAsync on its tables; it leaves the start to AutoStart=4.
            foreach (var a in new[] { "--urls", urls, "--db", Path.Combine(dir.FullName, "b.db"),
                "--Hakem:SqliteSynchronous=NORMAL", "--Hakem:RateLimit:PermitLimit=100000000", "--Hakem:RateLimit:RegisterPermitLimit=100000000",
                "--Hakem:Tables:TimeScale=1", "--Hakem:Tables:AutoStart=4",
                "--Hakem:Tables:JoinLimit=100000000", "--Hakem:Tables:MissedJoinLimit=100000000" })
                info.ArgumentList.Add(a);
            // Past the connections the service allows by itself (a quarter of the open-files
            // limit is kept apart), the limit itself is the bound.
            foreach (var a in serviceArgs) info.ArgumentList.Add("--" + a);
            // Up to 3,000 tables (12,000 seats) nothing is passed. 3,001 tables would need 12,504
            // and get the floor of 19,000; 5,000 tables get 20,500.
            if (n * 4 > 12_000) info.ArgumentList.Add($"--Hakem:Connections:MaxTotal={Math.Max(n * 4 + 500, 19_000)}");
            using var service = Start(info, out var serviceLines);
            Window tables, relay;
            int seated, finished;
            double bytes, perTable;
            try
            {
                // One listening line is expected for each address, so seating starts after the
                // last port is open.
                await WaitListeningAsync(serviceLines, ports.Length, service);
                var first = new Uri($"http://127.0.0.1:{ports[0]}/");
                var ids = new string[n * 4];
                // Each account is written to the slot of its own index, so the order holds
                // although registrations finish in any order: table t owns entries 4t to 4t + 3.
                // Registration goes through the first port alone, as the same process answers on
                // the others.
                await Parallel.ForAsync(0, ids.Length, new ParallelOptions { MaxDegreeOfParallelism = 32 },
                    async (i, _) => ids[i] = await Accounts.RegisterAsync(first, "b" + i.ToString(CultureInfo.InvariantCulture)));
                var idsFile = Path.Combine(dir.FullName, "ids");
                await File.WriteAllLinesAsync(idsFile, ids);
                // Lets the registration work settle, since MeasureAsync reads the idle memory as
                // its first step.
                await Task.Delay(2000);
                tables = await MeasureAsync(service.Id, n, procs, warmup, window, limit, (from, count) =>
                    ["--client-host", "tables", "--urls", urls, "--ids", idsFile, "--from", Text(from), "--count", Text(count)]);
                // Tables that failed to seat are taken out here, and the relay phase below is
                // sized by this number rather than by the level asked for.
                seated = tables.Results.Sum(r => r.Tables - r.Failed);
                finished = tables.Results.Sum(r => r.Finished);
                long sampled = tables.Results.Sum(r => r.Sampled);
                bytes = sampled == 0 ? 0 : tables.Results.Sum(r => r.SampledBytes) / (double)sampled;
                // Messages received per second by one table, its four seats added together.
                // 240,000 messages in 60 s at 1,000 seated tables make 4 a second. The floor of 1
                // avoids dividing by zero when no table was seated.
                perTable = tables.Results.Sum(r => r.Messages) / window / Math.Max(1, seated);
            }
            finally
            {
                if (!service.HasExited) service.Kill();
                // A timeout here is suppressed, so that it cannot replace an exception already on
                // its way out of the block above.
                await service.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }

            var relayPorts = ports.Select(_ => FreePort()).ToArray();
            var relayUrls = string.Join(';', relayPorts.Select(p => $"http://127.0.0.1:{p}"));
            var relayInfo = Dotnet(Path.Combine(AppContext.BaseDirectory, "Hakem.Tables.Bench.dll"));
            relayInfo.ArgumentList.Add("--relay-server");
            relayInfo.ArgumentList.Add(relayUrls);
            // The service's own collector: workstation, concurrent (see its project file).
            relayInfo.Environment["DOTNET_gcServer"] = "0";
            relayInfo.Environment["DOTNET_gcConcurrent"] = "1";
            // And its thread pool: idle workers sleep at once rather than spin for the next item.
            relayInfo.Environment["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = "0";
            using var server = Start(relayInfo, out var relayLines);
            try
            {
                await WaitForAsync(relayLines, "relay listening", server);
                await Task.Delay(2000);
                // The relay gets one group per table that was really seated. With none seated no
                // client starts, the results stay empty and the quantiles come out as NaN.
                relay = await MeasureAsync(server.Id, seated, procs, warmup, window, limit, (from, count) =>
                    ["--client-host", "relay", "--urls", relayUrls, "--from", Text(from), "--count", Text(count),
                     "--rate", perTable.ToString("R", CultureInfo.InvariantCulture), "--size", Text((int)Math.Round(bytes))]);
            }
            finally
            {
                if (!server.HasExited) server.Kill();
                await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
            // The first number in /proc/loadavg is the one-minute average. It is read once, after
            // both phases, so it mostly reflects the end of the relay's run.
            double load = double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
            var (tp50, tp99, tmax) = Quantiles(tables.Results);
            var (rp50, rp99, _) = Quantiles(relay.Results);
            int s = Math.Max(1, seated);
            // Memory growth from idle to the end of the window, shared among the tables. From 100
            // MB to 300 MB with 1,000 tables is 204,800 KB / 1,000 = 204.8 KB each. Both servers
            // divide by the same count, which keeps the ratio below meaningful.
            double tableKb = (tables.Rss - tables.IdleRss) / 1024.0 / s, relayKb = (relay.Rss - relay.IdleRss) / 1024.0 / s;
            // Both ratios fall back to NaN when the relay's figure is not above zero, for example
            // when its memory did not grow.
            return new Level(n, seated, finished, window, perTable * seated, bytes,
                tables.Cores, tp50, tp99, tmax, tables.IdleRss / 1048576.0, tables.Rss / 1048576.0, tableKb,
                relay.Cores, rp50, rp99, relay.IdleRss / 1048576.0, relay.Rss / 1048576.0, relayKb,
                relay.Cores > 0 ? tables.Cores / relay.Cores : double.NaN, relayKb > 0 ? tableKb / relayKb : double.NaN, load);
        }
        finally
        {
            // An IOException while deleting is ignored, so leftover files do not cost the finished
            // figures.
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// One server's measurement. Cores is processor seconds used per second of window; both memory
    /// values are in bytes, the first taken before a client starts and the second at the window's
    /// end.
    /// </summary>
    readonly record struct Window(double Cores, long IdleRss, long Rss, List<HostResult> Results);

    /// <summary>Starts the client processes for <paramref name="n"/> tables, waits for all to be
    /// seated and the warm-up, then measures the server process <paramref name="pid"/> over the window.</summary>
    static async Task<Window> MeasureAsync(int pid, int n, int procs, double warmup, double window, double limit, Func<int, int, string[]> hostArgs)
    {
        // Has to be read before the first client connects, because this is the base that is
        // subtracted to get memory per table.
        long idle = Rss(pid);
        var hosts = new List<(Process P, ConcurrentQueue<string> Lines)>();
        try
        {
            // Rounds up, so the last slice may be shorter and fewer processes than asked may
            // start: 10 tables over 4 processes give slices of 3, 3, 3 and 1, while 9 tables give
            // three slices of 3.
            int per = (n + procs - 1) / procs;
            for (int from = 0; from < n; from += per)
            {
                var info = Dotnet(Path.Combine(AppContext.BaseDirectory, "Hakem.Tables.Bench.dll"));
                // The clients are steered by lines on their standard input; the servers need no
                // such channel, so Dotnet leaves it out.
                info.RedirectStandardInput = true;
                foreach (var a in hostArgs(from, Math.Min(per, n - from))) info.ArgumentList.Add(a);
                var p = Start(info, out var lines);
                // Recorded as soon as it runs, so the cleanup below reaches it even if a later
                // start or wait throws.
                hosts.Add((p, lines));
            }
            var seating = Stopwatch.StartNew();
            // The processes seat their tables side by side while they are awaited in turn. Each
            // wait has the full limit to itself, so the total may exceed it.
            foreach (var (p, lines) in hosts) await WaitForAsync(lines, "seated", p, limit);
            Console.Error.WriteLine($"  {n} seated in {seating.Elapsed.TotalSeconds:F0} s");
            await Task.Delay(TimeSpan.FromSeconds(warmup));
            foreach (var (p, _) in hosts) await p.StandardInput.WriteLineAsync("start");
            // Ticks and timestamp are taken together at both ends, so the rate is divided by the
            // time that really passed and not by the delay that was asked for.
            var (ticks0, at0) = (CpuTicks(pid), Stopwatch.GetTimestamp());
            await Task.Delay(TimeSpan.FromSeconds(window));
            var (ticks1, at1) = (CpuTicks(pid), Stopwatch.GetTimestamp());
            double seconds = Stopwatch.GetElapsedTime(at0, at1).TotalSeconds;
            // A hundred ticks make a second of processor time: 3,000 ticks over 60 s are 3,000 /
            // 100 / 60 = 0.5 cores.
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  process {pid}: {(ticks1.User - ticks0.User) / 100.0 / seconds:F3} cores user, {(ticks1.System - ticks0.System) / 100.0 / seconds:F3} system"));
            // Read before "stop" goes out, while the connections and the load are still there.
            long rss = Rss(pid);
            // Everyone is told to stop before a result is awaited; otherwise the later processes
            // would go on counting while the earlier ones report.
            foreach (var (p, _) in hosts) await p.StandardInput.WriteLineAsync("stop");
            var results = new List<HostResult>();
            foreach (var (p, lines) in hosts)
            {
                var line = await WaitForAsync(lines, "result ", p, 120);
                results.Add(JsonSerializer.Deserialize<HostResult>(line["result ".Length..], Wire)!);
            }
            return new Window((ticks1.User + ticks1.System - ticks0.User - ticks0.System) / 100.0 / seconds, idle, rss, results);
        }
        finally
        {
            // All clients are asked to quit first and awaited afterwards, so they shut down side
            // by side. A client whose input pipe is already broken raises an IOException, which is
            // ignored.
            foreach (var (p, _) in hosts)
            {
                try { if (!p.HasExited) await p.StandardInput.WriteLineAsync("quit"); } catch (IOException) { }
            }
            foreach (var (p, _) in hosts)
            {
                // A client that has not left within 30 s of this wait is killed, so that it cannot
                // put load on the next phase.
                try { await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30)); }
                catch (TimeoutException) { p.Kill(); }
                p.Dispose();
            }
        }
    }

    /// <summary>
    /// Pools the raw latencies of all client processes, because percentiles of separate processes
    /// cannot be combined afterwards. The value is picked by rank: with 200 samples p50 is index
    /// 100 and p99 is index 198. No samples give NaN.
    /// </summary>
    static (double P50, double P99, double Max) Quantiles(List<HostResult> results)
    {
        var all = results.SelectMany(r => r.Latencies).Order().ToArray();
        double P(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return (P(0.5), P(0.99), all.Length == 0 ? double.NaN : all[^1]);
    }

    // ---- the client processes ----

    /// <summary>A client process: opens its tables (or relay groups), says "seated", then counts
    /// between "start" and "stop" on its standard input and prints one "result" line.</summary>
    public static async Task<int> HostAsync(string kind, Uri[] urls, string? idsFile, int from, int count, double rate, int size)
    {
        // One clock serves all seats in the process. The four seats of a table or group live in
        // the same process, so a send time and a receive time can be subtracted directly.
        var clock = Stopwatch.StartNew();
        // Switched by the command loop at the end and read by the message callbacks, which run on
        // other threads; hence the Volatile access on both sides.
        var recording = false;
        long messages = 0, sampledBytes = 0, sampled = 0;
        var latencies = new ConcurrentBag<double>();
        int failed = 0;
        var disposables = new ConcurrentBag<IAsyncDisposable>();
        // Holds one task for each table that got all its seats. The "stop" command counts those
        // that have completed successfully by then.
        var finals = new ConcurrentBag<Task>();
        // Ends the relay's receivers and senders. The table clients are ended by disposing them
        // instead.
        var stop = new CancellationTokenSource();
        if (kind == "tables")
        {
            // The file has four lines per table, in table order: from 250 with count 250 skips
            // 1,000 lines and takes the next 1,000.
            var ids = File.ReadLines(idsFile!).Skip(from * 4).Take(count * 4).ToArray();
            await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (t, ct) =>
            {
                // The table's number across all client processes picks the port, so the spread
                // does not depend on how the tables were split among processes. All four seats of
                // a table use the same port.
                var uri = urls[(from + t) % urls.Length];
                // Cards on their way, keyed by the card's number in the table: the time its player
                // sent it in milliseconds, and how many seats have received it.
                var sent = new ConcurrentDictionary<int, (double At, int Seen)>();
                // Each seat numbers the cards it receives by itself. Matching by number therefore
                // relies on the four seats getting the same cards in the same order with none
                // missing.
                var seenCount = new int[4];
                var seats = new TableClient[4];
                try
                {
                    for (int s = 0; s < 4; s++)
                    {
                        int me = s;
                        // The number differs for each seat across all the client processes: seat 3
                        // of table 250 gets 1,003.
                        var c = new TableClient(Strategy.Random, (from + t) * 4 + s) { KeepMessages = false };
                        // Kept before connecting, so a client whose connection fails is still
                        // disposed at the end.
                        disposables.Add(c);
                        // A seat that has seen 12 cards is playing the 13th, so the time is stored
                        // under 13. The entry must exist before the card comes back, or the
                        // latency cannot be computed.
                        c.OnPlaying += _ => sent[seenCount[me] + 1] = (clock.Elapsed.TotalMilliseconds, 0);
                        c.OnMessage += m =>
                        {
                            // Read once per message, so the message count and the latency of one
                            // message fall on the same side of the window's edge.
                            bool counting = Volatile.Read(ref recording);
                            if (counting)
                            {
                                long k0 = Interlocked.Increment(ref messages);
                                // The size of one message in eight, as the service wrote it.
                                if ((k0 & 7) == 0)
                                {
                                    // Encoding the message again gives its size but costs the
                                    // client processor time, which is why this is done for a
                                    // sample: the 8th, 16th, 24th message and so on.
                                    Interlocked.Add(ref sampledBytes, Encoding.UTF8.GetByteCount(TableWire.Encode(m)));
                                    Interlocked.Increment(ref sampled);
                                }
                            }
                            if (m is not CardMessage card) return;
                            // Counted outside the window too. Skipping warm-up cards would shift
                            // this seat's numbers against the other seats and against the number
                            // used when playing. The first card is 1.
                            int k = ++seenCount[me];
                            if (!card.Auto)
                            {
                                var now = clock.Elapsed.TotalMilliseconds;
                                // Each arrival raises the count, and the fourth closes the card:
                                // sent at 1,000 ms and last received at 1,003 ms gives 3 ms. If an
                                // arrival finds no entry, the send time becomes NaN and the card
                                // gives no latency.
                                var v = sent.AddOrUpdate(k, _ => (double.NaN, 1), (_, old) => (old.At, old.Seen + 1));
                                if (v.Seen == 4)
                                {
                                    if (counting && !double.IsNaN(v.At)) latencies.Add(now - v.At);
                                    sent.TryRemove(k, out _);
                                }
                            }
                            else sent.TryRemove(k, out _);
                        };
                        await c.ConnectAsync(uri, ids[t * 4 + s]);
                        seats[s] = c;
                    }
                    var code = await seats[0].CreateAsync();
                    for (int s = 1; s < 4; s++) await seats[s].JoinAsync(code);
                    // The first seat's final stands for the whole table. The task is left running,
                    // so that seating does not wait for the match to end.
                    finals.Add(seats[0].FinalAsync(TimeSpan.FromHours(2)));
                }
                catch (Exception e)
                {
                    // A failed table is counted and the rest go on. The first three failures are
                    // printed, so a broken run does not flood the console.
                    if (Interlocked.Increment(ref failed) <= 3) Console.Error.WriteLine($"table {from + t}: {e.Message}");
                }
            });
        }
        else
        {
            // The rate is in messages received, and each message sent is received three times. A
            // rate of 6 a second therefore needs 2 sends a second, an interval of 3 / 6 = 0.5 s.
            // The tiny lower bound avoids dividing by zero.
            var interval = TimeSpan.FromSeconds(3 / Math.Max(rate, 1e-6));
            var groups = new RelayGroup[count];
            await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (g, ct) =>
            {
                var uri = urls[(from + g) % urls.Length];
                var group = new RelayGroup();
                try
                {
                    for (int s = 0; s < 4; s++)
                    {
                        var ws = new ClientWebSocket();
                        group.Seats[s] = ws;
                        // The group number counts across client processes; with local numbers,
                        // sockets of different processes would land in the same group at the
                        // relay.
                        await ws.ConnectAsync(new Uri($"ws://{uri.Authority}/relay?g={from + g}"), stop.Token);
                    }
                    groups[g] = group;
                }
                catch (Exception e)
                {
                    if (Interlocked.Increment(ref failed) <= 3) Console.Error.WriteLine($"group {from + g}: {e.Message}");
                }
            });
            // A group that failed to connect left its slot null, and OfType passes over it, so it
            // gets neither receivers nor a sender.
            foreach (var group in groups.OfType<RelayGroup>())
            {
                for (int s = 0; s < 4; s++)
                {
                    var ws = group.Seats[s]!;
                    _ = Task.Run(async () =>
                    {
                        var buffer = new byte[Math.Max(64, size) + 64];
                        try
                        {
                            while (!stop.IsCancellationRequested)
                            {
                                int used = 0;
                                ValueWebSocketReceiveResult r;
                                do
                                {
                                    // Growing before the receive keeps the remaining space above
                                    // zero; a receive into an empty buffer could not move the
                                    // message forward.
                                    if (used == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                                    r = await ws.ReceiveAsync(buffer.AsMemory(used), stop.Token);
                                    used += r.Count;
                                } while (!r.EndOfMessage);
                                if (r.MessageType == WebSocketMessageType.Close) return;
                                bool counting = Volatile.Read(ref recording);
                                if (counting)
                                {
                                    Interlocked.Increment(ref messages);
                                    // Each message is measured here, without sampling, because its
                                    // length is already known from the receive.
                                    Interlocked.Add(ref sampledBytes, used);
                                    Interlocked.Increment(ref sampled);
                                }
                                // "number:" first: the message number within its group.
                                int colon = Array.IndexOf(buffer, (byte)':', 0, used);
                                // The order of these conditions matters. Seen and TryRemove have
                                // to run outside the window as well, or entries from the warm-up
                                // would pile up, so the recording flag is tested last. The third
                                // arrival completes a message, as its sender does not get it back.
                                if (colon > 0 && long.TryParse(buffer.AsSpan(0, colon), CultureInfo.InvariantCulture, out var number)
                                    && group.Seen(number) == 3 && group.Sent.TryRemove(number, out var at) && counting)
                                    latencies.Add(clock.Elapsed.TotalMilliseconds - at);
                            }
                        }
                        catch (Exception) { }
                    });
                }
                // One sender per group, the four seats in turn, on a schedule that keeps the
                // average rate whatever the timer's delays; the groups start spread over one interval.
                _ = Task.Run(async () =>
                {
                    // The number and colon take the place of part of the size. At 24 bytes or less
                    // there is no padding left and a message is just its number and colon.
                    var padding = new string('x', Math.Max(0, size - 24));
                    double next = clock.Elapsed.TotalMilliseconds + Random.Shared.NextDouble() * interval.TotalMilliseconds;
                    long number = 0;
                    try
                    {
                        while (!stop.IsCancellationRequested)
                        {
                            // With a 500 ms interval, a send that is 20 ms late is followed by a
                            // wait of 480 ms, since the schedule moves on by whole intervals. A
                            // wait of 1 ms or less is skipped.
                            double wait = next - clock.Elapsed.TotalMilliseconds;
                            if (wait > 1) await Task.Delay(TimeSpan.FromMilliseconds(wait), stop.Token);
                            next += interval.TotalMilliseconds;
                            number++;
                            var bytes = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{number}:{padding}"));
                            // Stored before sending, because the other seats may have the message
                            // before SendAsync returns and would then find no send time.
                            group.Sent[number] = clock.Elapsed.TotalMilliseconds;
                            // Message 1 goes out on seat 1, message 4 on seat 0. Awaiting each
                            // send keeps a socket from having two sends open at once.
                            await group.Seats[number % 4]!.SendAsync(bytes, WebSocketMessageType.Text, true, stop.Token);
                        }
                    }
                    catch (Exception) { }
                });
            }
        }
        // Printed even when some tables failed; the parent learns of those from the result line.
        Console.WriteLine("seated");
        // A closed input ends the loop just as "quit" does, so a client does not wait on after its
        // parent has gone.
        while (await Console.In.ReadLineAsync() is { } command)
        {
            if (command == "start")
            {
                // The totals are cleared before recording is switched on, so that messages counted
                // in the new window are not wiped by the reset.
                latencies.Clear();
                Interlocked.Exchange(ref messages, 0);
                Interlocked.Exchange(ref sampledBytes, 0);
                Interlocked.Exchange(ref sampled, 0);
                Volatile.Write(ref recording, true);
            }
            else if (command == "stop")
            {
                Volatile.Write(ref recording, false);
                // Reports the tables this process was given, failed ones included; the parent
                // subtracts the failures.
                var result = new HostResult(Interlocked.Read(ref messages), Interlocked.Read(ref sampledBytes), Interlocked.Read(ref sampled),
                    [.. latencies], count, failed, finals.Count(f => f.IsCompletedSuccessfully));
                Console.WriteLine("result " + JsonSerializer.Serialize(result, Wire));
            }
            else if (command == "quit") break;
        }
        await stop.CancelAsync();
        foreach (var d in disposables) await d.DisposeAsync();
        return 0;
    }

    /// <summary>
    /// State shared by one group's four receivers and its sender, which run as separate tasks;
    /// hence the concurrent dictionaries. Sent holds the send time in milliseconds by message
    /// number.
    /// </summary>
    sealed class RelayGroup
    {
        public readonly ClientWebSocket?[] Seats = new ClientWebSocket?[4];
        public readonly ConcurrentDictionary<long, double> Sent = new();
        readonly ConcurrentDictionary<long, int> seen = new();

        /// <summary>
        /// Returns which arrival of the message this is, 1 to 3. The counter is removed at the
        /// third, so the dictionary holds just the messages still on their way.
        /// </summary>
        public int Seen(long number)
        {
            int n = seen.AddOrUpdate(number, 1, (_, v) => v + 1);
            if (n == 3) seen.TryRemove(number, out _);
            return n;
        }
    }

    // ---- the bare relay ----

    /// <summary>The bare relay: sockets grouped by four by the "g" of their address, each whole
    /// message forwarded to the other three of its group, nothing else.</summary>
    public static async Task<int> RelayAsync(string urls)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(urls);
        // Without log providers the relay spends nothing on logging, and the line the parent waits
        // for is not mixed with others.
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.UseWebSockets();
        var groups = new ConcurrentDictionary<string, Relayed[]>();
        app.Map("/relay", async http =>
        {
            if (!http.WebSockets.IsWebSocketRequest) { http.Response.StatusCode = 400; return; }
            string key = http.Request.Query["g"].ToString();
            // The socket is disposed when this handler returns, so the handler stays in its loop
            // for as long as the connection lives.
            using var ws = await http.WebSockets.AcceptWebSocketAsync();
            var me = new Relayed(ws);
            // Sockets that arrive together under one key get the same array, which also serves as
            // the group's lock.
            var group = groups.GetOrAdd(key, _ => new Relayed[4]);
            // Finding a free slot and taking it must be one step, or two sockets could claim the
            // same slot. A fifth socket finds none and its connection ends.
            lock (group)
            {
                int free = Array.IndexOf(group, null);
                if (free < 0) return;
                group[free] = me;
            }
            // The largest message the table protocol reads, as the service's socket has.
            var buffer = new byte[4096];
            try
            {
                while (true)
                {
                    int used = 0;
                    ValueWebSocketReceiveResult r;
                    do
                    {
                        r = await ws.ReceiveAsync(buffer.AsMemory(used), http.RequestAborted);
                        used += r.Count;
                    } while (!r.EndOfMessage && used < buffer.Length);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    var message = buffer.AsMemory(0, used);
                    var sends = new List<Task>(3);
                    foreach (var other in group)
                        if (other is not null && other != me) sends.Add(other.SendAsync(message, http.RequestAborted));
                    // The three sends read from the same buffer the next receive writes to, so all
                    // of them must finish first. A failed send ends this socket's loop.
                    await Task.WhenAll(sends);
                }
            }
            catch (Exception) { }
            // Frees the slot for a later socket with the same key and keeps the others from
            // sending to a closed one.
            lock (group) group[Array.IndexOf(group, me)] = null!;
        });
        await app.StartAsync();
        Console.WriteLine("relay listening " + string.Join(' ', app.Urls));
        await app.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>
    /// Wraps a socket that up to three other handlers may send to at the same moment. A WebSocket
    /// allows one send at a time, so the semaphore puts them in a queue, and it is released even
    /// when a send fails.
    /// </summary>
    sealed class Relayed(WebSocket ws)
    {
        readonly SemaphoreSlim gate = new(1, 1);

        public async Task SendAsync(ReadOnlyMemory<byte> message, CancellationToken ct)
        {
            await gate.WaitAsync(ct);
            try { await ws.SendAsync(message, WebSocketMessageType.Text, true, ct); }
            finally { gate.Release(); }
        }
    }

    // ---- processes ----

    static string Text(int x) => x.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Redirecting the streams requires UseShellExecute to be off. Whoever starts the process must
    /// keep reading both streams, as Start does, or the child blocks once a pipe is full.
    /// </summary>
    static ProcessStartInfo Dotnet(string dll)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        return info;
    }

    /// <summary>
    /// The handlers are attached before reading begins, so the first lines are not lost. Output
    /// lines go to the queue for WaitForAsync; error lines are passed on to this program's own
    /// error stream, indented.
    /// </summary>
    static Process Start(ProcessStartInfo info, out ConcurrentQueue<string> lines)
    {
        var p = Process.Start(info)!;
        var q = new ConcurrentQueue<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) q.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("  " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        lines = q;
        return p;
    }

    /// <summary>
    /// Returns the first queued line with the given beginning and throws away the lines before it,
    /// so waits must follow the order in which the child prints. Queued lines are looked at before
    /// the exit check, so a line already received from an ended process still counts.
    /// </summary>
    static async Task<string> WaitForAsync(ConcurrentQueue<string> lines, string start, Process p, double seconds = 60)
    {
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed.TotalSeconds < seconds)
        {
            while (lines.TryDequeue(out var line))
                if (line.StartsWith(start, StringComparison.Ordinal)) return line;
            if (p.HasExited) throw new InvalidOperationException($"process {p.Id} ended ({p.ExitCode}) before '{start}'");
            await Task.Delay(100);
        }
        throw new TimeoutException($"no '{start}' from process {p.Id} in {seconds} s");
    }

    /// <summary>
    /// The empty beginning matches any line, and a line that is not a listening line takes the
    /// counter back by one. Each single line has the default 60 s to arrive.
    /// </summary>
    static async Task WaitListeningAsync(ConcurrentQueue<string> lines, int count, Process p)
    {
        for (int i = 0; i < count; i++)
        {
            var line = await WaitForAsync(lines, "", p);
            if (!Regex.IsMatch(line, @"Now listening on: http://127\.0\.0\.1:\d+")) i--;
        }
    }

    /// <summary>
    /// Port 0 makes the system choose a free port. The listener is closed on return, which lets the
    /// child process bind it.
    /// </summary>
    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>The process's user and system time so far, in clock ticks (a hundredth of a second).</summary>
    static (long User, long System) CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command may hold spaces and parentheses: the fields start after the last ')'.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // After the command name, index 0 is the process state, the third field of the line. Index
        // 11 is thus field 14, the user time, and index 12 is field 15, the system time.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture), long.Parse(fields[12], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The line gives kilobytes, so "VmRSS: 51200 kB" becomes 52,428,800 bytes. A status without
    /// that line gives 0.
    /// </summary>
    internal static long Rss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }
}
