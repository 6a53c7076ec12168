using System.Collections;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Shell;
using Hakem.Table;

namespace Hakem.Ads;

/// <summary>
/// The one component that talks to the advert network: the top banner, the advert between two
/// games and the rewarded advert behind the free-coins button. It lives on the object named
/// "AdManager", which outlives every screen, so an advert that is loading or showing survives a
/// change of screen. Nothing is requested until sign-in asks for the kinds the service enables.
/// </summary>
public sealed class AdManager : Component, IAdRequests, IInterstitial
{
    public bool rewardedLoaded;
    public string Banner_ID = "";
    public string Interstitial_ID = "";
    public string Rewarded_ID = "";
    public IBannerAd? bannerView;
    public IInterstitialAd? interstitial;
    public IRewardedAd? rewardedAd;

    IAds? sdk;

    /// <summary>
    /// The network the engine registered. An engine without one (the desktop) gets the game's own
    /// promotions, so the advert slots behave the same everywhere.
    /// </summary>
    IAds Sdk
    {
        get
        {
            if (sdk is not null) return sdk;
            sdk = Engine.Get<IAds>();
            if (sdk is null)
            {
                sdk = new HouseAds(Engine);
                Engine.Register(sdk);
            }
            return sdk;
        }
    }

    protected internal override void Start()
    {
        Banner_ID = Engine.Settings.Get("bannerUnitId", "house-banner");
        Interstitial_ID = Engine.Settings.Get("interstitialUnitId", "house-interstitial");
        Rewarded_ID = Engine.Settings.Get("rewardedUnitId", "house-rewarded");
        Sdk.Initialize(() => { });
    }

    public void RequestBanner()
    {
        bannerView = Sdk.CreateBanner(Banner_ID, AdPosition.Top);
        bannerView.LoadAd(Sdk.BuildRequest());
    }

    public void RequestInterstitial()
    {
        // The closed advert is spent; letting it go before its successor loads keeps one at a time.
        if (interstitial is not null)
        {
            interstitial.OnAdClosed -= HandleOnAdClosed;
            interstitial.Destroy();
        }
        InterstitialUp = false;
        interstitial = Sdk.CreateInterstitial(Interstitial_ID);
        interstitial.OnAdClosed += HandleOnAdClosed;
        interstitial.LoadAd(Sdk.BuildRequest());
    }

    /// <summary>
    /// The longest an advert between two games stays up: the house advert closes itself then,
    /// and a network's is taken to be no longer. One starts only when the pause has this long left.
    /// </summary>
    public float interstitialSeconds = HouseAds.InterstitialAutoClose;

    /// <summary>
    /// The longest the table waits for an advert that never says it closed (a network that lost
    /// the event); the player closes a real one long before.
    /// </summary>
    public const float InterstitialWaitLimit = 120f;

    /// <summary>Whether an advert between two games is over the window now: shown and not yet closed.</summary>
    public bool InterstitialUp { get; private set; }

    /// <summary>Between two games: shows the advert only when one is ready, and never asks for one.</summary>
    public void ShowInterstitial()
    {
        if (interstitial is null || !interstitial.IsLoaded() || InterstitialUp) return;
        interstitial.Show();
        // A shown advert is spent; one still ready after the call was not shown (nothing to show it on).
        InterstitialUp = !interstitial.IsLoaded();
    }

    public IEnumerator BetweenDeals(float pause, float summary)
    {
        double start = Engine.Scheduler.time;
        if (summary > 0) yield return new WaitSeconds(summary);
        float left = pause - summary;
        if (left >= interstitialSeconds) ShowInterstitial();
        if (left > 0) yield return new WaitSeconds(left);
        // The next deal, and with it the trump choice and every turn, waits for the advert to go.
        while (InterstitialUp && Engine.Scheduler.time - start < pause + InterstitialWaitLimit) yield return null;
    }

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        InterstitialUp = false;
        RequestInterstitial();
    }

    public void RequestRewarded()
    {
        if (rewardedAd is not null)
        {
            rewardedAd.OnAdLoaded -= HandleRewardedAdLoaded;
            rewardedAd.OnAdOpening -= HandleRewardedAdOpening;
            rewardedAd.OnUserEarnedReward -= HandleUserEarnedReward;
            rewardedAd.OnAdClosed -= HandleRewardedAdClosed;
        }
        rewardedAd = Sdk.CreateRewarded(Rewarded_ID);
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnAdOpening += HandleRewardedAdOpening;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd.LoadAd(Sdk.BuildRequest());
    }

    public void ShowRewarded()
    {
        if (rewardedAd is not null && rewardedAd.IsLoaded()) rewardedAd.Show();
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => rewardedLoaded = true;

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => rewardedLoaded = false;

    public void HandleUserEarnedReward(object? sender, EventArgs args) => StartTask(WatchedRewarded(), nameof(WatchedRewarded));

    public void HandleRewardedAdClosed(object? sender, EventArgs args) => RequestRewarded();

    /// <summary>Not called by the game; there for a control that wants the adverts gone.</summary>
    public void DestroyAds()
    {
        bannerView?.Destroy();
        interstitial?.Destroy();
    }

    /// <summary>The screen index of the home screen, whose coins label a reward updates.</summary>
    public const int HomeScreenIndex = Table.ScreenIndex.Home;

    public const string CoinsLabelPath = "/Canvas/All/DesPanel/CoinsTxt";

    public const string RewardCredited = "سکه‌ها به حساب شما آمد";
    public const string RewardTooSoon = "سکه رایگان بعدی کمی بعد";
    public const string RewardDailyCap = "سکه رایگان امروز تمام شد";
    public const string RewardNotCredited = "سکه ثبت نشد";

    /// <summary>Seconds the note about a reward is shown, in the free-coins button's place.</summary>
    public const float NoticeSeconds = 6f;

    /// <summary>Seconds the free-coins button stays away after a refusal that did not say for how long.</summary>
    public const float LocalWaitAfterRefusal = 60f;

    /// <summary>What became of the last reward, for the home screen to show, and until when (unscaled seconds).</summary>
    public string notice { get; private set; } = "";
    public double noticeUntil { get; private set; } = double.NegativeInfinity;

    /// <summary>Unscaled time before which the service would refuse another reward, so none is offered.</summary>
    public double nextRewardAt { get; private set; } = double.NegativeInfinity;

    /// <summary>Whether the free-coins button is to be offered: an advert is ready and the service would credit it.</summary>
    public bool RewardOffered => rewardedLoaded && Engine.Scheduler.unscaledTime >= nextRewardAt;

    /// <summary>
    /// Asks the service for the reward. The amount is the service's to decide: the client sends
    /// only who it is, since it cannot prove to the service that an advert was watched. Only a
    /// credit the service confirmed is announced as the player's, with the coins sound.
    /// </summary>
    IEnumerator WatchedRewarded()
    {
        int before = Globals.coins;
        var form = new WebForm();
        form.AddField("unique_id", ServiceClient.StoredId(Engine));
        var call = ServiceClient.Post<RewardedC>(Engine, "rewarded.php", form);
        yield return call;
        double now = Engine.Scheduler.unscaledTime;
        if (call.reply is not { } r)
        {
            Notice(RewardNotCredited + "؛ " + ServiceClient.ReasonFor(call));
            yield break;
        }
        if (!r.success)
        {
            nextRewardAt = now + (r.wait > 0 ? r.wait : LocalWaitAfterRefusal);
            Notice(r.error == "daily_cap" ? RewardDailyCap : r.wait > 0 ? RewardTooSoon + ": " + WaitText(r.wait) : RewardTooSoon);
            yield break;
        }
        if (r.wait > 0) nextRewardAt = now + r.wait;
        AudioManager.PlaySound("Coins");
        Globals.coins = r.coins;
        Notice(r.coins > before ? Digits.Of(Engine, r.coins - before) + " سکه به حساب شما آمد" : RewardCredited);
        if (Engine.scene?.index == HomeScreenIndex
            && FindObject(CoinsLabelPath)?.GetComponent<Label>() is { } label)
            label.text = Digits.Of(Engine, Globals.coins);
    }

    void Notice(string text)
    {
        notice = text;
        noticeUntil = Engine.Scheduler.unscaledTime + NoticeSeconds;
    }

    string WaitText(int seconds) => seconds >= 3600
        ? Digits.Of(Engine, (seconds + 3599) / 3600) + " ساعت دیگر"
        : seconds >= 60 ? Digits.Of(Engine, (seconds + 59) / 60) + " دقیقه دیگر" : Digits.Of(Engine, seconds) + " ثانیه دیگر";
}
