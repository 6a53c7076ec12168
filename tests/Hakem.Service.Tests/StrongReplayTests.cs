using Hakem.Cards;

namespace Hakem.Service.Tests;

/// <summary>The strong computer level: its searches draw from the match's own search seed, so the
/// service chooses what the table chose.</summary>
public sealed class StrongReplayTests
{
    [Fact]
    public void A_match_with_the_strong_player_replays_at_its_level_and_not_at_the_rule_players()
    {
        var (text, won, timeouts) = ReplayedMatch.Play(seed => MatchReplay.Strong(seed), computerLevel: 1);
        Assert.True(timeouts > 0);
        Assert.Equal(won ? null : "lost", MatchReplay.Check(MatchRecord.Parse(text)!));
        var asClassic = MatchRecord.Parse(text)!;
        asClassic.computerLevel = 0;
        Assert.Contains(MatchReplay.Check(asClassic), new[] { "computer_card", "computer_trump" });
        asClassic.computerLevel = 7;
        Assert.Equal("computer_level", MatchReplay.Check(asClassic));
    }
}
