/*
 * Runs TableMatch on its own, with no service and no real clock: a test reads DueAt and hands it
 * straight back to Advance, so the table's pauses take no real time. The match reports through the
 * callback given to its constructor, and the tests compare that event list with the match's own
 * properties. PlayOut makes the finished matches, and Moves turns their events into the record
 * form that Restore replays. Begin or Restore has to come before the first Advance.
 */
using Hakem.Protocol;
using Hakem.Rules;
using Hakem.Service.Live;

namespace Hakem.Service.Tests;

public sealed class TableMatchTests
{
    /// <summary>
    /// Plays a whole match from one byte repeated 16 times as the seed. The predicate answers false
    /// for every seat, so the computer makes each move; with no computer given,
    /// MatchReplay.Computer(0) is used.
    /// </summary>
    static (TableMatch Match, List<MatchEvent> Events) PlayOut(byte seed, ISeatPlayer? computer = null)
    {
        var events = new List<MatchEvent>();
        var seedBytes = Enumerable.Repeat(seed, 16).ToArray();
        var m = new TableMatch(seedBytes, 15, computer ?? MatchReplay.Computer(0)!, _ => false, events.Add);
        m.Begin(0);
        // The guard turns a match that never ends into a failed phase check in the caller instead
        // of a hung test run.
        for (int guard = 0; m.Phase != TablePhase.Ended && guard < 100_000; guard++) m.Advance(m.DueAt);
        return (m, events);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Four_computer_seats_play_a_seeded_match_to_its_end_with_the_tables_pauses(byte seed)
    {
        var (m, events) = PlayOut(seed);
        Assert.Equal(TablePhase.Ended, m.Phase);
        var end = Assert.IsType<GameScored>(events[^1]);
        Assert.True(end.MatchOver);
        Assert.True(Math.Max(end.Points02, end.Points13) >= Scoring.DefaultGameQty);
        // A game deals in two stages, so counting stage 1 alone counts games, and Chunk(2) below
        // pairs the two deals of one game.
        int games = events.Count(e => e is GameScored);
        Assert.Equal(games, events.Count(e => e is Dealt { Stage: 1 }));
        // Each game: 5 then 8 cards a seat, all 52 different; tricks until a side has 7.
        foreach (var pair in events.OfType<Dealt>().Chunk(2))
            Assert.Equal(52, pair.SelectMany(d => d.Hands.SelectMany(h => h)).Distinct().Count());
        var tricks = events.OfType<TrickTaken>().ToList();
        // Equality also shows that play stops at seven: if a 7-3 game went on to 7-4, that game
        // would be counted twice.
        Assert.Equal(games, tricks.Count(t => Math.Max(t.Hands02, t.Hands13) == 7));
        Assert.All(events.OfType<CardPlayed>(), c => Assert.True(c.Auto));
        // Same seed, same match, card for card.
        var (_, again) = PlayOut(seed);
        Assert.Equal(events.OfType<CardPlayed>().Select(c => c.Card), again.OfType<CardPlayed>().Select(c => c.Card));
    }

    /// <summary>
    /// Keeps event order, which a replay depends on. Events that are neither a card nor a trump
    /// choice become the default TableMove, whose Kind is the zero character, and the filter drops
    /// them.
    /// </summary>
    static List<TableMove> Moves(IEnumerable<MatchEvent> events) =>
    [
        .. events.Select(e => e switch
        {
            CardPlayed c => new TableMove(c.Auto ? 'a' : 'c', c.Seat, c.Card, 0),
            TrumpChosen t => new TableMove('t', t.King, t.Suit.ToString(System.Globalization.CultureInfo.InvariantCulture), 0),
            _ => default,
        }).Where(m => m.Kind != default),
    ];

    /// <summary>A table taken up from its record: any prefix of the moves made again brings the
    /// match to that point, and from there the same computer plays it to the same end; a move the
    /// rules refuse ends the replay there.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(14)]
    [InlineData(61)]
    [InlineData(-1)]
    [InlineData(-2)]
    public void A_match_taken_up_from_a_prefix_of_its_moves_goes_on_to_the_same_end(int cut)
    {
        var (original, events) = PlayOut(5);
        var moves = Moves(events);
        // Negative cuts count from the end: with 100 moves, -1 replays all 100 and -2 replays 99.
        int k = cut >= 0 ? cut : moves.Count + cut + 1;
        var after = new List<MatchEvent>();
        var m = new TableMatch(Enumerable.Repeat((byte)5, 16).ToArray(), 15, MatchReplay.Computer(0)!, _ => false, after.Add);
        // Restore stands in for Begin here and returns how many moves it made.
        Assert.Equal(k, m.Restore(moves.Take(k).ToList(), 100));
        for (int guard = 0; m.Phase != TablePhase.Ended && guard < 100_000; guard++) m.Advance(m.DueAt);
        Assert.Equal((original.Points02, original.Points13), (m.Points02, m.Points13));
        // Replayed moves must raise no card or trump events, or they would show up here ahead of
        // the new ones. Even with every move replayed, the final score is still to come from a
        // later Advance.
        Assert.Equal(moves.Skip(k), Moves(after));
        Assert.True(Assert.IsType<GameScored>(after[^1]).MatchOver);

        // A record damaged at move k: the replay stops before it.
        if (k >= moves.Count) return;
        // Only the seat changes (3 becomes 0), and the good moves after it stay, so a result of k
        // shows that the replay stopped there and did not skip the bad move.
        var damaged = moves.Take(k).Append(moves[k] with { Seat = (moves[k].Seat + 1) % 4 }).Concat(moves.Skip(k + 1)).ToList();
        var again = new TableMatch(Enumerable.Repeat((byte)5, 16).ToArray(), 15, MatchReplay.Computer(0)!, _ => false, _ => { });
        Assert.Equal(k, again.Restore(damaged, 0));
    }

    /// <summary>What the seats are shown at each step comes from the rules core: after the deal's
    /// last trick they see that deal (its last trick, the cards left, the tricks, the trump), never
    /// the next one's cards; between deals no hand and no trump; each deal's cards as the events dealt them.</summary>
    [Fact]
    public void The_tables_state_follows_the_rules_core_through_a_deals_end_and_the_next_deal()
    {
        var events = new List<MatchEvent>();
        var m = new TableMatch(Enumerable.Repeat((byte)4, 16).ToArray(), 15, MatchReplay.Computer(0)!, _ => false, events.Add);
        m.Begin(0);
        Assert.Equal((TablePhase.FindingKing, 0, -1), (m.Phase, m.Deals, m.Trump));
        Assert.Equal(Assert.IsType<KingFound>(events[0]).Shown, m.KingSearch);
        Assert.All(Enumerable.Range(0, 4), s => Assert.Empty(m.HandOf(s)));
        m.Advance(m.DueAt);
        Assert.Equal((TablePhase.ChoosingTrump, 1, -1), (m.Phase, m.Deals, m.Trump));
        Assert.Empty(m.KingSearch);
        // The deal is next to last because the same step raises one more event after it.
        var first = Assert.IsType<Dealt>(events[^2]);
        Assert.All(Enumerable.Range(0, 4), s => Assert.Equal(first.Hands[s].Order(), m.HandOf(s).Order()));

        // Starts with the 20 cards of the first stage; the loop adds the second stage when it is
        // dealt.
        var dealt = first.Hands.SelectMany(h => h).ToHashSet();
        bool sawEnd = false;
        for (int guard = 0; guard < 10_000 && !sawEnd; guard++)
        {
            int before = events.Count;
            m.Advance(m.DueAt);
            foreach (var e in events.Skip(before))
                if (e is Dealt d) foreach (var h in d.Hands) dealt.UnionWith(h);
            if (events[^1] is TrickTaken t)
            {
                Assert.Equal(TablePhase.BetweenHands, m.Phase);
                Assert.Equal((t.Hands02, t.Hands13), (m.Hands02, m.Hands13));
                var trick = m.Trick().ToList();
                Assert.Equal(4, trick.Count);
                Assert.Equal(events.OfType<CardPlayed>().TakeLast(4).Select(c => (c.Seat, c.Card)), trick);
                Assert.Contains(trick, c => c.Seat == t.Winner);
                Assert.True(m.Trump >= 0);
                // The cards held and gone are this deal's only.
                var held = Enumerable.Range(0, 4).SelectMany(m.HandOf).ToList();
                Assert.All(held.Concat(m.Gone), c => Assert.Contains(c, dealt));
                // The trick still on show already counts as gone: after the first trick, 48 cards
                // are held and 4 gone.
                Assert.Equal(52, held.Count + m.Gone.Count());
                if (Math.Max(t.Hands02, t.Hands13) == 7) sawEnd = true;
            }
        }
        Assert.True(sawEnd);
        int tricks = m.Hands02 + m.Hands13;
        m.Advance(m.DueAt);
        Assert.IsType<GameScored>(events[^1]);
        Assert.Equal((TablePhase.BetweenGames, 1, -1), (m.Phase, m.Deals, m.Trump));
        Assert.All(Enumerable.Range(0, 4), s => Assert.Equal(0, m.CountOf(s)));
        Assert.Empty(m.Trick());
        // Cards left unplayed never join Gone: a deal ended at 7-3 has 40 gone, though 12 were
        // still in hand.
        Assert.Equal(tricks * 4, m.Gone.Count());
        m.Advance(m.DueAt);
        // One Advance raises three events here: the next game, its first deal, and one more after
        // that.
        Assert.IsType<NextGame>(events[^3]);
        Assert.Equal((TablePhase.ChoosingTrump, 2, -1), (m.Phase, m.Deals, m.Trump));
        Assert.Empty(m.Gone);
        Assert.Equal((0, 0), (m.Hands02, m.Hands13));
        Assert.All(Enumerable.Range(0, 4), s => Assert.Equal(5, m.CountOf(s)));
    }

    [Fact]
    public void The_strong_level_plays_a_match_to_its_end()
    {
        // BeginMatch is called here because PlayOut begins only the table's match, not the
        // computer player.
        var strong = new Hakem.Ai.Strong.StrongSeat(new Hakem.Ai.Strong.StrongSettings { Samples = 4, NodesPerDecision = 20_000, TrumpSamples = 8, TableBits = 14 });
        strong.BeginMatch(5);
        var (m, events) = PlayOut(5, strong);
        Assert.Equal(TablePhase.Ended, m.Phase);
        Assert.True(Assert.IsType<GameScored>(events[^1]).MatchOver);
    }

    [Fact]
    public void A_persons_countdown_runs_out_into_the_computers_card_and_moves_are_checked()
    {
        var events = new List<MatchEvent>();
        // The predicate answers true for every seat, so each choice waits on a person's countdown.
        var m = new TableMatch(new byte[16], 15, MatchReplay.Computer(0)!, _ => true, events.Add);
        m.Begin(0);
        m.Advance(m.DueAt);
        Assert.Equal(TablePhase.ChoosingTrump, m.Phase);
        var asked = Assert.IsType<TrumpAsked>(events[^1]);
        Assert.Equal(14.2, asked.Seconds, 6);
        int king = m.King;
        // The time lies inside the countdown, so the seat alone causes the refusal.
        Assert.Equal(Refusal.NotYourTurn, m.ChooseTrump((king + 1) % 4, 0, m.CountdownStart));
        // Past its countdown the king's pick is refused: the automatic one owns the trump.
        Assert.Equal(Refusal.NotYourTurn, m.ChooseTrump(king, 0, m.CountdownStart + m.CountdownLength));
        // Null means accepted. It also shows that the two refusals above left the choice open.
        Assert.Null(m.ChooseTrump(king, 2, m.CountdownStart + 1));
        Assert.Equal(2, m.Trump);
        m.Advance(m.DueAt);
        Assert.Equal(TablePhase.Playing, m.Phase);
        int seat = m.WhoseTurn;
        Assert.Equal(king, seat);
        var turn = Assert.IsType<TurnGiven>(events[^1]);
        Assert.Equal(15.2, turn.Seconds, 6);
        // A card from the next seat's hand: the seat on turn cannot hold it, and its holder is out
        // of turn, which gives the two different refusals.
        var other = m.HandOf((seat + 1) % 4).First();
        Assert.Equal(Refusal.WrongCard, m.Play(seat, other, m.CountdownStart));
        Assert.Equal(Refusal.NotYourTurn, m.Play((seat + 1) % 4, other, m.CountdownStart));
        Assert.Equal(13, m.CountOf(seat));
        // Nobody has played, so DueAt is where the countdown runs out, and the card is marked Auto
        // although a person has the seat.
        m.Advance(m.DueAt);
        var card = Assert.IsType<CardPlayed>(events.Last(e => e is CardPlayed));
        Assert.True(card.Auto);
        Assert.Equal(seat, card.Seat);
        Assert.Equal(12, m.CountOf(seat));
    }
}
