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
    public static Random randomNumber = new(unchecked((int)DateTime.UtcNow.Ticks));

    static readonly string[] RankParts = ["2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "A"];
    static readonly char[] SuitLetters = ['C', 'D', 'H', 'S'];

    public static List<Card> LoadAllCards()
    {
        var cards = new List<Card>(52);
        for (int s = 1; s <= 4; s++)
            for (int r = 1; r <= 13; r++)
                cards.Add(new Card
                {
                    code = RankParts[r - 1] + SuitLetters[s - 1],
                    suit = (Suit)s,
                    rank = (Rank)r,
                    value = r,
                });
        return cards;
    }

    /// <summary>Durstenfeld's in-place Fisher-Yates, from the back of the list, drawing from
    /// <paramref name="shuffle"/> (the match's <see cref="DealStream"/>) or else from <see cref="randomNumber"/>.</summary>
    public static List<Card> FisherYatesShuffler(List<Card> Cards, Random? shuffle = null)
    {
        var rng = shuffle ?? randomNumber;
        int n = Cards.Count;
        while (n > 1)
        {
            int k = rng.Next(n);
            n--;
            (Cards[n], Cards[k]) = (Cards[k], Cards[n]);
        }
        return Cards;
    }

    /// <summary>Our side is Me with Player2: exactly the seats whose value OR 2 is 3.</summary>
    public static bool IsOurSide(Player p) => ((int)p | 2) == 3;

    /// <summary>The seat after <paramref name="p"/> in play order Me, Player1, Player2, Player3.</summary>
    public static Player NextSeat(Player p) => p switch
    {
        Player.Me => Player.Player1,
        Player.Player1 => Player.Player2,
        Player.Player2 => Player.Player3,
        Player.Player3 => Player.Me,
        _ => Player.None,
    };

    /// <summary>Parses a card code such as "10S" or "QH"; null when it names no card.</summary>
    public static (Suit suit, Rank rank)? ParseCode(string code)
    {
        if (code.Length is < 2 or > 3) return null;
        int s = Array.IndexOf(SuitLetters, code[^1]);
        int r = Array.IndexOf(RankParts, code[..^1]);
        if (s < 0 || r < 0) return null;
        return ((Suit)(s + 1), (Rank)(r + 1));
    }
}
