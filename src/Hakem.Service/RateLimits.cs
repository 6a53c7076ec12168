using System.Collections.Concurrent;
using System.Globalization;
using Hakem.Service.Store;
using Microsoft.Extensions.Options;
using Npgsql;

namespace Hakem.Service;

/// <summary>Fixed-window counts per client address and purpose. Kept here rather than in
/// ASP.NET Core's rate limiter because two things need more than it offers: a registration is
/// counted only once it is accepted (a refusal is given back and counted against a looser limit
/// of its own), and the counts can live in the PostgreSQL database so that every instance on it
/// draws on one allowance.</summary>
internal interface IRateCounter
{
    /// <summary>Takes one unit of the window; null when taken, otherwise how long until the
    /// window ends.</summary>
    ValueTask<TimeSpan?> TryTakeAsync(string bucket, string client, int limit, TimeSpan window, CancellationToken ct);

    /// <summary>Returns a unit taken in the current window.</summary>
    ValueTask GiveBackAsync(string bucket, string client, TimeSpan window, CancellationToken ct);
}

internal static class RateLimits
{
    public const string All = "all", Register = "register", RegisterRefused = "register_refused";

    public static void Add(IServiceCollection services) => services.AddSingleton<IRateCounter>(sp =>
    {
        var o = sp.GetRequiredService<IOptions<ServiceOptions>>().Value;
        var time = sp.GetRequiredService<TimeProvider>();
        return o.RateLimit.Shared && MeteredStore.Unwrap(sp.GetRequiredService<IGameStore>()) is PostgresStore pg
            ? new PostgresRateCounter(pg.Source, time)
            : new MemoryRateCounter(time);
    });

    /// <summary>The limit over all endpoints, before anything else reads the request.</summary>
    public static async Task Guard(HttpContext http, RequestDelegate next)
    {
        var o = http.RequestServices.GetRequiredService<IOptionsMonitor<ServiceOptions>>().CurrentValue.RateLimit;
        var counter = http.RequestServices.GetRequiredService<IRateCounter>();
        if (await counter.TryTakeAsync(All, ClientKey(http), o.PermitLimit, TimeSpan.FromSeconds(o.WindowSeconds), http.RequestAborted) is { } after)
        {
            await RefuseAsync(http, after);
            return;
        }
        await next(http);
    }

    public static Task RefuseAsync(HttpContext http, TimeSpan after)
    {
        http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        http.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return Reply.WriteAsync(http.Response, new BareReply());
    }

    /// <summary>A refusal written by an endpoint: the reply is the same as the global limit's.</summary>
    public static IResult Refused(TimeSpan after) => new RefusedResult(after);

    private sealed class RefusedResult(TimeSpan after) : IResult
    {
        public Task ExecuteAsync(HttpContext http) => RefuseAsync(http, after);
    }

    // Behind a trusted proxy the forwarded-headers middleware has already put the real client here.
    public static string ClientKey(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "";

    /// <summary>Start and end of the window that holds <paramref name="nowMs"/>; windows are
    /// aligned to the epoch, so every instance agrees on them without talking.</summary>
    public static (long Start, long End) WindowOf(long nowMs, TimeSpan window)
    {
        var length = Math.Max(1, (long)window.TotalMilliseconds);
        var start = nowMs - nowMs % length;
        return (start, start + length);
    }
}

/// <summary>The counts of this process alone.</summary>
internal sealed class MemoryRateCounter(TimeProvider time) : IRateCounter
{
    private sealed class Slot { public long End; public int Count; }

    private readonly ConcurrentDictionary<(string, string), Slot> slots = new();
    private long nextSweepMs;

    public ValueTask<TimeSpan?> TryTakeAsync(string bucket, string client, int limit, TimeSpan window, CancellationToken ct)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        Sweep(now);
        var (_, end) = RateLimits.WindowOf(now, window);
        var slot = slots.GetOrAdd((bucket, client), _ => new Slot());
        lock (slot)
        {
            if (slot.End != end) (slot.End, slot.Count) = (end, 0);
            if (slot.Count >= limit) return ValueTask.FromResult<TimeSpan?>(TimeSpan.FromMilliseconds(end - now));
            slot.Count++;
            return ValueTask.FromResult<TimeSpan?>(null);
        }
    }

    public ValueTask GiveBackAsync(string bucket, string client, TimeSpan window, CancellationToken ct)
    {
        var (_, end) = RateLimits.WindowOf(time.GetUtcNow().ToUnixTimeMilliseconds(), window);
        if (slots.TryGetValue((bucket, client), out var slot))
            lock (slot)
                if (slot.End == end && slot.Count > 0) slot.Count--;
        return ValueTask.CompletedTask;
    }

    // Ended windows are dropped once a minute, so one slot per address seen lately is all that stays.
    private void Sweep(long now)
    {
        var due = Interlocked.Read(ref nextSweepMs);
        if (now < due || Interlocked.CompareExchange(ref nextSweepMs, now + 60_000, due) != due) return;
        foreach (var (key, slot) in slots)
            if (Volatile.Read(ref slot.End) <= now) slots.TryRemove(KeyValuePair.Create(key, slot));
    }
}

/// <summary>The counts in the shared database: one row per purpose and address, each take one
/// statement, so instances never lose or double a count.</summary>
internal sealed class PostgresRateCounter(NpgsqlDataSource source, TimeProvider time) : IRateCounter
{
    private long nextSweepMs;

    public async ValueTask<TimeSpan?> TryTakeAsync(string bucket, string client, int limit, TimeSpan window, CancellationToken ct)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var (_, end) = RateLimits.WindowOf(now, window);
        await using var cmd = source.CreateCommand("""
            INSERT INTO rate_windows (bucket, client, window_end, n) VALUES (@b, @c, @end, 1)
            ON CONFLICT (bucket, client) DO UPDATE SET
                window_end = excluded.window_end,
                n = CASE WHEN rate_windows.window_end = excluded.window_end THEN rate_windows.n + 1 ELSE 1 END
            WHERE rate_windows.window_end <> excluded.window_end OR rate_windows.n < @limit
            RETURNING n
            """);
        cmd.Parameters.AddWithValue("b", bucket);
        cmd.Parameters.AddWithValue("c", client);
        cmd.Parameters.AddWithValue("end", end);
        cmd.Parameters.AddWithValue("limit", limit);
        var taken = await cmd.ExecuteScalarAsync(ct) is not null;
        await SweepAsync(now, ct);
        return taken ? null : TimeSpan.FromMilliseconds(end - now);
    }

    public async ValueTask GiveBackAsync(string bucket, string client, TimeSpan window, CancellationToken ct)
    {
        var (_, end) = RateLimits.WindowOf(time.GetUtcNow().ToUnixTimeMilliseconds(), window);
        await using var cmd = source.CreateCommand("UPDATE rate_windows SET n = n - 1 WHERE bucket = @b AND client = @c AND window_end = @end AND n > 0");
        cmd.Parameters.AddWithValue("b", bucket);
        cmd.Parameters.AddWithValue("c", client);
        cmd.Parameters.AddWithValue("end", end);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    private async Task SweepAsync(long now, CancellationToken ct)
    {
        var due = Interlocked.Read(ref nextSweepMs);
        if (now < due || Interlocked.CompareExchange(ref nextSweepMs, now + 60_000, due) != due) return;
        await using var cmd = source.CreateCommand("DELETE FROM rate_windows WHERE window_end <= @now");
        cmd.Parameters.AddWithValue("now", now);
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
