/*
 * Holds two separate benchmarks that print Markdown tables. WritesAsync calls the record store
 * inside this process, from many tables at once, and reports throughput and latency for each
 * store. RecoveryAsync works from outside: it starts two service processes through the nested
 * Service class, plays a table with four clients, ends the first process and times how long the
 * second takes to carry on. Both put a random part in their names, so runs that use the same
 * PostgreSQL database stay apart.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Hakem.Client;
using Hakem.Protocol;
using Hakem.Service;
using Hakem.Service.Live;

/// <summary>
/// What a table's record costs and what it buys: the write of each move as the tables make it
/// (one write as the table's turn ends: its own transaction on PostgreSQL, on SQLite committed
/// with the other tables' writes waiting at the same moment), on SQLite and PostgreSQL; and the time
/// a table takes to come back after the instance that ran it is killed.
/// </summary>
static class Records
{
    /// <summary><paramref name="tables"/> tables at once, each writing <paramref name="moves"/> moves one after another.</summary>
    public static async Task WritesAsync(IReadOnlyList<int> tables, int moves, string? pg)
    {
        Console.WriteLine("| store | tables | moves | writes/s | writes/s per table | write p50 ms | p99 ms | max ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        // Each entry builds its options from a directory, because every combination of store and
        // table count gets a new one and so starts with an empty SQLite file.
        var stores = new List<(string Name, Func<string, ServiceOptions> Options)>
        {
            ("SQLite FULL", dir => new ServiceOptions { SqlitePath = Path.Combine(dir, "r.db"), SqliteSynchronous = "FULL" }),
            ("SQLite NORMAL", dir => new ServiceOptions { SqlitePath = Path.Combine(dir, "r.db"), SqliteSynchronous = "NORMAL" }),
        };
        if (pg is not null) stores.Add(("PostgreSQL", _ => new ServiceOptions { PostgresConnection = pg }));
        foreach (var (name, options) in stores)
            foreach (var n in tables)
            {
                var dir = Directory.CreateTempSubdirectory("hakem-records-bench-");
                try
                {
                    var records = TableRecords.Create(options(dir.FullName));
                    // Six random hex digits start each table code, so codes left in a PostgreSQL
                    // database by another run are unlikely to clash with these.
                    var run = Guid.NewGuid().ToString("N")[..6];
                    var head = new TableHead(new string('0', 32), "classic", "00", 0, [new Person("00", "a", 1), null, null, null]);
                    var latencies = new ConcurrentBag<double>();
                    var clock = Stopwatch.StartNew();
                    // The parallelism equals the table count, so all tables can have a write open
                    // at the same time. Within a table each write is awaited before the next.
                    await Parallel.ForAsync(0, n, new ParallelOptions { MaxDegreeOfParallelism = n }, async (t, ct) =>
                    {
                        var code = run + t.ToString(CultureInfo.InvariantCulture);
                        // Saved before the table's first move. This write falls within the elapsed
                        // time but is not among the latencies.
                        await records.SaveHeadAsync(code, head, 0, ct);
                        for (int m = 0; m < moves; m++)
                        {
                            long at = Stopwatch.GetTimestamp();
                            await records.AppendAsync(code, m, [new TableMove('c', m % 4, "10H", m)], false, m, ct);
                            latencies.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
                        }
                    });
                    double seconds = clock.Elapsed.TotalSeconds;
                    var sorted = latencies.Order().ToArray();
                    // Picks by rank: of 1,000 samples p99 is index 990. There is no branch for an
                    // empty list, so the table count and the moves must both be at least 1.
                    double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {name} | {n} | {sorted.Length} | {sorted.Length / seconds:F0} | {sorted.Length / seconds / n:F1} | {P(0.5):F2} | {P(0.99):F2} | {sorted[^1]:F1} |"));
                    // The SQLite files vanish with their directory, while PostgreSQL rows would
                    // stay behind and are dropped code by code.
                    if (pg is not null && name == "PostgreSQL")
                        for (int t = 0; t < n; t++) await records.DropAsync(run + t.ToString(CultureInfo.InvariantCulture), CancellationToken.None);
                }
                finally
                {
                    try { dir.Delete(true); } catch (IOException) { }
                }
            }
    }

    /// <summary>Two instances on one PostgreSQL database, one table of four headless seats (two
    /// on each), the table's instance killed after <c>cards</c> cards, <paramref name="runs"/> times.</summary>
    public static async Task RecoveryAsync(string pg, int runs, double scale, bool graceful)
    {
        Console.WriteLine($"| run | signal | taken up after s | next card at the seats after s | finished | one final |");
        Console.WriteLine("|---|---|---|---|---|---|");
        // A run that missed one of the two events adds nothing to that list, so the medians cover
        // the runs where it was seen.
        var taken = new List<double>();
        var resumed = new List<double>();
        for (int r = 1; r <= runs; r++)
        {
            // A new cluster name for each run lets the two instances find each other and keeps
            // them apart from instances of earlier runs.
            var cluster = "bench" + Guid.NewGuid().ToString("N")[..8];
            var a = await Service.StartAsync(pg, cluster, scale);
            var b = await Service.StartAsync(pg, cluster, scale);
            var services = new[] { a, b };
            var clients = new List<TableClient>();
            try
            {
                var ids = new string[4];
                for (int i = 0; i < 4; i++) ids[i] = await Accounts.RegisterAsync(services[i % 2].Uri, "r" + Random.Shared.Next(100000, 999999).ToString(CultureInfo.InvariantCulture) + i.ToString(CultureInfo.InvariantCulture));
                // The time of the latest card at any seat, written by the clients' callbacks and
                // read by the polling loop below; hence the Interlocked access.
                long lastCard = 0;
                for (int i = 0; i < 4; i++)
                {
                    var c = new TableClient(Strategy.Random, i) { Rejoin = true, KeepMessages = false };
                    c.OnMessage += m => { if (m is CardMessage) Interlocked.Exchange(ref lastCard, Stopwatch.GetTimestamp()); };
                    await c.ConnectAsync(services[i % 2].Uri, ids[i]);
                    // Seats 0 and 2 connect to the first instance, 1 and 3 to the second. Each is
                    // also given the other address, so the seats of the ended instance have
                    // somewhere to rejoin.
                    c.AlsoAt(services[(i + 1) % 2].Uri);
                    clients.Add(c);
                }
                var code = await clients[0].CreateAsync();
                foreach (var c in clients.Skip(1)) await c.JoinAsync(code);
                await clients[0].StartAsync();
                while (clients[0].CardsPlayed < 12) await Task.Delay(10);
                // The creator's instance runs the table.
                var owner = a;
                // Taken before the signal, so with a graceful stop the time the instance needs to
                // shut down is part of both results.
                long killedAt = Stopwatch.GetTimestamp();
                if (graceful) await owner.TerminateAsync(); else owner.Kill();
                var survivor = b;
                double? takenUp = null, next = null;
                var limit = Stopwatch.StartNew();
                while ((takenUp is null || next is null) && limit.Elapsed.TotalSeconds < 120)
                {
                    // Recognised by the text of the service's log line, so a change to that
                    // wording has to be made here as well. The time is taken at the poll, which
                    // comes about every 10 ms.
                    if (takenUp is null && survivor.Said($"Table {TableCodes.ForLog(code)} taken up")) takenUp = Stopwatch.GetElapsedTime(killedAt).TotalSeconds;
                    long last = Interlocked.Read(ref lastCard);
                    // Uses the moment the card arrived, not the moment of this poll.
                    if (next is null && last > killedAt) next = Stopwatch.GetElapsedTime(killedAt, last).TotalSeconds;
                    await Task.Delay(10);
                }
                // A seat without a final within 300 s yields an empty string, which marks the run
                // as unfinished instead of ending the benchmark. The last column is true when all
                // four finals are present and equal.
                var finals = await Task.WhenAll(clients.Select(async c =>
                {
                    try { return await c.FinalBySeatAsync(TimeSpan.FromSeconds(300)); }
                    catch (Exception e) when (e is TimeoutException or InvalidOperationException) { return ""; }
                }));
                bool finished = finals.All(f => f.Length > 0);
                if (takenUp is { } t) taken.Add(t);
                if (next is { } n) resumed.Add(n);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {r} | {(graceful ? "SIGTERM" : "SIGKILL")} | {takenUp:F1} | {next:F1} | {finished} | {finished && finals.Distinct().Count() == 1} |"));
            }
            finally
            {
                // The clients go first, so they do not try to rejoin while the services are being
                // killed.
                foreach (var c in clients) await c.DisposeAsync();
                foreach (var s in services) s.Kill();
            }
        }
        // The median is the element at half the count: of 4 sorted runs it is the third.
        if (taken.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"\ntaken up: median {taken.Order().ElementAt(taken.Count / 2):F1} s, max {taken.Max():F1} s; next card: median {resumed.Order().ElementAt(resumed.Count / 2):F1} s, max {resumed.Max():F1} s"));
    }

    /// <summary>
    /// One service process with the lines it has printed. StartAsync hands out an instance once its
    /// address is known, so Uri is set by the time a caller sees it.
    /// </summary>
    sealed class Service
    {
        readonly Process process;
        /// <summary>
        /// Lines are kept for the life of the process, since Said searches everything printed so
        /// far, including lines that came before the question.
        /// </summary>
        readonly ConcurrentQueue<string> output = new();
        public Uri Uri { get; private set; } = null!;

        Service(Process process) => this.process = process;

        public bool Said(string text) => output.Any(l => l.Contains(text, StringComparison.Ordinal));

        public static async Task<Service> StartAsync(string pg, string cluster, double scale)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hakem.Service.dll"));
            // Port 0 leaves the choice to the system; the real address is read back from the
            // listening line.
            foreach (var arg in new[] { "--urls", "http://127.0.0.1:0", "--pg", pg, "--Hakem:Tables:Clustering=Database", $"--Hakem:Tables:ClusterId={cluster}",
                "--Hakem:RateLimit:PermitLimit=100000000", "--Hakem:RateLimit:RegisterPermitLimit=100000000",
                $"--Hakem:Tables:TimeScale={scale.ToString(CultureInfo.InvariantCulture)}" })
                info.ArgumentList.Add(arg);
            var s = new Service(Process.Start(info)!);
            // Continuations run asynchronously, so the code awaiting the address does not run on
            // the thread that reads the process's output.
            var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
            s.process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                s.output.Enqueue(e.Data);
                if (Regex.Match(e.Data, @"Now listening on: (http://127\.0\.0\.1:\d+)") is { Success: true } m) listening.TrySetResult(new Uri(m.Groups[1].Value + "/"));
            };
            // Error output is read and dropped, because a pipe nobody reads would fill up and
            // block the service.
            s.process.ErrorDataReceived += (_, _) => { };
            s.process.BeginOutputReadLine();
            s.process.BeginErrorReadLine();
            s.Uri = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return s;
        }

        /// <summary>
        /// Does nothing to a process that has already ended, so the cleanup may call it on the
        /// instance killed earlier. It waits up to 10 s for the exit.
        /// </summary>
        public void Kill()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(10_000);
        }

        /// <summary>
        /// Process.Kill ends a process outright on Unix, so the gentler signal is sent through the
        /// kill command. If the service has not ended after 60 s, the wait is cancelled and throws.
        /// </summary>
        public async Task TerminateAsync()
        {
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(limit.Token);
        }
    }
}
