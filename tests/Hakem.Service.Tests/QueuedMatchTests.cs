/*
 * Runs matches through a test service and checks what the store holds afterwards: coins, score,
 * ratings and queue holds. Two tests play whole matches with TableClient; the third calls
 * MatchResults directly with given final points. The queued tests share one path: register four
 * accounts, post each to queue.php, advance the queue's clock, run Pass on the Amateur queue
 * grain, then read table and seat from queue_status.php. Seats 0 and 2 make side 0, seats 1 and 3
 * side 1. The tests that play poll the store with Until first, because a client's final message
 * does not prove that the result is written.
 */
using System.Diagnostics;
using System.Text.Json;
using Hakem.Client;
using Hakem.Service.Matchmaking;
using Microsoft.Extensions.DependencyInjection;

namespace Hakem.Service.Tests;

/// <summary>Results the service decides: a table it ran records its own end, once, with the
/// prizes of the fees spent on it, the ratings and the end of the queue's holds.</summary>
public sealed class QueuedMatchTests
{
    static Task<TestService> StartAsync(StoreKind kind, ManualClock queueClock) => TestService.StartAsync(kind, new()
    {
        ["Hakem:Tables:Enabled"] = "true",
        ["Hakem:Tables:TimeScale"] = "1000",
        ["Hakem:Matchmaking:PassSeconds"] = "10",
    }, b =>
    {
        // Gives the queue the test's own clock, so a test moves queue time with Advance instead of
        // waiting. The limits in Until and FinalAsync are separate from it.
        b.Services.AddSingleton(new QueueClock(queueClock));
    });

    /// <summary>
    /// The store and MatchResults know an account by this hash, not by the id the client sends.
    /// SHA-256 runs over the bytes the hex id stands for, not over its text, and the result is
    /// lowercase hex.
    /// </summary>
    static string Hash(string id) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Convert.FromHexString(id)));

    static int[] EndPoints(TableClient c)
    {
        // Last throws when no "end" message has come, so call this only after FinalAsync has
        // returned. The array it yields is indexed by side: points[0] belongs to seats 0 and 2.
        var end = c.Messages().Select(m => JsonDocument.Parse(m).RootElement).Last(m => m.GetProperty("t").GetString() == "end");
        return [.. end.GetProperty("points").EnumerateArray().Select(p => p.GetInt32())];
    }

    static async Task Until(Func<Task<bool>> condition, double seconds)
    {
        // Real time, whatever the manual clock says. The limit is looked at only after a failed
        // check, so the condition runs at least once and a slow one is not cut short.
        var limit = Stopwatch.StartNew();
        while (!await condition())
        {
            if (limit.Elapsed.TotalSeconds > seconds) Assert.Fail("condition not met in time");
            await Task.Delay(50);
        }
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_queued_match_pays_its_winners_moves_ratings_and_ends_the_holds_and_a_leaver_forfeits_the_prize(StoreKind kind)
    {
        var clock = new ManualClock();
        await using var s = await StartAsync(kind, clock);
        var ids = new List<string>();
        for (int i = 0; i < 4; i++) ids.Add(await s.RegisterAsync($"Q{i}"));
        foreach (var id in ids) Assert.Equal("waiting", (await s.PostAsync("queue.php", ("unique_id", id), ("entree", "200"))).Str("state"));
        clock.Advance(TimeSpan.FromSeconds(1));
        // Posting to queue.php only puts the accounts in the queue, as the "waiting" answers above
        // show. Calling Pass directly makes the seating happen at this point, so the statuses read
        // next can be expected to say "seated".
        await s.Services.GetRequiredService<IGrainFactory>().GetGrain<IQueueGrain>(Tables.Amateur).Pass();
        var bySeat = new string[4];
        string code = "";
        foreach (var id in ids)
        {
            var st = await s.PostAsync("queue_status.php", ("unique_id", id), ("entree", "200"));
            Assert.Equal("seated", st.Str("state"));
            // The seat comes from the service and need not follow the order of registration, so
            // from here on people are looked up by seat. Side and prize both depend on it.
            bySeat[st.Int("seat")] = id;
            code = st.Str("table");
        }
        var clients = new TableClient[4];
        for (int seat = 0; seat < 4; seat++)
        {
            clients[seat] = new TableClient(Strategy.Random, seat);
            await clients[seat].ConnectAsync(s.Http.BaseAddress!, bySeat[seat]);
            await clients[seat].JoinAsync(code);
        }
        // One of each side leaves mid-match: whichever side wins, one of its people was not there at the end.
        await Until(() => Task.FromResult(clients[2].CardsPlayed >= 6), 60);
        clients[0].Kill();
        clients[1].Kill();
        var finals = await Task.WhenAll(clients[2].FinalAsync(TimeSpan.FromSeconds(120)), clients[3].FinalAsync(TimeSpan.FromSeconds(120)));
        // Both players who stayed must have been told the same result.
        Assert.Single(finals.Distinct());
        var points = EndPoints(clients[2]);
        int winners = points[0] > points[1] ? 0 : 1;

        // The holds going to zero is the sign that the match was recorded. QueryAsync gives its
        // values as text, hence the comparison with "0".
        await Until(async () => (await StoreCheck.QueryAsync(s.Store, "SELECT COUNT(*) FROM queue_holds"))[0][0] as string == "0", 20);
        var store = s.Services.GetRequiredService<Store.IGameStore>();
        for (int seat = 0; seat < 4; seat++)
        {
            // Seat parity is the side. Seats 0 and 1 were killed, so if side 0 wins, only seat 2
            // gets the prize: 1000 - 200 + 300 = 1100 coins and 3 points. Seat 0 won too but stays
            // at 800 and 0.
            bool won = seat % 2 == winners;
            // The fee is gone for all; the prize only for the winner who stayed.
            Assert.Equal(won && seat >= 2 ? (1100, 3) : (800, 0), await s.TotalsAsync(bySeat[seat]));
            var rating = await store.RatingOfAsync(Convert.FromHexString(Hash(bySeat[seat])), 5, CancellationToken.None);
            // Checked for all four seats: leaving costs the prize, but the match still counts in
            // the leaver's rating, up or down with the side.
            Assert.Equal(1, rating!.Matches);
            Assert.Equal(won, rating.Rating.Mu > Ratings.Rating.DefaultMu);
            Assert.True(rating.Rating.Sigma < Ratings.Rating.DefaultSigma);
        }
        // One row for the match, not one for each player.
        Assert.Equal(["1"], (await StoreCheck.QueryAsync(s.Store, "SELECT COUNT(*) FROM rated_matches"))[0]);
        // Free for the queue again.
        Assert.Equal("waiting", (await s.PostAsync("queue.php", ("unique_id", bySeat[0]), ("entree", "200"))).Str("state"));
        foreach (var c in clients) await c.DisposeAsync();
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_friends_table_of_two_people_is_rated_and_moves_no_coins_and_one_alone_is_not_rated(StoreKind kind)
    {
        await using var s = await StartAsync(kind, new ManualClock());
        var store = s.Services.GetRequiredService<Store.IGameStore>();
        var ids = new List<string>();
        for (int i = 0; i < 3; i++) ids.Add(await s.RegisterAsync($"F{i}"));

        await using var creator = new TableClient(Strategy.Random, 1);
        await creator.ConnectAsync(s.Http.BaseAddress!, ids[0]);
        var code = await creator.CreateAsync();
        await using var friend = new TableClient(Strategy.Random, 2);
        await friend.ConnectAsync(s.Http.BaseAddress!, ids[1]);
        await friend.JoinAsync(code);
        await creator.StartAsync();
        await creator.FinalAsync(TimeSpan.FromSeconds(120));

        await using var alone = new TableClient(Strategy.Random, 3);
        await alone.ConnectAsync(s.Http.BaseAddress!, ids[2]);
        await alone.CreateAsync();
        await alone.StartAsync();
        await alone.FinalAsync(TimeSpan.FromSeconds(120));

        // Both matches get a row, also the one played alone that moves no rating. Waiting for two
        // rows therefore makes sure the lone match has been handled, so that the zero checked
        // below is not just an early look.
        await Until(async () => (await StoreCheck.QueryAsync(s.Store, "SELECT COUNT(*) FROM rated_matches"))[0][0] as string == "2", 20);
        for (int i = 0; i < 2; i++)
        {
            // Still the 1000 coins and 0 score of a new account: no fee was taken and no prize
            // given, whichever side won.
            Assert.Equal((1000, 0), await s.TotalsAsync(ids[i]));
            Assert.Equal(1, (await store.RatingOfAsync(Convert.FromHexString(Hash(ids[i])), 5, CancellationToken.None))!.Matches);
        }
        Assert.Equal((1000, 0), await s.TotalsAsync(ids[2]));
        // An account without a rated match still gets a rating record back, with Matches at 0,
        // rather than null.
        Assert.Equal(0, (await store.RatingOfAsync(Convert.FromHexString(Hash(ids[2])), 5, CancellationToken.None))!.Matches);
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_friends_table_that_ends_first_leaves_a_queued_persons_hold_and_prize_to_the_queued_table(StoreKind kind)
    {
        var clock = new ManualClock();
        await using var s = await StartAsync(kind, clock);
        var ids = new List<string>();
        for (int i = 0; i < 4; i++) ids.Add(await s.RegisterAsync($"H{i}"));
        foreach (var id in ids) await s.PostAsync("queue.php", ("unique_id", id), ("entree", "200"));
        clock.Advance(TimeSpan.FromSeconds(1));
        await s.Services.GetRequiredService<IGrainFactory>().GetGrain<IQueueGrain>(Tables.Amateur).Pass();
        var bySeat = new string?[4];
        string code = "";
        foreach (var id in ids)
        {
            var st = await s.PostAsync("queue_status.php", ("unique_id", id), ("entree", "200"));
            // Holds the hash here, not the id as in the first test, because these seats go
            // straight to RecordRatedMatch.
            bySeat[st.Int("seat")] = Hash(id);
            code = st.Str("table");
        }
        var results = s.Services.GetRequiredService<Ratings.MatchResults>();
        // Two of them finish a friends table first: rated, nothing paid, the queued table's holds stay.
        var friends = await results.RecordRatedMatch("FRIEND:1", "FRIEND", [bySeat[0], bySeat[1], null, null], "classic", 7, 1, null, CancellationToken.None);
        // Seat 0 won 7 to 1 and has a hold, yet is not paid: the hold belongs to the queued table,
        // and this result carries the table code FRIEND.
        Assert.Equal([false, false, false, false], friends!.Paid);
        Assert.Equal(["4"], (await StoreCheck.QueryAsync(s.Store, "SELECT COUNT(*) FROM queue_holds"))[0]);
        var queued = await results.RecordRatedMatch(code + ":1", code, bySeat, "classic", 7, 1, null, CancellationToken.None);
        // The same points under the queued table's code now pay side 0, seats 0 and 2. The table
        // argument is null in both calls, so the difference comes from the holds kept for that
        // code.
        Assert.Equal([true, false, true, false], queued!.Paid);
        // No polling is needed here, since the holds are already gone when the awaited call
        // returns.
        Assert.Equal(["0"], (await StoreCheck.QueryAsync(s.Store, "SELECT COUNT(*) FROM queue_holds"))[0]);
    }
}
