/*
 * Runs two service processes on one Postgres database and checks that they act as a single queue.
 * Accounts are spread by index: At(i) is the first instance for an even i and the second for an
 * odd one, so At(i + 1) is the other instance. One test seats four people through plain form
 * posts. The other takes sixteen through whole matches, four with the command-line client and
 * twelve with client code in this process, then compares what they reported with the rows in the
 * store. Both processes start from the same settings, which must be complete before the first one
 * starts.
 */
using System.Text.Json;
using Hakem.Client;

namespace Hakem.Service.Tests;

/// <summary>One queue for the whole cluster: people asking two instances on one database are
/// seated together, each once, and a hold on one instance keeps them out of the other's queue.</summary>
public sealed class QueueClusterTests
{
    static async Task<JsonElement> Post(HttpClient http, Uri service, string path, params (string, string)[] fields)
    {
        // The path is made absolute against the given instance, so one HttpClient can serve both.
        var response = await http.PostAsync(new Uri(service, path), new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
        return await TestService.ReadAsync(response);
    }

    [SkippableFact]
    public async Task Four_queued_on_two_instances_sit_at_one_table_and_nobody_queues_on_both()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Postgres);
        var settings = TestService.Defaults();
        foreach (var (k, v) in store.Settings()) settings[k] = v;
        settings["Hakem:Tables:Enabled"] = "true";
        settings["Hakem:Tables:Clustering"] = "Database";
        // A fresh id for each run, shared by both processes because they get the same dictionary.
        settings["Hakem:Tables:ClusterId"] = "q" + Guid.NewGuid().ToString("N")[..8];
        await using var a = await ServiceProcess.StartAsync(settings);
        await using var b = await ServiceProcess.StartAsync(settings);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var ids = new List<string>();
        for (int i = 0; i < 4; i++) ids.Add(await Accounts.RegisterAsync(i % 2 == 0 ? a.Address : b.Address, $"q{i}"));
        Uri At(int i) => i % 2 == 0 ? a.Address : b.Address;

        Assert.Equal("waiting", (await Post(http, a.Address, "queue.php", ("unique_id", ids[0]), ("entree", "200"))).Str("state"));
        // The other instance, the other queue: the hold made through the first refuses it.
        var twice = await Post(http, b.Address, "queue.php", ("unique_id", ids[0]), ("entree", "2400"));
        Assert.Equal((false, "busy"), (twice.Ok(), twice.Str("error")));
        for (int i = 1; i < 4; i++) await Post(http, At(i), "queue.php", ("unique_id", ids[i]), ("entree", "200"));

        var states = new JsonElement[4];
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            // Each person is asked about at the instance that did not take the entry: person 0
            // queued at a and is looked up at b.
            for (int i = 0; i < 4; i++) states[i] = await Post(http, At(i + 1), "queue_status.php", ("unique_id", ids[i]), ("entree", "200"));
            // Running out of time only ends the loop; the assertions below then show the state
            // that was reached.
            if (states.All(s => s.Str("state") == "seated") || DateTime.UtcNow > until) break;
            await Task.Delay(200);
        }
        Assert.All(states, s => Assert.Equal("seated", s.Str("state")));
        Assert.Single(states.Select(s => s.Str("table")).Distinct());
        Assert.Equal([0, 1, 2, 3], states.Select(s => s.Int("seat")).Order());
        // 1000 coins less one fee of 200 leaves 800, for person 0 too, whose second request was
        // refused.
        foreach (var (id, i) in ids.Select((id, i) => (id, i)))
            Assert.Equal(800, (await Post(http, At(i), "login.php", ("unique_id", id), ("game_name", "tz"))).Int("coins"));

        // Each reaches its seat at the table from either instance.
        await using var client = new TableClient(Strategy.Rules, 1);
        await client.ConnectAsync(b.Address, ids[0]);
        await client.JoinAsync(states[0].Str("table"));
        Assert.Equal(states[0].Int("seat"), client.Seat);
    }

    [SkippableFact]
    public async Task Sixteen_queued_on_two_instances_are_seated_once_finish_and_the_coins_add_up_to_the_coin()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Postgres);
        var settings = TestService.Defaults();
        foreach (var (k, v) in store.Settings()) settings[k] = v;
        settings["Hakem:Tables:Enabled"] = "true";
        settings["Hakem:Tables:TimeScale"] = "1000";
        settings["Hakem:Tables:Clustering"] = "Database";
        settings["Hakem:Tables:ClusterId"] = "q" + Guid.NewGuid().ToString("N")[..8];
        await using var a = await ServiceProcess.StartAsync(settings);
        await using var b = await ServiceProcess.StartAsync(settings);
        Uri At(int i) => i % 2 == 0 ? a.Address : b.Address;
        const int People = 16, Tools = 4;
        var ids = new List<string>();
        for (int i = 0; i < People; i++) ids.Add(await Accounts.RegisterAsync(At(i), $"s{i}"));

        // Four of them are the tool itself, the others its queue flow in this process.
        var tools = Enumerable.Range(0, Tools).Select(i => System.Diagnostics.Process.Start(ToolStart(
            "--service", At(i).ToString(), "--also", At(i + 1).ToString(), "--queue", "amateur", "--id", ids[i], "--random"))!).ToList();
        var seated = new (string Table, int Seat)[People];
        var finals = new string[People];
        var tables = new Dictionary<string, int[]>();
        try
        {
            var runs = tools.Select(async (p, i) =>
            {
                // Output is read to its end before the wait for exit, so a full pipe cannot block
                // the tool. It must be two lines, "table " and "final ", each a prefix of six
                // characters that [6..] cuts off.
                var lines = new List<string>();
                while (await p.StandardOutput.ReadLineAsync() is { } line) lines.Add(line);
                await p.WaitForExitAsync();
                Assert.True(p.ExitCode == 0, string.Join('\n', lines) + await p.StandardError.ReadToEndAsync());
                Assert.Equal(2, lines.Count);
                Assert.StartsWith("table ", lines[0]);
                Assert.StartsWith("final ", lines[1]);
                // These two lines carry no seat, so it is marked -1; the checks after the matches
                // read seats from the store.
                seated[i] = (lines[0][6..], -1);
                finals[i] = lines[1][6..];
            }).ToList();
            runs.AddRange(Enumerable.Range(Tools, People - Tools).Select(async i =>
            {
                // Queues at one instance and plays through the other, so the seat has to be known
                // to both.
                seated[i] = await QueueFlow.SeatAsync(At(i), ids[i], "amateur", null, _ => { });
                await using var c = new TableClient(Strategy.Random, i) { Rejoin = true };
                await c.ConnectAsync(At(i + 1), ids[i]);
                await c.JoinAsync(seated[i].Table);
                Assert.Equal(seated[i].Seat, c.Seat);
                finals[i] = await c.FinalBySeatAsync(TimeSpan.FromSeconds(240));
                // Runs may end at the same moment, and a Dictionary takes only one writer at a
                // time. The arrays need no lock, since each run writes its own index.
                lock (tables) tables[seated[i].Table] = c.Points!;
            }));
            // This limit ends only the waiting; the finally block is what stops tools still
            // running.
            await Task.WhenAll(runs).WaitAsync(TimeSpan.FromSeconds(300));
        }
        finally
        {
            foreach (var p in tools) if (!p.HasExited) p.Kill();
        }

        // Seated once each: every account at one table, four tables of four (nobody waited for the computer).
        var byTable = seated.Select((s, i) => (s.Table, i)).GroupBy(x => x.Table).ToList();
        Assert.Equal(4, byTable.Count);
        Assert.All(byTable, g => Assert.Equal(4, g.Count()));
        // All four at a table must report the same final score.
        Assert.All(byTable, g => Assert.Single(g.Select(x => finals[x.i]).Distinct()));
        // The store knows an account by the SHA-256 of the id's decoded bytes, not of its hex
        // text. The order follows ids, so hashes[i] belongs to person i.
        var hashes = ids.Select(id => Convert.FromHexString(id)).Select(System.Security.Cryptography.SHA256.HashData).ToArray();

        // The seats as the store has them, from the rating history's match ids (code:seed) and the
        // points every seat printed: seat 0's side first.
        await WaitAsync(store, "SELECT COUNT(*) FROM rated_matches", "4");
        await WaitAsync(store, "SELECT COUNT(*) FROM queue_holds", "0");
        int prizes = 0;
        for (int i = 0; i < People; i++)
        {
            var seat = await SeatOfAsync(store, hashes[i], seated[i].Table);
            // A final reads "x-y", where x belongs to seats 0 and 2 and y to seats 1 and 3. With
            // "7-5", seat 2 compares parts[0] = 7 with parts[1] = 5 and has won.
            var parts = finals[i].Split('-').Select(int.Parse).ToArray();
            bool won = parts[seat % 2] > parts[1 - seat % 2];
            if (won) prizes++;
            var row = (await StoreCheck.QueryAsync(store, $"SELECT a.coins, r.mu, r.matches FROM accounts a JOIN ratings r ON r.account_id = a.id WHERE a.id_hash = decode('{Convert.ToHexString(hashes[i])}', 'hex')"))[0];
            // Everyone paid 200 of 1000 coins; a winner gets 300 on top of the remaining 800.
            Assert.Equal(won ? 1100 : 800, int.Parse((string)row[0]!));
            Assert.Equal(won, double.Parse((string)row[1]!, System.Globalization.CultureInfo.InvariantCulture) > Ratings.Rating.DefaultMu);
            Assert.Equal("1", row[2]);
        }
        // Two winners at each of four tables.
        Assert.Equal(8, prizes);
        var total = (await StoreCheck.QueryAsync(store, "SELECT SUM(coins) FROM accounts"))[0][0];
        // 16000 coins at the start, less 3200 in fees, plus 2400 in prizes, makes 15200.
        Assert.Equal((People * 1000 - People * 200 + prizes * 300).ToString(System.Globalization.CultureInfo.InvariantCulture), total);
    }

    /// <summary>The seat an account had at a table, from the table's record.</summary>
    static async Task<int> SeatOfAsync(TestStore store, byte[] hash, string code)
    {
        // The head is JSON whose Seats array is in seat order, so an entry's index is the seat
        // number.
        var head = (string)(await StoreCheck.QueryAsync(store, $"SELECT head FROM hakem_table_records WHERE code = '{code}'"))[0][0]!;
        var seats = JsonDocument.Parse(head).RootElement.GetProperty("Seats").EnumerateArray().ToList();
        var account = Convert.ToHexStringLower(hash);
        // Entries that are not objects are passed over, because GetProperty would throw on them.
        // The result is -1 when the account has no seat here.
        return seats.FindIndex(s => s.ValueKind == JsonValueKind.Object && s.GetProperty("Account").GetString() == account);
    }

    /// <summary>
    /// Asks every 100 ms until the first column of the first row equals the expected text, and
    /// fails with the query in the message after 30 seconds. The query must return at least one
    /// row.
    /// </summary>
    static async Task WaitAsync(TestStore store, string sql, string expected)
    {
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while ((await StoreCheck.QueryAsync(store, sql))[0][0] as string != expected)
        {
            Assert.True(wait.Elapsed.TotalSeconds < 30, sql + " never answered " + expected);
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// Runs the client from the test's output directory. ArgumentList passes each argument whole,
    /// without quoting, and the caller has to read the redirected streams.
    /// </summary>
    static System.Diagnostics.ProcessStartInfo ToolStart(params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hakem.Client.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }
}
