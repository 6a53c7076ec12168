using Hakem.Online;
using Hakem.Platform;
using Hakem.Shell;
using static Hakem.Platform.LayoutKit;
using static Hakem.Platform.Palette;

namespace Hakem.Screens;

/// <summary>
/// "بازی با دوستان" on the home screen: create a private table or join one by its code, then the
/// lobby with the four seats as people join. The creator swaps seats (a touch on two seats) and
/// starts; empty seats are the computer's and say so. The invitation it shares carries the code.
/// </summary>
public sealed class FriendsPanel : Component
{
    public SceneObject panel = null!;
    public SceneObject entry = null!;
    public SceneObject lobby = null!;
    public TextInput codeInput = null!;
    public Label status = null!;
    public Label code = null!;
    public Label[] seatNames = [];
    public Button start = null!;
    public Invite invite = null!;
    public Label? levelLabel;
    /// <summary>Whether friends may watch the table this player creates: off until the creator allows it.</summary>
    public bool allowWatch;
    public Label? watchLabel;
    /// <summary>"بازگشت به میز": shown while this account has a private table's match to go back to.</summary>
    public SceneObject? returnButton;
    /// <summary>Going straight back happens once a run, when the game starts, not every time the home screen shows.</summary>
    internal static bool startChecked;
    FriendsSession? session;
    int picked = -1;
    string level = "classic";

    static string LevelText(string level) => level == "strong" ? "رایانه: قوی" : "رایانه: معمولی";

    /// <summary>The computer seats of a table this player creates play at the level chosen here.</summary>
    public void ToggleLevel()
    {
        level = level == "strong" ? "classic" : "strong";
        if (levelLabel is not null) levelLabel.text = LevelText(level);
    }

    public const string WatchOff = "تماشا: بسته", WatchOn = "تماشا: آزاد";

    public void ToggleWatch()
    {
        allowWatch = !allowWatch;
        if (watchLabel is not null) watchLabel.text = allowWatch ? WatchOn : WatchOff;
        // Open to watchers reads at a glance: the toggle turns green.
        if (watchLabel?.gameObject.parent?.GetComponent<Panel>() is { } box)
        {
            box.color = allowWatch ? Green : Slate;
            box.bottomColor = LayoutKit.Darker(box.color);
        }
    }

    /// <summary>The home button and its panel; the panel is hidden until the button is touched.</summary>
    public static FriendsPanel Build(SceneObject all, SceneObject holder, SceneObject buttons, Engine e)
    {
        var p = new FriendsPanel();
        var open = TextButton(buttons, "FriendsBtn", "بازی با دوستان", 0, -222, 260, 56, Color.FromHex(0xAD1457));
        open.onClick = p.Open;
        var back = TextButton(buttons, "ReturnBtn", ReturnLabel, 290, -222, 240, 56, Color.FromHex(0xEF6C00));
        back.onClick = p.Return;
        back.gameObject.SetActive(false);
        p.returnButton = back.gameObject;

        var panel = HomePanels.PlayPanel(all, "FriendsPanel", "بازی با دوستان", 640, 470, 196, p.Close);
        p.status = Text(Obj(panel, "Status", 0, -200, 600, 30), "", 19, Ink);

        // Create or join.
        var entry = Obj(panel, "Entry", 0, 0, 600, 360);
        TextButton(entry, "CreateBtn", "ساختن میز", 0, 120, 300, 62, Green).onClick = p.Create;
        // The two choices of a table this player creates, under its button.
        var level = TextButton(entry, "LevelBtn", LevelText("classic"), 110, 55, 210, 46, Slate, fontSize: 19);
        p.levelLabel = level.gameObject.GetComponentInChildren<Label>();
        level.onClick = p.ToggleLevel;
        var watch = TextButton(entry, "WatchToggle", WatchOff, -110, 55, 210, 46, Slate, fontSize: 19);
        p.watchLabel = watch.gameObject.GetComponentInChildren<Label>();
        watch.onClick = p.ToggleWatch;
        Text(Obj(entry, "Or", 0, 0, 500, 30), "یا کد میز دوستتان را بنویسید", 19, Ink);
        var field = Obj(entry, "CodeField", 110, -60, 260, 60);
        Box(field, Color.FromHex(0xFFF8EC), 14, Gold, 2);
        p.codeInput = field.AddComponent(new TextInput { placeholder = "کد میز", fontSize = 28, characterLimit = Hakem.Protocol.TableTerms.CodeLength });
        TextButton(entry, "JoinBtn", "ورود", -95, -60, 120, 60, Blue).onClick = p.Join;
        // Watching a friend's table, when its creator allows it: the played cards, never a hand.
        TextButton(entry, "WatchBtn", "تماشا", -225, -60, 120, 60, Color.FromHex(0x6A1B9A)).onClick = p.Watch;
        p.entry = entry;

        // The lobby.
        var lobby = Obj(panel, "Lobby", 0, 0, 600, 360);
        Text(Obj(lobby, "CodeTitle", 0, 140, 500, 28), "کد میز", 19, Ink);
        p.code = Text(Obj(lobby, "Code", 0, 100, 500, 56), "", 46, Gold, bold: true, ltr: true);
        // Beside the code, clear of it: the code on the clipboard, to paste into any message.
        TextButton(lobby, "CopyCodeBtn", "کپی کد", -215, 100, 110, 42, Slate, fontSize: 18).onClick = p.CopyCode;
        var seats = HomePanels.SeatColumns(lobby, 30, -30, out p.seatNames);
        for (int i = 0; i < 4; i++)
        {
            int seat = i;
            Click(seats[i], () => p.SeatTouched(seat));
        }
        p.start = TextButton(lobby, "StartBtn", "شروع بازی", 110, -110, 200, 58, Green);
        p.start.onClick = p.StartMatch;
        var inviteBtn = TextButton(lobby, "InviteCodeBtn", "دعوت", -110, -110, 160, 58, Color.FromHex(0x00838F));
        p.invite = Invite.Attach(holder, inviteBtn);
        p.lobby = lobby;

        panel.SetActive(false);
        p.panel = panel;
        holder.AddComponent(p);
        return p;
    }

    public const string ReturnLabel = "بازگشت به میز";

    // What joining a table says, here and on the online panel, which joins its table the same way.
    public const string NoTable = "میزی با این کد نیست";
    public const string UnknownAccount = "حساب شما شناخته نشد";
    public const string TableFault = "خطا در ارتباط با میز";
    public const string MatchEnded = "بازی این میز تمام شده است";
    public const string NoServer = "ارتباط با سرور ممکن نیست";
    public const string ServerLost = "ارتباط با سرور قطع شد";
    public const string NotWatchable = "سازنده‌ی این میز تماشا را آزاد نکرده است";
    public const string WatchersFull = "تماشاگران این میز به سقف رسیده‌اند";
    public const string WatchersWelcome = "؛ دوستان با همین کد می‌توانند تماشا کنند";

    /// <summary>The player's own seat among the four.</summary>
    public static string Yours(string name) => name + " (شما)";

    protected internal override void Start()
    {
        bool pending = TableReturn.Code(Engine).Length > 0 && Globals.uniqueID.Length > 0;
        returnButton?.SetActive(pending);
        bool first = !startChecked;
        startChecked = true;
        // Closed a moment ago (a crash, a closed window): straight back to the seat.
        if (pending && first && TableReturn.Recent(Engine)) Return();
    }

    /// <summary>Sits down again at the remembered table: the service gives the seat back with the whole state.</summary>
    public void Return()
    {
        var tableCode = TableReturn.Code(Engine);
        if (tableCode.Length == 0) return;
        Open();
        if (session is null) return;
        status.text = "در حال بازگشت به میز...";
        returning = true;
        session.Join(tableCode);
    }

    /// <summary>Whether the open panel is on its way back to the remembered table.</summary>
    bool returning;

    public void Open()
    {
        returning = false;
        panel.SetActive(true);
        entry.SetActive(true);
        lobby.SetActive(false);
        status.text = "";
        session = FriendsSession.Connect(Engine);
        if (session is null) status.text = NoServer;
    }

    public void Close()
    {
        session?.Close();
        session = null;
        invite.tableCode = "";
        panel.SetActive(false);
    }

    public void Create()
    {
        if (session is null) return;
        status.text = "در حال ساختن میز...";
        session.level = level;
        session.allowWatch = allowWatch;
        session.Create();
    }

    public void Join()
    {
        if (session is null) return;
        status.text = "در حال ورود...";
        session.Join(codeInput.text);
    }

    public void Watch()
    {
        if (session is null) return;
        status.text = "در حال ورود برای تماشا...";
        session.Watch(codeInput.text);
    }

    public void CopyCode()
    {
        if (session is null || session.code.Length == 0) return;
        Engine.Clipboard.SetText(session.code);
        status.text = Engine.Clipboard.GetText() == session.code ? "کد میز کپی شد" : "کپی نشد";
    }

    public void StartMatch()
    {
        if (session?.isCreator == true) session.Start();
    }

    /// <summary>The creator touches two seats to swap who sits there.</summary>
    public void SeatTouched(int seat)
    {
        if (session?.isCreator != true) return;
        if (picked < 0) { picked = seat; ShowSeats(); return; }
        if (picked != seat) session.Move(picked, seat);
        picked = -1;
        ShowSeats();
    }

    protected internal override void Update()
    {
        if (session is null) return;
        while (session.TryNext(out var m))
        {
            if (session.HandToTable(m))
            {
                session = null;
                return;
            }
            var t = FriendsSession.Type(m);
            switch (t)
            {
                case "state" when returning && session.stage == "ended":
                    TableReturn.Forget(Engine);
                    returnButton?.SetActive(false);
                    status.text = MatchEnded;
                    break;
                case "created":
                case "state":
                case "lobby":
                    entry.SetActive(false);
                    lobby.SetActive(true);
                    status.text = session.isCreator ? "وقتی همه آمدند بازی را شروع کنید" : "منتظر شروع بازی...";
                    if (session.isCreator && session.allowWatch) status.text += WatchersWelcome;
                    invite.tableCode = session.code;
                    ShowSeats();
                    break;
                case "error":
                    // The remembered table is gone or will not have this seat back: nothing to return to.
                    if (returning && session.error is "no_table" or "started" or "full" or "removed")
                    {
                        TableReturn.Forget(Engine);
                        returnButton?.SetActive(false);
                    }
                    status.text = session.error switch
                    {
                        "no_table" => NoTable,
                        "not_watchable" => NotWatchable,
                        "full" when session.watching => WatchersFull,
                        "full" => "این میز پر است",
                        "started" => "بازی این میز شروع شده است",
                        "unknown_account" => UnknownAccount,
                        "removed" => "سازنده‌ی میز شما را از میز برداشت",
                        "too_many_joins" => "تلاش‌های ورود زیاد بود؛ کمی بعد دوباره امتحان کنید",
                        "too_many_tables" => "میزهای باز شما به سقف رسیده است؛ یکی را ببندید",
                        _ => TableFault,
                    };
                    break;
            }
        }
        session.Beat();
        if (session.reconnecting) status.text = FriendsSession.ReconnectingText;
        else if (session.closed)
        {
            // At a table the lost line says so and the panel's close button leads home; before one, the server is out of reach.
            status.text = lobby.activeSelf ? FriendsSession.LostText : ServerLost;
            session = null;
        }
    }

    void ShowSeats()
    {
        if (session is null) return;
        code.text = session.code;
        for (int i = 0; i < 4; i++)
        {
            var s = session.seats[i];
            var name = !s.person ? Table.TableWords.Computer : s.away ? Table.TableWords.Away(s.name) : s.name;
            if (i == session.seat) name = Yours(name);
            if (i == picked) name = "« " + name + " »";
            seatNames[i].text = name;
        }
        start.gameObject.SetActive(session.isCreator);
    }
}
