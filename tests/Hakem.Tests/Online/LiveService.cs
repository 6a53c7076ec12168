using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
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

/// <summary>
/// Real WebSockets on the thread pool, as the desktop's: the game reads what arrived on its main
/// thread. A gated set lets the game take only as many messages as the test allows at a time.
/// </summary>
sealed class LiveSockets(bool gated = false) : ISockets
{
    public readonly List<LiveSocket> opened = [];
    public LiveSocket last => opened[^1];

    public ITextSocket Open(string url)
    {
        var s = new LiveSocket(url, gated);
        lock (opened) opened.Add(s);
        return s;
    }
}

sealed class LiveSocket : ITextSocket
{
    readonly ClientWebSocket socket = new();
    readonly ConcurrentQueue<string> inbox = new();
    readonly Channel<string> outbox = Channel.CreateUnbounded<string>();
    readonly CancellationTokenSource stop = new();
    readonly bool gated;
    volatile SocketState current = SocketState.Connecting;
    /// <summary>When gated: how many messages the game may take before the test looks again.</summary>
    public int allowance;
    /// <summary>The last message the game took.</summary>
    public string? taken;

    public LiveSocket(string url, bool gated)
    {
        this.gated = gated;
        _ = RunAsync(url);
    }

    public SocketState state => current;
    public bool Waiting => !inbox.IsEmpty;

    public void Send(string text)
    {
        if (current != SocketState.Closed) outbox.Writer.TryWrite(text);
    }

    public bool TryReceive(out string text)
    {
        text = "";
        if (gated && allowance <= 0) return false;
        if (!inbox.TryDequeue(out var t)) return false;
        if (gated) allowance--;
        text = taken = t;
        return true;
    }

    public void Close()
    {
        current = SocketState.Closed;
        outbox.Writer.TryComplete();
        stop.Cancel();
    }

    async Task RunAsync(string url)
    {
        try
        {
            await socket.ConnectAsync(new Uri(url), stop.Token);
            current = SocketState.Open;
            _ = Task.Run(async () =>
            {
                await foreach (var text in outbox.Reader.ReadAllAsync(stop.Token))
                    await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, stop.Token);
            });
            var buffer = new byte[256 * 1024];
            while (socket.State == WebSocketState.Open)
            {
                int used = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await socket.ReceiveAsync(buffer.AsMemory(used), stop.Token);
                    used += r.Count;
                } while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close) break;
                inbox.Enqueue(Encoding.UTF8.GetString(buffer, 0, used));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ChannelClosedException) { }
        finally
        {
            current = SocketState.Closed;
            socket.Dispose();
        }
    }
}
