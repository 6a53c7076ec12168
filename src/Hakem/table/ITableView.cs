using Hakem.Cards;
using static Hakem.Cards.Utilities;

namespace Hakem.Table;

/// <summary>How a match ended: who won, the match points, and the tricks and 7-0 deals of each side over all its deals.</summary>
public readonly record struct MatchOutcome(bool won, int ourPoints, int theirPoints, int ourTricks = 0, int theirTricks = 0, int ourSweeps = 0, int theirSweeps = 0);

/// <summary>The tricks and 7-0 deals of a match so far, each deal added as it ends.</summary>
public sealed class MatchTally
{
    public int ourTricks, theirTricks, ourSweeps, theirSweeps;

    public void Deal(int ours, int theirs)
    {
        ourTricks += ours;
        theirTricks += theirs;
        if (theirs == 0 && ours > 0) ourSweeps++;
        if (ours == 0 && theirs > 0) theirSweeps++;
    }

    public MatchOutcome Outcome(int ourPoints, int theirPoints) =>
        new(ourPoints > theirPoints, ourPoints, theirPoints, ourTricks, theirTricks, ourSweeps, theirSweeps);
}

/// <summary>
/// Everything a table shows, as one narrow view of commands that take the values to show. The
/// view is a component on the table object (the table screen's <c>UI</c>); a table with no view
/// plays the same match, so a match can run without widgets. The solo table's components and the
/// online table's flow both drive it through these commands alone. Seats are the table's own:
/// Me at the bottom, then Player1..Player3 in play order; a flow that follows another seat's
/// numbering turns them first.
/// </summary>
public interface ITableView
{
    /// <summary>A prompt on the message line for a few seconds; a later line replaces it.</summary>
    void ShowPrompt(TablePrompt prompt);

    /// <summary>Keeps a prompt on the message line over everything else until called again with null.</summary>
    void HoldPrompt(TablePrompt? prompt);

    /// <summary>A refused move on the message line, taken down once a card goes down.</summary>
    void ShowRefusal(string text);

    /// <summary>The human's hand, drawn sorted by suit and value.</summary>
    void ShowHand(IReadOnlyList<Card> cards);

    /// <summary>Empties the human's hand.</summary>
    void ClearHand();

    /// <summary>Takes the cards off the trick.</summary>
    void ClearTrick();

    /// <summary>The seat put <paramref name="card"/> down on the trick, in front of the cards already there.</summary>
    void PutCardDown(Player seat, Card card);

    /// <summary>Turns the seat's trick card to <paramref name="degrees"/> (its base angle and a hand's tilt).</summary>
    void TurnCardDown(Player seat, float degrees);

    /// <summary>While the first king is found, a card of the fresh pack is shown face up at the seat's slot.</summary>
    void ShowKingFindingCard(Player seat, Card card);

    /// <summary>The tricks each side has taken in this deal.</summary>
    void ShowTricks(int ours, int theirs);

    /// <summary>A deal is over: trump, crowns and turn marks go, the match points show.</summary>
    void ShowDealOver(int ourPoints, int theirPoints);

    /// <summary>The crown at the king's seat.</summary>
    void ShowCrown(Player king);

    /// <summary>The trump suit in the trump box; <see cref="Suit.None"/> leaves it as it is.</summary>
    void ShowTrump(Suit trump);

    /// <summary>The turn mark at the seat to play; <see cref="Player.None"/> or Me shows none on the other seats.</summary>
    void ShowTurn(Player seat);

    /// <summary>The name plate and avatar of a seat; Me has only the avatar, unless the table is watched from no seat.</summary>
    void ShowSeat(Player seat, SeatPlate plate);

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

    /// <summary>
    /// The trick is complete and <paramref name="winner"/> took it: the winner's card is marked
    /// and the turn mark moves to the winner, who leads the next trick. The cards stay put.
    /// </summary>
    void ShowTrickWinner(Player winner);

    /// <summary>The trick's cards slide to the winner's side over <paramref name="seconds"/>, then leave the table.</summary>
    void GatherTrick(Player winner, float seconds);

    /// <summary>
    /// One stage of a deal: <paramref name="each"/> cards to every seat, one at a time from the
    /// side of <paramref name="from"/> (the king's) in play order; the human's hand ends as
    /// <paramref name="hand"/>, the other seats' card backs and counts grow by <paramref name="each"/>.
    /// </summary>
    void DealCards(Player from, IReadOnlyList<Card> hand, int each);

    /// <summary>How many cards a seat other than Me holds, shown as card backs and a count.</summary>
    void ShowCardCount(Player seat, int count);

    /// <summary>The fair-deal badge of a match someone else dealt: the seed's commitment from the
    /// start, and the seed itself once the match is over (null until then).</summary>
    void ShowFairDeal(string commitment, string? seed);

    /// <summary>The first king is found: "X حاکم شد" over the table for a moment.</summary>
    void ShowKingFound(Player king);

    /// <summary>The panel of a won or a lost match, with the final score and the match's figures.</summary>
    void ShowMatchResult(MatchOutcome outcome);

    /// <summary>The seconds left before the table goes home by itself, on the result panel; 0 takes the count down.</summary>
    void ShowHomeCountdown(int seconds);

    /// <summary>Whether the player did anything since the result went up: the table then stays until a choice is made.</summary>
    bool HomeHeld { get; }
}
