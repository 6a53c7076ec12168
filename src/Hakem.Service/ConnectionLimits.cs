using System.Collections.Concurrent;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;

namespace Hakem.Service;

/// <summary>
/// How many connections the service holds: in all, and from one address. Each connection is an
/// open file; a process that runs out of them cannot open its database, a pipe or a thread any
/// more, and the runtime ends it. So the open-files limit is raised to the hard limit as the
/// service starts, and new connections are refused well below it, leaving the rest to the
/// store, the actor runtime and the runtime itself.
/// </summary>
internal static class ConnectionLimits
{
    /// <summary>Open files kept apart from connections: at least this many, or a quarter of the
    /// limit. The runtime opens files as it goes (an assembly first used by a request, a database
    /// connection, a socket between instances): refused one, it fails that request or ends.</summary>
    internal const int Reserve = 256;

    private static readonly Lazy<long> OpenFiles = new(RaiseOpenFiles);

    /// <summary>The open-files limit this process runs with, after raising it; 0 when unknown.</summary>
    internal static long OpenFilesLimit => OpenFiles.Value;

    /// <summary>The connections allowed in all when the setting leaves it to the service: the
    /// limit less the files open already (assemblies, logs, the store) and the reserve.</summary>
    internal static long Automatic(long openFiles, long openNow) =>
        openFiles <= 0 ? 10_000 : Math.Max(16, openFiles - openNow - Math.Max(Reserve, openFiles / 4));

    private static long OpenNow()
    {
        try { return OperatingSystem.IsLinux() ? Directory.GetFiles("/proc/self/fd").Length : 0; }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    public static void Add(WebApplicationBuilder builder)
    {
        builder.Services.AddSingleton<PerAddress>();
        builder.Services.AddOptions<KestrelServerOptions>().Configure<IOptions<ServiceOptions>, PerAddress>((k, options, perAddress) =>
        {
            var o = options.Value.Connections;
            long total = o.MaxTotal > 0 ? o.MaxTotal : Automatic(OpenFilesLimit, OpenNow());
            k.Limits.MaxConcurrentConnections = total;
            // A WebSocket leaves the count above once upgraded; it counts here instead.
            k.Limits.MaxConcurrentUpgradedConnections = total;
            k.ConfigureEndpointDefaults(listen => listen.Use(next => c => perAddress.RunAsync(c, next)));
        });
    }

    /// <summary>Counts open connections by peer address and closes one past the cap at once.</summary>
    internal sealed class PerAddress(IOptions<ServiceOptions> options, ILogger<PerAddress> log)
    {
        private readonly ConcurrentDictionary<IPAddress, int> open = new();
        private long refused;

        public async Task RunAsync(ConnectionContext connection, ConnectionDelegate next)
        {
            var o = options.Value.Connections;
            var peer = (connection.RemoteEndPoint as IPEndPoint)?.Address;
            // A dual-stack listener shows an IPv4 peer in its IPv6 form; the exemptions are written in IPv4.
            if (peer is { IsIPv4MappedToIPv6: true }) peer = peer.MapToIPv4();
            if (peer is null || o.MaxPerAddress <= 0
                || (o.ExemptLoopback && IPAddress.IsLoopback(peer)) || options.Value.TrustedProxies.Contains(peer.ToString()))
            {
                await next(connection);
                return;
            }
            var now = open.AddOrUpdate(peer, 1, (_, n) => n + 1);
            try
            {
                if (now > o.MaxPerAddress)
                {
                    // One line per thousand refusals: a flood would otherwise fill the log.
                    if (Interlocked.Increment(ref refused) % 1000 == 1)
                        log.LogWarning("Connections refused: one address holds {Cap} already (setting Connections:MaxPerAddress)", o.MaxPerAddress);
                    connection.Abort();
                    return;
                }
                await next(connection);
            }
            finally
            {
                if (open.AddOrUpdate(peer, 0, (_, n) => n - 1) <= 0) open.TryRemove(KeyValuePair.Create(peer, 0));
            }
        }
    }

    private static long RaiseOpenFiles()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            if (getrlimit(RlimitNofile, out var limit) != 0) return 0;
            if (limit.Current < limit.Max)
            {
                var raised = limit with { Current = limit.Max };
                if (setrlimit(RlimitNofile, in raised) == 0) return (long)Math.Min(raised.Current, long.MaxValue);
            }
            return (long)Math.Min(limit.Current, long.MaxValue);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    private const int RlimitNofile = 7;

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct Rlimit(ulong Current, ulong Max);

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out Rlimit limit);

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, in Rlimit limit);
}
