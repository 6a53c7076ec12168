using System.Collections;
using Hakem.Cards;
using Hakem.Platform;
using Hakem.Shell;
using Hakem.Table;
using Hakem.View;

namespace Hakem.Online;

/// <summary>
/// Tells the player how the match ended, reports a won match so that the service credits the
/// prize, and goes back home. A lost match sends nothing.
/// </summary>
public sealed class Result : Component
{
    public Parameters parameters = null!;
    public UI ui = null!;
    /// <summary>The line under each panel's title that says what the match brought.</summary>
    public Label? wonNote, lostNote;
    /// <summary>"play again" and "home" on each panel, shown for the seconds before the game goes home by itself.</summary>
    public SceneObject? wonChoices, lostChoices;

    public const string NothingWon = "این بار سکه و امتیازی نگرفتید";
    public const string PracticeNote = "بازی تمرینی بود؛ سکه و امتیاز دست نخورد";

    public static string WonNote(int coins, int score) => "+" + Digits.Of(coins) + " سکه و " + Digits.Of(score) + " امتیاز";

    /// <summary>What a win proposes to the service, by table: coins, then score points.</summary>
    public static (int coins, int score) Prize(Globals.TableType table) =>
        table == Globals.TableType.Pro ? (4320, 12) : (300, 3);

    protected internal override void Start()
    {
        parameters = GetComponent<Parameters>()!;
        ui = GetComponent<UI>()!;
        if (GetComponent<Game>() is { } game) game.OnMatchEnded += ShowResult_OnMatchEnded;
        wonNote ??= ui.won?.Child("Note")?.GetComponent<Label>();
        lostNote ??= ui.lost?.Child("Note")?.GetComponent<Label>();
        wonChoices ??= ui.won?.Child("Choices");
        lostChoices ??= ui.lost?.Child("Choices");
        foreach (var choices in new[] { wonChoices, lostChoices })
        {
            if (choices?.Child("Again")?.GetComponent<Button>() is Button again) again.onClick = PlayAgain;
            if (choices?.Child("Home")?.GetComponent<Button>() is Button home) home.onClick = GoHome;
        }
    }

    public void ShowResult_OnMatchEnded(object? sender, EventArgs args) => StartTask(ShowResult(), nameof(ShowResult));

    IEnumerator ShowResult()
    {
        bool practice = Globals.tableType == Globals.TableType.Practice;
        if (parameters.ourGames > parameters.opponentsGames && practice)
        {
            AudioManager.PlaySound("Won");
            ui.won.SetActive(true);
            if (wonNote is not null) wonNote.text = PracticeNote;
            wonChoices?.SetActive(true);
        }
        else if (parameters.ourGames > parameters.opponentsGames)
        {
            AudioManager.PlaySound("Won");
            ui.won.SetActive(true);
            var (c, s) = Prize(Globals.tableType);
            var form = new WebForm();
            form.AddField("unique_id", ServiceClient.StoredId(Engine));
            form.AddField("c", c);
            form.AddField("s", s);
            var call = ServiceClient.Post<WinC>(Engine, "win.php", form);
            yield return call;
            // Not credited: the won panel stays and the table's own quit control leads home.
            if (call.reply is not { success: true } r) yield break;
            Globals.score = r.score;
            Globals.coins = r.coins;
            if (wonNote is not null) wonNote.text = WonNote(c, s);
            wonChoices?.SetActive(true);
        }
        else
        {
            AudioManager.PlaySound("Lost");
            ui.lost.SetActive(true);
            if (lostNote is not null) lostNote.text = practice ? PracticeNote : NothingWon;
            lostChoices?.SetActive(true);
        }
        yield return new WaitSeconds(5f);
        Engine.LoadScreen(1);
    }

    /// <summary>A new search at the same table from the home screen, the fee charged as usual.</summary>
    public void PlayAgain()
    {
        GameSetup.again = true;
        Engine.LoadScreen(1);
    }

    public void GoHome() => Engine.LoadScreen(1);
}
