namespace Hakem.Rules;

/// <summary>
/// Who takes a trick: the highest trump if any was played, else the highest card of the suit led;
/// a card of a third suit never wins. With following suit, this is the one place the rules of a
/// trick are written.
/// </summary>
public static class Tricks
{
    /// <summary>
    /// The cards of <paramref name="hand"/> that may go to a trick whose suit led is
    /// <paramref name="ledSuit"/> (-1 before the lead): the suit led when the hand holds it, else any card.
    /// </summary>
    public static ulong Legal(ulong hand, int ledSuit)
    {
        if (ledSuit < 0) return hand;
        ulong follow = hand & CardSet.SuitMask(ledSuit);
        return follow != 0 ? follow : hand;
    }

    /// <summary>
    /// Whether <paramref name="card"/> takes the trick from <paramref name="best"/>, the card now
    /// winning it. The winning card is always of the suit led or a trump, so a card beats it by
    /// being higher in its suit or by trumping a card that is not a trump.
    /// </summary>
    public static bool Beats(int card, int best, int trump)
    {
        int s = CardSet.SuitOf(card), b = CardSet.SuitOf(best);
        return s == b ? card > best : s == trump;
    }

    /// <summary>The position in the trick (0 = the lead) of the card winning it so far; the trick may be partial but not empty.</summary>
    public static int WinningIndex(ReadOnlySpan<int> trick, int trump)
    {
        int best = 0;
        for (int i = 1; i < trick.Length; i++)
            if (Beats(trick[i], trick[best], trump)) best = i;
        return best;
    }

    /// <summary>The same for a trick kept as bytes (the history of <see cref="DealState"/>).</summary>
    public static int WinningIndex(ReadOnlySpan<byte> trick, int trump)
    {
        int best = 0;
        for (int i = 1; i < trick.Length; i++)
            if (Beats(trick[i], trick[best], trump)) best = i;
        return best;
    }
}
