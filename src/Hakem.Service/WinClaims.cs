using System.Collections.Concurrent;
using Hakem.Cards;
using Hakem.Service.Store;
using Microsoft.Extensions.Options;

namespace Hakem.Service;

/// <summary>What a claim of a won match came to.</summary>
internal abstract record ClaimOutcome
{
    public sealed record Paid(int Coins, int Score) : ClaimOutcome;
    public sealed record Refused(string Reason) : ClaimOutcome;
    /// <summary>Not replayed now (the queue is full, or another instance is replaying the match);
    /// nothing was credited and the match stays open for a claim after <paramref name="RetrySeconds"/>.</summary>
    public sealed record Busy(int RetrySeconds) : ClaimOutcome;
}

/// <summary>
/// One replay per paid match. The match is taken in the store before its replay is queued, so
/// claims of it that arrive meanwhile (from this process: they share the one replay's answer; from
/// another instance: they are told to come back) cost no replay of their own. Once taken, the
/// replay and the closing or crediting that follows run to their end whatever happens to the
/// request that asked: a client that goes away leaves no match open, and its retry finds the
/// answer (a paid match answers its repeated claim with the balance it was paid into).
/// </summary>
internal sealed class WinClaims(IGameStore store, ReplayQueue queue, TimeProvider time, IOptionsMonitor<ServiceOptions> options)
{
    private readonly ConcurrentDictionary<string, Task<ClaimOutcome>> running = new();

    public ReplayQueue Queue => queue;

    public Task<ClaimOutcome> ClaimAsync(byte[] idHash, byte[] seed, MatchRecord record, int table, int coins, int score, long openedByMs)
    {
        var account = Convert.ToHexString(idHash);
        var key = account + ":" + Convert.ToHexString(seed);
        while (true)
        {
            if (running.TryGetValue(key, out var shared)) return shared;
            var mine = new TaskCompletionSource<ClaimOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (!running.TryAdd(key, mine.Task)) continue;
            _ = RunAsync(mine, key, account, idHash, seed, record, table, coins, score, openedByMs);
            return mine.Task;
        }
    }

    private async Task RunAsync(TaskCompletionSource<ClaimOutcome> done, string key, string account, byte[] idHash, byte[] seed,
        MatchRecord record, int table, int coins, int score, long openedByMs)
    {
        try
        {
            done.SetResult(await ClaimOnceAsync(account, idHash, seed, record, table, coins, score, openedByMs));
        }
        catch (Exception e)
        {
            done.SetException(e);
        }
        finally
        {
            running.TryRemove(key, out _);
        }
    }

    // Never the request's token from here on: see the class.
    private async Task<ClaimOutcome> ClaimOnceAsync(string account, byte[] idHash, byte[] seed, MatchRecord record,
        int table, int coins, int score, long openedByMs)
    {
        var none = CancellationToken.None;
        if (!queue.HasRoom) return new ClaimOutcome.Busy(queue.RetrySeconds);
        var lease = (long)(options.CurrentValue.Replay.LeaseSeconds * 1000);
        if (!await store.TakeMatchAsync(idHash, seed, time.GetUtcNow().ToUnixTimeMilliseconds(), lease, none))
            return await AfterAsync(idHash, seed, none);
        var replay = queue.TryRun(account, () => MatchReplay.Check(record));
        if (replay is null)
        {
            await store.ReleaseMatchAsync(idHash, seed, none);
            return new ClaimOutcome.Busy(queue.RetrySeconds);
        }
        string? reason;
        try
        {
            reason = await replay;
        }
        catch
        {
            // The replay itself failed (or the service is stopping): the match goes back for a retry.
            await store.ReleaseMatchAsync(idHash, seed, none);
            throw;
        }
        if (reason is not null)
        {
            // A client sends the one record of the match it played; a record that fails closes the match.
            await store.CloseMatchAsync(idHash, seed, none);
            return new ClaimOutcome.Refused(reason);
        }
        // The seed in the condition: a match paid for meanwhile (another prepare.php) is not this one.
        var after = await store.ClaimWinAsync(idHash, table, coins, score, openedByMs, seed, none);
        return after is { } a ? new ClaimOutcome.Paid(a.Coins, a.Score) : new ClaimOutcome.Refused("refused");
    }

    /// <summary>A claim of a match this process could not take: paid already (a repeat whose first
    /// reply was lost), closed, or being replayed by another instance.</summary>
    private async Task<ClaimOutcome> AfterAsync(byte[] idHash, byte[] seed, CancellationToken ct)
    {
        if (await store.PaidForAsync(idHash, seed, ct) is { } paid) return new ClaimOutcome.Paid(paid.Coins, paid.Score);
        if (await store.FindMatchAsync(idHash, ct) is { Seed: { } open } && open.AsSpan().SequenceEqual(seed))
            return new ClaimOutcome.Busy(Math.Max(queue.RetrySeconds, 5));
        return new ClaimOutcome.Refused("no_match");
    }
}
