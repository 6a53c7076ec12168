using Hakem.Rules;

namespace Hakem.Review;

/// <summary>
/// Packs for a deal of which only the player's own cards were seen (an online table): every
/// other seat gets the cards it was seen to play and, of the cards nobody showed, as many as it
/// still held, never of a suit it showed it lacked. The pack is one the deal could have been
/// dealt from, so the rules replay every card of it; what it puts in the hidden hands is made
/// up, which the review never shows and the grades of the player's own cards never read (the
/// strong player reads a deal through the seat's own view).
/// </summary>
public static class HiddenHands
{
    /// <summary>The pack, or null when the plays cannot come from any deal with these cards of Me's.</summary>
    public static int[]? Pack(ReadOnlySpan<int> own, int king, int trump, IReadOnlyList<int> plays)
    {
        if (own.Length != Dealing.HandSize) return null;
        ulong mine = 0;
        foreach (int c in own) mine |= 1UL << c;
        Span<ulong> played = stackalloc ulong[Seats.Count];
        var voids = new int[Seats.Count];
        int leader = king;
        Span<int> trick = stackalloc int[4];
        for (int i = 0; i < plays.Count; i++)
        {
            int seat = Seats.After(leader, i % 4), card = plays[i];
            if ((uint)card >= CardSet.Count) return null;
            if (seat == Seats.Me ? !CardSet.Contains(mine, card) || CardSet.Contains(played[0], card)
                : CardSet.Contains(mine | played[1] | played[2] | played[3], card)) return null;
            if (i % 4 > 0 && CardSet.SuitOf(card) != CardSet.SuitOf(trick[0])) voids[seat] |= 1 << CardSet.SuitOf(trick[0]);
            played[seat] |= 1UL << card;
            trick[i % 4] = card;
            if (i % 4 == 3) leader = Seats.After(leader, Tricks.WinningIndex(trick, trump));
        }
        ulong unseen = CardSet.All & ~mine & ~(played[1] | played[2] | played[3]);
        Span<int> room = stackalloc int[Seats.Count];
        for (int s = 1; s < Seats.Count; s++)
        {
            room[s] = Dealing.HandSize - CardSet.CountOf(played[s]);
            if (room[s] < 0) return null;
        }
        // The unseen cards with the fewest seats that may hold them first; a small search backs out of a dead end.
        var cards = new List<int>();
        for (ulong m = unseen; m != 0; m &= m - 1) cards.Add(System.Numerics.BitOperations.TrailingZeroCount(m));
        int Takers(int c)
        {
            int n = 0;
            for (int s = 1; s < Seats.Count; s++) if ((voids[s] & (1 << CardSet.SuitOf(c))) == 0) n++;
            return n;
        }
        cards.Sort((a, b) => Takers(a) != Takers(b) ? Takers(a).CompareTo(Takers(b)) : a.CompareTo(b));
        var hands = new ulong[Seats.Count];
        for (int s = 1; s < Seats.Count; s++) hands[s] = played[s];
        int[] roomLeft = [0, room[1], room[2], room[3]];
        if (!Place(cards, 0, hands, roomLeft, voids)) return null;
        hands[Seats.Me] = mine;

        var pack = new int[CardSet.Count];
        Span<int> order = stackalloc int[Dealing.HandSize];
        for (int s = 0; s < Seats.Count; s++)
        {
            // Me's in the order dealt; the others' in card order (which nothing reads).
            if (s == Seats.Me) own.CopyTo(order);
            else
            {
                int n = 0;
                for (ulong m = hands[s]; m != 0; m &= m - 1) order[n++] = System.Numerics.BitOperations.TrailingZeroCount(m);
                if (n != Dealing.HandSize) return null;
            }
            for (int i = 0; i < Dealing.FirstRound; i++) pack[s * Dealing.FirstRound + i] = order[i];
            for (int i = 0; i < Dealing.SecondRound; i++) pack[Dealing.FirstRound * 4 + s * Dealing.SecondRound + i] = order[Dealing.FirstRound + i];
        }
        return PackStream.IsPack(pack) ? pack : null;
    }

    static bool Place(List<int> cards, int at, ulong[] hands, int[] room, int[] voids)
    {
        if (at == cards.Count) return true;
        int c = cards[at];
        for (int s = 1; s < Seats.Count; s++)
        {
            if (room[s] == 0 || (voids[s] & (1 << CardSet.SuitOf(c))) != 0) continue;
            room[s]--;
            hands[s] |= 1UL << c;
            if (Place(cards, at + 1, hands, room, voids)) return true;
            hands[s] &= ~(1UL << c);
            room[s]++;
        }
        return false;
    }
}
