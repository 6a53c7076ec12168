using System.Numerics;
using Hakem.Rules;

namespace Hakem.Ai.Strong;

/// <summary>
/// Plays a deal with all hands known to its end by a plain greedy policy, for a quick guess at
/// its worth where a full solution would cost too much (the first tricks, the trump choice).
/// Each seat takes a trick cheaply when it can and its partner has not, cashes sure winners when
/// it leads, and throws its lowest card otherwise.
/// </summary>
public static class Rollout
{
    /// <summary>The deal's worth for side 0 when played out by the policy; the position is left as it was.</summary>
    public static int Value(DealState d) => Value(d, null);

    /// <summary>The same with the rule player's choices for every seat when <paramref name="rules"/> is given (its view is reused).</summary>
    public static int Value(DealState d, RuleView? rules)
    {
        int start = d.Ply;
        while (!d.IsOver)
        {
            if (rules is null) d.Play(Choose(d));
            else
            {
                rules.LoadFrom(d);
                d.Play(RulePlayer.Choose(rules));
            }
        }
        int v = d.WinnerSide == Seats.Us ? d.DealPoints : -d.DealPoints;
        while (d.Ply > start) d.Undo();
        return v;
    }

    /// <summary>The policy's card for the seat to play.</summary>
    public static int Choose(DealState d)
    {
        int seat = d.ToPlay;
        ulong hand = d.Hand(seat);
        ulong legal = d.LegalCards();
        int trump = d.Trump;
        ulong tm = CardSet.SuitMask(trump);
        ulong inPlay = d.Hand(0) | d.Hand(1) | d.Hand(2) | d.Hand(3);
        if (d.TrickCount == 0)
        {
            ulong oppA = d.Hand(Seats.After(seat, 1)), oppB = d.Hand(Seats.After(seat, 3));
            bool oppTrumps = ((oppA | oppB) & tm) != 0;
            // A top trump first while the opponents still hold trumps and we hold more of them.
            int topTrump = CardSet.Highest(inPlay & tm);
            if (topTrump >= 0 && (hand & (1UL << topTrump)) != 0 && oppTrumps
                && CardSet.CountOf((hand | d.Hand(Seats.PartnerOf(seat))) & tm) >= CardSet.CountOf((oppA | oppB) & tm))
                return topTrump;
            // A side-suit winner the opponents must follow or cannot ruff.
            for (int s = 0; s < 4; s++)
            {
                if (s == trump) continue;
                ulong sm = CardSet.SuitMask(s);
                int top = CardSet.Highest(inPlay & sm);
                if (top < 0 || (hand & (1UL << top)) == 0) continue;
                bool ruffA = (oppA & sm) == 0 && (oppA & tm) != 0;
                bool ruffB = (oppB & sm) == 0 && (oppB & tm) != 0;
                if (!ruffA && !ruffB) return top;
            }
            // Else low from the longest side suit.
            int best = -1, bestLen = -1;
            for (int s = 0; s < 4; s++)
            {
                if (s == trump) continue;
                int len = CardSet.CountOf(hand, s);
                if (len > bestLen) { bestLen = len; best = s; }
            }
            if (bestLen > 0) return CardSet.Lowest(hand, best);
            return CardSet.Lowest(hand);
        }
        int bi = Tricks.WinningIndex(d.Trick, trump);
        int winning = d.TrickCard(bi);
        bool partnerWins = Seats.SameSide(d.TrickSeat(bi), seat);
        bool last = d.TrickCount == 3;
        if (partnerWins)
        {
            // Only a partner's card that the seats still to play cannot beat is left alone.
            bool safe = last || !CanBeBeaten(d, winning, seat);
            if (safe) return Lowest(legal, trump);
        }
        int cheapest = -1;
        for (ulong m = legal; m != 0; m &= m - 1)
        {
            int c = BitOperations.TrailingZeroCount(m);
            if (!Tricks.Beats(c, winning, trump)) continue;
            if (cheapest < 0 || Cheaper(c, cheapest, trump)) cheapest = c;
        }
        if (cheapest >= 0)
        {
            if (last || !CanBeBeaten(d, cheapest, seat)) return cheapest;
            // Not last: the highest card of the suit wins only if it is the top one left.
            int high = CardSet.Highest(legal & CardSet.SuitMask(CardSet.SuitOf(cheapest)));
            if (!CanBeBeaten(d, high, seat)) return high;
            if (partnerWins) return Lowest(legal, trump);
            return cheapest;
        }
        return Lowest(legal, trump);
    }

    static bool Cheaper(int a, int b, int trump)
    {
        bool at = CardSet.SuitOf(a) == trump, bt = CardSet.SuitOf(b) == trump;
        if (at != bt) return !at;
        return CardSet.RankOf(a) < CardSet.RankOf(b);
    }

    /// <summary>The lowest card, a side suit before trump.</summary>
    static int Lowest(ulong legal, int trump)
    {
        ulong side = legal & ~CardSet.SuitMask(trump);
        ulong pool = side != 0 ? side : legal;
        int best = -1;
        for (ulong m = pool; m != 0; m &= m - 1)
        {
            int c = BitOperations.TrailingZeroCount(m);
            if (best < 0 || CardSet.RankOf(c) < CardSet.RankOf(best)) best = c;
        }
        return best;
    }

    /// <summary>Whether a seat still to play in this trick (after <paramref name="seat"/>, the seat to play) can beat <paramref name="card"/>.</summary>
    static bool CanBeBeaten(DealState d, int card, int seat) => CanBeBeaten(d, card, seat, d.TrickCount + 1);

    /// <summary>Whether an opponent of <paramref name="seat"/> who plays this trick's card <paramref name="from"/> or a later one can beat <paramref name="card"/>.</summary>
    internal static bool CanBeBeaten(DealState d, int card, int seat, int from)
    {
        int trump = d.Trump;
        int led = d.LedSuit;
        for (int i = from; i < 4; i++)
        {
            int s = d.TrickSeat(i);
            if (Seats.SameSide(s, seat)) continue;
            ulong options = Tricks.Legal(d.Hand(s), led);
            for (ulong m = options; m != 0; m &= m - 1)
                if (Tricks.Beats(BitOperations.TrailingZeroCount(m), card, trump)) return true;
        }
        return false;
    }
}
