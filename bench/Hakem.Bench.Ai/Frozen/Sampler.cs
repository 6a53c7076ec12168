// A frozen copy of the strong player as it stood before the tie-breaks, deeper solving and inference,
// kept only so the bench can measure the current one against it. Never edited.
using System.Numerics;
using Hakem.Rules;

namespace Hakem.Bench.Ai.Frozen;

/// <summary>
/// Deals the cards a seat has not seen to the other three seats, at random but consistent with
/// everything the seat has seen: each seat gets exactly as many cards as it holds and no card of
/// a suit it has shown it lacks. The unseen cards are gathered in card order before shuffling,
/// so the deal depends only on the view and the random stream.
/// </summary>
/// <remarks>
/// Cards go one by one to a seat drawn in proportion to the room it has left (which gives every
/// deal the same chance when no suit is ruled out); a seat is passed over when taking the card
/// would leave the rest impossible to place, checked by Hall's condition over the suits.
/// </remarks>
public sealed class Sampler
{
    readonly int[] cards = new int[Cards];
    readonly int[] cap = new int[Seats.Count];
    readonly int[] left = new int[CardSet.Suits];
    const int Cards = CardSet.Count;

    /// <summary>Fills <paramref name="hands"/> (all four; the viewer's own stays empty) with one consistent deal; false when the view allows none.</summary>
    public bool Deal(SeatView v, ref Rng rng, Span<ulong> hands)
    {
        ulong unseen = v.Unseen;
        int n = 0;
        for (ulong m = unseen; m != 0; m &= m - 1) cards[n++] = BitOperations.TrailingZeroCount(m);
        for (int i = n - 1; i > 0; i--)
        {
            int k = rng.Below(i + 1);
            (cards[i], cards[k]) = (cards[k], cards[i]);
        }
        Array.Clear(left);
        for (int i = 0; i < n; i++) left[CardSet.SuitOf(cards[i])]++;
        int total = 0;
        for (int s = 0; s < Seats.Count; s++)
        {
            hands[s] = 0;
            cap[s] = s == v.seat ? 0 : v.counts[s];
            total += cap[s];
        }
        if (total != n || !Feasible(v)) return false;

        for (int i = 0; i < n; i++)
        {
            int c = cards[i];
            int suit = CardSet.SuitOf(c);
            left[suit]--;
            int room = 0;
            for (int s = 0; s < Seats.Count; s++)
                if (Eligible(v, s, suit)) room += cap[s];
            int pick = rng.Below(room);
            int first = -1;
            for (int s = 0; s < Seats.Count; s++)
            {
                if (!Eligible(v, s, suit)) continue;
                if (pick < cap[s]) { first = s; break; }
                pick -= cap[s];
            }
            // The drawn seat first, then the others around the table, until one leaves a possible rest.
            int chosen = -1;
            for (int t = 0; t < Seats.Count && chosen < 0; t++)
            {
                int s = (first + t) & 3;
                if (!Eligible(v, s, suit)) continue;
                cap[s]--;
                if (Feasible(v)) chosen = s; else cap[s]++;
            }
            if (chosen < 0) return false;
            hands[chosen] |= 1UL << c;
        }
        return true;
    }

    bool Eligible(SeatView v, int seat, int suit) => cap[seat] > 0 && (v.voids[seat] & (1 << suit)) == 0;

    /// <summary>Hall's condition: for every group of seats, the cards that only they may take fit in their room.</summary>
    bool Feasible(SeatView v)
    {
        for (int group = 0; group < 16; group++)
        {
            if ((group & (1 << v.seat)) != 0) continue;
            int room = 0;
            for (int s = 0; s < Seats.Count; s++)
                if ((group & (1 << s)) != 0) room += cap[s];
            int demand = 0;
            for (int suit = 0; suit < CardSet.Suits; suit++)
            {
                if (left[suit] == 0) continue;
                int takers = 0;
                for (int s = 0; s < Seats.Count; s++)
                    if (s != v.seat && cap[s] > 0 && (v.voids[s] & (1 << suit)) == 0) takers |= 1 << s;
                if ((takers & ~group) == 0) demand += left[suit];
            }
            if (demand > room) return false;
        }
        return true;
    }

    static readonly double[,] Choose = BuildChoose();

    static double[,] BuildChoose()
    {
        var c = new double[14, 14];
        for (int n = 0; n <= 13; n++)
        {
            c[n, 0] = 1;
            for (int k = 1; k <= n; k++) c[n, k] = c[n - 1, k - 1] + (k <= n - 1 ? c[n - 1, k] : 0);
        }
        return c;
    }

    /// <summary>
    /// How likely a king holding <paramref name="kingCards"/> (its hand as dealt, as far as known)
    /// was to name <paramref name="trump"/>: the chance that trump was a longest suit among five of
    /// those cards drawn at random, a tie sharing the chance. Never quite zero, since a king may
    /// name a suit for its own reasons.
    /// </summary>
    public static double TrumpWeight(ulong kingCards, int trump)
    {
        int n = CardSet.CountOf(kingCards);
        if (n < Dealing.FirstRound) return 1;
        Span<int> c = stackalloc int[4];
        for (int s = 0; s < 4; s++) c[s] = CardSet.CountOf(kingCards, s);
        double p = 0;
        for (int a = 0; a <= Math.Min(5, c[0]); a++)
            for (int b = 0; a + b <= 5 && b <= c[1]; b++)
                for (int h = 0; a + b + h <= 5 && h <= c[2]; h++)
                {
                    int sp = 5 - a - b - h;
                    if (sp > c[3]) continue;
                    Span<int> k = [a, b, h, sp];
                    int top = Math.Max(Math.Max(a, b), Math.Max(h, sp));
                    if (k[trump] != top) continue;
                    int ties = 0;
                    for (int s = 0; s < 4; s++) if (k[s] == top) ties++;
                    p += Choose[c[0], a] * Choose[c[1], b] * Choose[c[2], h] * Choose[c[3], sp] / ties;
                }
        p /= Choose[n, Dealing.FirstRound];
        return Math.Max(p, 0.02);
    }
}
