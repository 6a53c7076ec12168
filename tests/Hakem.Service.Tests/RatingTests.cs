using CsCheck;
using Hakem.Service.Ratings;

namespace Hakem.Service.Tests;

/// <summary>The partnership rating against numbers worked by hand from the paper's equations,
/// and the properties any such update must keep.</summary>
public sealed class RatingTests
{
    static readonly RatingModel Model = new();

    /// <summary>
    /// Four new players (mu 25, sigma 25/3, beta 25/6), side 0 wins. By Weng and Lin's
    /// Algorithm 1 (Bradley-Terry, full pair):
    ///   team variance  sigma_i^2 = 2 (25/3)^2 = 1250/9
    ///   c^2 = sigma_1^2 + sigma_2^2 + 2 beta^2 = 2500/9 + 2 (625/36) = 312.5, c = 17.67767
    ///   p_12 = 1/2 (equal means)
    ///   Omega_1 = sigma_1^2 / c (1 - 1/2) = (1250/9) / 17.67767 / 2 = 3.928371
    ///   each member's share sigma_ij^2 / sigma_i^2 = 1/2, so mu' = 25 + 1.964186 = 26.964186
    ///   gamma = sigma_1 / c = sqrt(1250/9 / 312.5) = 2/3
    ///   Delta_1 = gamma sigma_1^2 / c^2 p_12 p_21 = (2/3)(4/9)(1/4) = 2/27
    ///   sigma'^2 = (625/9)(1 - (1/2)(2/27)) = (625/9)(26/27) = 16250/243, sigma' = 8.177557
    /// and the losers move by as much the other way, with the same sigma'.
    /// </summary>
    [Fact]
    public void Four_new_players_move_by_the_worked_example()
    {
        var n = Rating.Default;
        var after = Model.Update([[n, n], [n, n]], [0, 1]);
        foreach (var winner in after[0])
        {
            Assert.Equal(26.964186, winner.Mu, 5);
            Assert.Equal(Math.Sqrt(16250.0 / 243), winner.Sigma, 9);
        }
        foreach (var loser in after[1])
        {
            Assert.Equal(23.035814, loser.Mu, 5);
            Assert.Equal(8.177557, loser.Sigma, 5);
        }
        // Displayed: 1000 + 40 (mu - 3 sigma), from 1000 for a new player.
        Assert.Equal(1000, n.Display);
        Assert.Equal((int)Math.Round(1000 + 40 * (26.964186 - 3 * 8.177557)), after[0][0].Display);
    }

    /// <summary>
    /// A partner the model knows less about takes more of the move. Side 0: A (30, 2) and a new
    /// partner B (25, 25/3); side 1: two new players; side 0 wins.
    ///   sigma_1^2 = 4 + 625/9 = 661/9 = 73.4444, sigma_2^2 = 1250/9 = 138.8889
    ///   c^2 = 73.4444 + 138.8889 + 34.7222 = 247.0556, c = 15.71800
    ///   p_12 = 1 / (1 + e^((50 - 55)/c)) = 1 / (1 + e^-0.318107) = 0.578863
    ///   Omega_1 = 73.4444 / 15.71800 (1 - 0.578863) = 1.967820
    ///   A: mu' = 30 + (4 / 73.4444) 1.967820 = 30.107173; B: 25 + (69.4444 / 73.4444) 1.967820 = 26.860646
    ///   Omega_2 = 138.8889 / 15.71800 (0 - 0.421137) = -3.721293, each loser -1.860646
    /// </summary>
    [Fact]
    public void The_less_known_partner_moves_more_by_the_worked_example()
    {
        var n = Rating.Default;
        var after = Model.Update([[new Rating(30, 2), n], [n, n]], [0, 1]);
        Assert.Equal(30.107173, after[0][0].Mu, 5);
        Assert.Equal(26.860646, after[0][1].Mu, 5);
        Assert.Equal(25 - 1.860646, after[1][0].Mu, 5);
        Assert.True(after[0][0].Sigma < 2 && after[0][1].Sigma < n.Sigma);
    }

    static readonly Gen<Rating> Ratings = Gen.Select(Gen.Double[0, 50], Gen.Double[0.5, 10], (m, s) => new Rating(m, s));

    [Fact]
    public void Swapping_the_sides_swaps_the_results()
    {
        Gen.Select(Ratings, Ratings, Ratings, Ratings, Gen.Int[0, 2]).Sample((a, b, c, d, result) =>
        {
            int[] rank = result switch { 0 => [0, 1], 1 => [1, 0], _ => [0, 0] };
            var one = Model.Update([[a, b], [c, d]], rank);
            var two = Model.Update([[c, d], [a, b]], [rank[1], rank[0]]);
            return Same(one[0][0], two[1][0]) && Same(one[0][1], two[1][1]) && Same(one[1][0], two[0][0]) && Same(one[1][1], two[0][1]);
        });

        static bool Same(Rating x, Rating y) => Math.Abs(x.Mu - y.Mu) < 1e-9 && Math.Abs(x.Sigma - y.Sigma) < 1e-9;
    }

    [Fact]
    public void Winners_rise_losers_fall_everyone_grows_surer_and_fixed_seats_stay()
    {
        Gen.Select(Ratings, Ratings, Ratings, Ratings, Gen.Bool).Sample((a, b, c, d, computerPartner) =>
        {
            var after = Model.Update([[a, b], [c, d]], [0, 1], (t, m) => computerPartner && t == 0 && m == 1);
            bool moved = after[0][0].Mu > a.Mu && after[1][0].Mu < c.Mu && after[1][1].Mu < d.Mu
                && (computerPartner ? after[0][1] == b : after[0][1].Mu > b.Mu);
            bool surer = after[0][0].Sigma <= a.Sigma && after[1][0].Sigma <= c.Sigma && after[1][1].Sigma <= d.Sigma && after[0][0].Sigma > 0;
            // A draw between equal sides moves no mean.
            var draw = Model.Update([[a, b], [a, b]], [0, 0]);
            return moved && surer && Math.Abs(draw[0][0].Mu - a.Mu) < 1e-9;
        });
    }

    [Fact]
    public void A_surprising_win_moves_more_than_an_expected_one()
    {
        Gen.Select(Gen.Double[10, 40], Gen.Double[1, 15]).Sample((mu, gap) =>
        {
            var weak = new Rating(mu, 5);
            var strong = new Rating(mu + gap, 5);
            var upset = Model.Update([[weak, weak], [strong, strong]], [0, 1]);
            var expected = Model.Update([[strong, strong], [weak, weak]], [0, 1]);
            return upset[0][0].Mu - weak.Mu > expected[0][0].Mu - strong.Mu;
        });
    }
}
