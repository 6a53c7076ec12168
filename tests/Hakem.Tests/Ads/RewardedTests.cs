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
        var first = a.ads.rewardeds.Single();

        Assert.True(a.h.Touch(a.FreeBtn));
        Assert.True(first.showing);
        a.h.Step();
        Assert.False(a.FreeBtn.activeSelf);

        bool coinsBeforeRequest = false;
        a.h.Http.responder = (url, _) =>
        {
            coinsBeforeRequest = a.h.Audio.played.LastOrDefault() == "Coins";
            return url.EndsWith("rewarded.php") ? (RequestResult.Success, 200, """{"success":true,"coins":1234}""") : null;
        };
        first.Earn();
        a.rig.Settle();
        Assert.True(coinsBeforeRequest);
        Assert.Equal("unique_id=id-1", Rig.Fields(a.h.Http.sent[^1].form));
        Assert.Equal(1234, Globals.coins);
        Assert.Equal("1234", a.CoinsLabel.text);
        Assert.False(a.FreeBtn.activeSelf); // still showing: the button waits for the next advert

        first.Close();
        var second = a.ads.rewardeds[^1];
        Assert.NotSame(first, second);
        Assert.Equal(1, second.loads);
        a.h.Step();
        Assert.False(a.FreeBtn.activeSelf);
        a.LetLoad();
        Assert.True(a.FreeBtn.activeSelf);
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
        a.E.LoadScreen(Screens.Screens.Table);
        a.h.Step();
        a.rig.Ok("rewarded.php", """{"success":true,"coins":4321}""");
        a.ads.rewardeds[0].Earn();
        a.rig.Settle();
        Assert.Equal(4321, Globals.coins);
        Assert.Equal("table", a.CoinsLabel.text);
    }

    public static TheoryData<string, RequestResult, long, string> Refusals => new()
    {
        { "refused", RequestResult.Success, 200, """{"success":false,"coins":9999}""" },
        { "error status with a good body", RequestResult.ProtocolError, 500, """{"success":true,"coins":9999}""" },
        { "not JSON", RequestResult.Success, 200, "<html>busy</html>" },
        { "no connection", RequestResult.ConnectionError, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_or_failed_reward_request_credits_nothing_after_the_sound(string _, RequestResult result, long code, string body)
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
        Assert.Equal("Coins", a.h.Audio.played[^1]);
        Assert.Equal(coins, Globals.coins);
        Assert.Equal(label, a.CoinsLabel.text);
    }

    [Fact]
    public void A_show_the_network_refuses_leaves_the_button_and_asks_for_nothing_new()
    {
        var a = new AdRig();
        a.LetLoad();
        a.ads.rewardeds[0].failShow = true;
        a.h.Touch(a.FreeBtn);
        a.h.Step();
        Assert.True(a.Manager.rewardedLoaded);
        Assert.True(a.FreeBtn.activeSelf);
        Assert.Single(a.ads.rewardeds);
    }
}
