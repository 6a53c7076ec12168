namespace Hakem.Service.Ratings;

/// <summary>A player's skill as a belief: the mean <see cref="Mu"/> and its uncertainty
/// <see cref="Sigma"/> (one standard deviation), on the scale where a new player is 25 ± 25/3.</summary>
public readonly record struct Rating(double Mu, double Sigma)
{
    public const double DefaultMu = 25;
    public const double DefaultSigma = 25.0 / 3;

    public static Rating Default => new(DefaultMu, DefaultSigma);

    /// <summary>The skill the player has with near certainty (three deviations below the mean),
    /// so a lucky first win does not top the board.</summary>
    public double Conservative => Mu - 3 * Sigma;

    /// <summary>What players see: <see cref="Conservative"/> times 40 above 1000, never below 0.
    /// A new player shows 1000; every point of skill certain is 40 on the board, so one won
    /// match between new players moves each winner by about 100.</summary>
    public int Display => (int)Math.Max(0, Math.Round(1000 + 40 * Conservative, MidpointRounding.AwayFromZero));
}

/// <summary>
/// Ratings of partnership matches by the Bradley-Terry full-pair update of Weng and Lin, "A
/// Bayesian Approximation Method for Online Ranking" (JMLR 12, 2011), Algorithm 1. A team's
/// strength is the sum of its members' (means add, variances add); each team is compared with
/// every other one, and what a comparison moves is shared among a team's members in proportion
/// to their variance: the partner the model knows least about moves most. With two teams, the
/// match of Hokm, the full pair is the one comparison.
/// </summary>
public sealed class RatingModel(double beta = Rating.DefaultSigma / 2, double kappa = 0.0001)
{
    /// <summary>The spread of one match's performance around a player's skill (the paper's
    /// default, half the starting deviation): the larger, the less one result moves a rating.</summary>
    public double Beta { get; } = beta;

    /// <summary>The least fraction a variance keeps in one update, so it stays positive.</summary>
    public double Kappa { get; } = kappa;

    /// <summary>New ratings for every member of every team. <paramref name="rank"/> gives each
    /// team's place (lower is better; equal places are a draw). Members listed in
    /// <paramref name="fixedMembers"/> (by team, then member) keep their rating: the computer
    /// seats, whose strength is known.</summary>
    public Rating[][] Update(IReadOnlyList<IReadOnlyList<Rating>> teams, IReadOnlyList<int> rank, Func<int, int, bool>? fixedMembers = null)
    {
        if (teams.Count != rank.Count) throw new ArgumentException("one rank per team", nameof(rank));
        int k = teams.Count;
        var mu = new double[k];
        var variance = new double[k];
        for (int i = 0; i < k; i++)
        {
            if (teams[i].Count == 0) throw new ArgumentException("a team has no members", nameof(teams));
            foreach (var m in teams[i])
            {
                mu[i] += m.Mu;
                variance[i] += m.Sigma * m.Sigma;
            }
        }
        var result = new Rating[k][];
        double beta2 = Beta * Beta;
        for (int i = 0; i < k; i++)
        {
            double omega = 0, delta = 0;
            for (int q = 0; q < k; q++)
            {
                if (q == i) continue;
                double c = Math.Sqrt(variance[i] + variance[q] + 2 * beta2);
                // p_iq = e^(mu_i/c) / (e^(mu_i/c) + e^(mu_q/c)), written so that neither power overflows.
                double p = 1 / (1 + Math.Exp((mu[q] - mu[i]) / c));
                double s = rank[q] > rank[i] ? 1 : rank[q] == rank[i] ? 0.5 : 0;
                omega += variance[i] / c * (s - p);
                // gamma_q = sigma_i / c_iq, the paper's choice, keeps a team of many uncertain
                // members from losing all its variance in one match.
                double gamma = Math.Sqrt(variance[i]) / c;
                delta += gamma * variance[i] / (c * c) * p * (1 - p);
            }
            result[i] = new Rating[teams[i].Count];
            for (int j = 0; j < teams[i].Count; j++)
            {
                var m = teams[i][j];
                if (fixedMembers?.Invoke(i, j) == true)
                {
                    result[i][j] = m;
                    continue;
                }
                double share = m.Sigma * m.Sigma / variance[i];
                double newVariance = m.Sigma * m.Sigma * Math.Max(1 - share * delta, Kappa);
                result[i][j] = new Rating(m.Mu + share * omega, Math.Sqrt(newVariance));
            }
        }
        return result;
    }
}
