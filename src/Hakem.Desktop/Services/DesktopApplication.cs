using System.Diagnostics;
using System.Reflection;
using Hakem.Platform;

namespace Hakem.Desktop.Services;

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
