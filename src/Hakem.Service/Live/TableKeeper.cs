namespace Hakem.Service.Live;

/// <summary>
/// Takes up the tables whose instance went away while nobody was calling them: every few
/// seconds, each unfinished table that has written nothing for a while is woken, which on an
/// instance that lost it reactivates it from its record; a table alive elsewhere just answers.
/// Every instance runs one, so a table is found again as long as any instance is up.
/// </summary>
internal sealed class TableKeeper(IGrainFactory grains, TableRecords records, ILogger<TableKeeper> log) : BackgroundService
{
    static readonly TimeSpan Every = TimeSpan.FromSeconds(5);
    /// <summary>A live table writes at every move; one quiet this long may have lost its instance.
    /// Wall-clock time, as the instances compare it (not a test's hand-moved clock).</summary>
    const long QuietMs = 10_000;

    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(Every);
        while (await timer.WaitForNextTickAsync(ct))
        {
            try
            {
                var quiet = await records.QuietAsync(TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds() - QuietMs, 200, ct);
                await Task.WhenAll(quiet.Select(code => grains.GetGrain<ITableGrain>(code).Wake().WaitAsync(TimeSpan.FromSeconds(30), ct)));
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { break; }
            catch (Exception e)
            {
                // The runtime still starting, or a table that could not be taken up yet: the next round tries again.
                log.LogDebug(e, "Waking quiet tables failed");
            }
        }
    }
}
