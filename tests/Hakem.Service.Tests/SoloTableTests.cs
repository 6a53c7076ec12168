using System.Diagnostics;
using System.Text.Json;
using Hakem.Client;
using Hakem.Service.Live;
using Microsoft.Extensions.DependencyInjection;

namespace Hakem.Service.Tests;

/// <summary>The paid tables played alone, run by the service: the fee spent as the table starts,
/// the prize paid with the score at its end, and the client dealt its own hand and nothing more.</summary>
public sealed class SoloTableTests
{
    const int Start = 3000;

    static Task<TestService> StartAsync(StoreKind kind, bool clientDealt = false, bool embedded = false) => TestService.StartAsync(kind, new()
    {
        ["Hakem:Tables:Enabled"] = "true",
        // Fast enough for a whole match, slow enough to come back to it in the middle.
        ["Hakem:Tables:TimeScale"] = "80",
        ["Hakem:StartingCoins"] = Start.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Hakem:ClientDealtTables"] = clientDealt ? "true" : "false",
        // The game's own service starts its tables' runtime on first use, as the desktop asks.
        ["Hakem:Tables:StartOnFirstUse"] = embedded ? "true" : "false",
    }, b => b.Services.AddSingleton(TimeProvider.System), embedded: embedded);

    static async Task Until(Func<bool> condition, double seconds)
    {
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            if (limit.Elapsed.TotalSeconds > seconds) Assert.Fail("condition not met in time");
            await Task.Delay(20);
        }
    }

    static JsonElement[] Parsed(TableClient c) => [.. c.Messages().Select(m => JsonDocument.Parse(m).RootElement)];

    static string Kind(JsonElement m) => m.GetProperty("t").GetString()!;

    /// <summary>Every card another seat plays was never in a hand this seat was sent, and every
    /// card it plays itself was: a hand of another seat in any message would break one of them.</summary>
    static void OnlyOwnHand(IEnumerable<JsonElement> messages, int seat)
    {
        var mine = new HashSet<string>();
        int others = 0;
        foreach (var m in messages)
        {
            switch (Kind(m))
            {
                case "deal":
                    if (m.GetProperty("stage").GetInt32() == 1) mine.Clear();
                    foreach (var c in m.GetProperty("cards").EnumerateArray()) mine.Add(c.GetString()!);
                    break;
                case "state" when m.TryGetProperty("hand", out var hand):
                    foreach (var c in hand.EnumerateArray()) mine.Add(c.GetString()!);
                    break;
                case "card":
                    var card = m.GetProperty("card").GetString()!;
                    if (m.GetProperty("seat").GetInt32() == seat) Assert.Contains(card, mine);
                    else
                    {
                        Assert.DoesNotContain(card, mine);
                        others++;
                    }
                    break;
            }
        }
        Assert.True(others > 20, $"only {others} cards of the other seats were seen");
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_paid_table_alone_charges_at_its_start_pays_with_the_score_at_its_end_and_gives_a_returning_seat_back(StoreKind kind)
    {
        await using var s = await StartAsync(kind);
        var amateur = await s.RegisterAsync("Solo1");
        var pro = await s.RegisterAsync("Solo2");

        // The fee goes at once, and once: a second ask while seated names the same table and charges nothing.
        var seated = await s.PostAsync("solo.php", ("unique_id", amateur), ("entree", "200"));
        Assert.True(seated.Ok(), seated.ToString());
        Assert.Equal(("seated", 0, Start - 200), (seated.Str("state"), seated.Int("seat"), seated.Int("coins")));
        var code = seated.Str("table");
        var again = await s.PostAsync("solo.php", ("unique_id", amateur), ("entree", "200"));
        Assert.Equal(("busy", "seated", code), (again.Str("error"), again.Str("state"), again.Str("table")));
        Assert.Equal("busy", (await s.PostAsync("queue.php", ("unique_id", amateur), ("entree", "200"))).Str("error"));
        Assert.Equal((Start - 200, 0), await s.TotalsAsync(amateur));
        var proSeated = await s.PostAsync("solo.php", ("unique_id", pro), ("entree", "2400"));
        Assert.Equal(Start - 2400, proSeated.Int("coins"));

        // Set for its person alone: the code lets nobody else in, even before the person sits down.
        await using (var stranger = new TableClient(Strategy.Rules, 5))
        {
            await stranger.ConnectAsync(s.Http.BaseAddress!, pro);
            var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => stranger.JoinAsync(code));
            Assert.Equal("full", refused.Message);
        }

        var first = new TableClient(Strategy.Rules, 1);
        await first.ConnectAsync(s.Http.BaseAddress!, amateur);
        await first.JoinAsync(code);
        await using var proClient = new TableClient(Strategy.Rules, 2);
        await proClient.ConnectAsync(s.Http.BaseAddress!, pro);
        await proClient.JoinAsync(proSeated.Str("table"));
        var joined = Parsed(first).First(m => Kind(m) == "state");
        // Set for its person alone, and started only once they sat down: they hear the lobby, then the match from its king search.
        Assert.Equal("lobby", joined.GetProperty("stage").GetString());
        await Until(() => Parsed(first).Any(m => Kind(m) == "king"), 20);
        var records = s.Services.GetRequiredService<TableRecords>();
        var seed = (await records.LoadAsync(code, CancellationToken.None))!.Head.Seed;
        Assert.Equal(32, seed.Length);

        var seats = joined.GetProperty("seats").EnumerateArray().ToArray();
        Assert.Equal([true, false, false, false], seats.Select(x => x.GetProperty("person").GetBoolean()));
        Assert.All(seats.Skip(1), x => Assert.Equal("رایانه", x.GetProperty("name").GetString()));

        // Gone in the middle of the match, back before its end: the same seat, with its hand.
        await Until(() => first.CardsPlayed >= 10, 60);
        first.Kill();
        await using var back = new TableClient(Strategy.Rules, 3);
        await back.ConnectAsync(s.Http.BaseAddress!, amateur);
        await back.JoinAsync(code);
        Assert.Equal(0, back.Seat);
        Assert.Null(back.Final);
        var state = Parsed(back).First(m => Kind(m) == "state");
        Assert.True(state.TryGetProperty("hand", out _), state.ToString());

        var final = await back.FinalAsync(TimeSpan.FromSeconds(120));
        await proClient.FinalAsync(TimeSpan.FromSeconds(120));
        bool won = back.Points![0] > back.Points[1];
        bool proWon = proClient.Points![0] > proClient.Points[1];

        // What the end settled, once the service recorded it, told to the seat whose fee was spent.
        await Until(() => Parsed(back).Any(m => Kind(m) == "prize") && Parsed(proClient).Any(m => Kind(m) == "prize"), 30);
        var told = Parsed(back).Single(m => Kind(m) == "prize");
        var expected = (Start - 200 + (won ? 300 : 0), won ? 3 : 0);
        Assert.Equal(expected, await s.TotalsAsync(amateur));
        Assert.Equal((won, won ? 300 : 0, expected.Item1, expected.Item2),
            (told.GetProperty("paid").GetBoolean(), told.GetProperty("coins").GetInt32(), told.GetProperty("balance").GetInt32(), told.GetProperty("total").GetInt32()));
        Assert.Equal((Start - 2400 + (proWon ? 4320 : 0), proWon ? 12 : 0), await s.TotalsAsync(pro));

        // To the coin: what the two started with, less the two fees, plus the prizes paid.
        var coins = await StoreCheck.QueryAsync(s.Store, "SELECT SUM(coins) FROM accounts");
        Assert.Equal(2 * Start - 2600 + (won ? 300 : 0) + (proWon ? 4320 : 0), Convert.ToInt32(coins[0][0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(["0"], (await StoreCheck.QueryAsync(s.Store, "SELECT COUNT(*) FROM queue_holds"))[0].Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)));
        // One person and the computer: recorded, never rated.
        Assert.Equal(["2"], (await StoreCheck.QueryAsync(s.Store, "SELECT COUNT(*) FROM rated_matches"))[0].Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(["0"], (await StoreCheck.QueryAsync(s.Store, "SELECT COUNT(*) FROM rating_history"))[0].Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)));

        // Nothing before the end let the client look ahead: no seed, no card of another hand. The
        // seed's commitment came before the first card, the seed itself only after the end.
        var commitment = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Convert.FromHexString(seed)));
        foreach (var c in new[] { first, back })
        {
            var texts = c.Messages();
            int end = Array.FindIndex(texts, m => m.Contains("\"t\":\"end\"", StringComparison.Ordinal));
            var before = end < 0 ? texts : texts[..end];
            Assert.All(before, m => Assert.DoesNotContain(seed, m, StringComparison.OrdinalIgnoreCase));
            Assert.All(before, m => Assert.DoesNotContain("\"seed\"", m, StringComparison.Ordinal));
        }
        var fair = Parsed(first).First(m => Kind(m) == "fair");
        Assert.Equal(commitment, fair.GetProperty("commitment").GetString());
        Assert.True(Array.FindIndex(Parsed(first), m => Kind(m) == "fair") < Array.FindIndex(Parsed(first), m => Kind(m) == "deal"));
        var shown = Parsed(back).Last(m => Kind(m) == "fair");
        Assert.Equal((commitment, seed), (shown.GetProperty("commitment").GetString(), shown.GetProperty("seed").GetString()));
        OnlyOwnHand(Parsed(first).Concat(Parsed(back)), 0);
        OnlyOwnHand(Parsed(proClient), 0);

        // Back once it is over: the last state, then what the end settled.
        await using var late = new TableClient(Strategy.Rules, 4);
        await late.ConnectAsync(s.Http.BaseAddress!, amateur);
        await late.JoinAsync(code);
        Assert.Equal(final, await late.FinalAsync(TimeSpan.FromSeconds(10)));
        await Until(() => Parsed(late).Any(m => Kind(m) == "prize"), 10);
        Assert.Equal(told.GetProperty("balance").GetInt32(), Parsed(late).Single(m => Kind(m) == "prize").GetProperty("balance").GetInt32());
        await first.DisposeAsync();
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_paid_table_set_before_the_service_stopped_starts_when_its_person_sits_down_after_and_pays_once(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        var settings = new Dictionary<string, string?> { ["Hakem:Tables:Enabled"] = "true", ["Hakem:Tables:TimeScale"] = "400", ["Hakem:StartingCoins"] = "3000" };
        string id, code;
        await using (var s = await TestService.StartAsync(store, settings, b => b.Services.AddSingleton(TimeProvider.System)))
        {
            id = await s.RegisterAsync("Solo9");
            code = (await s.PostAsync("solo.php", ("unique_id", id), ("entree", "200"))).Str("table");
        }
        // Stopped before its person sat down: the lobby comes back from its record still set for them alone.
        await using var again = await TestService.StartAsync(store, settings, b => b.Services.AddSingleton(TimeProvider.System));
        await using var player = new TableClient(Strategy.Rules, 7);
        await player.ConnectAsync(again.Http.BaseAddress!, id);
        await player.JoinAsync(code);
        Assert.Equal(0, player.Seat);
        await player.FinalAsync(TimeSpan.FromSeconds(60));
        bool won = player.Points![0] > player.Points[1];
        await Until(() => Parsed(player).Any(m => Kind(m) == "prize"), 30);
        Assert.Equal((3000 - 200 + (won ? 300 : 0), won ? 3 : 0), await again.TotalsAsync(id));
        Assert.Equal(["0"], (await StoreCheck.QueryAsync(again.Store, "SELECT COUNT(*) FROM queue_holds"))[0].Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)));
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite)]
    public async Task A_player_asking_again_long_after_is_sent_back_to_the_table_still_running_and_charged_nothing(StoreKind kind)
    {
        var clock = new ManualClock();
        await using var s = await TestService.StartAsync(kind, new()
        {
            ["Hakem:Tables:Enabled"] = "true",
            ["Hakem:StartingCoins"] = "3000",
            ["Hakem:Matchmaking:PassSeconds"] = "10",
        }, b =>
        {
            b.Services.AddSingleton(TimeProvider.System);
            b.Services.AddSingleton(new Matchmaking.QueueClock(clock));
        });
        var id = await s.RegisterAsync("Solo8");
        var code = (await s.PostAsync("solo.php", ("unique_id", id), ("entree", "2400"))).Str("table");
        // Long past what the queue keeps of whom it seated: only the fee's record names the table now.
        clock.Advance(TimeSpan.FromMinutes(11));
        await s.Services.GetRequiredService<IGrainFactory>().GetGrain<Matchmaking.IQueueGrain>(Tables.Pro).Pass();
        var again = await s.PostAsync("solo.php", ("unique_id", id), ("entree", "2400"));
        Assert.Equal(("seated", "busy", code), (again.Str("state"), again.Str("error"), again.Str("table")));
        Assert.Equal((600, 0), await s.TotalsAsync(id));
        await using var back = new TableClient(Strategy.Rules, 6);
        await back.ConnectAsync(s.Http.BaseAddress!, id);
        await back.JoinAsync(code);
        Assert.Equal(0, back.Seat);
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite)]
    public async Task The_older_clients_table_is_there_only_where_switched_on_and_a_fee_spent_on_a_lost_table_comes_back(StoreKind kind)
    {
        await using (var s = await StartAsync(kind, embedded: true))
        {
            var id = await s.RegisterAsync("Solo3");
            var refused = await s.Http.PostAsync("prepare.php", new FormUrlEncodedContent([new("unique_id", id), new("entree", "200")]));
            Assert.Equal(System.Net.HttpStatusCode.NotFound, refused.StatusCode);
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await s.Http.PostAsync("win.php", new FormUrlEncodedContent([new("unique_id", id), new("c", "300"), new("s", "3")]))).StatusCode);
            // The game's own service sets the paid table the same way, charged at once.
            var seated = await s.PostAsync("solo.php", ("unique_id", id), ("entree", "200"));
            Assert.Equal(("seated", 0, Start - 200), (seated.Str("state"), seated.Int("seat"), seated.Int("coins")));
        }
        await using (var s = await StartAsync(kind))
        {
            // A fee spent on a table that is gone with its record (the game's own service, stopped mid-match):
            // given back when the player next asks, and the new table charged once.
            var id = await s.RegisterAsync("Solo7");
            var hash = System.Security.Cryptography.SHA256.HashData(Convert.FromHexString(id));
            var store = s.Services.GetRequiredService<Store.IGameStore>();
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            Assert.Equal(Matchmaking.HoldOutcome.Held, (await store.HoldFeeAsync(hash, Tables.Amateur, 200, now, 0, CancellationToken.None)).Outcome);
            Assert.Single(await store.SpendHoldsAsync([hash], "BCDFGHJKLM", now, CancellationToken.None));
            Assert.Equal((Start - 200, 0), await s.TotalsAsync(id));
            var seated = await s.PostAsync("solo.php", ("unique_id", id), ("entree", "200"));
            Assert.Equal(("seated", Start - 200), (seated.Str("state"), seated.Int("coins")));
            Assert.NotEqual("BCDFGHJKLM", seated.Str("table"));
            Assert.Equal((Start - 200, 0), await s.TotalsAsync(id));
        }
        await using (var s = await StartAsync(kind, clientDealt: true))
        {
            var id = await s.RegisterAsync("Solo6");
            Assert.True((await s.PostAsync("prepare.php", ("unique_id", id), ("entree", "200"))).Ok());
        }
    }
}
