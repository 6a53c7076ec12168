using System.Numerics;
using Hakem.Platform;
using Hakem.View;
using static Hakem.Platform.LayoutKit;
using static Hakem.Platform.Palette;

namespace Hakem.Screens;

/// <summary>The table's panels beyond the match itself: controls, emoji chat, result panels, quit panel, pause veil.</summary>
public static class TableWidgets
{
    static readonly Color PanelDark = Palette.Felt.WithAlpha(235);

    public const int EmojiCount = 10;
    const float Banner = TableScreen.BannerStrip;

    /// <summary>The chat's widgets, handed from the builder to the chat component.</summary>
    public sealed class ChatParts
    {
        public readonly Image[] slots = new Image[4];
        public SceneObject panel = null!;
        public Button open = null!;
        public readonly Button[] emojis = new Button[EmojiCount];
    }

    /// <summary>A match result panel and its parts.</summary>
    public sealed class ResultParts
    {
        public SceneObject panel = null!;
        public Label note = null!;
        /// <summary>The final score in digits and words, the match's figures, the count before going home.</summary>
        public Label score = null!, figures = null!, countdown = null!;
        /// <summary>Where won coins fly to: the balance, counting up as they land.</summary>
        public Label balance = null!;
        public SceneObject coins = null!;
        public SceneObject choices = null!;
        public Button again = null!, home = null!, review = null!;
    }

    /// <summary>What this builder makes for the others: the chat, the controls, the result, quit and pause panels.</summary>
    public sealed class Parts
    {
        public readonly ChatParts chat = new();
        public Button pauseButton = null!, quitButton = null!;
        public ResultParts won = null!, lost = null!;
        public SceneObject quitPanel = null!;
        public Label quitTitle = null!, quitNote = null!;
        public Button quitConfirm = null!;
        public TweenGame quitTween = null!;
        public SceneObject pauseVeil = null!, pauseBox = null!;
        public Button resume = null!;
        /// <summary>The pause panel's pace choices, in the order of <see cref="Table.Pace.Names"/>.</summary>
        public readonly Button[] paceButtons = new Button[3];
        public PauseControl pause = null!;
    }

    public static Parts Build(TableScreen.TableParts t)
    {
        var (scene, all, ui) = (t.scene, t.all, t.ui);
        var e = scene.Engine;
        var w = t.widgets = new Parts();
        var parts = w.chat;

        // Emoji slots beside each seat, on the side that faces the middle of the table: 0 Me, 1 Player1, 2 Player2, 3 Player3.
        (float x, float y, Vector2 anchor)[] emojiAt =
        [
            (86, 215, BottomLeft),
            (-207, 84, Right),
            (110, -Banner - 56, Top),
            (207, 84, Left),
        ];
        for (int i = 0; i < 4; i++)
        {
            var slot = Obj(all, "EmojiSlot" + i, emojiAt[i].x, emojiAt[i].y, 64, 64, emojiAt[i].anchor);
            parts.slots[i] = Picture(slot, e, null);
            slot.AddComponent<ImageHolder>();
        }

        // Controls at the upper right, left of the trump box: pause, then quit.
        var pause = TextButton(all, "PauseBtn", "توقف", -176, -Banner - 30, 84, 44, Slate, TopRight, 20);
        w.pauseButton = pause;
        var quitBtn = w.quitButton = TextButton(all, "QuitBtn", "خروج", -270, -Banner - 30, 84, 44, Red, TopRight, 20);

        // The human's chat at the lower right: a button and the picker that opens above it.
        var chatBtn = Obj(all, "ChatBtn", -56, 56, 64, 64, BottomRight);
        Box(chatBtn, PanelDark, 32, Gold.WithAlpha(200), 2.5f);
        Picture(Obj(chatBtn, "Icon", 0, 0, 44, 44), e, "Emoji0");
        parts.open = chatBtn.AddComponent(new Button());

        var picker = Obj(all, "EmojiPanel", -168, 264, 308, 136, BottomRight);
        Box(picker, PanelDark, 18, Gold.WithAlpha(180), 2, blocks: true);
        for (int i = 0; i < EmojiCount; i++)
        {
            // Emoji 0 at the upper right: the picker reads right to left.
            int col = i % 5, row = i / 5;
            var b = Obj(picker, "Emoji" + i, 120 - col * 60, 30 - row * 60, 52, 52);
            Box(b, Color.FromHex(0xFFFFFF, 28), 12);
            Picture(Obj(b, "Pic", 0, 0, 44, 44), e, "Emoji" + i);
            parts.emojis[i] = b.AddComponent(new Button());
        }
        picker.SetActive(false);
        parts.panel = picker;

        // Match result panels: they spring up from nothing when shown.
        w.won = ResultPanel(all, "Won", "بردید!", "تبریک! شما و یارتان برنده شدید", Color.FromHex(0x1B5E20, 245), Gold);
        var won = w.won.panel;
        won.AddComponent(new WinEffect { won = won });
        // Shown only when the service did not credit the win: the report is sent again.
        var retry = TextButton(won, "RetryBtn", Online.ServiceClient.RetryLabel, 0, -62, 190, 44, Green, fontSize: 20).gameObject;
        retry.SetActive(false);
        if (e.Get<Table.ITableService>() is Online.TableLink link) (link.wonNote, link.wonRetry) = (w.won.note, retry);
        ui.won = won;
        w.lost = ResultPanel(all, "Lost", "باختید", "این بار حریف برنده شد", Color.FromHex(0x4A1010, 245), Color.FromHex(0xB0BEC5));
        var lost = w.lost.panel;
        lost.AddComponent(new LooseEffect { lost = lost });
        ui.lost = lost;
        ui.resultScores = [w.won.score, w.lost.score];
        ui.resultFigures = [w.won.figures, w.lost.figures];
        ui.homeCountdowns = [w.won.countdown, w.lost.countdown];

        // Quit panel, parked above the screen until asked for.
        var quit = w.quitPanel = Obj(all, "QuitPanel", 0, TweenGame.Closed, 540, 250);
        // A dim veil that travels with the panel: over the whole table when it is open, wholly above the screen when parked. It catches no touch.
        Box(Obj(quit, "Veil", 0, 0, Engine.CanvasSize.X + 40, Engine.CanvasSize.Y + 40), Color.FromHex(0x000000, 120));
        Box(Fill(quit, "Back"), PanelDark.WithAlpha(255), 26, Gold, 3, blocks: true);
        w.quitTitle = Text(Obj(quit, "Title", 0, 64, 500, 50), "از بازی خارج می‌شوید؟", 30, Gold, bold: true);
        w.quitNote = Text(Obj(quit, "Note", 0, 14, 500, 36), "بازی نیمه‌کاره رها می‌شود و نتیجه‌ای ثبت نمی‌شود", 19, Ink);
        var confirm = TextButton(quit, "Confirm", "خروج", 110, -66, 180, 56, Red, fontSize: 24);
        var cancel = TextButton(quit, "Cancel", "ادامه‌ی بازی", -110, -66, 180, 56, Green, fontSize: 24);
        var tween = w.quitTween = all.AddComponent(new TweenGame { quit = quit });
        quitBtn.onClick = tween.Quit_Btn;
        confirm.onClick = ui.QuitGame;
        w.quitConfirm = confirm;
        cancel.onClick = tween.Quit_Close;

        // The pause veil covers the table, so nothing under it takes a touch while the clock stands still.
        var veil = w.pauseVeil = Fill(all, "PauseOverlay");
        Box(veil, Color.FromHex(0x000000, 150), blocks: true);
        var card = w.pauseBox = Obj(veil, "Box", 0, 20, 460, 270);
        Box(card, PanelDark.WithAlpha(250), 24, Gold, 3);
        Text(Obj(card, "Title", 0, 90, 380, 50), "بازی متوقف شد", 32, Gold, bold: true);
        // The paces by name, slowest at the right as the line reads, the one in force marked.
        Text(Obj(card, "PaceTitle", 0, 44, 380, 28), "سرعت بازی", 18, Ink.WithAlpha(210));
        for (int i = 0; i < Table.Pace.Names.Count; i++)
            w.paceButtons[i] = TextButton(card, "Pace" + i, Table.Pace.Names[i].name, 135 - i * 135, 4, 120, 44, Slate, fontSize: 20);
        var resume = w.resume = TextButton(card, "Resume", "ادامه‌ی بازی", 0, -80, 200, 56, Green, fontSize: 24);
        veil.SetActive(false);
        var control = w.pause = all.AddComponent(new PauseControl { overlay = veil });
        tween.pause = control;
        pause.onClick = control.Toggle;
        resume.onClick = control.Toggle;
        return w;
    }

    static ResultParts ResultPanel(SceneObject all, string name, string title, string note, Color fill, Color accent)
    {
        var r = new ResultParts();
        // Kept clear of the partner's name plate above and the message line below.
        var p = Obj(all, name, 0, TableScreen.TrickCentre.Y + 8, 600, 270);
        Box(p, fill, 28, accent, 4, blocks: true, bottom: Darker(fill, 0.7f));
        Text(Obj(p, "Title", 0, 100, 520, 56), title, 44, accent, bold: true, shadow: true);
        r.score = Text(Obj(p, "Score", 0, 56, 560, 36), "", 26, Ink, bold: true);
        r.figures = Text(Obj(p, "Figures", 0, 22, 560, 28), "", 17, Ink.WithAlpha(220));
        r.figures.shrinkToFit = true;
        r.note = Text(Obj(p, "Note", 0, -14, 560, 34), note, 21, Ink);
        r.note.shrinkToFit = true;
        // The balance the won coins fly to, and the layer they fly in, over the panel.
        r.balance = Text(Obj(p, "Balance", 200, 100, 170, 30), "", 18, Gold, bold: true);
        r.balance.gameObject.SetActive(false);
        r.coins = Obj(p, "Coins", 0, 0, 600, 270);
        // Offered once the outcome is settled, and kept until one is chosen.
        var choices = Obj(p, "Choices", 0, -62, 400, 48);
        r.again = TextButton(choices, "Again", "دوباره", 95, 0, 160, 46, Green, fontSize: 22);
        r.home = TextButton(choices, "Home", "خانه", -95, 0, 160, 46, Slate, fontSize: 22);
        // The review, on the title's row at the left, across from the balance: clear of the score and of the panel's fill below.
        r.review = TextButton(choices, "Review", "بازبینی", -200, 162, 110, 40, Blue, fontSize: 18);
        r.choices = choices;
        choices.SetActive(false);
        r.countdown = Text(Obj(p, "Countdown", 0, -106, 560, 26), "", 16, Ink.WithAlpha(200));
        p.rect.scale = Vector2.Zero;
        p.SetActive(false);
        r.panel = p;
        return r;
    }

    /// <summary>The chat component of the table object, wired to the emoji slots and the picker built above.</summary>
    public static Chat ChatFor(SceneObject table, ChatParts parts)
    {
        var e = table.Engine;
        var chat = new Chat
        {
            emojis = Enumerable.Range(0, EmojiCount).Select(i => e.Pictures.Get("Emoji" + i)).ToArray(),
            emojisHolder = [.. parts.slots],
            emojiPanel = parts.panel,
        };
        parts.open.onClick = chat.OnChatBtnClicked;
        for (int i = 0; i < EmojiCount; i++)
        {
            int index = i;
            parts.emojis[i].onClick = () => chat.SelectEmoji(index);
        }
        return chat;
    }
}
