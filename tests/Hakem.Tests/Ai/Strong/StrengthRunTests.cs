/*
 * Plays short seeded matches between levels through Strength.Play and compares the result lines,
 * digests included, to show that results depend on the seed and levels but not on the thread
 * count.
 */
using Hakem.Ai.Strong;
using Hakem.Sim;

namespace Hakem.Tests.Ai.Strong;

public class StrengthRunTests
{
    static readonly StrongSettings Light = new() { Samples = 4, NodesPerDecision = 10_000, TrumpSamples = 4, PlayoutSamples = 8, TableBits = 14 };

    static string[] Lines(int threads, string us, string them, out int decisions)
    {
        var o = new SimOptions { matches = 4, seed = 31, rules = true, us = us, them = them, threads = threads };
        var results = Strength.Play(o, Light, out var times);
        decisions = times.Length;
        return [.. results.Select((r, i) => r.Line(i, withDigest: true))];
    }

    [Fact]
    public void StrongMatchesRepeatCardForCardOnOneThreadOrSeveral()
    {
        var once = Lines(1, "strong", "classic", out int decisions);
        Assert.True(decisions > 0);
        Assert.Equal(once, Lines(1, "strong", "classic", out _));
        // Three threads share four matches here, so a result that depended on which thread played
        // it, or when, could show up.
        Assert.Equal(once, Lines(3, "strong", "classic", out _));
    }

    [Fact]
    public void TheLevelOfASideChangesItsPlay()
    {
        var classic = Lines(2, "classic", "classic", out int none);
        // Classic play adds no entry to the decision times, so the count is zero when neither side
        // is strong.
        Assert.Equal(0, none);
        Assert.NotEqual(classic, Lines(2, "classic", "strong", out _));
    }
}
