using System.Numerics;

namespace Hakem.Rules;

/// <summary>
/// Cards as numbers and sets of cards as bit masks. A card is 0..51, suit * 13 + rank, with suits
/// Clubs, Diamonds, Hearts, Spades (0..3) and ranks Two..Ace (0..12); a set is a <c>ulong</c> whose
/// bit <c>c</c> holds card <c>c</c>. Suits and ranks are the table's enum values less one, so the
/// two views convert by arithmetic alone.
/// </summary>
public static class CardSet
{
    public const int Count = 52;
    public const int Ranks = 13;
    public const int Suits = 4;
    public const int Clubs = 0, Diamonds = 1, Hearts = 2, Spades = 3;
    public const int Two = 0, Jack = 9, Queen = 10, King = 11, Ace = 12;
    /// <summary>The whole pack.</summary>
    public const ulong All = (1UL << 52) - 1;
    /// <summary>The thirteen cards of Clubs; shift left by 13 per suit for the others.</summary>
    public const ulong ClubsMask = (1UL << 13) - 1;

    static readonly string[] RankParts = ["2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "A"];
    /// <summary>The suits' letters in the codes, Clubs to Spades.</summary>
    public const string SuitLetters = "CDHS";
    static readonly string[] Codes = BuildCodes();

    static string[] BuildCodes()
    {
        var codes = new string[Count];
        for (int c = 0; c < Count; c++) codes[c] = RankParts[c % Ranks] + SuitLetters[c / Ranks];
        return codes;
    }

    public static int Id(int suit, int rank) => suit * Ranks + rank;

    public static int SuitOf(int card) => card / Ranks;

    public static int RankOf(int card) => card % Ranks;

    public static ulong Bit(int card) => 1UL << card;

    public static ulong SuitMask(int suit) => ClubsMask << (suit * Ranks);

    public static bool Contains(ulong set, int card) => (set & (1UL << card)) != 0;

    public static int CountOf(ulong set) => BitOperations.PopCount(set);

    public static int CountOf(ulong set, int suit) => BitOperations.PopCount(set & SuitMask(suit));

    /// <summary>The lowest card of a set; -1 when it is empty.</summary>
    public static int Lowest(ulong set) => set == 0 ? -1 : BitOperations.TrailingZeroCount(set);

    /// <summary>The highest card of a set; -1 when it is empty.</summary>
    public static int Highest(ulong set) => set == 0 ? -1 : 63 - BitOperations.LeadingZeroCount(set);

    /// <summary>The lowest card of <paramref name="suit"/> in the set; -1 when it holds none.</summary>
    public static int Lowest(ulong set, int suit) => Lowest(set & SuitMask(suit));

    /// <summary>The highest card of <paramref name="suit"/> in the set; -1 when it holds none.</summary>
    public static int Highest(ulong set, int suit) => Highest(set & SuitMask(suit));

    /// <summary>The cards of the suit of <paramref name="card"/> that rank above it, whoever holds them.</summary>
    public static ulong Above(int card) => SuitMask(SuitOf(card)) & ~((2UL << card) - 1);

    /// <summary>The code the pictures and position files use: "2C" .. "10S", "JH", "QD", "KS", "AC".</summary>
    public static string Code(int card) => Codes[card];

    /// <summary>Reads a code such as "10S" or "QH"; false when it names no card.</summary>
    public static bool TryParse(ReadOnlySpan<char> code, out int card)
    {
        card = -1;
        if (code.Length is < 2 or > 3) return false;
        int s = SuitLetters.IndexOf(code[^1], StringComparison.Ordinal);
        if (s < 0) return false;
        var rankPart = code[..^1];
        for (int r = 0; r < Ranks; r++)
            if (rankPart.SequenceEqual(RankParts[r])) { card = Id(s, r); return true; }
        return false;
    }

    /// <summary>The codes of a set, lowest card first, separated by spaces (for messages and tests).</summary>
    public static string Format(ulong set)
    {
        var parts = new List<string>(CountOf(set));
        for (ulong m = set; m != 0; m &= m - 1) parts.Add(Code(BitOperations.TrailingZeroCount(m)));
        return string.Join(' ', parts);
    }
}
