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

    /// <summary>What a win proposes to the service, by table: coins, then score points.</summary>
    public static (int coins, int score) Prize(Globals.TableType table) =>
        table == Globals.TableType.Pro ? (4320, 12) : (300, 3);

    /// <summary>The won panel's line and its retry control, which a failed report of the win uses.</summary>
    public Label? note;
    public SceneObject? retry;

    public const string NotCredited = "جایزه ثبت نشد";
    string wonNote = "";

    protected internal override void Start()
    {
        parameters = GetComponent<Parameters>()!;
        ui = GetComponent<UI>()!;
        note ??= ui.won?.Child("Note")?.GetComponent<Label>();
        retry ??= ui.won?.Child("RetryBtn");
        wonNote = note?.text ?? "";
        retry?.SetActive(false);
        if (retry?.GetComponent<Button>() is { } b) b.onClick = () => StartTask(ReportWin(), nameof(ReportWin));
        if (GetComponent<Game>() is { } game) game.OnMatchEnded += ShowResult_OnMatchEnded;
    }

    public void ShowResult_OnMatchEnded(object? sender, EventArgs args) => StartTask(ShowResult(), nameof(ShowResult));

    IEnumerator ShowResult()
    {
        if (parameters.ourGames > parameters.opponentsGames)
        {
            AudioManager.PlaySound("Won");
            ui.won.SetActive(true);
            yield return ReportWin();
            yield break;
        }
        AudioManager.PlaySound("Lost");
        ui.lost.SetActive(true);
        yield return new WaitSeconds(5f);
        Engine.LoadScreen(1);
    }

    /// <summary>
    /// Asks the service to credit the prize, then goes home. Not credited: the won panel says so
    /// and offers to ask again; the table's own quit control still leads home.
    /// </summary>
    IEnumerator ReportWin()
    {
        retry?.SetActive(false);
        var (c, s) = Prize(Globals.tableType);
        var form = new WebForm();
        form.AddField("unique_id", ServiceClient.StoredId(Engine));
        form.AddField("c", c);
        form.AddField("s", s);
        var call = ServiceClient.Post<WinC>(Engine, "win.php", form);
        call.onSlow = () => NotReported(ServiceClient.ReasonFor(call));
        yield return call;
        if (call.reply is not { success: true } r)
        {
            NotReported(call.reply is null ? ServiceClient.ReasonFor(call) : NotCredited);
            yield break;
        }
        if (note is not null) note.text = wonNote;
        retry?.SetActive(false);
        Globals.score = r.score;
        Globals.coins = r.coins;
        yield return new WaitSeconds(5f);
        Engine.LoadScreen(1);
    }

    void NotReported(string why)
    {
        if (note is not null) note.text = why == NotCredited ? NotCredited + "؛ " + ServiceClient.TryAgain : NotCredited + "؛ " + why;
        retry?.SetActive(true);
    }
}
