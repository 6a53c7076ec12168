using Hakem.Service.Store;

namespace Hakem.Service.Tests;

/// <summary>
/// The leaderboard is served from memory (the rank index and the top rows): a player's own win
/// must show in their very next reply, other service processes' changes soon after, and the rank
/// index must agree with the accounts however scores move.
/// </summary>
public class LeaderboardFreshnessTests
{
    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_players_own_win_shows_in_their_next_leaderboard_reply(StoreKind kind)
    {
        await using var s = await TestService.StartAsync(kind, new() { ["Hakem:StartingCoins"] = "100000", ["Hakem:LeaderboardLength"] = "3" });
        var a = await s.RegisterAsync("A");
        await s.RegisterAsync("B");
        await s.RegisterAsync("C");
        await s.RegisterAsync("D");
        Assert.Equal("1,A,1,0;1,B,1,0;1,C,1,0;", (await s.PostAsync("leaderboard.php", ("score", "0"))).Str("data"));
        var d = (await s.PostAsync("login.php", ("unique_id", a), ("game_name", "tz")));
        Assert.True(d.Ok());

        // D, last in registration order, is not on the board until a win lifts it to the top; each
        // reply straight after a win already has it, with the rank that follows from the new score.
        var dId = await s.RegisterAsync("E");
        for (var wins = 1; wins <= 3; wins++)
        {
            await s.WinAsync(dId);
            var board = await s.PostAsync("leaderboard.php", ("score", (3 * wins).ToString()));
            Assert.True(board.Ok());
            Assert.StartsWith($"1,E,1,{3 * wins};", board.Str("data"));
            Assert.Equal(1, board.Int("my_rank"));
            Assert.Equal(2, (await s.PostAsync("leaderboard.php", ("score", "0"))).Int("my_rank"));
        }
        // Scores nobody holds any more leave the count table.
        await StoreCheck.AssertRankTableAsync(s.Store);
        var counts = await StoreCheck.QueryAsync(s.Store, "SELECT score, n FROM score_counts ORDER BY score");
        Assert.Equal(["0:4", "9:1"], counts.Select(r => $"{r[0]}:{r[1]}"));
    }

    [SkippableFact]
    public async Task Another_service_process_on_the_same_database_sees_a_win_soon()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Postgres);
        var settings = new Dictionary<string, string?> { ["Hakem:StartingCoins"] = "100000", ["Hakem:LeaderboardLength"] = "2" };
        await using var one = await TestService.StartAsync(store, settings);
        await using var two = await TestService.StartAsync(store, settings);
        var a = await one.RegisterAsync("A");
        await one.RegisterAsync("B");
        // Both have read their board and counts before the win.
        Assert.Equal("1,A,1,0;1,B,1,0;", (await two.PostAsync("leaderboard.php", ("score", "0"))).Str("data"));
        var b = await one.RegisterAsync("Z");
        Assert.Equal(1, (await two.PostAsync("leaderboard.php", ("score", "0"))).Int("my_rank"));
        await one.WinAsync(b);

        var seen = System.Diagnostics.Stopwatch.StartNew();
        System.Text.Json.JsonElement board;
        do
        {
            board = await two.PostAsync("leaderboard.php", ("score", "0"));
            if (board.Str("data").StartsWith("1,Z,1,3;", StringComparison.Ordinal) && board.Int("my_rank") == 2) break;
            await Task.Delay(20);
        } while (seen.Elapsed < TimeSpan.FromSeconds(10));
        Assert.Equal("1,Z,1,3;2,A,1,0;", board.Str("data"));
        Assert.Equal(2, board.Int("my_rank"));
        Assert.Equal(1, (await two.PostAsync("leaderboard.php", ("score", "3"))).Int("my_rank"));
        _ = a;
    }

    [Fact]
    public void The_rank_index_counts_what_a_plain_count_would_however_scores_move()
    {
        var random = new Random(11);
        var index = new RankIndex();
        var held = new Dictionary<long, long>();
        index.Load([(5, 2), (1, 1), (5, 1), (9, 0)]);
        held[5] = 3;
        held[1] = 1;
        for (var step = 0; step < 20_000; step++)
        {
            var score = (long)random.Next(0, 400);
            if (random.Next(3) == 0 && held.Count > 0)
            {
                var some = held.Keys.ElementAt(random.Next(held.Count));
                index.Add(some, -1);
                if (--held[some] == 0) held.Remove(some);
            }
            else
            {
                index.Add(score, 1);
                held[score] = held.GetValueOrDefault(score) + 1;
            }
            if (step % 97 == 0)
            {
                Assert.Equal(held.Count, index.DistinctScores);
                Assert.Equal(held.Values.Sum(), index.Accounts);
                foreach (var probe in new long[] { -1, 0, 1, 5, 199, 200, 399, 400, random.Next(0, 400) })
                    Assert.Equal(held.Where(h => h.Key > probe).Sum(h => h.Value), index.CountAbove(probe));
            }
        }
        // The highest score there is comes and goes like any other.
        var all = index.CountAbove(-1);
        index.Add(int.MaxValue, 1);
        Assert.Equal((1L, 0L, all + 1), (index.CountAbove(int.MaxValue - 1L), index.CountAbove(int.MaxValue), index.CountAbove(-1)));
        index.Add(int.MaxValue, -1);
        Assert.Equal((0L, all), (index.CountAbove(int.MaxValue - 1L), index.CountAbove(-1)));
        // Taking from a score nobody holds changes nothing.
        var before = index.CountAbove(-1);
        index.Add(100_000, -1);
        Assert.Equal(before, index.CountAbove(-1));
        index.Load([]);
        Assert.Equal(0, index.CountAbove(-1));
        Assert.Equal(0, index.DistinctScores);
    }
}
