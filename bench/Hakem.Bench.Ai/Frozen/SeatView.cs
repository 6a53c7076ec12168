// A frozen copy of the strong player as it stood before the tie-breaks, deeper solving and inference,
// kept only so the bench can measure the current one against it. Never edited.
using Hakem.Rules;

namespace Hakem.Bench.Ai.Frozen;

/// <summary>
/// What one seat can see of a deal: its own hand, the cards gone and who played them, the cards
/// on the table, each seat's number of cards, the suits each seat has been seen to lack, trump,
/// king and the tricks of each side. The strong player reads a deal only through this, so two
/// deals that differ only in how the unseen cards lie give it the same view.
/// </summary>
public sealed class SeatView
{
    public int seat;
    public int trump;
    public int king;
    public int leader;
    public int usTricks;
    public int themTricks;
    public ulong own;
    public ulong gone;
    public ulong table;
    public int trickCount;
    public readonly int[] trickCards = new int[3];
    public readonly int[] counts = new int[Seats.Count];
    /// <summary>Four bits a seat, bit = suit the seat holds none of.</summary>
    public readonly int[] voids = new int[Seats.Count];
    public readonly ulong[] playedBy = new ulong[Seats.Count];

    /// <summary>The cards this seat has not seen: in the other three hands.</summary>
    public ulong Unseen => CardSet.All & ~own & ~gone & ~table;

    public void Read(DealState d, int seat)
    {
        this.seat = seat;
        trump = d.Trump;
        king = d.King;
        leader = d.Leader;
        usTricks = d.TricksOf(Seats.Us);
        themTricks = d.TricksOf(Seats.Them);
        own = d.Hand(seat);
        gone = d.Gone;
        table = d.Table;
        trickCount = d.TrickCount;
        for (int i = 0; i < trickCount; i++) trickCards[i] = d.TrickCard(i);
        for (int s = 0; s < Seats.Count; s++)
        {
            counts[s] = CardSet.CountOf(d.Hand(s));
            voids[s] = d.VoidsOf(s);
            playedBy[s] = d.PlayedBy(s);
        }
    }

    /// <summary>Sets up <paramref name="into"/> as the deal this view sees, with <paramref name="hands"/> for the hidden hands (this seat's own is taken from the view).</summary>
    public void Build(DealState into, ReadOnlySpan<ulong> hands)
    {
        into.Reset(king, trump);
        for (int s = 0; s < Seats.Count; s++) into.SetHand(s, s == seat ? own : hands[s]);
        into.SetFinished(gone, usTricks, themTricks, leader);
        for (int i = 0; i < trickCount; i++) into.PlaceOnTable(trickCards[i]);
        for (int s = 0; s < Seats.Count; s++)
            for (int suit = 0; suit < CardSet.Suits; suit++)
                if ((voids[s] & (1 << suit)) != 0) into.SetVoid(s, suit);
    }

    /// <summary>The seat's legal cards: the suit led when it holds any, else its whole hand.</summary>
    public ulong Legal()
    {
        return Tricks.Legal(own, trickCount == 0 ? -1 : CardSet.SuitOf(trickCards[0]));
    }
}
