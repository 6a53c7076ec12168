using Hakem.Platform;
using Hakem.Service;
using Microsoft.AspNetCore.Builder;

namespace Hakem.Tests.Online;

/// <summary>Form posts over real sockets, completed from the thread pool as the desktop's are.</summary>
sealed class LoopbackHttp : IHttp, IDisposable
{
    readonly HttpClient client = new();

    public WebRequest Post(string url, WebForm form)
    {
        var request = new WebRequest(url);
        var body = form.Encode();
        _ = Task.Run(async () =>
        {
            try
            {
                using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
                using var response = await client.PostAsync(url, content);
                var text = await response.Content.ReadAsStringAsync();
                request.Complete(response.IsSuccessStatusCode ? RequestResult.Success : RequestResult.ProtocolError, (long)response.StatusCode, text);
            }
            catch (Exception e)
            {
                request.Complete(RequestResult.ConnectionError, 0, "", e.Message);
            }
        });
        return request;
    }

    public string PostNow(string url, string body)
    {
        using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
        using var response = client.PostAsync(url, content).GetAwaiter().GetResult();
        return response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    public void Dispose() => client.Dispose();
}

/// <summary>The repository's service on a free loopback port with a fresh SQLite file; wins count at once.</summary>
sealed class LiveService : IAsyncDisposable
{
    readonly WebApplication app;
    readonly DirectoryInfo dir;
    public readonly string baseUrl;

    LiveService(WebApplication app, DirectoryInfo dir)
    {
        this.app = app;
        this.dir = dir;
        baseUrl = ServiceHost.Address(app).ToString();
    }

    public static async Task<LiveService> StartAsync(params string[] more)
    {
        var dir = Directory.CreateTempSubdirectory("hakem-online-");
        var app = ServiceHost.Build(["--urls", "http://127.0.0.1:0", "--db", Path.Combine(dir.FullName, "hakem.db"), "--Hakem:MinMatchSeconds=0",
            // Every match is dealt from a fresh service seed, so finding a won and a lost one can take more than five players.
            "--Hakem:RateLimit:RegisterPermitLimit=100", .. more]);
        await app.StartAsync();
        return new LiveService(app, dir);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        try { dir.Delete(true); } catch (IOException) { }
    }
}
