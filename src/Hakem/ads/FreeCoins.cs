using Hakem.Platform;

namespace Hakem.Ads;

/// <summary>
/// The home screen's free-coins button: there exactly while a rewarded advert is ready, so the
/// player only ever sees an advert they asked for.
/// </summary>
public sealed class FreeCoins : Component
{
    public AdManager? adManager;
    public SceneObject freeCoinsBtn = null!;
    /// <summary>Where what became of the last reward is shown for a few seconds.</summary>
    public Label? note;

    /// <summary>
    /// Puts the component on <paramref name="holder"/> and binds <paramref name="button"/> to it.
    /// The holder must not be the button itself: a hidden object gets no frames, and the button
    /// could then never come back.
    /// </summary>
    public static FreeCoins Attach(SceneObject holder, Button button)
    {
        var f = holder.AddComponent(new FreeCoins { freeCoinsBtn = button.gameObject });
        button.onClick = f.OnFreeCoinsClicked;
        button.gameObject.SetActive(false);
        return f;
    }

    protected internal override void Start()
    {
        adManager = FindObject("AdManager")?.GetComponent<AdManager>();
        Update();
    }

    // Not offered while the service would refuse: a refused advert is one watched for nothing.
    // The note about the last reward stands in the button's place for its few seconds.
    protected internal override void Update()
    {
        string text = note is not null && adManager is not null && Engine.Scheduler.unscaledTime < adManager.noticeUntil ? adManager.notice : "";
        freeCoinsBtn.SetActive(adManager is { RewardOffered: true } && text.Length == 0);
        if (note is not null && note.text != text) note.text = text;
    }

    public void OnFreeCoinsClicked() => adManager?.ShowRewarded();
}
