using System.Net.Http.Headers;
using Hakem.Platform;

namespace Hakem.Desktop.Services;

/// <summary>
/// Form posts on the thread pool. The request object completes from there; the game only looks
/// at it once isDone is set, on the main thread, so nothing else is shared.
/// </summary>
public sealed class DesktopHttp : IHttp, IDisposable
{
    readonly HttpClient client;

    public DesktopHttp(string version)
    {
        client = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            // The game has no request timeout of its own; this only stops a hung connection living forever.
            Timeout = TimeSpan.FromMinutes(2),
        };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Hakem", SafeToken(version)));
    }

    static string SafeToken(string v)
    {
        var s = new string(v.Where(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-').ToArray());
        return s.Length > 0 ? s : "0";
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
                using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
                using var response = await client.PostAsync(uri, content).ConfigureAwait(false);
                string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                request.Complete(response.IsSuccessStatusCode ? RequestResult.Success : RequestResult.ProtocolError,
                    (long)response.StatusCode, text, response.IsSuccessStatusCode ? "" : "HTTP " + (int)response.StatusCode);
            }
            catch (Exception e)
            {
                request.Complete(RequestResult.ConnectionError, 0, "", e.GetType().Name + ": " + e.Message);
            }
        });
        return request;
    }

    public void Dispose() => client.Dispose();
}
