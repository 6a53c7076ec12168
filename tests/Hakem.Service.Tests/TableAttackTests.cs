using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Hakem.Client;
using Hakem.Protocol;
using Hakem.Service.Live;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using static Hakem.Service.Tests.Eventually;

namespace Hakem.Service.Tests;

/// <summary>The private tables attacked from outside: codes guessed, sockets flooded with pings
/// and fragments, frames no client sends, one account opening table after table, a stranger in a
/// lobby, and the logs read for codes.</summary>
public sealed class TableAttackTests
{
    sealed class Logs : ConcurrentQueue<(LogLevel Level, string Category, string Text, Exception? Error)>;

    static Task<TestService> Service(Logs logs, Dictionary<string, string?>? extra = null)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Hakem:Tables:Enabled"] = "true",
            ["Hakem:Tables:TimeScale"] = "1",
            ["Hakem:Tables:AutoStart"] = "0",
        };
        foreach (var (k, v) in extra ?? []) settings[k] = v;
        return TestService.StartAsync(StoreKind.Sqlite, settings, b =>
        {
            b.Logging.AddProvider(new EdgeTests.Collecting(logs));
        });
    }

    static async Task<TableClient> Seat(TestService service, string name)
    {
        var c = new TableClient { AutoPlay = false };
        await c.ConnectAsync(service.Http.BaseAddress!, await service.RegisterAsync(name));
        return c;
    }

    static string Guess(Random random) => new([.. Enumerable.Range(0, TableTerms.CodeLength).Select(_ => TableTerms.CodeLetters[random.Next(TableTerms.CodeLetters.Length)])]);

    [Fact]
    public async Task Guessed_codes_are_refused_after_the_allowance_of_misses_even_the_right_one_and_from_another_account_of_the_address()
    {
        var logs = new Logs();
        await using var service = await Service(logs);
        var creator = await Seat(service, "Host");
        var code = await creator.CreateAsync();
        var friendId = await service.RegisterAsync("Friend");
        var friend = new TableClient { AutoPlay = false };
        await friend.ConnectAsync(service.Http.BaseAddress!, friendId);
        await friend.JoinAsync(code);
        int friendSeat = friend.Seat;

        var guesser = await Seat(service, "Guesser");
        var random = new Random(7);
        int limit = new TableOptions().MissedJoinLimit;
        // Codes of no table, ill-formed codes among them: each is a miss.
        for (int i = 0; i < limit; i++)
            await guesser.SendAsync(new JoinRequest(i % 5 == 0 ? "x" : Guess(random)));
        await Until(() => Times(guesser, TableErrors.NoTable) == limit);
        Assert.Equal(0, Times(guesser, TableErrors.TooManyJoins));

        // Past the allowance nothing is looked up, the right code included.
        await guesser.SendAsync(new JoinRequest(Guess(random)));
        await guesser.SendAsync(new JoinRequest(code));
        await Until(() => Times(guesser, TableErrors.TooManyJoins) == 2);
        Assert.InRange(guesser.RetryAfter ?? 0, 1, (int)new TableOptions().MissedJoinWindowSeconds);
        Assert.Equal(-1, guesser.Seat);

        // The address has spent its misses, whichever account it speaks for.
        var other = await Seat(service, "Other");
        await other.SendAsync(new JoinRequest(code));
        await Until(() => Times(other, TableErrors.TooManyJoins) == 1);
        Assert.DoesNotContain(creator.Messages(), m => m.Contains("\"name\":\"Guesser\"") || m.Contains("\"name\":\"Other\""));

        // Who already sits at the table comes back to it from the same address all the same.
        await friend.DisposeAsync();
        var back = new TableClient { AutoPlay = false };
        await back.ConnectAsync(service.Http.BaseAddress!, friendId);
        await back.JoinAsync(code);
        Assert.Equal(friendSeat, back.Seat);
        foreach (var c in new[] { creator, guesser, other, back }) await c.DisposeAsync();
    }

    static int Times(TableClient c, string error)
    {
        lock (c.Errors) return c.Errors.Count(e => e == error);
    }

    [Fact]
    public async Task The_guard_counts_misses_per_address_and_per_account_and_gives_back_a_join_that_found_its_table()
    {
        var clock = new ManualClock();
        var settings = new TableOptions { JoinLimit = 5, JoinWindowSeconds = 60, MissedJoinLimit = 2, MissedJoinWindowSeconds = 600 };
        var guard = new TableGuard(new MemoryRateCounter(clock), settings);
        var a = IPAddress.Parse("203.0.113.5");
        var b = IPAddress.Parse("203.0.113.6");
        // Two joins that found their table cost no miss; two misses spend the address's allowance.
        for (int i = 0; i < 2; i++)
        {
            Assert.Null(await guard.TryJoinAsync(a, "u1", default));
            await guard.FoundAsync(a, "u1", default);
        }
        Assert.Null(await guard.TryJoinAsync(a, "u1", default));
        Assert.Null(await guard.TryJoinAsync(a, "u2", default));
        Assert.NotNull(await guard.TryJoinAsync(a, "u3", default));
        // The account u1 has one miss left; from another address it is the account that runs out.
        Assert.Null(await guard.TryJoinAsync(b, "u1", default));
        var wait = await guard.TryJoinAsync(b, "u1", default);
        Assert.NotNull(wait);
        Assert.InRange(wait!.Value.TotalSeconds, 1, 600);
        // All joins count too: the fifth of the minute is the last for address b.
        foreach (var u in new[] { "u4", "u5", "u6" })
        {
            Assert.Null(await guard.TryJoinAsync(b, u, default));
            await guard.FoundAsync(b, u, default);
        }
        Assert.NotNull(await guard.TryJoinAsync(b, "u7", default));
        // The windows pass.
        clock.Advance(TimeSpan.FromSeconds(601));
        Assert.Null(await guard.TryJoinAsync(a, "u3", default));

        // One IPv6 host holds a whole /64; IPv4 as such or mapped is one address.
        Assert.Equal(TableGuard.AddressKey(IPAddress.Parse("2001:db8:1:2::1")), TableGuard.AddressKey(IPAddress.Parse("2001:db8:1:2:ffff::9")));
        Assert.NotEqual(TableGuard.AddressKey(IPAddress.Parse("2001:db8:1:2::1")), TableGuard.AddressKey(IPAddress.Parse("2001:db8:1:3::1")));
        Assert.Equal("203.0.113.5", TableGuard.AddressKey(IPAddress.Parse("::ffff:203.0.113.5")));
    }

    [Fact]
    public async Task An_account_keeps_at_most_its_cap_of_open_tables_and_a_dropped_lobby_frees_its_place()
    {
        var logs = new Logs();
        await using var service = await Service(logs, new() { ["Hakem:Tables:KeepSeconds"] = "0.5" });
        var id = await service.RegisterAsync("Opener");
        int cap = new TableOptions().MaxOpenPerAccount;
        var codes = new List<string>();
        var open = new List<TableClient>();
        // One table a connection, as the socket allows.
        for (int i = 0; i < cap; i++)
        {
            var c = new TableClient { AutoPlay = false };
            await c.ConnectAsync(service.Http.BaseAddress!, id);
            codes.Add(await c.CreateAsync());
            open.Add(c);
        }
        var over = new TableClient { AutoPlay = false };
        await over.ConnectAsync(service.Http.BaseAddress!, id);
        await over.SendAsync(new CreateRequest());
        await Until(() => over.Errors.Contains(TableErrors.TooManyTables));
        Assert.DoesNotContain(over.Messages(), m => m.Contains("\"t\":\"created\""));
        // Another account is not held back.
        var someone = await Seat(service, "Someone");
        codes.Add(await someone.CreateAsync());

        // A lobby its creator left is dropped; once it is gone the account may open another.
        await open[0].DisposeAsync();
        var again = new TableClient { AutoPlay = false };
        await again.ConnectAsync(service.Http.BaseAddress!, id);
        var limit = Stopwatch.StartNew();
        string? code = null;
        while (code is null && limit.Elapsed < TimeSpan.FromSeconds(30))
        {
            await again.SendAsync(new CreateRequest());
            await Task.Delay(500);
            code = again.Messages().Select(m => TableWire.TryReadServer(m, out var r) ? r : null).OfType<CreatedMessage>().FirstOrDefault()?.Code;
        }
        Assert.NotNull(code);
        codes.Add(code!);

        // The codes never reach the log.
        Assert.DoesNotContain(logs, l => codes.Any(c => l.Text.Contains(c, StringComparison.Ordinal)));
        foreach (var c in open.Skip(1).Append(over).Append(someone).Append(again)) await c.DisposeAsync();
    }

    [Fact]
    public async Task The_creator_removes_a_stranger_from_the_lobby_who_cannot_come_back_and_nobody_else_may_remove()
    {
        var logs = new Logs();
        await using var service = await Service(logs);
        var creator = await Seat(service, "Host");
        var code = await creator.CreateAsync();
        var friend = await Seat(service, "Friend");
        await friend.JoinAsync(code);
        var strangerId = await service.RegisterAsync("Stranger");
        var stranger = new TableClient { AutoPlay = false };
        await stranger.ConnectAsync(service.Http.BaseAddress!, strangerId);
        await stranger.JoinAsync(code);
        int seat = stranger.Seat;

        // Only the creator may remove, and not their own seat nor an empty one.
        await friend.RemoveAsync(seat);
        await creator.RemoveAsync(creator.Seat);
        await creator.RemoveAsync(3);
        await Until(() => friend.Refused.Count == 1 && creator.Refused.Count == 2);
        Assert.Equal(("remove", Refusals.NotYourTurnText), friend.Refused[0]);

        await creator.RemoveAsync(seat);
        await Until(() => stranger.Errors.Contains(TableErrors.Removed));
        await Until(() => !stranger.Open);
        await Until(() => LastSeats(creator) is { } s && !s[seat].Person);
        Assert.True(LastSeats(creator)![friend.Seat].Person);

        // The stranger's next connection is turned away; the seat stays free for anyone else.
        var back = new TableClient { AutoPlay = false };
        await back.ConnectAsync(service.Http.BaseAddress!, strangerId);
        await Assert.ThrowsAnyAsync<Exception>(() => back.JoinAsync(code));
        Assert.Contains(TableErrors.Removed, back.Errors);
        var fourth = await Seat(service, "Fourth");
        await fourth.JoinAsync(code);

        // Once the match is under way nobody is removed.
        await creator.StartAsync();
        await Until(() => creator.Messages().Any(m => m.Contains("\"stage\":\"playing\"")));
        await creator.RemoveAsync(fourth.Seat);
        await Until(() => creator.Refused.Count == 3);
        Assert.True(fourth.Open);
        foreach (var c in new[] { creator, friend, stranger, back, fourth }) await c.DisposeAsync();
    }

    [Fact]
    public async Task The_log_names_a_table_by_a_hash_of_its_code_never_by_the_code()
    {
        var logs = new Logs();
        await using var service = await Service(logs, new() { ["Hakem:Tables:TimeScale"] = "2000", ["Hakem:Tables:AutoStart"] = "4" });
        var clients = new List<TableClient>();
        for (int i = 0; i < 4; i++)
        {
            var c = new TableClient(Strategy.Random, i);
            await c.ConnectAsync(service.Http.BaseAddress!, await service.RegisterAsync($"l{i}"));
            clients.Add(c);
        }
        var code = await clients[0].CreateAsync();
        foreach (var c in clients.Skip(1)) await c.JoinAsync(code);
        await Task.WhenAll(clients.Select(c => c.FinalAsync(TimeSpan.FromSeconds(90))));
        // The table's end is logged, by the hash.
        await Until(() => logs.Any(l => l.Text.Contains("ended", StringComparison.Ordinal)));
        Assert.Contains(logs, l => l.Text.Contains(TableCodes.ForLog(code), StringComparison.Ordinal));
        Assert.DoesNotContain(logs, l => l.Text.Contains(code, StringComparison.Ordinal));
        Assert.DoesNotContain(code, TableCodes.ForLog(code), StringComparison.Ordinal);
        foreach (var c in clients) await c.DisposeAsync();
    }

    static SeatEntry[]? LastSeats(TableClient c) =>
        c.Messages().Select(m => TableWire.TryReadServer(m, out var r) ? r : null).OfType<LobbyMessage>().LastOrDefault()?.Seats;

    [Fact]
    public async Task A_table_opened_with_a_code_of_the_old_length_is_still_joined_by_it()
    {
        var logs = new Logs();
        await using var service = await Service(logs);
        var grains = await service.Services.GetRequiredService<ITableGrains>().GetAsync(default);
        Assert.True(await grains.GetGrain<ITableGrain>("ACDEFH").Open(new Person(new string('a', 64), "Old", 1), TableLevels.Classic));
        var c = await Seat(service, "Late");
        await c.JoinAsync("acdefh ");
        Assert.Equal(1, c.Seat);
        await c.DisposeAsync();
    }

    // ------------------------------------------------------------------ frames

    [Fact]
    public async Task The_socket_takes_an_http2_connection_too()
    {
        // Over cleartext, HTTP/2 only when nothing else is spoken (behind TLS it is chosen by ALPN).
        var logs = new Logs();
        await using var service = await Service(logs, new() { ["Kestrel:EndpointDefaults:Protocols"] = "Http2" });
        service.Http.DefaultRequestVersion = HttpVersion.Version20;
        service.Http.DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact;
        var id = await service.RegisterAsync("Two");
        using var socket = new System.Net.WebSockets.ClientWebSocket();
        socket.Options.HttpVersion = HttpVersion.Version20;
        socket.Options.HttpVersionPolicy = HttpVersionPolicy.RequestVersionExact;
        socket.Options.CollectHttpResponseDetails = true;
        using var invoker = new HttpMessageInvoker(new SocketsHttpHandler());
        await socket.ConnectAsync(TableClient.SocketAddress(service.Http.BaseAddress!), invoker, default);
        Assert.Equal(HttpStatusCode.OK, socket.HttpStatusCode);
        var buffer = new byte[4096];
        async Task<string> Say(ClientRequest r)
        {
            await socket.SendAsync(TableWire.EncodeUtf8(r), System.Net.WebSockets.WebSocketMessageType.Text, true, default);
            var got = await socket.ReceiveAsync(buffer, default);
            return Encoding.UTF8.GetString(buffer, 0, got.Count);
        }
        Assert.Contains("\"t\":\"welcome\"", await Say(new HelloRequest(id)));
        Assert.Contains("\"t\":\"pong\"", await Say(new PingRequest()));
    }

    [Theory]
    [InlineData(0x9)]   // pings, each of which the runtime would answer
    [InlineData(0xA)]   // unasked pongs
    [InlineData(0x0)]   // empty fragments of a message that never ends
    public async Task A_flood_of_frames_no_reader_sees_closes_the_socket(int opcode)
    {
        var logs = new Logs();
        await using var service = await Service(logs);
        await using var raw = await RawSocket.OpenAsync(service.Http.BaseAddress!, await service.RegisterAsync("Flood"));
        // A few pings a second are a client's keep-alive, and answered.
        for (int i = 0; i < 5; i++) await raw.SendAsync(0x9, [1, 2, 3]);
        await raw.SendAsync(0x1, TableWire.EncodeUtf8(new PingRequest()));
        Assert.Contains("\"t\":\"pong\"", await raw.ReadTextAsync(TimeSpan.FromSeconds(10)));

        await Task.Delay(1100);
        if (opcode == 0) await raw.SendAsync(0x1, [], fin: false);
        var frames = new List<byte[]>();
        for (int i = 0; i < 400; i++) frames.Add(RawSocket.Frame(opcode, opcode == 0 ? [] : [(byte)i], fin: opcode != 0));
        try { await raw.WriteAsync([.. frames.SelectMany(f => f)]); }
        catch (IOException) { }
        Assert.True(await raw.ClosedWithinAsync(TimeSpan.FromSeconds(10)), "the flooded socket stayed open");
        Assert.DoesNotContain(logs, l => l.Level >= LogLevel.Warning && l.Error is not null);
    }

    /// <summary>Frames no client sends, each on a fresh connection after a good hello: none may
    /// throw past the socket (nothing of it in the log), and the socket reads on or closes.</summary>
    [Fact]
    public async Task Hostile_frames_are_read_on_or_closed_and_never_throw()
    {
        var logs = new Logs();
        await using var service = await Service(logs, new() { ["Hakem:Tables:FramesPerSecond"] = "10000", ["Hakem:Tables:IdleSeconds"] = "3" });
        var uri = service.Http.BaseAddress!;
        var id = await service.RegisterAsync("Hostile");
        var ping = TableWire.EncodeUtf8(new PingRequest());

        // A message in fragments is a message; a binary one is not understood; either way the socket reads on.
        await using (var raw = await RawSocket.OpenAsync(uri, id))
        {
            await raw.WriteAsync([.. RawSocket.Frame(0x1, ping[..4], fin: false), .. RawSocket.Frame(0x0, ping[4..9], fin: false), .. RawSocket.Frame(0x0, ping[9..])]);
            Assert.Contains("\"t\":\"pong\"", await raw.ReadTextAsync(TimeSpan.FromSeconds(10)));
            await raw.SendAsync(0x2, ping);
            Assert.Contains("\"error\":\"unknown_message\"", await raw.ReadTextAsync(TimeSpan.FromSeconds(10)));
            await raw.SendAsync(0x1, Encoding.UTF8.GetBytes("""{"v":1.5,"t":"ping"}"""));
            Assert.Contains("\"error\":\"unknown_message\"", await raw.ReadTextAsync(TimeSpan.FromSeconds(10)));
        }

        byte[][] hostile =
        [
            RawSocket.Frame(0x1, new byte[64 * 1024]),                                   // far longer than any request
            // A thousand empty fragments: an empty message, not understood.
            [.. RawSocket.Frame(0x1, [], fin: false), .. Enumerable.Range(0, 1000).SelectMany(_ => RawSocket.Frame(0x0, [], fin: false)), .. RawSocket.Frame(0x0, [])],
            // Fragments that together pass the longest request.
            [.. RawSocket.Frame(0x1, new byte[1000], fin: false), .. Enumerable.Range(0, 10).SelectMany(_ => RawSocket.Frame(0x0, new byte[1000], fin: false))],
            RawSocket.Frame(0x1, [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x7D]),                  // not UTF-8
            RawSocket.Frame(0x1, [0xED, 0xA0, 0x80]),                                    // a surrogate in UTF-8
            RawSocket.Frame(0x2, [0xFF, 0xFE, 0x00]),
            RawSocket.Frame(0x9, new byte[200]),                                         // a control frame over 125 bytes
            RawSocket.Frame(0x9, [1], fin: false),                                       // a fragmented control frame
            RawSocket.Frame(0x3, [1, 2]),                                                // a reserved opcode
            RawSocket.Frame(0x0, [1, 2]),                                                // a continuation of nothing
            RawSocket.Frame(0x1, ping, mask: false),                                     // unmasked from a client
            RawSocket.Frame(0x1, ping, rsv: 0x40),                                       // compressed, never agreed
            [0x81, 0xFF, 0x80, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4],                         // a length with its top bit set
            [0x81, 0xFE, 0xFF],                                                          // a header cut short: closed when idle
            RawSocket.Frame(0x8, [0x03]),                                                // a close with half a status
        ];
        // And some chance: bytes with no shape, and frames of any opcode, flags and length.
        var random = new Random(29);
        var chance = Enumerable.Range(0, 24).Select(i => i % 2 == 0
            ? RandomBytes(random, random.Next(1, 300))
            : RawSocket.Frame(random.Next(16), RandomBytes(random, random.Next(0, 300)), fin: random.Next(2) == 0, mask: random.Next(8) > 0, rsv: random.Next(8) << 4)).ToList();
        foreach (var frame in hostile.Concat(chance))
        {
            await using var raw = await RawSocket.OpenAsync(uri, id);
            try
            {
                await raw.WriteAsync(frame);
                await raw.SendAsync(0x1, ping);
            }
            catch (IOException) { }
            // Whatever came, the connection answers the ping after it or ends.
            Assert.True(await raw.AnswersOrClosesAsync(TimeSpan.FromSeconds(20)), Convert.ToHexString(frame[..Math.Min(16, frame.Length)]));
        }
        // Still serving.
        var c = await Seat(service, "After");
        Assert.Matches($"^[{TableTerms.CodeLetters}]{{{TableTerms.CodeLength}}}$", await c.CreateAsync());
        await c.DisposeAsync();
        Assert.DoesNotContain(logs, l => l.Level >= LogLevel.Warning && (l.Error is not null || l.Category.StartsWith("Hakem", StringComparison.Ordinal)));
    }

    static byte[] RandomBytes(Random random, int n)
    {
        var b = new byte[n];
        random.NextBytes(b);
        return b;
    }
}

/// <summary>A WebSocket client that writes any frame, well formed or not, on a plain TCP connection.</summary>
internal sealed class RawSocket : IAsyncDisposable
{
    readonly TcpClient tcp;
    readonly NetworkStream stream;

    RawSocket(TcpClient tcp)
    {
        this.tcp = tcp;
        stream = tcp.GetStream();
    }

    /// <summary>Opens the table socket and says hello for <paramref name="uniqueId"/>.</summary>
    public static async Task<RawSocket> OpenAsync(Uri service, string uniqueId)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(service.Host, service.Port);
        var raw = new RawSocket(tcp);
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        var path = new Uri(service, "table").AbsolutePath;
        await raw.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: {service.Authority}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n"));
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await raw.stream.ReadAsync(one) == 0) throw new IOException("closed during the handshake: " + head);
            head.Append((char)one[0]);
        }
        var text = head.ToString();
        Assert.StartsWith("HTTP/1.1 101", text);
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        Assert.Contains("Sec-WebSocket-Accept: " + accept, text, StringComparison.OrdinalIgnoreCase);
        await raw.SendAsync(0x1, TableWire.EncodeUtf8(new HelloRequest(uniqueId)));
        Assert.Contains("\"t\":\"welcome\"", await raw.ReadTextAsync(TimeSpan.FromSeconds(10)));
        return raw;
    }

    /// <summary>One client frame: masked unless asked otherwise.</summary>
    public static byte[] Frame(int opcode, byte[] payload, bool fin = true, bool mask = true, int rsv = 0)
    {
        var f = new List<byte> { (byte)((fin ? 0x80 : 0) | rsv | opcode) };
        byte m = mask ? (byte)0x80 : (byte)0;
        if (payload.Length < 126) f.Add((byte)(m | payload.Length));
        else if (payload.Length <= ushort.MaxValue) { f.Add((byte)(m | 126)); f.Add((byte)(payload.Length >> 8)); f.Add((byte)payload.Length); }
        else { f.Add((byte)(m | 127)); for (int i = 7; i >= 0; i--) f.Add((byte)((long)payload.Length >> (8 * i))); }
        byte[] key = [0x11, 0x22, 0x33, 0x44];
        if (mask) f.AddRange(key);
        for (int i = 0; i < payload.Length; i++) f.Add(mask ? (byte)(payload[i] ^ key[i % 4]) : payload[i]);
        return [.. f];
    }

    public Task SendAsync(int opcode, byte[] payload, bool fin = true) => WriteAsync(Frame(opcode, payload, fin));

    public async Task WriteAsync(byte[] bytes) => await stream.WriteAsync(bytes);

    /// <summary>The next text message of the service, pongs and pings passed over.</summary>
    public async Task<string> ReadTextAsync(TimeSpan limit)
    {
        using var t = new CancellationTokenSource(limit);
        while (true)
        {
            var (opcode, payload) = await ReadFrameAsync(t.Token) ?? throw new IOException("closed");
            if (opcode == 0x1) return Encoding.UTF8.GetString(payload);
            if (opcode == 0x8) throw new IOException("closed by the service");
        }
    }

    /// <summary>True when the connection ends (or is closed by the service) in time.</summary>
    public async Task<bool> ClosedWithinAsync(TimeSpan limit)
    {
        using var t = new CancellationTokenSource(limit);
        try
        {
            while (await ReadFrameAsync(t.Token) is { } frame)
                if (frame.Opcode == 0x8) return true;
            return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (IOException) { return true; }
    }

    /// <summary>True when a pong message comes, or the connection ends, in time.</summary>
    public async Task<bool> AnswersOrClosesAsync(TimeSpan limit)
    {
        using var t = new CancellationTokenSource(limit);
        try
        {
            while (await ReadFrameAsync(t.Token) is { } frame)
            {
                if (frame.Opcode == 0x8) return true;
                if (frame.Opcode == 0x1 && Encoding.UTF8.GetString(frame.Payload).Contains("\"t\":\"pong\"")) return true;
            }
            return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (IOException) { return true; }
    }

    async Task<(int Opcode, byte[] Payload)?> ReadFrameAsync(CancellationToken ct)
    {
        if (await ReadExactAsync(2, ct) is not { } h) return null;
        long length = h[1] & 0x7F;
        if (length == 126) length = await ReadExactAsync(2, ct) is { } l2 ? (l2[0] << 8) | l2[1] : -1;
        else if (length == 127) length = await ReadExactAsync(8, ct) is { } l8 ? (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(l8) : -1;
        if (length < 0) return null;
        if (await ReadExactAsync((int)length, ct) is not { } payload) return null;
        return (h[0] & 0x0F, payload);
    }

    async Task<byte[]?> ReadExactAsync(int count, CancellationToken ct)
    {
        var buffer = new byte[count];
        int read = 0;
        while (read < count)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(read), ct);
            if (n == 0) return null;
            read += n;
        }
        return buffer;
    }

    public ValueTask DisposeAsync()
    {
        tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}
