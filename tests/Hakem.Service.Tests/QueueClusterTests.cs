using System.Text.Json;
using Hakem.Client;

namespace Hakem.Service.Tests;

/// <summary>One queue for the whole cluster: people asking two instances on one database are
/// seated together, each once, and a hold on one instance keeps them out of the other's queue.</summary>
public sealed class QueueClusterTests
{
    static async Task<JsonElement> Post(HttpClient http, Uri service, string path, params (string, string)[] fields)
    {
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
            for (int i = 0; i < 4; i++) states[i] = await Post(http, At(i + 1), "queue_status.php", ("unique_id", ids[i]), ("entree", "200"));
            if (states.All(s => s.Str("state") == "seated") || DateTime.UtcNow > until) break;
            await Task.Delay(200);
        }
        Assert.All(states, s => Assert.Equal("seated", s.Str("state")));
        Assert.Single(states.Select(s => s.Str("table")).Distinct());
        Assert.Equal([0, 1, 2, 3], states.Select(s => s.Int("seat")).Order());
        foreach (var (id, i) in ids.Select((id, i) => (id, i)))
            Assert.Equal(800, (await Post(http, At(i), "login.php", ("unique_id", id), ("game_name", "tz"))).Int("coins"));

        // Each reaches its seat at the table from either instance.
        await using var client = new TableClient(Strategy.Rules, 1);
        await client.ConnectAsync(b.Address, ids[0]);
        await client.JoinAsync(states[0].Str("table"));
        Assert.Equal(states[0].Int("seat"), client.Seat);
    }
}
