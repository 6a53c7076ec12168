using Hakem.Protocol;

namespace Hakem.Service;

/// <summary>The two tables: what entering costs and what a won match pays. The client only
/// proposes these numbers; the service accepts nothing else.</summary>
internal static class Tables
{
    public const int Amateur = 0, Pro = 1;

    public static int? ByFee(int fee) => fee switch { TableTerms.AmateurFee => Amateur, TableTerms.ProFee => Pro, _ => null };

    public static int? ByPrize(int coins, int score) => (coins, score) switch
    {
        (TableTerms.AmateurPrizeCoins, TableTerms.AmateurPrizeScore) => Amateur,
        (TableTerms.ProPrizeCoins, TableTerms.ProPrizeScore) => Pro,
        _ => null,
    };

    public static int Fee(int table) => table == Pro ? TableTerms.ProFee : TableTerms.AmateurFee;
    public static (int Coins, int Score) Prize(int table) => table == Pro
        ? (TableTerms.ProPrizeCoins, TableTerms.ProPrizeScore)
        : (TableTerms.AmateurPrizeCoins, TableTerms.AmateurPrizeScore);
}
