/*
 * Builds and runs a modal list of finished matches, seven to a page, with a field that opens a
 * match from typed text. Build makes every label and row once and leaves the panel hidden; Show
 * reloads the entries, draws page 0 and starts the grading pass. Page is the one place that fills
 * the rows, so paging, a newly graded match and a closed review all go through it. The entry
 * objects are shared state: the grading pass and Open both store the replayed match in them and
 * report new grades through history, so neither repeats work the other has finished.
 */
using System.Collections;
using System.Globalization;
using Hakem.Platform;
using Hakem.Review;
using static Hakem.Platform.LayoutKit;

namespace Hakem.Screens;

/// <summary>
/// The match history on the home screen ("بازی‌های اخیر"): the last matches on this machine,
/// newest first, a page at a time, each with its date, table, score, partner and accuracy and a
/// "بازبینی" control; and a field that opens a match from a code or a file someone sent.
/// </summary>
public sealed class HistoryPanel : Component
{
    /// <summary>
    /// Sizes the row arrays and does the paging arithmetic. Rows start at 186 and step down 48, so
    /// the seventh sits at -102, clear of the paging buttons at -166; more rows would need a new
    /// layout.
    /// </summary>
    public const int RowsPerPage = 7;
    public SceneObject veil = null!, all = null!;
    public SceneObject[] rows = null!;
    public Label[] dates = null!, tables = null!, scores = null!, partners = null!, accuracies = null!;
    public Button[] reviews = null!;
    public Label pageLabel = null!, empty = null!, message = null!;
    public TextInput input = null!;
    /// <summary>
    /// Replaced by each Show. Row i of the current page stands for entries[page * RowsPerPage + i],
    /// in Page and Open alike.
    /// </summary>
    List<MatchHistory.Entry> entries = [];
    /// <summary>
    /// Stays null where the engine offers no IDataFiles; the list is then empty, and a match opened
    /// from a code still works.
    /// </summary>
    MatchHistory? history;
    int page;

    /// <summary>
    /// Keys are matched exactly, case included, against the table stored in the match file; an
    /// unknown key leaves the cell blank.
    /// </summary>
    public static readonly Dictionary<string, string> TableNames = new(StringComparer.Ordinal)
    {
        ["amateur"] = "آماتور",
        ["pro"] = "حرفه‌ای",
        ["practice"] = "تمرین",
        ["friends"] = "دوستان",
        ["simulator"] = "شبیه‌ساز",
    };

    public static HistoryPanel Build(SceneObject all, Engine e)
    {
        var veil = HomePanels.Modal(all, "HistoryPanel", "بازی‌های اخیر", 900, 610, -24, out var close, out var card);
        var p = new HistoryPanel { veil = veil, all = all };
        close.onClick = p.Close;
        string[] heads = ["تاریخ", "میز", "امتیاز", "یار", "دقت شما"];
        // Shared by the header and the rows, which keeps each column under its heading. The first
        // column has the largest x because the table reads from right to left.
        float[] colX = [300, 160, 40, -110, -240];
        var header = Obj(card, "Header", 0, 226, 860, 32);
        for (int k = 0; k < heads.Length; k++)
            Text(Obj(header, "H" + k, colX[k], 0, 150, 30), heads[k], 18, Palette.Gold, bold: true);
        p.rows = new SceneObject[RowsPerPage];
        p.dates = new Label[RowsPerPage];
        p.tables = new Label[RowsPerPage];
        p.scores = new Label[RowsPerPage];
        p.partners = new Label[RowsPerPage];
        p.accuracies = new Label[RowsPerPage];
        p.reviews = new Button[RowsPerPage];
        for (int i = 0; i < RowsPerPage; i++)
        {
            // The handler needs its own copy: a for loop has one variable for all its turns, so
            // capturing i would make each button open row 7, past the end of the page.
            int index = i;
            var row = Obj(card, "Row" + i, 0, 186 - i * 48, 860, 42);
            Box(row, Palette.Ink.WithAlpha(i % 2 == 0 ? (byte)18 : (byte)8), 10);
            p.dates[i] = Text(Obj(row, "Date", colX[0], 0, 170, 40), "", 17, Palette.Ink);
            p.tables[i] = Text(Obj(row, "Table", colX[1], 0, 120, 40), "", 17, Palette.Ink);
            p.scores[i] = Text(Obj(row, "Score", colX[2], 0, 120, 40), "", 17, Palette.Ink, bold: true);
            p.partners[i] = Text(Obj(row, "Partner", colX[3], 0, 160, 40), "", 17, Palette.Ink);
            p.partners[i].shrinkToFit = true;
            p.accuracies[i] = Text(Obj(row, "Accuracy", colX[4], 0, 100, 40), "", 17, Palette.Ink, bold: true);
            p.reviews[i] = TextButton(row, "ReviewBtn", "بازبینی", -365, 0, 110, 36, Palette.Blue, fontSize: 17);
            p.reviews[i].onClick = () => p.Open(index);
            p.rows[i] = row;
        }
        p.empty = Text(Obj(card, "Empty", 0, 60, 700, 40), "هنوز بازی‌ای اینجا نیست؛ هر بازیِ تمام‌شده اینجا می‌آید", 19, Palette.Ink);
        // Both paging buttons read p.page at the moment of the touch and may ask for a page out of
        // range; Page clamps it.
        TextButton(card, "NewerBtn", "جدیدتر", 330, -166, 120, 38, Palette.Slate, fontSize: 17).onClick = () => p.Page(p.page - 1);
        p.pageLabel = Text(Obj(card, "Page", 180, -166, 160, 36), "", 16, Palette.Ink);
        TextButton(card, "OlderBtn", "قدیمی‌تر", 30, -166, 120, 38, Palette.Slate, fontSize: 17).onClick = () => p.Page(p.page + 1);

        // A code from a chat message or the path of a match file.
        var field = Obj(card, "CodeField", 90, -222, 600, 44);
        Box(field, Palette.Ink, 10);
        p.input = field.AddComponent(new TextInput { characterLimit = 4096, placeholder = "کد بازی یا مسیر پرونده", fontSize = 17, color = Palette.Felt });
        TextButton(card, "OpenBtn", "باز کردن", -300, -222, 150, 44, Palette.Green, fontSize: 19).onClick = p.OpenTyped;
        p.message = Text(Obj(card, "Message", 0, -268, 820, 26), "", 15, Palette.Ink.WithAlpha(220));
        veil.AddComponent(new EscapeAction { action = p.Close, isOpen = () => veil.activeInHierarchy });
        veil.AddComponent(p);
        veil.SetActive(false);
        return p;
    }

    public void Show()
    {
        // Created on the first Show that finds a file store, then kept for later ones.
        history ??= Engine.Get<IDataFiles>() is { } files ? new MatchHistory(files, Engine.Log) : null;
        entries = history?.Load() ?? [];
        message.text = "";
        veil.SetActive(true);
        Page(0);
        // Showing the panel again while a pass is still running must not start a second one, which
        // could grade the same matches twice.
        if (!Engine.Scheduler.IsRunning(this, nameof(GradeMissing))) StartTask(GradeMissing(), nameof(GradeMissing));
    }

    /// <summary>
    /// Grades, one at a time off the main thread, the matches whose grades never came in (the
    /// table was left before they were done), newest first; each row shows its accuracy as it lands.
    /// </summary>
    IEnumerator GradeMissing()
    {
        // Walks a copy, because the list can be replaced or changed while the pass waits between
        // matches.
        foreach (var entry in entries.ToArray())
        {
            if (entry.graded) continue;
            // The job works on these locals alone; the entry itself is written only after the
            // wait, back in the task.
            var (file, match) = (entry.file, entry.match);
            List<GradedChoice>? grades = null;
            var job = Task.Run(() =>
            {
                match ??= file.Review();
                grades = MatchLog.GradeMatch(file, match);
            });
            // IsCompleted also turns true for a job that threw. In that case grades is still null,
            // and the pass goes on to the next match.
            yield return new WaitWork(() => job.IsCompleted);
            // The replay is kept even when grading failed, so opening this match can use it.
            entry.match ??= match;
            if (grades is null) continue;
            history?.Graded(entry, grades);
            // Redraws the page the player is on, without jumping back to the first.
            if (veil.activeSelf) Page(page);
        }
    }

    public void Close() => veil.SetActive(false);

    void Page(int p)
    {
        // Rounds up: 15 entries give (15 + 6) / 7 = 3 pages, the last with one row. No entries
        // would give 0, so Max keeps one page and the clamp below keeps a valid range.
        int pages = Math.Max(1, (entries.Count + RowsPerPage - 1) / RowsPerPage);
        page = Math.Clamp(p, 0, pages - 1);
        empty.gameObject.SetActive(entries.Count == 0);
        pageLabel.text = entries.Count == 0 ? "" : Digits.Of(Engine, page + 1) + " از " + Digits.Of(Engine, pages);
        for (int i = 0; i < RowsPerPage; i++)
        {
            int k = page * RowsPerPage + i;
            rows[i].SetActive(k < entries.Count);
            if (k >= entries.Count) continue;
            var e = entries[k];
            bool persian = Digits.PersianFor(Engine);
            // The invariant culture keeps the calendar and separators the same on each machine;
            // the digits are converted afterwards, to suit the player's setting.
            dates[i].text = Digits.Of(e.file.playedAt.ToLocalTime().ToString("yyyy/MM/dd HH:mm", CultureInfo.InvariantCulture), persian);
            tables[i].text = TableNames.GetValueOrDefault(e.file.table, "");
            scores[i].text = (e.us > e.them ? "برد " : "باخت ") + Digits.Of(Engine, e.us) + " به " + Digits.Of(Engine, e.them);
            scores[i].color = e.us > e.them ? Color.FromHex(0xA5D6A7) : Color.FromHex(0xEF9A9A);
            // Seats 0 and 2 are partners, so the partner's name is read from index 2.
            partners[i].text = e.file.names[2];
            // Math.Round takes halves to the even number, so 86.5 shows as 86. An entry with no
            // accuracy yet shows a dash.
            accuracies[i].text = e.accuracy is double a ? Digits.Of(Engine, (int)Math.Round(a)) + "٪" : "—";
        }
    }

    void Open(int row)
    {
        int k = page * RowsPerPage + row;
        if (k >= entries.Count) return;
        var entry = entries[k];
        // What this run has worked out already (the list's replay, the grades done here) is not worked out again.
        var review = ReviewScreen.Open(all, entry.file, entry.grades, onGraded: grades =>
        {
            // Grades worked out now for a match that went home before its own were done.
            history?.Graded(entry, grades);
        }, match: entry.match);
        // Keeps the replay the review screen made, so the next opening and the grading pass can
        // start from it.
        entry.match ??= review?.match;
        if (review is null) { message.text = "این بازی باز نشد"; return; }
        // The review may have brought new grades, so the page is drawn again when it closes.
        review.onClose = () => Page(page);
    }

    /// <summary>Opens what the field holds: a match code, or the path of a match file.</summary>
    public void OpenTyped()
    {
        var text = input.text.Trim();
        if (text.Length == 0) { message.text = "کد یا مسیر پرونده را بنویسید یا بچسبانید"; return; }
        // Text is tried as a code first. Only text without the code prefix goes on to be read as a
        // path, so a damaged code gets the unreadable message and not a file error.
        MatchFile? file = MatchFile.FromCode(text);
        if (file is null && !text.StartsWith(MatchFile.CodePrefix, StringComparison.Ordinal))
        {
            if (Engine.Get<ITextFiles>() is not { } reader) { message.text = "خواندن پرونده اینجا ممکن نیست"; return; }
            // Reads at most 65536, far above any match typed by hand, and logs the reader's error
            // while the player sees a short message.
            var body = reader.ReadText(text, 64 * 1024, out var error);
            if (body is null) { message.text = "پرونده خوانده نشد"; Engine.Log.Line("History: a match file could not be read: " + error); return; }
            // A file may hold the match as JSON or just the code saved as text.
            file = MatchFile.FromJson(body) ?? MatchFile.FromCode(body);
        }
        // Opened without an entry or a grades callback, so a match from a code or file adds
        // nothing to the history.
        if (file is null || ReviewScreen.Open(all, file) is null) { message.text = "این کد یا پرونده بازیِ قابل خواندنی ندارد"; return; }
        message.text = "";
    }
}
