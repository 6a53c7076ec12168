using System.Collections;
using Hakem.Platform;

namespace Hakem.Online;

/// <summary>
/// The two paid tables of the home screen. The service runs the match: it charges the fee and
/// seats the player at once at a table of that kind whose other three seats are the computer
/// (solo.php), and the game then joins that table by its code as it joins any table the service
/// runs, so it is dealt its own hand and no more and never claims the win itself. The search
/// panel shows the seats as they are: the player and three computer seats, never a made-up name.
/// </summary>
public sealed class GameSetup : Component
{
    public Label status = null!;
    public SceneObject finding = null!;
    public Label progress = null!;
    public SceneObject noCoin = null!;
    public int amatureCost = 200;
    public int proCost = 2400;
    /// <summary>Leaves an open search panel; shown until the table is set.</summary>
    public SceneObject? back;
    /// <summary>Sends the request again after it failed or went unanswered; shown only then.</summary>
    public SceneObject? retry;
    /// <summary>Who sits at the table: the panel's line under its headline.</summary>
    public Label? seats;
    string searching = "", seatsLine = "";
    /// <summary>The request for the table, and the connection to it once the service has set it.</summary>
    public QueueSession? solo;
    FriendsSession? session;

    public const string RoomFull = "ظرفیت اتاق تکمیل شد";
    public const string Refused = "میز آماده نشد؛ دوباره تلاش کنید";
    public const string Busy = "شما در صف یا بازی دیگری هستید";
    public const string NoServer = "سرور میزها در دسترس نیست";
    public const string Ended = "بازی این میز تمام شده است";

    /// <summary>The seats once the table is set: the player, and the computer in the other three.</summary>
    public static string WithComputer => "شما و سه " + Table.TableWords.Computer;

    void Stuck(string message)
    {
        status.text = message;
        back?.SetActive(true);
        retry?.SetActive(true);
    }

    /// <summary>Set by the result panel's "play again": the next home screen sits at the same table at once.</summary>
    public static bool again;

    /// <summary>Names for the practice table's computer seats; no service is asked.</summary>
    static readonly string[] PracticeNames = ["سارا", "علی", "مریم", "رضا", "نگار", "امید", "لیلا", "بهرام"];

    /// <summary>How many of the table's four seats are taken, read right to left as Persian is: "۲ از ۴".</summary>
    public static string Seated(Engine e, int seats) => Digits.Of(e, seats) + " از " + Digits.Of(e, 4);

    protected internal override void Start()
    {
        // The count is words and numbers in the reading order of the line, never "4 / 1" laid out left to right.
        progress.leftToRight = false;
        progress.text = Seated(Engine, 1);
        searching = status.text;
        seatsLine = seats?.text ?? "";
        back?.SetActive(false);
        retry?.SetActive(false);
        if (retry?.GetComponent<Button>() is { } b) b.onClick = RetrySearch;
        if (again)
        {
            again = false;
            switch (Globals.tableType)
            {
                case Globals.TableType.Practice: OnPracticeBtnClicked(); break;
                case Globals.TableType.Pro: OnProBtnClicked(); break;
                default: OnAmateurBtnClicked(); break;
            }
        }
    }

    public void OnAmateurBtnClicked() => Choose(amatureCost, Globals.TableType.Amateur);

    public void OnProBtnClicked() => Choose(proCost, Globals.TableType.Pro);

    /// <summary>The practice table: no fee, no search, three made-up names, straight to the table.</summary>
    public void OnPracticeBtnClicked()
    {
        Globals.tableType = Globals.TableType.Practice;
        // No fee, no seed: a practice table shuffles on its own and never replays a paid match's deals.
        Globals.matchSeed = "";
        int first = Engine.Random.Range(0, PracticeNames.Length);
        Globals.player1 = PracticeNames[first];
        Globals.player2 = PracticeNames[(first + 3) % PracticeNames.Length];
        Globals.player3 = PracticeNames[(first + 5) % PracticeNames.Length];
        Engine.LoadScreen(Table.ScreenIndex.Table);
    }

    void Choose(int fee, Globals.TableType table)
    {
        if (Globals.coins < fee)
        {
            StartTask(NoCoin(), nameof(NoCoin));
            return;
        }
        Globals.tableType = table;
        finding.SetActive(true);
        Search();
    }

    void Search()
    {
        progress.text = Seated(Engine, 1);
        status.text = searching;
        if (seats is not null) seats.text = seatsLine;
        back?.SetActive(true);
        retry?.SetActive(false);
        session?.Close();
        session = null;
        StopTask(nameof(SetTable));
        StartTask(SetTable(), nameof(SetTable));
    }

    /// <summary>The search panel's retry control: the same table again. A table the first request
    /// set already (its answer lost) is found again by the service, not paid for twice.</summary>
    public void RetrySearch() => Search();

    /// <summary>Closes the search panel. A table already set stays the player's: the same button
    /// takes them back to it, since the service answers with the table it set.</summary>
    public void CloseSearch()
    {
        StopTask(nameof(SetTable));
        session?.Close();
        session = null;
        finding.SetActive(false);
        back?.SetActive(false);
        retry?.SetActive(false);
        status.text = searching;
    }

    IEnumerator NoCoin()
    {
        noCoin.SetActive(true);
        yield return new WaitSeconds(3f);
        noCoin.SetActive(false);
    }

    IEnumerator SetTable()
    {
        int fee = Globals.tableType == Globals.TableType.Pro ? proCost : amatureCost;
        // No seed and no names: the service deals, and the other seats are the computer's.
        Globals.matchSeed = "";
        solo = new QueueSession(Engine, fee);
        yield return solo.Solo();
        if (solo.failure is { } failure)
        {
            // The panel stays at its first count; the player may leave it or try again.
            Stuck(failure);
            yield break;
        }
        if (!solo.seated)
        {
            if (solo.error == "coins")
            {
                CloseSearch();
                StartTask(NoCoin(), nameof(NoCoin));
                yield break;
            }
            Stuck(solo.error == "busy" ? Busy : Refused);
            yield break;
        }
        Globals.player1 = Globals.player2 = Globals.player3 = Table.TableWords.Computer;
        progress.text = Seated(Engine, 4);
        status.text = RoomFull;
        if (seats is not null) seats.text = WithComputer;
        // The match is already under way at the service: the table opens as soon as its state comes.
        back?.SetActive(false);
        session = FriendsSession.Connect(Engine);
        if (session is null)
        {
            Stuck(NoServer);
            yield break;
        }
        FriendsSession.RememberPaid(Engine, solo.table, Globals.tableType);
        session.Join(solo.table);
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
            if (t is "state" && session.stage == "ended") Stuck(Ended);
            else if (t is "error") Stuck(session.error is "no_table" or "started" or "full" ? Refused : NoServer);
        }
        if (session is null) return;
        session.Beat();
        if (session.closed)
        {
            Stuck(NoServer);
            session = null;
        }
    }
}
