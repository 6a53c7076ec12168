namespace Hakem.Online;

/// <summary>
/// What sign-in asks of the component on the object named "AdManager": the advert kinds that
/// the service enables for this run. The advert layer's component implements it.
/// </summary>
public interface IAdRequests
{
    void RequestBanner();
    void RequestInterstitial();
    void RequestRewarded();
}
