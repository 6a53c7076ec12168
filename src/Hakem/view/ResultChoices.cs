using Hakem.Online;
using Hakem.Platform;
using Hakem.Table;

namespace Hakem.View;

/// <summary>
/// What the result panel says the match brought (coins and points, nothing, or a practice
/// match's untouched totals) and its two choices for the seconds before the game goes home by
/// itself: "play again" (a new search at the same table, the fee charged as usual) and "home".
/// </summary>
public sealed class ResultChoices : Component
{
    public Result result = null!;
    public Label? wonNote, lostNote;
    public SceneObject? wonChoices, lostChoices;
    public Button? wonAgain, lostAgain, wonHome, lostHome;

    public const string NothingWon = "این بار سکه و امتیازی نگرفتید";
    public const string PracticeNote = "بازی تمرینی بود؛ سکه و امتیاز دست نخورد";

    public static string WonNote(Engine e, int coins, int score) => Digits.Of(e, coins) + " سکه و " + Digits.Of(e, score) + " امتیاز گرفتید";

    protected internal override void Start()
    {
        result ??= GetComponent<Result>()!;
        result.OnResultSettled += Offer_OnResultSettled;
        foreach (var b in new[] { wonAgain, lostAgain }) if (b is not null) b.onClick = PlayAgain;
        foreach (var b in new[] { wonHome, lostHome }) if (b is not null) b.onClick = GoHome;
    }

    public void Offer_OnResultSettled(object? sender, EventArgs args)
    {
        bool practice = Globals.tableType == Globals.TableType.Practice;
        var (coins, score) = TableLink.Prize(Globals.tableType);
        if (result.won)
        {
            if (wonNote is not null) wonNote.text = practice ? PracticeNote : WonNote(Engine, coins, score);
            wonChoices?.SetActive(true);
        }
        else
        {
            if (lostNote is not null) lostNote.text = practice ? PracticeNote : NothingWon;
            lostChoices?.SetActive(true);
        }
    }

    public void PlayAgain()
    {
        GameSetup.again = true;
        Engine.LoadScreen(Table.ScreenIndex.Home);
    }

    public void GoHome() => Engine.LoadScreen(Table.ScreenIndex.Home);
}
