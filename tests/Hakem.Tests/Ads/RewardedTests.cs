/*
 * Follows a rewarded advert from the free-coins button to the credit and back to the button. The
 * network is scripted: the test calls Earn when the advert has been watched and Close when the
 * player leaves it, and it chooses what rewarded.php answers. Earn sends the request, so the reply
 * must be set before it, and Settle must run after it before coins, label or notice are checked.
 * Globals.coins is static and outlives a test, so expected values are fixed numbers or are
 * compared with a total read or set after sign-in.
 */
using Hakem.Ads;
using Hakem.Online;
using Hakem.Platform;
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
        var first = a.ads.rewardeds.Single();

        Assert.True(a.h.Touch(a.FreeBtn));
        Assert.True(first.showing);
        a.h.Step();
        Assert.False(a.FreeBtn.activeSelf);

        // The responder runs when the request goes out, so it records whether the coin sound had
        // already been played by then.
        bool coinsBeforeRequest = false;
        a.h.Http.responder = (url, _) =>
        {
            coinsBeforeRequest = a.h.Audio.played.Contains("Coins");
            return url.EndsWith("rewarded.php") ? (RequestResult.Success, 200, """{"success":true,"coins":1234}""") : null;
        };
        int before = Globals.coins;
        first.Earn();
        a.rig.Settle();
        // The coins are announced as the player's only once the service has credited them.
        Assert.False(coinsBeforeRequest);
        Assert.Equal("Coins", a.h.Audio.played[^1]);
        // The reply holds the new total, not the amount, so the notice shows the difference: from
        // 1000 to 1234 it would read 234.
        Assert.Equal((1234 - before).ToString(System.Globalization.CultureInfo.InvariantCulture) + " سکه به حساب شما آمد", a.Manager.notice);
        Assert.Equal("unique_id=id-1", Rig.Fields(a.h.Http.sent[^1].form));
        Assert.Equal(1234, Globals.coins);
        Assert.Equal("1234", a.CoinsLabel.text);
        Assert.False(a.FreeBtn.activeSelf); // still showing: the button waits for the next advert

        first.Close();
        var second = a.ads.rewardeds[^1];
        Assert.NotSame(first, second);
        // The next advert is created and its load started inside Close, but the button stays
        // hidden until that load ends.
        Assert.Equal(1, second.loads);
        a.h.Step();
        Assert.False(a.FreeBtn.activeSelf);
        a.LetLoad();
        a.h.RunFor(AdManager.NoticeSeconds); // the note of the credit has had its seconds in the button's place
        Assert.True(a.FreeBtn.activeSelf);
        Assert.Equal(1, a.RewardedPosts);
    }

    [Fact]
    public void A_reward_earned_on_the_table_screen_changes_the_session_and_no_label()
    {
        // Puts a label at the very path the home screen uses, so a reward written by path without
        // regard to the screen would overwrite "table" and be caught.
        var a = new AdRig(before: rig => rig.E.AddScreen(Screens.Screens.Table, s =>
        {
            // The home screen's label path, on a screen where the reward must not touch it.
            var label = s.CreateObject("Canvas").CreateChild("All").CreateChild("DesPanel").CreateChild("CoinsTxt").AddComponent<Label>();
            label.text = "table";
        }));
        a.LetLoad();
        a.h.Touch(a.FreeBtn);
        // The screen changes while the advert is still up, so the reward is earned away from the
        // screen it was started on.
        a.E.LoadScreen(Screens.Screens.Table);
        a.h.Step();
        a.rig.Ok("rewarded.php", """{"success":true,"coins":4321}""");
        a.ads.rewardeds[0].Earn();
        a.rig.Settle();
        Assert.Equal(4321, Globals.coins);
        Assert.Equal("table", a.CoinsLabel.text);
    }

    /// <summary>
    /// The first column only names the case. The 9999 in the first two bodies would show up in the
    /// total if the coins were read without heeding the success flag or the HTTP status.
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
        // Exactly one post: a failed request is not sent again.
        Assert.Equal(1, a.RewardedPosts);
        Assert.DoesNotContain("Coins", a.h.Audio.played);
        Assert.Equal(coins, Globals.coins);
        Assert.Equal(label, a.CoinsLabel.text);
        // The player is still told something, but not in the words that announce a credit.
        Assert.NotEqual("", a.Manager.notice);
        Assert.DoesNotContain("به حساب شما آمد", a.Manager.notice);
    }

    /// <summary>
    /// A wait of 90 s reads as 2 minutes. A refusal without a wait falls back on the client's own
    /// LocalWaitAfterRefusal, and a credit with a wait also holds the button back.
    /// </summary>
    public static TheoryData<string, int, string> Waits => new()
    {
        // reply, seconds the button stays away, what the player reads
        { """{"success":false,"error":"interval","wait":90}""", 90, AdManager.RewardTooSoon + ": 2 دقیقه دیگر" },
        { """{"success":false,"error":"daily_cap","wait":600}""", 600, AdManager.RewardDailyCap },
        { """{"success":false}""", (int)AdManager.LocalWaitAfterRefusal, AdManager.RewardTooSoon },
        { """{"success":true,"coins":1100,"wait":120}""", 120, "100 سکه به حساب شما آمد" },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void The_free_coins_button_stays_away_while_the_service_would_refuse(string reply, int away, string notice)
    {
        var a = new AdRig();
        // Fixes the starting total so that the last row's 1100 gives a notice of 100 coins.
        Globals.coins = 1000;
        a.LetLoad();
        a.h.Touch(a.FreeBtn);
        a.rig.Ok("rewarded.php", reply);
        a.ads.rewardeds[0].Earn();
        a.rig.Settle();
        Assert.Equal(notice, a.Manager.notice);
        a.ads.rewardeds[0].Close();
        a.LetLoad();
        // The next advert is ready, so only the wait can be keeping the button away.
        Assert.True(a.Manager.rewardedLoaded);
        Assert.False(a.FreeBtn.activeSelf);
        var note = a.E.Find("FreeCoinsNote")!.GetComponent<Label>()!;
        Assert.Equal(notice, note.text);
        // LetLoad has used two seconds of the wait, so this ends about one second before it is
        // over and the next run about one second after: for 90 s, hidden at 89 and back by 91. The
        // note has already gone blank by then.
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
        // The advert loads but will not show. It still counts as loaded, so the button stays and
        // no replacement is requested.
        a.ads.rewardeds[0].failShow = true;
        a.h.Touch(a.FreeBtn);
        a.h.Step();
        Assert.True(a.Manager.rewardedLoaded);
        Assert.True(a.FreeBtn.activeSelf);
        Assert.Single(a.ads.rewardeds);
    }
}
