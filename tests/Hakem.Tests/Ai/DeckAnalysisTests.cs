/*
 * Checks the card analysis that AutoPlay's choices rest on: the seat's deck and partner, suits
 * known to be finished, trumps, and cards that nothing left can beat. Most tests deal a hand
 * through TableFixture, whose trumps are clubs unless told otherwise, and call Preparation first,
 * because the queries read the deck and partner lists it sets. Cards are often compared by
 * reference, since a chosen card has to be the deck's own object.
 */
using Hakem.Ai;
using Hakem.Cards;
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.Ai;

public class DeckAnalysisTests
{
    [Theory]
    [InlineData(Player.Me, Player.Player2)]
    [InlineData(Player.Player1, Player.Player3)]
    [InlineData(Player.Player2, Player.Me)]
    [InlineData(Player.Player3, Player.Player1)]
    public void PreparationTakesTheSeatsOwnListsNotCopies(Player seat, Player partner)
    {
        var p = new Parameters { whoseTurn = seat };
        var d = new PlayerDeck();
        var ai = new AutoPlay { parameters = p, playerDeck = d };
        ai.Preparation();
        Assert.Same(d.DeckOf(seat), ai.autoDeck);
        Assert.Equal(partner, ai.myPartner);
        Assert.Same(p.FinishedOf(partner), ai.partnerFinished);

        // With no seat to play, Preparation leaves the lists of the previous seat in place.
        p.whoseTurn = Player.None;
        ai.Preparation();
        Assert.Same(d.DeckOf(seat), ai.autoDeck);
    }

    [Fact]
    public void OutOfSuitKeepsOrderOfDiscoveryWithoutDuplicates()
    {
        var p = new Parameters { whoseTurn = Player.Player3 };
        var ai = new AutoPlay { parameters = p, playerDeck = new PlayerDeck() };
        ai.OutOfSuit(Suit.Spades);
        ai.OutOfSuit(Suit.Clubs);
        ai.OutOfSuit(Suit.Spades);
        ai.OutOfSuit(Suit.Hearts);
        ai.OutOfSuit(Suit.Clubs);
        Assert.Equal([Suit.Spades, Suit.Clubs, Suit.Hearts], p.finishedPlayer3);
        Assert.Empty(p.finishedMe);
        Assert.Empty(p.finishedPlayer1);
        Assert.Empty(p.finishedPlayer2);

        // With no seat to play, the suit must not be added to the list of the seat that played
        // last.
        p.whoseTurn = Player.None;
        ai.OutOfSuit(Suit.Diamonds);
        Assert.DoesNotContain(Suit.Diamonds, p.finishedPlayer3);
    }

    /// <summary>
    /// The first suit the partner lacks and this hand holds wins, and its lowest card is led: with
    /// hearts, diamonds, spades there is no heart to lead, so 3D is chosen over 9D. The last case
    /// gives nothing although diamonds come first, because a partner without clubs has no trump to
    /// cut with.
    /// </summary>
    [Theory]
    [InlineData("Spades,Diamonds", "4S")]
    [InlineData("Diamonds,Spades", "3D")]
    [InlineData("Hearts,Diamonds,Spades", "3D")]
    [InlineData("Hearts", null)]
    [InlineData("", null)]
    [InlineData("Diamonds,Clubs,Spades", null)]
    public void PartnerCanCutTriesTheSuitsInTheOrderTheyWereFound(string partnerLacks, string? expected)
    {
        var t = new TableFixture("9D 4S 3D JS 2C", partnerLacks: partnerLacks);
        t.ai.Preparation();
        Assert.Equal(expected, t.ai.PartnerCanCut()?.code);
    }

    /// <summary>
    /// Five on either side is enough, while four each is not.
    /// </summary>
    [Theory]
    [InlineData(4, 4, false)]
    [InlineData(5, 0, true)]
    [InlineData(0, 5, true)]
    public void IsCritical(int our, int opponents, bool critical) =>
        Assert.Equal(critical, new TableFixture("2C", our: our, opponents: opponents).ai.IsCritical());

    /// <summary>
    /// Side cards come before trumps whatever their rank, so 9H is chosen over KC; a hand of trumps
    /// alone gives its lowest. Between equal ranks such as 2S and 2D the one earlier in the deck
    /// wins.
    /// </summary>
    [Theory]
    [InlineData("5H 2S 2D KC", "2S")]
    [InlineData("2D 5H 2S KC", "2D")]
    [InlineData("9C 4C", "4C")]
    [InlineData("KC 9H", "9H")]
    public void RandomWeakestIsTheLowestSideCardEarliestInDeckOrder(string deck, string expected)
    {
        var t = new TableFixture(deck);
        t.ai.Preparation();
        Assert.Same(t[expected], t.ai.RandomWeakest());
    }

    /// <summary>
    /// Neither the card itself nor a higher card of another suit counts, so 3S 10S JH has no answer
    /// to 10S. The order of the deck makes no difference.
    /// </summary>
    [Theory]
    [InlineData("3S JS AS", "10S", "JS")]
    [InlineData("AS 3S JS", "10S", "JS")]
    [InlineData("3S 9S", "10S", null)]
    [InlineData("3S 10S JH", "10S", null)]
    public void NextBestIsTheLowestCardOfTheSuitAbove(string deck, string over, string? expected)
    {
        var t = new TableFixture(deck);
        t.ai.Preparation();
        Assert.Equal(expected, t.ai.NextBest(t[over])?.code);
    }

    [Fact]
    public void TrumpQueriesOfADeckWithoutTrumps()
    {
        var t = new TableFixture("3S 9H KD");
        t.ai.Preparation();
        Assert.False(t.ai.HasHokm());
        Assert.Null(t.ai.BestHokm());
        Assert.Null(t.ai.WeakestHokm());
        Assert.Empty(t.ai.HokmCards());
    }

    /// <summary>
    /// The deck begins with JC, so the ascending result is sorted, not taken in deck order.
    /// </summary>
    [Fact]
    public void TrumpQueriesGiveTheDecksOwnCardsLowestFirst()
    {
        var t = new TableFixture("JC 3S 2C AC 9H 7C");
        t.ai.Preparation();
        Assert.Equal(t.Cards("2C 7C JC AC"), t.ai.HokmCards());
        Assert.Same(t["AC"], t.ai.BestHokm());
        Assert.Same(t["2C"], t.ai.WeakestHokm());
    }

    [Theory]
    // master of its suit: every higher card gone; cards on the table or in the own deck do not count
    [InlineData("AH", "", "", true)]
    [InlineData("QH", "AH KH", "", true)]
    [InlineData("QH", "AH", "", false)]
    [InlineData("QH", "AH", "KH", false)]
    public void IsWinner(string card, string played, string deck, bool expected)
    {
        // The added 2D keeps the hand from being empty when a case names no deck.
        var t = new TableFixture(deck + " 2D", played: played);
        t.ai.Preparation();
        Assert.Equal(expected, t.ai.IsWinner(t[card]));
    }

    /// <summary>
    /// Own higher cards count here, unlike in IsWinner: with AH played and KH in hand, QH passes
    /// this test and fails that one. With KH in hand and AH unseen it fails, as AH can still beat
    /// it.
    /// </summary>
    [Theory]
    // every card above is in the own deck or gone
    [InlineData("QH", "AH", "KH", true)]
    [InlineData("QH", "", "KH AH", true)]
    [InlineData("QH", "", "KH", false)]
    [InlineData("AH", "", "", true)]
    public void WillBeWinner(string card, string played, string deck, bool expected)
    {
        var t = new TableFixture(deck + " 2D", played: played);
        t.ai.Preparation();
        Assert.Equal(expected, t.ai.WillBeWinner(t[card]));
    }

    [Fact]
    public void AnEntryPointWithNothingToPlayRefusesInsteadOfReturningNoCard()
    {
        // An empty hand facing 5H has no card to return, so the caller gets an exception instead
        // of null; a position of five is outside the four seats of a trick.
        var t = new TableFixture("", "5H");
        Assert.Throws<InvalidOperationException>(() => t.ai.SecondToPlay());
        Assert.Throws<ArgumentOutOfRangeException>(() => t.ai.PlayFor(5));
    }

    [Fact]
    public void NoSeatToPlayIsRefusedRatherThanAnsweredFromTheLastSeatsDeck()
    {
        var t = new TableFixture("2D 3H");
        // This first move leaves the seat's deck with the AI, so the call below has cards at hand
        // and must still refuse because no seat is to play.
        Assert.Equal("2D", t.Play());
        t.parameters.whoseTurn = Player.None;
        Assert.Throws<InvalidOperationException>(() => t.ai.FirstToPlay());
    }
}
