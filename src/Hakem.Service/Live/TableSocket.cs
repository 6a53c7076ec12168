using System.Buffers;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Hakem.Protocol;
using Hakem.Service.Store;
using Microsoft.Extensions.Options;

namespace Hakem.Service.Live;

/// <summary>
/// The table's WebSocket: one connection per player, on the service's own address. The account
/// identifier comes in the first message and nowhere else (never the URL, which proxies log).
/// Everything the table says reaches the socket through one pump that polls the table's actor,
/// wherever in the cluster it lives; what the player does goes to the actor as calls.
/// </summary>
internal static class TableSocket
{
    public const string Path = "table";
    const int MaxMessage = 4096;

    public static void Map(IEndpointRouteBuilder group) => group.Map(Path, Accept);

    static async Task Accept(HttpContext http, IGameStore store, ITableGrains tables, IRateCounter counter, IOptions<ServiceOptions> options, ILoggerFactory logs, IHostApplicationLifetime life)
    {
        if (!http.WebSockets.IsWebSocketRequest)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        // The same rule as the clients keep: plain text only on this machine's own loopback.
        var peer = http.Connection.RemoteIpAddress;
        if (!http.Request.IsHttps && (peer is null || !IPAddress.IsLoopback(peer)))
        {
            http.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        IGrainFactory grains;
        try { grains = await tables.GetAsync(http.RequestAborted); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logs.CreateLogger("Hakem.Service.Tables").LogError(e, "The tables' runtime did not start");
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        var settings = options.Value.Tables;
        // A faster table clock lets a headless seat play that much faster.
        var meter = new FrameMeter((int)Math.Min(int.MaxValue, settings.FramesPerSecond * Math.Max(1, settings.TimeScale)), TimeProvider.System);
        using var socket = await MeteredSocket.AcceptAsync(http, meter, TimeSpan.FromSeconds(15));
        var guard = new TableGuard(counter, settings);
        var session = new Session(socket, meter, guard, peer, store, grains, settings, logs.CreateLogger("Hakem.Service.Tables"));
        // A stopping instance lets its seats go at once, so they come back through another
        // instance while this one hands its tables over, instead of holding the stop up.
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, life.ApplicationStopping);
        await session.RunAsync(ending.Token);
    }

    internal static string NewCode()
    {
        Span<char> code = stackalloc char[TableTerms.CodeLength];
        for (int i = 0; i < code.Length; i++) code[i] = TableTerms.CodeLetters[RandomNumberGenerator.GetInt32(TableTerms.CodeLetters.Length)];
        return new string(code);
    }

    /// <summary>A whole message: the request, null when it was not understood; whether it went
    /// over the connection's allowance of frames.</summary>
    readonly record struct Received(ClientRequest? Request, bool OverRate);

    sealed class Session(WebSocket socket, FrameMeter meter, TableGuard guard, IPAddress? peer, IGameStore store, IGrainFactory grains, TableOptions settings, ILogger log)
    {
        readonly SemaphoreSlim sending = new(1, 1);
        readonly CancellationTokenSource done = new();
        Person? me;
        ITableGrain? table;
        long epoch;
        Task? pump;

        public async Task RunAsync(CancellationToken aborted)
        {
            using var link = CancellationTokenSource.CreateLinkedTokenSource(aborted, done.Token);
            var ct = link.Token;
            try
            {
                using (var first = CancellationTokenSource.CreateLinkedTokenSource(ct))
                {
                    first.CancelAfter(TimeSpan.FromSeconds(10));
                    if (await ReceiveAsync(first.Token) is not { OverRate: false } hello || !await HelloAsync(hello.Request, ct))
                    {
                        await CloseAsync("hello_expected");
                        return;
                    }
                }
                while (!ct.IsCancellationRequested)
                {
                    using var idle = CancellationTokenSource.CreateLinkedTokenSource(ct);
                    idle.CancelAfter(TimeSpan.FromSeconds(settings.IdleSeconds));
                    if (await ReceiveAsync(idle.Token) is not { } message) break;
                    // A person sends a few messages a second at most; a flood is not a player.
                    if (message.OverRate)
                    {
                        await SendAsync(new ErrorMessage(TableErrors.TooMany), ct);
                        break;
                    }
                    if (message.Request is not { } request)
                    {
                        // Not understood (not JSON, another version, a member of the wrong kind): said so, and the connection goes on.
                        await SendAsync(new ErrorMessage(TableErrors.UnknownMessage), ct);
                        continue;
                    }
                    if (!await HandleAsync(request, ct)) break;
                }
            }
            catch (OperationCanceledException) { }
            catch (WebSocketException) { }
            catch (Exception e)
            {
                log.LogWarning(e, "Table connection failed");
            }
            finally
            {
                await done.CancelAsync();
                if (pump is not null) await pump.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                if (table is not null && me is not null)
                {
                    try { await table.Leave(me.Account, epoch); }
                    catch (Exception e) { log.LogDebug(e, "Leave not delivered"); }
                }
                await CloseAsync("bye");
            }
        }

        async Task<bool> HelloAsync(ClientRequest? m, CancellationToken ct)
        {
            if (m is not HelloRequest hello || AccountId.Hash(hello.UniqueId) is not { } hash
                || await store.FindAsync(hash, ct) is not { } account)
            {
                await SendAsync(new ErrorMessage(TableErrors.UnknownAccount), ct);
                return false;
            }
            me = new Person(Convert.ToHexStringLower(hash), account.Name, account.Avatar);
            await SendAsync(new WelcomeMessage(account.Name, account.Avatar), ct);
            return true;
        }

        /// <summary>False ends the connection.</summary>
        async Task<bool> HandleAsync(ClientRequest m, CancellationToken ct)
        {
            var account = me!.Account;
            switch (m)
            {
                case PingRequest:
                    await SendAsync(new PongMessage(), ct);
                    return true;
                case CreateRequest create when table is null:
                {
                    var level = TableLevels.Of(create.Level);
                    var owner = grains.GetGrain<ITableOwnerGrain>(account);
                    for (int i = 0; i < 8; i++)
                    {
                        var code = NewCode();
                        if (!await owner.Claim(code, settings.MaxOpenPerAccount))
                        {
                            await SendAsync(new ErrorMessage(TableErrors.TooManyTables), ct);
                            return true;
                        }
                        var grain = grains.GetGrain<ITableGrain>(code);
                        if (!await grain.Open(me, level))
                        {
                            await owner.Release(code);
                            continue;
                        }
                        if (create.Watch == true) await grain.AllowWatch(me.Account, true);
                        await SendAsync(new CreatedMessage(code), ct);
                        return await AttachAsync(grain, ct);
                    }
                    await SendAsync(new ErrorMessage(TableErrors.NoCode), ct);
                    return true;
                }
                case JoinRequest join when table is null:
                {
                    var code = TableTerms.NormalCode(join.Code);
                    var owner = grains.GetGrain<ITableOwnerGrain>(account);
                    // Back to a table of one's own (after a drop, say) is no guess: a stranger
                    // spending the address's allowance must not keep a seated player out.
                    bool known = code is not null && await HoldsAsync(owner, code);
                    if (!known && await guard.TryJoinAsync(peer, account, ct) is { } wait)
                    {
                        await SendAsync(new ErrorMessage(TableErrors.TooManyJoins, (int)Math.Ceiling(Math.Max(1, wait.TotalSeconds))), ct);
                        return true;
                    }
                    // A code that cannot be one is a miss like a code of no table, and answered alike.
                    if (code is null)
                    {
                        await SendAsync(new ErrorMessage(TableErrors.NoTable), ct);
                        return true;
                    }
                    if (!await AttachAsync(grains.GetGrain<ITableGrain>(code), ct, joining: !known)) return false;
                    if (table is not null && !known) await SeatedAsync(owner, code);
                    return true;
                }
                case WatchRequest watch when table is null:
                    if (TableTerms.NormalCode(watch.Code) is not { } watched)
                    {
                        await SendAsync(new ErrorMessage(TableErrors.NoTable), ct);
                        return true;
                    }
                    return await AttachAsync(grains.GetGrain<ITableGrain>(watched), ct, watch: true);
                case LeaveRequest:
                    return false;
            }
            if (table is null)
            {
                await SendAsync(new ErrorMessage(TableErrors.NoTable), ct);
                return true;
            }
            switch (m)
            {
                case MoveRequest move: await table.Move(account, move.From, move.To); break;
                case StartRequest: await table.Start(account); break;
                case RemoveRequest remove: await table.Remove(account, remove.Seat); break;
                case CardRequest card: await table.Card(account, card.Card); break;
                case TrumpRequest trump: await table.Trump(account, trump.Suit); break;
                case EmojiRequest emoji: await table.Emoji(account, emoji.Emoji); break;
                default:
                    await SendAsync(new ErrorMessage(TableErrors.UnknownMessage), ct);
                    break;
            }
            return true;
        }

        // The account's owner actor may live on an instance that was just lost, and the cluster
        // takes some seconds to notice: the join must not wait on it or fail with it. Not known
        // means counted as a guess, which costs a returning player at most one of many joins.
        async Task<bool> HoldsAsync(ITableOwnerGrain owner, string code)
        {
            try { return await owner.Holds(code); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogDebug(e, "Table owner not reached");
                return false;
            }
        }

        async Task SeatedAsync(ITableOwnerGrain owner, string code)
        {
            try { await owner.Seated(code); }
            catch (Exception e) when (e is not OperationCanceledException) { log.LogDebug(e, "Table owner not reached"); }
        }

        async Task<bool> AttachAsync(ITableGrain grain, CancellationToken ct, bool joining = false, bool watch = false)
        {
            var seat = watch ? await grain.Watch(me!) : await grain.Join(me!);
            if (joining && seat.Error != TableErrors.NoTable) await guard.FoundAsync(peer, me!.Account, ct);
            if (seat.Error is { } error)
            {
                await SendAsync(new ErrorMessage(error), ct);
                return true;
            }
            table = grain;
            epoch = seat.Epoch;
            pump = PumpAsync(done.Token);
            return true;
        }

        async Task PumpAsync(CancellationToken ct)
        {
            long after = 0;
            int waitMs = (int)(settings.PollSeconds * 1000);
            var failing = new System.Diagnostics.Stopwatch();
            try
            {
                while (!ct.IsCancellationRequested)
                {
                    Batch batch;
                    try { batch = await table!.Poll(me!.Account, epoch, after, waitMs); failing.Reset(); }
                    // The table's instance is gone: another one takes the table up from its record within a minute.
                    catch (Exception e) when (e is not OperationCanceledException && failing.Elapsed.TotalSeconds < 60)
                    {
                        failing.Start();
                        log.LogDebug(e, "Table poll failed; trying again");
                        await Task.Delay(500, ct);
                        continue;
                    }
                    // A connection the table is done with is told why by the table itself, and stops.
                    foreach (var text in batch.Messages) await SendAsync(text, ct);
                    if (batch.Gone) break;
                    after = batch.Seq;
                }
            }
            catch (OperationCanceledException) { }
            catch (WebSocketException) { }
            catch (Exception e)
            {
                // The table's instance went away with the table: tell the player and stop.
                log.LogWarning(e, "Table poll failed");
                try { await SendAsync(new ErrorMessage(TableErrors.TableLost), ct); } catch { }
            }
            await done.CancelAsync();
        }

        Task SendAsync(ServerMessage message, CancellationToken ct) => SendAsync(TableWire.Encode(message), ct);

        async Task SendAsync(string text, CancellationToken ct)
        {
            // The table's texts are shared by its seats; each send writes its own bytes into a
            // borrowed buffer, given back once the frame is out.
            var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
            try
            {
                int length = Encoding.UTF8.GetBytes(text, bytes);
                await sending.WaitAsync(ct);
                try
                {
                    if (socket.State == WebSocketState.Open)
                        await socket.SendAsync(bytes.AsMemory(0, length), WebSocketMessageType.Text, true, ct);
                }
                finally { sending.Release(); }
            }
            finally { ArrayPool<byte>.Shared.Return(bytes); }
        }

        /// <summary>A request the seat sent, null inside when it was not understood; null for a
        /// closed socket or a message too long for any request.</summary>
        async Task<Received?> ReceiveAsync(CancellationToken ct)
        {
            // A seat is silent nearly all the time: it waits for its next message holding no
            // buffer (a read of nothing returns once a frame has begun), and borrows one only
            // for the message itself.
            var r = await socket.ReceiveAsync(Memory<byte>.Empty, ct);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            var buffer = r.EndOfMessage ? [] : ArrayPool<byte>.Shared.Rent(MaxMessage);
            try
            {
                int used = 0;
                while (!r.EndOfMessage)
                {
                    if (used == MaxMessage) return null;
                    r = await socket.ReceiveAsync(buffer.AsMemory(used, MaxMessage - used), ct);
                    if (r.MessageType == WebSocketMessageType.Close) return null;
                    used += r.Count;
                }
                bool over = !meter.Take();
                // Requests are text; a binary message is not understood, whatever it holds.
                var read = r.MessageType == WebSocketMessageType.Text && TableWire.TryReadClient(buffer.AsSpan(0, used), out var request) ? request : null;
                return new Received(read, over);
            }
            finally
            {
                if (buffer.Length > 0) ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        async Task CloseAsync(string why)
        {
            try
            {
                if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                {
                    using var t = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await sending.WaitAsync(t.Token);
                    try { await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, why, t.Token); }
                    finally { sending.Release(); }
                }
            }
            catch (Exception) { }
        }
    }
}
