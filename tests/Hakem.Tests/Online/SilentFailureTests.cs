using Hakem.Online;
using Hakem.Platform;

namespace Hakem.Tests.Online;

public class SilentFailureTests
{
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
    public void A_failed_sign_in_changes_nothing_shows_nothing_and_is_not_retried(string why, RequestResult result, long code, string body)
    {
        var rig = new Rig();
        rig.Accounts.SetString("ui", "id-1");
        rig.replies["login.php"] = (result, code, body);
        rig.Open(0);
        rig.h.RunFor(30);

        Assert.True(rig.Screen == 0, why);
        Assert.Equal("", rig.Get<Authentication>().msg.text);
        Assert.Equal(["login.php"], rig.Sent);
        Assert.Equal(("", "", 0, 0, false, ""), (Globals.uniqueID, Globals.userName, Globals.coins, Globals.score, Globals.up, Globals.news));
        Assert.Equal("id-1", rig.Accounts.GetString("ui"));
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
        rig.h.RunFor(30);
        Assert.True(rig.Screen == 1, why);
        Assert.Equal((500, 4, "", Globals.TableType.Amateur), (Globals.coins, Globals.score, Globals.player1, Globals.tableType));
        Assert.Equal("4  /  1", rig.Get<GameSetup>().progress.text);
    }

    [Fact]
    public void Missing_and_wrongly_typed_members_read_as_false_zero_or_empty()
    {
        var r = Json.FromJson<Authentication.LoginC>("""{"success":"true","avatar":2.5,"coins":"900","news":null,"user_name":7,"turn_time":15,"extra":[1]}""")!;
        Assert.Equal((false, 0, 0, "", "", 15), (r.success, r.avatar, r.coins, r.news, r.user_name, r.turn_time));
        var p = Json.FromJson<PrepareC>("{}")!;
        Assert.Equal((false, "", 0), (p.success, p.player1, p.coins));
    }

    public static TheoryData<Type, string> Records => new()
    {
        { typeof(Authentication.LoginC), "success bool, error text, user_name text, avatar int, score int, coins int, version text, news text, banner bool, interstitial bool, rewarded bool, turn_time int" },
        { typeof(Authentication.RegisterC), "success bool, error text, unique_id text" },
        { typeof(PrepareC), "success bool, player1 text, player2 text, player3 text, coins int, seed text" },
        { typeof(WinC), "success bool, score int, coins int" },
        { typeof(RewardedC), "success bool, coins int" },
        { typeof(LeaderboardC), "success bool, error text, data text, my_rank int" },
        { typeof(DisputeC), "success bool, dispute int" },
    };

    /// <summary>The members are read by these exact names; anything more on a record than its fields is not part of the reply.</summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Each_reply_record_is_a_plain_class_of_its_json_members_in_order(Type record, string members)
    {
        static string Kind(Type t) => t == typeof(bool) ? "bool" : t == typeof(int) ? "int" : t == typeof(string) ? "text" : t.Name;
        const System.Reflection.BindingFlags declared = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;
        var fields = record.GetFields(declared).OrderBy(f => f.MetadataToken);
        Assert.Equal(members, string.Join(", ", fields.Select(f => f.Name + " " + Kind(f.FieldType))));
        Assert.Equal(typeof(object), record.BaseType);
        Assert.Empty(record.GetMembers(declared).Where(m => m is not System.Reflection.FieldInfo and not System.Reflection.ConstructorInfo).Select(m => m.Name));
    }

    [Fact]
    public void A_reply_without_success_is_a_refusal()
    {
        var rig = new Rig();
        rig.Accounts.SetString("ui", "id-1");
        rig.Ok("login.php", """{"user_name":"x","coins":5}""");
        rig.Open(0);
        rig.h.RunFor(2);
        Assert.Equal(Authentication.LoginFailed, rig.Get<Authentication>().msg.text);
        Assert.Equal(0, Globals.coins);
    }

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
    public void A_refused_address_sends_nothing_logs_once_and_shows_the_offline_message()
    {
        var rig = new Rig("http://svc.example.com/");
        rig.Accounts.SetString("ui", "id-1");
        rig.Open(0);
        rig.h.RunFor(2);
        Assert.Equal(ServiceClient.OfflineMessage, rig.Get<Authentication>().msg.text);
        Assert.Empty(rig.h.Http.sent);
        // Another component asking afterwards sends nothing and writes no second line.
        rig.SignedIn();
        rig.Open(1);
        rig.Get<GameSetup>().OnAmateurBtnClicked();
        rig.h.RunFor(2);
        Assert.Empty(rig.h.Http.sent);
        Assert.Single(rig.h.Log.lines, l => l.StartsWith("Service address refused"));
        Assert.DoesNotContain(rig.h.Log.lines, l => l.Contains("svc.example.com/"));
    }

    [Fact]
    public void The_identifier_is_kept_per_service_and_never_sent_to_another()
    {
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
