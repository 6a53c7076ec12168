/*
 * Tests DesktopHttp over real loopback connections instead of a mocked handler, so the bytes sent
 * and the handling of the reply are both covered. A test builds a raw response with Reply, hands
 * it to a OneShotServer and calls Post, which blocks until the request is done. It then checks the
 * WebRequest and, where the sent form matters, awaits the server's Request for the text that
 * arrived. The last test uses no server at all, to get a refused connection.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Hakem.Desktop.Services;
using Hakem.Platform;
using WebRequest = Hakem.Platform.WebRequest;

namespace Hakem.Desktop.Tests;

/// <summary>The desktop's form posts, against a bare socket that records what arrived and answers as told.</summary>
public class DesktopHttpTests
{
    /// <summary>
    /// Serves a single connection: it reads one request, sends the given response and closes.
    /// Request completes with the received text once the response has been written, and faults if
    /// the exchange throws.
    /// </summary>
    sealed class OneShotServer : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// The port is 0 until the listener has started, which the constructor sees to.
        /// </summary>
        public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/login.php";
        public readonly Task<string> Request;

        public OneShotServer(string response)
        {
            // Started before the task runs, so the port is known and a client can already connect
            // while the accept is still to come.
            listener.Start();
            Request = Task.Run(async () =>
            {
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var buffer = new byte[8192];
                var seen = new StringBuilder();
                int contentLength = -1, headerEnd = -1;
                // Reads until the headers and the announced body are in: with headers of 200
                // characters and a Content-Length of 31, it stops at 231. Counting characters
                // matches the byte count because the forms posted here are plain ASCII once
                // encoded.
                while (headerEnd < 0 || seen.Length < headerEnd + contentLength)
                {
                    int n = await stream.ReadAsync(buffer);
                    // The client closed early, so what has arrived is kept as the request.
                    if (n == 0) break;
                    seen.Append(Encoding.UTF8.GetString(buffer, 0, n));
                    var text = seen.ToString();
                    headerEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                    if (headerEnd >= 0)
                    {
                        // Steps over the blank line to where the body starts. The position is
                        // searched afresh on each read, so the 4 does not add up.
                        headerEnd += 4;
                        var line = text[..headerEnd].Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                        contentLength = line is null ? 0 : int.Parse(line["Content-Length:".Length..].Trim());
                    }
                }
                // Latin-1 maps characters 0 to 255 to the same byte values. This undoes the
                // decoding in Reply, so a UTF-8 body leaves unchanged.
                await stream.WriteAsync(Encoding.Latin1.GetBytes(response));
                return seen.ToString();
            });
        }

        public void Dispose() => listener.Stop();
    }

    static WebRequest Post(string url, WebForm form)
    {
        // The client is disposed when this method returns, so the request has to be finished
        // before then. The wait ends after 20 seconds and the assertion reports it.
        using var http = new DesktopHttp();
        var r = http.Post(url, form);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!r.isDone && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(r.isDone, "the request never finished");
        return r;
    }

    /// <summary>
    /// Extra headers must each end in CRLF, since Content-Length follows directly. The body travels
    /// as Latin-1 text, one character to a byte, so its length matches the header.
    /// </summary>
    static string Reply(string status, string headers, byte[] body)
        => $"HTTP/1.1 {status}\r\n{headers}Content-Length: {body.Length}\r\nConnection: close\r\n\r\n" + Encoding.Latin1.GetString(body);

    [Fact]
    public async Task A_post_carries_the_form_alone_and_reads_the_body_as_utf8()
    {
        var body = Encoding.UTF8.GetBytes("{\"success\":true,\"user_name\":\"علی\"}");
        // The reply claims another charset; the body is read as UTF-8 all the same.
        using var server = new OneShotServer(Reply("200 OK", "Content-Type: text/html; charset=iso-8859-1\r\nSet-Cookie: s=1\r\n", body));
        var form = new WebForm();
        form.AddField("unique_id", "ab cd");
        form.AddField("game_name", "tz");

        var r = Post(server.Url, form);

        Assert.Equal(RequestResult.Success, r.result);
        Assert.Equal("{\"success\":true,\"user_name\":\"علی\"}", r.text);
        var request = await server.Request;
        var head = request[..request.IndexOf("\r\n\r\n", StringComparison.Ordinal)].Split("\r\n");
        Assert.StartsWith("POST /login.php ", head[0]);
        Assert.Contains("Content-Type: application/x-www-form-urlencoded", head);
        Assert.DoesNotContain(head, h => h.StartsWith("User-Agent:", StringComparison.OrdinalIgnoreCase) || h.StartsWith("Cookie:", StringComparison.OrdinalIgnoreCase));
        // The blank line in the expected ending pins the whole body: two fields in the order
        // added, the space sent as %20 and nothing before them.
        Assert.EndsWith("\r\n\r\nunique_id=ab%20cd&game_name=tz", request);
    }

    /// <summary>
    /// The 307 row expects Success with code 307, which shows that the redirect itself came back as
    /// the answer and its Location was not requested.
    /// </summary>
    [Theory]
    [InlineData("500 Internal Server Error", RequestResult.ProtocolError, 500)]
    [InlineData("404 Not Found", RequestResult.ProtocolError, 404)]
    [InlineData("307 Temporary Redirect", RequestResult.Success, 307)]
    public void Error_statuses_fail_and_a_redirect_is_not_followed(string status, RequestResult expected, int code)
    {
        // A redirect that keeps the body would carry the identifier to the host it names.
        using var server = new OneShotServer(Reply(status, "Location: http://198.51.100.7/steal\r\n", Encoding.UTF8.GetBytes("{\"success\":true}")));
        var r = Post(server.Url, new WebForm());
        Assert.Equal((expected, (long)code), (r.result, r.responseCode));
    }

    [Fact]
    public void No_listener_is_a_connection_error()
    {
        // Binding and releasing a port yields a number that was free a moment ago, so the post is
        // refused and no HTTP status comes back.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var r = Post($"http://127.0.0.1:{port}/login.php", new WebForm());
        Assert.Equal(RequestResult.ConnectionError, r.result);
    }
}
