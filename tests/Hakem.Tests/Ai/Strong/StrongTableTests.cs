/*
 * Plays whole matches through MatchRunner at the strong and expert levels, and checks how the
 * chosen level is stored and read. The match tests compare result lines with their digest, so two
 * runs count as equal only if both agree. They pass the same small budget to every strong run,
 * which keeps them short and makes the levels comparable. The preference tests go through
 * ComputerLevels with preferences held in memory.
 */
using Hakem.Ai;
using Hakem.Ai.Strong;
using Hakem.Platform.Headless;
using Hakem.Sim;

namespace Hakem.Tests.Ai.Strong;

public class StrongTableTests
{
    static readonly StrongSettings Light = new() { Samples = 6, NodesPerDecision = 30_000, TrumpSamples = 8, PlayoutSamples = 12, TableBits = 14 };

    [Fact]
    public void AStrongTablePlaysAWholeMatchByTheRulesAndRepeatsIt()
    {
        // The runner checks the table after every card (following suit, counts, turn order) and fails on a broken rule.
        var first = MatchRunner.Play(3, withView: false, level: "strong", strongSettings: Light);
        var again = MatchRunner.Play(3, withView: false, level: "strong", strongSettings: Light);
        Assert.Equal(first.Line(0, withDigest: true), again.Line(0, withDigest: true));
        Assert.True(first.ourGames >= 5 || first.opponentsGames >= 5);
        // Every computer card came from the strong player: it read the table's deal every time.
        Assert.Equal(0, first.strongUnreadable);
        Assert.True(first.strongDecisions >= 2 * first.tricks, $"{first.strongDecisions} strong decisions in {first.tricks} tricks");
        // Without a level the runner must give another result for the same match, which shows that
        // the level really changes the play.
        Assert.NotEqual(MatchRunner.Play(3, withView: false).Line(0, withDigest: true), first.Line(0, withDigest: true));
    }

    [Fact]
    public void AnExpertTableIsPlayedByTheStrongPlayer()
    {
        // The budget is the test's own; the level only has to reach the strong seats.
        var expert = MatchRunner.Play(3, withView: false, level: "expert", strongSettings: Light);
        Assert.Equal(0, expert.strongUnreadable);
        Assert.True(expert.strongDecisions >= 2 * expert.tricks);
        // Both levels get the same settings here, so the results must match exactly. A level that
        // put its own budget over the given one could break this.
        Assert.Equal(MatchRunner.Play(3, withView: false, level: "strong", strongSettings: Light).Line(0, withDigest: true), expert.Line(0, withDigest: true));
    }

    /// <summary>
    /// Codes match exactly, including case: "Strong" falls back to Classic, and so does "3",
    /// although Enum.Parse would accept a number.
    /// </summary>
    [Theory]
    [InlineData(null, ComputerLevel.Classic)]
    [InlineData("classic", ComputerLevel.Classic)]
    [InlineData("strong", ComputerLevel.Strong)]
    [InlineData("expert", ComputerLevel.Expert)]
    [InlineData("Strong", ComputerLevel.Classic)]
    [InlineData("3", ComputerLevel.Classic)]
    public void TheLevelIsReadFromThePreferencesWithClassicAsDefault(string? stored, ComputerLevel expected)
    {
        var prefs = new MemoryPreferences();
        // For null the key is never written, which covers a player who has not chosen a level yet.
        if (stored is not null) prefs.SetString(ComputerLevels.PreferenceKey, stored);
        Assert.Equal(expected, ComputerLevels.Load(prefs));
    }

    [Fact]
    public void TheLevelIsStoredAsItsCodeAndNamedInPersian()
    {
        var prefs = new MemoryPreferences();
        ComputerLevels.Save(prefs, ComputerLevel.Strong);
        // The key is spelled out rather than taken from PreferenceKey, so changing the constant
        // fails here instead of losing the levels already stored.
        Assert.Equal("strong", prefs.GetString("computerLevel"));
        Assert.Equal(ComputerLevel.Strong, ComputerLevels.Load(prefs));
        Assert.Equal("قوی", ComputerLevels.PersianName(ComputerLevel.Strong));
        Assert.Equal("معمولی", ComputerLevels.PersianName(ComputerLevel.Classic));
        ComputerLevels.Save(prefs, ComputerLevel.Expert);
        Assert.Equal("expert", prefs.GetString("computerLevel"));
        Assert.Equal(ComputerLevel.Expert, ComputerLevels.Load(prefs));
    }
}
