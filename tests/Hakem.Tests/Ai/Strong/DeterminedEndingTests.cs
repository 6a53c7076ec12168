using Hakem.Ai.Strong;
using Hakem.Rules;

namespace Hakem.Tests.Ai.Strong;

/// <summary>
/// Endings of 9 to 12 cards a seat where Me can work out every hidden card from the suits the
/// others have shown they lack: the strong player must give each of its cards the deal's exact
/// worth, checked against a plain search of every distinct card at every turn.
/// </summary>
public class DeterminedEndingTests
{
    /// <summary>
    /// A random ending with Me to play: each suit's cards that Me does not hold lie with one other
    /// seat alone (one seat takes two suits), known to lack the others; some of them are gone in
    /// the tricks taken so every seat holds as many as it should.
    /// </summary>
    internal static DealState Ending(int seed, int k)
    {
        var rng = new Random(seed);
        int[] suits = [0, 1, 2, 3];
        rng.Shuffle(suits);
        int[] owners = [1, 2, 3];
        rng.Shuffle(owners);
        // suits[0], suits[1] go to owners[0]; suits[2] to owners[1]; suits[3] to owners[2].
        int[] ownerOf = new int[4];
        ownerOf[suits[0]] = ownerOf[suits[1]] = owners[0];
        ownerOf[suits[2]] = owners[1];
        ownerOf[suits[3]] = owners[2];
        ulong me = 0;
        // At most 13 - k of Me's cards in each one-suit seat's suit, so that seat still has k.
        foreach (int s in new[] { suits[2], suits[3] })
        {
            var ranks = Enumerable.Range(0, 13).ToArray();
            rng.Shuffle(ranks);
            for (int i = rng.Next(13 - k + 1); i > 0; i--) me |= CardSet.Bit(s * 13 + ranks[i]);
        }
        var pairCards = Enumerable.Range(0, 13).Select(r => suits[0] * 13 + r).Concat(Enumerable.Range(0, 13).Select(r => suits[1] * 13 + r)).ToArray();
        rng.Shuffle(pairCards);
        for (int i = 0; CardSet.CountOf(me) < k; i++) me |= CardSet.Bit(pairCards[i]);
        var hands = new ulong[4];
        hands[Seats.Me] = me;
        ulong gone = 0;
        for (int seat = 1; seat < 4; seat++)
        {
            var pool = Enumerable.Range(0, 52).Where(c => ownerOf[CardSet.SuitOf(c)] == seat && !CardSet.Contains(me, c)).ToArray();
            rng.Shuffle(pool);
            for (int i = 0; i < pool.Length; i++)
                if (i < k) hands[seat] |= CardSet.Bit(pool[i]); else gone |= CardSet.Bit(pool[i]);
        }
        int played = 13 - k;
        int us = rng.Next(Math.Max(0, played - 6), Math.Min(6, played) + 1);
        var d = new DealState();
        d.Reset(rng.Next(4), rng.Next(4));
        for (int s = 0; s < 4; s++) d.SetHand(s, hands[s]);
        d.SetFinished(gone, us, played - us, rng.Next(4));
        for (int seat = 1; seat < 4; seat++)
            for (int suit = 0; suit < 4; suit++)
                if (ownerOf[suit] != seat) d.SetVoid(seat, suit);
        // The seats before Me in the trick play at random.
        while (d.ToPlay != Seats.Me)
        {
            ulong legal = d.LegalCards();
            int n = rng.Next(CardSet.CountOf(legal));
            for (; n > 0; n--) legal &= legal - 1;
            d.Play(CardSet.Lowest(legal));
        }
        return d;
    }

    /// <summary>
    /// The deal's worth for side 0 by trying every card at every turn, with only two savings that
    /// change no answer: cards of one hand with no card still in play between them count as one,
    /// and whole positions at trick starts are remembered.
    /// </summary>
    static int Plain(DealState d, Dictionary<(ulong, ulong, ulong, ulong, int, int, int), int> memo)
    {
        if (d.IsOver) return d.WinnerSide == Seats.Us ? d.DealPoints : -d.DealPoints;
        var key = (d.Hand(0), d.Hand(1), d.Hand(2), d.Hand(3), d.ToPlay, d.TricksOf(0), d.TricksOf(1));
        if (d.TrickCount == 0 && memo.TryGetValue(key, out int known)) return known;
        bool max = Seats.SideOf(d.ToPlay) == Seats.Us;
        int best = max ? int.MinValue : int.MaxValue;
        ulong live = d.Hand(0) | d.Hand(1) | d.Hand(2) | d.Hand(3) | d.Table;
        ulong legal = d.LegalCards();
        for (ulong m = legal; m != 0; m &= m - 1)
        {
            int c = CardSet.Lowest(m);
            // The next card up in the same suit still in play is ours: this card and that one are the same.
            ulong above = live & CardSet.SuitMask(CardSet.SuitOf(c)) & ~((2UL << c) - 1);
            if (above != 0 && CardSet.Contains(legal, CardSet.Lowest(above))) continue;
            d.Play(c);
            int v = Plain(d, memo);
            d.Undo();
            best = max ? Math.Max(best, v) : Math.Min(best, v);
        }
        if (d.TrickCount == 0) memo[key] = best;
        return best;
    }

    public static TheoryData<int> Sizes => [9, 10, 11, 12];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryCardGetsTheExactWorth(int k)
    {
        var player = new StrongPlayer(new StrongSettings { NodesPerDecision = 200_000_000, TableBits = 20 });
        int compared = 0;
        for (int seed = 0; compared < 6; seed++)
        {
            var d = Ending(seed * 31 + k, k);
            var estimates = player.Estimate(d, (ulong)seed);
            // One card, or cards that are all the same: nothing was worked out.
            if (player.LastSamples == 0) continue;
            compared++;
            Assert.True(player.LastDetermined, $"seed {seed}: the deal is known from the voids");
            var memo = new Dictionary<(ulong, ulong, ulong, ulong, int, int, int), int>();
            foreach (var e in estimates)
            {
                d.Play(e.Card);
                int exact = Plain(d, memo);
                d.Undo();
                // Me is on side 0, so the worth for its side is the worth for side 0.
                Assert.True(exact == e.Value, $"{k} cards, seed {seed}: {CardSet.Code(e.Card)} is worth {exact}, the player says {e.Value}");
            }
        }
    }
}
