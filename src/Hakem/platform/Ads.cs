using System.Numerics;

namespace Hakem.Platform;

/// <summary>An advert request. The game asks for no targeting and no extras, so it carries nothing.</summary>
public sealed class AdRequest
{
}

public enum AdPosition { Top }

public static class AdSize
{
    /// <summary>The standard banner, in layout units; screen layouts keep this strip at the top free of controls.</summary>
    public static readonly Vector2 Banner = new(468, 60);
}

/// <summary>
/// An advert network. Every event of its adverts is raised on the main thread, from a frame of
/// the engine, never from inside the call that asked for the advert to load.
/// </summary>
public interface IAds
{
    /// <summary>Starts the network once; <paramref name="onComplete"/> runs on the main thread when it is ready.</summary>
    void Initialize(Action onComplete);

    AdRequest BuildRequest();

    /// <summary>A banner of the standard size; it shows itself once it has loaded.</summary>
    IBannerAd CreateBanner(string unitId, AdPosition position);

    IInterstitialAd CreateInterstitial(string unitId);

    IRewardedAd CreateRewarded(string unitId);
}

public interface IBannerAd
{
    void LoadAd(AdRequest request);
    void Destroy();
}

public interface IInterstitialAd
{
    event EventHandler? OnAdClosed;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    /// <summary>Shows the advert over the whole window when it has loaded; otherwise nothing happens.</summary>
    void Show();
    void Destroy();
}

public interface IRewardedAd
{
    event EventHandler? OnAdLoaded;
    event EventHandler? OnAdOpening;
    /// <summary>The player watched the advert to its end and has earned the reward.</summary>
    event EventHandler? OnUserEarnedReward;
    event EventHandler? OnAdClosed;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}
