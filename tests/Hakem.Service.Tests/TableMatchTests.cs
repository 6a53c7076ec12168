using Hakem.Service.Live;

namespace Hakem.Service.Tests;

public sealed class TableMatchTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Four_computer_seats_play_a_seeded_match_to_its_end(int seed)
    {
        var events = new List<MatchEvent>();
        var m = new TableMatch(seed, 15, _ => false, events.Add);
        m.Begin(0);
        int guard = 0;
        while (m.Phase != MatchPhase.Ended && guard++ < 100_000) m.Advance(m.DueAt);
        Assert.Equal(MatchPhase.Ended, m.Phase);
        var end = Assert.IsType<GameScored>(events[^1]);
        Assert.True(end.MatchOver);
        Assert.True(Math.Max(end.Points02, end.Points13) >= 5);
        // Every game deals all 52 cards and plays them trick by trick until a side has 7.
        int games = events.Count(e => e is GameScored);
        Assert.Equal(games, events.Count(e => e is Dealt { Stage: 1 }));
        Assert.All(events.OfType<TrickTaken>(), t => Assert.True(t.Hands02 + t.Hands13 <= 13));
        // Same seed, same match.
        var again = new List<MatchEvent>();
        var m2 = new TableMatch(seed, 15, _ => false, again.Add);
        m2.Begin(0);
        while (m2.Phase != MatchPhase.Ended) m2.Advance(m2.DueAt);
        Assert.Equal(events.OfType<CardPlayed>().Select(c => c.Card), again.OfType<CardPlayed>().Select(c => c.Card));
    }
}
