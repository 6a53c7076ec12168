/*
 * Runs the game's table socket against an in-process HttpListener that sends a short welcome and
 * then one oversized message. The server side runs in its own task while the test polls the
 * socket's state, then drains what was received.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Hakem.Desktop.Services;
using Hakem.Platform;

namespace Hakem.Desktop.Tests;

/// <summary>The desktop's table socket against a loopback WebSocket server that says what the test tells it.</summary>
public class DesktopSocketsTests
{
    static async Task<(HttpListener listener, string url)> Listen()
    {
        for (int attempt = 0; ; attempt++)
        {
            int port = Random.Shared.Next(20000, 60000);
            var l = new HttpListener();
            l.Prefixes.Add($"http://127.0.0.1:{port}/");
            // HttpListener needs an explicit port, so random ones are tried. Failures 0 to 19 move
            // on to another port; the 21st is thrown to the test.
            try { l.Start(); return (l, $"ws://127.0.0.1:{port}/table"); }
            catch (HttpListenerException) when (attempt < 20) { l.Close(); await Task.Yield(); }
        }
    }

    static bool Until(Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Thread.Sleep(10);
        }
        // One last look catches a change made during the final sleep.
        return condition();
    }

    [Fact]
    public async Task A_message_far_larger_than_any_the_table_sends_ends_the_connection_instead_of_filling_memory()
    {
        var (listener, url) = await Listen();
        using var _ = listener;
        var serving = Task.Run(async () =>
        {
            var context = await listener.GetContextAsync();
            var ws = (await context.AcceptWebSocketAsync(null)).WebSocket;
            await ws.SendAsync(Encoding.UTF8.GetBytes("""{"v":1,"t":"welcome"}"""), WebSocketMessageType.Text, true, default);
            // One text message of 4 MB, sent in pieces; a game that buffered it whole would hold it all.
            var piece = new byte[64 * 1024];
            Array.Fill(piece, (byte)'a');
            try
            {
                // Only piece 63 ends the message, so the 64 sends form one. They may throw once
                // the client closes, which is expected here.
                for (int i = 0; i < 64; i++) await ws.SendAsync(piece, WebSocketMessageType.Text, i == 63, default);
            }
            catch (Exception e) when (e is WebSocketException or IOException or HttpListenerException) { }
        });

        var socket = new DesktopSockets().Open(url);
        Assert.True(Until(() => socket.state == SocketState.Closed, 20), "the connection stayed open");
        var got = new List<string>();
        while (socket.TryReceive(out var text)) got.Add(text);
        // The welcome must still be readable after the close, and no part of the oversized message
        // may be handed out.
        Assert.Equal(["""{"v":1,"t":"welcome"}"""], got);
        await serving.WaitAsync(TimeSpan.FromSeconds(20));
    }
}
