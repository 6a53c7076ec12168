using System.Collections;
using System.Numerics;
using Hakem.Platform;
using static Hakem.Platform.LayoutKit;
using static Hakem.Platform.Palette;

namespace Hakem.Ads;

/// <summary>
/// The advert network of an engine that has none: the game's own promotions (invite a friend,
/// the Pro table, the leaderboard), drawn with widgets as children of the persistent "AdManager"
/// object, so they sit above every screen. Loads finish a moment later on the scheduler and fail
/// while the setting "adsFail" is "1". Events come from frames of the engine: loaded, reward
/// earned and closed from timed tasks; opening inside <see cref="IRewardedAd.Show"/>, which the
/// game itself calls on the main thread.
/// </summary>
public sealed class HouseAds(Engine engine) : IAds
{
    /// <summary>Seconds before the interstitial's close control can be pressed; it shows its countdown until then.</summary>
    public const float InterstitialCloseAfter = 3f;
    /// <summary>
    /// The interstitial is shown in the 10-second pause between two games, after the deal
    /// summary's first 4; it goes away on its own by the next deal, so it never hides the table
    /// while the player has to act. A pause with less time left (the fast pace's) shows none.
    /// </summary>
    public const float InterstitialAutoClose = 6f;
    /// <summary>How long the rewarded advert runs before the reward is earned.</summary>
    public const float RewardedSeconds = 10f;
    public const float DefaultLoadDelay = 1.5f;

    // Owns the network's timed work; it belongs to no object, so no screen change stops it.
    sealed class Clock : Component { }

    readonly Clock clock = new();
    int nextPromotion;
    internal SceneObject? fullscreen;

    internal Engine Engine => engine;

    bool LoadsFail => engine.Settings.Get("adsFail") == "1";

    float LoadDelay =>
        float.TryParse(engine.Settings.Get("adsLoadDelay"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var d) && d >= 0 ? d : DefaultLoadDelay;

    internal void After(float seconds, Action action) => Run(Delay(seconds, action));

    internal TaskHandle Run(IEnumerator routine) => engine.Scheduler.Start(clock, routine);

    internal void Stop(TaskHandle? t)
    {
        if (t is not null) engine.Scheduler.Stop(t);
    }

    static IEnumerator Delay(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    /// <summary>Completes a load later: with the object to draw on when it succeeds, or not at all.</summary>
    internal void Load(Action<SceneObject> loaded) => After(LoadDelay, () =>
    {
        if (LoadsFail || Host() is not { } host) return;
        loaded(host);
    });

    /// <summary>The persistent "AdManager" object, which every screen brings and the first one keeps.</summary>
    internal SceneObject? Host()
    {
        foreach (var r in engine.PersistentRoots)
            if (r.name == "AdManager" && !r.destroyed) return r;
        return engine.Find("AdManager");
    }

    internal Promotion NextPromotion() => Promotion.All[nextPromotion++ % Promotion.All.Length];

    /// <summary>Keeps a shown full-window advert above a banner that arrives after it.</summary>
    internal void KeepFullscreenOnTop()
    {
        if (fullscreen is { destroyed: false } f) f.SetAsLastSibling();
    }

    public void Initialize(Action onComplete) => After(0, onComplete);

    public AdRequest BuildRequest() => new();

    public IBannerAd CreateBanner(string unitId, AdPosition position) => new HouseBanner(this);

    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitial(this);

    public IRewardedAd CreateRewarded(string unitId) => new HouseRewarded(this);

}

/// <summary>One of the game's own promotions.</summary>
internal sealed record Promotion(string title, string line, Color colour, string[] cards)
{
    public static readonly Promotion[] All =
    [
        new("دوستانت را به حکم دعوت کن", "با دکمه دعوت، دوستانت را سر میز بیاور", Color.FromHex(0x00838F), ["AH", "AS"]),
        new("میز حرفه‌ای منتظر توست", "جایزه ۴۳۲۰ سکه و ۱۲ امتیاز برای برنده", Purple, ["KS", "QH"]),
        new("نامت را در برترین‌ها ببین", "هر برد امتیاز می‌آورد؛ رتبه‌ات را بالا ببر", Blue, ["JD", "AC"]),
    ];
}

internal static class AdViews
{

    /// <summary>A full-window advert: a dim layer that catches every touch, with the poster in the middle.</summary>
    public static SceneObject Fullscreen(SceneObject host, string name, Promotion p, Engine e)
    {
        var o = Fill(host, name);
        Box(o, Color.FromHex(0x000000, 215), blocks: true);
        var poster = Obj(o, "Poster", 0, 10, 760, 430);
        Box(poster, p.colour, 30, Gold, 4, bottom: Darker(p.colour, 0.45f));
        Text(Obj(poster, "Tag", 320, 180, 90, 30), "تبلیغ", 16, Gold, bold: true);
        Text(Obj(poster, "Title", 0, 110, 700, 70), p.title, 42, Ink, bold: true, shadow: true);
        Text(Obj(poster, "Line", 0, 46, 700, 40), Digits.In(e, p.line), 24, Ink);
        for (int i = 0; i < p.cards.Length; i++)
            if (e.Pictures.Get(p.cards[i]) is not null)
            {
                var card = Obj(poster, "Card" + i, (i - (p.cards.Length - 1) / 2f) * 110, -90, 110, 154);
                card.rect.rotation = (i - (p.cards.Length - 1) / 2f) * -14;
                Picture(card, e, p.cards[i]);
            }
        return o;
    }

    /// <summary>A round close control at the upper left: a countdown until it may be pressed, then a cross.</summary>
    public static (SceneObject control, Label count, SceneObject cross) Close(SceneObject parent)
    {
        var c = Obj(parent, "AdClose", 64, -64, 64, 64, TopLeft);
        Box(c, Color.FromHex(0x000000, 200), 32, Ink, 3);
        var count = Text(Fill(c, "Count"), "", 26, Ink, bold: true);
        var cross = Fill(c, "Cross", 18);
        foreach (var angle in new[] { 45f, -45f })
        {
            var bar = Obj(cross, "Bar", 0, 0, 34, 5);
            bar.rect.rotation = angle;
            Box(bar, Ink, 2);
        }
        cross.SetActive(false);
        // Escape closes the advert exactly when the close control may be pressed.
        c.AddComponent(new EscapeAction
        {
            action = () => c.GetComponent<Button>()?.Click(),
            isOpen = () => c.GetComponent<Button>() is { interactable: true, onClick: not null },
        });
        return (c, count, cross);
    }
}

internal sealed class HouseBanner(HouseAds net) : IBannerAd
{
    SceneObject? view;
    bool destroyed;

    public void LoadAd(AdRequest request) => net.Load(host =>
    {
        if (destroyed || view is not null) return;
        view = Build(host);
        net.KeepFullscreenOnTop();
    });

    SceneObject Build(SceneObject host)
    {
        var size = AdSize.Banner;
        var o = Obj(host, "HouseBanner", 0, -size.Y / 2, size.X, size.Y, Top);
        // Touches on the strip stop at the banner; nothing of a screen may sit under it anyway.
        Box(o, Color.FromHex(0x3E2723, 240), 10, Gold, 2, blocks: true);
        Text(Obj(o, "Tag", 196, 0, 60, 28), "تبلیغ", 15, Gold, bold: true);
        var p = net.NextPromotion();
        Text(Obj(o, "Title", -10, 0, 360, 50), p.title, 22, Ink, bold: true);
        var panel = o.GetComponent<Panel>()!;
        panel.color = p.colour.WithAlpha(240);
        panel.bottomColor = Darker(p.colour, 0.5f).WithAlpha(240);
        return o;
    }

    public void Destroy()
    {
        destroyed = true;
        if (view is not null) net.Engine.Destroy(view);
        view = null;
    }
}

/// <summary>What the two full-window house adverts share: opening over the screen and closing once.</summary>
internal abstract class HouseFullscreenAd(HouseAds net)
{
    protected readonly HouseAds net = net;
    protected SceneObject? view;
    protected TaskHandle? timer;
    protected bool loaded, showing;

    public bool IsLoaded() => loaded;

    /// <summary>Puts the advert over the screen; false when none is ready or there is nothing to show it on.</summary>
    protected bool Open(string name)
    {
        if (!loaded || showing || net.Host() is not { } host) return false;
        loaded = false;
        showing = true;
        view = AdViews.Fullscreen(host, name, net.NextPromotion(), net.Engine);
        net.fullscreen = view;
        return true;
    }

    protected void Close()
    {
        if (!showing) return;
        showing = false;
        net.Stop(timer);
        if (view is not null) net.Engine.Destroy(view);
        view = null;
        net.After(0, RaiseClosed);
    }

    protected abstract void RaiseClosed();
}

internal sealed class HouseInterstitial(HouseAds owner) : HouseFullscreenAd(owner), IInterstitialAd
{
    bool destroyed;
    public event EventHandler? OnAdClosed;

    public void LoadAd(AdRequest request) => net.Load(_ => loaded = !destroyed);

    public void Show()
    {
        if (destroyed || !Open("HouseInterstitial")) return;
        var (control, count, cross) = AdViews.Close(view!);
        timer = net.Run(Countdown(control, count, cross));
    }

    IEnumerator Countdown(SceneObject control, Label count, SceneObject cross)
    {
        for (int left = (int)HouseAds.InterstitialCloseAfter; left > 0; left--)
        {
            count.text = Digits.Of(net.Engine, left);
            yield return new WaitSeconds(1);
        }
        count.text = "";
        cross.SetActive(true);
        control.AddComponent(new Button { onClick = Close });
        yield return new WaitSeconds(HouseAds.InterstitialAutoClose - HouseAds.InterstitialCloseAfter);
        Close();
    }

    protected override void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);

    public void Destroy()
    {
        destroyed = true;
        loaded = false;
    }
}

internal sealed class HouseRewarded(HouseAds owner) : HouseFullscreenAd(owner), IRewardedAd
{
    public event EventHandler? OnAdLoaded;
    public event EventHandler? OnAdOpening;
    public event EventHandler? OnUserEarnedReward;
    public event EventHandler? OnAdClosed;

    public void LoadAd(AdRequest request) => net.Load(_ =>
    {
        loaded = true;
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    });

    public void Show()
    {
        if (!Open("HouseRewarded")) return;
        var view = this.view!;
        var (control, count, cross) = AdViews.Close(view);
        count.enabled = false;
        cross.SetActive(true);
        control.AddComponent(new Button { onClick = Close });
        var strip = Obj(view, "Countdown", 0, 64, 560, 70, Bottom);
        Box(strip, Color.FromHex(0x000000, 160), 20, Gold, 2);
        var label = Text(Obj(strip, "Text", 0, 10, 540, 40), "", 24, Ink, bold: true);
        var bar = Obj(strip, "Bar", 0, -20, 500, 8);
        Box(bar, Color.FromHex(0xFFFFFF, 50), 4);
        var fill = Obj(bar, "Fill", 0, 0, 0, 8, Left);
        fill.rect.pivot = new Vector2(0, 0.5f);
        Box(fill, Gold, 4);
        // Between the poster and the countdown strip.
        Text(Obj(view, "Hint", 0, 126, 700, 30, Bottom), "اگر پیش از پایان ببندید، سکه‌ای نمی‌گیرید", 18, Ink.WithAlpha(220));
        timer = net.Run(Countdown(label, fill));
        OnAdOpening?.Invoke(this, EventArgs.Empty);
    }

    IEnumerator Countdown(Label label, SceneObject fill)
    {
        var clock = net.Engine.Scheduler;
        double start = clock.time, total = HouseAds.RewardedSeconds;
        // A tenth of a second is smooth enough for the bar and lets a headless clock jump.
        for (double elapsed = 0; elapsed < total; elapsed = clock.time - start)
        {
            int left = (int)Math.Ceiling(total - elapsed - 1e-6);
            label.text = "سکه رایگان تا " + Digits.Of(net.Engine, left) + " ثانیه دیگر";
            fill.rect.size = new Vector2((float)(500 * elapsed / total), 8);
            yield return new WaitSeconds((float)Math.Min(0.1, total - elapsed));
        }
        fill.rect.size = new Vector2(500, 8);
        // The coins are the service's to credit; the home screen says once they are.
        label.text = "تبلیغ تمام شد؛ آن را ببندید";
        OnUserEarnedReward?.Invoke(this, EventArgs.Empty);
    }

    protected override void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
