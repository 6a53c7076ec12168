using System.Collections;
using System.Globalization;
using Hakem.Platform;
using Hakem.Review;
using Hakem.Rules;

namespace Hakem.Screens;

/// <summary>
/// The review of one match: steps trick by trick and card by card (its buttons, Left and Right,
/// Home and End), shows the four hands as they stood (only the player's own while a deal is
/// unfinished), the trick, the trump and the king, the score around each deal, and for each
/// graded choice its grade, its expected points against the best and the computer's card. The
/// grades are worked out off the main thread when the review opens without them; until then the
/// cards can be stepped through already.
/// </summary>
public sealed class ReviewPanel : Component
{
    public MatchFile file = null!;
    public ReviewMatch match = null!;
    public List<GradedChoice>? grades;
    /// <summary>Told on the main thread once grades worked out here are in (the history keeps their summary).</summary>
    public Action<List<GradedChoice>>? onGraded;
    public Action? onClose;
    /// <summary>The game clock's scale to give back on closing, when the review stopped it.</summary>
    public float? keptTimeScale;
    /// <summary>The overlay, destroyed on closing.</summary>
    public SceneObject root = null!;

    // Widgets, set by the builder.
    public Image[][] hands = null!;
    public Image[] trick = null!;
    public SceneObject[] winnerFrames = null!;
    public Label[] names = null!;
    public Button[] dealTabs = null!;
    public Label dealInfo = null!, trumpInfo = null!, scoreInfo = null!, stepInfo = null!;
    public Label gradeTitle = null!, gradeLine = null!, bestLabel = null!, accuracyMe = null!, accuracyPartner = null!;
    public Label seedLine = null!, message = null!;
    public Panel gradeBadge = null!;
    public Image trumpIcon = null!, bestCard = null!;
    public ReviewChart chart = null!;

    int deal, step;
    SeedCheck seed;
    readonly DealState position = new();

    /// <summary>The deal shown (from 0) and the number of cards of it played so far.</summary>
    public int Deal => deal;
    public int Step => step;
    public bool Graded => grades is not null;

    public static readonly string[] SuitPictures = ["Clubs", "Diamonds", "Hearts", "Spades"];
    public static readonly string[] SuitNames = ["خاج", "خشت", "دل", "پیک"];

    public static Color GradeColor(Grade g) => g switch
    {
        Grade.Best => Color.FromHex(0x43A047),
        Grade.Good => Color.FromHex(0x9CCC65),
        Grade.Inaccuracy => Color.FromHex(0xFDD835),
        Grade.Mistake => Color.FromHex(0xFB8C00),
        _ => Color.FromHex(0xE53935),
    };

    protected internal override void Start()
    {
        seed = file.CheckSeed(match);
        seedLine.text = seed switch
        {
            SeedCheck.Matches => "بُرِ این بازی با هشی که پیش از بازی اعلام شد می‌خواند",
            SeedCheck.SeedDiffers => "بُرِ این بازی با هشِ اعلام‌شده نمی‌خواند",
            SeedCheck.CardsDiffer => "کارت‌های این پرونده با بُرِ اعلام‌شده نمی‌خواند",
            _ => "",
        };
        // The start of the commitment, as the table showed it from the first card, to compare with.
        if (file.commitment.Length >= 16) seedLine.text += "  ·  هش بُر " + file.commitment[..16];
        seedLine.color = seed == SeedCheck.Matches ? Color.FromHex(0xA5D6A7) : Color.FromHex(0xEF9A9A);
        if (match.problem is not null) message.text = "این پرونده از جایی به بعد با قواعد بازی نمی‌خواند";
        for (int i = 0; i < dealTabs.Length; i++)
        {
            int index = i;
            bool on = i < match.deals.Count;
            dealTabs[i].gameObject.SetActive(on);
            dealTabs[i].onClick = () => GoDeal(index);
        }
        chart.onPick = Go;
        if (grades is null) StartTask(GradeAll(), nameof(GradeAll));
        // The last deal first when it is still being played (the review opened from the table); else the first.
        GoDeal(match.deals.Count > 0 && !match.deals[^1].Finished ? match.deals.Count - 1 : 0);
    }

    IEnumerator GradeAll()
    {
        var m = match;
        ulong s = file.GradeSeed();
        List<GradedChoice>? result = null;
        int seats = file.GradedSeats;
        var job = Task.Run(() => result = new Grader().Grade(m, seats, s));
        yield return new WaitWork(() => job.IsCompleted);
        if (result is null) { message.text = "بررسی کارت‌ها انجام نشد"; yield break; }
        grades = result;
        onGraded?.Invoke(result);
        Refresh();
    }

    protected internal override void Update()
    {
        var keys = Engine.input.keys;
        if (keys.Remove(Key.Right)) Go(step + 1);
        if (keys.Remove(Key.Left)) Go(step - 1);
        if (keys.Remove(Key.Home)) Go(0);
        if (keys.Remove(Key.End)) Go(int.MaxValue);
    }

    ReviewDeal? Current => deal < match.deals.Count ? match.deals[deal] : null;

    public void GoDeal(int d)
    {
        deal = Math.Clamp(d, 0, Math.Max(0, match.deals.Count - 1));
        step = 0;
        Refresh();
    }

    /// <summary>Shows the deal after <paramref name="s"/> of its cards; past either end it moves on to the next deal or back to the one before.</summary>
    public void Go(int s)
    {
        if (Current is not { } d) return;
        if (s > d.plays.Count && s != int.MaxValue && deal + 1 < match.deals.Count) { deal++; step = 0; }
        else if (s < 0 && deal > 0) { deal--; step = match.deals[deal].plays.Count; }
        else step = Math.Clamp(s, 0, d.plays.Count);
        Refresh();
    }

    public void Close()
    {
        if (keptTimeScale is float kept) Engine.Scheduler.timeScale = kept;
        keptTimeScale = null;
        onClose?.Invoke();
        Engine.Destroy(root);
    }

    string Name(int seat) => file.names[seat] is { Length: > 0 } n ? n : seat switch { 0 => "شما", 2 => "یار", _ => "حریف" };

    string Num(int n) => Digits.Of(Engine, n);

    string Points(double v) => Digits.Of((v >= 0 ? "+" : "−") + Math.Abs(v).ToString("0.00", CultureInfo.InvariantCulture), Digits.PersianFor(Engine));

    string Percent(double? v) => v is double a ? Num((int)Math.Round(a)) + "٪" : "—";

    public void Refresh()
    {
        for (int i = 0; i < dealTabs.Length && i < match.deals.Count; i++)
        {
            var tab = dealTabs[i].gameObject.GetComponent<Panel>();
            var d = match.deals[i];
            if (tab is not null)
                tab.color = i == deal ? Palette.Gold : d.winnerSide == Seats.Us ? Color.FromHex(0x2E7D32) : d.winnerSide == Seats.Them ? Color.FromHex(0x8E2B2B) : Palette.Slate;
            if (dealTabs[i].gameObject.Child("Text")?.GetComponent<Label>() is { } l) l.color = i == deal ? Palette.Felt : Palette.Ink;
        }
        if (Current is not { } deal0) return;
        var dl = deal0;
        dl.Position(position, step);
        // At an online table only the player's own cards were ever seen.
        bool open = dl.Finished && !file.online;

        // The hands as they stood, each sorted by suit and rank; the others face down while the deal is unfinished.
        for (int seat = 0; seat < Seats.Count; seat++)
        {
            ulong held = position.Hand(seat);
            int n = 0;
            foreach (int suit in (ReadOnlySpan<int>)[CardSet.Spades, CardSet.Hearts, CardSet.Clubs, CardSet.Diamonds])
                for (int r = CardSet.Ace; r >= 0; r--)
                {
                    int c = CardSet.Id(suit, r);
                    if (!CardSet.Contains(held, c) || n >= hands[seat].Length) continue;
                    var img = hands[seat][n++];
                    img.sprite = Engine.Pictures.Get(open || seat == Seats.Me ? CardSet.Code(c) : "CardBack");
                    img.enabled = true;
                }
            for (; n < hands[seat].Length; n++) hands[seat][n].enabled = false;
            names[seat].text = Name(seat) + (seat == dl.king ? " (حاکم)" : "");
            names[seat].color = seat == dl.king ? Palette.Gold : Palette.Ink;
        }

        // The trick: the cards of the trick the last card shown belongs to; a whole trick frames its winner.
        for (int i = 0; i < 4; i++) { trick[i].enabled = false; winnerFrames[i].SetActive(false); }
        if (step > 0)
        {
            int first = (step - 1) / 4 * 4;
            for (int p = first; p < step; p++)
            {
                var play = dl.plays[p];
                trick[play.seat].sprite = Engine.Pictures.Get(CardSet.Code(play.card));
                trick[play.seat].enabled = true;
            }
            if (step % 4 == 0) winnerFrames[position.LastTrickWinner].SetActive(true);
        }

        dealInfo.text = "دور " + Num(dl.number) + " · حاکم: " + Name(dl.king);
        trumpInfo.text = "حکم: " + SuitNames[dl.trump];
        trumpIcon.sprite = Engine.Pictures.Get(SuitPictures[dl.trump]);
        var before = dl.scoreBefore;
        scoreInfo.text = dl.Finished
            ? "امتیاز: ما " + Num(before.us) + "، حریف " + Num(before.them) + "  ←  ما " + Num(dl.scoreAfter.us) + "، حریف " + Num(dl.scoreAfter.them)
            : "امتیاز: ما " + Num(before.us) + "، حریف " + Num(before.them) + " · این دور هنوز تمام نشده";
        stepInfo.text = step == 0 ? "آغاز دور: حکم انتخاب شد"
            : "دست " + Num((step - 1) / 4 + 1) + " · کارت " + Num((step - 1) % 4 + 1) + " · دست‌ها: ما " + Num(position.TricksOf(Seats.Us)) + "، حریف " + Num(position.TricksOf(Seats.Them));

        ShowGrade(dl);
        ShowChart(dl);
        accuracyMe.text = "دقت شما: این دور " + Percent(grades is null ? null : Review.Accuracy.Of(grades, Seats.Me, dl.number))
            + " · کل بازی " + Percent(grades is null ? null : Review.Accuracy.Of(grades, Seats.Me));
        accuracyPartner.text = "دقت یار: این دور " + Percent(grades is null ? null : Review.Accuracy.Of(grades, Seats.Player2, dl.number))
            + " · کل بازی " + Percent(grades is null ? null : Review.Accuracy.Of(grades, Seats.Player2));
    }

    void ShowGrade(ReviewDeal dl)
    {
        bestCard.enabled = false;
        bestLabel.text = "";
        if (grades is null)
        {
            gradeTitle.text = "در حال بررسی کارت‌ها…";
            gradeBadge.color = Palette.Slate;
            gradeLine.text = "";
            return;
        }
        var g = step == 0
            ? grades.FirstOrDefault(x => x.deal == dl.number && x.isTrump)
            : grades.FirstOrDefault(x => x.deal == dl.number && !x.isTrump && x.ply == step - 1);
        if (g is null)
        {
            gradeBadge.color = Palette.Slate;
            gradeTitle.text = step == 0 ? "حکم را " + Name(dl.king) + " انتخاب کرد" : Name(dl.plays[step - 1].seat) + " (حریف)";
            gradeLine.text = "کارت‌های حریف بررسی نمی‌شوند";
            if (step == 0 || Seats.SideOf(dl.plays[step - 1].seat) == Seats.Us) gradeLine.text = "";
            return;
        }
        gradeBadge.color = GradeColor(g.grade);
        string what = g.isTrump ? "حکم " + SuitNames[g.chosen] : "";
        gradeTitle.text = Name(g.seat) + ": " + (what.Length > 0 ? what + " · " : "") + Grades.Persian(g.grade);
        if (g.forced)
        {
            gradeLine.text = "تنها کارتِ مجاز بود";
            return;
        }
        gradeLine.text = "امتیاز مورد انتظار " + Points(g.points) + " · با بهترین انتخاب " + Points(g.bestPoints);
        // The computer chose at the end of the turn time: not counted against the player.
        if (g.byTimeout) gradeLine.text = "وقت تمام شد و رایانه انتخاب کرد · " + gradeLine.text;
        if (g.best == g.chosen) { bestLabel.text = "همان انتخاب رایانه"; return; }
        if (g.isTrump) bestLabel.text = "رایانه حکم را " + SuitNames[g.best] + " می‌کرد";
        else
        {
            bestLabel.text = "رایانه این کارت را بازی می‌کرد:";
            bestCard.sprite = Engine.Pictures.Get(CardSet.Code(g.best));
            bestCard.enabled = true;
        }
    }

    void ShowChart(ReviewDeal dl)
    {
        var points = new List<(int, double, Grade)>();
        if (grades is not null)
            foreach (var g in grades)
                if (g.deal == dl.number && !g.forced && Seats.SideOf(g.seat) == Seats.Us && points.Count < ReviewChart.MaxBars)
                    points.Add((g.isTrump ? 0 : g.ply + 1, g.UsPoints, g.grade));
        chart.Show(points, dl.plays.Count, step);
    }

    /// <summary>Copies the match's code for a chat message.</summary>
    public void CopyCode()
    {
        if (file.ToCode() is { } code)
        {
            Engine.Clipboard.SetText(code);
            message.text = "کد بازی کپی شد (" + Num(code.Length) + " نویسه)";
        }
        else message.text = "این بازی کد ندارد";
    }

    /// <summary>Writes the match file into the cache folder and says where.</summary>
    public void SaveFile()
    {
        var folder = Engine.Application.temporaryCachePath;
        if (!Path.IsPathRooted(folder)) { message.text = "پرونده ذخیره نشد"; return; }
        string name = "hakem-" + file.playedAt.ToString("yyyyMMdd-HHmm", CultureInfo.InvariantCulture) + ".hakem.json";
        var path = Path.Combine(folder, name);
        if (Engine.Files.TryWriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(file.ToJson() + "\n"), out var error))
            message.text = "ذخیره شد: " + path;
        else
        {
            Engine.Log.Line("Review: the match file could not be written: " + error);
            message.text = "پرونده ذخیره نشد";
        }
    }
}
