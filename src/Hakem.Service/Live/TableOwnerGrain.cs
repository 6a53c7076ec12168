using Hakem.Protocol;

namespace Hakem.Service.Live;

/// <summary>
/// The codes of the tables one account created, and apart those it sat at (which do not count
/// toward its cap). The tables themselves say whether they are still
/// open, so a table that ended, was dropped or went with its instance stops counting without
/// telling anyone; the list is walked only when the account is at its cap, and on a slow timer
/// that keeps this actor (and so the count) alive while any code is on it.
/// </summary>
internal sealed class TableOwnerGrain : Grain, ITableOwnerGrain
{
    /// <summary>A claim younger than this counts as open: its table may not have opened yet.</summary>
    const long OpeningMs = 5_000;

    readonly Dictionary<string, long> claims = [];
    readonly Dictionary<string, long> seats = [];
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    IGrainTimer? sweep;

    public async Task<bool> Claim(string code, int most)
    {
        if (claims.Count >= most) await SweepAsync();
        if (claims.Count >= most) return false;
        claims[code] = clock.ElapsedMilliseconds;
        Watch();
        return true;
    }

    public Task Seated(string code)
    {
        if (!claims.ContainsKey(code)) seats[code] = clock.ElapsedMilliseconds;
        Watch();
        return Task.CompletedTask;
    }

    public Task<bool> Holds(string code) => Task.FromResult(claims.ContainsKey(code) || seats.ContainsKey(code));

    void Watch() => sweep ??= this.RegisterGrainTimer(Sweep, new GrainTimerCreationOptions(TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1)) { KeepAlive = true });

    public Task Release(string code)
    {
        claims.Remove(code);
        return Task.CompletedTask;
    }

    async Task Sweep(CancellationToken ct)
    {
        await SweepAsync();
        await SweepAsync(seats);
        if (claims.Count == 0 && seats.Count == 0)
        {
            sweep?.Dispose();
            sweep = null;
        }
    }

    Task SweepAsync() => SweepAsync(claims);

    async Task SweepAsync(Dictionary<string, long> codes)
    {
        long now = clock.ElapsedMilliseconds;
        foreach (var (code, at) in codes.ToList())
        {
            if (now - at < OpeningMs) continue;
            TableStage stage;
            try { stage = await GrainFactory.GetGrain<ITableGrain>(code).Stage(); }
            // A table that cannot say (its instance going away) still counts, until it can.
            catch (Exception e) when (e is not OutOfMemoryException) { continue; }
            if (stage is TableStage.Closed or TableStage.Ended) codes.Remove(code);
        }
    }
}
