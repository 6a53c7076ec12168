/*
 * Checks how the advert manager requests, shows and replaces banners, interstitials and rewarded
 * adverts, and how an earned reward becomes coins. Each test builds an AdRig, whose fake adverts
 * load, pay out and close when the test tells them to. The usual path is LetLoad, a touch on the
 * free-coins button or a Show call, then Earn, Settle to let the service's reply arrive, and
 * Close. Results are read from Globals.coins, the labels, the notice, the played sounds and the
 * counters on the fakes. Button checks follow a step or a run of the loop.
 */
using Hakem.Ads;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Tests.Online;

namespace Hakem.Tests.Ads;

public class RewardedTests
{
    [Fact]
    public void A_rewarded_view_runs_button_opening_coins_request_close_and_the_button_returns()
    {
        var a = new AdRig();
        Assert.False(a.FreeBtn.activeSelf); // home screen up, advert still loading
        a.LetLoad();
        Assert.True(a.FreeBtn.activeSelf);
        // Single also asserts that just one rewarded advert has been requested so far.
        var first = a.ads.rewardeds.Single();

        Assert.True(a.h.Touch(a.FreeBtn));
        Assert.True(first.showing);
        a.h.Step();
        Assert.False(a.FreeBtn.activeSelf);

        // Set inside the responder, at the moment the request goes out and before a reply exists.
        // It would also stay false if no request were made, so the checks on the sent form and on
        // RewardedPosts are needed beside it.
        bool coinsBeforeRequest = false;
        a.h.Http.responder = (url, _) =>
        {
            coinsBeforeRequest = a.h.Audio.played.Contains("Coins");
            return url.EndsWith("rewarded.php") ? (RequestResult.Success, 200, """{"success":true,"coins":1234}""") : null;
        };
        // Read before Earn, because the reply replaces Globals.coins with the service's total of
        // 1234. The notice shows the gain, which is the difference between the two.
        int before = Globals.coins;
        first.Earn();
        a.rig.Settle();
        // The coins are announced as the player's only once the service has credited them.
        Assert.False(coinsBeforeRequest);
        Assert.Equal("Coins", a.h.Audio.played[^1]);
        Assert.Equal(ServiceClient.Digits(1234 - before) + " سکه به حساب شما آمد", a.Manager.notice);
        Assert.Equal("unique_id=id-1", Rig.Fields(a.h.Http.sent[^1].form));
        Assert.Equal(1234, Globals.coins);
        Assert.Equal("1234", a.CoinsLabel.text);
        Assert.False(a.FreeBtn.activeSelf); // still showing: the button waits for the next advert

        // Closing is what requests the next advert: the new object has already been asked to load
        // once, but the button stays hidden until LetLoad completes that load.
        first.Close();
        var second = a.ads.rewardeds[^1];
        Assert.NotSame(first, second);
        Assert.Equal(1, second.loads);
        a.h.Step();
        Assert.False(a.FreeBtn.activeSelf);
        a.LetLoad();
        Assert.True(a.FreeBtn.activeSelf);
        // One view makes one reward request, and loading the second advert adds none.
        Assert.Equal(1, a.RewardedPosts);
    }

    [Fact]
    public void A_reward_earned_on_the_table_screen_changes_the_session_and_no_label()
    {
        var a = new AdRig(before: rig => rig.E.AddScreen(Screens.Screens.Table, s =>
        {
            // The home screen's label path, on a screen where the reward must not touch it.
            var label = s.CreateObject("Canvas").CreateChild("All").CreateChild("DesPanel").CreateChild("CoinsTxt").AddComponent<Label>();
            label.text = "table";
        }));
        a.LetLoad();
        a.h.Touch(a.FreeBtn);
        // The screen changes between showing the advert and earning from it, so the reply arrives
        // when the home screen is gone.
        a.E.LoadScreen(Screens.Screens.Table);
        a.h.Step();
        a.rig.Ok("rewarded.php", """{"success":true,"coins":4321}""");
        a.ads.rewardeds[0].Earn();
        a.rig.Settle();
        Assert.Equal(4321, Globals.coins);
        Assert.Equal("table", a.CoinsLabel.text);
    }

    /// <summary>
    /// The first column only names the case in the test output. Both JSON bodies carry 9999 coins,
    /// so code that ignored either the success flag or the HTTP status would visibly credit them.
    /// </summary>
    public static TheoryData<string, RequestResult, long, string> Refusals => new()
    {
        { "refused", RequestResult.Success, 200, """{"success":false,"coins":9999}""" },
        { "error status with a good body", RequestResult.ProtocolError, 500, """{"success":true,"coins":9999}""" },
        { "not JSON", RequestResult.Success, 200, "<html>busy</html>" },
        { "no connection", RequestResult.ConnectionError, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_or_failed_reward_request_credits_nothing_and_plays_no_coins(string _, RequestResult result, long code, string body)
    {
        var a = new AdRig();
        a.LetLoad();
        int coins = Globals.coins;
        var label = a.CoinsLabel.text;
        a.h.Touch(a.FreeBtn);
        a.rig.replies["rewarded.php"] = (result, code, body);
        a.ads.rewardeds[0].Earn();
        a.rig.Settle();
        Assert.Equal(1, a.RewardedPosts);
        Assert.DoesNotContain("Coins", a.h.Audio.played);
        Assert.Equal(coins, Globals.coins);
        Assert.Equal(label, a.CoinsLabel.text);
        // The player must be told something, but not the success phrase. The exact wording of
        // refusals is checked through Waits.
        Assert.NotEqual("", a.Manager.notice);
        Assert.DoesNotContain("به حساب شما آمد", a.Manager.notice);
    }

    /// <summary>
    /// A wait of 90 seconds is shown as 2 minutes, not 1, while the daily cap names no time. A
    /// refusal without a wait falls back to LocalWaitAfterRefusal. The last row shows that a
    /// credited reward hides the button too, and its 100 is 1100 less the 1000 the test starts
    /// with.
    /// </summary>
    public static TheoryData<string, int, string> Waits => new()
    {
        // reply, seconds the button stays away, what the player reads
        { """{"success":false,"error":"interval","wait":90}""", 90, AdManager.RewardTooSoon + ": ۲ دقیقه دیگر" },
        { """{"success":false,"error":"daily_cap","wait":600}""", 600, AdManager.RewardDailyCap },
        { """{"success":false}""", (int)AdManager.LocalWaitAfterRefusal, AdManager.RewardTooSoon },
        { """{"success":true,"coins":1100,"wait":120}""", 120, "۱۰۰ سکه به حساب شما آمد" },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void The_free_coins_button_stays_away_while_the_service_would_refuse(string reply, int away, string notice)
    {
        var a = new AdRig();
        Globals.coins = 1000;
        a.LetLoad();
        a.h.Touch(a.FreeBtn);
        a.rig.Ok("rewarded.php", reply);
        a.ads.rewardeds[0].Earn();
        a.rig.Settle();
        Assert.Equal(notice, a.Manager.notice);
        a.ads.rewardeds[0].Close();
        a.LetLoad();
        // The next advert is ready, so the wait alone is what keeps the button hidden.
        Assert.True(a.Manager.rewardedLoaded);
        Assert.False(a.FreeBtn.activeSelf);
        var note = a.E.Find("FreeCoinsNote")!.GetComponent<Label>()!;
        Assert.Equal(notice, note.text);
        // For a wait of 90 this runs 87 seconds and then 2 more, 89 in all. The rest comes from
        // the time Settle and LetLoad have already used, so changing how long they run can upset
        // this test. The note is gone by now although the button is still away.
        a.h.RunFor(away - 3);
        Assert.False(a.FreeBtn.activeSelf);
        Assert.Equal("", note.text);
        a.h.RunFor(2);
        Assert.True(a.FreeBtn.activeSelf);
    }

    [Fact]
    public void A_show_the_network_refuses_leaves_the_button_and_asks_for_nothing_new()
    {
        var a = new AdRig();
        a.LetLoad();
        // The advert has loaded but refuses to show, so it must stay available: the button remains
        // and no second advert is created.
        a.ads.rewardeds[0].failShow = true;
        a.h.Touch(a.FreeBtn);
        a.h.Step();
        Assert.True(a.Manager.rewardedLoaded);
        Assert.True(a.FreeBtn.activeSelf);
        Assert.Single(a.ads.rewardeds);
    }
}

public class RequestRulesTests
{
    [Fact]
    public void With_every_flag_false_nothing_is_requested_and_no_advert_ever_shows()
    {
        var a = new AdRig(banner: false, interstitial: false, rewarded: false);
        // Leaves time for a delayed request to appear. The Show calls are made directly because
        // the hidden button offers no way to reach them.
        a.h.RunFor(30);
        a.Manager.ShowInterstitial();
        a.Manager.ShowRewarded();
        a.h.RunFor(5);
        Assert.Equal(0, a.ads.Created);
        Assert.Equal(0, a.ads.requestsBuilt);
        Assert.False(a.FreeBtn.activeSelf);
        Assert.True(a.ads.initialized); // the network itself is started either way
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Each_flag_requests_its_own_kind_once(bool banner, bool interstitial)
    {
        // Rewarded adverts are off in each row, so the empty list below also shows that the other
        // two flags don't request them.
        var a = new AdRig(banner: banner, interstitial: interstitial, rewarded: false);
        a.LetLoad();
        Assert.Equal(banner ? 1 : 0, a.ads.banners.Count);
        Assert.Equal(interstitial ? 1 : 0, a.ads.interstitials.Count);
        Assert.Empty(a.ads.rewardeds);
    }

    [Fact]
    public void Show_interstitial_before_one_has_loaded_does_nothing_and_asks_for_none()
    {
        var a = new AdRig(banner: false, rewarded: false);
        var first = a.ads.interstitials.Single();
        // The advert exists but hasn't loaded. After LetLoad it is still the only one with a
        // single load, so the early call started no second request.
        a.Manager.ShowInterstitial();
        Assert.Equal(0, first.shows);
        a.LetLoad();
        Assert.Single(a.ads.interstitials);
        Assert.Equal(1, first.loads);

        a.Manager.ShowInterstitial();
        Assert.Equal(1, first.shows);
        a.Manager.ShowInterstitial(); // a second call while it shows changes nothing
        Assert.Equal(1, first.shows);
        // Closing destroys the shown interstitial and requests its replacement, which has to load
        // before it can be shown.
        first.Close();
        var next = a.ads.interstitials[^1];
        Assert.NotSame(first, next);
        Assert.True(first.destroyed);
        a.LetLoad();
        Assert.True(next.loaded);
    }

    [Fact]
    public void Loads_that_fail_are_not_retried_for_the_rest_of_the_run()
    {
        var a = new AdRig(fail: true);
        // Two minutes give a timed retry the chance to show itself; the Show call and the two
        // screen changes below try the other likely triggers.
        a.h.RunFor(120);
        a.Manager.ShowInterstitial();
        a.E.LoadScreen(Screens.Screens.Table);
        a.h.RunFor(30);
        a.E.LoadScreen(Screens.Screens.Home);
        a.h.RunFor(30);
        // One advert of each kind, for banner, interstitial and rewarded, means the failed ones
        // were neither replaced nor requested again.
        Assert.Equal((1, 1, 1), (a.ads.banners.Count, a.ads.interstitials.Count, a.ads.rewardeds.Count));
        Assert.All(a.ads.interstitials, i => Assert.Equal((1, 0), (i.loads, i.shows)));
        Assert.Equal(1, a.ads.rewardeds[0].loads);
        Assert.False(a.FreeBtn.activeSelf);
        Assert.False(a.Manager.rewardedLoaded);
    }

    [Fact]
    public void The_unit_ids_come_from_the_settings()
    {
        // The settings are written in the before callback because the adverts take their ids when
        // they are created, and here they exist as soon as the rig is built. Three different
        // values would expose two kinds being swapped.
        var a = new AdRig(before: rig =>
        {
            rig.E.Settings.Set("bannerUnitId", "b-7");
            rig.E.Settings.Set("interstitialUnitId", "i-7");
            rig.E.Settings.Set("rewardedUnitId", "r-7");
        });
        Assert.Equal(("b-7", "i-7", "r-7"), (a.ads.banners[0].unitId, a.ads.interstitials[0].unitId, a.ads.rewardeds[0].unitId));
    }
}
