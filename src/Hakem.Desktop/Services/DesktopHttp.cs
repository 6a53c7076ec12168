using System.Net.Http.Headers;
using System.Text;
using Hakem.Platform;

namespace Hakem.Desktop.Services;

/// <summary>
/// Form posts on the thread pool. The request object completes from there; the game only looks
/// at it once isDone is set, on the main thread, so nothing else is shared. A post carries the
/// form and nothing else: no cookies, no headers of the game's own, no time limit, and no
/// redirects followed (one that keeps the body would hand the account identifier to whatever
/// host it names).
/// </summary>
public sealed class DesktopHttp : IHttp, IDisposable
{
    readonly HttpClient client;
    readonly SocketsHttpHandler handler;

    /// <summary>What the client is set to: no time limit of its own, no cookies kept. For tests.</summary>
    internal (TimeSpan timeout, bool cookies) Limits => (client.Timeout, handler.UseCookies);

    public DesktopHttp()
    {
        handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            UseCookies = false,
            AllowAutoRedirect = false,
        };
        client = new HttpClient(handler)
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public WebRequest Post(string url, WebForm form)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return WebRequest.Failed(url, "not an http address");
        var request = new WebRequest(url);
        string body = form.Encode();
        _ = Task.Run(async () =>
        {
            try
            {
                using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
                content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
                using var response = await client.PostAsync(uri, content).ConfigureAwait(false);
                // The body is UTF-8 whatever the reply's headers claim.
                string text = Encoding.UTF8.GetString(await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false));
                int code = (int)response.StatusCode;
                bool failed = code >= 400;
                request.Complete(failed ? RequestResult.ProtocolError : RequestResult.Success, code, text, failed ? "HTTP " + code : "");
            }
            catch (Exception e)
            {
                request.Complete(RequestResult.ConnectionError, 0, "", e.GetType().Name + ": " + e.Message);
            }
            // The loop may be asleep until its next poll for replies; this one is for now.
            LoopWake.Signal();
        });
        return request;
    }

    public void Dispose() => client.Dispose();
}
