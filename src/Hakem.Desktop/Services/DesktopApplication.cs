using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Reflection;
using Hakem.Platform;
using SkiaSharp;

namespace Hakem.Desktop.Services;

public sealed class DesktopApplication : IApplication
{
    readonly ILog log;

    public DesktopApplication(string cacheDir, ILog log)
    {
        this.log = log;
        temporaryCachePath = cacheDir;
        Directory.CreateDirectory(cacheDir);
        var asm = Assembly.GetEntryAssembly() ?? typeof(DesktopApplication).Assembly;
        string v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? asm.GetName().Version?.ToString() ?? "0";
        // The build appends "+<commit>"; the player sees the release number only.
        int plus = v.IndexOf('+');
        version = plus > 0 ? v[..plus] : v;
    }

    public string version { get; }
    public string temporaryCachePath { get; }
    public bool quitRequested { get; private set; }

    public void Quit() => quitRequested = true;

    // A folder opens in the file manager (the share panel's "open folder"); a file address is
    // refused, since opening one could run it.
    static bool IsFolder(Uri uri) => uri.IsFile && !uri.IsUnc && Directory.Exists(uri.LocalPath);

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !(uri.Scheme is "http" or "https" or "mailto" or "market" || IsFolder(uri)))
        {
            log.Line("open link: refused a link that is not a web address");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Line("open link: xdg-open failed (" + e.Message + ")");
        }
    }
}
