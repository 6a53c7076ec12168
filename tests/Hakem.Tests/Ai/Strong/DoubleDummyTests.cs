using CsCheck;
using Hakem.Ai.Strong;
using Hakem.Rules;

namespace Hakem.Tests.Ai.Strong;

public class DoubleDummyTests
{
    static int C(string code) => CardSet.TryParse(code, out int c) ? c : throw new ArgumentException(code);

    static ulong M(string codes) => codes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Aggregate(0UL, (m, c) => m | CardSet.Bit(C(c)));

    /// <summary>An ending: the four hands, and every other card gone in the tricks already taken.</summary>
    static DealState Ending(int king, int trump, int leader, int us, int them, string me, string p1, string p2, string p3)
    {
        var d = new DealState();
        d.Reset(king, trump);
        string[] hands = [me, p1, p2, p3];
        ulong held = 0;
        for (int s = 0; s < 4; s++) { d.SetHand(s, M(hands[s])); held |= M(hands[s]); }
        // Gone: as many cards outside the hands as the finished tricks need, lowest first.
        ulong gone = 0;
        int need = (us + them) * 4;
        for (int c = 0; c < 52 && need > 0; c++)
            if (!CardSet.Contains(held, c)) { gone |= CardSet.Bit(c); need--; }
        d.SetFinished(gone, us, them, leader);
        return d;
    }

    static int? Value(DealState d) => new DoubleDummy(16).Value(d, long.MaxValue);

    [Theory]
    // Me must take both tricks: the ace of hearts, then the partner's higher trump over Player1's.
    [InlineData("AH 2S", "KH 3S", "4S 5D", "JH 10H", 1)]
    // Without the partner's trump Player1 ruffs in for the seventh trick whatever Me leads.
    [InlineData("AH 2S", "KH 3S", "5D 6D", "JH 10H", -1)]
    public void TwoTricksWithATrumpLeft(string me, string p1, string p2, string p3, int expected)
    {
        var d = Ending(Seats.Me, CardSet.Spades, Seats.Me, 5, 6, me, p1, p2, p3);
        Assert.Equal(expected, Value(d));
    }

    [Theory]
    // Six tricks to none, seven cards left: Me's top trump makes it 7-0, worth 2 to the king's side, 3 against the king.
    [InlineData(Seats.Me, "AS KS QS JS 10S 9S 8S", "2H 3H 4H 5H 6H 7H 8H", 2)]
    [InlineData(Seats.Player1, "AS KS QS JS 10S 9S 8S", "2H 3H 4H 5H 6H 7H 8H", 3)]
    // Player1's ace of trumps takes one trick, so our 7-1 is worth 1.
    [InlineData(Seats.Player1, "KS QS JS 10S 9S 8S 7S", "AS 3H 4H 5H 6H 7H 8H", 1)]
    public void SweepsAreScoredByWhoseKing(int king, string me, string p1, int expected)
    {
        var d = Ending(king, CardSet.Spades, Seats.Me, 6, 0, me, p1, "2D 3D 4D 5D 6D 7D 8D", "2C 3C 4C 5C 6C 7C 8C");
        Assert.Equal(expected, Value(d));
    }

    [Theory]
    [InlineData(Seats.Me, -3)]
    [InlineData(Seats.Player1, -2)]
    public void TheirSweepCountsAgainstUs(int king, int expected)
    {
        var d = Ending(king, CardSet.Spades, Seats.Player1, 0, 6,
            "2H 3H 4H 5H 6H 7H 8H", "AS KS QS JS 10S 9S 8S", "2D 3D 4D 5D 6D 7D 8D", "2C 3C 4C 5C 6C 7C 8C");
        Assert.Equal(expected, Value(d));
    }

    [Fact]
    public void TheSeventhTrickComesFromASqueeze()
    {
        // Trump (diamonds) is out. Player1 guards spades (KS QS against the partner's AS 3S) and
        // hearts (KH against Me's QH); Me's ace of clubs makes it throw one guard before the partner plays.
        var d = Ending(Seats.Me, CardSet.Diamonds, Seats.Me, 4, 6, "AC QH 2S", "KS QS KH", "AS 3S 4H", "2C 3C 4C");
        Assert.Equal(1, Value(d));
        foreach (var (lead, expected) in new[] { ("AC", 1), ("QH", -1), ("2S", -1) })
        {
            d.Play(C(lead));
            Assert.Equal(expected, Value(d));
            d.Undo();
        }
    }

    /// <summary>
    /// The deal's worth by trying every legal card at every turn: no cut-off, no merged cards, no
    /// sure tricks; only a plain memo of whole positions at trick starts so the seven-card endings finish.
    /// </summary>
    static int Exhaustive(DealState d) => Exhaustive(d, []);

    static int Exhaustive(DealState d, Dictionary<(ulong, ulong, ulong, ulong, int, int, int), int> memo)
    {
        if (d.IsOver) return d.WinnerSide == Seats.Us ? d.DealPoints : -d.DealPoints;
        var key = (d.Hand(0), d.Hand(1), d.Hand(2), d.Hand(3), d.ToPlay, d.TricksOf(0), d.TrickCount == 0 ? d.TricksOf(1) : -1 - d.Ply);
        if (d.TrickCount == 0 && memo.TryGetValue(key, out int known)) return known;
        bool max = Seats.SideOf(d.ToPlay) == Seats.Us;
        int best = max ? int.MinValue : int.MaxValue;
        for (ulong m = d.LegalCards(); m != 0; m &= m - 1)
        {
            d.Play(CardSet.Lowest(m));
            int v = Exhaustive(d, memo);
            d.Undo();
            best = max ? Math.Max(best, v) : Math.Min(best, v);
        }
        if (d.TrickCount == 0) memo[key] = best;
        return best;
    }

    /// <summary>Small random endings: 2 to 4 cards a seat from anywhere in the pack, any split of the tricks taken, sometimes part of a trick played.</summary>
    static readonly Gen<DealState> Endings = Gen.Select(Gen.Int, Gen.Int[2, 4], (seed, k) =>
    {
        var rng = new Random(seed);
        int played = 13 - k;
        int us = rng.Next(played - 6, 7);
        return RandomEnding(rng, k, us, played - us);
    });

    /// <summary>Seven cards a seat with one side at six tricks and the other at none, where the worth of a sweep decides.</summary>
    static readonly Gen<DealState> SweepEndings = Gen.Select(Gen.Int, Gen.Bool, (seed, ours) =>
        RandomEnding(new Random(seed), 7, ours ? 6 : 0, ours ? 0 : 6));

    static DealState RandomEnding(Random rng, int k, int us, int them)
    {
        int[] pack = [.. Enumerable.Range(0, 52)];
        rng.Shuffle(pack);
        var d = new DealState();
        d.Reset(rng.Next(4), rng.Next(4));
        for (int s = 0; s < 4; s++) d.SetHand(s, pack.AsSpan(s * k, k));
        int played = us + them;
        ulong gone = 0;
        for (int i = 0; i < played * 4; i++) gone |= CardSet.Bit(pack[4 * k + i]);
        d.SetFinished(gone, us, them, rng.Next(4));
        for (int i = rng.Next(4); i > 0; i--)
        {
            ulong legal = d.LegalCards();
            int n = rng.Next(CardSet.CountOf(legal));
            for (; n > 0; n--) legal &= legal - 1;
            d.Play(CardSet.Lowest(legal));
        }
        return d;
    }

    [Fact]
    public void AgreesWithAPlainExhaustiveSearch()
    {
        Endings.Sample(d => Assert.Equal(Exhaustive(d), new DoubleDummy(12).Value(d, long.MaxValue)), iter: 3000);
    }

    [Fact]
    public void AgreesWithAPlainExhaustiveSearchWhereSweepsCount()
    {
        SweepEndings.Sample(d => Assert.Equal(Exhaustive(d), new DoubleDummy(14).Value(d, long.MaxValue)), iter: 40);
    }

    [Fact]
    public void KeepsItsTableAcrossSearchesWithoutChangingAnswers()
    {
        // One solver, one generation, many positions (on one thread: a solver serves one thread):
        // stale entries must never answer for another position.
        var solver = new DoubleDummy(10);
        Endings.Sample(d => Assert.Equal(Exhaustive(d), solver.Value(d, long.MaxValue)), iter: 2000, threads: 1);
    }

    [Fact]
    public void ABudgetThatRunsOutGivesNoAnswerAndLeavesThePosition()
    {
        var rng = new Random(5);
        int[] pack = [.. Enumerable.Range(0, 52)];
        rng.Shuffle(pack);
        var d = new DealState();
        Dealing.Deal(d, pack, Seats.Me, CardSet.Hearts);
        var solver = new DoubleDummy(16);
        Assert.Null(solver.Value(d, 500));
        Assert.Equal(0, d.Ply);
        for (int s = 0; s < 4; s++) Assert.Equal(13, CardSet.CountOf(d.Hand(s)));
    }
}
