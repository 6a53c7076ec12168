using Hakem.Desktop.Services;

namespace Hakem.Desktop;

public static class Program
{
    /// <summary>Everything up to the service's stop runs on the main thread, which the window needs; only the stop is awaited, once the window is gone.</summary>
    public static async Task<int> Main(string[] args)
    {
        var options = DesktopOptions.Parse(EmbeddedService.TranslateArguments(args), out var error);
        if (options is null)
        {
            // One line that says what is wrong, then what would be right.
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.version)
        {
            Console.WriteLine("Hakem " + Platform.ProductVersion.Of(typeof(Program).Assembly));
            return 0;
        }
        if (options.iconFile is not null) return RenderIcon(options.iconSize, options.iconFile);

        var paths = DesktopPaths.FromEnvironment();
        // Before anything is compiled that the last run's profile can compile ahead.
        JitProfile.Start(paths.cacheDir);
        // The window is the longest wait before the first frame and needs nothing below: it opens
        // on a thread of its own from here on, alongside the settings, the service and the game.
        var window = DesktopWindow.Begin(options.width, options.height);

        using var log = new FileLog(paths.cacheDir);
        log.Line("Hakem " + Platform.ProductVersion.Of(typeof(Program).Assembly));
        var settings = SettingsFile.Load(options.settingsFile ?? paths.SettingsFile, options.settings, log, named: options.settingsFile is not null);
        // Before the embedded service, which must not be the one that hears them.
        using var signals = new ShutdownSignals(log);

        // Before the host, so that its address is in the settings the game reads when it starts.
        await using var service = EmbeddedService.StartUnlessConfigured(settings, EmbeddedService.DefaultDataDir(), log);

        using (var host = new DesktopHost(options, settings, paths, log, window))
            return host.Run();
    }

    /// <summary>The icon for the packages' icon theme, drawn by the game's own art: no window, no service.</summary>
    static int RenderIcon(int size, string file)
    {
        try
        {
            Art.IconArt.WritePng(size, file);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Console.Error.WriteLine("--render-icon: cannot write " + file + ": " + e.Message);
            return 1;
        }
    }
}
