using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Hakem.Platform;

namespace Hakem.Desktop.Services;

/// <summary>
/// The preference store as one small JSON file, owner-only, replaced atomically on every save.
/// Changes are written at the end of the frame they were made in (and on Save), so a crash
/// loses at most the current frame. A file that cannot be read (not JSON, a value that is not
/// text, a null) is moved aside and the game starts from defaults; <see cref="resetReason"/>
/// then says why, so the player can be told once.
///
/// Two copies of the game may run at once. Each write happens under a lock file, re-reads the
/// file and lays only this copy's own changes over it, so neither copy's changes undo the
/// other's; what the other copy wrote is taken into this one's view at the same moment.
/// </summary>
public sealed partial class FilePreferences : IPreferences
{
    sealed class Store
    {
        public Dictionary<string, string> values { get; set; } = new(StringComparer.Ordinal);
        public Dictionary<string, Dictionary<string, string>> scopes { get; set; } = new(StringComparer.Ordinal);
    }

    /// <summary>The file's reader and writer generated at build time: the reflection-based
    /// serializer's first use cost some 45 ms of the start, before the window's first frame; this one ~30.</summary>
    [JsonSourceGenerationOptions(WriteIndented = true)]
    [JsonSerializable(typeof(Store))]
    sealed partial class StoreJson : JsonSerializerContext;

    readonly string path;
    readonly ILog log;
    readonly Store store;
    readonly Dictionary<string, string> values;
    readonly FilePreferences root;
    readonly Dictionary<string, FilePreferences> scopeViews;
    readonly string? scopeName;
    readonly HashSet<(string? scope, string key)> changed;
    bool dirty;

    /// <summary>Why the file on disk could not be used at start, or null when it could (or there was none).</summary>
    public string? resetReason { get; private set; }

    public FilePreferences(string path, ILog log)
    {
        this.path = path;
        this.log = log;
        root = this;
        store = Read(path, log, aside: true, out var problem) ?? new Store();
        resetReason = problem;
        values = store.values;
        scopeViews = new(StringComparer.Ordinal);
        changed = [];
    }

    FilePreferences(FilePreferences root, string scope, Dictionary<string, string> values)
    {
        path = root.path;
        log = root.log;
        store = root.store;
        this.root = root;
        this.values = values;
        scopeName = scope;
        scopeViews = root.scopeViews;
        changed = root.changed;
    }

    public string FilePath => path;

    /// <summary>
    /// The file's store; an empty one when there is no file. Unreadable: null with the reason, and
    /// with <paramref name="aside"/> the file is moved out of the way first.
    /// </summary>
    static Store? Read(string path, ILog log, bool aside, out string? problem)
    {
        problem = null;
        if (!File.Exists(path)) return new Store();
        try
        {
            var bytes = File.ReadAllBytes(path);
            var s = JsonSerializer.Deserialize(bytes, StoreJson.Default.Store) ?? throw new JsonException("empty document");
            // Missing members come back null from an older or hand-edited file.
            s.values ??= new(StringComparer.Ordinal);
            s.scopes ??= new(StringComparer.Ordinal);
            foreach (var k in s.scopes.Where(kv => kv.Value is null).Select(kv => kv.Key).ToList()) s.scopes[k] = new(StringComparer.Ordinal);
            // A null where text belongs is as broken as a number there, which the reader refuses.
            if (s.values.Values.Any(v => v is null) || s.scopes.Values.Any(d => d.Values.Any(v => v is null)))
                throw new JsonException("a value is null");
            return new Store
            {
                values = new(s.values, StringComparer.Ordinal),
                scopes = s.scopes.ToDictionary(kv => kv.Key, kv => new Dictionary<string, string>(kv.Value, StringComparer.Ordinal), StringComparer.Ordinal),
            };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            problem = e.GetType().Name + ": " + e.Message;
            if (!aside) return null;
            string kept = path + ".broken-" + DesktopClock.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, kept, overwrite: true); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { kept = "(could not move it: " + m.Message + ")"; }
            log.Line("preferences: " + path + " could not be read (" + e.GetType().Name + "), starting from defaults; old file kept as " + kept);
            return null;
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
        changed.Add((scopeName, key));
        root.dirty = true;
    }

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public IPreferences Scope(string scope)
    {
        if (scopeViews.TryGetValue(scope, out var view)) return view;
        if (!store.scopes.TryGetValue(scope, out var sub)) store.scopes[scope] = sub = new(StringComparer.Ordinal);
        return scopeViews[scope] = new FilePreferences(root, scope, sub);
    }

    public void Save()
    {
        root.dirty = true;
        root.Flush();
    }

    /// <summary>Writes the file when something changed since the last write, merged with what another copy wrote meanwhile.</summary>
    public void Flush()
    {
        if (!root.dirty) return;
        root.dirty = false;
        try
        {
            using var held = Lock();
            MergeFromDisk();
            var json = JsonSerializer.SerializeToUtf8Bytes(store, StoreJson.Default.Store);
            AtomicFile.Write(path, json, ownerOnly: true);
            changed.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            root.dirty = true;
            log.Line("preferences: could not write " + path + " (" + e.Message + ")");
        }
    }

    /// <summary>Takes in every value of the file on disk except those this copy changed since its last write.</summary>
    void MergeFromDisk()
    {
        // A file broken since start is replaced by this copy's store as a whole.
        if (Read(path, log, aside: false, out _) is not { } disk) return;
        foreach (var (k, v) in disk.values)
            if (!changed.Contains((null, k))) store.values[k] = v;
        foreach (var (scope, sub) in disk.scopes)
        {
            if (!store.scopes.TryGetValue(scope, out var mine)) store.scopes[scope] = mine = new(StringComparer.Ordinal);
            foreach (var (k, v) in sub)
                if (!changed.Contains((scope, k))) mine[k] = v;
        }
    }

    /// <summary>
    /// A lock file beside the preferences, held while one copy reads and replaces the file. A
    /// copy that cannot get it within a fifth of a second (the other holds it for a millisecond)
    /// writes anyway: losing a merge is better than losing the change.
    /// </summary>
    FileStream? Lock()
    {
        string lockPath = path + ".lock";
        DesktopPaths.EnsurePrivateDir(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var until = DesktopClock.Ticks + 200;
        while (true)
        {
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                // On Unix FileShare.None takes an exclusive flock, which the other copy's open then meets.
                return new FileStream(lockPath, options);
            }
            catch (IOException) when (DesktopClock.Ticks < until)
            {
                DesktopClock.Sleep(TimeSpan.FromMilliseconds(2));
            }
            catch (IOException)
            {
                return null;
            }
        }
    }
}
