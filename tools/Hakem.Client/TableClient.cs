using System.Net.WebSockets;
using System.Text;
using Hakem.Ai;
using Hakem.Cards;
using Hakem.Online;
using Hakem.Protocol;
using Hakem.Rules;
using Hakem.Table;
using static Hakem.Cards.Utilities;

namespace Hakem.Client;

/// <summary>How a headless seat picks its cards.</summary>
public enum Strategy { Rules, Random }

/// <summary>
/// One seat at a private table over the service's WebSocket: keeps what the seat may know
/// (its hand, the trick, the trump, the counts) from the messages, and plays when it has the
/// turn, with the rule player or with any legal card.
/// </summary>
public sealed class TableClient : IAsyncDisposable
{
    ClientWebSocket socket = new();
    readonly List<Uri> services = [];
    string? uniqueId;
    string? tableCode;
    bool rejoining;
    readonly SemaphoreSlim sending = new(1, 1);
    readonly Random random;
    readonly Strategy strategy;
    readonly TaskCompletionSource<WelcomeMessage> welcome = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource<string> created = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource<string> final = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource<StateMessage> seated = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource<WatchingMessage> watching = new(TaskCreationOptions.RunContinuationsAsynchronously);
    Task? reader;
    Task? beat;
    readonly CancellationTokenSource stop = new();

    public TableClient(Strategy strategy = Strategy.Rules, int seed = 0)
    {
        this.strategy = strategy;
        random = new Random(seed);
    }

    /// <summary>Every message received, in order, as text: tests read them all.</summary>
    public List<string> Received { get; } = [];
    /// <summary>A copy of <see cref="Received"/>, safe while messages still arrive.</summary>
    public string[] Messages() { lock (Received) return [.. Received]; }
    /// <summary>Whether the client plays by itself when it has the turn.</summary>
    public bool AutoPlay { get; set; } = true;
    public int Seat { get; private set; } = -1;
    public List<string> Hand { get; } = [];
    public List<(int Seat, string Card)> TrickCards { get; } = [];
    public List<string> Gone { get; } = [];
    public string Trump { get; private set; } = "";
    public int WhoseTurn { get; private set; } = -1;
    public int King { get; private set; } = -1;
    public int[] Hands { get; } = new int[2];
#pragma warning disable RS0030 // read only once the task has completed, so nothing blocks
    public string? Final => final.Task.IsCompleted ? final.Task.Result : null;
#pragma warning restore RS0030
    public int CardsPlayed { get; private set; }
    /// <summary>Whether the connection is still up.</summary>
    public bool Open => socket.State == WebSocketState.Open && !(reader?.IsCompleted ?? true);
    public event Action<ServerMessage>? OnMessage;
    /// <summary>Told the card just before the client sends it (benchmarks time the trip).</summary>
    public event Action<string>? OnPlaying;
    /// <summary>False: <see cref="Received"/> stays empty, for long runs of many clients.</summary>
    public bool KeepMessages { get; set; } = true;
    /// <summary>Refusals received, with the action refused.</summary>
    public List<(string Action, string Message)> Refused { get; } = [];
    public List<string> Errors { get; } = [];

    /// <summary>The seconds the last refusal that passes (too many joins) asked to wait.</summary>
    public int? RetryAfter { get; private set; }

    /// <summary>The table's address: the service's base address plus "table", as ws or wss.</summary>
    public static Uri SocketAddress(Uri service)
    {
        if (!ServiceClient.IsSafeAddress(service.ToString()))
            throw new ArgumentException("plain HTTP is allowed only to this machine; use HTTPS", nameof(service));
        var b = new UriBuilder(new Uri(service, "table")) { Scheme = service.Scheme == Uri.UriSchemeHttps ? "wss" : "ws" };
        return b.Uri;
    }

    /// <summary>When set, a connection lost before the match end is made again (to the next of the
    /// service's addresses in turn, see <see cref="AlsoAt"/>) and the seat taken back, for up to
    /// <see cref="RejoinFor"/>; a seat another connection took is not.</summary>
    public bool Rejoin { get; set; }
    public TimeSpan RejoinFor { get; set; } = TimeSpan.FromMinutes(3);
    /// <summary>How many times the seat was taken back after a drop.</summary>
    public int Rejoins { get; private set; }

    /// <summary>Another address of the same service (another instance), tried after a drop.</summary>
    public void AlsoAt(Uri service) => services.Add(service);

    public async Task ConnectAsync(Uri service, string uniqueId, CancellationToken ct = default)
    {
        services.Insert(0, service);
        this.uniqueId = uniqueId;
        await socket.ConnectAsync(SocketAddress(service), ct);
        reader = RunAsync();
        await SendAsync(new HelloRequest(uniqueId), ct);
        await welcome.Task.WaitAsync(TimeSpan.FromSeconds(20), ct);
        beat = HeartbeatAsync();
    }

    public Task<string> CreateAsync(string level = TableLevels.Classic, CancellationToken ct = default) => CreateAsync(level, false, ct);

    /// <param name="watch">Friends may watch the table by its code.</param>
    public async Task<string> CreateAsync(string level, bool watch, CancellationToken ct = default)
    {
        await SendAsync(new CreateRequest(level, watch ? true : null), ct);
        var code = await created.Task.WaitAsync(TimeSpan.FromSeconds(20), ct);
        await seated.Task.WaitAsync(TimeSpan.FromSeconds(20), ct);
        return code;
    }

    public async Task JoinAsync(string code, CancellationToken ct = default)
    {
        tableCode = code;
        await SendAsync(new JoinRequest(code), ct);
        await seated.Task.WaitAsync(TimeSpan.FromSeconds(20), ct);
    }

    /// <summary>Watches the table from no seat; the first view of it once the service answers.</summary>
    public async Task<WatchingMessage> WatchAsync(string code, CancellationToken ct = default)
    {
        await SendAsync(new WatchRequest(code), ct);
        return await watching.Task.WaitAsync(TimeSpan.FromSeconds(20), ct);
    }

    public Task StartAsync(CancellationToken ct = default) => SendAsync(new StartRequest(), ct);
    public Task PlayAsync(string card, CancellationToken ct = default)
    {
        OnPlaying?.Invoke(card);
        return SendAsync(new CardRequest(card), ct);
    }
    public Task TrumpAsync(string suit, CancellationToken ct = default) => SendAsync(new TrumpRequest(suit), ct);
    public Task EmojiAsync(int emoji, CancellationToken ct = default) => SendAsync(new EmojiRequest(emoji), ct);
    public Task MoveAsync(int from, int to, CancellationToken ct = default) => SendAsync(new MoveRequest(from, to), ct);

    /// <summary>As the creator in the lobby: takes the person on <paramref name="seat"/> off the table.</summary>
    public Task RemoveAsync(int seat, CancellationToken ct = default) => SendAsync(new RemoveRequest(seat), ct);

    /// <summary>The "A-B" line at the match end, A being the creator's side.</summary>
    public Task<string> FinalAsync(TimeSpan limit) => final.Task.WaitAsync(limit);

    /// <summary>The final points of seats 0 and 2, then of seats 1 and 3, once the match is over.</summary>
    public int[]? Points { get; private set; }

    /// <summary>The "A-B" line at the match end with A the side of seat 0: the same at every seat
    /// whoever opened the table (a queued table's opener is the queue's pick).</summary>
    public async Task<string> FinalBySeatAsync(TimeSpan limit)
    {
        var line = await FinalAsync(limit);
        return Points is [var a, var b] ? $"{a}-{b}" : line;
    }

    /// <summary>Drops the connection without a word, as a killed process would.</summary>
    public void Kill()
    {
        // Cancelling ends the heartbeat and the pending read; Abort then drops the socket with no
        // closing handshake.
        stop.Cancel();
        socket.Abort();
    }

    /// <summary>
    /// What ended the read loop, kept so that waiting callers get the cause in their exception.
    /// </summary>
    Exception? failure;

    string CloseNote() => socket.CloseStatus is { } status ? $" ({status} {socket.CloseStatusDescription})" : "";

    public Task SendAsync(ClientRequest message, CancellationToken ct = default) => SendBytesAsync(TableWire.EncodeUtf8(message), ct);

    /// <summary>Sends any text as one message, as a broken or hostile client might.</summary>
    public Task SendTextAsync(string text, CancellationToken ct = default) => SendBytesAsync(Encoding.UTF8.GetBytes(text), ct);

    async Task SendBytesAsync(byte[] bytes, CancellationToken ct)
    {
        await sending.WaitAsync(ct);
        try { await socket.SendAsync(bytes, WebSocketMessageType.Text, true, ct); }
        finally { sending.Release(); }
    }

    async Task HeartbeatAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(TimeSpan.FromSeconds(5), stop.Token);
                await SendAsync(new PingRequest(), stop.Token);
            }
        }
        catch (Exception) { }
    }

    /// <summary>Reads the connection, and the ones that replace it after drops while <see cref="Rejoin"/> holds.</summary>
    async Task RunAsync()
    {
        await ReadAsync();
        while (Rejoin && !stop.IsCancellationRequested && !final.Task.IsCompleted && tableCode is not null && seated.Task.IsCompletedSuccessfully
               && !ErrorSeen(TableErrors.Replaced) && await ReconnectAsync())
            await ReadAsync();
        var closed = new InvalidOperationException("connection closed" + (failure is null ? "" : ": " + failure.Message) + CloseNote());
        welcome.TrySetException(closed);
        created.TrySetException(closed);
        seated.TrySetException(closed);
        watching.TrySetException(closed);
        final.TrySetException(closed);
    }

    bool ErrorSeen(string error) { lock (Errors) return Errors.Contains(error); }

    async Task<bool> ReconnectAsync()
    {
        var trying = System.Diagnostics.Stopwatch.StartNew();
        for (int attempt = 0; trying.Elapsed < RejoinFor && !stop.IsCancellationRequested; attempt++)
        {
            var next = new ClientWebSocket();
            try
            {
                await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(2000, 250 * (attempt + 1))), stop.Token);
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                limit.CancelAfter(TimeSpan.FromSeconds(10));
                await next.ConnectAsync(SocketAddress(services[attempt % services.Count]), limit.Token);
                var old = socket;
                socket = next;
                old.Dispose();
                rejoining = true;
                await SendAsync(new HelloRequest(uniqueId!), stop.Token);
                await SendAsync(new JoinRequest(tableCode!), stop.Token);
                Rejoins++;
                return true;
            }
            catch (Exception) when (!stop.IsCancellationRequested)
            {
                if (!ReferenceEquals(next, socket)) next.Dispose();
            }
            catch (OperationCanceledException) { }
        }
        return false;
    }

    async Task ReadAsync()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                int used = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    if (used == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    r = await socket.ReceiveAsync(buffer.AsMemory(used), stop.Token);
                    used += r.Count;
                } while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close) break;
                var text = Encoding.UTF8.GetString(buffer, 0, used);
                if (KeepMessages) lock (Received) Received.Add(text);
                // One message this client cannot read is no reason to leave the table.
                if (TableWire.TryReadServer(text, out var message)) await HandleAsync(message);
                else lock (Errors) Errors.Add("not understood: " + (text.Length > 80 ? text[..80] : text));
            }
        }
        catch (Exception e) when (stop.IsCancellationRequested || socket.State != WebSocketState.Open)
        {
            failure = e;
        }
        catch (Exception e) when (Rejoin)
        {
            // A send of the old connection failing as it drops: the rejoin takes over.
            failure = e;
        }
    }

    async Task HandleAsync(ServerMessage m)
    {
        switch (m)
        {
            case WelcomeMessage w: welcome.TrySetResult(w); break;
            case CreatedMessage c: tableCode = c.Code; created.TrySetResult(c.Code); break;
            case ErrorMessage e:
                lock (Errors) Errors.Add(e.Error);
                if (e.RetryAfter is { } retry) RetryAfter = retry;
                // The table is no more (or the seat is gone) after a rejoin: nothing left to go back to.
                if (rejoining && e.Error is TableErrors.NoTable or TableErrors.Started or TableErrors.Full or TableErrors.UnknownAccount or TableErrors.Removed) Rejoin = false;
                if (!seated.Task.IsCompleted) seated.TrySetException(new InvalidOperationException(e.Error));
                if (!watching.Task.IsCompleted) watching.TrySetException(new InvalidOperationException(e.Error));
                break;
            case StateMessage state: ReadState(state); seated.TrySetResult(state); break;
            case WatchingMessage w:
                if (w.Final is { } watchedEnd) final.TrySetResult(watchedEnd);
                watching.TrySetResult(w);
                break;
            case KingMessage k: King = k.King; break;
            case DealMessage d:
                if (d.Stage == 1) { Hand.Clear(); Gone.Clear(); Trump = ""; }
                Hand.AddRange(d.Cards);
                break;
            case TrumpWaitMessage w:
                King = w.King;
                if (King == Seat && w.Ms > 0 && AutoPlay) await TrumpAsync(ChooseTrump());
                break;
            case TrumpMessage t: Trump = t.Suit; break;
            case TurnMessage t:
                // Back at the table in the pause after a trick, the whole state showed that trick's four cards.
                if (TrickCards.Count == 4)
                {
                    foreach (var (_, c) in TrickCards) if (!Gone.Contains(c)) Gone.Add(c);
                    TrickCards.Clear();
                }
                WhoseTurn = t.Seat;
                if (WhoseTurn == Seat && t.Person && AutoPlay) await PlayAsync(ChooseCard());
                break;
            case CardMessage c:
                TrickCards.Add((c.Seat, c.Card));
                if (c.Seat == Seat) Hand.Remove(c.Card);
                CardsPlayed++;
                break;
            case TrickMessage t:
                Gone.AddRange(TrickCards.Select(x => x.Card));
                TrickCards.Clear();
                WhoseTurn = -1;
                Hands[0] = t.Hands[0];
                Hands[1] = t.Hands[1];
                break;
            case GameMessage g:
                Hand.Clear(); Gone.Clear(); Hands[0] = Hands[1] = 0; Trump = "";
                King = g.King;
                break;
            case RefusedMessage r:
                lock (Refused) Refused.Add((r.Action, r.Message));
                break;
            case EndMessage e:
                if (e.Points is { Length: 2 } p) Points = p;
                final.TrySetResult(e.Final);
                break;
        }
        OnMessage?.Invoke(m);
    }

    void ReadState(StateMessage m)
    {
        Seat = m.You;
        if (!m.HasMatch) return;
        Hand.Clear();
        Hand.AddRange(m.Hand!);
        TrickCards.Clear();
        foreach (var c in m.Trick!) TrickCards.Add((c.Seat, c.Card));
        Gone.Clear();
        Gone.AddRange(m.Gone ?? []);
        Trump = m.Trump ?? "";
        WhoseTurn = m.Turn ?? -1;
        King = m.King ?? -1;
        Hands[0] = m.Hands![0];
        Hands[1] = m.Hands[1];
        if (m.Final is { } f)
        {
            if (m.Points is { Length: 2 } p) Points = p;
            final.TrySetResult(f);
        }
        // Back at the table in the middle of a turn or a trump choice: act on it now.
        if (AutoPlay && WhoseTurn == Seat && m.Ms > 0 && m.Phase == TablePhase.Playing)
            _ = PlayAsync(ChooseCard());
        if (AutoPlay && King == Seat && Trump == "" && m.Ms > 0 && m.Phase == TablePhase.ChoosingTrump)
            _ = TrumpAsync(ChooseTrump());
    }

    static Card ToCard(string code)
    {
        // A code that does not parse gives null, and reading its value throws; in the read loop
        // that ends up in Errors.
        var (suit, rank) = ParseCode(code)!.Value;
        return new Card { code = code, suit = suit, rank = rank, value = (int)rank };
    }

    string ChooseTrump()
    {
        int i = Hokm.ChooseSuit(Hand.Select(ToCard).ToList());
        return TableTerms.SuitLetter(i);
    }

    /// <summary>The cards of the hand that follow suit, or the whole hand when void or leading.</summary>
    public List<string> LegalCards()
    {
        // The hand as a bit set with one bit per card id; codes that do not parse are left out.
        ulong hand = 0;
        foreach (var c in Hand)
            if (CardSet.TryParse(c, out int id)) hand |= 1UL << id;
        // -1 means no suit was led. With 2C and QH in hand, a club lead leaves only 2C, while a
        // spade lead or none leaves both.
        int led = TrickCards.Count > 0 && CardSet.TryParse(TrickCards[0].Card, out int first) ? CardSet.SuitOf(first) : -1;
        ulong legal = Tricks.Legal(hand, led);
        return [.. Hand.Where(c => CardSet.TryParse(c, out int id) && CardSet.Contains(legal, id))];
    }

    string ChooseCard()
    {
        var legal = LegalCards();
        // The random choice draws from the seeded generator, so the same seed and the same
        // messages give the same play.
        if (strategy == Strategy.Random || legal.Count == 0) return legal.Count == 0 ? "" : legal[random.Next(legal.Count)];
        // The rule player reads one seat's deck, the table, the gone cards and the counts.
        var p = new Parameters { hokm = SuitOf(Trump), whoseTurn = (Player)(Seat + 1), turn = TrickCards.Count + 1 };
        // Built afresh for every choice, so nothing lingers from the last one. Only this seat's
        // deck is filled, as the other hands are unknown. Player values are one above seat
        // numbers: seat 2 is Player2, value 3.
        var deck = new PlayerDeck();
        var all = new Dictionary<string, Card>();
        foreach (var c in Hand) deck.DeckOf(p.whoseTurn)!.Add(all[c] = ToCard(c));
        foreach (var (s, c) in TrickCards) { p.turnCards.Add(ToCard(c)); p.turnOrders.Add((Player)(s + 1)); }
        foreach (var c in Gone) p.playedCards.Add(ToCard(c));
        // Seats are absolute here, sides by seat parity; the rule player's "our side" is Me and
        // Player2, that is seats 0 and 2, so counts are given from that side's view.
        p.ourHands = Hands[0];
        p.opponentsHands = Hands[1];
        // AutoPlay here is the rule player's type, not this class's property of the same name.
        var ai = new AutoPlay { parameters = p, playerDeck = deck };
        // The turn is the place in the trick, from 1 to 4: with two cards on the table this seat
        // plays third.
        var chosen = ai.PlayFor(p.turn).code;
        // Checked against the legal cards, so a choice outside them gives way to the first legal
        // card in hand order.
        return legal.Contains(chosen) ? chosen : legal[0];
    }

    /// <summary>The table's suit of a letter: the rules' suit number less one, Suit.None for none.</summary>
    static Suit SuitOf(string letter) => (Suit)(TableTerms.SuitOfLetter(letter) + 1);

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                // The closing handshake gets at most two seconds, and its errors are dropped, so a
                // silent service cannot hold up disposal.
                using var t = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", t.Token);
            }
        }
        catch (Exception) { }
        // Both loops must end before the socket is disposed, as they use it. Their exceptions are
        // suppressed because callers learn of a lost connection through the task sources. Either
        // is null if connecting did not get that far.
        if (reader is not null) await reader.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (beat is not null) await beat.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        socket.Dispose();
    }
}
