/*
 * Plays one seat over a WebSocket. ConnectAsync starts a read loop that passes each message to
 * HandleAsync, which updates the hand, trick, trump and counts and, with AutoPlay on, answers a
 * turn or trump request. Connect first, then create or join; those calls wait on task sources that
 * the read loop completes, or fails when the connection ends. The state properties are written by
 * the read loop, while a heartbeat and callers may send at the same time.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Hakem.Ai;
using Hakem.Cards;
using Hakem.Online;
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
    readonly ClientWebSocket socket = new();
    /// <summary>
    /// A WebSocket allows one send at a time, and heartbeat, plays and callers can overlap, so
    /// sends queue here.
    /// </summary>
    readonly SemaphoreSlim sending = new(1, 1);
    readonly Random random;
    readonly Strategy strategy;
    /// <summary>
    /// These sources turn messages into results that can be awaited. Continuations run
    /// asynchronously so that a waiting caller's code does not run inside the read loop and hold up
    /// the next message.
    /// </summary>
    readonly TaskCompletionSource<JsonElement> welcome = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource<string> created = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource<string> final = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource<JsonElement> seated = new(TaskCreationOptions.RunContinuationsAsynchronously);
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
    /// <summary>
    /// Seats count from 0, and -1 means no state message has arrived yet. Seats 0 and 2 form one
    /// side, 1 and 3 the other.
    /// </summary>
    public int Seat { get; private set; } = -1;
    public List<string> Hand { get; } = [];
    public List<(int Seat, string Card)> TrickCards { get; } = [];
    /// <summary>
    /// Cards of the finished tricks of the current game, which the rule player takes into account.
    /// </summary>
    public List<string> Gone { get; } = [];
    public string Trump { get; private set; } = "";
    public int WhoseTurn { get; private set; } = -1;
    public int King { get; private set; } = -1;
    /// <summary>
    /// Tricks won in the current game by side: index 0 for seats 0 and 2, index 1 for seats 1 and
    /// 3.
    /// </summary>
    public int[] Hands { get; } = new int[2];
#pragma warning disable RS0030 // read only once the task has completed, so nothing blocks
    public string? Final => final.Task.IsCompleted ? final.Task.Result : null;
#pragma warning restore RS0030
    public int CardsPlayed { get; private set; }
    /// <summary>Whether the connection is still up.</summary>
    public bool Open => socket.State == WebSocketState.Open && !(reader?.IsCompleted ?? true);
    /// <summary>
    /// Raised in the read loop after the message has been applied, so a handler sees the new state.
    /// Reading waits until the handler returns, and an exception from it lands in Errors.
    /// </summary>
    public event Action<JsonElement>? OnMessage;
    /// <summary>Told the card just before the client sends it (benchmarks time the trip).</summary>
    public event Action<string>? OnPlaying;
    /// <summary>False: <see cref="Received"/> stays empty, for long runs of many clients.</summary>
    public bool KeepMessages { get; set; } = true;
    /// <summary>Refusals received, with the action refused.</summary>
    public List<(string Action, string Message)> Refused { get; } = [];
    /// <summary>
    /// The read loop adds to this under a lock on the list itself, so readers must take the same
    /// lock.
    /// </summary>
    public List<string> Errors { get; } = [];

    /// <summary>The table's address: the service's base address plus "table", as ws or wss.</summary>
    public static Uri SocketAddress(Uri service)
    {
        if (!ServiceClient.IsSafeAddress(service.ToString()))
            throw new ArgumentException("plain HTTP is allowed only to this machine; use HTTPS", nameof(service));
        var b = new UriBuilder(new Uri(service, "table")) { Scheme = service.Scheme == Uri.UriSchemeHttps ? "wss" : "ws" };
        return b.Uri;
    }

    public async Task ConnectAsync(Uri service, string uniqueId, CancellationToken ct = default)
    {
        await socket.ConnectAsync(SocketAddress(service), ct);
        // Reading must start before the wait below, because the read loop is what completes
        // welcome. The heartbeat starts only once the service has answered.
        reader = ReadAsync();
        await SendAsync(new { v = 1, t = "hello", unique_id = uniqueId }, ct);
        await welcome.Task.WaitAsync(TimeSpan.FromSeconds(20), ct);
        beat = HeartbeatAsync();
    }

    public async Task<string> CreateAsync(string level = "classic", CancellationToken ct = default)
    {
        await SendAsync(new { v = 1, t = "create", level }, ct);
        var code = await created.Task.WaitAsync(TimeSpan.FromSeconds(20), ct);
        // Waits for the first state message too, so Seat is known when the code is returned. The
        // sources complete once, so one client serves one table.
        await seated.Task.WaitAsync(TimeSpan.FromSeconds(20), ct);
        return code;
    }

    public async Task JoinAsync(string code, CancellationToken ct = default)
    {
        await SendAsync(new { v = 1, t = "join", code }, ct);
        // An error that comes before the first state message fails this wait, so a refused join
        // throws at once instead of timing out.
        await seated.Task.WaitAsync(TimeSpan.FromSeconds(20), ct);
    }

    public Task StartAsync(CancellationToken ct = default) => SendAsync(new { v = 1, t = "start" }, ct);
    public Task PlayAsync(string card, CancellationToken ct = default)
    {
        OnPlaying?.Invoke(card);
        return SendAsync(new { v = 1, t = "card", card }, ct);
    }
    public Task TrumpAsync(string suit, CancellationToken ct = default) => SendAsync(new { v = 1, t = "trump", suit }, ct);
    public Task EmojiAsync(int emoji, CancellationToken ct = default) => SendAsync(new { v = 1, t = "emoji", emoji }, ct);
    public Task MoveAsync(int from, int to, CancellationToken ct = default) => SendAsync(new { v = 1, t = "move", from, to }, ct);

    /// <summary>The "A-B" line at the match end, A being the creator's side.</summary>
    public Task<string> FinalAsync(TimeSpan limit) => final.Task.WaitAsync(limit);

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

    public async Task SendAsync(object message, CancellationToken ct = default)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(message);
        await sending.WaitAsync(ct);
        // Released in finally, so a failed send does not block those queued behind it.
        try { await socket.SendAsync(bytes, WebSocketMessageType.Text, true, ct); }
        finally { sending.Release(); }
    }

    async Task HeartbeatAsync()
    {
        // A failure just ends the heartbeat; a lost connection is reported to callers by the read
        // loop.
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(TimeSpan.FromSeconds(5), stop.Token);
                await SendAsync(new { v = 1, t = "ping" }, stop.Token);
            }
        }
        catch (Exception) { }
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
                    // A message may arrive in several pieces, which are joined in the buffer. When
                    // it is full it doubles, from 64 to 128 KB for instance, and keeps that size
                    // for later messages.
                    if (used == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    r = await socket.ReceiveAsync(buffer.AsMemory(used), stop.Token);
                    used += r.Count;
                } while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close) break;
                var text = Encoding.UTF8.GetString(buffer, 0, used);
                if (KeepMessages) lock (Received) Received.Add(text);
                try
                {
                    using var doc = JsonDocument.Parse(text);
                    // Cloned because the document is disposed straight after, while welcome and
                    // seated keep the element. Awaiting the handler keeps messages in order.
                    await HandleAsync(doc.RootElement.Clone());
                }
                catch (Exception e) when (e is not OperationCanceledException and not WebSocketException)
                {
                    // One message this client cannot read is no reason to leave the table.
                    lock (Errors) Errors.Add("unreadable: " + e.Message);
                }
            }
        }
        catch (Exception e) when (stop.IsCancellationRequested || socket.State != WebSocketState.Open)
        {
            failure = e;
        }
        finally
        {
            // However the loop ends, nobody is left waiting. The Try calls leave finished sources
            // alone, so a final score received before the close still stands.
            var closed = new InvalidOperationException("connection closed" + (failure is null ? "" : ": " + failure.Message) + CloseNote());
            welcome.TrySetException(closed);
            created.TrySetException(closed);
            seated.TrySetException(closed);
            final.TrySetException(closed);
        }
    }

    async Task HandleAsync(JsonElement m)
    {
        if (m.GetProperty("v").GetInt32() != 1) throw new InvalidOperationException("unknown protocol version");
        var t = m.GetProperty("t").GetString();
        switch (t)
        {
            case "welcome": welcome.TrySetResult(m); break;
            case "created": created.TrySetResult(m.GetProperty("code").GetString()!); break;
            case "error":
                var error = m.GetProperty("error").GetString()!;
                lock (Errors) Errors.Add(error);
                // Before seating, an error is the answer to a join; after it, the error is only
                // recorded and play goes on.
                if (!seated.Task.IsCompleted) seated.TrySetException(new InvalidOperationException(error));
                break;
            case "state": ReadState(m); seated.TrySetResult(m); break;
            case "king": King = m.GetProperty("king").GetInt32(); break;
            case "deal":
                // Stage 1 opens a new game, so the old cards and trump go; later stages add to the
                // hand.
                if (m.GetProperty("stage").GetInt32() == 1) { Hand.Clear(); Gone.Clear(); Trump = ""; }
                foreach (var c in m.GetProperty("cards").EnumerateArray()) Hand.Add(c.GetString()!);
                break;
            case "trump_wait":
                King = m.GetProperty("king").GetInt32();
                if (King == Seat && m.GetProperty("ms").GetInt64() > 0 && AutoPlay) await TrumpAsync(ChooseTrump());
                break;
            case "trump": Trump = m.GetProperty("suit").GetString()!; break;
            case "turn":
                // Back at the table in the pause after a trick, the whole state showed that trick's four cards.
                if (TrickCards.Count == 4)
                {
                    // Checked one by one, since the state message may have listed these cards as
                    // gone already.
                    foreach (var (_, c) in TrickCards) if (!Gone.Contains(c)) Gone.Add(c);
                    TrickCards.Clear();
                }
                WhoseTurn = m.GetProperty("seat").GetInt32();
                if (WhoseTurn == Seat && m.GetProperty("person").GetBoolean() && AutoPlay) await PlayAsync(ChooseCard());
                break;
            case "card":
            {
                int seat = m.GetProperty("seat").GetInt32();
                var card = m.GetProperty("card").GetString()!;
                TrickCards.Add((seat, card));
                // The hand changes when the service announces the card, not when it is sent, so a
                // refused card stays in the hand.
                if (seat == Seat) Hand.Remove(card);
                // Counts the cards of all seats, not just this one.
                CardsPlayed++;
                break;
            }
            case "trick":
                Gone.AddRange(TrickCards.Select(x => x.Card));
                TrickCards.Clear();
                WhoseTurn = -1;
                Hands[0] = m.GetProperty("hands")[0].GetInt32();
                Hands[1] = m.GetProperty("hands")[1].GetInt32();
                break;
            case "game":
                Hand.Clear(); Gone.Clear(); Hands[0] = Hands[1] = 0; Trump = "";
                King = m.GetProperty("king").GetInt32();
                break;
            case "refused":
                lock (Refused) Refused.Add((m.GetProperty("action").GetString()!, m.GetProperty("message").GetString()!));
                break;
            case "end": final.TrySetResult(m.GetProperty("final").GetString()!); break;
        }
        OnMessage?.Invoke(m);
    }

    void ReadState(JsonElement m)
    {
        Seat = m.GetProperty("you").GetInt32();
        // A state without a hand gives only the seat; the other properties stay as they were.
        if (!m.TryGetProperty("hand", out var hand)) return;
        Hand.Clear();
        foreach (var c in hand.EnumerateArray()) Hand.Add(c.GetString()!);
        TrickCards.Clear();
        foreach (var c in m.GetProperty("trick").EnumerateArray()) TrickCards.Add((c.GetProperty("seat").GetInt32(), c.GetProperty("card").GetString()!));
        Gone.Clear();
        foreach (var c in m.GetProperty("gone").EnumerateArray()) Gone.Add(c.GetString()!);
        Trump = m.GetProperty("trump").GetString()!;
        WhoseTurn = m.GetProperty("turn").GetInt32();
        King = m.GetProperty("king").GetInt32();
        Hands[0] = m.GetProperty("hands")[0].GetInt32();
        Hands[1] = m.GetProperty("hands")[1].GetInt32();
        // A state sent after the match has ended carries the score, so FinalAsync completes for a
        // client that comes back late.
        if (m.TryGetProperty("final", out var f)) final.TrySetResult(f.GetString()!);
        // Back at the table in the middle of a turn or a trump choice: act on it now.
        if (AutoPlay && WhoseTurn == Seat && m.GetProperty("ms").GetInt64() > 0 && m.GetProperty("phase").GetString() == "Playing")
            _ = PlayAsync(ChooseCard());
        // Neither send is awaited, since this method is not async, but the choice itself is made
        // at once from the state just read.
        if (AutoPlay && King == Seat && Trump == "" && m.GetProperty("ms").GetInt64() > 0 && m.GetProperty("phase").GetString() == "ChoosingTrump")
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
        // The suit index follows this letter order, so 2 gives "H".
        return "CDHS"[i].ToString();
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

    /// <summary>
    /// Trump is an empty string until it is named, which maps to None.
    /// </summary>
    static Suit SuitOf(string letter) => letter switch
    {
        "C" => Suit.Clubs,
        "D" => Suit.Diamonds,
        "H" => Suit.Hearts,
        "S" => Suit.Spades,
        _ => Suit.None,
    };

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
