using System.Text.Json;
using Hakem.Platform;
using Hakem.Protocol;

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

/// <summary>How the connection to the table stands.</summary>
public enum TableLinkState
{
    /// <summary>Connected, or connecting for the first time.</summary>
    Connected,
    /// <summary>The connection dropped at a table; trying to sit down again by itself.</summary>
    Reconnecting,
    /// <summary>Gone for good: dropped before a table was joined, the table is gone, or the tries ran out.</summary>
    Lost,
    /// <summary>The player left on purpose.</summary>
    Left,
}

/// <summary>
/// The connection to a private table, kept from the lobby on the home screen to the end of the
/// match on the table screen. It speaks the service's table protocol: the account identifier
/// in the first message only, one small JSON object per message, a heartbeat every few seconds.
/// Messages are read on the main thread by whichever screen is showing; one that the lobby does
/// not handle (the match has begun) stays in <see cref="pending"/> for the table.
/// When the connection drops (or goes silent) at a table whose match is not over, the session
/// opens a new one by itself, says hello and joins the same code again: the service gives the
/// returning account its seat back with the whole state, and the computer has played it meanwhile.
/// Its clock is the frames' real time, so the tries keep their times whatever speed the game runs.
/// </summary>
public sealed class FriendsSession
{
    const double HeartbeatSeconds = 5;
    /// <summary>Nothing heard for this long (three heartbeats unanswered): the connection is dead even if the socket does not know it.</summary>
    public const double SilenceSeconds = 15;
    /// <summary>A try that has not brought the table's state back in this long has failed.</summary>
    public const double TrySeconds = 8;
    /// <summary>How long after the drop the session keeps trying.</summary>
    public const double GiveUpSeconds = 120;
    /// <summary>Waits before each try: short at first (a blip), then a steady pace.</summary>
    static readonly double[] Backoff = [1, 2, 4, 8];
    const double SteadyBackoff = 10;

    /// <summary>What the table screen and the lobby show while the session tries again.</summary>
    public static readonly string ReconnectingText = Table.TableWords.Text(Table.TablePrompt.Reconnecting);
    public static readonly string LostText = Table.TableWords.Text(Table.TablePrompt.Lost);

    /// <summary>The session of this run, if the player is at or on the way to a private table.</summary>
    public static FriendsSession? current;

    readonly Engine engine;
    readonly ISockets sockets;
    readonly string url;
    ITextSocket socket;
    double lastSent, lastHeard, lastPing, opened;
    public readonly Queue<JsonElement> pending = new();
    public string code = "";
    public int seat = -1;
    public string stage = "";
    public readonly FriendSeat[] seats = [new(), new(), new(), new()];
    public string error = "";

    public TableLinkState link { get; private set; } = TableLinkState.Connected;
    /// <summary>When the connection dropped and when the next try is due, in the engine's real seconds; whether a try is under way.</summary>
    double lostAt, nextTry;
    bool trying;
    /// <summary>When each try since the last drop began.</summary>
    public readonly List<double> tries = [];
    /// <summary>The match is over (or the seat is another connection's): a drop after it is not worth a rejoin.</summary>
    bool finished;
    /// <summary>Messages that were not understood and were left out; the first is logged.</summary>
    public int ignored { get; private set; }

    FriendsSession(Engine engine, ISockets sockets, string url)
    {
        this.engine = engine;
        this.sockets = sockets;
        this.url = url;
        socket = Open();
    }

    double Now => engine.Scheduler.unscaledTime;

    public bool closed => link is TableLinkState.Lost or TableLinkState.Left;
    public bool reconnecting => link == TableLinkState.Reconnecting;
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
        current = new FriendsSession(engine, sockets, url);
        return current;
    }

    ITextSocket Open()
    {
        var s = sockets.Open(url);
        lastSent = lastHeard = lastPing = opened = Now;
        s.Send(TableWire.Encode(new HelloRequest(Globals.uniqueID)));
        return s;
    }

    /// <summary>What the table is to this player: a friends table (or one the queue set), or one of
    /// the paid tables played alone, whose fee and prize the table screen shows.</summary>
    public Globals.TableType kind = Globals.TableType.Friends;

    /// <summary>Whether this session runs the table of the kind the player chose now.</summary>
    public static bool Runs(Globals.TableType table) => current is { } s && s.kind == table;

    /// <summary>The computer players' level at a table this player creates: "classic" or "strong".</summary>
    public string level = "classic";
    /// <summary>Whether friends may watch a table this player creates.</summary>
    public bool allowWatch;
    /// <summary>This connection watches the table from no seat: it is sent no hand and has no move to make.</summary>
    public bool watching { get; private set; }

    public void Create() => Send(new CreateRequest(level, allowWatch ? true : null));
    public void Join(string tableCode)
    {
        var code = tableCode.Trim().ToUpperInvariant();
        watching = false;
        // Back at a paid table by its code, from wherever the code came: it is still that paid table.
        if (PaidKind(engine, code) is { } paid) kind = paid;
        Send(new JoinRequest(code));
    }

    /// <summary>Asks to watch the table with the code; the service answers with what a spectator may see, or an error.
    /// A person who sits at that table is given the seat instead.</summary>
    public void Watch(string tableCode)
    {
        watching = true;
        Send(new WatchRequest(tableCode.Trim().ToUpperInvariant()));
    }

    const string PaidKey = "paidTable";

    /// <summary>Notes that the table of <paramref name="code"/> is the account's paid table of
    /// <paramref name="table"/>, so that going back to it by its code (the home screen's return)
    /// shows it as that table, with its prize and its play-again.</summary>
    public static void RememberPaid(Engine engine, string code, Globals.TableType table)
    {
        var p = ServiceClient.Accounts(engine);
        p.SetString(PaidKey, code.Trim().ToUpperInvariant() + ":" + ((int)table).ToString(System.Globalization.CultureInfo.InvariantCulture));
        p.Save();
    }

    static Globals.TableType? PaidKind(Engine engine, string code)
    {
        var noted = ServiceClient.Accounts(engine).GetString(PaidKey);
        int colon = noted.LastIndexOf(':');
        if (colon <= 0 || noted[..colon] != code) return null;
        return noted[(colon + 1)..] switch { "0" => Globals.TableType.Amateur, "1" => Globals.TableType.Pro, _ => null };
    }
    public void Start() => Send(new StartRequest());
    public void Move(int from, int to) => Send(new MoveRequest(from, to));
    public void Card(string card) => Send(new CardRequest(card));
    public void Trump(int suitIndex) => Send(new TrumpRequest(TableTerms.SuitLetter(suitIndex)));
    public void Emoji(int emoji) => Send(new EmojiRequest(emoji));

    /// <summary>The player leaves on purpose: the service is told, and nothing tries to come back.</summary>
    public void Close()
    {
        if (link == TableLinkState.Connected && socket.state != SocketState.Closed) Send(new LeaveRequest());
        socket.Close();
        if (link != TableLinkState.Left && ignored > 1) engine.Log.Line("Table: " + ignored + " messages not understood in all");
        link = TableLinkState.Left;
        if (current == this) current = null;
    }

    void Send(ClientRequest message)
    {
        // While a rejoin is under way a move has no seat to go to: the state that comes back shows what happened instead.
        if (link != TableLinkState.Connected) return;
        socket.Send(TableWire.Encode(message));
        lastSent = Now;
    }

    /// <summary>Keeps the connection alive and brings it back when it drops; call every frame.</summary>
    public void Beat()
    {
        double now = Now;
        switch (link)
        {
            case TableLinkState.Connected:
                if (socket.state == SocketState.Closed) Dropped(now, "closed");
                else if (now - (socket.state == SocketState.Open ? lastHeard : opened) > SilenceSeconds) Dropped(now, "silent");
                else if (socket.state == SocketState.Open && (now - lastSent > HeartbeatSeconds || (now - lastHeard > HeartbeatSeconds && now - lastPing > HeartbeatSeconds)))
                {
                    Send(new PingRequest());
                    lastPing = now;
                }
                break;
            case TableLinkState.Reconnecting:
                if (trying && (socket.state == SocketState.Closed || now - opened > TrySeconds)) Failed(now);
                else if (!trying && now >= nextTry) TryAgain(now);
                break;
        }
    }

    /// <summary>A table to go back to: seated or watching, its match not over.</summary>
    bool Rejoinable => code.Length > 0 && (seat >= 0 || watching) && !finished && stage is "lobby" or "playing";

    void Dropped(double now, string why)
    {
        socket.Close();
        if (!Rejoinable)
        {
            link = TableLinkState.Lost;
            engine.Log.Line("Table: connection " + why);
            return;
        }
        engine.Log.Line("Table: connection " + why + "; joining again");
        link = TableLinkState.Reconnecting;
        lostAt = now;
        tries.Clear();
        trying = false;
        nextTry = now + Backoff[0];
    }

    void TryAgain(double now)
    {
        tries.Add(now);
        trying = true;
        socket = Open();
        socket.Send(TableWire.Encode(watching ? new WatchRequest(code) : new JoinRequest(code)));
    }

    void Failed(double now)
    {
        socket.Close();
        trying = false;
        if (now >= lostAt + GiveUpSeconds) { GiveUp("no answer"); return; }
        double wait = tries.Count < Backoff.Length ? Backoff[tries.Count] : SteadyBackoff;
        // Counted from the start of the try that failed, so the tries keep their pace however long
        // each takes to fail; the last falls on the bound itself rather than a little before it.
        nextTry = Math.Min(Math.Max(now, tries[^1] + wait), lostAt + GiveUpSeconds);
    }

    void GiveUp(string why)
    {
        socket.Close();
        trying = false;
        link = TableLinkState.Lost;
        // The code is the table's key: a log that may be shared names it only by its first letters.
        engine.Log.Line("Table: gave up joining " + (code.Length > 2 ? code[..2] + "…" : code) + " again after " + tries.Count + " tries (" + why + ")");
    }

    /// <summary>The next message: first any left for the table, then what has arrived. Seat and
    /// lobby messages update <see cref="seats"/> on the way; a message that is not understood is
    /// left out.</summary>
    public bool TryNext(out JsonElement message)
    {
        if (pending.Count > 0) { message = pending.Dequeue(); return true; }
        while (link is TableLinkState.Connected or TableLinkState.Reconnecting && socket.TryReceive(out var text))
        {
            lastHeard = Now;
            if (!TableMessage.TryParse(text, TableWire.Version, out message) || !Note(message))
            {
                Ignored(text);
                continue;
            }
            return true;
        }
        message = default;
        return false;
    }

    /// <summary>A message the screen could not use (a member missing or of the wrong kind): counted like one the session refused.</summary>
    public void Ignored(string? text)
    {
        if (ignored++ == 0)
        {
            var shown = text is null ? "" : text.Length > 80 ? text[..80] + "…" : text;
            engine.Log.Line("Table: a message not understood was left out (later ones are only counted): " + shown);
        }
    }

    public static string Type(JsonElement m) => TableMessage.Text(m, "t");

    /// <summary>
    /// When <paramref name="m"/> says the match has begun, leaves it for the table screen and opens
    /// that screen, which takes this message and the rest; false for a message of the lobby.
    /// </summary>
    public bool HandToTable(JsonElement m)
    {
        var t = Type(m);
        // A spectator goes to the table as soon as the service lets it watch, lobby or match.
        if (t is not "king" && !(t is "state" or "lobby" && stage is "playing") && !(t is "watching" && watching)) return false;
        pending.Enqueue(m);
        Globals.tableType = kind;
        engine.LoadScreen(Table.ScreenIndex.Table);
        return true;
    }

    /// <summary>False when a message this session reads is malformed.</summary>
    bool Note(JsonElement m)
    {
        switch (Type(m))
        {
            case "":
                return false;
            case "created":
                if (!TableMessage.Text(m, "code", out var created)) return false;
                code = created;
                stage = "lobby";
                return true;
            case "error":
                if (!TableMessage.Text(m, "error", out var e)) return false;
                error = e;
                // Another connection of this account took the seat, or the table went with its instance: nothing to come back to.
                if (e is "replaced" or "table_lost" or "removed") finished = true;
                // The table is no more (or will not have this account back): trying again cannot help.
                if (reconnecting && e is "no_table" or "started" or "full" or "unknown_account" or "removed" or "not_watchable") GiveUp(e);
                return true;
            case "state":
            {
                if (!TableMessage.Seat(m, "you", out int you) || !TableMessage.Text(m, "stage", out var st) || !SeatsOf(m, out var read)) return false;
                seat = you;
                // Asked to watch a table one sits at: the service gives the seat.
                watching = false;
                code = TableMessage.Text(m, "code") is { Length: > 0 } c ? c : code;
                stage = st;
                Apply(read);
                if (stage == "ended") finished = true;
                if (reconnecting)
                {
                    engine.Log.Line("Table: back at the table after " + tries.Count + " tries");
                    link = TableLinkState.Connected;
                    trying = false;
                }
                return true;
            }
            case "watching":
            {
                if (!TableMessage.Text(m, "code", out var watched) || !TableMessage.Text(m, "stage", out var st) || !SeatsOf(m, out var read)) return false;
                code = watched;
                stage = st;
                Apply(read);
                if (stage == "ended") finished = true;
                if (reconnecting)
                {
                    engine.Log.Line("Table: watching again after " + tries.Count + " tries");
                    link = TableLinkState.Connected;
                    trying = false;
                }
                return true;
            }
            case "lobby":
            {
                if (!TableMessage.Text(m, "stage", out var st) || !SeatsOf(m, out var read)) return false;
                stage = st;
                // After a move the creator's seat may have changed: find ours by the order the service keeps.
                Apply(read);
                return true;
            }
            case "away":
            {
                if (!TableMessage.Seat(m, "seat", out int s) || !TableMessage.Bool(m, "away", out bool away)) return false;
                seats[s].away = away;
                return true;
            }
            case "end":
                finished = true;
                return true;
            default:
                return true;
        }
    }

    /// <summary>The seats of a state or lobby message, read whole before any is used.</summary>
    static bool SeatsOf(JsonElement m, out List<(int seat, FriendSeat s, bool you)> read)
    {
        read = [];
        if (!TableMessage.Member(m, "seats", JsonValueKind.Array, out var list) || list.GetArrayLength() > 4) return false;
        foreach (var e in list.EnumerateArray())
        {
            if (!TableMessage.Seat(e, "seat", out int i)
                || !TableMessage.Bool(e, "person", out bool person)
                || !TableMessage.Text(e, "name", out var name)
                || !TableMessage.Int(e, "avatar", out int avatar)
                || !TableMessage.Bool(e, "away", out bool away)
                || !TableMessage.Bool(e, "creator", out bool creator)) return false;
            TableMessage.Bool(e, "you", out bool you);
            read.Add((i, new FriendSeat { person = person, name = name, avatar = avatar, away = away, creator = creator }, you));
        }
        return true;
    }

    void Apply(List<(int seat, FriendSeat s, bool you)> read)
    {
        foreach (var (i, r, you) in read)
        {
            var s = seats[i];
            (s.person, s.name, s.avatar, s.away, s.creator) = (r.person, r.name, r.avatar, r.away, r.creator);
            if (you) seat = i;
        }
    }
}
