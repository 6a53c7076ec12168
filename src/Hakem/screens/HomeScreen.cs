using System.Numerics;
using Hakem.Ads;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Shell;
using static Hakem.Platform.LayoutKit;
using static Hakem.Platform.Palette;

namespace Hakem.Screens;

/// <summary>
/// The home screen. The profile sits at the upper right (the screen reads right to left), the
/// logo drops in at the top centre, the two tables fill the middle, the small round controls
/// line the lower left and the news runs along the bottom. The leaderboard and the quit panel
/// slide down from above; the search panel covers everything while opponents are found. The
/// top strip stays clear for the advert banner.
/// </summary>
public static class HomeScreen
{
    public const float BannerStrip = 60f;

    static readonly Color PanelDark = Palette.Felt.WithAlpha(230);

    public static void Build(Scene scene)
    {
        var e = scene.Engine;
        Persistent.Add(scene);

        var all = FeltBackdrop(scene, out _, 30, 120);

        var home = new Home
        {
            avatars = [e.Pictures.Get("Avatar1"), e.Pictures.Get("Avatar2"), e.Pictures.Get("Avatar3")],
            soundOn = e.Pictures.Get("SoundOn"),
            soundOff = e.Pictures.Get("SoundOff"),
        };
        var tween = new TweenHome();
        var setup = new GameSetup();
        var board = new Leaderboard { avatars = home.avatars };

        var statsBtn = BuildProfile(all, e, home);

        var logo = Obj(all, "Logo", 0, 120, 220, 80, Top);
        Picture(logo, e, "Logo");
        tween.logo = logo;

        // The main buttons: the two tables, the leaderboard and free coins.
        var btns = Obj(all, "Btns", 0, -10, 760, 400);
        btns.rect.scale = Vector2.Zero;
        tween.btns = btns;
        // The first table a player starts asks the pace first; built last, it stands over every other panel.
        PaceQuestion? pace = null;
        var amateur = TableCard(btns, e, "AmateurBtn", "میز آماتور", "۲۰۰", "جایزه ۳۰۰ سکه و ۳ امتیاز", 190, 50, Green);
        amateur.onClick = () => pace!.Then(setup.OnAmateurBtnClicked);
        var pro = TableCard(btns, e, "ProBtn", "میز حرفه‌ای", "۲۴۰۰", "جایزه ۴۳۲۰ سکه و ۱۲ امتیاز", -190, 50, Purple);
        pro.onClick = () => pace!.Then(setup.OnProBtnClicked);
        var lbBtn = TextButton(btns, "LeaderboardBtn", "برترین‌ها", 250, -150, 220, 60, Blue);
        lbBtn.onClick = () => { tween.LB_Btn(); board.OnLeaderboardBtnClicked(); };
        // Practice: no fee and no prize, for learning the game.
        var practice = TextButton(btns, "PracticeBtn", "میز تمرین", 0, -150, 220, 60, Color.FromHex(0x00695C));
        practice.onClick = () => pace!.Then(setup.OnPracticeBtnClicked);
        // Free coins: present for the advert layer, which binds it once rewarded adverts exist.
        var free = TextButton(btns, "FreeCoinsBtn", "سکه رایگان", -250, -150, 220, 60, Amber, textColor: Color.FromHex(0x3E2723));
        Picture(Obj(free.gameObject, "Coin", -84, 0, 34, 34), e, "Coin");

        // Small round controls at the lower left: leave, settings, invite, then the sound switch that settings shows.
        var leave = RoundButton(all, "LeaveBtn", 60, 60, Red, "خروج");
        leave.onClick = tween.Quit_Btn;
        leave.gameObject.rect.scale = Vector2.Zero;
        tween.leave = leave.gameObject;

        var settings = RoundButton(all, "SettingBtn", 140, 60, Color.FromHex(0x455A64), "تنظیمات", 15);
        settings.onClick = home.SettingBtn;
        // The settings panel holds the sound switch with the other choices; its button pops in where the switch did.
        settings.gameObject.rect.scale = Vector2.Zero;
        tween.sound = settings.gameObject;

        var help = RoundButton(all, "HelpBtn", 300, 60, Color.FromHex(0x5D4037), "راهنما", 15);
        // The match history, with the review of each match.
        var history = RoundButton(all, "HistoryBtn", 60, 140, Color.FromHex(0x283593), "بازی‌ها", 15);

        // Invitations: present for the sharing layer, which binds it.
        var invite = RoundButton(all, "InviteBtn", 220, 60, Color.FromHex(0x00838F), "دعوت");
        invite.gameObject.rect.scale = Vector2.Zero;
        tween.invite = invite.gameObject;

        // News along the bottom.
        var newsBar = Obj(all, "NewsBar", 110, 42, 720, 44, Bottom);
        Box(newsBar, PanelDark, 22, Gold.WithAlpha(110), 1.5f);
        Text(Obj(newsBar, "Title", 318, 0, 70, 40), "خبر", 18, Gold, bold: true);
        home.news = Text(Obj(newsBar, "News", -36, 0, 620, 40), "", 19, Ink);

        BuildLeaderboard(all, e, tween, board);
        BuildQuit(all, tween, home);
        BuildUpdate(all, home);
        BuildSearch(all, setup);
        home.settings = HomePanels.BuildSettings(all, e, home);
        var stats = HomePanels.BuildStats(all);
        statsBtn.onClick = stats.Open;
        help.onClick = RulesPage.Build(all).Open;
        history.onClick = HistoryPanel.Build(all, e).Show;

        var noCoin = Obj(all, "NoCoin", 0, -40, 520, 120);
        Veil(noCoin, -40);
        Box(Fill(noCoin, "Back"), Color.FromHex(0x4A1010, 255), 22, Gold, 3, blocks: true);
        Text(Obj(noCoin, "Title", 0, 18, 480, 44), "سکه کافی ندارید", 30, Gold, bold: true);
        Text(Obj(noCoin, "Hint", 0, -26, 480, 30), "با سکه رایگان یا بردن بازی سکه جمع کنید", 18, Ink);
        noCoin.SetActive(false);
        setup.noCoin = noCoin;

        var holder = scene.CreateObject("Home");
        holder.AddComponent(home);
        holder.AddComponent(tween);
        holder.AddComponent(setup);
        holder.AddComponent(board);
        var freeCoins = FreeCoins.Attach(holder, free);
        // In the free-coins button's place, which it takes while it has something to say.
        var at = free.gameObject.rect;
        freeCoins.note = Text(Obj(btns, "FreeCoinsNote", at.anchoredPosition.X, at.anchoredPosition.Y, at.size.X + 20, at.size.Y), "", 17, Gold, bold: true, shadow: true);
        Invite.Attach(holder, invite);
        FriendsPanel.Build(all, holder, btns, e);
        OnlinePanel.Build(all, holder, btns, e);
        // The avatar opens the profile page, where the player picks another; over everything else.
        Click(home.avatar.gameObject, HomePanels.BuildProfile(all, home.avatar).Open);
        pace = HomePanels.BuildPaceQuestion(all);
    }

    static Button BuildProfile(SceneObject all, Engine e, Home home)
    {
        var des = Obj(all, "DesPanel", -226, -(BannerStrip + 72), 420, 124, TopRight);
        Box(des, PanelDark, 22, Gold.WithAlpha(170), 2);
        var ring = Obj(des, "Ring", 146, 0, 104, 104);
        Box(ring, Color.FromHex(0x000000, 80), 52, Gold, 3);
        home.avatar = Picture(Obj(des, "Avatar", 146, 0, 94, 94), e, "Avatar1");
        // Clear of the statistics button at its left.
        home.userName = Text(Obj(des, "UserName", -22, 30, 204, 40), "", 26, Ink, bold: true, align: TextAlign.Right);
        // Sixteen wide letters do not fit at full size; a name is never wrapped or cut.
        home.userName.shrinkToFit = true;

        Text(Obj(des, "ScoreTitle", 40, -20, 80, 30), "امتیاز", 18, Gold, align: TextAlign.Right);
        home.score = Text(Obj(des, "ScoreTxt", -30, -20, 70, 30), "0", 21, Ink, bold: true, align: TextAlign.Right, ltr: true);
        Picture(Obj(des, "CoinIcon", -96, -20, 28, 28), e, "Coin");
        home.coins = Text(Obj(des, "CoinsTxt", -152, -20, 76, 30), "0", 21, Ink, bold: true, align: TextAlign.Right, ltr: true);
        // The statistics open from the profile.
        return TextButton(des, "StatsBtn", "آمار", -166, 30, 68, 34, Blue, fontSize: 16);
    }

    static Button TableCard(SceneObject parent, Engine e, string name, string title, string fee, string prize, float x, float y, Color fill)
    {
        var o = Obj(parent, name, x, y, 330, 230);
        Box(o, fill, 26, Gold, 3, bottom: Darker(fill, 0.6f));
        Picture(Obj(o, "Suits", 0, 58, 200, 60), e, "CardBack");
        Text(Obj(o, "Title", 0, -6, 300, 46), title, 32, Ink, bold: true, shadow: true);
        var feeRow = Obj(o, "Fee", 0, -56, 220, 40);
        Box(feeRow, Color.FromHex(0x000000, 90), 20);
        DigitsText.Follow(Text(Obj(feeRow, "Amount", 18, 0, 140, 36), "ورودی " + fee, 22, Gold, bold: true));
        Picture(Obj(feeRow, "Coin", -84, 0, 28, 28), e, "Coin");
        DigitsText.Follow(Text(Obj(o, "Prize", 0, -94, 300, 28), prize, 16, Ink.WithAlpha(220)));
        return o.AddComponent(new Button());
    }

    static Button RoundButton(SceneObject parent, string name, float x, float y, Color fill, string label, float fontSize = 17)
    {
        var o = Obj(parent, name, x, y, 72, 72, BottomLeft);
        Box(o, fill, 36, Gold.WithAlpha(170), 2, bottom: Darker(fill));
        Text(Fill(o, "Text"), label, fontSize, Ink, bold: true);
        return o.AddComponent(new Button());
    }

    static void BuildLeaderboard(SceneObject all, Engine e, TweenHome tween, Leaderboard board)
    {
        var lb = Obj(all, "LB", 0, TweenHome.LeaderboardClosed, 600, 560);
        lb.rect.anchoredPosition = new Vector2(0, TweenHome.LeaderboardClosed);
        Veil(lb);
        Box(Fill(lb, "Back"), PanelDark.WithAlpha(255), 26, Gold, 3, blocks: true);
        Text(Obj(lb, "Title", 0, 240, 500, 50), "برترین بازیکنان", 30, Gold, bold: true);
        var close = CloseButton(lb, 600, 240);
        close.onClick = tween.LB_Close;

        // The two boards under the title, the score's first as the row reads.
        board.tabs =
        [
            TextButton(lb, "ScoreTab", Leaderboard.ScoreTitle, 80, 194, 150, 40, Blue, fontSize: 19),
            TextButton(lb, "RatingTab", Leaderboard.RatingTitle, -80, 194, 150, 40, Slate, fontSize: 19),
        ];

        var header = Obj(lb, "Header", 0, 154, 540, 30);
        Text(Obj(header, "Rank", 236, 0, 70, 30), "رتبه", 17, Gold);
        Text(Obj(header, "Name", 46, 0, 220, 30), "نام", 17, Gold, align: TextAlign.Right);
        board.valueTitle = Text(Obj(header, "Score", -200, 0, 120, 30), Leaderboard.ScoreTitle, 17, Gold);

        var view = Obj(lb, "View", 0, -38, 552, 352);
        var scroll = view.AddComponent(new ScrollArea { step = 48 });
        var content = Obj(view, "Rows", 0, 0, 552, 352, Top);
        content.rect.pivot = new Vector2(0.5f, 1f);
        scroll.content = content;
        board.waiting = Obj(content, "Hint", 0, -180, 520, 40);
        Text(board.waiting, "برای دیدن رتبه‌ها صبر کنید…", 20, Ink.WithAlpha(180));

        board.status = Text(Obj(lb, "Status", 30, -244, 500, 34), "", 19, Ink, align: TextAlign.Right);
        // The line for a player with no rated match is longer than a failure's.
        board.status.shrinkToFit = true;
        board.retry = TextButton(lb, "RetryBtn", ServiceClient.RetryLabel, -190, -244, 160, 42, Green, fontSize: 19).gameObject;
        board.leaderboardPanel = content;
        board.scroll = scroll;
        board.rowHeight = 58;
        board.rowTemplate = parent => LeaderRow(parent, e);
        tween.lb = lb;
        lb.AddComponent(new EscapeAction { action = tween.LB_Close, isOpen = () => lb.rect.anchoredPosition.Y < TweenHome.LeaderboardClosed / 2 });
        lb.AddComponent(new KeyScroll { area = scroll, isOpen = () => lb.rect.anchoredPosition.Y < TweenHome.LeaderboardClosed / 2 });
    }

    /// <summary>One leaderboard row: background, then rank (in a badge), name, avatar and score.</summary>
    static SceneObject LeaderRow(SceneObject parent, Engine e)
    {
        var row = Obj(parent, "Row", 0, 0, 540, 54, Top);
        row.AddComponent(new Image { color = Color.White });
        Box(row, Color.FromHex(0xFFFFFF, 28), 14, Gold.WithAlpha(60), 1);
        Obj(row, "Spacer", 0, 0, 1, 1);
        var badge = Obj(row, "RankBadge", 236, 0, 56, 40);
        Box(badge, Gold.WithAlpha(210), 12);
        Text(Fill(badge, "Rank"), "", 20, Color.FromHex(0x3E2723), bold: true, ltr: true);
        Text(Obj(row, "Name", 30, 0, 260, 40), "", 21, Ink, bold: true, align: TextAlign.Right);
        Picture(Obj(row, "Avatar", 190, 0, 44, 44), e, "Avatar1");
        Text(Obj(row, "Score", -200, 0, 120, 40), "", 21, Gold, bold: true, ltr: true);
        return row;
    }

    /// <summary>
    /// A dark veil under a panel, centred on the canvas while the panel shows at <paramref name="shownAtY"/>.
    /// Under a panel that slides down from above it lies wholly above the screen while the panel
    /// is parked. It catches no touch.
    /// </summary>
    static void Veil(SceneObject panel, float shownAtY = 0)
    {
        var size = Platform.Engine.CanvasSize;
        var veil = Obj(panel, "Veil", 0, -shownAtY, size.X + 40, size.Y + 40);
        Box(veil, Color.FromHex(0x000000, 120));
    }

    static void BuildQuit(SceneObject all, TweenHome tween, Home home)
    {
        var quit = Obj(all, "Quit", 0, TweenHome.QuitClosed, 520, 260);
        Veil(quit);
        Box(Fill(quit, "Back"), PanelDark.WithAlpha(255), 26, Gold, 3, blocks: true);
        Text(Obj(quit, "Title", 0, 60, 480, 50), "از بازی خارج می‌شوید؟", 30, Ink, bold: true);
        TextButton(quit, "YesBtn", "بله", 110, -50, 170, 58, Red).onClick = home.QuitYes;
        TextButton(quit, "NoBtn", "خیر", -110, -50, 170, 58, Green).onClick = tween.Quit_Close;
        tween.quit = quit;
        quit.AddComponent(new EscapeAction { action = tween.Quit_Close, isOpen = () => quit.rect.anchoredPosition.Y < TweenHome.QuitClosed / 2 });
    }

    static void BuildUpdate(SceneObject all, Home home)
    {
        var up = Obj(all, "UpPanel", 0, -20, 560, 250);
        Veil(up, -20);
        Box(Fill(up, "Back"), PanelDark.WithAlpha(255), 26, Gold, 3, blocks: true);
        Text(Obj(up, "Title", 0, 70, 520, 44), "نسخه تازه بازی آمده است", 28, Gold, bold: true);
        Text(Obj(up, "Body", 0, 20, 520, 36), "برای بهترین تجربه، بازی را به‌روز کنید", 20, Ink);
        var update = TextButton(up, "UpdateBtn", "به‌روزرسانی", 110, -60, 190, 56, Green);
        update.onClick = home.GotoUpdatePage;
        var later = TextButton(up, "LaterBtn", "بعداً", -110, -60, 150, 56, Color.FromHex(0x546E7A));
        later.onClick = () => up.SetActive(false);
        home.updateBtn = update.gameObject;
        home.laterBtn = later.gameObject;
        up.AddComponent(new EscapeAction { action = () => up.SetActive(false) });
        up.SetActive(false);
        home.upPanel = up;
    }

    static void BuildSearch(SceneObject all, GameSetup setup)
    {
        var finding = Fill(all, "Finding");
        Box(finding, Color.FromHex(0x000000, 170), blocks: true);
        var card = Obj(finding, "Card", 0, -10, 560, 320);
        Box(card, PanelDark.WithAlpha(250), 28, Gold, 3);
        // Nobody is searched for: the service sets the table at once, with the computer in the other seats.
        setup.status = Text(Obj(card, "Status", 0, 104, 520, 50), "میز آماده می‌شود…", 30, Gold, bold: true);
        setup.seats = Text(Obj(card, "Seats", 0, 56, 520, 30), "بازیکنان حاضر در اتاق", 18, Ink.WithAlpha(200));
        setup.progress = Text(Obj(card, "Progress", 0, -10, 400, 90), "4  /  1", 48, Ink, bold: true, ltr: true);
        // The search is cancelled from its first moment until the room is full, at the left where every panel is left.
        var back = TextButton(card, "BackBtn", "لغو", -100, -112, 180, 52, Color.FromHex(0x546E7A), fontSize: 22);
        back.onClick = setup.CloseSearch;
        setup.back = back.gameObject;
        setup.retry = TextButton(card, "RetryBtn", ServiceClient.RetryLabel, 100, -112, 180, 52, Green, fontSize: 22).gameObject;
        finding.AddComponent(new EscapeAction { action = setup.CloseSearch, isOpen = () => back.gameObject.activeSelf });
        finding.SetActive(false);
        setup.finding = finding;
    }
}
