namespace Hakem.Service.Store;

internal sealed record AccountView(string Name, int Avatar, int Score, int Coins);

internal sealed record LeaderRow(string Name, int Avatar, int Score);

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

    /// <summary>Takes the fee if the balance covers it and opens a match at the table, replacing
    /// any open one. Returns the new balance, or null when refused.</summary>
    Task<int?> StartMatchAsync(byte[] idHash, int table, int fee, long nowMs, CancellationToken ct);

    /// <summary>Credits the prize of the open match at <paramref name="table"/> if it was opened
    /// no later than <paramref name="openedByMs"/>, and closes it. Null when refused.</summary>
    Task<(int Coins, int Score)?> ClaimWinAsync(byte[] idHash, int table, int coins, int score, long openedByMs, CancellationToken ct);

    /// <summary>Credits a reward unless the last one is under <paramref name="intervalMs"/> old or
    /// today's count (UTC day <paramref name="day"/>) has reached <paramref name="dailyCap"/>.</summary>
    Task<int?> ClaimRewardAsync(byte[] idHash, int amount, long nowMs, long intervalMs, long day, int dailyCap, CancellationToken ct);

    /// <summary>When the account's last reward was credited and how many it had on which UTC day; null for no such account.</summary>
    Task<(long? LastMs, long? Day, int DayCount)?> RewardStateAsync(byte[] idHash, CancellationToken ct);

    /// <summary>Highest scores first; equal scores in order of registration.</summary>
    Task<IReadOnlyList<LeaderRow>> TopAsync(int count, CancellationToken ct);

    /// <summary>How many accounts have a score above <paramref name="score"/>.</summary>
    Task<long> CountAboveAsync(int score, CancellationToken ct);
}
