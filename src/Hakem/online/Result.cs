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

    protected internal override void Start()
    {
        parameters = GetComponent<Parameters>()!;
        ui = GetComponent<UI>()!;
        if (GetComponent<Game>() is { } game) game.OnMatchEnded += ShowResult_OnMatchEnded;
    }

    public void ShowResult_OnMatchEnded(object? sender, EventArgs args) => StartTask(ShowResult(), nameof(ShowResult));

    IEnumerator ShowResult()
    {
        if (parameters.ourGames > parameters.opponentsGames)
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
        }
        else
        {
            AudioManager.PlaySound("Lost");
            ui.lost.SetActive(true);
        }
        yield return new WaitSeconds(5f);
        Engine.LoadScreen(1);
    }
}
