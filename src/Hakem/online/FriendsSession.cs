using System.Text.Json;
using Hakem.Platform;

namespace Hakem.Online;

/// <summary>One seat at the service's table, as the lobby and the table screen know it.</summary>
public sealed class FriendSeat
{
    public bool person;
    public string name = "";
    public int avatar;
    public bool away;
    public bool creator;
}

/// <summary>
/// The connection to a private table, kept from the lobby on the home screen to the end of the
/// match on the table screen. It speaks the service's table protocol: the account identifier
/// in the first message only, one small JSON object per message, a heartbeat every few seconds.
/// Messages are read on the main thread by whichever screen is showing; one that the lobby does
/// not handle (the match has begun) stays in <see cref="pending"/> for the table.
/// </summary>
public sealed class FriendsSession
{
    public const int Version = 1;
    const long HeartbeatMs = 5000;

    /// <summary>The session of this run, if the player is at or on the way to a private table.</summary>
    public static FriendsSession? current;

    readonly ITextSocket socket;
    long lastSent = RealTime.Milliseconds;
    public readonly Queue<JsonElement> pending = new();
    public string code = "";
    public int seat = -1;
    public string stage = "";
    public readonly FriendSeat[] seats = [new(), new(), new(), new()];
    public string error = "";

    FriendsSession(ITextSocket socket) => this.socket = socket;

    public bool closed => socket.state == SocketState.Closed;
    public bool isCreator => seat >= 0 && seats[seat].creator;

    /// <summary>The table socket's address for a service base address: HTTPS gives wss, plain
    /// HTTP only on this machine's loopback gives ws, anything else none.</summary>
    public static string? SocketUrl(string baseUrl)
    {
        if (ServiceClient.Normalise(baseUrl, out _) is not { } normal || !Uri.TryCreate(normal, UriKind.Absolute, out var u)) return null;
        var b = new UriBuilder(new Uri(u, "table")) { Scheme = u.Scheme == Uri.UriSchemeHttps ? "wss" : "ws" };
        return b.Uri.ToString();
    }

    /// <summary>Opens the socket and says hello; null when this engine has no sockets or the address is unsafe.</summary>
    public static FriendsSession? Connect(Engine engine)
    {
        current?.Close();
        current = null;
        if (engine.Get<ISockets>() is not { } sockets || SocketUrl(Globals.myUrl) is not { } url || Globals.uniqueID.Length == 0) return null;
        var s = new FriendsSession(sockets.Open(url));
        s.Send(new { v = Version, t = "hello", unique_id = Globals.uniqueID });
        current = s;
        return s;
    }

    /// <summary>The computer players' level at a table this player creates: "classic" or "strong".</summary>
    public string level = "classic";

    public void Create() => Send(new { v = Version, t = "create", level });
    public void Join(string tableCode) => Send(new { v = Version, t = "join", code = tableCode.Trim().ToUpperInvariant() });
    public void Start() => Send(new { v = Version, t = "start" });
    public void Move(int from, int to) => Send(new { v = Version, t = "move", from, to });
    public void Card(string card) => Send(new { v = Version, t = "card", card });
    public void Trump(int suitIndex) => Send(new { v = Version, t = "trump", suit = "CDHS"[suitIndex].ToString() });
    public void Emoji(int emoji) => Send(new { v = Version, t = "emoji", emoji });

    public void Close()
    {
        if (!closed) Send(new { v = Version, t = "leave" });
        socket.Close();
        if (current == this) current = null;
    }

    void Send(object message)
    {
        socket.Send(JsonSerializer.Serialize(message));
        lastSent = RealTime.Milliseconds;
    }

    /// <summary>Keeps the connection alive; call every frame.</summary>
    public void Beat()
    {
        if (!closed && RealTime.Milliseconds - lastSent > HeartbeatMs) Send(new { v = Version, t = "ping" });
    }

    /// <summary>The next message: first any left for the table, then what has arrived. Seat and
    /// lobby messages update <see cref="seats"/> on the way.</summary>
    public bool TryNext(out JsonElement message)
    {
        if (pending.Count > 0) { message = pending.Dequeue(); return true; }
        while (socket.TryReceive(out var text))
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                message = doc.RootElement.Clone();
            }
            catch (JsonException) { continue; }
            if (message.ValueKind != JsonValueKind.Object || !message.TryGetProperty("v", out var v) || v.GetInt32() != Version) continue;
            Note(message);
            return true;
        }
        message = default;
        return false;
    }

    public static string Type(JsonElement m) => m.TryGetProperty("t", out var t) ? t.GetString() ?? "" : "";

    void Note(JsonElement m)
    {
        switch (Type(m))
        {
            case "created": code = m.GetProperty("code").GetString() ?? ""; break;
            case "error": error = m.GetProperty("error").GetString() ?? ""; break;
            case "state":
                seat = m.GetProperty("you").GetInt32();
                code = m.GetProperty("code").GetString() ?? code;
                stage = m.GetProperty("stage").GetString() ?? "";
                ReadSeats(m);
                break;
            case "lobby":
                stage = m.GetProperty("stage").GetString() ?? "";
                ReadSeats(m);
                // After a move the creator's seat may have changed: find ours by the order the service keeps.
                break;
            case "away":
            {
                int s = m.GetProperty("seat").GetInt32();
                if (s is >= 0 and < 4) seats[s].away = m.GetProperty("away").GetBoolean();
                break;
            }
        }
    }

    void ReadSeats(JsonElement m)
    {
        foreach (var e in m.GetProperty("seats").EnumerateArray())
        {
            int i = e.GetProperty("seat").GetInt32();
            if (i is < 0 or > 3) continue;
            var s = seats[i];
            s.person = e.GetProperty("person").GetBoolean();
            s.name = e.GetProperty("name").GetString() ?? "";
            s.avatar = e.GetProperty("avatar").GetInt32();
            s.away = e.GetProperty("away").GetBoolean();
            s.creator = e.GetProperty("creator").GetBoolean();
            if (e.TryGetProperty("you", out var you) && you.GetBoolean()) seat = i;
        }
    }
}
