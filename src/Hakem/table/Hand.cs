using System.Collections;
using Hakem.Cards;
using Hakem.Platform;
using Hakem.Rules;
using static Hakem.Cards.Utilities;

namespace Hakem.Table;

/// <summary>Begins each hand after a pause, scores it once its winner is known, and ends the game at 7 hands.</summary>
public sealed class Hand : Component
{
    public const int HandsToWin = Scoring.TricksToWin;

    public Parameters parameters = null!;
    public event EventHandler? OnHandStarted;
    public event EventHandler? OnHandEnded;
    public event EventHandler? OnGameEnded;

    protected internal override void Start()
    {
        parameters = GetComponent<Parameters>()!;
        GetComponent<Game>()!.OnGameStarted += BeginHand_OnEvents;
        GetComponent<Winner>()!.OnWinnerChosen += FinishHand_OnEvents;
    }

    public void BeginHand_OnEvents(object? sender, EventArgs args) => StartTask(BeginHand(), nameof(BeginHand));

    /// <summary>The end of the pause after a trick in which its cards slide to the winner, at most this long.</summary>
    public const float GatherTime = 0.4f;

    /// <summary>
    /// The pause after a trick: its four cards stay on the table, the winner's marked, and in the
    /// pause's last moments slide to the winner's side and leave. The pause is as long as without a view.
    /// </summary>
    public static IEnumerator TrickPause(ITableView? view, Player winner, float pause)
    {
        float gather = Math.Min(GatherTime, pause / 2);
        if (view is null || gather <= 0) { yield return new WaitSeconds(pause); yield break; }
        yield return new WaitSeconds(pause - gather);
        view.GatherTrick(winner, gather);
        yield return new WaitSeconds(gather);
    }

    /// <summary>The pause keeps the last hand's four cards on the table before the view clears them.</summary>
    public IEnumerator BeginHand()
    {
        // A game's first hand follows the deal, with no trick to take away.
        if (parameters.hand == 0) yield return new WaitSeconds(parameters.handDelay);
        else yield return TrickPause(GetComponent<ITableView>(), parameters.winner, parameters.handDelay);
        parameters.hand++;
        OnHandStarted?.Invoke(this, EventArgs.Empty);
    }

    public void FinishHand_OnEvents(object? sender, EventArgs args)
    {
        CalcHandScore();
        ClearHand();
        OnHandEnded?.Invoke(this, EventArgs.Empty);
        if (parameters.ourHands != HandsToWin && parameters.opponentsHands != HandsToWin)
            StartTask(BeginHand(), nameof(BeginHand));
        else
            OnGameEnded?.Invoke(this, EventArgs.Empty);
    }

    public void CalcHandScore()
    {
        if (IsOurSide(parameters.winner)) parameters.ourHands++;
        else parameters.opponentsHands++;
    }

    public void ClearHand() => parameters.ClearHand();
}
