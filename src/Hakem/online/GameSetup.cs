using System.Collections;
using Hakem.Platform;

namespace Hakem.Online;

/// <summary>
/// The two tables of the home screen: charges the entry fee through the service, takes the
/// three opponents' names it gives, plays out the staged search and opens the table.
/// </summary>
public sealed class GameSetup : Component
{
    public Label status = null!;
    public SceneObject finding = null!;
    public Label progress = null!;
    public SceneObject noCoin = null!;
    public int amatureCost = 200;
    public int proCost = 2400;
    /// <summary>Leaves an open search panel; shown only once a search ended without opponents.</summary>
    public SceneObject? back;
    /// <summary>Sends the search again after it failed or went unanswered; shown only then.</summary>
    public SceneObject? retry;
    string searching = "";
    /// <summary>Names this search to the service; a retry sends it again, so a search whose first
    /// answer never arrived is not paid for twice.</summary>
    string attempt = "";

    public static readonly Color CountdownColour = new(255, 235, 4);
    public const string RoomFull = "ظرفیت اتاق تکمیل شد";
    public const string Refused = "میز آماده نشد؛ دوباره تلاش کنید";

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
        attempt = Guid.NewGuid().ToString("N");
        Search();
    }

    void Search()
    {
        progress.text = Seated(Engine, 1);
        status.text = searching;
        // The way out stays up through the search, until the room is full and the table opens.
        back?.SetActive(true);
        retry?.SetActive(false);
        StopTask(nameof(PrepareMatch));
        StartTask(PrepareMatch(), nameof(PrepareMatch));
    }

    /// <summary>The search panel's retry control: the same table again.</summary>
    public void RetrySearch() => Search();

    /// <summary>Closes a search panel that a failed or refused search left open.</summary>
    public void CloseSearch()
    {
        StopTask(nameof(PrepareMatch));
        finding.SetActive(false);
        back?.SetActive(false);
        retry?.SetActive(false);
        status.text = searching;
    }

    public float RandomDelay() => Engine.Random.Range(2f, 5f);

    IEnumerator NoCoin()
    {
        noCoin.SetActive(true);
        yield return new WaitSeconds(3f);
        noCoin.SetActive(false);
    }

    IEnumerator PrepareMatch()
    {
        var form = new WebForm();
        form.AddField("unique_id", ServiceClient.StoredId(Engine));
        form.AddField("entree", Globals.tableType == Globals.TableType.Amateur ? amatureCost : proCost);
        form.AddField("attempt", attempt);
        Globals.matchSeed = "";
        var call = ServiceClient.Post<PrepareC>(Engine, "prepare.php", form);
        call.onSlow = () => Stuck(ServiceClient.MessageFor(call));
        yield return call;
        if (call.reply is not { success: true } r)
        {
            // The panel stays at its first count; the player may leave it or try again.
            Stuck(call.reply is null ? ServiceClient.MessageFor(call) : Refused);
            yield break;
        }
        retry?.SetActive(false);
        status.text = searching;
        Globals.player1 = r.player1;
        Globals.player2 = r.player2;
        Globals.player3 = r.player3;
        Globals.coins = r.coins;
        // The table deals the whole match from it; a service that sends none leaves the shuffle to the process.
        Globals.matchSeed = r.seed;
        yield return new WaitSeconds(RandomDelay());
        progress.text = Seated(Engine, 2);
        yield return new WaitSeconds(RandomDelay());
        progress.text = Seated(Engine, 3);
        yield return new WaitSeconds(RandomDelay());
        progress.text = Seated(Engine, 4);
        yield return new WaitSeconds(1f);
        progress.text = "";
        StartTask(CountDownStart(), nameof(CountDownStart));
    }

    IEnumerator CountDownStart()
    {
        status.text = RoomFull;
        back?.SetActive(false);
        yield return new WaitSeconds(1f);
        progress.color = CountdownColour;
        progress.fontSize += 20;
        int counter = 4;
        while (true)
        {
            yield return new WaitSeconds(1f);
            counter--;
            progress.text = Digits.Of(Engine, counter);
            if (counter <= 0)
            {
                Engine.LoadScreen(Table.ScreenIndex.Table);
                yield break;
            }
        }
    }
}
