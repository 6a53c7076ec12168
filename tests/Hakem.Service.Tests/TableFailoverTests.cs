using System.Diagnostics;
using System.Text.Json;
using Hakem.Client;
using static Hakem.Service.Tests.Eventually;

namespace Hakem.Service.Tests;

/// <summary>Tables that outlive their instance: two service processes on one PostgreSQL
/// database, a queued table's instance killed in mid-match, and the match finished on the other
/// from its record.</summary>
[Collection(FailoverCollection.Name)]
public sealed class TableFailoverTests
{
    static async Task<JsonElement> Post(HttpClient http, Uri service, string path, params (string, string)[] fields)
    {
        var response = await http.PostAsync(new Uri(service, path), new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
        return await TestService.ReadAsync(response);
    }

    static async Task<List<(string Kind, int Seat, string Value)>> MovesAsync(TestStore store, string code)
    {
        var rows = await StoreCheck.QueryAsync(store, $"SELECT kind, seat, value FROM hakem_table_moves WHERE code = '{code}' ORDER BY n");
        return [.. rows.Select(r => ((string)r[0]!, int.Parse((string)r[1]!, System.Globalization.CultureInfo.InvariantCulture), (string)r[2]!))];
    }

    /// <param name="graceful">SIGTERM instead of SIGKILL: the instance hands its tables over as it stops.</param>
    [SkippableTheory, InlineData(false), InlineData(true)]
    public async Task A_queued_table_whose_instance_is_killed_mid_match_finishes_on_the_other_from_its_last_move_paid_once(bool graceful)
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Postgres);
        var settings = TestService.Defaults();
        foreach (var (k, v) in store.Settings()) settings[k] = v;
        settings["Hakem:Tables:Enabled"] = "true";
        settings["Hakem:Tables:TimeScale"] = "20";
        settings["Hakem:Tables:Clustering"] = "Database";
        settings["Hakem:Tables:ClusterId"] = "f" + Guid.NewGuid().ToString("N")[..8];
        var instances = new[] { await ServiceProcess.StartAsync(settings), await ServiceProcess.StartAsync(settings) };
        var clients = new List<TableClient>();
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            Uri At(int i) => instances[i % 2].Address;
            var ids = new List<string>();
            for (int i = 0; i < 4; i++) ids.Add(await Accounts.RegisterAsync(At(i), $"k{i}"));
            for (int i = 0; i < 4; i++) Assert.Equal("waiting", (await Post(http, At(i), "queue.php", ("unique_id", ids[i]), ("entree", "200"))).Str("state"));
            var states = new JsonElement[4];
            var until = Stopwatch.StartNew();
            do
            {
                await Task.Delay(200);
                for (int i = 0; i < 4; i++) states[i] = await Post(http, At(i), "queue_status.php", ("unique_id", ids[i]), ("entree", "200"));
            } while (states.Any(s => s.Str("state") != "seated") && until.Elapsed.TotalSeconds < 30);
            var code = states[0].Str("table");
            Assert.All(states, s => Assert.Equal(("seated", code), (s.Str("state"), s.Str("table"))));

            for (int i = 0; i < 4; i++)
            {
                var c = new TableClient(Strategy.Random, i) { Rejoin = true };
                await c.ConnectAsync(At(i), ids[i]);
                c.AlsoAt(At(i + 1));
                await c.JoinAsync(code);
                clients.Add(c);
            }
            int owner = Array.FindIndex(instances, p => p.Output.Any(l => l.Contains($"Table {Hakem.Service.Live.TableCodes.ForLog(code)} started")));
            Assert.True(owner >= 0, "no instance said it started the table");
            await Until(() => clients.All(c => c.CardsPlayed >= 8), 120);
            var before = await MovesAsync(store, code);

            var killed = Stopwatch.StartNew();
            if (graceful) await instances[owner].TerminateAsync();
            else instances[owner].Kill();
            var survivor = instances[1 - owner];
            await Until(() => survivor.Output.Any(l => l.Contains($"Table {Hakem.Service.Live.TableCodes.ForLog(code)} taken up from its record")), 90);
            var recovery = killed.Elapsed;

            var finals = await Task.WhenAll(clients.Select(c => c.FinalBySeatAsync(TimeSpan.FromSeconds(240))));
            Assert.Single(finals.Distinct());
            // The people of the lost instance came back by themselves.
            Assert.All(clients.Where((_, i) => i % 2 == owner), c => Assert.True(c.Rejoins >= 1));

            // The match went on from the last move written: the record before the kill is the
            // start of the whole one, and the whole one is a legal match to the final score.
            var after = await MovesAsync(store, code);
            Assert.Equal(before, after.Take(before.Count));
            var seed = JsonDocument.Parse((string)(await StoreCheck.QueryAsync(store, $"SELECT head FROM hakem_table_records WHERE code = '{code}'"))[0][0]!)
                .RootElement.GetProperty("Seed").GetString()!;
            var rules = new Hakem.Rules.RulesMatch(new Hakem.Cards.DealStream(Convert.FromHexString(seed)));
            foreach (var (kind, seat, value) in after)
            {
                if (rules.Phase == Hakem.Rules.MatchPhase.DealOver) rules.NextDeal();
                var check = kind is "c" or "a" && Hakem.Rules.CardSet.TryParse(value, out int card) ? rules.Play(seat, card) : rules.ChooseTrump(seat, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
                Assert.Equal(Hakem.Rules.MoveCheck.Ok, check);
            }
            Assert.Equal(Hakem.Rules.MatchPhase.Over, rules.Phase);
            Assert.Equal(finals[0], $"{rules.Score.us}-{rules.Score.them}");

            // Paid once: the fee when the table started, the prize to each winner at the end.
            int winners = rules.Score.us > rules.Score.them ? 0 : 1;
            for (var wait = Stopwatch.StartNew(); (await StoreCheck.QueryAsync(store, "SELECT COUNT(*) FROM queue_holds"))[0][0] as string != "0"; await Task.Delay(100))
                Assert.True(wait.Elapsed.TotalSeconds < 30, "the holds did not end");
            for (int i = 0; i < 4; i++)
            {
                var login = await Post(http, survivor.Address, "login.php", ("unique_id", ids[i]), ("game_name", "tz"));
                Assert.Equal(states[i].Int("seat") % 2 == winners ? 1100 : 800, login.Int("coins"));
            }
            Assert.Equal(["1"], (await StoreCheck.QueryAsync(store, "SELECT COUNT(*) FROM rated_matches"))[0]);
            Assert.Equal(["4", "4"], (await StoreCheck.QueryAsync(store, "SELECT COUNT(*), SUM(matches) FROM ratings"))[0]);
            Console.WriteLine($"taken up {recovery.TotalSeconds:F1} s after the {(graceful ? "SIGTERM" : "SIGKILL")}");
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
            foreach (var p in instances) await p.DisposeAsync();
        }
    }
}

/// <summary>
/// The take-over tests run once the other service tests are done. The surviving instance learns
/// that the killed one is dead from its own missed probes, and a process starved by a dozen other
/// services starting and playing beside it was seen to go on addressing the killed instance for
/// minutes; the table then waits for it like a real player would, and the test's bound runs out.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FailoverCollection
{
    public const string Name = "failover";
}
