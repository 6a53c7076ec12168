using System.Numerics;
using Hakem.Rules;

namespace Hakem.Ai.Strong;

/// <summary>
/// Solves a deal with every hand known: whether a side can take its tricks before the other side
/// takes theirs, and from that the deal's worth in points (1, 2 or 3, signed for side 0).
/// Boolean alpha-beta over <see cref="DealState"/> with a transposition table at trick starts
/// (keyed by the order of the cards left in each suit, not the cards, so positions that differ
/// only in which small cards are gone share an entry),
/// sure-trick cut-offs, cards of one seat that are next to each other in play merged into one
/// move, and a cheap move order. Nothing is allocated per node.
/// </summary>
/// <remarks>
/// A search may be given a node budget; when it runs out the search gives up and says so, so
/// a caller bound by a budget (never by the clock) always gets the same answer for the same
/// position. The table is kept between searches of one <see cref="NewGeneration"/> and its
/// entries are keyed by everything that decides them (hands, leader, trump, targets).
/// </remarks>
public sealed class DoubleDummy
{
    readonly ulong[] keys;
    readonly byte[] values;
    readonly ulong mask;
    // Trick counts bounded at trick starts, keyed by hands and leader only: where the two targets
    // add up to one more than the tricks left (every search for the deal's winner), reaching a
    // target is taking that many of the tricks left, so one entry answers every target.
    readonly ulong[] boundKeys;
    readonly byte[] lower;
    readonly byte[] upper;
    // The lead that last decided each bounded entry (255 for none): tried first the next time, it
    // mostly decides again and cuts the rest at once.
    readonly byte[] bestLead;
    static readonly ulong[] LeaderKeys = new ulong[4];
    static readonly ulong[] TrumpKeys = new ulong[4];
    static readonly ulong[] TargetKeys = new ulong[16 * 16];
    static readonly ulong[] RelativeKeys = new ulong[52 * 4];

    static DoubleDummy()
    {
        ulong s = 0x9E3779B97F4A7C15UL;
        for (int i = 0; i < 4; i++) LeaderKeys[i] = SplitMix(ref s);
        for (int i = 0; i < 4; i++) TrumpKeys[i] = SplitMix(ref s);
        for (int i = 0; i < TargetKeys.Length; i++) TargetKeys[i] = SplitMix(ref s);
        for (int i = 0; i < RelativeKeys.Length; i++) RelativeKeys[i] = SplitMix(ref s);
    }

    internal static ulong SplitMix(ref ulong s)
    {
        ulong z = s += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    DealState d = null!;
    ulong generationKey;
    long generation;
    long nodes;
    long limit;
    bool aborted;

    /// <param name="tableBits">Each of the two tables holds 2^tableBits entries (9 and 11 bytes).</param>
    public DoubleDummy(int tableBits = 20)
    {
        keys = new ulong[1 << tableBits];
        values = new byte[1 << tableBits];
        mask = (ulong)(1 << tableBits) - 1;
        boundKeys = new ulong[1 << tableBits];
        lower = new byte[1 << tableBits];
        upper = new byte[1 << tableBits];
        bestLead = new byte[1 << tableBits];
        NewGeneration();
    }

    /// <summary>Nodes visited since the solver was made.</summary>
    public long Nodes => nodes;

    /// <summary>Forgets every stored result (in effect: entries of earlier generations no longer match).</summary>
    public void NewGeneration()
    {
        ulong s = (ulong)++generation * 0xD1B54A32D192ED03UL;
        generationKey = SplitMix(ref s);
    }

    /// <summary>
    /// Whether side 0 (Me and Player2) takes <paramref name="needUs"/> more tricks before side 1
    /// takes <paramref name="needThem"/> more, with best play by all. <paramref name="complete"/> is
    /// false when the budget of <paramref name="nodeLimit"/> nodes ran out (the answer is then void).
    /// The position is left as it was.
    /// </summary>
    public bool Reach(DealState deal, int needUs, int needThem, long nodeLimit, out bool complete)
    {
        d = deal;
        limit = nodeLimit >= long.MaxValue - nodes ? long.MaxValue : nodes + nodeLimit;
        aborted = false;
        bool r = Search(needUs, needThem);
        complete = !aborted;
        d = null!;
        return r;
    }

    /// <summary>
    /// The deal's worth for side 0 with best play by all: +1..+3 when side 0 wins it, -1..-3 when
    /// side 1 does (2 for a 7-0 by the king's side, 3 for a 7-0 against the king). Null when the
    /// budget ran out.
    /// </summary>
    public int? Value(DealState deal, long nodeLimit)
    {
        if (deal.IsOver) return Signed(deal.WinnerSide, deal.DealPoints);
        int us = deal.TricksOf(Seats.Us), them = deal.TricksOf(Seats.Them);
        long start = nodes;
        int needUs = Scoring.TricksToWin - us, needThem = Scoring.TricksToWin - them;
        bool win = Reach(deal, needUs, needThem, nodeLimit, out bool ok);
        if (!ok) return null;
        int kingSide = Seats.SideOf(deal.King);
        if (win)
        {
            if (them > 0) return 1;
            bool sweep = Reach(deal, needUs, 1, nodeLimit - (nodes - start), out ok);
            if (!ok) return null;
            return sweep ? (kingSide == Seats.Us ? 2 : 3) : 1;
        }
        if (us > 0) return -1;
        bool held = Reach(deal, 1, needThem, nodeLimit - (nodes - start), out ok);
        if (!ok) return null;
        return held ? -1 : kingSide == Seats.Them ? -2 : -3;
    }

    static int Signed(int side, int points) => side == Seats.Us ? points : -points;

    bool Search(int needUs, int needThem)
    {
        if (needUs <= 0) return true;
        if (needThem <= 0) return false;
        if (++nodes > limit) { aborted = true; return false; }
        var deal = d;
        int seat = deal.ToPlay;
        ulong key = 0;
        long slot = -1;
        bool bounded = false;
        int left = 0;
        if (deal.TrickCount == 0)
        {
            left = BitOperations.PopCount(deal.Hand(seat));
            if (needUs > left) return false;
            if (needThem > left && needUs + needThem <= left + 1) return true;
            int sure = SureTricks(seat);
            // With the sure tricks cashed first, the other side has only the rest to reach its target in;
            // when the targets add up to one more than the tricks left, one side or the other must get there.
            bool decisive = needUs + needThem <= left + 1;
            if (Seats.SideOf(seat) == Seats.Us) { if (sure >= needUs || (decisive && needThem > left - sure)) return true; }
            else if (sure >= needThem || (decisive && needUs > left - sure)) return false;
            if (needUs + needThem == left + 1)
            {
                key = RelativeKey(seat);
                slot = (long)(key & mask);
                if (boundKeys[slot] == key)
                {
                    if (lower[slot] >= needUs) return true;
                    if (upper[slot] < needUs) return false;
                }
                bounded = true;
            }
            else
            {
                key = RelativeKey(seat) ^ TargetKeys[needUs * 16 + needThem];
                slot = (long)(key & mask);
                if (keys[slot] == key) return values[slot] != 0;
            }
        }

        bool max = Seats.SideOf(seat) == Seats.Us;
        Span<int> moves = stackalloc int[13];
        int n = OrderedMoves(seat, moves);
        if (bounded && boundKeys[slot] == key && bestLead[slot] != 255)
        {
            int first = bestLead[slot];
            for (int i = 1; i < n; i++)
                if (moves[i] == first) { moves[i] = moves[0]; moves[0] = first; break; }
        }
        bool result = !max;
        int decided = 255;
        for (int i = 0; i < n; i++)
        {
            int card = moves[i];
            deal.Play(card);
            bool r;
            if (deal.TrickCount == 0)
                r = Seats.SideOf(deal.LastTrickWinner) == Seats.Us ? Search(needUs - 1, needThem) : Search(needUs, needThem - 1);
            else
                r = Search(needUs, needThem);
            deal.Undo();
            if (aborted) return false;
            if (r == max) { result = max; decided = card; break; }
        }
        if (bounded)
        {
            if (boundKeys[slot] != key) { boundKeys[slot] = key; lower[slot] = 0; upper[slot] = (byte)left; bestLead[slot] = 255; }
            if (decided != 255) bestLead[slot] = (byte)decided;
            if (result) lower[slot] = (byte)Math.Max(lower[slot], needUs);
            else upper[slot] = (byte)Math.Min(upper[slot], needUs - 1);
        }
        else if (slot >= 0) { keys[slot] = key; values[slot] = result ? (byte)1 : (byte)0; }
        return result;
    }

    /// <summary>
    /// The key of a trick start by the order of the cards still in play rather than by the cards
    /// themselves: in each suit, which seat holds the highest card left, the next, and so on. Which
    /// low cards are gone changes nothing in how the rest can be played, so positions reached by
    /// playing different small cards share one entry.
    /// </summary>
    ulong RelativeKey(int leader)
    {
        var deal = d;
        ulong h0 = deal.Hand(0), h1 = deal.Hand(1), h2 = deal.Hand(2), h3 = deal.Hand(3);
        ulong k = generationKey ^ TrumpKeys[deal.Trump] ^ LeaderKeys[leader];
        for (int suit = 0; suit < 4; suit++)
        {
            ulong live = (h0 | h1 | h2 | h3) & CardSet.SuitMask(suit);
            int r = suit * 13;
            while (live != 0)
            {
                int top = 63 - BitOperations.LeadingZeroCount(live);
                ulong bit = 1UL << top;
                int owner = (h0 & bit) != 0 ? 0 : (h1 & bit) != 0 ? 1 : (h2 & bit) != 0 ? 2 : 3;
                k ^= RelativeKeys[r++ * 4 + owner];
                live &= ~bit;
            }
        }
        return k;
    }

    /// <summary>
    /// Tricks the leader's side takes for certain from here: the leader's unbroken run of top trumps,
    /// and in each other suit its unbroken run of top cards, as far as no opponent who still has
    /// a trump runs out of the suit.
    /// </summary>
    int SureTricks(int leader)
    {
        var deal = d;
        ulong inPlay = deal.Hand(0) | deal.Hand(1) | deal.Hand(2) | deal.Hand(3);
        ulong own = deal.Hand(leader);
        ulong oppA = deal.Hand(Seats.After(leader, 1)), oppB = deal.Hand(Seats.After(leader, 3));
        int trump = deal.Trump;
        ulong tm = CardSet.SuitMask(trump);
        bool aRuffs = (oppA & tm) != 0, bRuffs = (oppB & tm) != 0;
        int sure = 0;
        for (int s = 0; s < 4; s++)
        {
            ulong sm = CardSet.SuitMask(s);
            int run = TopRun(own & sm, inPlay & sm);
            if (run == 0) continue;
            if (s != trump)
            {
                if (aRuffs) run = Math.Min(run, BitOperations.PopCount(oppA & sm));
                if (bRuffs) run = Math.Min(run, BitOperations.PopCount(oppB & sm));
            }
            sure += run;
        }
        return sure;
    }

    /// <summary>How many of the highest cards of a suit in play are in <paramref name="own"/>, from the top down.</summary>
    static int TopRun(ulong own, ulong inPlay)
    {
        int run = 0;
        while (inPlay != 0)
        {
            int top = 63 - BitOperations.LeadingZeroCount(inPlay);
            if ((own & (1UL << top)) == 0) break;
            run++;
            inPlay &= ~(1UL << top);
        }
        return run;
    }

    /// <summary>
    /// The seat's legal cards, one for each run of cards with no other seat's card in play between
    /// them (the lowest stands for the run), best guesses first.
    /// </summary>
    int OrderedMoves(int seat, Span<int> moves)
    {
        var deal = d;
        ulong legal = deal.LegalCards();
        ulong inPlay = deal.Hand(0) | deal.Hand(1) | deal.Hand(2) | deal.Hand(3) | deal.Table;
        Span<int> score = stackalloc int[13];
        int n = 0;
        int trump = deal.Trump;
        int pos = deal.TrickCount;
        int best = -1, bestSeat = -1;
        if (pos > 0)
        {
            int bi = Tricks.WinningIndex(deal.Trick, trump);
            best = deal.TrickCard(bi);
            bestSeat = deal.TrickSeat(bi);
        }
        bool partnerWins = pos > 0 && Seats.SameSide(bestSeat, seat);
        for (ulong m = legal; m != 0; m &= m - 1)
        {
            int c = BitOperations.TrailingZeroCount(m);
            int suit = CardSet.SuitOf(c);
            ulong below = inPlay & CardSet.SuitMask(suit) & ((1UL << c) - 1);
            if (below != 0 && (legal & (1UL << (63 - BitOperations.LeadingZeroCount(below)))) != 0) continue;
            int rank = CardSet.RankOf(c);
            int sc;
            if (pos == 0)
            {
                // Lead a winner first, then low cards; trumps late unless they are winners.
                ulong higher = inPlay & CardSet.Above(c);
                bool top = (higher & ~deal.Hand(seat)) == 0;
                sc = top ? 100 + rank : (suit == trump ? 0 : 40) - rank;
            }
            else
            {
                bool wins = Tricks.Beats(c, best, trump);
                if (partnerWins) sc = wins ? -rank - 20 : 50 - rank - (suit == trump ? 20 : 0);
                else if (wins) sc = 100 - rank - (suit == trump && CardSet.SuitOf(best) != trump ? 5 : 0);
                else sc = 30 - rank - (suit == trump ? 20 : 0);
            }
            // Insertion keeps equal scores in card order, so the order is fixed for a position.
            int i = n++;
            while (i > 0 && score[i - 1] < sc) { score[i] = score[i - 1]; moves[i] = moves[i - 1]; i--; }
            score[i] = sc;
            moves[i] = c;
        }
        return n;
    }
}
