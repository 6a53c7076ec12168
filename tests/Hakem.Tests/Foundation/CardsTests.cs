/*
 * Checks the card helpers in Utilities: the order and values of the pack, the shuffle, and the
 * seats. The shuffle draws from the static randomNumber, which outlives a test, so each shuffle
 * test first sets a seeded generator of its own.
 */
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.Foundation;

public class CardsTests
{
    [Fact]
    public void Pack_is_in_suit_then_rank_order_with_distinct_codes()
    {
        var pack = LoadAllCards();
        Assert.Equal(52, pack.Count);
        Assert.Equal(52, pack.Select(c => c.code).Distinct().Count());
        Assert.Equal("2C", pack[0].code);
        // Each suit fills thirteen places from two to ace, so clubs take 0 to 12, diamonds start
        // at 13 and the last spade is at 51.
        Assert.Equal("AC", pack[12].code);
        Assert.Equal("2D", pack[13].code);
        Assert.Equal("AS", pack[51].code);
        foreach (var c in pack)
        {
            Assert.Equal((int)c.rank, c.value);
            Assert.Equal((c.suit, c.rank), ParseCode(c.code));
        }
    }

    /// <summary>
    /// Numbers start at 1 for the two, so a ten is 9 and the ace, ranked highest, is 13.
    /// </summary>
    [Theory]
    [InlineData("2C", 1)]
    [InlineData("10H", 9)]
    [InlineData("JD", 10)]
    [InlineData("AS", 13)]
    public void Value_is_the_number_of_the_rank(string code, int value)
        => Assert.Equal(value, LoadAllCards().Single(c => c.code == code).value);

    [Fact]
    public void Each_pack_is_made_of_new_objects()
    {
        var a = LoadAllCards();
        var b = LoadAllCards();
        Assert.All(a.Zip(b), p => Assert.NotSame(p.First, p.Second));
    }

    [Fact]
    public void Shuffle_keeps_the_objects_and_the_list()
    {
        randomNumber = new Random(7);
        var pack = LoadAllCards();
        // ToList copies the references before the shuffle reorders the list in place. Comparing by
        // reference then shows that no card was replaced by an equal one.
        var before = pack.ToList();
        var result = FisherYatesShuffler(pack);
        Assert.Same(pack, result);
        Assert.Equal(before.ToHashSet(ReferenceEqualityComparer.Instance), pack.ToHashSet(ReferenceEqualityComparer.Instance));
        Assert.NotEqual(before.Select(c => c.code), pack.Select(c => c.code));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Shuffling_zero_or_one_card_draws_nothing(int n)
    {
        randomNumber = new Random(3);
        var list = LoadAllCards().Take(n).ToList();
        var only = list.ToList();
        Assert.Same(list, FisherYatesShuffler(list));
        Assert.Equal(only, list);
        // The generator is where it was: the next draw equals a fresh generator's first.
        Assert.Equal(new Random(3).Next(), randomNumber.Next());
    }

    [Fact]
    public void Sides_and_rotation()
    {
        Assert.True(IsOurSide(Player.Me));
        Assert.True(IsOurSide(Player.Player2));
        Assert.False(IsOurSide(Player.Player1));
        Assert.False(IsOurSide(Player.Player3));
        Assert.Equal(Player.Player1, NextSeat(Player.Me));
        // The rotation wraps: after Player3 comes Me again.
        Assert.Equal(Player.Me, NextSeat(Player.Player3));
    }
}
