using Hakem.Cards;
using static Hakem.Cards.Utilities;

namespace Hakem.Table;

/// <summary>
/// Everything the table's components show, as one narrow view. The view is a component on the
/// table object (the table screen's <c>UI</c>); a table with no view plays the same match, so a
/// match can run without widgets. The view redraws the rest (hand, scores, crowns, turn marks)
/// from the table state on the table's events. Seats are the table's own; a view that draws the
/// table from another seat's point of view turns them itself.
/// </summary>
public interface ITableView
{
    /// <summary>A short text on the message line; a later text replaces it.</summary>
    void ShowMsg(string text);

    /// <summary>The seat put <paramref name="card"/> down on the trick, in front of the cards already there.</summary>
    void PutCardDown(Player seat, Card card);

    /// <summary>Turns the seat's trick card to <paramref name="degrees"/> (its base angle and a hand's tilt).</summary>
    void TurnCardDown(Player seat, float degrees);

    /// <summary>While the first king is found, a card of the fresh pack is shown face up at the seat's slot.</summary>
    void ShowKingFindingCard(Player seat, Card card);

    /// <summary>The full length, in seconds, of the human's timer bar.</summary>
    void SetTimerLength(float seconds);

    /// <summary>The seconds left on the human's timer bar; 0 empties it.</summary>
    void SetTimer(float remaining);

    /// <summary>Shows or hides the suit panel of a human king.</summary>
    void ShowSuitPanel(bool shown);

    /// <summary>Whether touches on the human's hand are taken.</summary>
    void SetHandTouchable(bool touchable);

    /// <summary>The computer seat's character hops as it plays.</summary>
    void Hop(Player seat);

    /// <summary>The panel of a won or a lost match.</summary>
    void ShowMatchResult(bool won);
}
