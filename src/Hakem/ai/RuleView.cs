using Hakem.Rules;

namespace Hakem.Ai;

/// <summary>
/// What the rule player reads for one decision, as card numbers and bit masks: the seat to play
/// and its hand (with each card's place in the hand's order, which breaks ties), the trump, the
/// cards of the trick and who played them, the cards of the finished tricks, the suits the
/// partner has been seen to lack in the order they were found, and the tricks of each side.
/// Filled from the table's objects by <see cref="AutoPlay"/> or from a <see cref="DealState"/>;
/// one view is reused for every decision.
/// </summary>
public sealed class RuleView
{
    public int seat;
    public ulong hand;
    /// <summary>For each card of <see cref="hand"/>, its place in the hand's order (deck order, which is dealt order on the table).</summary>
    public readonly byte[] order = new byte[CardSet.Count];
    /// <summary>The trump suit; -1 for none.</summary>
    public int trump;
    public int trickCount;
    public readonly int[] trick = new int[3];
    public readonly int[] trickSeats = new int[3];
    public ulong gone;
    public int partnerVoidCount;
    /// <summary>The partner's lacking suits in order of discovery (the first <see cref="partnerVoidCount"/>).</summary>
    public readonly int[] partnerVoids = new int[4];
    /// <summary>Tricks of Me's side and of the other side in this deal.</summary>
    public int usTricks;
    public int themTricks;

    public int Partner => Seats.PartnerOf(seat);

    /// <summary>The position in the trick the seat plays at: 1 leads, 4 is last.</summary>
    public int Turn => trickCount + 1;

    /// <summary>Takes the view of the seat to play in <paramref name="deal"/>.</summary>
    public void LoadFrom(DealState deal)
    {
        seat = deal.ToPlay;
        hand = deal.Hand(seat);
        for (ulong m = hand; m != 0; m &= m - 1)
        {
            int c = System.Numerics.BitOperations.TrailingZeroCount(m);
            order[c] = (byte)deal.DealtIndex(c);
        }
        trump = deal.Trump;
        trickCount = deal.TrickCount;
        for (int i = 0; i < trickCount; i++)
        {
            trick[i] = deal.TrickCard(i);
            trickSeats[i] = deal.TrickSeat(i);
        }
        gone = deal.Gone;
        int partner = Seats.PartnerOf(seat);
        partnerVoidCount = System.Numerics.BitOperations.PopCount((uint)deal.VoidsOf(partner));
        for (int i = 0; i < partnerVoidCount; i++) partnerVoids[i] = deal.VoidSuitInOrder(partner, i);
        usTricks = deal.TricksOf(Seats.Us);
        themTricks = deal.TricksOf(Seats.Them);
    }
}
