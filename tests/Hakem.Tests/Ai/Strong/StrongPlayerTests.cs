/*
 * Checks the strong player and the parts under it, mostly on random positions made by Played from
 * a generated seed. SeatView takes in what one seat has seen, Sampler deals the hidden cards to
 * match that view, and StrongPlayer chooses from the view and a seed. The tests hold each stage to
 * its rule: sampled deals fit the view, choices are legal and repeatable, and position lines turn
 * into the same deal. PlayedByLineTests covers lines that also say who played each card, with
 * PositionToolTests.WithPlayers supplying them.
 */
using CsCheck;
using Hakem.Ai.Strong;
using Hakem.Rules;

namespace Hakem.Tests.Ai.Strong;

public class StrongPlayerTests
{
    /// <summary>Light enough for tests; the choices still go through sampling, solving and playouts.</summary>
    static readonly StrongSettings Light = new() { Samples = 6, NodesPerDecision = 20_000, TrumpSamples = 8, PlayoutSamples = 12, TableBits = 14 };

    /// <summary>A deal from a seed, played on by random legal cards for a random number of cards (never to its end).</summary>
    static DealState Played(int seed)
    {
        var rng = new Random(seed);
        int[] pack = [.. Enumerable.Range(0, 52)];
        rng.Shuffle(pack);
        var d = new DealState();
        Dealing.Deal(d, pack, rng.Next(4), rng.Next(4));
        // Next(48) gives 0 to 47, so at least five cards of the 52 are still unplayed when the
        // loop ends.
        for (int i = rng.Next(48); i > 0; i--)
        {
            ulong legal = d.LegalCards();
            int n = rng.Next(CardSet.CountOf(legal));
            // Each pass clears the lowest set bit, leaving the card at place n as the lowest. With
            // legal bits 10110 and n = 1, 10100 remains and bit 2 is played. As n is below the
            // count, the set never runs empty.
            for (; n > 0; n--) legal &= legal - 1;
            d.Play(CardSet.Lowest(legal));
            // A deal can be decided before the loop runs out. Taking the last card back leaves a
            // position in which a seat still has to play, which the tests need.
            if (d.IsOver) { d.Undo(); break; }
        }
        return d;
    }

    static readonly Gen<(DealState deal, ulong seed)> Positions = Gen.Select(Gen.Int, Gen.ULong, (s, seed) => (Played(s), seed));

    [Fact]
    public void EverySampledDealAgreesWithWhatTheSeatHasSeen() => Positions.Sample(t =>
    {
        var (d, seed) = t;
        int seat = d.ToPlay;
        var view = new SeatView();
        view.Read(d, seat);
        var sampler = new Sampler();
        var rng = new Rng(seed);
        Span<ulong> hands = stackalloc ulong[4];
        for (int k = 0; k < 10; k++)
        {
            // The true deal is one consistent deal, so there is always one to find.
            Assert.True(sampler.Deal(view, ref rng, hands));
            // Starts with the cards the seat can see. Each sampled hand must be disjoint from this
            // set before joining it, so reaching the full pack at the end proves that no card is
            // doubled or missing.
            ulong all = d.Hand(seat) | d.Gone | d.Table;
            // The sampler leaves the seat's own entry empty, so callers must put in the real hand
            // themselves, as the next test does.
            Assert.Equal(0UL, hands[seat]);
            for (int s = 0; s < 4; s++)
            {
                if (s == seat) continue;
                Assert.Equal(CardSet.CountOf(d.Hand(s)), CardSet.CountOf(hands[s]));
                // A seat known to lack a suit may not be given a card of it in any sampled deal.
                for (int suit = 0; suit < 4; suit++)
                    if (d.IsVoid(s, suit)) Assert.Equal(0, CardSet.CountOf(hands[s], suit));
                Assert.Equal(0UL, all & hands[s]);
                all |= hands[s];
            }
            Assert.Equal(CardSet.All, all);
        }
    }, iter: 400);

    [Fact]
    public void TheCardIsLegalAndDependsOnlyOnTheViewAndTheSeed() => Positions.Sample(t =>
    {
        var (d, seed) = t;
        int seat = d.ToPlay;
        var player = new StrongPlayer(Light);
        int card = player.ChooseCard(d, seed);
        Assert.True(d.IsLegal(card));

        // The same again, and with the hidden cards lying otherwise (a deal the seat cannot tell apart).
        Assert.Equal(card, player.ChooseCard(d, seed));
        var view = new SeatView();
        view.Read(d, seat);
        Span<ulong> hands = stackalloc ulong[4];
        var rng = new Rng(seed ^ 0x5555);
        Assert.True(new Sampler().Deal(view, ref rng, hands));
        // The other deal is dealt so that the same cards come out in the same order: the seat sees the same play.
        var other = new DealState();
        other.Reset(d.King, d.Trump);
        // SetHand needs the hands as they were before the first card, so the cards already played
        // go back to the seat that played them. The replay below then takes them out again in the
        // old order.
        for (int s = 0; s < 4; s++) other.SetHand(s, (s == seat ? d.Hand(s) : hands[s]) | d.PlayedBy(s));
        for (int i = 0; i < d.Ply; i++) other.Play(d.PlayedAt(i));
        // A new player is used, so the answer cannot rest on anything the first one kept from its
        // earlier calls.
        Assert.Equal(card, new StrongPlayer(Light).ChooseCard(other, seed));
    }, iter: 60);

    [Fact]
    public void PositionLinesFromPlayedGamesBecomeDealsWithTheSameSeatToPlay() =>
        Gen.Select(Gen.Int, Gen.Int[0, 60], Hakem.Tests.Ai.MatchPlay.PositionAt).Sample(position =>
        {
            var deal = new DealState();
            // These lines do not say who played each card, so Fill is given the leader of the
            // trick on the table. With players in the line it is given the king who led the first
            // trick instead.
            Assert.Null(PositionDeal.Fill(deal, position, Hakem.Cards.Utilities.SeatIndex(position.turnOrders[0])));
            Assert.Equal(Hakem.Cards.Utilities.SeatIndex(position.whoseTurn), deal.ToPlay);
            Assert.Equal(Hakem.Cards.Utilities.MaskOf(position.decks[deal.ToPlay]), deal.Hand(deal.ToPlay));
            Assert.Equal(position.turnCards.Count, deal.TrickCount);
            int card = new StrongPlayer(Light).ChooseCard(deal, 1);
            Assert.True(deal.IsLegal(card));
        }, iter: 40);

    [Fact]
    public void EstimatesCoverEveryLegalCardWithTheChosenFirst()
    {
        var d = Played(7);
        var player = new StrongPlayer(Light);
        int card = player.ChooseCard(d, 99);
        var estimates = player.Estimate(d, 99);
        Assert.Equal(CardSet.CountOf(d.LegalCards()), estimates.Count);
        // Estimate with the same deal and seed must agree with ChooseCard, so its first entry is
        // the card that was chosen.
        Assert.Equal(card, estimates[0].Card);
        foreach (var e in estimates)
        {
            Assert.True(d.IsLegal(e.Card));
            Assert.InRange(e.WinChance, 0, 1);
            Assert.InRange(e.Value, -3, 3);
        }
    }

    [Fact]
    public void TrumpChoiceRepeatsAndFollowsALongStrongSuit()
    {
        var player = new StrongPlayer(Light with { TrumpSamples = 32 });
        ulong five = 0;
        // Four top spades and a lone heart leave spades as the only sensible trump, so the
        // expected suit does not hang on the sampling.
        foreach (var c in new[] { "AS", "KS", "QS", "JS", "2H" }) { CardSet.TryParse(c, out int id); five |= CardSet.Bit(id); }
        int trump = player.ChooseTrump(five, Seats.Player1, 3);
        Assert.Equal(CardSet.Spades, trump);
        Assert.Equal(trump, player.ChooseTrump(five, Seats.Player1, 3));
    }

    [Theory]
    [InlineData(13, 0)]
    [InlineData(13, 3)]
    [InlineData(8, 2)]
    public void TrumpWeightFavoursAKingLongInTrump(int n, int trump)
    {
        // The trump argument only varies the shuffle, as in 13 * 7 + 3 = 94; every suit is weighed
        // below whatever its value.
        var rng = new Random(n * 7 + trump);
        int[] pack = [.. Enumerable.Range(0, 52)];
        rng.Shuffle(pack);
        ulong hand = pack.Take(n).Aggregate(0UL, (m, c) => m | CardSet.Bit(c));
        double total = 0;
        for (int s = 0; s < 4; s++) total += Sampler.TrumpWeight(hand, s);
        // The chances over the four suits add up to one (ties shared), give or take the floor.
        Assert.InRange(total, 0.99, 1.09);
        int longest = Enumerable.Range(0, 4).MaxBy(s => CardSet.CountOf(hand, s));
        int shortest = Enumerable.Range(0, 4).MinBy(s => CardSet.CountOf(hand, s));
        // Equality has to be allowed: eight cards can lie two in each suit, and then MaxBy and
        // MinBy both return suit 0.
        Assert.True(Sampler.TrumpWeight(hand, longest) >= Sampler.TrumpWeight(hand, shortest));
    }
}

public class PlayedByLineTests
{
    [Fact]
    public void ALineThatSaysWhoPlayedEachCardBecomesTheWholeDealWithTheSameSeatToPlay() =>
        Gen.Select(Gen.Int, Gen.Int[0, 60], Hakem.Tests.Ai.MatchPlay.PositionAt).Sample(position =>
        {
            var plain = new DealState();
            Assert.Null(PositionDeal.Fill(plain, position, Hakem.Cards.Utilities.SeatIndex(position.turnOrders[0])));
            var full = PositionToolTests.WithPlayers(position);
            // The member reads back as written, and a line without it stays as it was.
            Assert.Equal(full.ToJson(), Hakem.Ai.Position.Parse(full.ToJson(), out _)!.ToJson());
            Assert.DoesNotContain("playedBy", position.ToJson());
            var deal = new DealState();
            int king = Enumerable.Range(0, 4).First(k => PositionDeal.Fill(new DealState(), full, k) is null);
            Assert.Null(PositionDeal.Fill(deal, full, king));
            // With the players known, the deal is replayed from its first card, so nothing
            // precedes the recorded play.
            Assert.Equal(0, deal.BasePly);
            Assert.Equal(plain.ToPlay, deal.ToPlay);
            for (int s = 0; s < 4; s++) Assert.Equal(plain.Hand(s), deal.Hand(s));
            Assert.Equal(plain.Gone, deal.Gone);
            Assert.Equal(plain.Table, deal.Table);
            Assert.Equal(plain.TricksOf(Seats.Us), deal.TricksOf(Seats.Us));
            // A card given to a seat that could not have played it is refused, not played.
            if (!full.HasPlayers) return;
            // Works on a parsed copy, and only when players are recorded: without a played card,
            // the search for a seat to take one from would throw. The first seat's earliest card
            // then moves to the next seat, which Fill must refuse with a problem.
            var wrong = Hakem.Ai.Position.Parse(full.ToJson(), out _)!;
            int from = Enumerable.Range(0, 4).First(s => wrong.playedBy[s].Count > 0);
            var card = wrong.playedBy[from][0];
            wrong.playedBy[from].RemoveAt(0);
            wrong.playedBy[(from + 1) % 4].Add(card);
            Assert.NotNull(PositionDeal.Fill(new DealState(), wrong, king));
        }, iter: 40);
}
