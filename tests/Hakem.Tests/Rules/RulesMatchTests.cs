/*
 * Drives RulesMatch through its phases: the king names the trump, cards are played, the deal ends,
 * and either the next deal starts or the match is over. Two tests step by hand and check that a
 * refused move returns its reason and leaves the state as it was. The others let computer seats
 * play whole matches, one comparing the totals with what an observer counted, one measuring
 * allocations. Seeded Random instances make each run repeatable.
 */
using Hakem.Ai;
using Hakem.Rules;

namespace Hakem.Tests.Rules;

/// <summary>
/// Seats are numbered 0 to 3 and the turn passes to (seat + 1) % 4, so after seat 3 comes seat 0.
/// </summary>
public class RulesMatchTests
{
    static readonly ISeatPlayer[] Computers = [new RuleSeat(), new RuleSeat(), new RuleSeat(), new RuleSeat()];

    [Fact]
    public void A_match_waits_for_the_kings_trump_then_for_cards_and_refuses_every_other_move_without_change()
    {
        var m = new RulesMatch(new Random(7));
        Assert.Equal(MatchPhase.Trump, m.Phase);
        int king = m.King;
        Assert.Equal(king, m.ToMove);
        // The king-finding cards go round one by one from seat 0, so the index of the ace modulo 4
        // is the king's seat: an ace at index 6 makes seat 2 king. The loop below proves it was
        // the first ace in the pack.
        Assert.Equal(king, m.KingFindingAce % 4);
        Assert.Equal(CardSet.Ace, CardSet.RankOf(m.KingFindingPack[m.KingFindingAce]));
        for (int i = 0; i < m.KingFindingAce; i++) Assert.NotEqual(CardSet.Ace, CardSet.RankOf(m.KingFindingPack[i]));
        // Before the trump every seat holds its first five cards of the pack, Me first.
        for (int seat = 0; seat < 4; seat++) Assert.Equal(Dealing.FirstFive(m.Pack, seat), m.Deal.Hand(seat));

        Assert.Equal(MoveCheck.NotYourTurn, m.ChooseTrump((king + 1) % 4, CardSet.Hearts));
        Assert.Equal(MoveCheck.WrongCard, m.ChooseTrump(king, 4));
        // Seats take their first five cards in blocks, so Pack[king * 5] is the king's own card:
        // index 10 for king 2. The refusal is therefore about the phase, not about the card or the
        // turn.
        Assert.Equal(MoveCheck.NotNow, m.Play(king, m.Pack[king * 5]));
        Assert.Equal((MatchPhase.Trump, 0), (m.Phase, m.Deals));

        Assert.Equal(MoveCheck.Ok, m.ChooseTrump(king, CardSet.Hearts));
        Assert.Equal((MatchPhase.Cards, CardSet.Hearts, king, 1), (m.Phase, m.Deal.Trump, m.ToMove, m.Deals));
        Assert.All(Enumerable.Range(0, 4), s => Assert.Equal(13, CardSet.CountOf(m.Deal.Hand(s))));
        Assert.Equal(MoveCheck.NotNow, m.ChooseTrump(king, CardSet.Clubs));

        int lead = CardSet.Lowest(m.Deal.Hand(king));
        Assert.Equal(MoveCheck.NotYourTurn, m.Play((king + 1) % 4, CardSet.Lowest(m.Deal.Hand((king + 1) % 4))));
        // Hands share no card, so the next seat's lowest card is surely missing from the king's
        // hand.
        Assert.Equal(MoveCheck.WrongCard, m.Play(king, CardSet.Lowest(m.Deal.Hand((king + 1) % 4))));
        Assert.Equal(MoveCheck.Ok, m.Play(king, lead));
        int next = (king + 1) % 4;
        // The follow-suit refusal can only be tried when the next seat holds both the led suit and
        // another one. With none of the led suit any card may be played, and with nothing else
        // there is no wrong card to offer.
        ulong hand = m.Deal.Hand(next), follow = hand & CardSet.SuitMask(CardSet.SuitOf(lead));
        if (follow != 0 && follow != hand)
        {
            Assert.Equal(MoveCheck.WrongCard, m.Play(next, CardSet.Lowest(hand & ~follow)));
            Assert.Equal(next, m.ToMove);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(99)]
    public void A_played_out_match_ends_at_five_points_with_every_deal_scored_and_the_crown_passed(int seed)
    {
        var log = new Log();
        var m = new RulesMatch(new Random(seed), observer: log);
        m.PlayOut(Computers);
        Assert.Equal(MatchPhase.Over, m.Phase);
        Assert.Equal(-1, m.ToMove);
        Assert.True(m.Score.IsOver);
        // The score is built from deal points alone, so both sides together must equal the sum the
        // observer collected.
        Assert.Equal(m.Score.us + m.Score.them, log.points.Sum());
        Assert.Equal(m.Deals, log.points.Count);
        Assert.Equal(m.Tricks, log.tricks);
        Assert.Equal(m.Tricks * 4, log.cards);
        // A king who lost hands the crown on; a king who won keeps it.
        for (int d = 1; d < log.kings.Count; d++)
            Assert.Equal(Scoring.NextKing(log.kings[d - 1], log.winners[d - 1]), log.kings[d]);
        Assert.All(log.points, p => Assert.InRange(p, 1, 3));
    }

    [Fact]
    public void A_finished_deal_waits_readable_for_the_next_deal_and_the_trump_is_unnamed_until_the_king_names_it()
    {
        var m = new RulesMatch(new Random(11));
        Assert.Equal(DealState.NoTrump, m.Trump);
        Assert.Equal(MoveCheck.NotNow, m.NextDeal());
        var rule = new RuleSeat();
        // One step makes one move. The first names the trump; the loop below then plays single
        // cards until the phase changes.
        m.Step(rule);
        Assert.NotEqual(DealState.NoTrump, m.Trump);
        Assert.Equal(m.Trump, m.Deal.Trump);
        int king = m.Deal.King;
        while (m.Phase == MatchPhase.Cards) m.Step(rule);

        // The deal is over and nothing of it is gone: its last trick, the cards left in hand, the tricks and the trump.
        Assert.Equal(MatchPhase.DealOver, m.Phase);
        Assert.Equal(-1, m.ToMove);
        var d = m.Deal;
        int side = d.WinnerSide;
        Assert.Equal(Scoring.TricksToWin, d.TricksOf(side));
        Assert.Equal((side, d.DealPoints), (m.LastDealWinner, m.LastDealPoints));
        // The match already names the next king while the finished deal still answers with its
        // own, so the two may differ here.
        Assert.Equal(d.NextKing, m.King);
        Assert.Equal(king, d.King);
        Assert.NotEqual(DealState.NoTrump, m.Trump);
        int tricks = d.TricksPlayed, last = tricks - 1;
        ulong left = 0;
        for (int s = 0; s < 4; s++) left |= d.Hand(s);
        // Cards still in hand and cards gone must together make up the full pack, which shows that
        // none was lost when the deal ended early.
        Assert.Equal(CardSet.All, left | d.Gone);
        Assert.Equal(tricks * 4, CardSet.CountOf(d.Gone));
        // The last trick's cards, by the seats from its leader, include the winner's.
        var lastCards = Enumerable.Range(0, 4).Select(i => d.PlayedAt(last * 4 + i)).ToArray();
        Assert.All(lastCards, c => Assert.True(CardSet.Contains(d.Gone, c)));
        // Plays are indexed in order, four to a trick: after 9 tricks the last one is plays 32 to
        // 35. WinningIndex counts from the trick's leader, so Seats.After turns that offset into a
        // seat.
        Assert.Equal(d.LastTrickWinner, Seats.After(d.LeaderOf(last), Tricks.WinningIndex(lastCards, d.Trump)));

        // Every move but the next deal is refused and changes nothing.
        Assert.Equal(MoveCheck.NotNow, m.ChooseTrump(m.King, CardSet.Spades));
        Assert.Equal(MoveCheck.NotNow, m.Play(d.ToPlay, CardSet.Lowest(d.Hand(d.ToPlay))));
        Assert.Equal((MatchPhase.DealOver, tricks), (m.Phase, m.Deal.TricksPlayed));

        Assert.Equal(MoveCheck.Ok, m.NextDeal());
        Assert.Equal((MatchPhase.Trump, m.King, DealState.NoTrump, 0), (m.Phase, m.ToMove, m.Trump, m.Deal.TricksPlayed));
        Assert.Equal(m.King, m.Deal.King);
        for (int s = 0; s < 4; s++) Assert.Equal(Dealing.FirstFive(m.Pack, s), m.Deal.Hand(s));
        Assert.Equal(MoveCheck.NotNow, m.NextDeal());
    }

    [Fact]
    public void Playing_out_a_started_match_allocates_nothing()
    {
        var m = new RulesMatch(new Random(3));
        var seats = new ISeatPlayer[] { new RuleSeat(), new RuleSeat(), new RuleSeat(), new RuleSeat() };
        m.PlayOut(seats); // the first match runs every path once
        // Start and its new Random come before the first reading, so their allocations are not
        // counted; only the play itself is measured.
        m.Start(new Random(4));
        long before = GC.GetAllocatedBytesForCurrentThread();
        m.PlayOut(seats);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Entries of the three lists at the same index belong to the same deal, which the check of the
    /// passed crown relies on.
    /// </summary>
    sealed class Log : IMatchObserver
    {
        public readonly List<int> kings = [], winners = [], points = [];
        public int cards, tricks;
        public void DealStarted(RulesMatch match, int king) => kings.Add(king);
        public void TrumpChosen(RulesMatch match, int trump) { }
        public void CardPlayed(RulesMatch match, int seat, int card) => cards++;
        public void TrickTaken(RulesMatch match, int winner) => tricks++;
        public void DealEnded(RulesMatch match, int winnerSide, int points)
        {
            winners.Add(winnerSide);
            this.points.Add(points);
        }
    }
}
