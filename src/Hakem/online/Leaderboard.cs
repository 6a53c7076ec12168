using System.Collections;
using System.Globalization;
using System.Numerics;
using Hakem.Platform;

namespace Hakem.Online;

/// <summary>The two boards of the ranking panel: by score (the coin tables' points) and by rating.</summary>
public enum BoardKind { Score, Rating }

/// <summary>
/// The ranking on the home screen, fetched afresh at every press of its button or of a board's
/// tab: the service's rows in its order, the player's own among them grey as "من" (or last, with
/// the rank the service computed, when the list leaves the player out), in the digits the player
/// chose. The rating board has the same rows; a player with no rated match yet has no place on
/// it, shown as "—" with a line that says why.
/// </summary>
public sealed class Leaderboard : Component
{
    public BoardKind kind = BoardKind.Score;
    /// <summary>The tab of each board, 0 score, 1 rating: the shown one is marked.</summary>
    public Button?[] tabs = [];
    /// <summary>The header over the value column, which names what the board ranks by.</summary>
    public Label? valueTitle;
    public string data = "";
    /// <summary>Builds one row under the given parent: its own image (the background) and at least five children, 1..4 being rank, name, avatar, score.</summary>
    public Func<SceneObject, SceneObject> rowTemplate = null!;
    public SceneObject leaderboardPanel = null!;
    /// <summary>The line that asks the player to wait for the ranks.</summary>
    public SceneObject? waiting;
    public Picture?[] avatars = new Picture?[3];
    /// <summary>Height of one row in the list, layout units; the rows stack downwards from the panel's top.</summary>
    public float rowHeight = 64f;
    public ScrollArea? scroll;
    /// <summary>A line under the list for a failed fetch, and the control that fetches again.</summary>
    public Label? status;
    public SceneObject? retry;

    public static readonly Color OwnRowTint = new(128, 128, 128);
    public const string Me = "من";
    public const string ScoreTitle = "امتیاز";
    public const string RatingTitle = "ریتینگ";
    /// <summary>What stands for a rank or a rating the player does not have yet.</summary>
    public const string None = "—";
    public const string Loading = "در حال دریافت رتبه‌ها…";
    public const string NotRated = "هنوز بازی رتبه‌داری نکرده‌اید؛ با بازی آنلاین با دیگران ریتینگ می‌گیرید";

    protected internal override void Start()
    {
        Failed(null);
        if (retry?.GetComponent<Button>() is { } b) b.onClick = OnLeaderboardBtnClicked;
        for (int i = 0; i < tabs.Length; i++)
        {
            var shown = (BoardKind)i;
            if (tabs[i] is { } tab) tab.onClick = () => Show(shown);
        }
        MarkTabs();
    }

    public void OnLeaderboardBtnClicked()
    {
        StopTask(nameof(GetLeaderboardData));
        StartTask(kind == BoardKind.Rating ? GetRatingData() : GetLeaderboardData(), nameof(GetLeaderboardData));
    }

    /// <summary>Switches to the other board: its rows replace these once they arrive, never mixed with them.</summary>
    public void Show(BoardKind board)
    {
        if (board != kind)
        {
            kind = board;
            Clear();
            MarkTabs();
        }
        OnLeaderboardBtnClicked();
    }

    void MarkTabs()
    {
        if (valueTitle is not null) valueTitle.text = kind == BoardKind.Rating ? RatingTitle : ScoreTitle;
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i]?.GetComponent<Panel>() is { } box)
            {
                box.color = i == (int)kind ? Palette.Blue : Palette.Slate;
                box.bottomColor = LayoutKit.Darker(box.color);
            }
    }

    void Clear()
    {
        foreach (var row in leaderboardPanel.Children.ToArray()) Engine.Destroy(row);
        data = "";
        if (status is not null) status.text = Loading;
        retry?.SetActive(false);
        waiting?.SetActive(false);
    }

    IEnumerator GetRatingData()
    {
        Failed(null);
        var form = new WebForm();
        form.AddField("unique_id", Globals.uniqueID);
        var call = ServiceClient.Post<RatingBoardC>(Engine, "rating_leaderboard.php", form);
        call.onSlow = () => Failed(ServiceClient.MessageFor(call));
        yield return call;
        if (call.reply is not { success: true } r)
        {
            Failed(call.reply is null ? ServiceClient.MessageFor(call) : Refused);
            yield break;
        }
        Failed(null);
        bool persian = Digits.PersianFor(Engine);
        bool rated = r.my_rank > 0;
        Rebuild(r.data, r.my_rank, rated ? Digits.Of(r.my_rating.ToString(CultureInfo.InvariantCulture), persian) : None);
        if (!rated && status is not null) status.text = NotRated;
    }

    IEnumerator GetLeaderboardData()
    {
        Failed(null);
        var form = new WebForm();
        form.AddField("score", Globals.score);
        var call = ServiceClient.Post<LeaderboardC>(Engine, "leaderboard.php", form);
        call.onSlow = () => Failed(ServiceClient.MessageFor(call));
        yield return call;
        // The rows already shown stay; the line under them says what happened.
        if (call.reply is not { success: true } r)
        {
            Failed(call.reply is null ? ServiceClient.MessageFor(call) : Refused);
            yield break;
        }
        Failed(null);
        Rebuild(r.data, r.my_rank);
    }

    public const string Refused = "رتبه‌ها آماده نشد؛ دوباره تلاش کنید";

    void Failed(string? message)
    {
        if (status is not null) status.text = message ?? "";
        retry?.SetActive(message is not null);
        // The first list's "wait" hint would otherwise promise rows that are not coming.
        if (message is not null) waiting?.SetActive(false);
    }

    /// <summary>Replaces the list with the rows of <paramref name="text"/> and the player's row, with the score held on the device.</summary>
    public void Rebuild(string text, int myRank) =>
        Rebuild(text, myRank, Digits.Of(Globals.score.ToString(CultureInfo.InvariantCulture), Digits.PersianFor(Engine)));

    /// <summary>Replaces the list with the rows of <paramref name="text"/> and the player's row,
    /// which shows <paramref name="myValue"/>; a rank of 0 (none yet) shows as <see cref="None"/>.</summary>
    public void Rebuild(string text, int myRank, string myValue)
    {
        foreach (var row in leaderboardPanel.Children.ToArray()) Engine.Destroy(row);
        data = text;
        bool persian = Digits.PersianFor(Engine);
        string myRankText = myRank.ToString(CultureInfo.InvariantCulture);
        SceneObject? me = null;
        foreach (var piece in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = piece.Split(',');
            // A row of fewer than four fields is malformed: it is left out rather than shown
            // with a gap, and the rows around it still show.
            if (f.Length < 4) continue;
            var row = AddRow();
            // The player's own place in the list is their row: one row per player, never a second one under it.
            if (me is null && f[0] == myRankText && f[1] == Globals.userName && Globals.userName.Length > 0)
            {
                me = row;
                continue;
            }
            SetRank(row, Digits.Of(f[0], persian));
            SetText(row, 2, f[1]);
            SetAvatar(row, f[2] switch { "1" => 1, "2" => 2, "3" => 3, _ => 0 });
            SetText(row, 4, Digits.Of(f[3], persian));
        }
        // Not in the list: the player's row comes last, with the rank the service computed.
        me ??= AddRow();
        if (me.GetComponent<Image>() is { } bg) bg.color = OwnRowTint;
        // The row's image may be no more than a hit area; its drawn box takes the tint too, so the row stands out.
        if (me.GetComponent<Panel>() is { } box)
        {
            box.color = OwnRowTint.WithAlpha(150);
            box.bottomColor = null;
        }
        SetRank(me, myRank > 0 ? Digits.Of(myRankText, persian) : None);
        SetText(me, 2, Me);
        SetAvatar(me, Globals.avatar);
        SetText(me, 4, myValue);
        LayOut();
    }

    SceneObject AddRow()
    {
        var row = rowTemplate(leaderboardPanel);
        row.rect.rotation = 0;
        return row;
    }

    void LayOut()
    {
        var rows = leaderboardPanel.Children;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i].rect;
            r.anchor = new Vector2(0.5f, 1f);
            r.pivot = new Vector2(0.5f, 1f);
            r.anchoredPosition = new Vector2(0, -i * rowHeight);
        }
        var panel = leaderboardPanel.rect;
        panel.size = panel.size with { Y = Math.Max(rows.Count * rowHeight, scroll?.rect.size.Y ?? 0) };
        scroll?.ResetScroll();
    }

    static void SetRank(SceneObject row, string text)
    {
        if (row.Children.Count > 1 && row.Children[1].GetComponentInChildren<Label>() is { } l) l.text = text;
    }

    static void SetText(SceneObject row, int child, string text)
    {
        if (row.Children.Count > child && row.Children[child].GetComponent<Label>() is { } l) l.text = text;
    }

    void SetAvatar(SceneObject row, int code)
    {
        if (code is < 1 or > 3 || code > avatars.Length) return;
        if (row.Children.Count > 3 && row.Children[3].GetComponent<Image>() is { } img) img.sprite = avatars[code - 1];
    }
}
