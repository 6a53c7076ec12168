using System.Diagnostics;
using Hakem.Rules;

namespace Hakem.Sim;

/// <summary>Passes a seat's decisions through and notes how long each card decision took (for the strength report only; it never changes a move).</summary>
public sealed class TimedSeat(ISeatPlayer inner) : ISeatPlayer, ISeededSeat
{
    public readonly ISeatPlayer inner = inner;
    /// <summary>Milliseconds of every card decision, in the order made.</summary>
    public readonly List<double> decisions = [];

    public void BeginMatch(ulong matchSeed) => (inner as ISeededSeat)?.BeginMatch(matchSeed);

    public int ChooseTrump(RulesMatch match)
    {
        long t = Stopwatch.GetTimestamp();
        int suit = inner.ChooseTrump(match);
        decisions.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        return suit;
    }

    public int ChooseCard(RulesMatch match)
    {
        long t = Stopwatch.GetTimestamp();
        int card = inner.ChooseCard(match);
        decisions.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        return card;
    }
}
