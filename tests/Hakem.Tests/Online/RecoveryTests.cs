using System.Text;
using CsCheck;
using Hakem.Ads;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Shell;

namespace Hakem.Tests.Online;

public class AddressTests
{
    [Theory]
    [InlineData("https://svc.example.com/", "https://svc.example.com/")]
    [InlineData("https://svc.example.com", "https://svc.example.com/")]
    [InlineData("HTTPS://Svc.Example.COM:443/Game", "https://svc.example.com/Game/")]
    [InlineData("https://svc.example.com/game//", "https://svc.example.com/game/")]
    [InlineData("https://svc.example.com:8443/a/b", "https://svc.example.com:8443/a/b/")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("http://LOCALHOST:80/", "http://localhost/")]
    [InlineData(" https://svc.example.com/ ", "https://svc.example.com/")]
    public void An_address_has_one_spelling(string given, string normal)
        => Assert.Equal(normal, ServiceClient.Normalise(given, out _));

    [Theory]
    [InlineData("http://svc.example.com/", "HTTPS is required unless the host is this machine")]
    [InlineData("ftp://127.0.0.1/", "the scheme ftp is not HTTP or HTTPS")]
    [InlineData("not an address", "not an absolute web address")]
    [InlineData("", "not an absolute web address")]
    [InlineData("https://user:secret@svc.example.com/", "the address carries a user name or password")]
    [InlineData("https://svc.example.com/?x=1", "the address has a query or a fragment, so endpoint names cannot follow it")]
    public void A_refused_address_says_why(string given, string reason)
    {
        Assert.Null(ServiceClient.Normalise(given, out var why));
        Assert.Equal(reason, why);
    }

    [Fact]
    public void An_address_without_its_slash_is_used_as_if_it_had_one()
    {
        var rig = new Rig("https://svc.test");
        rig.Accounts.SetString("ui", "id-1");
        rig.Ok("login.php", Rig.LoginOk);
        rig.Open(0);
        Assert.Equal("https://svc.test/login.php", rig.h.Http.sent.Single().url);
        Assert.Equal(Screens.Screens.Home, rig.Screen);
    }

    [Fact]
    public void The_log_never_shows_a_user_part_or_a_path_of_a_refused_address()
    {
        var rig = new Rig("https://user:secret@svc.example.com/private/");
        rig.Open(0);
        var line = Assert.Single(rig.h.Log.lines, l => l.StartsWith("Service address refused"));
        Assert.Equal("Service address refused (the address carries a user name or password): https://svc.example.com", line);
    }

    [Fact]
    public void Changing_only_the_spelling_of_the_address_keeps_the_account()
    {
        var prefs = new MemoryPreferences();
        // An account that an older run stored under the address exactly as it was then written.
        prefs.Scope("https://SVC.test:443/game").SetString("ui", "kept-7");
        var first = new Rig("https://SVC.test:443/game", prefs);
        Assert.Equal("https://svc.test/game/", ServiceClient.AccountScope(first.E));
        Assert.Equal("kept-7", first.Accounts.GetString("ui"));
        foreach (var spelling in new[] { "https://svc.test/game/", "https://svc.test/game", "HTTPS://svc.TEST/game//" })
        {
            var rig = new Rig(spelling, prefs);
            rig.Ok("login.php", Rig.LoginOk);
            rig.Open(0);
            Assert.Equal("unique_id=kept-7&game_name=tz", Rig.Fields(rig.h.Http.sent.Single().form));
        }
    }

    [Fact]
    public void The_settings_table_of_the_readme_names_serviceScope()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Hakem.slnx"))) dir = dir.Parent;
        var readme = File.ReadAllText(Path.Combine(dir!.FullName, "README.md"));
        Assert.Contains("`serviceScope`", readme);
    }
}

public class ReplyReaderTests
{
    static readonly Type[] Records =
        [typeof(Authentication.LoginC), typeof(Authentication.RegisterC), typeof(PrepareC), typeof(WinC), typeof(RewardedC), typeof(LeaderboardC), typeof(DisputeC)];

    static void ReadAll(string text)
    {
        Json.FromJson<Authentication.LoginC>(text);
        Json.FromJson<Authentication.RegisterC>(text);
        Json.FromJson<PrepareC>(text);
        Json.FromJson<WinC>(text);
        Json.FromJson<RewardedC>(text);
        Json.FromJson<LeaderboardC>(text);
        Json.FromJson<DisputeC>(text);
    }

    [Fact]
    public void Arbitrary_bytes_never_make_the_reader_throw()
        => Gen.Byte.Array[0, 200].Sample(bytes => ReadAll(Encoding.UTF8.GetString(bytes)), iter: 5000);

    static readonly string[] Names = Records.SelectMany(r => r.GetFields().Select(f => f.Name)).Distinct().ToArray();

    // A JSON value of any kind, strings with escapes a careless reader trips on.
    static readonly Gen<string> Scalar = Gen.OneOf(
        Gen.Const("null"), Gen.Const("true"), Gen.Const("false"),
        Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : "1e999"),
        Gen.Const("\"\\ud800\""), Gen.Const("\"a\\udc00b\""), Gen.Const("\"\\u0000\""), Gen.Const("\"ok\""),
        Gen.String[0, 8].Select(s => System.Text.Json.JsonSerializer.Serialize(s)));

    static Gen<string> Value(int depth) => depth == 0 ? Scalar : Gen.Frequency(
        (4, Scalar),
        (1, Value(depth - 1).Array[0, 3].Select(a => "[" + string.Join(",", a) + "]")),
        (1, Object(depth - 1)));

    static Gen<string> Object(int depth) =>
        Gen.Select(Gen.Int[0, Names.Length - 1].Select(i => Names[i]).Array[0, 8], Value(depth).Array[8], (names, values) =>
            "{" + string.Join(",", names.Select((n, i) => "\"" + n + "\":" + values[i])) + "}");

    [Fact]
    public void Any_shape_of_reply_is_read_or_refused_without_an_exception()
        => Gen.Select(Object(2), Gen.Bool, (json, bom) => (bom ? "\uFEFF" : "") + json)
            .Sample(ReadAll, iter: 5000);

    [Theory]
    [InlineData("\uFEFF{\"success\":true,\"unique_id\":\"abc\"}", true, "abc")]
    [InlineData("{\"success\":true,\"unique_id\":\"\\ud800\"}", true, "")]
    [InlineData("{\"success\":null,\"unique_id\":null}", false, "")]
    [InlineData("{\"success\":1,\"unique_id\":[\"abc\"]}", false, "")]
    public void Odd_members_read_as_false_zero_or_empty(string json, bool success, string id)
    {
        var r = Json.FromJson<Authentication.RegisterC>(json)!;
        Assert.Equal((success, id), (r.success, r.unique_id));
    }

    [Fact]
    public void A_reply_with_an_escaped_lone_surrogate_reaches_the_screen_as_a_refusal_not_a_crash()
    {
        var rig = new Rig();
        rig.Accounts.SetString("ui", "id-1");
        rig.Ok("login.php", "{\"success\":true,\"user_name\":\"\\udfff\",\"coins\":5}");
        rig.Open(0);
        // The name could not be read, so it stays empty; the rest of the reply counts.
        Assert.Equal(Screens.Screens.Home, rig.Screen);
        Assert.Equal(("", 5), (Globals.userName, Globals.coins));
    }
}

public class RegistrationMessageTests
{
    [Theory]
    [InlineData("already", "مینا", Authentication.NameTaken)]
    [InlineData("invalid_name", "  ", Authentication.NameBlank)]
    [InlineData("invalid_name", "abcdefghijklmnopq", Authentication.NameTooLong)]
    [InlineData("invalid_name", "a;b", Authentication.NameSeparator)]
    [InlineData("invalid_name", "a,b", Authentication.NameSeparator)]
    [InlineData("invalid_name", "مینا", Authentication.NameRefused)]
    [InlineData("", "مینا", Authentication.RegisterFailed)]
    public void A_refused_name_says_which_rule_it_broke(string error, string name, string message)
        => Assert.Equal(message, Authentication.RefusalMessage(error, name));

    [Fact]
    public void Too_many_registrations_say_to_wait_and_the_form_comes_back()
    {
        var rig = new Rig();
        rig.Open(0);
        var auth = rig.Get<Authentication>();
        auth.selectedName.text = "مینا";
        auth.AvatarBtn(1);
        rig.replies["register.php"] = (RequestResult.ProtocolError, 429, "{\"success\":false}");
        auth.OnRegisterClicked();
        rig.Settle();
        Assert.Equal(ServiceClient.TooManyMessage, auth.msg.text);
        Assert.False(auth.blocker.activeSelf);
    }

    [Fact]
    public void Enter_sends_the_form_and_quick_backspaces_all_apply()
    {
        var rig = new Rig();
        rig.Open(0);
        var auth = rig.Get<Authentication>();
        rig.E.Focus(auth.selectedName);
        rig.h.Step(new InputState { typed = "مینااا" });
        var back = new InputState { backspaces = 2 };
        back.keys.Add(Key.Backspace);
        rig.h.Step(back);
        Assert.Equal("مینا", auth.selectedName.text);
        auth.AvatarBtn(2);
        rig.Ok("register.php", """{"success":false,"error":"already"}""");
        var enter = new InputState();
        enter.keys.Add(Key.Enter);
        rig.h.Step(enter);
        rig.Settle();
        Assert.Equal(["register.php"], rig.Sent);
        Assert.Equal(Authentication.NameTaken, auth.msg.text);
    }

    [Fact]
    public void A_saved_account_that_could_not_be_read_is_told_once()
    {
        var rig = new Rig();
        rig.E.Register(new PreferencesReset("JsonException: a value is null"));
        rig.Open(0);
        Assert.Equal(Authentication.SavedAccountLost, rig.Get<Authentication>().msg.text);
        rig.Open(0);
        Assert.Equal("", rig.Get<Authentication>().msg.text);
    }
}

public class ScreensRecoveryTests
{
    [Fact]
    public void The_players_own_leaderboard_row_is_visibly_tinted()
    {
        var rig = new Rig();
        rig.SignedIn(score: 5);
        rig.Open(1);
        var board = rig.Get<Leaderboard>();
        board.Rebuild("1,a,1,9;2,b,2,7", 3);
        var rows = board.leaderboardPanel.Children;
        var drawn = rows.Select(r => r.GetComponent<Panel>()!.color).ToList();
        Assert.Equal(drawn[0], drawn[1]);
        Assert.NotEqual(drawn[0], drawn[2]);
        Assert.Equal(Leaderboard.OwnRowTint.WithAlpha(150), drawn[2]);
    }

    [Theory]
    [InlineData("", "", false)]
    [InlineData("market://details?id=hakem", "", true)]
    [InlineData("", "https://store.example/hakem", true)]
    public void The_update_notice_offers_the_store_only_where_there_is_a_link(string storeLink, string webLink, bool offered)
    {
        var rig = new Rig();
        rig.E.Settings.Set("storeLink", storeLink);
        rig.E.Settings.Set("storeWebLink", webLink);
        rig.SignedIn();
        Globals.up = true;
        rig.Open(1);
        Assert.True(rig.E.Find("UpPanel")!.activeSelf);
        Assert.Equal(offered, rig.E.Find("UpdateBtn")!.activeSelf);
        Assert.True(rig.E.Find("LaterBtn")!.activeSelf);
    }

    [Fact]
    public void A_win_the_service_did_not_credit_says_so_on_the_won_panel_and_its_retry_asks_again()
    {
        var rig = new Rig();
        rig.SignedIn(coins: 100, score: 1);
        Label note = null!;
        SceneObject retry = null!;
        rig.E.AddScreen(7, s =>
        {
            var won = s.CreateObject("Won");
            note = won.CreateChild("Note").AddComponent(new Label { text = "تبریک!" });
            retry = won.CreateChild("RetryBtn");
            retry.AddComponent(new Button());
        });
        rig.E.LoadScreenNow(7);
        var holder = rig.E.Find("Won")!.AddComponent(new Holder());
        bool credited = false;
        holder.StartTask(new TableLink().ReportWin(rig.E, null, () => credited = true));
        rig.Settle();
        Assert.Equal(TableLink.NotCreditedText + "؛ " + ServiceClient.FailedMessage, note.text);
        Assert.True(retry.activeSelf);
        Assert.False(credited);
        rig.h.RunFor(30);
        Assert.Single(rig.Sent); // not asked again on its own

        rig.Ok("win.php", """{"success":true,"score":4,"coins":400}""");
        Assert.True(rig.h.Touch(retry));
        rig.Settle();
        Assert.True(credited);
        Assert.Equal(("تبریک!", false, 400, 4), (note.text, retry.activeSelf, Globals.coins, Globals.score));
    }

    sealed class Holder : Component { }

    [Fact]
    public void Escape_closes_a_house_advert_once_its_close_control_is_on_and_goes_no_further()
    {
        var a = new Hakem.Tests.Ads.AdRig(banner: false, rewarded: false, house: true);
        a.LetLoad();
        a.Manager.ShowInterstitial();
        var view = a.E.Find("HouseInterstitial")!;
        var esc = new InputState();
        esc.keys.Add(Key.Escape);
        a.h.Step(esc);
        Assert.False(view.destroyed); // the countdown is still on
        a.h.RunFor(HouseAds.InterstitialCloseAfter + 0.1);
        var later = new InputState();
        later.keys.Add(Key.Escape);
        a.h.Step(later);
        Assert.True(view.destroyed);
        Assert.DoesNotContain(Key.Escape, later.keys);
    }
}
