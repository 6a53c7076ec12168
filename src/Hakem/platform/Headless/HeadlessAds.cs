using System.Collections;

namespace Hakem.Platform.Headless;

/// <summary>
/// An advert network for tests. Loads finish <see cref="loadDelay"/> seconds later on the
/// scheduler, and succeed unless <see cref="loadsFail"/> is set; what the player would do with a
/// shown advert (watch it to the end, close it) the test does through the advert's own methods.
/// </summary>
public sealed class HeadlessAds(Engine engine) : IAds
{
    // Owns the network's timed work; it belongs to no object, so no screen change stops it.
    sealed class Clock : Component { }

    readonly Clock clock = new();
    public bool loadsFail;
    public float loadDelay = 0.5f;
    public bool initialized;
    public int requestsBuilt;
    public readonly List<Banner> banners = [];
    public readonly List<Interstitial> interstitials = [];
    public readonly List<Rewarded> rewardeds = [];

    public int Created => banners.Count + interstitials.Count + rewardeds.Count;

    internal void After(float seconds, Action action) => engine.Scheduler.Start(clock, Delay(seconds, action));

    static IEnumerator Delay(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    public void Initialize(Action onComplete) => After(0, () => { initialized = true; onComplete(); });

    public AdRequest BuildRequest()
    {
        requestsBuilt++;
        return new AdRequest();
    }

    public IBannerAd CreateBanner(string unitId, AdPosition position)
    {
        var b = new Banner(this, unitId);
        banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var i = new Interstitial(this, unitId);
        interstitials.Add(i);
        return i;
    }

    public IRewardedAd CreateRewarded(string unitId)
    {
        var r = new Rewarded(this, unitId);
        rewardeds.Add(r);
        return r;
    }

    public sealed class Banner(HeadlessAds net, string unitId) : IBannerAd
    {
        public readonly string unitId = unitId;
        public int loads;
        public bool loaded, destroyed;

        public void LoadAd(AdRequest request)
        {
            loads++;
            net.After(net.loadDelay, () => loaded = !net.loadsFail && !destroyed);
        }

        public void Destroy() { destroyed = true; loaded = false; }
    }

    public sealed class Interstitial(HeadlessAds net, string unitId) : IInterstitialAd
    {
        public readonly string unitId = unitId;
        public int loads, shows;
        public bool loaded, showing, destroyed;
        public event EventHandler? OnAdClosed;

        public void LoadAd(AdRequest request)
        {
            loads++;
            net.After(net.loadDelay, () => loaded = !net.loadsFail && !destroyed);
        }

        public bool IsLoaded() => loaded;

        public void Show()
        {
            if (!loaded || showing) return;
            loaded = false;
            showing = true;
            shows++;
        }

        /// <summary>The player closes the shown advert.</summary>
        public void Close()
        {
            if (!showing) return;
            showing = false;
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        }

        public void Destroy() { destroyed = true; loaded = false; }
    }

    public sealed class Rewarded(HeadlessAds net, string unitId) : IRewardedAd
    {
        public readonly string unitId = unitId;
        public int loads, shows;
        public bool loaded, showing;
        /// <summary>Makes <see cref="Show"/> fail as a network does when the advert expired.</summary>
        public bool failShow;
        public event EventHandler? OnAdLoaded;
        public event EventHandler? OnAdOpening;
        public event EventHandler? OnUserEarnedReward;
        public event EventHandler? OnAdClosed;

        public void LoadAd(AdRequest request)
        {
            loads++;
            net.After(net.loadDelay, () =>
            {
                if (net.loadsFail) return;
                loaded = true;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            });
        }

        public bool IsLoaded() => loaded;

        public void Show()
        {
            if (!loaded || showing || failShow) return;
            loaded = false;
            showing = true;
            shows++;
            OnAdOpening?.Invoke(this, EventArgs.Empty);
        }

        /// <summary>The player watched it to the end.</summary>
        public void Earn()
        {
            if (showing) OnUserEarnedReward?.Invoke(this, EventArgs.Empty);
        }

        public void Close()
        {
            if (!showing) return;
            showing = false;
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        }
    }
}
