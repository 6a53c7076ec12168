namespace Hakem.Rules;

/// <summary>
/// How a shuffled pack reaches the seats: five cards a seat, Me first whoever is king, so the king
/// names trump from five cards; then eight more a seat in the same order.
/// </summary>
public static class Dealing
{
    public const int FirstRound = 5;
    public const int SecondRound = 8;
    public const int HandSize = FirstRound + SecondRound;

    /// <summary>The seat that receives the card at <paramref name="packIndex"/> of the pack.</summary>
    public static int SeatOf(int packIndex) =>
        packIndex < FirstRound * 4 ? packIndex / FirstRound : (packIndex - FirstRound * 4) / SecondRound;

    /// <summary>The place of the pack's card at <paramref name="packIndex"/> in its seat's hand, in the order received.</summary>
    public static int IndexInHand(int packIndex) =>
        packIndex < FirstRound * 4 ? packIndex % FirstRound : FirstRound + (packIndex - FirstRound * 4) % SecondRound;

    /// <summary>The first five cards of a seat (what a king sees before naming trump).</summary>
    public static ulong FirstFive(ReadOnlySpan<int> pack, int seat)
    {
        ulong m = 0;
        for (int i = 0; i < FirstRound; i++) m |= 1UL << pack[seat * FirstRound + i];
        return m;
    }

    /// <summary>Deals a whole pack of 52 into <paramref name="deal"/>, which starts with the king to lead.</summary>
    public static void Deal(DealState deal, ReadOnlySpan<int> pack, int king, int trump)
    {
        deal.Reset(king, trump);
        Span<int> hand = stackalloc int[HandSize];
        for (int seat = 0; seat < Seats.Count; seat++)
        {
            for (int i = 0; i < FirstRound; i++) hand[i] = pack[seat * FirstRound + i];
            for (int i = 0; i < SecondRound; i++) hand[FirstRound + i] = pack[FirstRound * 4 + seat * SecondRound + i];
            deal.SetHand(seat, hand);
        }
    }
}
