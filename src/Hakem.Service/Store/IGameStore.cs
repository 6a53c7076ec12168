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

    // ------------------------------------------------------------------ ratings and matchmaking

    /// <summary>Records a finished match once per <see cref="Ratings.RatedMatch.MatchId"/>, in one
    /// transaction: the prize and score to each person of the winning side, then, when two or
    /// more people played, every person's rating moved by <paramref name="model"/> (the computer
    /// seats at their fixed ratings) with a history row each, and the matchmaking holds of the
    /// match's people ended. Null when the match was recorded before.</summary>
    Task<Ratings.MatchRecorded?> RecordRatedMatchAsync(Ratings.RatedMatch match, Ratings.RatingModel model, long nowMs, CancellationToken ct);

    /// <summary>The account's rating with its newest <paramref name="history"/> steps; null for no
    /// such account. An account never rated has the starting rating and no matches.</summary>
    Task<Ratings.AccountRating?> RatingOfAsync(byte[] idHash, int history, CancellationToken ct);

    /// <summary>Rated accounts by display rating, highest first; equal ones in registration order.</summary>
    Task<IReadOnlyList<Ratings.RatingRow>> TopRatingsAsync(int count, CancellationToken ct);

    /// <summary>How many rated accounts show a display rating above <paramref name="display"/>.</summary>
    Task<long> CountRatedAboveAsync(int display, CancellationToken ct);

    /// <summary>Takes <paramref name="fee"/> from the balance and holds it for a queue of kind
    /// <paramref name="kind"/>: an account holds at most one fee at a time, queued or in a match,
    /// which is what keeps a person in one queue or match across all instances. A hold spent on a
    /// match older than <paramref name="staleBeforeMs"/> (a match whose end was never recorded)
    /// no longer counts.</summary>
    Task<Matchmaking.HoldResult> HoldFeeAsync(byte[] idHash, int kind, int fee, long nowMs, long staleBeforeMs, CancellationToken ct);

    /// <summary>The account's hold, or null.</summary>
    Task<Matchmaking.Hold?> HoldOfAsync(byte[] idHash, CancellationToken ct);

    /// <summary>Gives back a fee held for a queue and not yet spent; the balance after, or null
    /// when there was no such hold.</summary>
    Task<int?> ReleaseHoldAsync(byte[] idHash, CancellationToken ct);

    /// <summary>Spends the queued holds of these accounts on the match <paramref name="match"/>, in
    /// one transaction; returns the accounts whose hold it spent (an account without one is left
    /// out and pays nothing).</summary>
    Task<IReadOnlyList<byte[]>> SpendHoldsAsync(IReadOnlyList<byte[]> idHashes, string match, long nowMs, CancellationToken ct);

    /// <summary>Gives back every fee spent on <paramref name="match"/> (a table that could not be
    /// started); the number of fees given back.</summary>
    Task<int> RefundMatchAsync(string match, CancellationToken ct);
}
