namespace Hakem.Service.Matchmaking;

/// <summary>Settings of the rated queues, in the "Hakem:Matchmaking" section.</summary>
public sealed class MatchmakingOptions
{
    public const string Section = "Hakem:Matchmaking";

    /// <summary>Whether this instance answers the queue's requests (needs the tables' runtime).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Longest wait before the empty seats of the forming table go to the computer.</summary>
    public double FillSeconds { get; set; } = 20;

    /// <summary>How far apart in display rating two players may be when they start waiting...</summary>
    public double BandStart { get; set; } = 100;

    /// <summary>...and how much wider that gets for each second of waiting.</summary>
    public double BandPerSecond { get; set; } = 50;

    /// <summary>Never seat two accounts from one address at one table unless they queued as a
    /// pair (loopback is exempt, so local play and tests work).</summary>
    public bool SeparateAddresses { get; set; } = true;

    /// <summary>A fee spent on a match whose end was never recorded stops keeping its account out
    /// of the queues after this long (a table lost with its instance).</summary>
    public double StaleMatchMinutes { get; set; } = 60;

    /// <summary>The computer level that fills the seats at each table (classic or strong).</summary>
    public string AmateurLevel { get; set; } = "classic";
    public string ProLevel { get; set; } = "strong";

    /// <summary>The fixed ratings of the computer seats, by level: known strengths, so their
    /// uncertainty is small and no match moves them.</summary>
    public double ClassicComputerMu { get; set; } = 22;
    public double StrongComputerMu { get; set; } = 28;
    public double ComputerSigma { get; set; } = 1;

    /// <summary>Steps of rating history the profile shows.</summary>
    public int HistoryLength { get; set; } = 20;

    /// <summary>How often the queue looks for tables, in real seconds.</summary>
    public double PassSeconds { get; set; } = 0.5;

    internal Ratings.Rating Computer(string level) =>
        new(level == "strong" ? StrongComputerMu : ClassicComputerMu, ComputerSigma);

    internal string Level(int table) => table == Tables.Pro ? ProLevel : AmateurLevel;

    internal IEnumerable<string> Problems()
    {
        if (!(FillSeconds is >= 0 and <= 3600)) yield return "Matchmaking:FillSeconds must be 0..3600";
        if (!(BandStart >= 0 && BandPerSecond >= 0)) yield return "Matchmaking:BandStart and BandPerSecond must not be negative";
        if (!(StaleMatchMinutes > 0)) yield return "Matchmaking:StaleMatchMinutes must be positive";
        foreach (var level in new[] { AmateurLevel, ProLevel })
            if (level is not ("classic" or "strong")) yield return "Matchmaking: AmateurLevel and ProLevel must be classic or strong";
        if (!(ComputerSigma > 0 && double.IsFinite(ClassicComputerMu) && double.IsFinite(StrongComputerMu))) yield return "Matchmaking: computer ratings must be finite, ComputerSigma positive";
        if (HistoryLength is < 0 or > 1000) yield return "Matchmaking:HistoryLength must be 0..1000";
        if (!(PassSeconds is > 0 and <= 10)) yield return "Matchmaking:PassSeconds must be above 0 and at most 10";
    }

}
