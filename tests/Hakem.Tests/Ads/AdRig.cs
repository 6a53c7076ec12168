using Hakem.Ads;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Tests.Online;

namespace Hakem.Tests.Ads;

/// <summary>
/// A run signed in through the real sign-in screen with the advert flags the service sent, on
/// the home screen afterwards. With <c>house</c> the game's own promotions stand in for the
/// network; otherwise a scripted network whose adverts the test drives.
/// </summary>
sealed class AdRig
{
    public readonly Rig rig;
    public readonly HeadlessAds ads = null!;

    public AdRig(bool banner = true, bool interstitial = true, bool rewarded = true, bool fail = false, bool house = false, Action<Rig>? before = null, bool realTable = false)
    {
        rig = new Rig(realTable: realTable);
        if (house) { if (fail) rig.E.Settings.Set("adsFail", "1"); }
        else
        {
            ads = new HeadlessAds(rig.E) { loadsFail = fail };
            rig.E.Register<IAds>(ads);
        }
        before?.Invoke(rig);
        rig.Accounts.SetString("ui", "id-1");
        rig.Ok("login.php", Rig.LoginOk
            .Replace("\"banner\":false", "\"banner\":" + Json(banner))
            .Replace("\"interstitial\":false", "\"interstitial\":" + Json(interstitial))
            .Replace("\"rewarded\":false", "\"rewarded\":" + Json(rewarded)));
        rig.Open(0);
        rig.Settle();
        Assert.Equal(Screens.Screens.Home, rig.Screen);
    }

    static string Json(bool b) => b ? "true" : "false";

    public HeadlessEngine h => rig.h;
    public Engine E => rig.E;
    public AdManager Manager => E.Find("AdManager")!.GetComponent<AdManager>()!;
    public SceneObject FreeBtn => E.Find("FreeCoinsBtn")!;
    public Label CoinsLabel => rig.LabelAt(AdManager.CoinsLabelPath);
    public int RewardedPosts => rig.Sent.Count(s => s == "rewarded.php");

    /// <summary>Lets the pending loads finish (the scripted network takes half a second, the house one a second and a half).</summary>
    public void LetLoad() => h.RunFor(2);
}
