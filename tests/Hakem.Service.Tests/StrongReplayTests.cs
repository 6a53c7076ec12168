using Hakem.Ai;
using Hakem.Cards;

namespace Hakem.Service.Tests;

/// <summary>The strong computer levels: their searches draw from the match's own search seed, so the
/// service chooses what the table chose. The expert level is the strong player with the expert
/// budget, replayed at that budget (a budget is an amount of work, so the service's answers are
/// the table's).</summary>
public sealed class StrongReplayTests
{
    [Theory, InlineData(ComputerLevel.Strong, ComputerLevel.Classic), InlineData(ComputerLevel.Expert, ComputerLevel.Strong)]
    public void A_match_with_the_strong_player_replays_at_its_level_and_not_at_another(ComputerLevel level, ComputerLevel other)
    {
        var (text, won, timeouts) = ReplayedMatch.Play(seed => MatchReplay.Strong(seed, level), computerLevel: (int)level);
        Assert.True(timeouts > 0);
        Assert.Equal(won ? null : "lost", MatchReplay.Check(MatchRecord.Parse(text)!));
        var asOther = MatchRecord.Parse(text)!;
        asOther.computerLevel = (int)other;
        Assert.Contains(MatchReplay.Check(asOther), new[] { "computer_card", "computer_trump" });
        asOther.computerLevel = 7;
        Assert.Equal("computer_level", MatchReplay.Check(asOther));
    }
}
