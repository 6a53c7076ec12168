using Hakem.Ads;
using Hakem.Platform.Headless;
using Hakem.Shell;
using Hakem.Tests.Table;

namespace Hakem.Tests.Ads;

/// <summary>
/// The advert between two deals comes only when it can end within the pause, and while one is
/// up nothing of the next deal starts: not the deal, not the trump choice, not a turn.
/// </summary>
public class SafeMomentsTests
{
    [Theory]
    // pace, how long the advert is taken to last (null: the house advert's own), whether one shows
    [InlineData(PlayerSettings.Normal, null, true)]
    [InlineData(PlayerSettings.Fast, null, false)]      // 2.5 s left of the fast pause: the house advert does not fit
    [InlineData(PlayerSettings.Fast, 2f, true)]         // a network's that claims to fit but runs longer: the deal waits for it
    public void No_deal_trump_choice_or_turn_starts_while_an_interstitial_is_up(string pace, float? claimed, bool shows)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PlayerSettings.ComputerSpeed, pace);
        var r = new TableRig(7, prefs: prefs);
        var manager = r.h.Engine.Find("AdManager")!;
        var ads = manager.GetComponent<AdManager>()!;
        if (claimed is float s) ads.interstitialSeconds = s;
        ads.RequestInterstitial();
        bool Up() => manager.Child("HouseInterstitial") is { activeInHierarchy: true };

        var wrong = new List<string>();
        void Check(string what)
        {
            if (Up() || ads.InterstitialUp) wrong.Add($"{what} at {r.Time:F1} s under the advert");
        }
        r.turn.OnTurnChanged += (_, _) => Check("turn of " + r.p.whoseTurn);
        r.dealer.OnFirstHandDealt += (_, _) => Check("trump choice");
        r.game.OnNewKingSelected += (_, _) => Check("next deal");
        int shown = 0;
        bool wasUp = false;
        Assert.True(r.RunUntil(() =>
        {
            bool up = Up();
            if (up && !wasUp) shown++;
            wasUp = up;
            return r.p.game >= 4;
        }, 20_000));
        Assert.Empty(wrong);
        if (shows) Assert.True(shown >= 2, $"{shown} adverts shown");
        else Assert.Equal(0, shown);
    }
}
