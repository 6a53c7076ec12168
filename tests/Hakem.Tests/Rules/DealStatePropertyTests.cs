/*
 * Plays whole random deals through DealState and checks it after each step against something kept
 * separately: a plain record of hands and tricks, a list of earlier snapshots, or a clone. Dealt
 * sets up a deal, Pick chooses among the legal cards, Take records a position and Bits lists a
 * card mask in ascending order. Each deal draws its randomness from one seed, so a failing seed
 * replays the same deal. The last test leaves DealState out and compares the core's trick winner
 * with RulesOracle.
 */
using CsCheck;
using Hakem.Rules;

namespace Hakem.Tests.Rules;

/// <summary>Invariants of <see cref="DealState"/> over whole deals of random legal play.</summary>
public class DealStatePropertyTests
{
    /// <summary>A seed for the pack, the king, the trump and the choice of each legal card.</summary>
    static readonly Gen<int> Seeds = Gen.Int;

    /// <summary>
    /// The shuffle, the king and the trump come from rng in that order; changing the order gives a
    /// different deal for the same seed.
    /// </summary>
    static DealState Dealt(Random rng)
    {
        int[] pack = [.. Enumerable.Range(0, 52)];
        rng.Shuffle(pack);
        var d = new DealState();
        Dealing.Deal(d, pack, rng.Next(4), rng.Next(4));
        return d;
    }

    /// <summary>
    /// The set must not be empty. Each set &amp;= set - 1 drops the lowest card, so with cards 3, 7
    /// and 20 and n = 2, cards 3 and 7 go and 20 is returned.
    /// </summary>
    static int Pick(ulong set, Random rng)
    {
        int n = rng.Next(CardSet.CountOf(set));
        for (; n > 0; n--) set &= set - 1;
        return CardSet.Lowest(set);
    }

    /// <summary>
    /// A record compares by value, so one Assert.Equal covers the whole position; a new piece of
    /// DealState is checked by undo and clone only once it is added here.
    /// </summary>
    record Snapshot(ulong H0, ulong H1, ulong H2, ulong H3, ulong Gone, ulong Table, int ToPlay, int Leader, int Ply,
        int Tricks, int Us, int Them, int Voids, int VoidOrder0, int LastWinner, ulong Legal, ulong P0, ulong P1, ulong P2, ulong P3);

    /// <summary>
    /// Void masks are packed four bits to a seat. The order in which voids were found takes two
    /// bits a slot: seat 2's second slot is i = 9, at bit 18.
    /// </summary>
    static Snapshot Take(DealState d) => new(d.Hand(0), d.Hand(1), d.Hand(2), d.Hand(3), d.Gone, d.Table, d.ToPlay, d.Leader, d.Ply,
        d.TricksPlayed, d.TricksOf(0), d.TricksOf(1), d.VoidsOf(0) | d.VoidsOf(1) << 4 | d.VoidsOf(2) << 8 | d.VoidsOf(3) << 12,
        Enumerable.Range(0, 16).Sum(i => d.VoidSuitInOrder(i / 4, i % 4) << (i * 2)), d.LastTrickWinner, d.LegalCards(),
        d.PlayedBy(0), d.PlayedBy(1), d.PlayedBy(2), d.PlayedBy(3));

    [Fact]
    public void LegalPlayKeepsTheCardsTheCountsAndTheTurnOrderConsistent() => Seeds.Sample(seed =>
    {
        var rng = new Random(seed);
        var d = Dealt(rng);
        // An independent record of the deal, kept the plain way, that the state must agree with.
        var hands = Enumerable.Range(0, 4).Select(s => Bits(d.Hand(s)).ToHashSet()).ToArray();
        var trick = new List<int>();
        var trickSeats = new List<int>();
        // The king leads the first trick, and from here the turn is worked out without asking
        // DealState.
        int seat = d.King, us = 0, them = 0;
        var voids = new bool[4, 4];
        var playedBy = Enumerable.Range(0, 4).Select(_ => new List<int>()).ToArray();
        while (!d.IsOver)
        {
            Assert.Equal(seat, d.ToPlay);
            var legal = d.LegalCards();
            var follow = trick.Count == 0 ? [] : hands[seat].Where(c => c / 13 == trick[0] / 13).ToList();
            var expectedLegal = follow.Count > 0 ? follow : [.. hands[seat]];
            // Both sides are in ascending order, since a HashSet has none of its own to rely on.
            Assert.Equal(expectedLegal.OrderBy(c => c), Bits(legal));
            int card = Pick(legal, rng);
            // A seat shows a void only by playing off the suit led. With 15 led (suit 1) and 30
            // played (suit 2), the seat is void in suit 1.
            if (trick.Count > 0 && card / 13 != trick[0] / 13) voids[seat, trick[0] / 13] = true;
            hands[seat].Remove(card);
            playedBy[seat].Add(card);
            trick.Add(card);
            trickSeats.Add(seat);
            d.Play(card);
            for (int s = 0; s < 4; s++)
                for (int suit = 0; suit < 4; suit++)
                    Assert.Equal(voids[s, suit], d.IsVoid(s, suit));
            if (trick.Count == 4)
            {
                // The oracle gives a place in the trick, which trickSeats turns into a seat: with
                // seats 2, 3, 0, 1 and index 3, seat 1 wins and leads next.
                int w = trickSeats[RulesOracle.WinningIndex(trick, d.Trump)];
                if (w % 2 == 0) us++; else them++;
                Assert.Equal(w, d.LastTrickWinner);
                trick.Clear();
                trickSeats.Clear();
                seat = w;
            }
            else seat = (seat + 1) % 4;
            for (int s = 0; s < 4; s++) Assert.Equal(playedBy[s].OrderBy(c => c), Bits(d.PlayedBy(s)));
            Assert.Equal(us, d.TricksOf(Seats.Us));
            Assert.Equal(them, d.TricksOf(Seats.Them));
            ulong all = d.Gone | d.Table | d.Hand(0) | d.Hand(1) | d.Hand(2) | d.Hand(3);
            // The union shows that no card is lost, and the count of 52 below that none is in two
            // places; neither check is enough alone.
            Assert.Equal(CardSet.All, all);
            Assert.Equal(52, CardSet.CountOf(d.Gone) + CardSet.CountOf(d.Table) + Enumerable.Range(0, 4).Sum(s => CardSet.CountOf(d.Hand(s))));
        }
        // A deal stops at a side's seventh trick, so cards may be left in hand.
        Assert.True(us == 7 || them == 7);
        Assert.Equal(us == 7 ? Seats.Us : Seats.Them, d.WinnerSide);
    }, iter: 500);

    [Fact]
    public void UndoRestoresEveryPositionOnTheWayExactly() => Seeds.Sample(seed =>
    {
        var rng = new Random(seed);
        var d = Dealt(rng);
        var path = new List<Snapshot>();
        while (!d.IsOver)
        {
            // Taken before each card, so path[i] is the position that undoing card i must bring
            // back.
            path.Add(Take(d));
            d.Play(Pick(d.LegalCards(), rng));
        }
        for (int i = path.Count - 1; i >= 0; i--)
        {
            d.Undo();
            Assert.Equal(path[i], Take(d));
        }
    }, iter: 300);

    [Fact]
    public void ACopyPlaysOnExactlyLikeTheOriginal() => Seeds.Sample(seed =>
    {
        var rng = new Random(seed);
        var d = Dealt(rng);
        // Up to 39 cards are played, so the copy is often made in mid-trick. Seven tricks take
        // only 28 cards, hence the IsOver check.
        for (int i = rng.Next(40); i > 0 && !d.IsOver; i--) d.Play(Pick(d.LegalCards(), rng));
        var copy = d.Clone();
        Assert.Equal(Take(d), Take(copy));
        while (!d.IsOver)
        {
            // The card is chosen once and played on both. If the clone shared any changing state
            // with d, the second Play would disturb the first and the snapshots would show it.
            int c = Pick(d.LegalCards(), rng);
            d.Play(c);
            copy.Play(c);
            Assert.Equal(Take(d), Take(copy));
        }
    }, iter: 200);

    /// <summary>
    /// Tricks of one to three cards count too, as the winner so far. Draws with a repeated card are
    /// dropped, since a pack holds each card once.
    /// </summary>
    [Fact]
    public void TrickWinnerAgreesWithTheOracleOnAnyCards() =>
        Gen.Int[0, 51].Array[1, 4].Select(Gen.Int[0, 3], (cards, trump) => (cards, trump))
            .Where(t => t.cards.Distinct().Count() == t.cards.Length)
            .Sample(t => Assert.Equal(RulesOracle.WinningIndex(t.cards, t.trump), Tricks.WinningIndex(t.cards, t.trump)), iter: 5000);

    static IEnumerable<int> Bits(ulong set)
    {
        for (ulong m = set; m != 0; m &= m - 1) yield return CardSet.Lowest(m);
    }
}
