using Hakem.Online;
using Hakem.Platform;
using Hakem.Shell;
using static Hakem.Platform.LayoutKit;
using static Hakem.Platform.Palette;

namespace Hakem.Screens;

/// <summary>
/// "بازی آنلاین" on the home screen: one of the two paid tables with anyone the service finds,
/// alone or as a pair with a friend (one opens a pair and passes its code on, the other types
/// it). While the service looks, the seats fill with the people it found; after its wait the
/// empty ones go to the computer and say so. Cancelling gives the held fee back. Once seated,
/// the table is joined by its code like a friends table and the table screen takes over.
/// </summary>
public sealed class OnlinePanel : Component
{
    public SceneObject panel = null!;
    public SceneObject choose = null!;
    public SceneObject wait = null!;
    public Label status = null!;
    public SceneObject retry = null!;
    public TextInput codeInput = null!;
    public Label[] tableMarks = [];
    Panel[] tableCards = [];
    public Label waitTitle = null!;
    public Label waited = null!;
    public Label pairCode = null!;
    public SceneObject pairRow = null!;
    public SceneObject cancel = null!;
    public Label[] seatNames = [];

    public QueueSession? queue;
    FriendsSession? session;
    int fee = QueueSession.AmateurFee;
    /// <summary>What the retry control sends again: the first request with its pair choice, or the status.</summary>
    string? retryPair;

    public const string Title = "بازی آنلاین";
    public const string Searching = "در جست‌وجوی بازیکن...";
    public const string RefundNote = "با لغو، ورودی تا پیش از شروع میز برمی‌گردد";
    public const string Refunded = "ورودی به حساب شما برگشت";
    public const string Waiting = "در انتظار...";
    public const string Seating = "میز آماده شد؛ در حال نشستن...";

    static readonly (int fee, string title, string prize, Color fill)[] Kinds =
    [
        (QueueSession.AmateurFee, "میز آماتور", "جایزه ۳۰۰ سکه و ۳ امتیاز", Green),
        (QueueSession.ProFee, "میز حرفه‌ای", "جایزه ۴۳۲۰ سکه و ۱۲ امتیاز", Purple),
    ];

    /// <summary>The home button and its panel; the panel is hidden until the button is touched.</summary>
    public static OnlinePanel Build(SceneObject all, SceneObject holder, SceneObject buttons, Engine e)
    {
        var p = new OnlinePanel();
        TextButton(buttons, "OnlineBtn", Title, -290, -222, 240, 56, Color.FromHex(0x1565C0)).onClick = p.Open;

        var panel = HomePanels.PlayPanel(all, "OnlinePanel", Title, 680, 500, 212, p.Close);
        p.status = Text(Obj(panel, "Status", 60, -218, 520, 30), "", 19, Ink);
        p.retry = TextButton(panel, "OnlineRetryBtn", ServiceClient.RetryLabel, -250, -218, 140, 40, Green, fontSize: 18).gameObject;
        p.retry.GetComponent<Button>()!.onClick = p.Retry;

        // The table and how to play it.
        var choose = Obj(panel, "Choose", 0, 0, 640, 400);
        p.tableMarks = new Label[Kinds.Length];
        p.tableCards = new Panel[Kinds.Length];
        for (int i = 0; i < Kinds.Length; i++)
        {
            var (kindFee, title, prize, fill) = Kinds[i];
            var card = Obj(choose, i == 0 ? "AmateurChoice" : "ProChoice", i == 0 ? 160 : -160, 120, 290, 130);
            p.tableCards[i] = Box(card, fill, 20, Gold, 2, bottom: Darker(fill, 0.6f));
            Text(Obj(card, "Title", 0, 34, 260, 40), title, 26, Ink, bold: true, shadow: true);
            var feeRow = Obj(card, "Fee", 0, -6, 200, 34);
            Box(feeRow, Color.FromHex(0x000000, 90), 17);
            DigitsText.Follow(Text(Obj(feeRow, "Amount", 16, 0, 140, 32), "ورودی " + Digits.Of(e, kindFee), 19, Gold, bold: true));
            Picture(Obj(feeRow, "Coin", -76, 0, 24, 24), e, "Coin");
            DigitsText.Follow(Text(Obj(card, "Prize", 0, -42, 270, 26), prize, 15, Ink.WithAlpha(220)));
            p.tableMarks[i] = Text(Obj(card, "Mark", 118, 44, 40, 36), "", 26, Gold, bold: true);
            Click(card, () => p.Pick(kindFee));
        }
        TextButton(choose, "QuickBtn", "بازی سریع", 0, 10, 320, 60, Green).onClick = p.Quick;
        Text(Obj(choose, "FriendTitle", 0, -48, 600, 28), "با یک دوست، هم‌تیمی هم", 19, Gold);
        TextButton(choose, "PairBtn", "ساختن کد", 170, -100, 220, 54, Color.FromHex(0xAD1457), fontSize: 21).onClick = p.OpenPair;
        var field = Obj(choose, "CodeField", -60, -100, 200, 54);
        Box(field, Color.FromHex(0xFFF8EC), 14, Gold, 2);
        p.codeInput = field.AddComponent(new TextInput { placeholder = "کد دوست", fontSize = 24, characterLimit = 6 });
        TextButton(choose, "JoinPairBtn", "ورود", -230, -100, 110, 54, Blue, fontSize: 21).onClick = p.JoinPair;
        Text(Obj(choose, "FillNote", 0, -158, 620, 26), "اگر کسی پیدا نشود، صندلی‌های خالی به رایانه می‌رسد", 16, Ink.WithAlpha(200));
        p.choose = choose;

        // The wait: who has been found, for how long, and the way out.
        var wait = Obj(panel, "Wait", 0, 0, 640, 400);
        p.waitTitle = Text(Obj(wait, "Table", 0, 164, 600, 34), "", 23, Ink, bold: true);
        var pairRow = Obj(wait, "Pair", 0, 120, 600, 48);
        Text(Obj(pairRow, "Label", 190, 0, 200, 40), "کد برای دوستتان", 18, Ink);
        p.pairCode = Text(Obj(pairRow, "Code", 10, 0, 180, 48), "", 38, Gold, bold: true, ltr: true);
        TextButton(pairRow, "CopyPairBtn", "کپی کد", -180, 0, 110, 40, Slate, fontSize: 18).onClick = p.CopyPair;
        p.pairRow = pairRow;
        HomePanels.SeatColumns(wait, 46, -12, out p.seatNames);
        p.waited = Text(Obj(wait, "Waited", 0, -64, 600, 30), "", 20, Ink);
        p.cancel = TextButton(wait, "CancelBtn", "لغو", 0, -116, 200, 54, Red).gameObject;
        p.cancel.GetComponent<Button>()!.onClick = p.Cancel;
        Text(Obj(wait, "RefundNote", 0, -164, 620, 26), RefundNote, 16, Ink.WithAlpha(200));
        p.wait = wait;

        panel.SetActive(false);
        p.panel = panel;
        holder.AddComponent(p);
        return p;
    }

    public void Open()
    {
        panel.SetActive(true);
        ShowChoice();
        status.text = "";
        retry.SetActive(false);
    }

    /// <summary>Closing while queued leaves the queue too, so the fee comes back.</summary>
    public void Close()
    {
        if (queue is { waiting: true }) Cancel();
        session?.Close();
        session = null;
        panel.SetActive(false);
    }

    public void Pick(int tableFee)
    {
        fee = tableFee;
        ShowChoice();
    }

    public void Quick() => Enter("");
    public void OpenPair() => Enter("new");

    public void JoinPair()
    {
        if (codeInput.text.Trim().Length == 0)
        {
            status.text = "کد دوستتان را بنویسید";
            return;
        }
        Enter(codeInput.text);
    }

    void Enter(string pair)
    {
        StopTask(nameof(QueueSession.Run));
        queue = new QueueSession(Engine, fee) { changed = Show };
        retryPair = pair;
        status.text = Searching;
        retry.SetActive(false);
        StartTask(queue.Run(pair), nameof(QueueSession.Run));
    }

    public void Retry()
    {
        if (queue is null) return;
        retry.SetActive(false);
        status.text = Searching;
        StopTask(nameof(QueueSession.Run));
        // Never queued (the first request went unanswered): ask again; otherwise take up the news where they stopped.
        var again = queue.state == "none" && retryPair is not null ? queue.Run(retryPair) : queue.Poll();
        StartTask(again, nameof(QueueSession.Run));
    }

    public void Cancel()
    {
        if (queue is null) return;
        StopTask(nameof(QueueSession.Run));
        status.text = "در حال لغو...";
        retry.SetActive(false);
        retryPair = null;
        StartTask(queue.Cancel(), nameof(QueueSession.Cancel));
    }

    public void CopyPair()
    {
        if (queue is null || queue.pairCode.Length == 0) return;
        Engine.Clipboard.SetText(queue.pairCode);
        status.text = Engine.Clipboard.GetText() == queue.pairCode ? "کد کپی شد" : "کپی نشد";
    }

    /// <summary>Shows the queue's last answer.</summary>
    void Show()
    {
        if (queue is not { } q) return;
        GetComponent<Home>()?.LoadDes();
        if (q.failure is not null)
        {
            status.text = q.failure;
            retry.SetActive(true);
            return;
        }
        retry.SetActive(false);
        if (q.seated)
        {
            ShowWait(q);
            if (session is null) JoinTable(q);
            return;
        }
        if (q.waiting)
        {
            ShowWait(q);
            status.text = q.state == "pair" ? "کد را به دوستتان بدهید تا با همان کد وارد شود" : Searching;
            return;
        }
        // Not (or no longer) queued: back to the choice, with what happened.
        ShowChoice();
        status.text = q.refunded ? Refunded : ErrorText(q.error);
    }

    public static string ErrorText(string error) => error switch
    {
        "coins" => "سکه کافی ندارید",
        "busy" => "شما در صف یا بازی دیگری هستید",
        "no_pair" => "کدی با این مشخصات پیدا نشد",
        "partner_left" => "دوستتان از صف بیرون رفت؛ ورودی شما برگشت",
        "gone" => "جای شما در صف از دست رفت؛ ورودی برگشت",
        "table" => "میز آماده نشد؛ ورودی برگشت",
        "unavailable" => "سرور در دسترس نیست؛ " + ServiceClient.TryAgain,
        "" => "",
        _ => "درخواست پذیرفته نشد",
    };

    void ShowChoice()
    {
        choose.SetActive(true);
        wait.SetActive(false);
        for (int i = 0; i < Kinds.Length; i++)
        {
            bool picked = Kinds[i].fee == fee;
            tableMarks[i].text = picked ? "✓" : "";
            // The table not picked steps back, so the choice reads at a glance.
            tableCards[i].color = Kinds[i].fill.WithAlpha(picked ? (byte)255 : (byte)110);
        }
    }

    void ShowWait(QueueSession q)
    {
        choose.SetActive(false);
        wait.SetActive(true);
        var kind = Array.Find(Kinds, k => k.fee == q.fee);
        waitTitle.text = kind.title + " — ورودی " + Digits.Of(Engine, q.fee);
        pairRow.SetActive(q.state == "pair" && q.pairCode.Length > 0);
        pairCode.text = q.pairCode;
        waited.text = q.seated ? Seating : "زمان انتظار: " + Digits.Of(Engine, (int)q.waitedSeconds) + " ثانیه";
        cancel.SetActive(!q.seated);
        // Seated without a wait to remember (the table found again from its fee): the table screen will name the seats.
        bool known = q.people.Any(n => n is not null);
        for (int i = 0; i < 4; i++)
        {
            // Once seated, a seat nobody was found for is the computer's; the computer is never given a person's name.
            var name = q.people[i] ?? (!q.seated ? Waiting : known ? Table.TableWords.Computer : "");
            if (q.seated && i == q.seat) name = FriendsPanel.Yours(name);
            seatNames[i].text = name;
        }
    }

    /// <summary>The service has seated the player: the table's socket gives the seat back with the match.</summary>
    void JoinTable(QueueSession q)
    {
        session = FriendsSession.Connect(Engine);
        if (session is null)
        {
            status.text = FriendsPanel.NoServer;
            return;
        }
        status.text = Seating;
        session.Join(q.table);
    }

    protected internal override void Update()
    {
        if (session is null) return;
        while (session.TryNext(out var m))
        {
            if (session.HandToTable(m))
            {
                session = null;
                queue = null;
                return;
            }
            var t = FriendsSession.Type(m);
            if (t is "state" && session.stage == "ended") status.text = FriendsPanel.MatchEnded;
            else if (t is "error")
                status.text = session.error switch
                {
                    "no_table" => FriendsPanel.NoTable,
                    "started" or "full" => "این میز جای شما را ندارد",
                    "unknown_account" => FriendsPanel.UnknownAccount,
                    _ => FriendsPanel.TableFault,
                };
        }
        session.Beat();
        if (session.reconnecting) status.text = FriendsSession.ReconnectingText;
        else if (session.closed)
        {
            status.text = FriendsPanel.ServerLost;
            session = null;
        }
    }
}
