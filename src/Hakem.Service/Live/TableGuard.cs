using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Hakem.Service.Live;

/// <summary>
/// What keeps strangers from guessing their way into a lobby: every join is counted per address
/// and per account, and a join that names no table is counted again against a much smaller
/// allowance. The counts are the service's rate counters, so instances that share them (the
/// PostgreSQL store with shared limits) share one allowance.
/// </summary>
internal sealed class TableGuard(IRateCounter counter, TableOptions settings)
{
    public const string Joins = "table_join", Missed = "table_join_missed";

    /// <summary>Takes a join for the address and the account, and reserves a miss in case the
    /// code names no table; null when the join may go ahead, otherwise how long until it may.</summary>
    public async ValueTask<TimeSpan?> TryJoinAsync(IPAddress? address, string account, CancellationToken ct)
    {
        var joins = TimeSpan.FromSeconds(settings.JoinWindowSeconds);
        var missed = TimeSpan.FromSeconds(settings.MissedJoinWindowSeconds);
        foreach (var key in Keys(address, account))
            if (await counter.TryTakeAsync(Joins, key, settings.JoinLimit, joins, ct) is { } after)
                return after;
        // The miss is taken before the table is asked, so that a guesser over the allowance learns
        // nothing about the code (not even whether it names a table) and costs no table a call.
        var taken = new List<string>(2);
        foreach (var key in Keys(address, account))
        {
            if (await counter.TryTakeAsync(Missed, key, settings.MissedJoinLimit, missed, ct) is { } after)
            {
                foreach (var t in taken) await counter.GiveBackAsync(Missed, t, missed, ct);
                return after;
            }
            taken.Add(key);
        }
        return null;
    }

    /// <summary>The code named a table (seated or not): the reserved miss goes back.</summary>
    public async ValueTask FoundAsync(IPAddress? address, string account, CancellationToken ct)
    {
        var missed = TimeSpan.FromSeconds(settings.MissedJoinWindowSeconds);
        foreach (var key in Keys(address, account)) await counter.GiveBackAsync(Missed, key, missed, ct);
    }

    static string[] Keys(IPAddress? address, string account) => ["a:" + AddressKey(address), "u:" + account];

    /// <summary>The address as one party holds it: an IPv6 host is given a whole /64, so its own
    /// network counts as one address; an IPv4 address (mapped or not) is itself.</summary>
    public static string AddressKey(IPAddress? address)
    {
        if (address is null) return "";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }
}

/// <summary>How a table's code may appear where others read it.</summary>
internal static class TableCodes
{
    /// <summary>The code as logs carry it: enough to tell tables apart and to find a code one
    /// already knows in the log, never the code itself (a reader of the log could join with it).</summary>
    public static string ForLog(string code) => "#" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(code)).AsSpan(0, 4));
}
