using System.Net;
using System.Net.NetworkInformation;
using Hakem.Platform;

namespace Hakem.Desktop.Services;

/// <summary>
/// Reachable when some interface other than loopback is up, or always when the service itself
/// runs on this machine. Looked up at most once a second: the game may ask every frame.
/// </summary>
public sealed class DesktopNetwork(Func<string> serviceUrl) : INetwork
{
    long checkedAt = long.MinValue;
    bool last;

    public bool reachable
    {
        get
        {
            long now = DesktopClock.Ticks;
            if (now - checkedAt < 1000) return last;
            checkedAt = now;
            return last = Check(serviceUrl());
        }
    }

    public static bool Check(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && IsLoopbackHost(uri)) return true;
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException) { return false; }
    }

    static bool IsLoopbackHost(Uri uri)
        => uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
}
