/*
 * Checks which adverts the manager asks the network for, and how often. The scripted network keeps
 * a list of the adverts created for each kind, and each advert counts its loads and shows, so the
 * tests compare those counts after simulated time has run. The first requests are made while AdRig
 * signs in, so flags, failures and settings must be given to its constructor.
 */
namespace Hakem.Tests.Ads;

public class RequestRulesTests
{
    [Fact]
    public void With_every_flag_false_nothing_is_requested_and_no_advert_ever_shows()
    {
        var a = new AdRig(banner: false, interstitial: false, rewarded: false);
        a.h.RunFor(30);
        a.Manager.ShowInterstitial();
        a.Manager.ShowRewarded();
        a.h.RunFor(5);
        Assert.Equal(0, a.ads.Created);
        Assert.Equal(0, a.ads.requestsBuilt);
        Assert.False(a.FreeBtn.activeSelf);
        Assert.True(a.ads.initialized); // the network itself is started either way
    }

    /// <summary>
    /// Rewarded adverts are off in every row, so their list must stay empty; the row (true, false)
    /// expects one banner and no interstitial.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Each_flag_requests_its_own_kind_once(bool banner, bool interstitial)
    {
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
        // Single also fails unless sign-in created exactly one.
        var first = a.ads.interstitials.Single();
        a.Manager.ShowInterstitial();
        Assert.Equal(0, first.shows);
        a.LetLoad();
        Assert.Single(a.ads.interstitials);
        Assert.Equal(1, first.loads);

        a.Manager.ShowInterstitial();
        Assert.Equal(1, first.shows);
        a.Manager.ShowInterstitial(); // a second call while it shows changes nothing
        Assert.Equal(1, first.shows);
        first.Close();
        // No step is run after Close: the spent advert is destroyed and its successor created
        // within that call.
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
        a.h.RunFor(120);
        a.Manager.ShowInterstitial();
        // Leaving the home screen and coming back must not prompt a new request either, so each
        // kind still counts one advert at the end.
        a.E.LoadScreen(Screens.Screens.Table);
        a.h.RunFor(30);
        a.E.LoadScreen(Screens.Screens.Home);
        a.h.RunFor(30);
        Assert.Equal((1, 1, 1), (a.ads.banners.Count, a.ads.interstitials.Count, a.ads.rewardeds.Count));
        Assert.All(a.ads.interstitials, i => Assert.Equal((1, 0), (i.loads, i.shows)));
        Assert.Equal(1, a.ads.rewardeds[0].loads);
        Assert.False(a.FreeBtn.activeSelf);
        Assert.False(a.Manager.rewardedLoaded);
    }

    [Fact]
    public void The_unit_ids_come_from_the_settings()
    {
        // The callback runs before sign-in; ids set after the constructor would come too late for
        // the adverts it has already created.
        var a = new AdRig(before: rig =>
        {
            rig.E.Settings.Set("bannerUnitId", "b-7");
            rig.E.Settings.Set("interstitialUnitId", "i-7");
            rig.E.Settings.Set("rewardedUnitId", "r-7");
        });
        Assert.Equal(("b-7", "i-7", "r-7"), (a.ads.banners[0].unitId, a.ads.interstitials[0].unitId, a.ads.rewardeds[0].unitId));
    }
}
