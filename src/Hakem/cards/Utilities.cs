using System.Runtime.InteropServices;
using Hakem.Platform;
using Hakem.Rules;

namespace Hakem.Cards;

public static class Utilities
{
    public enum Suit { None = 0, Clubs = 1, Diamonds = 2, Hearts = 3, Spades = 4 }

    public enum Rank { None = 0, Two = 1, Three = 2, Four = 3, Five = 4, Six = 5, Seven = 6, Eight = 7, Nine = 8, Ten = 9, Jack = 10, Queen = 11, King = 12, Ace = 13 }

    public enum Player { None = 0, Me = 1, Player1 = 2, Player2 = 3, Player3 = 4 }

    /// <summary>
    /// The shuffle's generator for a table with no match seed of the service's (offline runs,
    /// tests, the simulator), shared by the whole process. It is replaceable so that a run
    /// started with a fixed seed deals the same packs again.
    /// </summary>
    public static Random randomNumber = Entropy.NewGenerator();

    public static List<Card> LoadAllCards()
    {
        var cards = new List<Card>(52);
        for (int s = 1; s <= 4; s++)
            for (int r = 1; r <= 13; r++)
                cards.Add(new Card
                {
                    code = CardSet.Code(CardSet.Id(s - 1, r - 1)),
                    suit = (Suit)s,
                    rank = (Rank)r,
                    value = r,
                });
        return cards;
    }

    /// <summary>Shuffles the list in place as the rules shuffle a pack of numbers, drawing from
    /// <paramref name="shuffle"/> (the match's <see cref="DealStream"/>) or else from <see cref="randomNumber"/>.</summary>
    public static List<Card> FisherYatesShuffler(List<Card> Cards, Random? shuffle = null)
    {
        Shuffle.FisherYates(CollectionsMarshal.AsSpan(Cards), shuffle ?? randomNumber);
        return Cards;
    }

    /// <summary>The seat number of the rules (0..3) of a seat; -1 for none.</summary>
    public static int SeatIndex(Player p) => p is >= Player.Me and <= Player.Player3 ? (int)p - 1 : -1;

    /// <summary>Our side is Me with Player2.</summary>
    public static bool IsOurSide(Player p) => SeatIndex(p) is int s and >= 0 && Seats.SideOf(s) == Seats.Us;

    /// <summary>The seat after <paramref name="p"/> in play order Me, Player1, Player2, Player3; none after none.</summary>
    public static Player NextSeat(Player p) => SeatIndex(p) is int s and >= 0 ? (Player)(Seats.NextSeat(s) + 1) : Player.None;

    /// <summary>The card number of the rules (suit * 13 + rank, from 0) of a card of the pack; -1 for anything else.</summary>
    public static int CardId(Card c) =>
        c.suit is >= Suit.Clubs and <= Suit.Spades && c.rank is >= Rank.Two and <= Rank.Ace ? CardSet.Id((int)c.suit - 1, (int)c.rank - 1) : -1;

    /// <summary>The cards of a list as a set of card numbers.</summary>
    public static ulong MaskOf(List<Card> cards)
    {
        ulong m = 0;
        foreach (var c in cards)
            if (CardId(c) is int id and >= 0) m |= 1UL << id;
        return m;
    }

    /// <summary>Parses a card code such as "10S" or "QH"; null when it names no card.</summary>
    public static (Suit suit, Rank rank)? ParseCode(string code) =>
        CardSet.TryParse(code, out int id) ? ((Suit)(CardSet.SuitOf(id) + 1), (Rank)(CardSet.RankOf(id) + 1)) : null;
}
