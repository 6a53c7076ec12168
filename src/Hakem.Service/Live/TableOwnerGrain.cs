using Hakem.Protocol;

namespace Hakem.Service.Live;

/// <summary>
/// The codes of the tables one account created. The tables themselves say whether they are still
/// open, so a table that ended, was dropped or went with its instance stops counting without
/// telling anyone; the list is walked only when the account is at its cap, and on a slow timer
/// that keeps this actor (and so the count) alive while any code is on it.
/// </summary>
internal sealed class TableOwnerGrain : Grain, ITableOwnerGrain
{
    /// <summary>A claim younger than this counts as open: its table may not have opened yet.</summary>
    const long OpeningMs = 5_000;

    readonly Dictionary<string, long> claims = [];
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    IGrainTimer? sweep;

    public async Task<bool> Claim(string code, int most)
    {
        if (claims.Count >= most) await SweepAsync();
        if (claims.Count >= most) return false;
        claims[code] = clock.ElapsedMilliseconds;
        sweep ??= this.RegisterGrainTimer(Sweep, new GrainTimerCreationOptions(TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1)) { KeepAlive = true });
        return true;
    }

    public Task Release(string code)
    {
        claims.Remove(code);
        return Task.CompletedTask;
    }

    async Task Sweep(CancellationToken ct)
    {
        await SweepAsync();
        if (claims.Count == 0)
        {
            sweep?.Dispose();
            sweep = null;
        }
    }

    async Task SweepAsync()
    {
        long now = clock.ElapsedMilliseconds;
        foreach (var (code, at) in claims.ToList())
        {
            if (now - at < OpeningMs) continue;
            TableStage stage;
            try { stage = await GrainFactory.GetGrain<ITableGrain>(code).Stage(); }
            // A table that cannot say (its instance going away) still counts, until it can.
            catch (Exception e) when (e is not OutOfMemoryException) { continue; }
            if (stage is TableStage.Closed or TableStage.Ended) claims.Remove(code);
        }
    }
}
