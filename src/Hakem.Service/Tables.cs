namespace Hakem.Service;

/// <summary>The two tables: what entering costs and what a won match pays. The client only
/// proposes these numbers; the service accepts nothing else.</summary>
internal static class Tables
{
    public const int Amateur = 0, Pro = 1;

    public static int? ByFee(int fee) => fee switch { 200 => Amateur, 2400 => Pro, _ => null };

    public static int? ByPrize(int coins, int score) => (coins, score) switch
    {
        (300, 3) => Amateur,
        (4320, 12) => Pro,
        _ => null,
    };

    public static int Fee(int table) => table == Pro ? 2400 : 200;
    public static (int Coins, int Score) Prize(int table) => table == Pro ? (4320, 12) : (300, 3);
}
