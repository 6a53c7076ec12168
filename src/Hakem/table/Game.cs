using System.Collections;
using Hakem.Cards;
using Hakem.Platform;
using Hakem.Rules;
using static Hakem.Cards.Utilities;

namespace Hakem.Table;

/// <summary>
/// Begins each game once every seat holds 13 cards and finishes it once a side has 7 hands:
/// scores it in game points, passes the king on, resets the game, and either deals the next
/// game after a pause or ends the match at <see cref="Parameters.gameQty"/> points.
/// </summary>
public sealed class Game : Component
{
    public Parameters parameters = null!;
    public PlayerDeck playerDeck = null!;
    /// <summary>The table's view; null when the match runs without one.</summary>
    public ITableView? view;
    public event EventHandler? OnGameStarted;
    /// <summary>The game has been scored and reset (unlike <see cref="Hand.OnGameEnded"/>, which says a side has 7 hands).</summary>
    public event EventHandler? OnGameEnded;
    public event EventHandler? OnMatchEnded;
    public event EventHandler? OnNewKingSelected;
    /// <summary>Seconds of the pause between deals that the deal summary has to itself before any advert.</summary>
    public float summaryDelay = 4f;

    protected internal override void Start()
    {
        parameters = GetComponent<Parameters>()!;
        playerDeck = GetComponent<PlayerDeck>()!;
        view = GetComponent<ITableView>();
        GetComponent<Dealer>()!.OnSecondHandDealt += BeginGame_OnEvents;
        GetComponent<Hand>()!.OnGameEnded += FinishGame_OnEvents;
    }

    public void BeginGame_OnEvents(object? sender, EventArgs args)
    {
        parameters.game++;
        OnGameStarted?.Invoke(this, EventArgs.Empty);
    }

    public void FinishGame_OnEvents(object? sender, EventArgs args) => StartTask(FinishGame(), nameof(FinishGame));

    public IEnumerator FinishGame()
    {
        // The last hand stays on the table meanwhile.
        yield return Hand.TrickPause(view, parameters.winner, parameters.handDelay);
        CalcGameScore();
        // The new king depends on the hand counts, which the reset clears.
        NewKing();
        ClearGame();
        OnGameEnded?.Invoke(this, EventArgs.Empty);
        if (parameters.ourGames < parameters.gameQty && parameters.opponentsGames < parameters.gameQty)
        {
            view?.ShowPrompt(TablePrompt.NextDealSoon);
            Engine.PlaySound("CardFlip");
            // The deal's summary is read first; an advert comes only after it, within the same pause.
            float summary = Math.Clamp(summaryDelay, 0, parameters.gameDelay);
            if (Engine.Find("AdManager")?.GetComponent<IInterstitial>() is { } ads) yield return ads.BetweenDeals(parameters.gameDelay, summary);
            else yield return new WaitSeconds(parameters.gameDelay);
            OnNewKingSelected?.Invoke(this, EventArgs.Empty);
        }
        else
        {
            view?.ShowPrompt(TablePrompt.DealsOver);
            OnMatchEnded?.Invoke(this, EventArgs.Empty);
        }
    }

    /// <summary>
    /// One point for a game the losers scored in; a 7-0 sweep is worth 2 to the king's side and 3
    /// to the side that took it from the other side's king.
    /// </summary>
    public void CalcGameScore()
    {
        bool ourWin = parameters.ourHands > parameters.opponentsHands;
        int loserHands = Math.Min(parameters.ourHands, parameters.opponentsHands);
        int points = Scoring.DealPoints(SeatIndex(parameters.king), ourWin ? Seats.Us : Seats.Them, loserHands);
        if (ourWin) parameters.ourGames += points;
        else parameters.opponentsGames += points;
    }

    /// <summary>A king who lost hands the crown to the next seat in play order, which is always on the winning side.</summary>
    public void NewKing()
    {
        bool ourWin = parameters.ourHands > parameters.opponentsHands;
        int king = SeatIndex(parameters.king);
        if (king >= 0) parameters.king = (Player)(Scoring.NextKing(king, ourWin ? Seats.Us : Seats.Them) + 1);
    }

    public void ClearGame() => parameters.ClearGame(playerDeck);
}
