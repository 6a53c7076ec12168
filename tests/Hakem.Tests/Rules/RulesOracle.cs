using Hakem.Rules;

namespace Hakem.Tests.Rules;

/// <summary>
/// A second, deliberately independent statement of who takes a trick, for the tests only: it
/// gives every card a strength (trump far above the suit led, any other suit worthless) and takes
/// the strongest. It shares no code with <see cref="Tricks"/> so that one mistake cannot hide
/// in both; keep it that way rather than calling the core from here.
/// </summary>
public static class RulesOracle
{
    public static int WinningIndex(IReadOnlyList<int> trick, int trump)
    {
        int led = trick[0] / 13;
        int best = -1, bestStrength = -1;
        for (int i = 0; i < trick.Count; i++)
        {
            int suit = trick[i] / 13, rank = trick[i] % 13;
            int strength = suit == trump ? 1000 + rank : suit == led ? 100 + rank : 0;
            if (strength > bestStrength) { bestStrength = strength; best = i; }
        }
        return best;
    }
}
