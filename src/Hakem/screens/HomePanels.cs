/*
 * Lays out the home screen's panels in code and wires their controls to the components that run
 * them. Modal and PlayPanel make the two kinds of frame, and SeatColumns the four seats of a
 * lobby; other screens use these too. Each Build method makes a frame, creates its panel
 * component, stores in it the labels and objects it will update, and attaches it to the scene.
 * What the controls do lives in those components, and no method here hides the frame it builds:
 * that is left to the component or the caller. Positions count from the parent's centre, with x
 * growing to the right and y upwards.
 */
using Hakem.Ai;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Shell;
using static Hakem.Platform.LayoutKit;

namespace Hakem.Screens;

/// <summary>The home screen's settings and statistics panels: centred cards over a dim veil, closed by their own control or Escape.</summary>
public static class HomePanels
{
    static readonly Color Ink = Palette.Ink;
    static readonly Color Gold = Palette.Gold;
    static readonly Color PanelDark = Palette.Felt;
    static readonly Color Red = Palette.Red;
    static readonly Color Slate = Palette.Slate;

    /// <summary>
    /// Shown for the two-way settings, which store "0" and "1".
    /// </summary>
    const string Off = "خاموش", On = "روشن";

    /// <summary>A modal card: a veil that takes every touch, the card, its title and a close control.</summary>
    public static SceneObject Modal(SceneObject all, string name, string title, float w, float h, float y, out Button close, out SceneObject card, Color? fill = null)
    {
        // The veil is the root of the panel: showing or hiding it takes the card and everything on
        // it along.
        var veil = Fill(all, name);
        Box(veil, Color.FromHex(0x000000, 150), blocks: true);
        card = Obj(veil, "Card", 0, y, w, h);
        Box(card, fill ?? PanelDark, 26, Gold, 3, blocks: true);
        // The title's centre lies 36 below the card's top edge, at 269 on a card 610 high. Its
        // width stops 100 short of each side, which leaves room for the close control on the same
        // line.
        Text(Obj(card, "Title", 0, h / 2 - 36, w - 200, 46), title, 28, Gold, bold: true);
        // Handed back unwired: the caller creates its component after the frame, and only then has
        // a Close method to attach.
        close = CloseButton(card, w, h / 2 - 36);
        return veil;
    }

    /// <summary>
    /// A play panel of the home screen (friends, online): its card over a dim veil, the title and
    /// the close control on one row, closed by Escape too; hidden by its builder once filled.
    /// </summary>
    public static SceneObject PlayPanel(SceneObject all, string name, string title, float w, float h, float titleY, Action close)
    {
        var panel = Obj(all, name, 0, -20, w, h);
        var size = Engine.CanvasSize;
        // The panel sits 20 below the centre and the veil moves with it. The extra 40 reaches 20
        // past each edge, so no undimmed strip is left along the top.
        Box(Obj(panel, "Veil", 0, 0, size.X + 40, size.Y + 40), Color.FromHex(0x000000, 120));
        Box(Fill(panel, "Back"), PlayPanelFill, 26, Gold, 3, blocks: true);
        Text(Obj(panel, "Title", 0, titleY, 600, 44), title, 30, Gold, bold: true);
        CloseButton(panel, w, titleY).onClick = close;
        panel.AddComponent(new EscapeAction { action = close });
        return panel;
    }

    /// <summary>
    /// Slightly see-through, unlike the solid fill Modal uses by default.
    /// </summary>
    static readonly Color PlayPanelFill = Palette.Felt.WithAlpha(245);

    /// <summary>A table's four seats on a play panel, under their teams' names: partners (seats 0 and 2, 1 and 3) in one column.</summary>
    public static SceneObject[] SeatColumns(SceneObject parent, float top, float bottom, out Label[] names)
    {
        Text(Obj(parent, "TeamA", 140, top + 36, 260, 22), "یک تیم", 15, Gold);
        Text(Obj(parent, "TeamB", -140, top + 36, 260, 22), "تیم دیگر", 15, Gold);
        var seats = new SceneObject[4];
        names = new Label[4];
        for (int i = 0; i < 4; i++)
        {
            // Even seats go right and odd ones left, the first two on the upper line: 0 top right,
            // 1 top left, 2 bottom right, 3 bottom left. Seats are 50 high, so top and bottom must
            // differ by more than that; 30 and -30 leave a gap of 10.
            var s = Obj(parent, "Seat" + i, i % 2 == 0 ? 140 : -140, i < 2 ? top : bottom, 260, 50);
            Box(s, Color.FromHex(0x000000, 90), 12, Gold.WithAlpha(140), 1.5f);
            // Left empty for the caller, which writes names by seat number, the same index as in
            // the returned array.
            names[i] = Text(Fill(s, "Name"), "", 21, Ink, bold: true);
            seats[i] = s;
        }
        return seats;
    }

    /// <summary>The profile page over <paramref name="all"/>, closed; <paramref name="homeAvatar"/> follows the choice.</summary>
    public static ProfilePanel BuildProfile(SceneObject all, Image? homeAvatar)
    {
        var e = all.Engine;
        const float W = 860;
        var veil = Modal(all, "ProfilePanel", ProfilePanel.Title, W, 600, -24, out var close, out var card, PanelDark.WithAlpha(250));
        // The page gets its veil here and its labels, rings and bars as they are built below, so
        // all of them must be set before the page is put to use.
        var page = new ProfilePanel { panel = veil, homeAvatar = homeAvatar };
        close.onClick = page.Close;

        var me = Obj(card, "Me", 0, 173, W - 60, 120);
        Box(me, Color.FromHex(0xFFFFFF, 14), 18);
        Box(Obj(me, "Ring", 330, 0, 108, 108), Color.FromHex(0x000000, 80), 54, Gold, 3);
        // Starts with no picture; the page holds this image to show the chosen face.
        page.current = Picture(Obj(me, "Face", 330, 0, 98, 98), e, null);
        page.name = Text(Obj(me, "Name", 80, 18, 360, 44), "", 28, Ink, bold: true, align: TextAlign.Right);
        page.name.shrinkToFit = true;
        Text(Obj(me, "Hint", 80, -24, 360, 32), ProfilePanel.Hint, 18, Ink.WithAlpha(210), align: TextAlign.Right);

        BuildRating(card, page, W - 60);

        // Eight a row, read right to left as the page is.
        const int PerRow = 8;
        // Step is the distance between face centres and Size the picture's width. A cell is Size +
        // 8 = 92 wide, which leaves 6 between neighbours.
        const float Step = 98, Size = 84;
        var grid = Obj(card, "Faces", 0, -143, PerRow * Step, 2 * Step);
        for (int i = 0; i < Faces.All.Count; i++)
        {
            var face = Faces.All[i];
            int col = i % PerRow, row = i / PerRow;
            // Column 0 lands at 3.5 * 98 = 343, the far right, and column 7 at -343. Rows are
            // centred the same way: sixteen faces make two rows, at 49 and -49. The grid is two
            // steps high, so more rows would spill out of it.
            var cell = Obj(grid, "Face" + face.number, (PerRow - 1) / 2f * Step - col * Step, (Faces.All.Count / PerRow - 1) / 2f * Step - row * Step, Size + 8, Size + 8);
            // A radius of half the cell makes the box a circle. The gold edge begins fully
            // transparent, and the ring is listed with its face so the page can mark the chosen
            // one.
            var ring = Box(cell, Color.FromHex(0x000000, 60), (Size + 8) / 2, Gold.WithAlpha(0), 4);
            Picture(Obj(cell, "Pic", 0, 0, Size, Size), e, face.Picture);
            int n = face.number;
            // Picks by the face's own number, not by its place in the grid.
            Click(cell, () => page.Pick(n));
            page.rings.Add((face, ring));
        }
        // On the veil, though the page itself sits on the screen; isOpen limits Escape to the time
        // the veil is really visible.
        veil.AddComponent(new EscapeAction { action = page.Close, isOpen = () => veil.activeInHierarchy });
        // On the screen itself, not the page: it starts (and closes the page) while the page is hidden.
        all.AddComponent(page);
        return page;
    }

    /// <summary>The pace question over <paramref name="all"/>, closed: the three paces side by side, the usual one at the right where the row starts.</summary>
    public static PaceQuestion BuildPaceQuestion(SceneObject all)
    {
        var e = all.Engine;
        var veil = Modal(all, "PaceQuestion", PaceQuestion.Title, 720, 360, -24, out var close, out var card);
        var question = new PaceQuestion { panel = veil };
        close.onClick = question.Close;
        Text(Obj(card, "Question", 0, 88, 660, 40), PaceQuestion.Question, 24, Ink, bold: true);
        for (int i = 0; i < Table.Pace.Names.Count; i++)
        {
            var (code, name) = Table.Pace.Names[i];
            // Three choices land at 220, 0 and -220, each 200 wide with 20 between. A fourth would
            // fall at -440, outside a card that reaches only 360 from its centre.
            var choice = Obj(card, "Pace" + i, 220 - i * 220, -20, 200, 130);
            Box(choice, Slate, 20, Gold.WithAlpha(170), 2, bottom: Darker(Slate));
            Text(Obj(choice, "Name", 0, 30, 180, 44), name, 30, Ink, bold: true);
            var meaning = Text(Obj(choice, "Meaning", 0, -26, 184, 56), PaceQuestion.Meaning(e, code), 17, Ink.WithAlpha(225));
            meaning.shrinkToFit = true;
            // The code is what gets chosen; the name is only for show. Both are new variables on
            // each turn of the loop, so each handler keeps its own.
            Click(choice, () => question.Choose(code));
        }
        Text(Obj(card, "Later", 0, -138, 660, 30), PaceQuestion.Later, 17, Ink.WithAlpha(190));
        veil.AddComponent(new EscapeAction { action = question.Close, isOpen = () => veil.activeInHierarchy });
        veil.AddComponent(question);
        return question;
    }

    /// <summary>The profile's rating row: the rating and its line at the right, the history's bars at the left.</summary>
    static void BuildRating(SceneObject card, ProfilePanel page, float w)
    {
        var row = Obj(card, "Rating", 0, 38, w, 120);
        Box(row, Color.FromHex(0xFFFFFF, 14), 18);
        Text(Obj(row, "Title", 320, 30, 140, 30), ProfilePanel.RatingTitle, 19, Gold, bold: true);
        // Shows the leaderboard's mark for no rating until the page writes a number. Forced left
        // to right, as a number reads, among right-to-left labels.
        page.rating = Text(Obj(row, "Value", 320, -14, 140, 50), Leaderboard.None, 38, Ink, bold: true, ltr: true);
        page.ratingNote = Text(Obj(row, "Note", 70, 22, 340, 30), "", 18, Ink, align: TextAlign.Right);
        page.ratingNote.shrinkToFit = true;
        page.ratingChange = Text(Obj(row, "Change", 70, -18, 340, 30), "", 18, Ink.WithAlpha(210), align: TextAlign.Right, ltr: false);
        const int Bars = 20;
        const float ChartW = 280, ChartH = 66;
        Text(Obj(row, "HistoryTitle", -240, 42, ChartW, 24), ProfilePanel.HistoryTitle, 15, Gold);
        var chart = Obj(row, "History", -240, -10, ChartW, ChartH + 12);
        Box(chart, Color.FromHex(0x000000, 70), 10);
        // Tells the page how tall a bar may be. The chart's box is 12 higher than this, so a full
        // bar does not fill it to the edge.
        page.chartHeight = ChartH;
        page.bars = new SceneObject[Bars];
        // Leaves 8 at each end: (280 - 16) / 20 = 13.2 for a slot. The first bar is centred at
        // -125.4 and the last at 125.4, each filling 70% of its slot.
        float slot = (ChartW - 16) / Bars;
        for (int i = 0; i < Bars; i++)
        {
            var bar = Obj(chart, "Bar" + i, -ChartW / 2 + 8 + slot * (i + 0.5f), 0, slot * 0.7f, 10);
            // The last bar, at the far right, is in full gold to stand out from the paler ones
            // before it.
            Box(bar, i == Bars - 1 ? Gold : Gold.WithAlpha(150), 2);
            // Hidden until there is history to draw; the height of 10 is only a starting size.
            bar.SetActive(false);
            page.bars[i] = bar;
        }
        // Shares the chart's centre, so it takes the chart's place on the row. The page keeps its
        // scene object, to show or hide it.
        page.ratingRetry = TextButton(row, "RetryBtn", Online.ServiceClient.RetryLabel, -240, -10, 160, 42, Palette.Green, fontSize: 18).gameObject;
    }

    /// <summary>
    /// Takes the Home component because the sound switch is Home's own; the other rows go through
    /// SettingsPanel.
    /// </summary>
    public static SettingsPanel BuildSettings(SceneObject all, Engine e, Home home)
    {
        var veil = Modal(all, "SettingsPanel", "تنظیمات", 700, 610, -24, out var close, out var card);
        var settings = new SettingsPanel { panel = veil, home = home };
        close.onClick = settings.Close;
        veil.AddComponent(new EscapeAction { action = settings.Close });

        // The height of the next row, lowered after each one. Eleven rows 46 apart run from 226 to
        // -234, and the version line is at -282; a twelfth row would land at -280, on top of it.
        float y = 226;
        const float Row = 46;

        // Sound on or off: the stored "mute" switch, drawn as the speaker picture.
        var soundRow = SettingRow(card, "Sound", "صدا", y);
        var soundObj = Obj(soundRow, "SoundBtn", -150, 0, 40, 40);
        // Home gets the picture so that it can redraw the speaker, and the touch goes to
        // Home.SoundBtn, not to SettingsPanel.
        home.sound = Picture(soundObj, e, "SoundOn");
        Click(soundObj, home.SoundBtn);
        y -= Row;

        VolumeRow(card, settings, PlayerSettings.EffectsVolume, "جلوه‌های صوتی", y); y -= Row;
        VolumeRow(card, settings, PlayerSettings.MusicVolume, "موسیقی", y); y -= Row;
        // Each option pairs the value that is stored with the text that is shown. The stored codes
        // come from ComputerLevels, so this row has no spelling of its own to keep in step.
        ChoiceRow(card, settings, PlayerSettings.ComputerLevel, "سطح بازیکن رایانه", y,
            (ComputerLevels.Code(ComputerLevel.Classic), ComputerLevels.PersianName(ComputerLevel.Classic)),
            (ComputerLevels.Code(ComputerLevel.Strong), ComputerLevels.PersianName(ComputerLevel.Strong)),
            (ComputerLevels.Code(ComputerLevel.Expert), ComputerLevels.PersianName(ComputerLevel.Expert))); y -= Row;
        // Spreads the shared list of paces into the options, so a pace added there appears here
        // too.
        ChoiceRow(card, settings, PlayerSettings.ComputerSpeed, "سرعت بازی", y, [.. Table.Pace.Names]); y -= Row;
        ChoiceRow(card, settings, PlayerSettings.AutoSingleCard, "بازی خودکار تک‌کارت مجاز", y, ("0", Off), ("1", On)); y -= Row;
        ChoiceRow(card, settings, PlayerSettings.CardsGone, "فهرست کارت‌های رفته", y, ("0", Off), ("1", On)); y -= Row;
        ChoiceRow(card, settings, PlayerSettings.CardSize, "اندازه‌ی کارت‌ها", y, (PlayerSettings.Normal, "معمولی"), (PlayerSettings.Large, "بزرگ")); y -= Row;
        ChoiceRow(card, settings, PlayerSettings.FourColour, "خال‌های چهاررنگ", y, ("0", Off), ("1", On)); y -= Row;
        ChoiceRow(card, settings, PlayerSettings.DigitsKey, "ارقام", y, (PlayerSettings.Latin, "123"), (PlayerSettings.Persian, "۱۲۳")); y -= Row;
        ChoiceRow(card, settings, PlayerSettings.FullScreen, "تمام‌صفحه", y, ("0", Off), ("1", On));
        // The release the player runs, to tell when asking for help or reading an update notice.
        Text(Obj(card, "Version", 0, -282, 400, 26), "نسخه‌ی " + e.Application.version, 16, Color.FromHex(0xFFFFFF, 150));
        veil.AddComponent(settings);
        return settings;
    }

    /// <summary>
    /// The frame common to the settings rows. The title covers -10 to 310, so a row's controls must
    /// stay to the left of -10.
    /// </summary>
    static SceneObject SettingRow(SceneObject card, string name, string title, float y)
    {
        var row = Obj(card, name, 0, y, 640, 42);
        Box(row, Color.FromHex(0xFFFFFF, 16), 12);
        Text(Obj(row, "Title", 150, 0, 320, 40), title, 20, Ink, bold: true, align: TextAlign.Right);
        return row;
    }

    /// <summary>
    /// One button steps through all the options. The key serves twice, as the row's object name and
    /// as the setting's key, so it must be unique on the card.
    /// </summary>
    static void ChoiceRow(SceneObject card, SettingsPanel settings, string key, string title, float y, params (string value, string text)[] options)
    {
        var row = SettingRow(card, key, title, y);
        var button = TextButton(row, "Value", "", -150, 0, 200, 36, Slate, fontSize: 19);
        // The button is made with empty text; its label goes to the Choice, through which
        // SettingsPanel can write the current option.
        var shown = button.gameObject.GetComponentInChildren<Label>()!;
        var choice = new SettingsPanel.Choice(key, options, shown);
        settings.choices.Add(choice);
        button.onClick = () => settings.Cycle(choice);
    }

    /// <summary>
    /// One volume as a percentage, with two step buttons, a bar to press and a number. All of them
    /// act on the same Volume object, so the slider and the number can be kept in step.
    /// </summary>
    static void VolumeRow(SceneObject card, SettingsPanel settings, string key, string title, float y)
    {
        var row = SettingRow(card, key, title, y);
        // The bar fills from the left, as every volume bar does: quieter at the left, louder at the right.
        var minus = TextButton(row, "Down", "−", -290, 0, 40, 36, Slate, fontSize: 24);
        var bar = Obj(row, "Bar", -185, 0, 150, 14);
        Box(bar, Color.FromHex(0x000000, 120), 7);
        var fill = Obj(bar, "Fill", 0, 0, 150, 14);
        Box(fill, Gold, 7);
        // The range is 0 to 100, whole percents, and the gold fill is the part the slider resizes.
        var slider = bar.AddComponent(new Slider { minValue = 0, maxValue = 100, fillRect = fill });
        var plus = TextButton(row, "Up", "+", -85, 0, 40, 36, Slate, fontSize: 24);
        var shown = Text(Obj(row, "Percent", -35, 0, 56, 36), "", 17, Ink, ltr: true);
        var volume = new SettingsPanel.Volume(key, slider, shown);
        settings.volumes.Add(volume);
        // Down and up share Step and differ only in the sign of the amount.
        minus.onClick = () => settings.Step(volume, -SettingsPanel.VolumeStep);
        plus.onClick = () => settings.Step(volume, SettingsPanel.VolumeStep);
        // The handler is given only the volume, not where the touch fell, so PressBar has to work
        // that out itself.
        Click(bar, () => settings.PressBar(volume));
    }

    public static StatsPanel BuildStats(SceneObject all)
    {
        var veil = Modal(all, "StatsPanel", "آمار شما", 800, 610, -24, out var close, out var card);
        var stats = new StatsPanel { panel = veil };
        close.onClick = stats.Close;

        string[] heads = ["آماتور", "حرفه‌ای", "تمرین", "دوستان"];
        // Matches heads by index. The first column covers -12 to 92, clear of the row titles,
        // which begin at 115.
        float[] colX = [40, -70, -180, -290];
        var header = Obj(card, "Header", 0, 226, 740, 36);
        for (int k = 0; k < heads.Length; k++)
            Text(Obj(header, "Kind" + k, colX[k], 0, 104, 34), heads[k], 19, Gold, bold: true);

        // Indexed by row, then by kind of table. StatsPanel must fill the cells in the order of
        // StatsPanel.Rows and of heads, since nothing else ties a cell to its meaning.
        stats.cells = new Label[StatsPanel.Rows.Length][];
        float y = 188;
        // Adding to StatsPanel.Rows adds a line here, and eleven fit: the eleventh is centred at
        // -192, while a twelfth at -230 would reach down to -247 and touch the reset button, whose
        // top is at -244.
        for (int r = 0; r < StatsPanel.Rows.Length; r++, y -= 38)
        {
            var row = Obj(card, "Row" + r, 0, y, 740, 34);
            if (r % 2 == 0) Box(row, Color.FromHex(0xFFFFFF, 16), 10);
            Text(Obj(row, "Title", 240, 0, 250, 32), StatsPanel.Rows[r].title, 19, Ink, align: TextAlign.Right);
            stats.cells[r] = new Label[heads.Length];
            for (int k = 0; k < heads.Length; k++)
                stats.cells[r][k] = Text(Obj(row, "Kind" + k, colX[k], 0, 104, 32), "0", 19, Ink, bold: true, ltr: true);
        }

        var reset = TextButton(card, "ResetBtn", "پاک کردن آمار", 0, -266, 200, 44, Slate, fontSize: 19);
        // Only asks; the statistics are cleared from the confirmation's own button.
        reset.onClick = stats.AskReset;

        // The confirmation covers the panel, so nothing under it takes a touch until it is answered.
        var confirm = Fill(veil, "Confirm");
        Box(confirm, Color.FromHex(0x000000, 140), blocks: true);
        var box = Obj(confirm, "Box", 0, 0, 460, 200);
        Box(box, PanelDark, 24, Gold, 3, blocks: true);
        Text(Obj(box, "Title", 0, 46, 420, 44), "همه‌ی آمار پاک شود؟", 26, Gold, bold: true);
        // The one control wired to ConfirmReset. The other button and Escape both lead to
        // CancelReset, so backing out of the question never clears anything.
        TextButton(box, "YesBtn", "پاک شود", 100, -40, 160, 52, Red, fontSize: 21).onClick = stats.ConfirmReset;
        TextButton(box, "NoBtn", "نه", -100, -40, 160, 52, Slate, fontSize: 21).onClick = stats.CancelReset;
        confirm.AddComponent(new EscapeAction { action = stats.CancelReset });
        // Kept by the panel, which shows it on AskReset and takes it away once answered.
        stats.confirm = confirm;
        veil.AddComponent(new EscapeAction { action = stats.Close });
        veil.AddComponent(stats);
        return stats;
    }
}
