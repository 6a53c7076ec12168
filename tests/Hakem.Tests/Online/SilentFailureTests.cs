/*
 * Checks what the player, the log and the stored state show when the service fails, stalls,
 * refuses or answers oddly. A failure (no connection, an error status or a body that is not a JSON
 * object) is kept apart from a refusal (a readable reply without success): sign-in repeats a
 * failure by itself, while the search and the leaderboard wait for their retry control. Further
 * tests pin how replies are read into records, which addresses are accepted and that identifiers
 * stay with their service. Time moves only when a test runs the engine, so retry moments can be
 * checked to a fraction of a second.
 */
using Hakem.Online;
using Hakem.Platform;

namespace Hakem.Tests.Online;

public class SilentFailureTests
{
    /// <summary>
    /// Both 500 rows carry a complete login reply, so they fail the test if the body is believed
    /// before the status is checked. The array row wraps the same valid reply, which must not be
    /// unwrapped.
    /// </summary>
    public static TheoryData<string, RequestResult, long, string> Failures => new()
    {
        { "connection refused", RequestResult.ConnectionError, 0, "" },
        { "500 that claims success", RequestResult.ProtocolError, 500, Rig.LoginOk },
        { "500 flagged as success by the transport", RequestResult.Success, 500, Rig.LoginOk },
        { "404", RequestResult.ProtocolError, 404, """{"success":true}""" },
        { "not JSON", RequestResult.Success, 200, "<html>busy</html>" },
        { "JSON array", RequestResult.Success, 200, "[" + Rig.LoginOk + "]" },
        { "JSON string", RequestResult.Success, 200, "\"ok\"" },
        { "empty body", RequestResult.Success, 200, "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_sign_in_changes_nothing_says_so_logs_one_line_and_tries_again_by_itself(string why, RequestResult result, long code, string body)
    {
        var rig = new Rig();
        rig.Accounts.SetString("ui", "id-1");
        rig.replies["login.php"] = (result, code, body);
        rig.Open(0);
        var auth = rig.Get<Authentication>();

        Assert.True(rig.Screen == 0, why);
        // Only the beginning is compared, because a countdown to the next attempt follows the
        // message.
        Assert.StartsWith(ServiceClient.FailedMessage, auth.msg.text);
        Assert.True(auth.retry!.gameObject.activeSelf);
        Assert.Equal(("", "", 0, 0, false, ""), (Globals.uniqueID, Globals.userName, Globals.coins, Globals.score, Globals.up, Globals.news));
        Assert.Equal("id-1", rig.Accounts.GetString("ui"));
        // The log line names the script but must not carry the player's identifier.
        var line = Assert.Single(rig.h.Log.lines, l => l.StartsWith("Service: login.php failed: "));
        Assert.DoesNotContain("id-1", line);

        // By itself after 5 seconds, then after 10: one request and one line each time.
        rig.h.RunFor(4.9);
        Assert.Single(rig.Sent);
        // At 4.9 of 5 seconds the countdown still shows 1, so the remaining time is rounded up.
        Assert.Equal(ServiceClient.FailedMessage + "؛ " + ServiceClient.RetryLabel + " تا 1 ثانیه دیگر", auth.msg.text);
        // This reaches 5.1 seconds, just past the first wait. The second wait of 10 seconds then
        // ends at about 15: at 14.9 there are still two requests, at 15.2 there are three.
        rig.h.RunFor(0.2);
        Assert.Equal(["login.php", "login.php"], rig.Sent);
        rig.h.RunFor(9.8);
        Assert.Equal(2, rig.Sent.Count());
        rig.h.RunFor(0.3);
        Assert.Equal(3, rig.Sent.Count());
        Assert.Equal(3, rig.h.Log.lines.Count(l => l.StartsWith("Service: login.php failed: ")));

        // The control tries at once, and a service that answers again lets the player in.
        rig.Ok("login.php", Rig.LoginOk);
        // The touch comes while a longer wait is still running, and Settle alone does not wait
        // that out, so the sign-in that follows is due to the control.
        rig.h.Touch(auth.retry.gameObject);
        rig.Settle();
        Assert.Equal(Screens.Screens.Home, rig.Screen);
        Assert.Equal(900, Globals.coins);
    }

    [Fact]
    public void A_sign_in_without_an_answer_says_so_after_a_few_seconds_and_a_late_answer_still_counts()
    {
        var rig = new Rig();
        rig.Accounts.SetString("ui", "id-1");
        // The request is accepted but left open, which is different from a failure: there is no
        // result to report yet.
        rig.h.Http.hangs = url => url.EndsWith("login.php");
        rig.Open(0);
        var auth = rig.Get<Authentication>();
        // Half a second before the limit nothing may show; the next full second passes the limit
        // by half a second.
        rig.h.RunFor(ServiceClient.SlowAfter - 0.5f);
        Assert.Equal("", auth.msg.text);
        Assert.False(auth.retry!.gameObject.activeSelf);
        rig.h.RunFor(1);
        Assert.Equal(ServiceClient.SlowMessage + "؛ " + ServiceClient.TryAgain, auth.msg.text);
        Assert.True(auth.retry.gameObject.activeSelf);
        // Slowness is shown to the player but not logged, since the request has not failed.
        Assert.DoesNotContain(rig.h.Log.lines, l => l.StartsWith("Service:"));

        // Single also proves that no second request was started while the first was open.
        // Completing it now must still sign the player in, although the slow message is already
        // showing.
        rig.h.Http.unanswered.Single().Complete(RequestResult.Success, 200, Rig.LoginOk);
        rig.Settle();
        Assert.Equal(Screens.Screens.Home, rig.Screen);
    }

    [Fact]
    public void Too_many_requests_says_to_wait()
    {
        var rig = new Rig();
        rig.Accounts.SetString("ui", "id-1");
        // Status 429 has its own message for the player, while the log line keeps the plain
        // status.
        rig.replies["login.php"] = (RequestResult.ProtocolError, 429, """{"success":false}""");
        rig.Open(0);
        Assert.StartsWith(ServiceClient.TooMany, rig.Get<Authentication>().msg.text);
        Assert.Single(rig.h.Log.lines, l => l == "Service: login.php failed: HTTP 429");
    }

    [Fact]
    public void A_failed_search_and_leaderboard_each_say_so_and_their_retry_control_sends_again()
    {
        var rig = new Rig();
        rig.SignedIn(coins: 500, score: 4);
        // With sockets registered the search goes to solo.php; the search test further down
        // registers none and scripts prepare.php.
        rig.E.Register<ISockets>(new Hakem.Platform.Headless.HeadlessSockets());
        rig.Open(1);
        var setup = rig.Get<GameSetup>();
        setup.OnAmateurBtnClicked();
        rig.Settle();
        Assert.Equal(ServiceClient.FailedMessage + "؛ " + ServiceClient.TryAgain, setup.status.text);
        Assert.True(setup.retry!.activeSelf && setup.back!.activeSelf);
        rig.Ok("solo.php", """{"success":true,"error":"","state":"seated","table":"ACDEFH","seat":0,"coins":300}""");
        Assert.True(rig.h.Touch(setup.retry));
        rig.Settle();
        Assert.Equal(300, Globals.coins);
        Assert.False(setup.retry.activeSelf);
        Assert.Equal(GameSetup.RoomFull, setup.status.text);
        // The retry asks the same; a service that did take the first fee answers with the table it set, and takes nothing again.
        Assert.Equal(["solo.php", "solo.php"], rig.Sent);
        // The seated search is closed and its tasks are stopped before the leaderboard is used, so
        // nothing from it keeps running through the later steps.
        setup.CloseSearch();
        rig.h.Engine.Scheduler.StopAll(setup);

        var board = rig.Get<Leaderboard>();
        board.OnLeaderboardBtnClicked();
        rig.Settle();
        Assert.Equal(ServiceClient.FailedMessage + "؛ " + ServiceClient.TryAgain, board.status!.text);
        Assert.True(board.retry!.activeSelf);
        rig.Ok("leaderboard.php", """{"success":true,"data":"1,x,1,9;","my_rank":2}""");
        Assert.True(rig.h.Touch(board.retry));
        rig.Settle();
        Assert.Equal("", board.status.text);
        Assert.False(board.retry.activeSelf);
        // One row comes from the data and one is the player's own at rank 2; the separator at the
        // end of the data adds no empty row.
        Assert.Equal(2, board.leaderboardPanel.Children.Count);
        // Neither script had a reply at first, hence "no route". The full list is compared, so the
        // successful retries must log nothing.
        Assert.Equal(["Service: solo.php failed: no route", "Service: leaderboard.php failed: no route"],
            rig.h.Log.lines.Where(l => l.StartsWith("Service:")));
    }
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_search_or_win_leaves_coins_score_and_names_alone(string why, RequestResult result, long code, string body)
    {
        var rig = new Rig();
        rig.SignedIn(coins: 500, score: 4);
        rig.replies["prepare.php"] = (result, code, body);
        rig.Open(1);
        rig.Get<GameSetup>().OnAmateurBtnClicked();
        // Long enough for a late change to appear: after 30 seconds the coins, the score and the
        // empty first player name must be as before, with the progress still at one of four.
        rig.h.RunFor(30);
        Assert.True(rig.Screen == 1, why);
        Assert.Equal((500, 4, "", Globals.TableType.Amateur), (Globals.coins, Globals.score, Globals.player1, Globals.tableType));
        Assert.Equal("1 از 4", rig.Get<GameSetup>().progress.text);
    }

    [Fact]
    public void Missing_and_wrongly_typed_members_read_as_false_zero_or_empty()
    {
        // Only turn_time has the right type and keeps its value. The text "true" reads as false,
        // 2.5 as 0 and not 2, "900" as 0, null and the number 7 as empty text, and the unknown
        // member is ignored.
        var r = Json.FromJson<Authentication.LoginC>("""{"success":"true","avatar":2.5,"coins":"900","news":null,"user_name":7,"turn_time":15,"extra":[1]}""")!;
        Assert.Equal((false, 0, 0, "", "", 15), (r.success, r.avatar, r.coins, r.news, r.user_name, r.turn_time));
        var p = Json.FromJson<PrepareC>("{}")!;
        Assert.Equal((false, "", 0), (p.success, p.player1, p.coins));
    }

    /// <summary>
    /// Each string lists name and kind in declaration order, so renaming, retyping, adding or
    /// moving a public field fails the row until the string is changed as well.
    /// </summary>
    public static TheoryData<Type, string> Records => new()
    {
        { typeof(Authentication.LoginC), "success bool, error text, user_name text, avatar int, score int, coins int, version text, news text, banner bool, interstitial bool, rewarded bool, turn_time int" },
        { typeof(Authentication.RegisterC), "success bool, error text, unique_id text" },
        { typeof(PrepareC), "success bool, player1 text, player2 text, player3 text, coins int, seed text" },
        { typeof(WinC), "success bool, score int, coins int" },
        { typeof(RewardedC), "success bool, coins int, error text, wait int" },
        { typeof(LeaderboardC), "success bool, error text, data text, my_rank int" },
        { typeof(DisputeC), "success bool, dispute int" },
    };

    /// <summary>The members are read by these exact names; anything more on a record than its fields is not part of the reply.</summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Each_reply_record_is_a_plain_class_of_its_json_members_in_order(Type record, string members)
    {
        // A type outside the three expected kinds falls through to its own name, so the failed
        // comparison shows what it was.
        static string Kind(Type t) => t == typeof(bool) ? "bool" : t == typeof(int) ? "int" : t == typeof(string) ? "text" : t.Name;
        const System.Reflection.BindingFlags declared = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;
        // Reflection does not promise an order for GetFields; sorting by metadata token gives the
        // order of declaration.
        var fields = record.GetFields(declared).OrderBy(f => f.MetadataToken);
        Assert.Equal(members, string.Join(", ", fields.Select(f => f.Name + " " + Kind(f.FieldType))));
        Assert.Equal(typeof(object), record.BaseType);
        // Constructors are let through because a class has one even when none is written.
        // DeclaredOnly leaves out what comes from object, so a property, method or nested type
        // listed here was added to the record.
        Assert.Empty(record.GetMembers(declared).Where(m => m is not System.Reflection.FieldInfo and not System.Reflection.ConstructorInfo).Select(m => m.Name));
    }

    [Fact]
    public void A_reply_without_success_is_a_refusal()
    {
        var rig = new Rig();
        rig.Accounts.SetString("ui", "id-1");
        // The missing success reads as false, so this gives the refusal message and not the
        // connection failure, and the 5 coins are not applied.
        rig.Ok("login.php", """{"user_name":"x","coins":5}""");
        rig.Open(0);
        rig.h.RunFor(2);
        Assert.Equal(Authentication.LoginFailed, rig.Get<Authentication>().msg.text);
        Assert.Equal(0, Globals.coins);
    }

    /// <summary>
    /// Plain http needs a loopback host, which includes localhost, the IPv6 form and other 127
    /// addresses such as 127.0.0.2. Another scheme is refused even on loopback, and so is text that
    /// is not an address.
    /// </summary>
    [Theory]
    [InlineData("http://svc.example.com/", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("not an address", false)]
    [InlineData("", false)]
    [InlineData("https://svc.example.com/", true)]
    [InlineData("http://127.0.0.1:5080/", true)]
    [InlineData("http://localhost:5080/", true)]
    [InlineData("http://[::1]:5080/", true)]
    [InlineData("http://127.0.0.2/", true)]
    public void Plain_http_is_accepted_only_for_this_machine(string url, bool safe)
        => Assert.Equal(safe, ServiceClient.IsSafeAddress(url));

    [Fact]
    public void A_refused_address_sends_nothing_logs_its_reason_once_and_says_the_address_is_refused()
    {
        var rig = new Rig("http://svc.example.com/");
        rig.Accounts.SetString("ui", "id-1");
        rig.Open(0);
        rig.h.RunFor(2);
        Assert.Equal(Authentication.BadAddress, rig.Get<Authentication>().msg.text);
        Assert.Empty(rig.h.Http.sent);
        // Another component asking afterwards sends nothing and writes no second line.
        rig.SignedIn();
        rig.Open(1);
        rig.Get<GameSetup>().OnAmateurBtnClicked();
        rig.h.RunFor(2);
        Assert.Empty(rig.h.Http.sent);
        Assert.Single(rig.h.Log.lines, l => l == "Service address refused (HTTPS is required unless the host is this machine): http://svc.example.com");
        // The logged address stops at the host, so a slash after it would mean that more of the
        // address had been written.
        Assert.DoesNotContain(rig.h.Log.lines, l => l.Contains("svc.example.com/"));
    }

    [Fact]
    public void The_identifier_is_kept_per_service_and_never_sent_to_another()
    {
        // Both rigs share one preference store, as two services used from the same installation
        // would. The second must find no identifier, show the form and send nothing.
        var prefs = new Hakem.Platform.Headless.MemoryPreferences();
        var first = new Rig("https://one.test/", prefs);
        first.Accounts.SetString("ui", "issued-by-one");
        var second = new Rig("https://two.test/", prefs);
        second.Open(0);
        Assert.Empty(second.h.Http.sent);
        Assert.True(second.Get<Authentication>().registerPanel.activeSelf);
        Assert.False(prefs.HasKey("ui"));
    }
}
