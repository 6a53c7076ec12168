using static Hakem.Cards.Utilities;

namespace Hakem.Tests.Ai;

/// <summary>
/// Following, Clubs trump throughout. The hand is led by Me, so the second seat is Player1, the
/// third Player2 (Me's partner) and the fourth Player3, whose partner Player1 played second.
/// </summary>
public class FollowTests
{
    [Theory]
    // holding the suit led: the master if the deck has it, else the lowest
    [InlineData("10H", "KH 4H", "AH", 0, 0, "KH")]
    [InlineData("10H", "KH 4H", "", 0, 0, "4H")]
    [InlineData("10H", "AH 4H", "", 0, 0, "AH")]
    [InlineData("QH", "KH 4H", "AH", 0, 0, "KH")]
    // a higher lead is on the table, not gone, so the deck's top is no master
    [InlineData("KH", "QH 4H", "AH", 0, 0, "4H")]
    // void: ruff a master lead or any lead in a critical game, else discard
    [InlineData("10H", "3C 9C 5D", "AH KH QH JH", 0, 0, "3C")]
    [InlineData("10H", "3C 9C 5D", "AH KH QH JH", 0, 5, "9C")]
    [InlineData("10H", "3C 9C 5D", "AH KH QH JH", 0, 4, "3C")]
    [InlineData("10H", "3C 9C 5D", "AH KH QH", 3, 3, "5D")]
    [InlineData("10H", "3C 9C 5D", "AH KH QH", 5, 0, "3C")]
    [InlineData("AH", "3C 9C 5D", "", 0, 0, "3C")]
    [InlineData("10H", "7D 3S", "", 0, 5, "3S")]
    [InlineData("10H", "9C 5C", "", 0, 0, "5C")]
    public void Second(string lead, string deck, string played, int our, int opponents, string expected) =>
        Assert.Equal(expected, new TableFixture(deck, lead, played, our: our, opponents: opponents).Play());

    [Theory]
    // holding the suit led: overtake only a partner's card that may still be beaten
    [InlineData("KH 5H", "AH 3H", "", 0, 0, "3H")]
    [InlineData("5H 9H", "JH 2H", "", 0, 0, "JH")]
    [InlineData("5H 9H", "JH 2H", "", 0, 0, "JH", "6H")]
    [InlineData("JH 9H", "QH 2H", "AH", 0, 0, "QH")]
    [InlineData("JH 9H", "QH 2H", "AH KH", 0, 0, "2H")]
    [InlineData("9H JH", "10H 2H", "", 0, 0, "2H")]
    [InlineData("4H KD", "JH 2H", "", 0, 0, "2H")]
    [InlineData("4H JD", "JH 2H", "", 0, 0, "2H")]
    // a Heart above the second card but below the partner's lead stays home
    [InlineData("JH 2H", "10H 3H", "", 0, 0, "3H")]
    [InlineData("7H 7C", "9H 3H", "", 0, 0, "3H")]
    // void after a ruff: overruff if possible, else discard
    [InlineData("7H 7C", "4C 10C 2D", "", 0, 0, "10C")]
    [InlineData("7H 7C", "2C 5C 3D", "", 0, 0, "3D")]
    [InlineData("7H 7C", "8C 10C AC 2D", "", 0, 0, "8C")]
    // void, partner's lead is the master: keep trumps unless the game is critical
    [InlineData("AH 5H", "4C 9C 3D", "", 2, 2, "3D")]
    [InlineData("AH 5H", "4C 9C 3D", "", 5, 1, "9C")]
    // void, partner's lead may be beaten: ruff, high once the opponents are critical
    [InlineData("8H 5H", "4C 9C 3D", "", 0, 0, "4C")]
    [InlineData("8H 5H", "4C 9C 3D", "", 0, 5, "9C")]
    // the second seat's King is on the table, not gone, so the partner's Queen is no master
    [InlineData("QH KH", "4C 9C 3D", "AH", 0, 0, "4C")]
    // void and no trumps
    [InlineData("8H 5H", "3D 2S", "", 0, 5, "2S")]
    public void Third(string table, string deck, string played, int our, int opponents, string expected, string elsewhere = "") =>
        Assert.Equal(expected, new TableFixture(deck, table, played, our: our, opponents: opponents, elsewhere: elsewhere).Play());

    [Theory]
    // partner (second seat) winning: lowest of the suit led, else the discard
    [InlineData("5H AH 3H", "9H 4H", "4H")]
    [InlineData("5H AH 3H", "9D 4S 2C", "4S")]
    [InlineData("5H AH 3H", "8C 2C", "2C")]
    [InlineData("5H 3C 3H", "9D 2C", "9D")]
    // opponent winning in suit: the lowest card that beats it, else the lowest; void, the lowest trump whatever the counts
    [InlineData("5H 2H 9H", "7H 10H KH", "10H")]
    [InlineData("5H 2H 9H", "3H 7H", "3H")]
    [InlineData("5H 2H KH", "2C 8C", "2C")]
    [InlineData("5H 2H KH", "2C 8C", "2C", 5)]
    [InlineData("5H 2H KH", "4D 3S", "3S")]
    // opponent ruffed: follow low, overruff, or discard
    [InlineData("5H 3H 6C", "4H 9H 2C", "4H")]
    [InlineData("5H 3H 6C", "2C 8C 4D", "8C")]
    [InlineData("5H 3H 6C", "2C 4C 9D", "9D")]
    [InlineData("5H 3H 6C", "2C 4C", "2C")]
    // trump led
    [InlineData("4C 2C 9C", "10C 3C", "10C")]
    [InlineData("4C 2C 9C", "3C 5D", "3C")]
    [InlineData("4C 2C 9C", "5D 3S", "3S")]
    // the highest trump on the table decides who is winning, not the latest: the partner's JC stands
    [InlineData("5H JC 6C", "QC 2C 9D", "9D")]
    public void Last(string table, string deck, string expected, int opponents = 0) =>
        Assert.Equal(expected, new TableFixture(deck, table, opponents: opponents).Play());

    [Theory]
    [InlineData("10H", "3C 5D", Suit.Hearts)]
    [InlineData("5H 7C", "2C 3D", Suit.Hearts)]
    [InlineData("5H AH 3H", "2C 3D", Suit.Hearts)]
    [InlineData("5H 2H 9H", "2C 3D", Suit.Hearts)]
    [InlineData("5H 3H 6C", "2C 3D", Suit.Hearts)]
    [InlineData("4C 2C 9C", "5D 3H", Suit.Clubs)]
    public void AVoidFollowerRecordsTheSuitLedForItsOwnSeatOnly(string table, string deck, Suit led)
    {
        var t = new TableFixture(deck, table);
        t.parameters.FinishedOf(t.Seat)!.Add(Suit.Spades);
        t.Play();
        t.Play();
        Assert.Equal([Suit.Spades, led], t.parameters.FinishedOf(t.Seat));
        foreach (var seat in new[] { Player.Me, Player.Player1, Player.Player2, Player.Player3 })
            if (seat != t.Seat) Assert.Empty(t.parameters.FinishedOf(seat)!);
    }

    [Fact]
    public void AFollowerHoldingTheSuitRecordsNothing()
    {
        var t = new TableFixture("3H 2C", "10H");
        t.Play();
        Assert.Empty(t.parameters.FinishedOf(t.Seat)!);
    }
}
