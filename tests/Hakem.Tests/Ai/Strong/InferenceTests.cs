using Hakem.Ai.Strong;
using Hakem.Rules;

namespace Hakem.Tests.Ai.Strong;

public class InferenceTests
{
    static int C(string code) => CardSet.TryParse(code, out int c) ? c : throw new ArgumentException(code);

    /// <summary>
    /// How often the sampled deals for Me give <paramref name="card"/> to <paramref name="seat"/>,
    /// counted plainly and weighted by the play model.
    /// </summary>
    static (double plain, double weighted) Share(DealState d, int seat, int card, StrongSettings settings)
    {
        var view = new SeatView();
        view.Read(d, Seats.Me);
        var sampler = new Sampler();
        var model = new PlayModel();
        var rng = new Rng(17);
        Span<ulong> hands = stackalloc ulong[4];
        double plain = 0, weighted = 0, total = 0;
        const int N = 2000;
        for (int k = 0; k < N; k++)
        {
            Assert.True(sampler.Deal(view, ref rng, hands));
            double w = model.Likelihood(view, hands, settings);
            total += w;
            if (CardSet.Contains(hands[seat], card)) { plain++; weighted += w; }
        }
        return (plain / N, weighted / total);
    }

    /// <summary>
    /// Player1 leads the first trick from a seeded deal; Player2 follows with a low heart where the
    /// rule player, holding the ace of hearts while it is the top heart left, plays it. So Player2
    /// most likely has no ace of hearts.
    /// </summary>
    static DealState Line(int seed)
    {
        var rng = new Random(seed);
        var rest = Enumerable.Range(0, 52).Where(c => c != C("AH") && c != C("5H") && c != C("3H")).ToArray();
        rng.Shuffle(rest);
        var hands = new ulong[4];
        // Player1 leads 5H, Player2 plays 3H; the ace is with Player3 in truth.
        hands[Seats.Player1] = CardSet.Bit(C("5H"));
        hands[Seats.Player2] = CardSet.Bit(C("3H"));
        hands[Seats.Player3] = CardSet.Bit(C("AH"));
        int next = 0;
        for (int s = 0; s < 4; s++)
            while (CardSet.CountOf(hands[s]) < 13) hands[s] |= CardSet.Bit(rest[next++]);
        var d = new DealState();
        d.Reset(Seats.Player1, CardSet.Spades);
        for (int s = 0; s < 4; s++) d.SetHand(s, hands[s]);
        d.Play(C("5H"));
        d.Play(C("3H"));
        return d;
    }

    [Fact]
    public void ACardTheRulePlayerWouldHavePlayedIsSeldomGivenToTheSeatThatDidNot()
    {
        for (int seed = 1; seed <= 4; seed++)
        {
            var d = Line(seed);
            // Me may hold the ace in this deal; then nothing is hidden about it.
            if (CardSet.Contains(d.Hand(Seats.Me), C("AH"))) continue;
            var (plain, weighted) = Share(d, Seats.Player2, C("AH"), new StrongSettings());
            // Player2 holds 12 of the 37 cards Me has not seen.
            Assert.InRange(plain, 0.25, 0.42);
            Assert.True(weighted < plain * 0.7, $"seed {seed}: Player2 has the ace in {plain:P0} of plain samples and {weighted:P0} weighted");
            // A person's card says less, and a seat left unread says nothing.
            var (_, person) = Share(d, Seats.Player2, C("AH"), new StrongSettings { PeopleSeats = 1 << Seats.Player2 });
            Assert.InRange(person, weighted, plain);
            var (_, unread) = Share(d, Seats.Player2, C("AH"), new StrongSettings { ComputerSurprise = 1 });
            Assert.Equal(plain, unread, 9);
        }
    }

    [Fact]
    public void APositionLoadedPartWayGivesEverySampleTheSameWeight()
    {
        var d = ObviousCardTests.Spot(Seats.Me, CardSet.Spades, Seats.Player1, 6, 3, "5H 3D 9H",
            ["10H 2H AS KS", "6D 7D 8D", "4D 5C 6C", "2C 3C 4C"], "2:H");
        var view = new SeatView();
        view.Read(d, Seats.Me);
        Assert.Equal(1, new PlayModel().Likelihood(view, [0, d.Hand(1), d.Hand(2), d.Hand(3)], new StrongSettings()));
    }
}
