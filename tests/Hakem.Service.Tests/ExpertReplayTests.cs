using Hakem.Cards;

namespace Hakem.Service.Tests;

/// <summary>The expert computer level: the strong player with the expert budget, replayed at that
/// budget (a budget is an amount of work, so the service's answers are the table's).</summary>
public sealed class ExpertReplayTests
{
    [Fact]
    public void A_match_at_the_expert_level_replays_at_its_level_and_not_at_the_strong_one()
    {
        var (text, won, timeouts) = ReplayedMatch.Play(seed => MatchReplay.Strong(seed, Hakem.Ai.ComputerLevel.Expert), computerLevel: 2);
        Assert.True(timeouts > 0);
        Assert.Equal(won ? null : "lost", MatchReplay.Check(MatchRecord.Parse(text)!));
        var asStrong = MatchRecord.Parse(text)!;
        asStrong.computerLevel = 1;
        Assert.Contains(MatchReplay.Check(asStrong), new[] { "computer_card", "computer_trump" });
    }
}
