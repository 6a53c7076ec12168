/*
 * Calls MatchResults.RecordRatedMatch with ready-made seats and points, then checks its return
 * value, the account totals and the replies of profile.php and rating_leaderboard.php. The first
 * test is one running story: matches m1, m2 and m3 build on each other's coins and ratings, so
 * their order matters. The second takes the rating tables out of a database and starts the service
 * on it again to see them return. Seats are given as account hashes from Account, and null marks a
 * seat without a person.
 */
using System.Security.Cryptography;
using Hakem.Service.Ratings;
using Microsoft.Extensions.DependencyInjection;

namespace Hakem.Service.Tests;

/// <summary>A finished match recorded through the one call the tables make: prize, score and
/// ratings once per match, the boards and the profile that show them.</summary>
public sealed class RatedMatchTests
{
    /// <summary>
    /// Hashes the decoded bytes of the id and writes lowercase hex, the form in which seats are
    /// passed below. An id that is not valid hex throws.
    /// </summary>
    static string Account(string id) => Convert.ToHexStringLower(SHA256.HashData(Convert.FromHexString(id)));

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_match_is_paid_scored_and_rated_once_and_the_boards_show_it(StoreKind kind)
    {
        await using var s = await TestService.StartAsync(kind);
        var results = s.Services.GetRequiredService<MatchResults>();
        var ids = new List<string>();
        foreach (var name in new[] { "Ava", "Bahar", "Cyrus", "Dara", "Elham" }) ids.Add(await s.RegisterAsync(name));
        // Partners sit at every other place: Ava and Cyrus are side 0, Bahar and Dara side 1. With
        // 7 to 3, side 0 wins.
        string?[] seats = [Account(ids[0]), Account(ids[1]), Account(ids[2]), Account(ids[3])];

        var first = await results.RecordRatedMatch("m1", "CODEM1", seats, "classic", 7, 3, Tables.Amateur, CancellationToken.None);
        Assert.NotNull(first);
        Assert.True(first.Rated);
        Assert.Equal([true, false, true, false], first.Paid);
        // Four new players: the worked example of the rating tests.
        Assert.Equal(26.964186, first.After[0]!.Value.Mu, 5);
        Assert.Equal(23.035814, first.After[1]!.Value.Mu, 5);
        // The match id decides what counts as a repeat. A second call with "m1" returns null and
        // changes nothing, which the totals below confirm: 1000 + 300 coins and 3 points, not 1600
        // and 6. No fee shows, as none was charged before this direct call.
        Assert.Null(await results.RecordRatedMatch("m1", "CODEM1", seats, "classic", 7, 3, Tables.Amateur, CancellationToken.None));
        Assert.Equal((1300, 3), await s.TotalsAsync(ids[0]));
        Assert.Equal((1000, 0), await s.TotalsAsync(ids[1]));
        await StoreCheck.AssertRankTableAsync(s.Store);

        var winner = await s.PostAsync("profile.php", ("unique_id", ids[0]));
        Assert.True(winner.Ok());
        Assert.Equal(["success", "error", "user_name", "avatar", "score", "coins", "rating", "mu", "sigma", "matches", "history"], winner.Names());
        Assert.Equal(first.After[0]!.Value.Display, winner.Int("rating"));
        Assert.Equal(1, winner.Int("matches"));
        Assert.Single(winner.Str("history").Split(';', StringSplitOptions.RemoveEmptyEntries));
        // An entry opens with the displayed rating, then mu and sigma to three decimals, separated
        // by commas; a semicolon ends each entry. What follows sigma is left unchecked.
        Assert.StartsWith($"{winner.Int("rating")},26.964,8.178,", winner.Str("history"));
        var newcomer = await s.PostAsync("profile.php", ("unique_id", ids[4]));
        // Without a match the profile shows the rating of a new player: 1000 + 40 (25 - 3 * 25/3)
        // = 1000.
        Assert.Equal((1000, 0, ""), (newcomer.Int("rating"), newcomer.Int("matches"), newcomer.Str("history")));

        // The two winners share first place, the two losers third; the unrated account is not listed.
        var board = await s.PostAsync("rating_leaderboard.php", ("unique_id", ids[1]));
        Assert.Equal(["success", "error", "data", "my_rank", "my_rating"], board.Names());
        // By the display formula, 1000 + 40 (26.964186 - 3 * 8.177557) gives 1097 for the winners,
        // and 23.035814 in place of the mean gives 940 for the losers.
        int up = first.After[0]!.Value.Display, down = first.After[1]!.Value.Display;
        Assert.Equal($"1,Ava,1,{up};1,Cyrus,1,{up};3,Bahar,1,{down};3,Dara,1,{down};", board.Str("data"));
        Assert.Equal(3, board.Int("my_rank"));
        // Rank 0 means not on the board; a listed player's rank starts at 1.
        Assert.Equal(0, (await s.PostAsync("rating_leaderboard.php", ("unique_id", ids[4]))).Int("my_rank"));
        Assert.False((await s.PostAsync("rating_leaderboard.php", ("unique_id", "nope"))).Ok());

        // One person and the computer: paid, not rated. Two people: rated against the computer's
        // fixed rating, which no match moves.
        var alone = await results.RecordRatedMatch("m2", "CODEM2", [Account(ids[4]), null, null, null], "strong", 7, 0, Tables.Pro, CancellationToken.None);
        // The result is not null, since m2 is a new match; Rated alone tells that no rating moved.
        // The win at the Pro table still pays 4320 coins and 12 points.
        Assert.False(alone!.Rated);
        Assert.Equal((1000 + 4320, 12), await s.TotalsAsync(ids[4]));
        Assert.Equal(0, (await s.PostAsync("profile.php", ("unique_id", ids[4]))).Int("matches"));
        var two = await results.RecordRatedMatch("m3", "CODEM3", [Account(ids[4]), Account(ids[1]), null, null], "strong", 2, 7, null, CancellationToken.None);
        Assert.True(two!.Rated);
        // With 2 to 7, side 1 wins. Bahar in seat 1 climbs from the 23.04 left by m1, and Elham in
        // seat 0 falls below the starting mean, this being her first rated match.
        Assert.True(two.After[1]!.Value.Mu > first.After[1]!.Value.Mu && two.After[0]!.Value.Mu < Rating.DefaultMu);
        // A seat without a person has no new rating to report.
        Assert.Null(two.After[2]);
        Assert.Equal(2, (await s.PostAsync("profile.php", ("unique_id", ids[1]))).Int("matches"));
        Assert.Equal((1000 + 4320, 12), await s.TotalsAsync(ids[4]));    // no prize at an unpaid table
        Assert.Equal(2, (await s.PostAsync("profile.php", ("unique_id", ids[1]))).Str("history").Split(';', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_database_from_before_ratings_gets_their_tables(StoreKind kind)
    {
        // The store is created apart from the service so that it outlives the first one. Each
        // service is disposed at the end of its block, so the tables are dropped while none is
        // running.
        await using var store = await TestStore.CreateAsync(kind);
        await using (var s = await TestService.StartAsync(store)) await s.RegisterAsync("Older");
        await using (var db = await StoreCheck.OpenAsync(store))
            foreach (var sql in new[] { "DROP TABLE rating_history", "DROP TABLE ratings", "DROP TABLE rated_matches", "DROP TABLE queue_holds", "UPDATE hakem_schema SET version = 4" })
            {
                await using var cmd = db.CreateCommand();
                // Setting the version back to 4 belongs with the drops: the next start has to find
                // a database that both lacks the tables and says so.
                cmd.CommandText = sql;
                await cmd.ExecuteNonQueryAsync();
            }
        await using (var s = await TestService.StartAsync(store))
        {
            var id = await s.RegisterAsync("Newer");
            var other = await s.RegisterAsync("Other");
            var done = await s.Services.GetRequiredService<MatchResults>()
                .RecordRatedMatch("m", "CODEM", [Account(id), Account(other), null, null], "classic", 7, 1, null, CancellationToken.None);
            // A rated result and a profile with one match show that the new tables can be written
            // and read, not only that they exist.
            Assert.True(done!.Rated);
            Assert.Equal(1, (await s.PostAsync("profile.php", ("unique_id", id))).Int("matches"));
        }
    }
}
