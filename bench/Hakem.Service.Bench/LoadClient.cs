using System.Buffers.Text;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

/// <summary>
/// A lean closed-loop load generator: each connection is a plain keep-alive socket that sends a
/// request built in advance, reads the reply's head and body and sends the next. HttpClient, its
/// headers and a JSON parse of every reply cost the generator about as much CPU as a small
/// endpoint costs the service, and the generator shares the machine with it: that made the bare
/// endpoint's rate a measure of the client as much as of the server. The only check on a reply is
/// status 200 with "success":true in its body.
/// </summary>
internal sealed class LoadClient(IPEndPoint server, int connections)
{
    private static readonly byte[] Success = "\"success\":true"u8.ToArray();

    /// <summary>Requests per second and every request's time in milliseconds, sorted.</summary>
    internal sealed record Run(double Rps, double[] Millis)
    {
        public double Percentile(double p) => Millis.Length == 0 ? double.NaN : Millis[Math.Min(Millis.Length - 1, (int)(Millis.Length * p))];
    }

    /// <summary>The whole request of a form post to <paramref name="path"/>, head and body.</summary>
    public static byte[] Request(string path, string form)
    {
        var body = Encoding.UTF8.GetBytes(form);
        var head = Encoding.ASCII.GetBytes(
            $"POST /{path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\n\r\n");
        return [.. head, .. body];
    }

    /// <summary>Runs every connection for <paramref name="length"/>, request n of the run being
    /// <paramref name="requests"/>[n mod count], the connections taking them in turn.</summary>
    public async Task<Run> RunAsync(byte[][] requests, TimeSpan length)
    {
        var sockets = new Socket[connections];
        for (var i = 0; i < connections; i++)
        {
            sockets[i] = new Socket(server.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await sockets[i].ConnectAsync(server);
        }
        try
        {
            var started = Stopwatch.GetTimestamp();
            var end = started + (long)(length.TotalSeconds * Stopwatch.Frequency);
            var lists = await Task.WhenAll(sockets.Select((s, i) => Task.Run(() => DriveAsync(s, requests, i, connections, end))));
            var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
            var all = new double[lists.Sum(l => l.Count)];
            var k = 0;
            foreach (var l in lists)
                foreach (var t in l) all[k++] = t * 1000.0 / Stopwatch.Frequency;
            Array.Sort(all);
            return new Run(all.Length / elapsed, all);
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }

    // Connection i sends requests i, i + step, i + 2 step...: together they walk the list in turn.
    private static async Task<List<long>> DriveAsync(Socket socket, byte[][] requests, int first, int step, long end)
    {
        var times = new List<long>(1 << 16);
        var buffer = new byte[16 * 1024];
        for (var n = first % requests.Length; Stopwatch.GetTimestamp() < end; n = (n + step) % requests.Length)
        {
            var request = requests[n];
            var t = Stopwatch.GetTimestamp();
            for (var sent = 0; sent < request.Length;)
                sent += await socket.SendAsync(request.AsMemory(sent), SocketFlags.None);
            await ReadReplyAsync(socket, buffer);
            times.Add(Stopwatch.GetTimestamp() - t);
        }
        return times;
    }

    private static async Task ReadReplyAsync(Socket socket, byte[] buffer)
    {
        var have = 0;
        int headEnd;
        while ((headEnd = buffer.AsSpan(0, have).IndexOf("\r\n\r\n"u8)) < 0)
            have += await ReceiveAsync(socket, buffer, have);
        var head = buffer.AsSpan(0, headEnd);
        if (!head.StartsWith("HTTP/1.1 200 "u8)) throw new InvalidOperationException("reply: " + Encoding.ASCII.GetString(head));
        var at = IndexOfIgnoreCase(head, "\r\ncontent-length:"u8);
        if (at < 0)
        {
            // A chunked reply ends with its empty last chunk; JSON cannot hold a bare CR LF, so
            // those bytes appear nowhere before it.
            if (IndexOfIgnoreCase(head, "\r\ntransfer-encoding: chunked"u8) < 0) throw new InvalidOperationException("reply without a length: " + Encoding.ASCII.GetString(head));
            while (!buffer.AsSpan(0, have).EndsWith("\r\n0\r\n\r\n"u8))
            {
                if (have == buffer.Length) throw new InvalidOperationException("reply longer than the buffer");
                have += await ReceiveAsync(socket, buffer, have);
            }
            if (buffer.AsSpan(headEnd + 4, have - headEnd - 4).IndexOf(Success) < 0)
                throw new InvalidOperationException("refused: " + Encoding.UTF8.GetString(buffer, headEnd + 4, have - headEnd - 4));
            return;
        }
        var rest = head[(at + 17)..].TrimStart((byte)' ');
        var eol = rest.IndexOf((byte)'\r');
        if (!Utf8Parser.TryParse(eol < 0 ? rest : rest[..eol], out int bodyLength, out _)) throw new InvalidOperationException("bad Content-Length");
        var total = headEnd + 4 + bodyLength;
        if (total > buffer.Length) throw new InvalidOperationException("reply longer than the buffer");
        while (have < total) have += await ReceiveAsync(socket, buffer, have);
        if (have != total) throw new InvalidOperationException("more bytes than one reply");
        if (buffer.AsSpan(headEnd + 4, bodyLength).IndexOf(Success) < 0)
            throw new InvalidOperationException("refused: " + Encoding.UTF8.GetString(buffer, headEnd + 4, bodyLength));
    }

    private static async ValueTask<int> ReceiveAsync(Socket socket, byte[] buffer, int offset)
    {
        var n = await socket.ReceiveAsync(buffer.AsMemory(offset), SocketFlags.None);
        return n == 0 ? throw new InvalidOperationException("the server closed the connection") : n;
    }

    private static int IndexOfIgnoreCase(ReadOnlySpan<byte> text, ReadOnlySpan<byte> lowerNeedle)
    {
        for (var i = 0; i + lowerNeedle.Length <= text.Length; i++)
        {
            var j = 0;
            while (j < lowerNeedle.Length && (text[i + j] | (lowerNeedle[j] >= 'a' && lowerNeedle[j] <= 'z' ? 0x20 : 0)) == lowerNeedle[j]) j++;
            if (j == lowerNeedle.Length) return i;
        }
        return -1;
    }
}
