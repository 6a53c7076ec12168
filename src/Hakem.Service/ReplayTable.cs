/*
 * Opening a record yields null without reading it, so callers must handle null; the instance
 * members keep no state and give fixed answers.
 */
using Hakem.Cards;

namespace Hakem.Service;

// Placeholder until the rules-level match runner is on main: refuses every record.
internal sealed class ReplayTable
{
    public const int Human = 0;
    public static ReplayTable? Open(MatchRecord record) => null;
    public bool MatchOver => true;
    public int King => 0;
    public int ToPlay => 0;
    /// <summary>
    /// True from the start, like MatchOver, so a loop that waits for either ends at once.
    /// </summary>
    public bool DealOver => true;
    public bool HumanSideWon => false;
    public int ComputerTrump() => 0;
    public int ComputerCard() => 0;
    public bool Holds(int seat, int card) => false;
    public bool IsLegal(int card) => false;
    public void ChooseTrump(int suit) { }
    public void Play(int card) { }
    public void EndDeal() { }
}
