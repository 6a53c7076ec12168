using System.Text.Json;
using Hakem.Ads;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Tests.Online;

namespace Hakem.Tests.Ads;

public class RewardedLiveTests
{
    [Fact]
    public async Task A_watched_advert_is_credited_by_the_service_and_a_second_one_too_soon_is_refused()
    {
        await using var svc = await LiveService.StartAsync();
        using var http = new LoopbackHttp();
        var reg = JsonDocument.Parse(http.PostNow(svc.baseUrl + "register.php", "selected_name=" + Uri.EscapeDataString("جایزه‌بگیر") + "&selected_avatar=1"));
        var id = reg.RootElement.GetProperty("unique_id").GetString()!;

        var rig = new Rig(svc.baseUrl, new MemoryPreferences(), 1, http);
        var ads = new HeadlessAds(rig.E);
        rig.E.Register<IAds>(ads);
        rig.Accounts.SetString("ui", id);
        rig.E.LoadScreenNow(0);
        Assert.True(rig.h.RunUntil(() => rig.Screen == Screens.Screens.Home, 30));
        var manager = rig.E.Find("AdManager")!.GetComponent<AdManager>()!;
        var button = rig.E.Find("FreeCoinsBtn")!;
        int start = Globals.coins;

        void Watch()
        {
            Assert.True(rig.h.Touch(button));
            ads.rewardeds[^1].Earn();
            Assert.True(rig.h.RunUntil(() => !rig.E.Scheduler.IsRunning(manager, "WatchedRewarded"), 30));
            ads.rewardeds[^1].Close();
        }

        Assert.True(rig.h.RunUntil(() => button.activeSelf, 10));
        Watch();
        // The service said when it would credit again; until then the button is not offered,
        // though the next advert has loaded.
        rig.h.RunFor(10);
        Assert.True(manager.rewardedLoaded);
        Assert.False(button.activeSelf);
        // The client's wait is its own clock's; the service's interval is real time, so a second
        // advert watched when the client's wait is over is still refused, and says so.
        Assert.True(rig.h.RunUntil(() => button.activeSelf, 200));
        Watch();
        Assert.StartsWith(AdManager.RewardTooSoon, manager.notice);
        Assert.False(button.activeSelf);

        // The service grants 100 coins and then refuses within its interval; the client sends no amount.
        Assert.Equal(start + 100, Globals.coins);
        Assert.Equal((start + 100).ToString(), rig.LabelAt(AdManager.CoinsLabelPath).text);
        Assert.Equal(["Coins"], rig.h.Audio.played.Where(p => p == "Coins"));
        var posts = rig.h.Http.sent.Where(s => s.url.EndsWith("rewarded.php")).Select(s => Rig.Fields(s.form));
        Assert.Equal(["unique_id=" + id, "unique_id=" + id], posts);
    }
}
