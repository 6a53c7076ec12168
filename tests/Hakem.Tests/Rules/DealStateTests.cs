/*
 * Pins the card rules to worked examples: card codes and numbers, seat order, mask helpers, who
 * takes a trick, following suit, voids, scoring and dealing. Cards are written as codes such as
 * "10C", which C and Cs turn into the numbers 0 to 51 that CardSet uses. The tests on DealState
 * either deal a full pack or build a small position by hand, play cards in turn and read the state
 * back. Some compare the core with the table's own Utilities, so that the two numberings cannot
 * drift apart.
 */
using Hakem.Cards;
using Hakem.Rules;

namespace Hakem.Tests.Rules;

public class DealStateTests
{
    /// <summary>
    /// A mistyped code throws here, so it fails the test and does not pass as some other card.
    /// </summary>
    static int C(string code) => CardSet.TryParse(code, out int c) ? c : throw new ArgumentException(code);

    /// <summary>
    /// Keeps the order written, which matters where the first card is the lead.
    /// </summary>
    static int[] Cs(string codes) => [.. codes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(C)];

    /// <summary>
    /// The table's suits, ranks and values count from 1 and CardSet's from 0, hence each - 1. The
    /// pack's order must also match, since id indexes both.
    /// </summary>
    [Fact]
    public void CodesAndNumbersMatchTheTablePack()
    {
        var pack = Utilities.LoadAllCards();
        for (int id = 0; id < 52; id++)
        {
            var card = pack[id];
            Assert.Equal(card.code, CardSet.Code(id));
            Assert.Equal((int)card.suit - 1, CardSet.SuitOf(id));
            Assert.Equal((int)card.rank - 1, CardSet.RankOf(id));
            Assert.Equal(card.value - 1, CardSet.RankOf(id));
            Assert.True(CardSet.TryParse(card.code, out int back));
            Assert.Equal(id, back);
        }
        // Each misses in its own way: nothing at all, a rank that does not exist, a rank without a
        // suit, an unknown suit, or a space left over after a good code.
        foreach (var bad in new[] { "", "1C", "10", "11S", "AX", "AS ", "a" })
            Assert.False(CardSet.TryParse(bad, out _));
    }

    [Fact]
    public void SeatsFollowTheTableOrderAndSides()
    {
        foreach (var p in new[] { Utilities.Player.Me, Utilities.Player.Player1, Utilities.Player.Player2, Utilities.Player.Player3 })
        {
            // The table's players count from 1 and the core's seats from 0.
            int seat = (int)p - 1;
            Assert.Equal((int)Utilities.NextSeat(p) - 1, Seats.NextSeat(seat));
            Assert.Equal(Utilities.IsOurSide(p), Seats.SideOf(seat) == Seats.Us);
        }
    }

    [Fact]
    public void MaskHelpersFindTheEndsOfASuit()
    {
        ulong set = CardSet.Bit(C("3H")) | CardSet.Bit(C("QH")) | CardSet.Bit(C("AS")) | CardSet.Bit(C("2C"));
        Assert.Equal(C("3H"), CardSet.Lowest(set, CardSet.Hearts));
        Assert.Equal(C("QH"), CardSet.Highest(set, CardSet.Hearts));
        // An empty suit gives -1, not a card, so callers must check before using the result as a
        // card number.
        Assert.Equal(-1, CardSet.Lowest(set, CardSet.Diamonds));
        Assert.Equal(2, CardSet.CountOf(set, CardSet.Hearts));
        Assert.Equal(4, CardSet.CountOf(set));
        // Above stays within the suit and leaves out the card itself: over QH only KH and AH
        // remain, though AS is also in the pack.
        Assert.Equal(CardSet.Bit(C("KH")) | CardSet.Bit(C("AH")), CardSet.Above(C("QH")));
        Assert.Equal("2C 3H QH AS", CardSet.Format(set));
    }

    /// <summary>
    /// In "5H AC AD 6H" with spades as trump, the aces are neither trump nor the suit led, so 6H
    /// beats 5H and index 3 wins. In "5H AC" with clubs as trump, the same ace takes the trick.
    /// </summary>
    [Theory]
    // trick (lead first), trump, winning index
    [InlineData("5H KH 2H AH", CardSet.Spades, 3)]
    [InlineData("5H KH 2S AH", CardSet.Spades, 2)]
    [InlineData("5H 3S 2S AH", CardSet.Spades, 1)]
    [InlineData("5H AC AD 6H", CardSet.Spades, 3)]
    [InlineData("5H AC AD 4H", CardSet.Spades, 0)]
    [InlineData("2S AH KH QH", CardSet.Spades, 0)]
    [InlineData("5H AC", CardSet.Clubs, 1)]
    [InlineData("9D", CardSet.Hearts, 0)]
    public void TrickWinnerIsTheHighestTrumpElseTheHighestOfTheSuitLed(string trick, int trump, int expected)
    {
        var cards = Cs(trick);
        Assert.Equal(expected, Tricks.WinningIndex(cards, trump));
        // The oracle answers the same hand-worked cases, so its agreement with the core on random
        // cards rests on more than the two matching each other.
        Assert.Equal(expected, RulesOracle.WinningIndex(cards, trump));
    }

    [Fact]
    public void FollowingSuitIsRequiredOnlyWhileTheSeatHoldsTheSuitLed()
    {
        var d = new DealState();
        d.Reset(Seats.Me, CardSet.Spades);
        d.SetHand(Seats.Me, Cs("AH 2C"));
        d.SetHand(Seats.Player1, Cs("3H 4C"));
        d.SetHand(Seats.Player2, Cs("5C 6C"));
        d.SetHand(Seats.Player3, Cs("7D 8S"));
        // The leader may play anything held.
        Assert.Equal(d.Hand(Seats.Me), d.LegalCards());
        d.Play(C("AH"));
        Assert.Equal(CardSet.Bit(C("3H")), d.LegalCards());
        // Player1 still has 3H, so 4C is refused; Player2 has no heart and may play either club.
        Assert.False(d.IsLegal(C("4C")));
        d.Play(C("3H"));
        Assert.Equal(d.Hand(Seats.Player2), d.LegalCards());
        d.Play(C("5C"));
        // Throwing 5C on a heart lead is what reveals the void, and hearts becomes the first one
        // noted for that seat.
        Assert.True(d.IsVoid(Seats.Player2, CardSet.Hearts));
        Assert.Equal(CardSet.Hearts, d.VoidSuitInOrder(Seats.Player2, 0));
        d.Play(C("8S"));
        Assert.True(d.IsVoid(Seats.Player3, CardSet.Hearts));
        // The fourth card closes the trick within the same Play: the spade takes it as trump,
        // Player3 is to lead, and the four cards move from Table to Gone.
        Assert.Equal(1, d.TricksPlayed);
        Assert.Equal(Seats.Player3, d.LastTrickWinner);
        Assert.Equal(Seats.Player3, d.ToPlay);
        Assert.Equal(1, d.TricksOf(Seats.Them));
        Assert.Equal(CardSet.Bit(C("AH")) | CardSet.Bit(C("3H")) | CardSet.Bit(C("5C")) | CardSet.Bit(C("8S")), d.Gone);
        Assert.Equal(0UL, d.Table);
    }

    [Fact]
    public void VoidsAreKeptInTheOrderFound()
    {
        var d = new DealState();
        d.SetVoid(Seats.Player1, CardSet.Hearts);
        d.SetVoid(Seats.Player1, CardSet.Clubs);
        // Hearts a second time must change neither the mask nor the order.
        d.SetVoid(Seats.Player1, CardSet.Hearts);
        Assert.Equal((1 << CardSet.Hearts) | (1 << CardSet.Clubs), d.VoidsOf(Seats.Player1));
        Assert.Equal(CardSet.Hearts, d.VoidSuitInOrder(Seats.Player1, 0));
        Assert.Equal(CardSet.Clubs, d.VoidSuitInOrder(Seats.Player1, 1));
        Assert.Equal(0, d.VoidsOf(Seats.Me));
    }

    /// <summary>
    /// A deal is worth 1 if the losers took any trick. With none, it is worth 2 when the king's
    /// side wins and 3 when the king's side loses. A winning king stays; otherwise the next seat
    /// becomes king, and after Player3 that is Me.
    /// </summary>
    [Theory]
    // king, our tricks, their tricks, winner side, points, next king
    [InlineData(Seats.Me, 7, 3, Seats.Us, 1, Seats.Me)]
    [InlineData(Seats.Me, 7, 0, Seats.Us, 2, Seats.Me)]
    [InlineData(Seats.Player1, 7, 0, Seats.Us, 3, Seats.Player2)]
    [InlineData(Seats.Player1, 7, 6, Seats.Us, 1, Seats.Player2)]
    [InlineData(Seats.Player3, 7, 1, Seats.Us, 1, Seats.Me)]
    [InlineData(Seats.Player2, 0, 7, Seats.Them, 3, Seats.Player3)]
    [InlineData(Seats.Player3, 0, 7, Seats.Them, 2, Seats.Player3)]
    [InlineData(Seats.Player2, 6, 7, Seats.Them, 1, Seats.Player3)]
    public void DealScoreAndNextKing(int king, int us, int them, int winner, int points, int nextKing)
    {
        // The winner has seven tricks, so the smaller count is the loser's.
        int loser = Math.Min(us, them);
        Assert.Equal(points, Scoring.DealPoints(king, winner, loser));
        Assert.Equal(nextKing, Scoring.NextKing(king, winner));
    }

    [Fact]
    public void AMatchEndsWhenASideReachesItsLength()
    {
        var score = new MatchScore(Scoring.DefaultGameQty);
        score.Add(Seats.Us, 3);
        score.Add(Seats.Them, 2);
        Assert.False(score.IsOver);
        // Winner is -1 while the match is open: 3 to 2 ends nothing, and 3 to 5 does.
        Assert.Equal(-1, score.Winner);
        score.Add(Seats.Them, 3);
        Assert.True(score.IsOver);
        Assert.Equal(Seats.Them, score.Winner);
        Assert.Equal(5, score.Of(Seats.Them));
    }

    [Fact]
    public void DealingGivesFiveThenEightCardsASeatInSeatOrder()
    {
        // With the pack in number order, card n lies at place n. The king does not shift the deal:
        // place 0 still goes to seat 0, though Player2 moves first.
        int[] pack = [.. Enumerable.Range(0, 52)];
        var d = new DealState();
        Dealing.Deal(d, pack, Seats.Player2, CardSet.Hearts);
        Assert.Equal(Seats.Player2, d.ToPlay);
        for (int seat = 0; seat < 4; seat++)
        {
            Assert.Equal(13, CardSet.CountOf(d.Hand(seat)));
            Assert.Equal(Dealing.FirstFive(pack, seat), MaskOf(pack.Where((_, i) => Dealing.SeatOf(i) == seat).Take(5)));
        }
        for (int i = 0; i < 52; i++)
        {
            Assert.True(CardSet.Contains(d.Hand(Dealing.SeatOf(i)), pack[i]));
            Assert.Equal(Dealing.IndexInHand(i), d.DealtIndex(pack[i]));
        }
        // FirstDealt goes by dealing order: of places 20 and 27 it gives 20, and from seat 0's
        // hand without its first three cards it gives the fourth.
        Assert.Equal(pack[20], d.FirstDealt(CardSet.Bit(pack[27]) | CardSet.Bit(pack[20])));
        Assert.Equal(pack[3], d.FirstDealt(d.Hand(0) & ~CardSet.Bit(pack[0]) & ~CardSet.Bit(pack[1]) & ~CardSet.Bit(pack[2])));
    }

    static ulong MaskOf(IEnumerable<int> cards) => cards.Aggregate(0UL, (m, c) => m | CardSet.Bit(c));

    [Fact]
    public void ALoadedPositionPlaysOnFromTheTableAndUndoesNoFurther()
    {
        var d = new DealState();
        d.Reset(Seats.Player1, CardSet.Diamonds);
        d.SetHand(Seats.Me, Cs("AC 3H"));
        d.SetHand(Seats.Player1, Cs("4H 5H"));
        d.SetHand(Seats.Player2, Cs("KC QD"));
        d.SetHand(Seats.Player3, Cs("6H"));
        ulong gone = 0;
        foreach (var c in Cs("2C 3C 4C 5C 6C 7C 8C 9C 10C JC 2D 3D 4D 5D 6D 7D 8D 9D 10D JD 2S 3S 4S 5S 6S 7S 8S 9S 10S JS QS KS AS 2H 7H 8H 9H 10H JH QH")) gone |= CardSet.Bit(c);
        // The forty gone cards are the ten finished tricks, six ours and four theirs. Player3 took
        // the last one, so KH, placed next, counts as Player3's lead and the turn passes to Me.
        d.SetFinished(gone, 6, 4, Seats.Player3);
        d.PlaceOnTable(C("KH"));
        Assert.Equal(Seats.Me, d.ToPlay);
        Assert.Equal(CardSet.Bit(C("3H")), d.LegalCards());
        d.Play(C("3H"));
        d.Play(C("4H"));
        // Player2 has no heart and trumps with QD, giving our side its seventh trick. The other
        // side has four tricks, so the deal is worth 1, and the king, Player1, lost, so Player2 is
        // next.
        d.Play(C("QD"));
        Assert.Equal(7, d.TricksOf(Seats.Us));
        Assert.True(d.IsOver);
        Assert.Equal(Seats.Us, d.WinnerSide);
        Assert.Equal(1, d.DealPoints);
        Assert.Equal(Seats.Player2, d.NextKing);
        d.Undo(); d.Undo(); d.Undo();
        // Three undos take back the three cards played, and KH stays: a card placed while loading
        // lies below BasePly and is not part of the history.
        Assert.Equal(d.BasePly, d.Ply);
        Assert.Equal(Seats.Me, d.ToPlay);
        Assert.Equal(CardSet.Bit(C("KH")), d.Table);
    }
}
