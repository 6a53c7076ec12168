using System.Diagnostics;
using Hakem.Service;
using Hakem.Service.Live;
using Hakem.Service.Matchmaking;
using Hakem.Service.Store;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

/// <summary>
/// The same arrivals through the service itself: each person queues by the queue actor's own
/// call (a fee held in the store), every pass is the actor's, and every table it seats is opened,
/// filled and started through the table actor, with the fees spent in the store. The queue's
/// clock is moved by hand as the simulation goes, so waits are on simulated time; what the run
/// costs is real. The tables it opens run their matches slowed a thousandfold, so that their
/// computer seats do not compete with the queue for the processor.
/// </summary>
static class ServiceRun
{
    sealed class HandClock : TimeProvider
    {
        long ticks = new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero).UtcTicks;
        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);
        public void Advance(double seconds) => Interlocked.Add(ref ticks, (long)(seconds * TimeSpan.TicksPerSecond));
    }

    public static async Task<int> RunAsync(List<Party> arrivals, double pass, double fill, double rate, int players)
    {
        var dir = Directory.CreateTempSubdirectory("hakem-mm-bench-");
        var clock = new HandClock();
        var app = ServiceHost.Build(["--urls", "http://127.0.0.1:0"], b =>
        {
            b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Hakem:SqlitePath"] = Path.Combine(dir.FullName, "hakem.db"),
                ["Hakem:StartingCoins"] = "1000000",
                ["Hakem:Tables:Enabled"] = "true",
                ["Hakem:Tables:TimeScale"] = "0.001",
                ["Hakem:Matchmaking:FillSeconds"] = fill.ToString(System.Globalization.CultureInfo.InvariantCulture),
                // The passes are the simulation's own.
                ["Hakem:Matchmaking:PassSeconds"] = "10",
            });
            b.Logging.SetMinimumLevel(LogLevel.Warning);
            b.Services.AddSingleton(new QueueClock(clock));
        });
        await app.StartAsync();
        try
        {
            var store = app.Services.GetRequiredService<IGameStore>();
            var grains = await app.Services.GetRequiredService<ITableGrains>().GetAsync(CancellationToken.None);
            var queue = grains.GetGrain<IQueueGrain>(Tables.Amateur);

            // Accounts first, outside the timing: their identifiers' hashes are what the queue knows.
            var person = new Dictionary<string, Person>();
            var setup = Stopwatch.StartNew();
            foreach (var w in arrivals.SelectMany(p => p.Members))
            {
                var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(w.Account));
                if (!await store.RegisterAsync(hash, w.Account, w.Account, 1, 1_000_000, 0, CancellationToken.None))
                    throw new InvalidOperationException("registration refused");
                person[w.Account] = new Person(Convert.ToHexStringLower(hash), w.Account, 1);
            }
            Console.WriteLine($"set-up: {person.Count} accounts in {setup.Elapsed.TotalSeconds:0.0} s");

            var enterMs = new List<double>(players);
            var passMs = new List<double>();
            var since = new Dictionary<string, double>();
            var waits = new List<double>(players);
            var tables = new HashSet<string>();
            var peopleAt = new Dictionary<string, int>();
            var waiting = new HashSet<string>();
            var run = Stopwatch.StartNew();
            int next = 0;
            double now = 0, lastSeat = 0, clockAt = 0;
            while (next < arrivals.Count || waiting.Count > 0)
            {
                for (; next < arrivals.Count && arrivals[next].Since <= now; next++)
                {
                    var party = arrivals[next];
                    // A request is answered when it comes, between the passes.
                    clock.Advance(party.Since - clockAt);
                    clockAt = party.Since;
                    string pair = "";
                    foreach (var m in party.Members)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        var status = await queue.Enter(new Queuer(person[m.Account], m.Address, m.Rating), party.Members.Count == 1 ? "" : pair.Length == 0 ? "new" : pair);
                        enterMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                        if (status.State is not ("waiting" or "pair")) throw new InvalidOperationException($"not queued: {status.State} {status.Error}");
                        pair = status.PairCode;
                        since[person[m.Account].Account] = party.Since;
                        waiting.Add(person[m.Account].Account);
                    }
                }
                clock.Advance(now - clockAt);
                clockAt = now;
                long p0 = Stopwatch.GetTimestamp();
                await queue.Pass();
                passMs.Add(Stopwatch.GetElapsedTime(p0).TotalMilliseconds);
                // Everyone waiting asks for news, as the game does; the seated leave the loop.
                foreach (var account in waiting.ToList())
                {
                    var s = await queue.Status(account);
                    if (s.State != "seated") continue;
                    waiting.Remove(account);
                    waits.Add(now - since[account]);
                    tables.Add(s.Table);
                    peopleAt[s.Table] = peopleAt.GetValueOrDefault(s.Table) + 1;
                    lastSeat = now;
                }
                now += pass;
            }
            var elapsed = run.Elapsed.TotalSeconds;
            waits.Sort();
            enterMs.Sort();
            passMs.Sort();
            long seats = 4L * tables.Count, computers = seats - waits.Count;
            Console.WriteLine(FormattableString.Invariant($"through the service (queue actor, SQLite holds, table actors), arrivals {rate:0.##}/s, fill {fill:0.#} s, pass {pass:0.###} s"));
            Console.WriteLine(FormattableString.Invariant($"seated: {waits.Count} players at {tables.Count} tables, {waits.Count / lastSeat:0.0} players/s of simulated time"));
            Console.WriteLine(FormattableString.Invariant($"wait: p50 {Q(waits, 0.5):0.0} s, p99 {Q(waits, 0.99):0.0} s, max {waits[^1]:0.0} s"));
            Console.WriteLine(FormattableString.Invariant($"computer seats: {computers} of {seats} ({(double)computers / seats:P1})"));
            Console.WriteLine(FormattableString.Invariant($"cost: {elapsed:0.00} s real, {waits.Count / elapsed:0} players seated per real second; queueing (fee held) p50 {Q(enterMs, 0.5):0.000} ms, p99 {Q(enterMs, 0.99):0.000} ms; a pass (tables opened, fees spent) p50 {Q(passMs, 0.5):0.000} ms, p99 {Q(passMs, 0.99):0.000} ms, max {passMs[^1]:0.000} ms"));
            return waits.Count == players && peopleAt.Values.Sum() == players ? 0 : 1;
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    static double Q(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
}
