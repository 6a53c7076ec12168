using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Reflection;
using Hakem.Platform;
using SkiaSharp;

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
            long now = Environment.TickCount64;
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

public sealed class DesktopApplication : IApplication
{
    readonly ILog log;

    public DesktopApplication(string cacheDir, ILog log)
    {
        this.log = log;
        temporaryCachePath = cacheDir;
        Directory.CreateDirectory(cacheDir);
        version = ProductVersion.Of(Assembly.GetEntryAssembly() ?? typeof(DesktopApplication).Assembly);
    }

    public string version { get; }
    public string temporaryCachePath { get; }
    public bool quitRequested { get; private set; }

    public void Quit() => quitRequested = true;

    // A folder opens in the file manager (the share panel's "open folder"); a file address is
    // refused, since opening one could run it.
    static bool IsFolder(Uri uri) => uri.IsFile && !uri.IsUnc && Directory.Exists(uri.LocalPath);

    /// <summary>
    /// Opens the link with xdg-open. It hands the link on and exits at once; a non-zero exit within
    /// a moment means nothing could open it (no handler, no desktop), and the game says so rather
    /// than claim it opened. One that is still running is taken to be opening it.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !(uri.Scheme is "http" or "https" or "mailto" or "market" || IsFolder(uri)))
        {
            log.Line("open link: refused a link that is not a web address");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            if (p is null) return false;
            if (!p.WaitForExit(1500)) return true;
            if (p.ExitCode == 0) return true;
            log.Line("open link: xdg-open could not open it (exit " + p.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
            return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Line("open link: xdg-open failed (" + e.Message + ")");
            return false;
        }
    }
}

/// <summary>JPEG of a generated picture, laid on white because JPEG keeps no transparency.</summary>
public sealed class SkiaJpegEncoder : IImageEncoder
{
    public byte[]? EncodeJpeg(Picture picture, int quality)
    {
        if (picture.native is not SKBitmap bmp) return null;
        using var flat = new SKBitmap(bmp.Width, bmp.Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using (var canvas = new SKCanvas(flat))
        {
            canvas.Clear(SKColors.White);
            canvas.DrawBitmap(bmp, 0, 0);
        }
        using var data = flat.Encode(SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));
        return data?.ToArray();
    }
}
