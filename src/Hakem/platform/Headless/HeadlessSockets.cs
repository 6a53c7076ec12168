using System.Text.Json;

namespace Hakem.Platform.Headless;

/// <summary>
/// Sockets played by a test: each one opened is kept (the newest last) with what the game sent
/// on it, and the test says what the far side answers, drops a connection, or refuses new ones.
/// </summary>
public sealed class HeadlessSockets : ISockets
{
    public readonly List<HeadlessSocket> opened = [];
    /// <summary>While set, a new socket closes at once, as one to a service that is down.</summary>
    public bool refusing;
    /// <summary>Called with each socket as it opens, e.g. to answer its hello.</summary>
    public Action<HeadlessSocket>? onOpen;

    public HeadlessSocket last => opened[^1];

    public ITextSocket Open(string url)
    {
        var s = new HeadlessSocket(url) { state = refusing ? SocketState.Closed : SocketState.Open };
        opened.Add(s);
        if (!refusing) onOpen?.Invoke(s);
        return s;
    }
}

public sealed class HeadlessSocket(string url) : ITextSocket
{
    public readonly string url = url;
    public readonly Queue<string> inbox = new();
    public readonly List<JsonElement> sent = [];
    public SocketState state { get; set; } = SocketState.Open;
    /// <summary>Whether the game closed it (rather than the far side dropping it).</summary>
    public bool closedByGame { get; private set; }

    public void Send(string text)
    {
        if (state == SocketState.Closed) return;
        using var doc = JsonDocument.Parse(text);
        sent.Add(doc.RootElement.Clone());
    }

    public bool TryReceive(out string text) => inbox.TryDequeue(out text!);

    public void Close()
    {
        if (state != SocketState.Closed) closedByGame = true;
        state = SocketState.Closed;
    }

    /// <summary>A message from the far side.</summary>
    public void Say(string json) => inbox.Enqueue(json);

    /// <summary>The far side goes away: what it had sent is still there to read, nothing more comes.</summary>
    public void Drop() => state = SocketState.Closed;

    /// <summary>The raw text of each message of a type the game sent, in order.</summary>
    public IEnumerable<string> Sent(string type) =>
        sent.Where(m => m.TryGetProperty("t", out var t) && t.GetString() == type).Select(m => m.GetRawText());
}
