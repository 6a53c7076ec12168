using Hakem.Service.Store;
using Microsoft.Extensions.Options;

namespace Hakem.Service.Ratings;

/// <summary>
/// Where a table the service ran reports its end. One call per match, with the match's own
/// identifier: the prize and score of the winning side's people, their ratings and the end of
/// their matchmaking holds are one transaction, and a second call for the same match (a retry,
/// or another instance that took the table up) changes nothing.
/// </summary>
internal sealed class MatchResults(IGameStore store, IOptionsMonitor<Matchmaking.MatchmakingOptions> options, TimeProvider time)
{
    public RatingModel Model { get; } = new();

    /// <param name="matchId">Names this match and no other, across instances (the table's code
    /// and its match's seed, say).</param>
    /// <param name="table">The table's code: the queue spent its people's fees on it.</param>
    /// <param name="seatAccounts">Seats 0 to 3: the person's account as the table knows it (the
    /// identifier's hash in hex), or null where the computer played the seat.</param>
    /// <param name="level">The level of the computer seats, which decides their fixed rating.</param>
    /// <param name="points02">The final points of the side of seats 0 and 2.</param>
    /// <param name="points13">The final points of the other side.</param>
    /// <param name="paidTable">The paid table whose prize every person on the winning side gets
    /// (<see cref="Tables.Amateur"/> or <see cref="Tables.Pro"/>); null: each winner whose queue
    /// fee was spent on <paramref name="table"/> gets that table's prize, anyone else nothing (a
    /// friends table pays nothing).</param>
    /// <returns>What was recorded, or null when the match had been recorded before.</returns>
    public Task<MatchRecorded?> RecordRatedMatch(string matchId, string table, IReadOnlyList<string?> seatAccounts, string level,
        int points02, int points13, int? paidTable, CancellationToken ct) =>
        RecordRatedMatch(matchId, table, seatAccounts, level, points02, points13, paidTable, null, ct);

    /// <param name="forfeited">By seat: the person left before the end and the computer played
    /// on for them; they are rated with their side but get no prize.</param>
    public Task<MatchRecorded?> RecordRatedMatch(string matchId, string table, IReadOnlyList<string?> seatAccounts, string level,
        int points02, int points13, int? paidTable, IReadOnlyList<bool>? forfeited, CancellationToken ct)
    {
        if (seatAccounts.Count != 4) throw new ArgumentException("four seats", nameof(seatAccounts));
        if (forfeited is { Count: not 4 }) throw new ArgumentException("four seats", nameof(forfeited));
        var computer = options.CurrentValue.Computer(level);
        var seats = seatAccounts.Select((a, i) => new RatedSeat(a is null ? null : Convert.FromHexString(a), computer, forfeited?[i] == true)).ToArray();
        int winner = points02 > points13 ? 0 : points13 > points02 ? 1 : -1;
        var prize = paidTable is int t ? Tables.Prize(t) : ((int, int)?)null;
        return store.RecordRatedMatchAsync(new RatedMatch(matchId, seats, winner, prize, table), Model, time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
    }
}
