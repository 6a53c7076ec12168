/*
 * Gives the main thread a text WebSocket that it can poll without blocking. Opening one starts a
 * background task that connects, then receives while a second task sends. The two sides share only
 * a pair of thread-safe queues, a volatile state and a cancellation source. Whichever way the
 * connection ends, the state becomes Closed, and messages already received can still be drained.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Hakem.Platform;

namespace Hakem.Desktop.Services;

/// <summary>WebSockets on the thread pool: one task receives into a queue the main thread
/// drains, one sends what the main thread queued, in order.</summary>
public sealed class DesktopSockets : ISockets
{
    public ITextSocket Open(string url) => new Connection(url);

    const int MaxMessage = 256 * 1024;

    sealed class Connection : ITextSocket
    {
        readonly ClientWebSocket socket = new();
        readonly ConcurrentQueue<string> inbox = new();
        readonly Channel<string> outbox = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
        readonly CancellationTokenSource stop = new();
        volatile SocketState current = SocketState.Connecting;

        /// <summary>
        /// The task is not awaited because RunAsync catches its own failures: a malformed address
        /// or refused connection shows up only as the state turning Closed.
        /// </summary>
        public Connection(string url) => _ = RunAsync(url);

        public SocketState state => current;

        public void Send(string text)
        {
            // Text queued while still connecting waits in the channel until the send loop starts.
            // Once the channel is completed, TryWrite returns false rather than throwing.
            if (current != SocketState.Closed) outbox.Writer.TryWrite(text);
        }

        public bool TryReceive(out string text) => inbox.TryDequeue(out text!);

        public void Close()
        {
            current = SocketState.Closed;
            outbox.Writer.TryComplete();
            // Cancelling interrupts a pending connect, receive or send, so queued text not yet
            // sent may be dropped.
            stop.Cancel();
        }

        async Task RunAsync(string url)
        {
            try
            {
                socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
                await socket.ConnectAsync(new Uri(url), stop.Token).ConfigureAwait(false);
                current = SocketState.Open;
                var sending = SendLoopAsync();
                var buffer = new byte[16 * 1024];
                while (socket.State == WebSocketState.Open)
                {
                    int used = 0;
                    ValueWebSocketReceiveResult r;
                    do
                    {
                        // No message of the table is anywhere near this: a sender of one is not the service, and the connection ends.
                        if (used == MaxMessage) throw new InvalidDataException("message too long");
                        // Doubles from 16 KB through 32, 64 and 128 to 256 KB, and stays grown for
                        // later messages. A message of exactly 256 KB still passes, since the
                        // limit is tested only before another read.
                        if (used == buffer.Length) Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxMessage));
                        r = await socket.ReceiveAsync(buffer.AsMemory(used), stop.Token).ConfigureAwait(false);
                        used += r.Count;
                    } while (!r.EndOfMessage);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    // Decoded only once whole, so a character split between two reads stays
                    // intact.
                    inbox.Enqueue(Encoding.UTF8.GetString(buffer, 0, used));
                    // A still screen's loop sleeps until input or its next task: a table message is news.
                    LoopWake.Signal();
                }
                await sending.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
            catch (Exception) { }
            finally
            {
                current = SocketState.Closed;
                outbox.Writer.TryComplete();
                try
                {
                    // Still open here after, for example, an over-long message; the goodbye gets
                    // two seconds at most.
                    if (socket.State == WebSocketState.Open)
                    {
                        using var t = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", t.Token).ConfigureAwait(false);
                    }
                }
                catch (Exception) { }
                socket.Dispose();
            }
        }

        async Task SendLoopAsync()
        {
            // Awaiting each send keeps the order and avoids overlapping sends, which
            // ClientWebSocket does not allow.
            await foreach (var text in outbox.Reader.ReadAllAsync(stop.Token).ConfigureAwait(false))
                await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, stop.Token).ConfigureAwait(false);
        }
    }
}
