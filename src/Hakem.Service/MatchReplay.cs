using Hakem.Cards;

namespace Hakem.Service;

/// <summary>
/// Plays a match record again with the rules and the computer players the table uses, dealt from
/// the record's seed, and says why it is not a won match of the player's own, or null when it is.
/// The seed itself is checked against the open match by the caller.
/// </summary>
/// <remarks>
/// A replay is pure computation. Searching computer players can make one cost real time, so
/// replays run on the thread pool, at most one per processor at a time; a request past that
/// waits its turn instead of piling up threads.
/// </remarks>
internal sealed class MatchReplay : IDisposable
{
    private readonly SemaphoreSlim gate = new(Environment.ProcessorCount, Environment.ProcessorCount);

    public async Task<string?> CheckAsync(MatchRecord record, CancellationToken ct)
    {
        await gate.WaitAsync(ct);
        try
        {
            return await Task.Run(() => Check(record), ct);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>The reason codes, in the order the replay meets them.</summary>
    public static string? Check(MatchRecord record)
    {
        if (ReplayTable.Open(record) is not { } table) return "computer_level";
        foreach (var deal in record.deals)
        {
            if (table.MatchOver) return "after_match";
            // The trump: the king's own choice when the king is the human, by the panel; the
            // computer's otherwise (a computer king, or the human's countdown run out).
            var computerChooses = table.King != ReplayTable.Human || deal.trumpByTimeout;
            if (table.King != ReplayTable.Human && deal.trumpByTimeout) return "trump";
            if (computerChooses && deal.trump != table.ComputerTrump()) return "computer_trump";
            table.ChooseTrump(deal.trump);
            foreach (var play in deal.plays)
            {
                if (table.DealOver) return "after_deal";
                var seat = table.ToPlay;
                if (seat != ReplayTable.Human && play.byTimeout) return "timeout";
                if (!table.Holds(seat, play.card)) return "not_held";
                if (!table.IsLegal(play.card)) return "illegal_card";
                if ((seat != ReplayTable.Human || play.byTimeout) && play.card != table.ComputerCard())
                    return seat == ReplayTable.Human ? "timeout_card" : "computer_card";
                table.Play(play.card);
            }
            if (!table.DealOver) return "deal_unfinished";
            table.EndDeal();
        }
        if (!table.MatchOver) return "match_unfinished";
        return table.HumanSideWon ? null : "lost";
    }

    public void Dispose() => gate.Dispose();
}
