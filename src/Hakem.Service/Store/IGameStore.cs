namespace Hakem.Service.Store;

internal sealed record AccountView(string Name, int Avatar, int Score, int Coins);

internal sealed record LeaderRow(string Name, int Avatar, int Score);

/// <summary>The match an account has paid for and not yet been paid for; <paramref name="Seed"/>
/// is null for a match opened before seeds were handed out.</summary>
internal sealed record OpenMatch(int Table, long StartedMs, byte[]? Seed);

/// <summary>Everything the service keeps. Each method that changes coins or score is one atomic
/// statement or one transaction, so concurrent requests for one account (also from other service
/// processes on the same database) never lose an update and never half-apply one.</summary>
internal interface IGameStore
{
    /// <summary>Creates the schema or brings an older one up to date.</summary>
    Task InitializeAsync(CancellationToken ct);

    /// <summary>False when the name key is already taken.</summary>
    Task<bool> RegisterAsync(byte[] idHash, string name, string nameKey, int avatar, int coins, long nowMs, CancellationToken ct);

    Task<AccountView?> FindAsync(byte[] idHash, CancellationToken ct);

    /// <summary>Takes the fee if the balance covers it and opens a match at the table, dealt from
    /// <paramref name="seed"/>, replacing any open one. A repeat of the search that opened the
    /// account's open match at this table (same <paramref name="attempt"/>) takes nothing and
    /// answers that match again. Returns the balance and the open match's seed, or null when refused.</summary>
    Task<(int Coins, byte[] Seed)?> StartMatchAsync(byte[] idHash, int table, int fee, byte[] seed, string? attempt, long nowMs, CancellationToken ct);

    /// <summary>The account's open match, or null.</summary>
    Task<OpenMatch?> FindMatchAsync(byte[] idHash, CancellationToken ct);

    /// <summary>Closes the open match of <paramref name="seed"/> unpaid (a record of it failed its replay).</summary>
    Task CloseMatchAsync(byte[] idHash, byte[] seed, CancellationToken ct);

    /// <summary>Takes the open match of <paramref name="seed"/> for its one replay: true for the one
    /// caller that took it; false when it is not open or another caller holds it (a take older than
    /// <paramref name="leaseMs"/> is stale: its process died during the replay).</summary>
    Task<bool> TakeMatchAsync(byte[] idHash, byte[] seed, long nowMs, long leaseMs, CancellationToken ct);

    /// <summary>Gives a taken match back, unreplayed, for a later claim.</summary>
    Task ReleaseMatchAsync(byte[] idHash, byte[] seed, CancellationToken ct);

    /// <summary>The balance and score when the last match paid on the account was the one of
    /// <paramref name="seed"/> (a repeated claim whose reply was lost), otherwise null.</summary>
    Task<(int Coins, int Score)?> PaidForAsync(byte[] idHash, byte[] seed, CancellationToken ct);

    /// <summary>Credits the prize of the open match at <paramref name="table"/> if it was opened
    /// no later than <paramref name="openedByMs"/> (and, given a seed, is still the match of that
    /// seed), and closes it. Null when refused, also when the balance or the score would pass
    /// the 32-bit limit.</summary>
    Task<(int Coins, int Score)?> ClaimWinAsync(byte[] idHash, int table, int coins, int score, long openedByMs, byte[]? seed, CancellationToken ct);

    /// <summary>Credits a reward unless the last one is under <paramref name="intervalMs"/> old or
    /// today's count (UTC day <paramref name="day"/>) has reached <paramref name="dailyCap"/>, or the
    /// balance would pass the 32-bit limit.</summary>
    Task<int?> ClaimRewardAsync(byte[] idHash, int amount, long nowMs, long intervalMs, long day, int dailyCap, CancellationToken ct);

    /// <summary>When the account's last reward was credited and how many it had on which UTC day; null for no such account.</summary>
    Task<(long? LastMs, long? Day, int DayCount)?> RewardStateAsync(byte[] idHash, CancellationToken ct);

    /// <summary>Highest scores first; equal scores in order of registration.</summary>
    Task<IReadOnlyList<LeaderRow>> TopAsync(int count, CancellationToken ct);

    /// <summary>How many accounts have a score above <paramref name="score"/>.</summary>
    Task<long> CountAboveAsync(int score, CancellationToken ct);
}
