using static Hakem.Cards.Utilities;

namespace Hakem.Tests.Ai;

/// <summary>The lead, Clubs trump throughout: each row is one rule of the chain deciding, or one that must not.</summary>
public class LeadTests
{
    [Theory]
    // critical: the highest trump even over a side-suit Ace, whichever side is on 5
    [InlineData("AD 3C 9C", "", "", 5, 0, "9C")]
    [InlineData("AD 3C 9C", "", "", 0, 5, "9C")]
    [InlineData("AD 3C 9C", "", "", 4, 4, "AD")]
    // side-suit Aces in deck order; the trump Ace is not one of them
    [InlineData("5H AD AS", "", "", 0, 0, "AD")]
    [InlineData("AS 2H AD", "", "", 0, 0, "AS")]
    [InlineData("AC 3H", "", "", 0, 0, "3H")]
    // a King leads only once its Ace is among the finished tricks
    [InlineData("KH 2D", "AH 4H 5H 6H", "", 1, 0, "KH")]
    [InlineData("KH 2D", "", "", 0, 0, "2D")]
    [InlineData("KH 2D", "", "", 0, 0, "2D", "AH")]
    // the partner's lacking suits, in the order they were found
    [InlineData("QD 9D 4S 2H 3H", "", "Diamonds,Spades", 0, 0, "9D")]
    [InlineData("4S 2H 3H", "", "Diamonds,Spades", 0, 0, "4S")]
    [InlineData("2H 4S 3H", "", "Hearts,Spades", 0, 0, "2H")]
    [InlineData("QD 9D 4S 2H 3H", "", "Diamonds,Clubs", 0, 0, "4S")]
    // the partner's suit comes before the trump-count rule
    [InlineData("2C 5C 9C JC 7D 3H", "", "Diamonds", 4, 0, "7D")]
    // trump count: trumps held plus our hands above 7
    [InlineData("2C 5C 9C JC 3H", "", "", 4, 0, "JC")]
    [InlineData("2C 5C 9C 3H", "", "", 4, 0, "3H")]
    // a Queen once both its Ace and King are gone, and only after the trump-count rule
    [InlineData("2S QS 5H", "AS KS 2D 3D", "", 1, 0, "QS")]
    [InlineData("2S QS 5H", "AS 2D 3D 4D", "", 1, 0, "5H")]
    [InlineData("2C 5C 9C JC QS", "AS KS 2D 3D", "", 4, 0, "JC")]
    // shortest side suit, the earlier suit on equal length, trumps not counted
    [InlineData("2D 9D 3H 8H 5S 7S JS 4C 6C 10C JC", "AD 2S 3S 4S 5D 6D 7D 8D", "", 1, 1, "2D")]
    [InlineData("9S 2H 3H 4D 5D", "", "", 0, 0, "9S")]
    // only trumps: always the highest, by the critical rule or by the count
    [InlineData("2C 3C 4C 5C 6C 7C 8C 9C 10C", "", "", 2, 2, "10C")]
    [InlineData("3C 9C", "", "", 6, 5, "9C")]
    public void Leads(string deck, string played, string partnerLacks, int our, int opponents, string expected, string elsewhere = "") =>
        Assert.Equal(expected, new TableFixture(deck, played: played, partnerLacks: partnerLacks, our: our, opponents: opponents, elsewhere: elsewhere).Play());

    [Theory]
    [InlineData(Player.Player1)]
    [InlineData(Player.Player3)]
    public void AnOpposingLeaderCountsOurSidesHandsForTheTrumpRule(Player leader)
    {
        Assert.Equal("JC", new TableFixture("2C 5C 9C JC 3H", leader: leader, our: 4).Play());
        Assert.Equal("3H", new TableFixture("2C 5C 9C JC 3H", leader: leader, opponents: 4).Play());
    }
}
