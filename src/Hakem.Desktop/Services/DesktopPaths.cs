namespace Hakem.Desktop.Services;

/// <summary>Where the desktop keeps its files, after the XDG base directory rules.</summary>
public sealed record DesktopPaths(string configDir, string cacheDir)
{
    public string PreferencesFile => Path.Combine(configDir, "preferences.json");
    public string SettingsFile => Path.Combine(configDir, "settings.json");

    public static DesktopPaths FromEnvironment()
    {
        string home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h
            ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new DesktopPaths(
            Path.Combine(XdgDir("XDG_CONFIG_HOME", Path.Combine(home, ".config")), "hakem"),
            Path.Combine(XdgDir("XDG_CACHE_HOME", Path.Combine(home, ".cache")), "hakem"));
    }

    // The XDG rules ignore a relative path in these variables.
    static string XdgDir(string variable, string fallback)
        => Environment.GetEnvironmentVariable(variable) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : fallback;

    /// <summary>Creates the folder readable by its owner only, as it holds the account identifier.</summary>
    public static void EnsurePrivateDir(string dir)
    {
        if (Directory.Exists(dir)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
