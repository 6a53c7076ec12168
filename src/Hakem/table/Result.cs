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
    /// <summary>The match's tricks and 7-0 deals, for the result panel.</summary>
    public readonly MatchTally tally = new();
    /// <summary>Seconds the result stays before the table goes home by itself, counted down on the panel.</summary>
    public const float HomeAfter = 5f;

    protected internal override void Start()
    {
        parameters = GetComponent<Parameters>()!;
        view = GetComponent<ITableView>();
        if (GetComponent<Game>() is { } game) game.OnMatchEnded += ShowResult_OnMatchEnded;
        if (GetComponent<Hand>() is { } hand) hand.OnGameEnded += Tally_OnGameEnded;
    }

    /// <summary>A side has 7 tricks; the counters still hold the deal's.</summary>
    public void Tally_OnGameEnded(object? sender, EventArgs args) => tally.Deal(parameters.ourHands, parameters.opponentsHands);

    public void ShowResult_OnMatchEnded(object? sender, EventArgs args) => StartTask(ShowResult(), nameof(ShowResult));

    IEnumerator ShowResult()
    {
        won = parameters.ourGames > parameters.opponentsGames;
        var outcome = tally.Outcome(parameters.ourGames, parameters.opponentsGames);
        if (won)
        {
            Engine.PlaySound("Won");
            view?.ShowMatchResult(outcome);
            // Not credited: the won panel stays and the table's own quit control leads home.
            bool credited = false;
            if (Engine.Get<ITableService>() is not { } service) yield break;
            yield return service.ReportWin(Engine, parameters.record, () => credited = true);
            if (!credited) yield break;
        }
        else
        {
            Engine.PlaySound("Lost");
            view?.ShowMatchResult(outcome);
        }
        OnResultSettled?.Invoke(this, EventArgs.Empty);
        yield return CountDownHome(Engine, view, HomeAfter);
    }

    /// <summary>
    /// Goes home once the seconds are over, counting them on the result panel; anything the
    /// player does meanwhile stops the count, and the table stays until the player chooses.
    /// </summary>
    public static IEnumerator CountDownHome(Engine engine, ITableView? view, float seconds, Action? leaving = null)
    {
        int shown = -1;
        for (float left = seconds; left > 0; left -= engine.Scheduler.deltaTime)
        {
            if (view is { HomeHeld: true })
            {
                view.ShowHomeCountdown(0);
                yield break;
            }
            // Watched every frame for the input that stops it; written only when the whole second shown changes.
            int whole = (int)MathF.Ceiling(left);
            if (whole != shown) view?.ShowHomeCountdown(shown = whole);
            yield return null;
        }
        view?.ShowHomeCountdown(0);
        leaving?.Invoke();
        engine.LoadScreen(ScreenIndex.Home);
    }
}
