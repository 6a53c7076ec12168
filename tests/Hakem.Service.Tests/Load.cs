using System.Text.Json;

namespace Hakem.Service.Tests;

/// <summary>What the replies that said success true add up to, per account.</summary>
internal sealed class Ledger
{
    public long Coins;
    public long Score;
    public int Rewards;
    public int RewardAttempts;
    /// <summary>The request under way when the service died: its effect may or may not be stored.</summary>
    public (long Coins, long Score)? InFlight;
}

/// <summary>Random prepare/win/rewarded cycles, in parallel, on a few accounts.</summary>
internal static class Load
{
    private static readonly (string Path, Func<string, (string, string)[]> Form, long Coins, long Score)[] Ops =
    [
        ("prepare.php", id => [("unique_id", id), ("entree", "200")], -200, 0),
        ("prepare.php", id => [("unique_id", id), ("entree", "2400")], -2400, 0),
        ("win.php", id => [("unique_id", id), ("c", "300"), ("s", "3")], 300, 3),
        ("win.php", id => [("unique_id", id), ("c", "4320"), ("s", "12")], 4320, 12),
        ("rewarded.php", id => [("unique_id", id)], 100, 0),
    ];

    public static Dictionary<string, string?> Settings() => new()
    {
        ["Hakem:RateLimit:PermitLimit"] = "1000000",
        ["Hakem:RateLimit:RegisterPermitLimit"] = "1000000",
        ["Hakem:StartingCoins"] = "1000000",
        ["Hakem:MinMatchSeconds"] = "0",
        ["Hakem:RewardedAmount"] = "100",
        ["Hakem:RewardedIntervalSeconds"] = "0",
        ["Hakem:RewardedDailyCap"] = "25",
        // These tests are about coins, scores and limits; the match records have tests of their own.
        ["Hakem:RecordsOptional"] = "true",
        // Most of them pay and claim through the older clients' endpoints.
        ["Hakem:ClientDealtTables"] = "true",
    };

    public static async Task<string[]> RegisterAsync(HttpClient http, int count, string prefix)
    {
        var ids = new string[count];
        for (var i = 0; i < count; i++)
        {
            var r = await PostAsync(http, "register.php", [("selected_name", $"{prefix}{i}"), ("selected_avatar", "1")]);
            Assert.True(r.GetProperty("success").GetBoolean(), r.ToString());
            ids[i] = r.GetProperty("unique_id").GetString()!;
        }
        return ids;
    }

    /// <summary>Runs <paramref name="workersPerAccount"/> workers per account, each sending
    /// <paramref name="ops"/> requests one after another, spread round-robin over the clients.
    /// With <paramref name="untilFailure"/> a worker stops at its first failed request (the
    /// service was killed) and records that request as in flight.</summary>
    public static async Task<Ledger[]> RunAsync(HttpClient[] clients, string[] ids, int workersPerAccount, int ops, int seed, bool untilFailure = false)
    {
        var ledgers = ids.Select(_ => new Ledger()).ToArray();
        var workers = new List<Task>();
        for (var a = 0; a < ids.Length; a++)
            for (var w = 0; w < workersPerAccount; w++)
            {
                var account = a;
                var random = new Random(seed * 7919 + a * 131 + w);
                var http = clients[(a * workersPerAccount + w) % clients.Length];
                workers.Add(Task.Run(async () =>
                {
                    var ledger = ledgers[account];
                    for (var i = 0; i < ops; i++)
                    {
                        var op = Ops[random.Next(Ops.Length)];
                        if (op.Path == "rewarded.php") Interlocked.Increment(ref ledger.RewardAttempts);
                        JsonElement r;
                        try
                        {
                            r = await PostAsync(http, op.Path, op.Form(ids[account]));
                        }
                        catch (Exception) when (untilFailure)
                        {
                            ledger.InFlight = (op.Coins, op.Score);
                            return;
                        }
                        if (!r.GetProperty("success").GetBoolean()) continue;
                        Assert.True(r.GetProperty("coins").GetInt32() >= 0);
                        Interlocked.Add(ref ledger.Coins, op.Coins);
                        Interlocked.Add(ref ledger.Score, op.Score);
                        if (op.Path == "rewarded.php") Interlocked.Increment(ref ledger.Rewards);
                    }
                }));
            }
        await Task.WhenAll(workers);
        return ledgers;
    }

    public static async Task<JsonElement> PostAsync(HttpClient http, string path, (string, string)[] fields)
    {
        using var response = await http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"HTTP {(int)response.StatusCode} {path}: {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public static async Task<(int Coins, int Score)> TotalsAsync(HttpClient http, string id)
    {
        var r = await PostAsync(http, "login.php", [("unique_id", id), ("game_name", "tz")]);
        Assert.True(r.GetProperty("success").GetBoolean());
        return (r.GetProperty("coins").GetInt32(), r.GetProperty("score").GetInt32());
    }

    /// <summary>Every balance and score equals the starting coins plus what the successful
    /// replies added, and the rank table agrees with the accounts.</summary>
    public static async Task AssertExactAsync(HttpClient http, string[] ids, Ledger[] ledgers, int cap, TestStore store)
    {
        for (var i = 0; i < ids.Length; i++)
        {
            Assert.Equal((1_000_000 + ledgers[i].Coins, ledgers[i].Score), await TotalsAsync(http, ids[i]));
            Assert.Equal(Math.Min(cap, ledgers[i].RewardAttempts), ledgers[i].Rewards);
        }
        await StoreCheck.AssertRankTableAsync(store);
    }
}
