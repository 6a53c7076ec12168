using System.Text.Json;
using Hakem.Platform;

namespace Hakem.Desktop.Services;

/// <summary>
/// Installation settings: a flat JSON object of strings in settings.json next to the preferences,
/// overridden by --set KEY=VALUE. Every known key exists, empty unless given.
/// </summary>
public static class SettingsFile
{
    public static readonly string[] KnownKeys =
        ["serviceUrl", "serviceScope", "disputeUrl", "storeLink", "storeWebLink", "bannerUnitId", "interstitialUnitId", "rewardedUnitId"];

    /// <summary>Settings the window tests give the advert stand-in; taken like the others, listed to nobody.</summary>
    static readonly string[] TestKeys = ["adsLoadDelay", "adsFail"];

    static bool Known(string key) => KnownKeys.Contains(key) || TestKeys.Contains(key);

    /// <summary>The installation settings from <paramref name="path"/>, then <paramref name="overrides"/>; a file the
    /// player <paramref name="named"/> (--settings) that is not there is said in the log, the default one need not be.</summary>
    public static Settings Load(string path, IReadOnlyDictionary<string, string> overrides, ILog log, bool named = false)
    {
        var s = new Settings();
        foreach (var k in KnownKeys) s.Set(k, "");
        // A misspelt key would otherwise leave its setting at the default without a word.
        var unknown = new SortedSet<string>(StringComparer.Ordinal);
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (!Known(p.Name)) unknown.Add(p.Name);
                    else if (p.Value.ValueKind == JsonValueKind.String) s.Set(p.Name, p.Value.GetString()!);
                    else log.Line("settings: " + p.Name + " is not a string, ignored");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                log.Line("settings: " + path + " unreadable, using defaults (" + e.Message + ")");
            }
        }
        else if (named) log.Line("settings: " + path + " does not exist; the installation settings are the defaults and --set");
        foreach (var (k, v) in overrides)
            if (Known(k)) s.Set(k, v);
            else unknown.Add(k);
        if (unknown.Count > 0)
            log.Line("settings: unknown " + (unknown.Count == 1 ? "key " : "keys ") + string.Join(", ", unknown) + " ignored; the settings are " + string.Join(", ", KnownKeys));
        return s;
    }
}
