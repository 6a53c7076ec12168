using System.Collections;
using System.Globalization;
using System.Numerics;
using Hakem.Online;
using Hakem.Platform;
using static Hakem.Platform.Palette;

namespace Hakem.Shell;

/// <summary>
/// The profile page, opened from the home screen's avatar: the player's name and face, and every
/// avatar to pick from. A pick is kept in the preferences at once and the home screen's avatar
/// shows it; the chosen one wears a gold ring. The page also shows the player's rating, asked of
/// the service each time it opens, and the rating after each of the last rated matches as bars,
/// oldest at the left; "—" and a line that says so before the first rated match.
/// </summary>
public sealed class ProfilePanel : Component
{
    public const string Title = "چهره‌ی من";
    public const string Hint = "چهره‌ای را که می‌پسندید برگزینید";

    public SceneObject panel = null!;
    /// <summary>The home screen's avatar, which shows the chosen face.</summary>
    public Image? homeAvatar;
    public Image current = null!;
    public Label name = null!;
    public readonly List<(Face face, Panel ring)> rings = [];

    /// <summary>The rating, the line under it (matches, none yet, or what went wrong), the last match's change.</summary>
    public Label? rating, ratingNote, ratingChange;
    /// <summary>Fetches the rating again after a failure.</summary>
    public SceneObject? ratingRetry;
    /// <summary>The history's bars, oldest first, in a chart <see cref="chartHeight"/> units high.</summary>
    public SceneObject[] bars = [];
    public float chartHeight = 90;

    public const string RatingTitle = "ریتینگ";
    public const string HistoryTitle = "ریتینگ در بازی‌های اخیر";
    public const string NotRated = "هنوز بازی رتبه‌داری نکرده‌اید";
    public const string RatingLoading = "در حال دریافت ریتینگ…";
    public const string RatingRefused = "ریتینگ آماده نشد؛ دوباره تلاش کنید";
    public static string RatedMatches(string count) => "از " + count + " بازی رتبه‌دار";
    public static string LastChange(string signed) => "بازی آخر: " + signed;

    /// <summary>The number of the face the player wears now.</summary>
    public int Chosen => Faces.Chosen(Engine.Prefs, Globals.avatar);

    protected internal override void Start()
    {
        panel.SetActive(false);
        Refresh();
        if (ratingRetry?.GetComponent<Button>() is { } b) b.onClick = FetchRating;
        ratingRetry?.SetActive(false);
    }

    public void Open()
    {
        Refresh();
        panel.SetActive(true);
        FetchRating();
    }

    public void FetchRating()
    {
        StopTask(nameof(GetRating));
        StartTask(GetRating(), nameof(GetRating));
    }

    IEnumerator GetRating()
    {
        RatingFailed(null);
        if (ratingNote is not null) ratingNote.text = RatingLoading;
        var form = new WebForm();
        form.AddField("unique_id", Globals.uniqueID);
        var call = ServiceClient.Post<ProfileC>(Engine, "profile.php", form);
        call.onSlow = () => RatingFailed(ServiceClient.MessageFor(call));
        yield return call;
        // What was shown stays; the line says what happened.
        if (call.reply is not { success: true } r)
        {
            RatingFailed(call.reply is null ? ServiceClient.MessageFor(call) : RatingRefused);
            yield break;
        }
        RatingFailed(null);
        ShowRating(r);
    }

    void RatingFailed(string? message)
    {
        if (message is not null && ratingNote is not null) ratingNote.text = message;
        ratingRetry?.SetActive(message is not null);
    }

    void ShowRating(ProfileC r)
    {
        bool persian = Digits.PersianFor(Engine);
        string D(int n) => Digits.Of(n.ToString(CultureInfo.InvariantCulture), persian);
        var history = History(r.history);
        bool rated = r.matches > 0;
        if (rating is not null) rating.text = rated ? D(r.rating) : Leaderboard.None;
        if (ratingNote is not null) ratingNote.text = rated ? RatedMatches(D(r.matches)) : NotRated;
        if (ratingChange is not null)
        {
            // The newest two ratings; the first match's change is from a starting guess, not a rating shown before.
            int change = history.Count >= 2 ? history[^1] - history[^2] : 0;
            ratingChange.text = rated && history.Count >= 2 ? LastChange((change > 0 ? "+" : "") + D(change)) : "";
        }
        ShowBars(rated ? history : []);
    }

    /// <summary>The display ratings of a history text ("display,mu,sigma,ms;" newest first), oldest
    /// first; a malformed entry is left out and the rest still show.</summary>
    public static List<int> History(string text)
    {
        var list = new List<int>();
        foreach (var piece in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = piece.Split(',');
            if (f.Length >= 4 && int.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int d)) list.Add(d);
        }
        list.Reverse();
        return list;
    }

    void ShowBars(List<int> history)
    {
        // The newest that fit, kept at the right end.
        var shown = history.Skip(Math.Max(0, history.Count - bars.Length)).ToList();
        int low = shown.Count > 0 ? shown.Min() : 0, high = shown.Count > 0 ? shown.Max() : 0;
        for (int i = 0; i < bars.Length; i++)
        {
            int k = i - (bars.Length - shown.Count);
            bars[i].SetActive(k >= 0);
            if (k < 0) continue;
            // The lowest rating shown stands a quarter high, so it still reads as a bar; the highest reaches the top.
            float h = high == low ? chartHeight / 2 : chartHeight * (0.25f + 0.75f * (shown[k] - low) / (high - low));
            var rect = bars[i].rect;
            rect.size = rect.size with { Y = h };
            rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, -chartHeight / 2 + h / 2);
        }
    }

    public void Close() => panel.SetActive(false);

    public void Pick(int number)
    {
        Faces.Choose(Engine.Prefs, number);
        Refresh();
    }

    void Refresh()
    {
        int chosen = Chosen;
        var picture = Engine.Pictures.Get("Avatar" + chosen);
        current.sprite = picture;
        name.text = Globals.userName;
        foreach (var (face, ring) in rings)
        {
            bool on = face.number == chosen;
            ring.borderColor = on ? Gold : Gold.WithAlpha(0);
            ring.color = on ? Gold.WithAlpha(70) : Color.FromHex(0x000000, 60);
        }
        if (homeAvatar is not null && picture is not null) homeAvatar.sprite = picture;
    }
}
