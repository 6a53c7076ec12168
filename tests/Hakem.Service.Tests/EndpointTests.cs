/*
 * Exercises the game service's endpoints over HTTP: accounts, match fees and prizes, rewards,
 * ranking, the shutdown flag, malformed bodies and rate limits. Each test starts its own
 * TestService, often with "Hakem:" settings chosen to make its numbers come out exactly, then
 * posts form fields and reads the JSON reply. Steps inside a test build on one another:
 * registering yields the unique_id, prepare.php takes a fee and opens a match, and win.php pays
 * for that match once enough time has passed. Time is moved with Clock.Advance instead of waiting,
 * so the asserted balances and waits depend on the order of posts and advances. TotalsAsync gives
 * coins and score, in that order, to show what a run of accepted and refused calls left behind.
 */
using System.Net;
using System.Text;

namespace Hakem.Service.Tests;

/// <summary>Each endpoint over HTTP, on both stores.</summary>
public sealed class EndpointTests
{
    /// <summary>
    /// Shortest time between prepare.php and a paid win.php. The win tests step to exactly this
    /// value and expect payment, so the bound is inclusive: 119 seconds is refused, 120 is paid.
    /// </summary>
    private static readonly TimeSpan MinMatch = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Compares member names as ordered arrays, so a member that is added, dropped or moved fails
    /// the test, and a refusal must have the same shape as a success.
    /// </summary>
    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task Replies_carry_exactly_the_protocol_members_in_order_on_success_and_refusal(StoreKind kind)
    {
        await using var s = await TestService.StartAsync(kind);
        var id = await s.RegisterAsync("Shape");
        string[] login = ["success", "error", "user_name", "avatar", "score", "coins", "version", "news", "banner", "interstitial", "rewarded", "turn_time"];
        string[] register = ["success", "error", "unique_id"];
        string[] prepare = ["success", "player1", "player2", "player3", "coins", "seed"];
        string[] win = ["success", "score", "coins", "error", "retry"];
        string[] rewarded = ["success", "coins", "error", "wait"];
        string[] board = ["success", "error", "data", "my_rank"];
        string[] dispute = ["success", "dispute"];

        // win.php is left out of this table because it needs a match that has aged. The
        // prepare.php row opens that match, and the checks after the loop use it.
        var cases = new (string Path, (string, string)[] Good, string[] Members)[]
        {
            ("login.php", [("unique_id", id), ("game_name", "tz")], login),
            ("register.php", [("selected_name", "Other"), ("selected_avatar", "3")], register),
            ("prepare.php", [("unique_id", id), ("entree", "200")], prepare),
            ("rewarded.php", [("unique_id", id)], rewarded),
            ("leaderboard.php", [("score", "0")], board),
            ("kv/dispute.php", [("blank", "blank")], dispute),
        };
        foreach (var (path, good, members) in cases)
        {
            var ok = await s.PostAsync(path, good);
            Assert.True(ok.Ok(), $"{path}: {ok}");
            Assert.Equal(members, ok.Names());
            // Posting no fields is a refusal for each path in the table. For prepare.php it must
            // also leave the match opened by the good post in place, since the win below is paid
            // from it.
            var refused = await s.PostAsync(path);
            Assert.False(refused.Ok(), path);
            Assert.Equal(members, refused.Names());
        }
        // The clock has not moved since prepare.php, so the claim is too early and yields the
        // refused shape. The same claim succeeds after the advance, which shows that an early
        // claim does not use up the match.
        var noWin = await s.PostAsync("win.php", ("unique_id", id), ("c", "300"), ("s", "3"));
        Assert.False(noWin.Ok());
        Assert.Equal(win, noWin.Names());
        s.Clock.Advance(MinMatch);
        var won = await s.PostAsync("win.php", ("unique_id", id), ("c", "300"), ("s", "3"));
        Assert.True(won.Ok());
        Assert.Equal(win, won.Names());
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task Registration_issues_a_fresh_identifier_and_login_returns_the_account_and_settings(StoreKind kind)
    {
        await using var s = await TestService.StartAsync(kind, new()
        {
            ["Hakem:Version"] = "2.5", ["Hakem:News"] = "خبر تازه", ["Hakem:Banner"] = "false",
            ["Hakem:Interstitial"] = "true", ["Hakem:Rewarded"] = "false", ["Hakem:TurnTime"] = "20",
        });
        var a = await s.RegisterAsync("مریم", 2);
        var b = await s.RegisterAsync("Mary", 3);
        Assert.Matches("^[0-9a-f]{32}$", a);
        Assert.NotEqual(a, b);

        var r = await s.PostAsync("login.php", ("unique_id", a), ("game_name", "tz"));
        Assert.True(r.Ok());
        // Score 0 and 1000 coins are what a new account gets when Hakem:StartingCoins is not set,
        // as here.
        Assert.Equal(("مریم", 2, 0, 1000), (r.Str("user_name"), r.Int("avatar"), r.Int("score"), r.Int("coins")));
        Assert.Equal(("2.5", "خبر تازه", 20), (r.Str("version"), r.Str("news"), r.Int("turn_time")));
        Assert.Equal((false, true, false), (r.GetProperty("banner").GetBoolean(), r.GetProperty("interstitial").GetBoolean(), r.GetProperty("rewarded").GetBoolean()));
        // Identifiers compare as numbers: upper-case hex is the same account.
        Assert.Equal("Mary", (await s.PostAsync("login.php", ("unique_id", b.ToUpperInvariant()), ("game_name", "tz"))).Str("user_name"));

        // Changes the last hex digit, to 1 if it was 0 and to 0 otherwise. The result is still 32
        // hex digits, so the refusal comes from an unknown account and not from a malformed
        // identifier.
        var otherId = a[..31] + (a[31] == '0' ? "1" : "0");
        // In order: an unknown account, a known account with the wrong game_name, an empty
        // identifier, one of 33 digits, and text that is not hex.
        foreach (var (uid, game) in new[] { (otherId, "tz"), (a, "xx"), ("", "tz"), (a + "0", "tz"), ("' OR '1'='1", "tz") })
            Assert.False((await s.PostAsync("login.php", ("unique_id", uid), ("game_name", game))).Ok(), uid);
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_taken_name_is_refused_with_already_regardless_of_case_blanks_and_normal_form(StoreKind kind)
    {
        await using var s = await TestService.StartAsync(kind);
        await s.RegisterAsync("Ali");
        await s.RegisterAsync("caf\u00e9");
        // The last two are "café" written as e plus a combining accent, and in upper case with the
        // composed letter. Both must collide with the composed lower-case name registered above.
        foreach (var taken in new[] { "Ali", "ALI", "ali", " ali ", "cafe\u0301", "CAF\u00c9" })
        {
            var r = await s.PostAsync("register.php", ("selected_name", taken), ("selected_avatar", "1"));
            Assert.False(r.Ok(), taken);
            Assert.Equal("already", r.Str("error"));
        }
        // Uniqueness is about the whole name: one that merely starts with a taken name is
        // accepted.
        await s.RegisterAsync("Ali2");
    }

    /// <summary>
    /// A null error marks an accepted row. Length is counted in UTF-16 units with a limit of 16, so
    /// eight emoji fit and a ninth character does not. Each row starts a fresh service, so the
    /// repeated name "ok" cannot fail as taken.
    /// </summary>
    [Theory]
    [InlineData("a", "1", null)]
    [InlineData("۱۲۳۴۵۶۷۸۹۰۱۲۳۴۵۶", "2", null)]          // 16 units
    [InlineData("خانه\u200cها", "3", null)]                // Persian with a zero-width non-joiner
    [InlineData("😀😀😀😀😀😀😀😀", "1", null)]             // 16 UTF-16 units as surrogate pairs
    [InlineData("abcdefghijklmnopq", "1", "invalid_name")]  // 17 units
    [InlineData("😀😀😀😀😀😀😀😀a", "1", "invalid_name")]
    [InlineData("", "1", "invalid_name")]
    [InlineData("   ", "1", "invalid_name")]
    [InlineData("a;b", "1", "invalid_name")]
    [InlineData("a,b", "1", "invalid_name")]
    [InlineData("a\tb", "1", "invalid_name")]
    [InlineData("a\u0000b", "1", "invalid_name")]
    [InlineData("a\u2028b", "1", "invalid_name")]
    [InlineData("ok", "0", "invalid_avatar")]
    [InlineData("ok", "4", "invalid_avatar")]
    [InlineData("ok", "-1", "invalid_avatar")]
    [InlineData("ok", "x", "invalid_avatar")]
    [InlineData("ok", "", "invalid_avatar")]
    [InlineData("ok", "01", null)]
    public async Task Name_and_avatar_rules(string name, string avatar, string? error)
    {
        await using var s = await TestService.StartAsync(StoreKind.Sqlite);
        var r = await s.PostAsync("register.php", ("selected_name", name), ("selected_avatar", avatar));
        Assert.Equal(error is null, r.Ok());
        // An accepted registration still carries the error member, as an empty string.
        Assert.Equal(error ?? "", r.Str("error"));
        // The name is kept in normal form C, the default of Normalize, and without outer blanks,
        // so the login is compared with that form and not with the raw input.
        if (error is null)
            Assert.Equal(name.Normalize().Trim(), (await s.PostAsync("login.php", ("unique_id", r.Str("unique_id")), ("game_name", "tz"))).Str("user_name"));
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task Prepare_charges_only_the_two_table_fees_and_only_when_covered(StoreKind kind)
    {
        // 2600 is 2400 + 200, so one game at each table empties the account exactly and both the
        // covered and the uncovered case can be reached.
        await using var s = await TestService.StartAsync(kind, new() { ["Hakem:StartingCoins"] = "2600" });
        var id = await s.RegisterAsync("Payer");
        // Apart from the last value the balance would cover these amounts, so they are refused as
        // fees, not for lack of coins. "200.0", " 200" and "2e2" equal 200 in value but not in
        // form. 4294967496 is 2^32 + 200 and would turn into 200 if cut to 32 bits.
        foreach (var fee in new[] { "0", "199", "201", "300", "2399", "-200", "200.0", " 200", "2e2", "abc", "", "4294967496" })
            Assert.False((await s.PostAsync("prepare.php", ("unique_id", id), ("entree", fee))).Ok(), fee);
        Assert.Equal((2600, 0), await s.TotalsAsync(id));

        var pro = await s.PostAsync("prepare.php", ("unique_id", id), ("entree", "2400"));
        Assert.True(pro.Ok());
        Assert.Equal(200, pro.Int("coins"));
        var names = new[] { pro.Str("player1"), pro.Str("player2"), pro.Str("player3") };
        // The three player names in a reply must differ from one another as well as be non-blank.
        Assert.Equal(3, names.Distinct().Count());
        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));

        Assert.False((await s.PostAsync("prepare.php", ("unique_id", id), ("entree", "2400"))).Ok());   // 200 < 2400
        Assert.Equal(0, (await s.PostAsync("prepare.php", ("unique_id", id), ("entree", "200"))).Int("coins")); // exactly covered
        Assert.False((await s.PostAsync("prepare.php", ("unique_id", id), ("entree", "200"))).Ok());
        // The refused calls took nothing: 2600 - 2400 - 200 = 0.
        Assert.Equal((0, 0), await s.TotalsAsync(id));
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_search_retried_with_its_attempt_is_paid_once_and_answers_the_same_match(StoreKind kind)
    {
        await using var s = await TestService.StartAsync(kind, new() { ["Hakem:StartingCoins"] = "5000" });
        var id = await s.RegisterAsync("Retrier");
        // A null attempt leaves the field out of the form altogether, which is a different request
        // from one with an empty value.
        Task<System.Text.Json.JsonElement> Prepare(string fee, string? attempt) => attempt is null
            ? s.PostAsync("prepare.php", ("unique_id", id), ("entree", fee))
            : s.PostAsync("prepare.php", ("unique_id", id), ("entree", fee), ("attempt", attempt));

        // The first answer lost on the way, the retry sent while the first may still be running.
        var both = await Task.WhenAll(Prepare("200", "a1b2c3d4e5f6a7b8"), Prepare("200", "a1b2c3d4e5f6a7b8"));
        Assert.All(both, r => Assert.True(r.Ok()));
        // Both replies show the balance after a single fee, 5000 - 200 = 4800, whichever request
        // was handled first. An equal seed shows that they describe one match.
        Assert.Equal((4800, 4800), (both[0].Int("coins"), both[1].Int("coins")));
        Assert.Equal(both[0].Str("seed"), both[1].Str("seed"));
        // Repeats the attempt after both requests have finished, so the answer must come from the
        // match already paid for and not from overlapping calls.
        var again = await Prepare("200", "a1b2c3d4e5f6a7b8");
        Assert.Equal((4800, both[0].Str("seed")), (again.Int("coins"), again.Str("seed")));
        Assert.Equal((4800, 0), await s.TotalsAsync(id));

        // Another search, another table, no attempt or one that is not a token: each pays.
        var next = await Prepare("200", "ffffeeeeddddcccc");
        Assert.Equal(4600, next.Int("coins"));
        Assert.NotEqual(both[0].Str("seed"), next.Str("seed"));
        // The attempt is the one just used at the 200 table, but the fee differs, so it counts as
        // a new search: 4600 - 2400 = 2200.
        Assert.Equal(2200, (await Prepare("2400", "ffffeeeeddddcccc")).Int("coins"));
        Assert.Equal(2000, (await Prepare("200", null)).Int("coins"));
        Assert.Equal(1800, (await Prepare("200", null)).Int("coins"));
        // A malformed attempt does not refuse the search. It is handled as if none were given, so
        // sending it twice pays twice.
        Assert.Equal(1600, (await Prepare("200", "x' OR 1=1 --")).Int("coins"));
        Assert.Equal(1400, (await Prepare("200", "x' OR 1=1 --")).Int("coins"));

        // Once its match is paid out, the same attempt opens (and pays for) a new match.
        Assert.Equal(1200, (await Prepare("200", "0123456789abcdef")).Int("coins"));
        s.Clock.Advance(MinMatch);
        Assert.True((await s.PostAsync("win.php", ("unique_id", id), ("c", "300"), ("s", "3"))).Ok());
        // From 1200 the win adds 300 to make 1500, and the new match takes 200, leaving 1300. Had
        // the old match been answered again, no second fee would show.
        Assert.Equal(1300, (await Prepare("200", "0123456789abcdef")).Int("coins"));
    }

    /// <summary>
    /// The claim must name the prize of the table paid for: 300 coins and 3 points for the 200
    /// table, 4320 coins and 12 points for the 2400 table.
    /// </summary>
    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task Win_pays_only_the_open_matchs_prize_once_and_only_after_the_minimum_duration(StoreKind kind)
    {
        await using var s = await TestService.StartAsync(kind, new() { ["Hakem:StartingCoins"] = "5000" });
        var id = await s.RegisterAsync("Winner");
        async Task<bool> Claim(string c, string sc) => (await s.PostAsync("win.php", ("unique_id", id), ("c", c), ("s", sc))).Ok();

        Assert.False(await Claim("300", "3"));                 // no match opened
        Assert.True((await s.PostAsync("prepare.php", ("unique_id", id), ("entree", "200"))).Ok());
        Assert.False(await Claim("300", "3"));                 // at once
        s.Clock.Advance(MinMatch - TimeSpan.FromSeconds(1));
        Assert.False(await Claim("300", "3"));                 // a second early
        s.Clock.Advance(TimeSpan.FromSeconds(1));
        // The match is now old enough, so these fail on their values: the other table's prize,
        // pairs mixed from both tables, a doubled prize, and a missing, fractional or negative
        // number.
        foreach (var (c, sc) in new[] { ("4320", "12"), ("300", "12"), ("4320", "3"), ("600", "6"), ("300", ""), ("300", "3.0"), ("-300", "3") })
            Assert.False(await Claim(c, sc), $"{c}/{sc}");
        // Only the fee is gone, 5000 - 200. The paid claim that follows shows that the wrong ones
        // did not close the match.
        Assert.Equal((4800, 0), await s.TotalsAsync(id));

        var won = await s.PostAsync("win.php", ("unique_id", id), ("c", "300"), ("s", "3"));
        Assert.True(won.Ok());
        Assert.Equal((5100, 3), (won.Int("coins"), won.Int("score")));
        Assert.False(await Claim("300", "3"));                 // the same match again
        // Waiting longer must not make a paid match claimable again.
        s.Clock.Advance(TimeSpan.FromHours(1));
        Assert.False(await Claim("300", "3"));

        // A second table paid for replaces the first open match: only the latest one pays.
        Assert.True((await s.PostAsync("prepare.php", ("unique_id", id), ("entree", "200"))).Ok());
        Assert.True((await s.PostAsync("prepare.php", ("unique_id", id), ("entree", "2400"))).Ok());
        s.Clock.Advance(MinMatch);
        // Refused although enough time has passed for both matches: the 200 table's match was
        // replaced, and its prize does not fit the open one. The refusal leaves the 2400 match
        // open for the next claim.
        Assert.False(await Claim("300", "3"));
        Assert.True(await Claim("4320", "12"));
        // Comes to 6820 coins and 3 + 12 = 15 points. The fee of the replaced match is not given
        // back.
        Assert.Equal((5100 - 200 - 2400 + 4320, 15), await s.TotalsAsync(id));
    }

    /// <summary>
    /// The expected numbers need the whole run, 440 seconds of clock time, to stay within one UTC
    /// day. Crossing midnight would start a new daily count and change both the errors and the
    /// waits.
    /// </summary>
    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_rewarded_reply_says_why_a_reward_was_refused_and_how_long_until_the_next(StoreKind kind)
    {
        await using var s = await TestService.StartAsync(kind);
        var id = await s.RegisterAsync("Patient");
        async Task<(bool, string, int)> Reward() { var r = await s.PostAsync("rewarded.php", ("unique_id", id)); return (r.Ok(), r.Str("error"), r.Int("wait")); }

        // A granted reward also reports a wait: the full 120 seconds until the next one.
        Assert.Equal((true, "", 120), await Reward());
        s.Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal((false, "interval", 90), await Reward());
        s.Clock.Advance(TimeSpan.FromSeconds(90));
        Assert.Equal((true, "", 120), await Reward());
        s.Clock.Advance(TimeSpan.FromSeconds(120));
        // The third of the day reaches the cap of 3: the next is tomorrow (UTC).
        var third = await Reward();
        long now = s.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Seconds left until midnight UTC, rounded up so that a client waiting this long does not
        // come back early. With 1500 ms left, (1500 + 999) / 1000 gives 2.
        int toMidnight = (int)((86_400_000 - now % 86_400_000 + 999) / 1000);
        Assert.Equal((true, "", toMidnight), third);
        // 200 seconds is more than the interval, so the refusal that follows can only be the
        // cap's.
        s.Clock.Advance(TimeSpan.FromSeconds(200));
        Assert.Equal((false, "daily_cap", toMidnight - 200), await Reward());
        // A well-formed identifier with no account behind it is refused without a reason and with
        // wait 0, so the client cannot read it as a matter of timing.
        Assert.Equal((false, "", 0), await Reward_of("0123456789abcdef0123456789abcdef"));

        async Task<(bool, string, int)> Reward_of(string other) { var r = await s.PostAsync("rewarded.php", ("unique_id", other)); return (r.Ok(), r.Str("error"), r.Int("wait")); }
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task Rewarded_credits_once_per_interval_up_to_the_daily_cap(StoreKind kind)
    {
        await using var s = await TestService.StartAsync(kind);
        var id = await s.RegisterAsync("Watcher");
        // Gives the new balance, or null when the reward is refused.
        async Task<int?> Reward() { var r = await s.PostAsync("rewarded.php", ("unique_id", id)); return r.Ok() ? r.Int("coins") : null; }

        Assert.Equal(1100, await Reward());
        Assert.Null(await Reward());                           // inside the interval
        s.Clock.Advance(TimeSpan.FromSeconds(119));
        Assert.Null(await Reward());
        // 120 seconds after the first credit, not after the refused try at 119. A refusal
        // therefore does not restart the interval.
        s.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1200, await Reward());
        s.Clock.Advance(TimeSpan.FromMinutes(3));
        Assert.Equal(1300, await Reward());                    // third of the day: the cap
        // Far beyond the interval, so only the daily cap can explain the refusal.
        s.Clock.Advance(TimeSpan.FromMinutes(30));
        Assert.Null(await Reward());
        // By now 12 h 35 min have passed since the start. To keep the first 35 minutes in one UTC
        // day and still cross midnight here, the clock has to start at 11:25 or later and before
        // 23:25 UTC.
        s.Clock.Advance(TimeSpan.FromHours(12));               // past midnight UTC
        Assert.Equal(1400, await Reward());
        Assert.Equal((1400, 0), await s.TotalsAsync(id));
        Assert.False((await s.PostAsync("rewarded.php", ("unique_id", "0123456789abcdef0123456789abcdef"))).Ok());
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task Leaderboard_lists_top_scores_with_shared_ranks_and_counts_my_rank(StoreKind kind)
    {
        // 100000 coins cover the fees of the wins below, and a length of 4 is one less than the
        // five players, so the cut-off shows.
        await using var s = await TestService.StartAsync(kind, new() { ["Hakem:StartingCoins"] = "100000", ["Hakem:LeaderboardLength"] = "4" });
        // Registration order A, B, C, D, E. In s every score stays 0 (ties in registration order);
        // in t the scores become 6, 12, 6, 0, 3.
        var wins = new[] { ("A", 1), ("B", 2), ("C", 3), ("D", 1), ("E", 2) };
        await using var t = await TestService.StartAsync(kind, new() { ["Hakem:StartingCoins"] = "100000", ["Hakem:LeaderboardLength"] = "4" });
        var ids = new Dictionary<string, string>();
        // The number in each pair is the avatar, not a count of wins. It returns as the third
        // value of a row on the board.
        foreach (var (name, avatar) in wins)
        {
            await s.RegisterAsync(name, avatar);
            ids[name] = await t.RegisterAsync(name, avatar);
        }
        async Task Win(string name, bool pro)
        {
            Assert.True((await t.PostAsync("prepare.php", ("unique_id", ids[name]), ("entree", pro ? "2400" : "200"))).Ok());
            // Players share one service and so one clock, so each win moves time on for everybody.
            t.Clock.Advance(MinMatch);
            Assert.True((await t.PostAsync("win.php", ("unique_id", ids[name]), ("c", pro ? "4320" : "300"), ("s", pro ? "12" : "3"))).Ok());
        }
        await Win("A", false); await Win("A", false);          // 6
        await Win("B", true);                                   // 12
        await Win("C", false); await Win("C", false);          // 6
        await Win("E", false);                                  // 3

        var board = await t.PostAsync("leaderboard.php", ("score", "6"));
        Assert.True(board.Ok());
        // Rows read rank, name, avatar, score. A and C share rank 2 in registration order, E
        // follows at 4 because three players are ahead, and D with 0 points falls outside the
        // length of 4.
        Assert.Equal("1,B,2,12;2,A,1,6;2,C,3,6;4,E,2,3;", board.Str("data"));
        Assert.Equal(2, board.Int("my_rank"));
        // The rank is one more than the number of players with a higher score, whether or not
        // anyone holds the score asked for. For 5, the scores 12, 6 and 6 are higher, which gives
        // 4; for 2, 3 is higher as well, which gives 5, beyond the listed rows.
        foreach (var (score, rank) in new[] { (100, 1), (12, 1), (11, 2), (6, 2), (5, 4), (3, 4), (2, 5), (0, 5) })
            Assert.Equal(rank, (await t.PostAsync("leaderboard.php", ("score", score.ToString()))).Int("my_rank"));
        // The last value is a plain number but does not fit in 32 bits. It must be refused, not
        // wrapped or clamped.
        foreach (var bad in new[] { "", "-1", "x", "1e3", "99999999999" })
            Assert.False((await t.PostAsync("leaderboard.php", ("score", bad))).Ok(), bad);
        // With equal scores all rows have rank 1, and the cut-off drops E, who registered last.
        Assert.Equal("1,A,1,0;1,B,2,0;1,C,3,0;1,D,1,0;", (await s.PostAsync("leaderboard.php", ("score", "0"))).Str("data"));
    }

    [Fact]
    public async Task Shutdown_flag_and_paths_follow_the_settings()
    {
        await using (var off = await TestService.StartAsync(StoreKind.Sqlite))
        {
            Assert.Equal(0, (await off.PostAsync("kv/dispute.php", ("blank", "blank"))).Int("dispute"));
            // The check expects the exact value "blank"; another value is refused even while the
            // flag is off.
            Assert.False((await off.PostAsync("kv/dispute.php", ("blank", "other"))).Ok());
        }
        await using var on = await TestService.StartAsync(StoreKind.Sqlite, new()
        {
            ["Hakem:Shutdown"] = "true", ["Hakem:BasePath"] = "/game/v1/", ["Hakem:ShutdownCheckPath"] = "/ops/dispute.php",
        });
        // The shutdown path is taken as configured and is not placed under the base path, so it
        // answers at ops/ and not at game/v1/ops/.
        var r = await on.PostAsync("ops/dispute.php", ("blank", "blank"));
        Assert.Equal((true, 1), (r.Ok(), r.Int("dispute")));
        // Setting the paths moves the endpoints instead of adding aliases, so the default
        // addresses must be gone.
        Assert.Equal(HttpStatusCode.NotFound, (await on.Http.PostAsync("login.php", new StringContent(""))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await on.Http.PostAsync("kv/dispute.php", new StringContent(""))).StatusCode);
        var id = await on.RegisterAsyncAt("game/v1/", "Pathy");
        Assert.True((await on.PostAsync("game/v1/login.php", ("unique_id", id), ("game_name", "tz"))).Ok());
    }

    [Fact]
    public async Task Hostile_bodies_are_refused_with_success_false_and_no_server_error()
    {
        // 256 bytes leaves room for the ordinary bodies below, while the two cases with 300 filler
        // characters go over it.
        await using var s = await TestService.StartAsync(StoreKind.Sqlite, new() { ["Hakem:MaxBodyBytes"] = "256" });
        var id = await s.RegisterAsync("Target");
        var cases = new (string Path, byte[] Body, string Type)[]
        {
            ("login.php", Encoding.ASCII.GetBytes($"unique_id={id}&unique_id={id}&game_name=tz"), "application/x-www-form-urlencoded"), // repeated
            ("login.php", Encoding.ASCII.GetBytes($"unique_id={id}&game_name=tz"), "application/json"),                               // wrong type
            ("login.php", Encoding.ASCII.GetBytes($"unique_id={id}&game_name=tz&pad={new string('x', 300)}"), "application/x-www-form-urlencoded"), // too big
            ("register.php", Encoding.ASCII.GetBytes("selected_name=%C3%28&selected_avatar=1"), "application/x-www-form-urlencoded"),    // bad UTF-8
            ("register.php", [.. Encoding.ASCII.GetBytes("selected_name="), 0xff, 0xfe, .. Encoding.ASCII.GetBytes("&selected_avatar=1")], "application/x-www-form-urlencoded"),
            ("register.php", Encoding.ASCII.GetBytes("selected_name=%E0%80%AF&selected_avatar=1"), "application/x-www-form-urlencoded"), // overlong
            ("register.php", Encoding.ASCII.GetBytes("selected_name=%ED%A0%80&selected_avatar=1"), "application/x-www-form-urlencoded"), // surrogate
            ("register.php", Encoding.ASCII.GetBytes("selected_name=a%2&selected_avatar=1"), "application/x-www-form-urlencoded"),      // cut escape
            ("register.php", Encoding.ASCII.GetBytes("selected_name=a%zz&selected_avatar=1"), "application/x-www-form-urlencoded"),
            ("prepare.php", Encoding.ASCII.GetBytes($"unique_id={id}&entree=200&entree=200"), "application/x-www-form-urlencoded"),
            ("win.php", Encoding.ASCII.GetBytes($"unique_id={id}&c=300&s=3&s=3"), "application/x-www-form-urlencoded"),
            ("rewarded.php", Encoding.ASCII.GetBytes($"unique_id={id}&unique_id=x"), "application/x-www-form-urlencoded"),
            ("leaderboard.php", Encoding.ASCII.GetBytes("score=1&score=2"), "application/x-www-form-urlencoded"),
            ("kv/dispute.php", Encoding.ASCII.GetBytes(new string('&', 300)), "application/x-www-form-urlencoded"),
        };
        foreach (var (path, body, type) in cases)
        {
            var r = await TestService.ReadAsync(await s.SendAsync(path, body, type));
            // Latin-1 maps each byte to one character, so the failure message can show bodies that
            // are not valid UTF-8.
            Assert.False(r.Ok(), $"{path} {Encoding.Latin1.GetString(body)}");
        }
        // An accepted prepare.php or rewarded.php would have changed the 1000 starting coins, so
        // this catches a request that took effect despite its reply.
        Assert.Equal((1000, 0), await s.TotalsAsync(id));
    }

    [Fact]
    public async Task Rate_limits_answer_429_per_client_address()
    {
        // Registration has a limit of its own: two registrations use it up while leaderboard.php
        // still answers.
        await using (var s = await TestService.StartAsync(StoreKind.Sqlite, new() { ["Hakem:RateLimit:RegisterPermitLimit"] = "2" }))
        {
            await s.RegisterAsync("One");
            await s.RegisterAsync("Two");
            // Goes through the raw HttpClient because the status code and the exact body text are
            // checked, not just the parsed reply.
            var third = await s.Http.PostAsync("register.php", new FormUrlEncodedContent([new("selected_name", "Three"), new("selected_avatar", "1")]));
            Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
            Assert.Equal("{\"success\":false}", await third.Content.ReadAsStringAsync());
            Assert.True((await s.PostAsync("leaderboard.php", ("score", "0"))).Ok());   // other endpoints go on
        }
        // The long window keeps the permits from being renewed while the test runs.
        await using var g = await TestService.StartAsync(StoreKind.Sqlite, new() { ["Hakem:RateLimit:PermitLimit"] = "3", ["Hakem:RateLimit:WindowSeconds"] = "600" });
        for (var i = 0; i < 3; i++) Assert.True((await g.PostAsync("leaderboard.php", ("score", "0"))).Ok());
        // The general limit is one budget across endpoints: login.php and kv/dispute.php are
        // refused on their first call because leaderboard.php spent the three permits.
        foreach (var path in new[] { "leaderboard.php", "login.php", "kv/dispute.php" })
            Assert.Equal(HttpStatusCode.TooManyRequests, (await g.Http.PostAsync(path, new FormUrlEncodedContent([new("score", "0")]))).StatusCode);
    }
}

internal static class PathExtensions
{
    /// <summary>
    /// Registers under a configured base path and returns the new unique_id. The prefix is joined
    /// as it stands, so it needs its closing slash: "game/v1/" gives "game/v1/register.php". A
    /// refused registration fails the test here, with the reply as the message, before a useless
    /// identifier can spread.
    /// </summary>
    public static async Task<string> RegisterAsyncAt(this TestService s, string prefix, string name)
    {
        var r = await s.PostAsync(prefix + "register.php", ("selected_name", name), ("selected_avatar", "1"));
        Assert.True(r.Ok(), r.ToString());
        return r.Str("unique_id");
    }
}
