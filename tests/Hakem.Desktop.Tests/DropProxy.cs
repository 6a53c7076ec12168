using System.Net;
using System.Net.Sockets;

namespace Hakem.Desktop.Tests;

/// <summary>
/// A loopback TCP relay between the game and the service that a test can cut: every connection
/// through it closed at once, and new ones refused for as long as the test says, while the
/// service itself runs on and keeps its tables.
/// </summary>
sealed class DropProxy : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly int upstream;
    readonly List<TcpClient> open = [];
    readonly CancellationTokenSource stop = new();
    volatile bool refusing;

    public DropProxy(int upstreamPort)
    {
        upstream = upstreamPort;
        listener.Start();
        _ = AcceptAsync();
    }

    public string url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

    /// <summary>Closes every connection through the relay; with <paramref name="refuse"/> new ones are closed as they come.</summary>
    public void Drop(bool refuse)
    {
        refusing = refuse;
        lock (open)
        {
            foreach (var c in open) c.Dispose();
            open.Clear();
        }
    }

    public void Allow() => refusing = false;

    async Task AcceptAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                if (refusing) { client.Dispose(); continue; }
                var server = new TcpClient();
                try { await server.ConnectAsync(IPAddress.Loopback, upstream, stop.Token); }
                catch (SocketException) { client.Dispose(); server.Dispose(); continue; }
                lock (open) { open.Add(client); open.Add(server); }
                _ = PipeAsync(client, server);
                _ = PipeAsync(server, client);
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
    }

    async Task PipeAsync(TcpClient from, TcpClient to)
    {
        try { await from.GetStream().CopyToAsync(to.GetStream(), stop.Token); }
        catch (Exception) { }
        from.Dispose();
        to.Dispose();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        Drop(true);
    }
}
