using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace Hakem.Service.Live;

/// <summary>
/// One allowance of frames a second for one connection. The runtime's WebSocket answers pings and
/// drops pongs, empty frames and fragments on its own, without the reader ever seeing them, so a
/// reader that counts only messages lets a flood of those through for free. Here the reader counts
/// each whole message and the stream under the socket counts every other frame, against one sum.
/// </summary>
internal sealed class FrameMeter(int perSecond, TimeProvider clock)
{
    readonly Lock gate = new();
    long windowStart = clock.GetTimestamp();
    int inWindow;

    public int PerSecond => perSecond;

    /// <summary>Counts one frame; false once the second's allowance is spent.</summary>
    public bool Take()
    {
        lock (gate)
        {
            if (clock.GetElapsedTime(windowStart) >= TimeSpan.FromSeconds(1)) { windowStart = clock.GetTimestamp(); inWindow = 0; }
            return ++inWindow <= perSecond;
        }
    }
}

/// <summary>
/// The connection's bytes on their way into the WebSocket, read as frame headers only: a frame
/// that is not a whole message (a control frame, a fragment, the opening of a fragmented message)
/// is charged here. Over the allowance the stream ends, so the socket fails and the connection
/// closes; what was read of that frame is never handed on.
/// </summary>
internal sealed class MeteredStream(Stream inner, FrameMeter meter) : Stream
{
    readonly byte[] head = new byte[14];
    int headLength;
    long payloadLeft;
    bool over;

    /// <summary>Whether the stream ended for a frame over the allowance.</summary>
    public bool Over => over;

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
    {
        if (over) return 0;
        int n = await inner.ReadAsync(buffer, ct);
        if (n > 0 && !Scan(buffer.Span[..n])) { over = true; return 0; }
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
        ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    /// <summary>Walks the frames' headers in <paramref name="bytes"/>; false when one is over the allowance.</summary>
    bool Scan(ReadOnlySpan<byte> bytes)
    {
        int i = 0;
        while (i < bytes.Length)
        {
            if (payloadLeft > 0)
            {
                int skip = (int)Math.Min(payloadLeft, bytes.Length - i);
                payloadLeft -= skip;
                i += skip;
                continue;
            }
            head[headLength++] = bytes[i++];
            if (headLength < 2) continue;
            int len7 = head[1] & 0x7F;
            int need = 2 + (len7 == 126 ? 2 : len7 == 127 ? 8 : 0) + ((head[1] & 0x80) != 0 ? 4 : 0);
            if (headLength < need) continue;
            long length = len7 switch
            {
                126 => (head[2] << 8) | head[3],
                // A length with its top bit set is no frame: the socket fails on it right after.
                127 => (long)Math.Min(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(head.AsSpan(2, 8)), long.MaxValue),
                _ => len7,
            };
            bool fin = (head[0] & 0x80) != 0;
            int opcode = head[0] & 0x0F;
            headLength = 0;
            payloadLeft = length;
            // A final data frame (text, binary or the last fragment) completes a message, which the reader counts.
            bool wholeMessage = fin && opcode is 0 or 1 or 2;
            if (!wholeMessage && !meter.Take()) return false;
        }
        return true;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken ct) => inner.FlushAsync(ct);
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default) => inner.WriteAsync(buffer, ct);
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct) => inner.WriteAsync(buffer, offset, count, ct);

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync() => inner.DisposeAsync();
}

/// <summary>The WebSocket handshake done here rather than by ASP.NET Core's, whose socket takes
/// the connection's stream as it is: this one puts <see cref="MeteredStream"/> in between.</summary>
internal static class MeteredSocket
{
    const string Magic = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>Accepts a request the WebSocket middleware already found to be a WebSocket request.</summary>
    public static async Task<WebSocket> AcceptAsync(HttpContext http, FrameMeter meter, TimeSpan keepAlive)
    {
        Stream stream;
        if (http.Features.Get<IHttpExtendedConnectFeature>() is { IsExtendedConnect: true } connect)
        {
            // HTTP/2: the stream of the CONNECT request is the socket's.
            if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } body) body.MaxRequestBodySize = null;
            http.Response.StatusCode = StatusCodes.Status200OK;
            stream = await connect.AcceptAsync();
        }
        else
        {
            var upgrade = http.Features.GetRequiredFeature<IHttpUpgradeFeature>();
            var key = http.Request.Headers.SecWebSocketKey.ToString();
            http.Response.Headers.Connection = "Upgrade";
            http.Response.Headers.Upgrade = "websocket";
            http.Response.Headers.SecWebSocketAccept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + Magic)));
            stream = await upgrade.UpgradeAsync();
        }
        http.Features.Get<Microsoft.AspNetCore.Http.Timeouts.IHttpRequestTimeoutFeature>()?.DisableTimeout();
        return WebSocket.CreateFromStream(new MeteredStream(stream, meter), new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = keepAlive });
    }
}
