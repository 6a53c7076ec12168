using System.Globalization;
using System.Text.Json;
using Hakem.Platform;

namespace Hakem.Desktop.Services;

/// <summary>
/// The preference store as one small JSON file, owner-only, replaced atomically on every save.
/// Changes are written at the end of the frame they were made in (and on Save), so a crash
/// loses at most the current frame. A file that cannot be read is moved aside and the game
/// starts from defaults.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    sealed class Store
    {
        public Dictionary<string, string> values { get; set; } = new(StringComparer.Ordinal);
        public Dictionary<string, Dictionary<string, string>> scopes { get; set; } = new(StringComparer.Ordinal);
    }

    readonly string path;
    readonly ILog log;
    readonly Store store;
    readonly Dictionary<string, string> values;
    readonly FilePreferences root;
    readonly Dictionary<string, FilePreferences> scopeViews;
    bool dirty;

    public FilePreferences(string path, ILog log)
    {
        this.path = path;
        this.log = log;
        root = this;
        store = Read(path, log);
        values = store.values;
        scopeViews = new(StringComparer.Ordinal);
    }

    FilePreferences(FilePreferences root, Dictionary<string, string> values)
    {
        path = root.path;
        log = root.log;
        store = root.store;
        this.root = root;
        this.values = values;
        scopeViews = root.scopeViews;
    }

    public string FilePath => path;

    static Store Read(string path, ILog log)
    {
        if (!File.Exists(path)) return new Store();
        try
        {
            var bytes = File.ReadAllBytes(path);
            var s = JsonSerializer.Deserialize<Store>(bytes) ?? throw new JsonException("empty document");
            // Missing members come back null from an older or hand-edited file.
            s.values ??= new(StringComparer.Ordinal);
            s.scopes ??= new(StringComparer.Ordinal);
            foreach (var k in s.scopes.Where(kv => kv.Value is null).Select(kv => kv.Key).ToList()) s.scopes[k] = new(StringComparer.Ordinal);
            return new Store
            {
                values = new(s.values, StringComparer.Ordinal),
                scopes = s.scopes.ToDictionary(kv => kv.Key, kv => new Dictionary<string, string>(kv.Value, StringComparer.Ordinal), StringComparer.Ordinal),
            };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string aside = path + ".broken-" + DesktopClock.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = "(could not move it: " + m.Message + ")"; }
            log.Line("preferences: " + path + " could not be read (" + e.GetType().Name + "), starting from defaults; old file kept as " + aside);
            return new Store();
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;
    public int GetInt(string key, int defaultValue = 0)
        => values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : defaultValue;

    public void SetString(string key, string value)
    {
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        root.dirty = true;
    }

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public IPreferences Scope(string scope)
    {
        if (scopeViews.TryGetValue(scope, out var view)) return view;
        if (!store.scopes.TryGetValue(scope, out var sub)) store.scopes[scope] = sub = new(StringComparer.Ordinal);
        return scopeViews[scope] = new FilePreferences(root, sub);
    }

    public void Save()
    {
        root.dirty = true;
        root.Flush();
    }

    /// <summary>Writes the file when something changed since the last write.</summary>
    public void Flush()
    {
        if (!root.dirty) return;
        root.dirty = false;
        try
        {
            var json = JsonSerializer.SerializeToUtf8Bytes(store, new JsonSerializerOptions { WriteIndented = true });
            AtomicFile.Write(path, json, ownerOnly: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Line("preferences: could not write " + path + " (" + e.Message + ")");
        }
    }
}
