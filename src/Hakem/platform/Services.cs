namespace Hakem.Platform;

/// <summary>A picture known by its resource name; the engine keeps its pixels in <see cref="native"/>.</summary>
public sealed class Picture(string name, int width, int height, object? native = null)
{
    public readonly string name = name;
    public readonly int width = width;
    public readonly int height = height;
    public object? native = native;
    public override string ToString() => name;
}

public interface IPictures
{
    /// <summary>The picture of that resource name, or null when the game carries none.</summary>
    Picture? Get(string name);
}

public sealed class AudioClip
{
    public readonly string name;
    readonly float known;
    readonly Func<float>? measure;
    public object? native;

    public AudioClip(string name, float length, object? native = null)
    {
        this.name = name;
        known = length;
        this.native = native;
    }

    /// <summary>A clip whose samples are still being made: its length is read from them when asked.</summary>
    public AudioClip(string name, Func<float> length, object? native)
    {
        this.name = name;
        measure = length;
        this.native = native;
    }

    /// <summary>Seconds.</summary>
    public float length => measure?.Invoke() ?? known;
}

public interface IAudioPlayer
{
    AudioClip? clip { get; set; }
    float volume { get; set; }
    float pitch { get; set; }
    bool loop { get; set; }
    bool isPlaying { get; }
    /// <summary>Starts from the beginning, also when already playing.</summary>
    void Play();
    void Stop();
}

public interface IAudio
{
    AudioClip? GetClip(string name);
    IAudioPlayer CreatePlayer();
    /// <summary>Process-wide volume applied on top of every player's own.</summary>
    float masterVolume { get; set; }
}

/// <summary>
/// Registered by an engine whose preference store could not be read at start and began empty,
/// so that the game can tell the player once that the saved account is gone.
/// </summary>
public sealed class PreferencesReset(string reason)
{
    public readonly string reason = reason;
    public bool told;
}

/// <summary>A key-value store that survives restarts.</summary>
public interface IPreferences
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    /// <summary>A store of its own for the named scope (for example one per service address).</summary>
    IPreferences Scope(string scope);
    void Save();
}

public interface IRandom
{
    /// <summary>A real drawn uniformly from 0..1, both ends included.</summary>
    float value { get; }
    /// <summary>A whole number from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1; the minimum when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);
    /// <summary>A real drawn uniformly from the closed range.</summary>
    float Range(float minInclusive, float maxInclusive);
}

public interface IHttp
{
    /// <summary>Posts a URL-encoded form; the request completes later, on its own.</summary>
    WebRequest Post(string url, WebForm form);
}

public enum SocketState { Connecting, Open, Closed }

/// <summary>
/// A socket of text messages (a WebSocket). The engine sends and receives on its own threads;
/// the game sends from the main thread and takes what has arrived with <see cref="TryReceive"/>,
/// in order, on the main thread too.
/// </summary>
public interface ITextSocket
{
    SocketState state { get; }
    /// <summary>Queued while connecting; dropped once closed.</summary>
    void Send(string text);
    bool TryReceive(out string text);
    void Close();
}

public interface ISockets
{
    /// <summary>Starts connecting to a ws:// or wss:// address; the socket closes by itself when it cannot.</summary>
    ITextSocket Open(string url);
}

public interface INetwork
{
    bool reachable { get; }
}

public interface IApplication
{
    string version { get; }
    string temporaryCachePath { get; }
    void Quit();
    /// <summary>Hands the link to the system; false when it was refused or nothing could open it.</summary>
    bool OpenUrl(string url);
}

public interface IFiles
{
    /// <summary>Writes the whole file or nothing; false with a reason when it cannot.</summary>
    bool TryWriteAllBytes(string path, byte[] data, out string? error);
}

public interface IImageEncoder
{
    /// <summary>The picture as JPEG at that quality, or null when it cannot be read.</summary>
    byte[]? EncodeJpeg(Picture picture, int quality);
}

public interface ILog
{
    void Line(string message);
}

public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>Installation settings: addresses, links and ids that belong to an installation, not to the code.</summary>
public sealed class Settings
{
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public string Get(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;
    public bool Has(string key) => values.ContainsKey(key);
    public void Set(string key, string value) => values[key] = value;
}
