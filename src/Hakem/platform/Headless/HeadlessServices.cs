/*
 * Implements the engine's services in memory, so the game can run without a window, sound device
 * or disk. HeadlessEngine creates them and hands them to the core through EngineServices: the game
 * sees only the interfaces, while a test holds the concrete objects. Much of what the game asks
 * for is kept in public lists and counters for a test to read afterwards. Public switches such as
 * failWrites or canOpen are read at the moment of each call, so set them before the frame that
 * makes the call.
 */
namespace Hakem.Platform.Headless;

/// <summary>Pictures without pixels: every name the game asks for exists, with a nominal size.</summary>
public sealed class HeadlessPictures : IPictures
{
    readonly Dictionary<string, Picture> cache = [];
    public readonly HashSet<string> missing = [];

    public Picture? Get(string name)
    {
        // Checked before the cache, so a name added here after it was served turns null from the
        // next call on.
        if (missing.Contains(name)) return null;
        // Repeated calls for a name return the same Picture object.
        if (!cache.TryGetValue(name, out var p)) cache[name] = p = new Picture(name, 100, 140);
        return p;
    }
}

public sealed class HeadlessAudio : IAudio
{
    public readonly List<string> played = [];
    public readonly List<string> stopped = [];
    public readonly List<HeadlessPlayer> players = [];
    public float masterVolume { get; set; } = 1f;

    public AudioClip? GetClip(string name) => new(name, 1f);

    public IAudioPlayer CreatePlayer()
    {
        var p = new HeadlessPlayer(this);
        players.Add(p);
        return p;
    }

    public sealed class HeadlessPlayer(HeadlessAudio owner) : IAudioPlayer
    {
        public AudioClip? clip { get; set; }
        public float volume { get; set; } = 1f;
        public float pitch { get; set; } = 1f;
        public bool loop { get; set; }
        /// <summary>
        /// Changes only through Play and Stop: a clip never runs out by itself, even when loop is
        /// false.
        /// </summary>
        public bool isPlaying { get; private set; }
        public int playCount { get; private set; }

        public void Play()
        {
            isPlaying = true;
            playCount++;
            // A player without a clip still adds an entry, an empty name, so the list length
            // matches the number of calls.
            owner.played.Add(clip?.name ?? "");
        }

        public void Stop()
        {
            isPlaying = false;
            owner.stopped.Add(clip?.name ?? "");
        }
    }
}

public sealed class MemoryPreferences : IPreferences
{
    readonly Dictionary<string, string> values = [];
    readonly Dictionary<string, MemoryPreferences> scopes = [];
    public int saves;

    public bool HasKey(string key) => values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;
    /// <summary>
    /// Numbers are stored as text: SetInt of 5 reads back as "5" from GetString, while stored text
    /// such as "abc" gives defaultValue here.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && int.TryParse(v, out var i) ? i : defaultValue;
    public void SetString(string key, string value) => values[key] = value;
    public void SetInt(string key, int value) => values[key] = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// Only counts; a set value is readable at once, saved or not.
    /// </summary>
    public void Save() => saves++;

    public IPreferences Scope(string scope)
    {
        // The same scope name returns the same store, so its callers share values. Each scope has
        // its own saves count, which the parent's does not include.
        if (!scopes.TryGetValue(scope, out var s)) scopes[scope] = s = new MemoryPreferences();
        return s;
    }
}

/// <summary>A web stack for tests: either answers by a script or forwards to a real one.</summary>
public sealed class ScriptedHttp : IHttp
{
    public readonly List<(string url, WebForm form)> sent = [];
    /// <summary>Answers a request at once; null leaves it failing with a connection error.</summary>
    public Func<string, WebForm, (RequestResult result, long code, string body)?>? responder;
    public IHttp? forward;
    /// <summary>Requests to addresses it accepts get no answer until a test completes them from <see cref="unanswered"/>.</summary>
    public Func<string, bool>? hangs;
    public readonly List<WebRequest> unanswered = [];

    public WebRequest Post(string url, WebForm form)
    {
        // Recorded before the answer is chosen, so forwarded and hanging requests are listed too.
        sent.Add((url, form));
        // The order decides: forward wins over hangs, and hangs over responder.
        if (forward is not null) return forward.Post(url, form);
        var r = new WebRequest(url);
        if (hangs?.Invoke(url) == true)
        {
            unanswered.Add(r);
            return r;
        }
        var answer = responder?.Invoke(url, form);
        // Completed before it is returned, so the caller must cope with a request that is already
        // finished.
        if (answer is { } a) r.Complete(a.result, a.code, a.body);
        else r.Complete(RequestResult.ConnectionError, 0, "", "no route");
        return r;
    }
}

public sealed class HeadlessNetwork : INetwork
{
    public bool reachable { get; set; } = true;
}

public sealed class HeadlessApplication : IApplication
{
    public string version { get; set; } = "1.0";
    public string temporaryCachePath { get; set; } = Path.Combine(Path.GetTempPath(), "hakem-headless");
    /// <summary>
    /// Stays true once set, and makes HeadlessEngine.RunUntil give up.
    /// </summary>
    public bool quitRequested { get; private set; }
    public readonly List<string> openedUrls = [];
    public void Quit() => quitRequested = true;
    /// <summary>What <see cref="OpenUrl"/> answers: a test sets false for a system that cannot open links.</summary>
    public bool canOpen = true;
    public bool OpenUrl(string url)
    {
        // Listed even when canOpen is false, so this shows attempts.
        openedUrls.Add(url);
        return canOpen;
    }
}

public sealed class MemoryFiles : IFiles
{
    public readonly Dictionary<string, byte[]> files = [];
    public bool failWrites;

    public bool TryWriteAllBytes(string path, byte[] data, out string? error)
    {
        if (failWrites) { error = "not writable"; return false; }
        // Keeps the caller's array itself, so later changes to it show in the stored file.
        files[path] = data;
        error = null;
        return true;
    }
}

public sealed class FakeJpegEncoder : IImageEncoder
{
    /// <summary>
    /// Ignores the picture and puts the quality between the JPEG start and end markers: 75 gives FF
    /// D8 4B FF D9.
    /// </summary>
    public byte[]? EncodeJpeg(Picture picture, int quality) => [0xFF, 0xD8, (byte)quality, 0xFF, 0xD9];
}

public sealed class ListLog : ILog
{
    public readonly List<string> lines = [];
    public void Line(string message) => lines.Add(message);
}

public sealed class MemoryClipboard : IClipboard
{
    public string? text;
    /// <summary>A clipboard that takes nothing (no clipboard owner on the display).</summary>
    public bool refuses;
    public string? GetText() => text;
    public void SetText(string t)
    {
        // A refused text leaves the earlier one in place.
        if (!refuses) text = t;
    }
}
