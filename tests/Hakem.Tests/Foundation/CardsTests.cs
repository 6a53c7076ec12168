using Hakem.Cards;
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
        Assert.Equal("AC", pack[12].code);
        Assert.Equal("2D", pack[13].code);
        Assert.Equal("AS", pack[51].code);
        foreach (var c in pack)
        {
            Assert.Equal((int)c.rank, c.value);
            Assert.Equal((c.suit, c.rank), ParseCode(c.code));
        }
    }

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
        Assert.Equal(Player.Me, NextSeat(Player.Player3));
    }
}

public class TableStateTests
{
    [Fact]
    public void Fresh_state_has_the_defaults_and_empty_lists()
    {
        Hakem.Online.Globals.turnTime = 15;
        var p = new Parameters();
        var d = new PlayerDeck();
        Assert.Equal((5, 15, 1, 14, 2, 10), (p.gameQty, p.turnTime, p.turnMinDelay, p.setHokmTime, p.handDelay, p.gameDelay));
        Assert.Equal((0, 0, 0, 0, 0, 0, 0), (p.game, p.hand, p.turn, p.ourHands, p.opponentsHands, p.ourGames, p.opponentsGames));
        Assert.Equal((Suit.None, Player.None, Player.None, Player.None), (p.hokm, p.whoseTurn, p.king, p.winner));
        Assert.Empty(p.playedCards.Concat(p.turnCards).Concat(d.myDeck).Concat(d.player1Deck).Concat(d.player2Deck).Concat(d.player3Deck));
        Assert.Empty(p.finishedMe.Concat(p.finishedPlayer1).Concat(p.finishedPlayer2).Concat(p.finishedPlayer3));
        Assert.Empty(p.turnOrders);
    }

    [Fact]
    public void ClearHand_moves_the_trick_to_the_end_of_played_cards()
    {
        var pack = LoadAllCards();
        var p = new Parameters();
        p.playedCards.AddRange(pack.Take(4));
        p.turnCards.AddRange(pack.Skip(10).Take(4));
        p.turnOrders.AddRange([Player.Player3, Player.Me, Player.Player1, Player.Player2]);
        p.turn = 4;
        p.whoseTurn = Player.Player2;
        var trick = p.turnCards.ToList();
        var lists = (p.playedCards, p.turnCards);

        p.ClearHand();

        Assert.Equal(8, p.playedCards.Count);
        Assert.Equal(trick, p.playedCards.Skip(4));
        Assert.Empty(p.turnCards);
        Assert.Empty(p.turnOrders);
        Assert.Equal((0, Player.None), (p.turn, p.whoseTurn));
        Assert.Same(lists.playedCards, p.playedCards);
    }

    [Fact]
    public void ClearGame_drops_held_cards_and_keeps_the_match()
    {
        var pack = LoadAllCards();
        var p = new Parameters { hand = 9, ourHands = 7, opponentsHands = 2, hokm = Suit.Hearts, winner = Player.Me, king = Player.Player3, game = 2, ourGames = 3, opponentsGames = 1 };
        var d = new PlayerDeck();
        d.myDeck.Add(pack[0]);
        d.player3Deck.Add(pack[1]);
        p.playedCards.Add(pack[2]);
        p.finishedPlayer1.Add(Suit.Clubs);

        p.ClearGame(d);

        Assert.Equal((0, 0, 0, Suit.None, Player.None), (p.hand, p.ourHands, p.opponentsHands, p.hokm, p.winner));
        Assert.Empty(d.myDeck.Concat(d.player3Deck).Concat(p.playedCards));
        Assert.Empty(p.finishedPlayer1);
        Assert.Equal((Player.Player3, 2, 3, 1), (p.king, p.game, p.ourGames, p.opponentsGames));

        p.ClearMatch();
        Assert.Equal((0, 0, 0), (p.game, p.ourGames, p.opponentsGames));
    }
}
