/*
 * Covers the sign-in screen from first start to the home screen. Without a stored identifier the
 * registration form is shown; a successful registration stores the identifier and goes straight on
 * to login.php, whose reply fills Globals and loads the home screen. With a stored identifier the
 * form is skipped. Replies are scripted by script name before the action that sends the request,
 * and an unscripted request fails. Globals is static, so what a test sets there is shared with the
 * code under test.
 */
using Hakem.Online;
using Hakem.Platform;
using Hakem.Platform.Headless;

namespace Hakem.Tests.Online;

public class SignInTests
{
    /// <summary>
    /// Opens the sign-in screen with no identifier stored, which is the state that brings up the
    /// form.
    /// </summary>
    static (Rig rig, Authentication auth) Fresh(string baseUrl = Rig.Base)
    {
        var rig = new Rig(baseUrl);
        rig.Open(0);
        return (rig, rig.Get<Authentication>());
    }

    /// <summary>
    /// Feeds the text as the typed input of a single engine step, so the focused field receives it
    /// in one piece.
    /// </summary>
    static void Type(Rig rig, string text) => rig.h.Step(new InputState { typed = text });

    [Fact]
    public void A_first_start_shows_the_form_and_sends_nothing_until_registration_succeeds()
    {
        var (rig, auth) = Fresh();
        Assert.True(auth.registerPanel.activeSelf);
        Assert.Empty(rig.h.Http.sent);
        Assert.Equal(16, auth.selectedName.characterLimit);

        auth.selectedName.text = "مینا";
        auth.AvatarBtn(3);
        rig.Ok("register.php", """{"success":false,"error":"already"}""");
        auth.OnRegisterClicked();
        rig.Settle();
        Assert.Equal(["register.php"], rig.Sent);
        // A refused registration must leave no identifier behind, or the next start would skip the
        // form and sign in with it.
        Assert.False(rig.Accounts.HasKey("ui"));
    }

    [Fact]
    public void Registration_stores_the_identifier_for_this_service_and_signs_in_with_it_at_once()
    {
        var (rig, auth) = Fresh();
        auth.selectedName.text = "Mina Ahmadi";
        auth.AvatarBtn(2);
        rig.Ok("register.php", """{"success":true,"error":"","unique_id":"new-id-42"}""");
        rig.Ok("login.php", Rig.LoginOk);
        auth.OnRegisterClicked();
        rig.Settle();
        // One click gives both requests in this order, because the second needs the identifier
        // that the first reply carries.
        Assert.Equal(["register.php", "login.php"], rig.Sent);
        Assert.Equal("selected_name=Mina Ahmadi&selected_avatar=2", Rig.Fields(rig.h.Http.sent[0].form));
        Assert.Equal("unique_id=new-id-42&game_name=tz", Rig.Fields(rig.h.Http.sent[1].form));
        Assert.Equal("new-id-42", rig.Accounts.GetString("ui"));
        // The identifier is found through Accounts but not under the bare key in the shared
        // preferences, so the stored key depends on the service.
        Assert.False(rig.h.Prefs.HasKey("ui"));
        Assert.Equal(Screens.Screens.Home, rig.Screen);
        Assert.Equal(("new-id-42", "مینا", 2, 7, 900, "خبر تازه", 15, false),
            (Globals.uniqueID, Globals.userName, Globals.avatar, Globals.score, Globals.coins, Globals.news, Globals.turnTime, Globals.up));
    }

    /// <summary>
    /// Order and exact text decide the message. An empty name is reported before a missing avatar,
    /// and neither sends anything. The error text is case-sensitive: "already" means the name is
    /// taken, "Already" is a general failure. A name of spaces is sent, and is called blank only
    /// when the service answers invalid_name. A name with a comma or semicolon gets the separator
    /// message for "bad" as well as for invalid_name.
    /// </summary>
    public static TheoryData<string, int, string?, string, bool> Messages => new()
    {
        // name, avatar, register reply (null: none sent), message, blocker shown after
        { "", 1, null, Authentication.EmptyName, false },
        { "", 0, null, Authentication.EmptyName, false },
        { "مینا", 0, null, Authentication.NoAvatar, false },
        { "   ", 2, """{"success":false,"error":"already"}""", Authentication.NameTaken, false },
        { "مینا", 2, """{"success":false,"error":"Already"}""", Authentication.RegisterFailed, false },
        { "مینا", 2, """{"success":false,"error":"invalid_name"}""", Authentication.NameRefused, false },
        { "   ", 2, """{"success":false,"error":"invalid_name"}""", Authentication.NameBlank, false },
        { "a;b", 2, """{"success":false,"error":"invalid_name"}""", Authentication.NameSeparator, false },
        { "a,b", 2, """{"success":false,"error":"bad"}""", Authentication.NameSeparator, false },
        { "مینا", 2, """{"success":false}""", Authentication.RegisterFailed, false },
        // Accepted but with no identifier: nothing is stored and the player may try again.
        { "مینا", 2, """{"success":true,"unique_id":""}""", Authentication.RegisterFailed, false },
        { "مینا", 2, """{"success":true,"unique_id":null}""", Authentication.RegisterFailed, false },
        // No answer at all: the form comes back with the reason, the button is the retry.
        { "مینا", 2, "", ServiceClient.FailedMessage + "؛ " + ServiceClient.TryAgain, false },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void The_form_answers_each_case_with_its_message(string name, int avatar, string? reply, string message, bool blocked)
    {
        var (rig, auth) = Fresh();
        // Old text in the message shows that each case replaces it and does not merely leave the
        // label as it was.
        auth.msg.text = "old";
        auth.selectedName.text = name;
        if (avatar > 0) auth.AvatarBtn(avatar);
        // Null and empty both leave register.php unscripted, but they differ below: null expects
        // that no request is sent, empty expects one that gets no answer.
        if (reply is { Length: > 0 }) rig.Ok("register.php", reply);
        auth.OnRegisterClicked();
        rig.h.RunFor(1);
        Assert.Equal(message, auth.msg.text);
        Assert.Equal(blocked, auth.blocker.activeSelf);
        Assert.Equal(reply is null ? 0 : 1, rig.h.Http.sent.Count);
        Assert.True(auth.registerPanel.activeSelf);
        Assert.False(rig.Accounts.HasKey("ui"));
    }

    [Fact]
    public void Choosing_an_avatar_moves_the_single_marker()
    {
        var (_, auth) = Fresh();
        auth.AvatarBtn(1);
        auth.AvatarBtn(3);
        // Avatars count from 1 and the markers from 0, so avatar 3 lights index 2, and the earlier
        // marker for avatar 1 goes out.
        Assert.Equal([false, false, true], auth.selectedAvatars.Select(m => m.activeSelf));
        Assert.Equal(3, auth.selectedAvatar);
    }

    [Fact]
    public void The_name_field_takes_sixteen_utf16_units_typed_and_pasted()
    {
        var (rig, auth) = Fresh();
        rig.E.Focus(auth.selectedName);
        Type(rig, "سلام");
        rig.h.Clipboard.text = "Ali Mohammadzadeh-Tehrani";
        var paste = new InputState();
        paste.keys.Add(Key.Paste);
        rig.h.Step(paste);
        // The four typed letters leave room for twelve units, so the paste is cut after "Ali
        // Mohammad" and not refused as a whole.
        Assert.Equal("سلامAli Mohammad", auth.selectedName.text);
        Assert.Equal(16, auth.selectedName.text.Length);
    }

    [Fact]
    public void A_stored_identifier_signs_in_without_the_form()
    {
        var rig = new Rig();
        rig.Accounts.SetString("ui", "id-9");
        rig.Ok("login.php", Rig.LoginOk);
        // Loads without settling, so the hidden form can be checked while the request is still
        // open; once the sign-in succeeds, the home screen takes over.
        rig.E.LoadScreenNow(0);
        Assert.False(rig.Get<Authentication>().registerPanel.activeSelf);
        rig.Settle();
        Assert.Equal("unique_id=id-9&game_name=tz", Rig.Fields(rig.h.Http.sent.Single().form));
        Assert.Equal(1, rig.Screen);
    }

    [Fact]
    public void A_refused_sign_in_says_so_and_stays()
    {
        var rig = new Rig();
        rig.Accounts.SetString("ui", "id-9");
        rig.Ok("login.php", """{"success":false,"error":"unknown_account","coins":5}""");
        rig.Open(0);
        // Ten seconds would be enough for an automatic retry to show. A refusal is a real answer,
        // so the count stays at one, and the coins in the refused reply are not taken over.
        rig.h.RunFor(10);
        Assert.Equal((0, Authentication.LoginFailed, 1), (rig.Screen, rig.Get<Authentication>().msg.text, rig.h.Http.sent.Count));
        Assert.Equal(0, Globals.coins);
    }

    /// <summary>
    /// Versions are compared as text and not by meaning: 1.0.0, a trailing space and an empty
    /// version all count as different from 1.0.
    /// </summary>
    [Theory]
    [InlineData("1.0", false)]
    [InlineData("1.0.0", true)]
    [InlineData("1.0 ", true)]
    [InlineData("", true)]
    public void The_update_flag_is_set_by_any_difference_of_version_text(string version, bool up)
    {
        var rig = new Rig();
        rig.Accounts.SetString("ui", "id-9");
        // Replace returns its input unchanged when the text is not found, so this depends on
        // LoginOk spelling the version member exactly like this.
        rig.Ok("login.php", Rig.LoginOk.Replace("\"version\":\"1.0\"", $"\"version\":\"{version}\""));
        rig.Open(0);
        Assert.Equal(up, Globals.up);
    }

    [Fact]
    public void Once_set_the_update_flag_stays_for_the_run()
    {
        var rig = new Rig();
        rig.Accounts.SetString("ui", "id-9");
        // The scripted reply carries the matching version, which alone would not raise the flag;
        // the test shows that it does not lower it either.
        Globals.up = true;
        rig.Ok("login.php", Rig.LoginOk);
        rig.Open(0);
        Assert.True(Globals.up);
    }

    /// <summary>
    /// With the network down, the remote address gives the offline message and no form, while the
    /// loopback address carries on as usual because reaching it needs no network.
    /// </summary>
    [Theory]
    [InlineData("https://svc.test/", false, true)]
    [InlineData("https://svc.test/", true, false)]
    [InlineData("http://127.0.0.1:5080/", false, false)]
    public void Without_a_network_only_a_service_on_this_machine_is_tried(string baseUrl, bool networkUp, bool offline)
    {
        var rig = new Rig(baseUrl);
        rig.h.Network.reachable = networkUp;
        rig.Open(0);
        var auth = rig.Get<Authentication>();
        Assert.Equal(offline ? ServiceClient.OfflineMessage : "", auth.msg.text);
        Assert.Equal(!offline, auth.registerPanel.activeSelf);
    }

    sealed class AdProbe : Component, IAdRequests
    {
        public readonly List<string> asked = [];
        public void RequestBanner() => asked.Add("banner");
        public void RequestInterstitial() => asked.Add("interstitial");
        public void RequestRewarded() => asked.Add("rewarded");
    }

    [Theory]
    [InlineData(false, false, false, "")]
    [InlineData(true, false, true, "banner,rewarded")]
    [InlineData(true, true, true, "banner,interstitial,rewarded")]
    public void Sign_in_asks_for_exactly_the_advert_kinds_the_reply_enables(bool banner, bool interstitial, bool rewarded, string asked)
    {
        var rig = new Rig();
        // The real advert object on a network that records what was created.
        var net = new HeadlessAds(rig.E);
        // Must be registered before the screen opens, because the login reply triggers the advert
        // requests during Open.
        rig.E.Register<IAds>(net);
        rig.Accounts.SetString("ui", "id-9");
        rig.Ok("login.php", Rig.LoginOk
            .Replace("\"banner\":false", $"\"banner\":{(banner ? "true" : "false")}")
            .Replace("\"interstitial\":false", $"\"interstitial\":{(interstitial ? "true" : "false")}")
            .Replace("\"rewarded\":false", $"\"rewarded\":{(rewarded ? "true" : "false")}"));
        rig.Open(0);
        // Collected in the fixed order banner, interstitial, rewarded, which the expected strings
        // must follow. With nothing enabled the join gives an empty string.
        var made = new List<string>();
        if (net.banners.Count > 0) made.Add("banner");
        if (net.interstitials.Count > 0) made.Add("interstitial");
        if (net.rewardeds.Count > 0) made.Add("rewarded");
        Assert.Equal(asked, string.Join(",", made));
        // The total equals the number of kinds, so no kind was created twice.
        Assert.Equal(made.Count, net.Created);
    }
}
