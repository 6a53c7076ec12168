using System.Collections;
using Hakem.Cards;
using Hakem.Platform;

namespace Hakem.Table;

/// <summary>
/// Tells the player how the match ended, reports a won match so that the service credits the
/// prize, and goes back home. A lost match sends nothing.
/// </summary>
public sealed class Result : Component
{
    public Parameters parameters = null!;
    /// <summary>The table's view; null when the match runs without one.</summary>
    public ITableView? view;
    /// <summary>
    /// The outcome is settled (a win credited, or a loss) and the seconds before going home begin;
    /// the result panel offers its choices from here. Not raised for a win the service did not credit.
    /// </summary>
    public event EventHandler? OnResultSettled;
    public bool won { get; private set; }

    protected internal override void Start()
    {
        parameters = GetComponent<Parameters>()!;
        view = GetComponent<ITableView>();
        if (GetComponent<Game>() is { } game) game.OnMatchEnded += ShowResult_OnMatchEnded;
    }

    public void ShowResult_OnMatchEnded(object? sender, EventArgs args) => StartTask(ShowResult(), nameof(ShowResult));

    IEnumerator ShowResult()
    {
        won = parameters.ourGames > parameters.opponentsGames;
        if (won)
        {
            Engine.PlaySound("Won");
            view?.ShowMatchResult(true);
            // Not credited: the won panel stays and the table's own quit control leads home.
            bool credited = false;
            if (Engine.Get<ITableService>() is not { } service) yield break;
            yield return service.ReportWin(Engine, parameters.record, () => credited = true);
            if (!credited) yield break;
        }
        else
        {
            Engine.PlaySound("Lost");
            view?.ShowMatchResult(false);
        }
        OnResultSettled?.Invoke(this, EventArgs.Empty);
        yield return new WaitSeconds(5f);
        Engine.LoadScreen(ScreenIndex.Home);
    }
}
