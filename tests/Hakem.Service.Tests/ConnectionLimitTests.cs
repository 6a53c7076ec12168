/*
 * Opens raw TCP sockets against a running service and counts how many it keeps, to check the total
 * cap, the per-address cap and the exemption for a trusted proxy. The socket tests share one path:
 * OpenAsync connects a batch, HeldAsync probes each socket for a close from the server, and a
 * finally block disposes them. The flood runs against a separate process, because its open-files
 * limit has to be lowered, while the per-address tests use TestService with settings of their own.
 * The last two tests check the arithmetic of the automatic cap and the limit it starts from.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hakem.Service.Tests;

/// <summary>Connections are capped in all and per address, so that a flood of sockets is
/// refused instead of using up the process's open files.</summary>
public sealed class ConnectionLimitTests
{
    /// <summary>
    /// Uses only the port of the address and connects over IPv4 loopback. A socket that fails or
    /// takes over five seconds is left out, so the list can be shorter than count.
    /// </summary>
    private static async Task<List<Socket>> OpenAsync(Uri address, int count)
    {
        var sockets = new List<Socket>();
        for (var i = 0; i < count; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await s.ConnectAsync(IPAddress.Loopback, address.Port).WaitAsync(TimeSpan.FromSeconds(5));
                sockets.Add(s);
            }
            catch (Exception e) when (e is SocketException or TimeoutException)
            {
                s.Dispose();
            }
        }
        return sockets;
    }

    /// <summary>Whether the server still holds the connection: one it refused is closed at once.</summary>
    private static async Task<bool> HeldAsync(Socket s)
    {
        var buffer = new byte[1];
        try
        {
            var read = s.ReceiveAsync(buffer, SocketFlags.None);
            // Silence for 1.5 seconds counts as held, and so does received data; a read of 0 bytes
            // is the server's orderly close, and a reset lands in the catch.
            return await Task.WhenAny(read, Task.Delay(1500)) != read || await read > 0;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [SkippableFact]
    // 1024, not lower: the service with its actor runtime holds some 250 files (its assemblies
    // among them) before the first connection.
    public async Task A_socket_flood_at_a_low_open_files_limit_is_refused_and_the_service_lives_on()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/bin/prlimit"), "needs Linux and prlimit (util-linux)");
        var dir = Directory.CreateTempSubdirectory("hakem-flood-");
        try
        {
            // The soft and the hard limit are both set, since the service raises its soft limit to
            // the hard one. The large PermitLimit keeps request limiting out of the result.
            await using var service = await ServiceProcess.StartAsync(new()
            {
                ["Hakem:SqlitePath"] = Path.Combine(dir.FullName, "hakem.db"),
                ["Hakem:RateLimit:PermitLimit"] = "1000000",
            }, ["prlimit", "--nofile=1024:1024"]);
            using var http = new HttpClient { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(10) };
            var flood = await OpenAsync(service.Address, 1500);
            try
            {
                // Every socket asks for something, so that each one the server took costs it a file.
                foreach (var s in flood)
                    try { await s.SendAsync(Encoding.ASCII.GetBytes("POST /login.php HTTP/1.1\r\nHost: x\r\nContent-Length: 100\r\n\r\n")); }
                    catch (SocketException) { }
                // The announced 100 body bytes are never sent, so accepted requests stay pending
                // while the files are counted.
                await Task.Delay(1000);
                Assert.False(service.HasExited, "the service died of the flood");
                var files = Directory.GetFiles($"/proc/{service.Id}/fd").Length;
                // At most 896 files may be open, which leaves 128 spare under the limit.
                Assert.True(files <= 1024 - 128, $"{files} open files at a limit of 1024");
                var held = (await Task.WhenAll(flood.Select(HeldAsync))).Count(h => h);
                Assert.InRange(held, 1, 1024 - ConnectionLimits.Reserve);
            }
            finally
            {
                foreach (var s in flood) s.Dispose();
            }
            // Once the flood is gone, the service answers as before.
            HttpResponseMessage? answer = null;
            // Up to 50 tries, since the server may need time to notice the closed sockets; only a
            // failed connection pauses before the next try.
            for (var tries = 0; tries < 50 && answer is not { StatusCode: HttpStatusCode.OK }; tries++)
            {
                try { answer = await http.PostAsync("leaderboard.php", new FormUrlEncodedContent([new("score", "0")])); }
                catch (HttpRequestException) { await Task.Delay(100); }
            }
            Assert.Equal(HttpStatusCode.OK, answer?.StatusCode);
            Assert.False(service.HasExited);
        }
        finally
        {
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task One_address_holds_at_most_its_cap_and_a_closed_connection_frees_its_place()
    {
        await using var s = await TestService.StartAsync(StoreKind.Sqlite, new()
        {
            ["Hakem:Connections:MaxPerAddress"] = "5",
            ["Hakem:Connections:ExemptLoopback"] = "false",
        });
        var sockets = await OpenAsync(s.Http.BaseAddress!, 8);
        try
        {
            var held = (await Task.WhenAll(sockets.Select(HeldAsync))).ToList();
            Assert.Equal(5, held.Count(h => h));
            // WhenAll keeps the order of its tasks, so an index in held is also the index of that
            // socket.
            sockets[held.IndexOf(true)].Dispose();
            // Gives the server time to see the close and free the place before the next
            // connection.
            await Task.Delay(200);
            var again = await OpenAsync(s.Http.BaseAddress!, 1);
            sockets.AddRange(again);
            Assert.True(await HeldAsync(again.Single()));
        }
        finally
        {
            foreach (var socket in sockets) socket.Dispose();
        }
    }

    /// <summary>On a dual-stack listener an IPv4 peer arrives as an IPv4-mapped IPv6 address: it is
    /// known by its IPv4 form, as the trusted proxies are written, so the proxy is not capped.</summary>
    [Fact]
    public async Task A_trusted_proxy_reaching_a_dual_stack_listener_over_IPv4_is_not_capped()
    {
        await using var s = await TestService.StartAsync(StoreKind.Sqlite, new()
        {
            ["urls"] = "http://[::]:0",
            ["Hakem:Connections:MaxPerAddress"] = "2",
            ["Hakem:Connections:ExemptLoopback"] = "false",
            ["Hakem:TrustedProxies:0"] = "127.0.0.1",
        });
        var sockets = await OpenAsync(s.Http.BaseAddress!, 4);
        try
        {
            // Checked first, because OpenAsync drops failed connections and the check below would
            // pass on a shorter list.
            Assert.Equal(4, sockets.Count);
            Assert.All(await Task.WhenAll(sockets.Select(HeldAsync)), Assert.True);
        }
        finally
        {
            foreach (var socket in sockets) socket.Dispose();
        }
    }

    /// <summary>
    /// The cap is the limit less a quarter of it less the files open now: 1024 - 256 - 250 = 518.
    /// For 256 that gives 256 - 64 - 250 = -58, and the floor of 16 applies.
    /// </summary>
    [Theory]
    [InlineData(1024, 250, 518)]
    [InlineData(4096, 250, 2822)]
    [InlineData(1048576, 300, 786132)]
    [InlineData(256, 250, 16)]
    public void The_automatic_cap_leaves_the_files_open_and_a_quarter_of_the_limit(long openFiles, long openNow, long cap) =>
        Assert.Equal(cap, ConnectionLimits.Automatic(openFiles, openNow));

    [SkippableFact]
    public void The_open_files_limit_is_raised_to_the_hard_limit()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        // Split on blanks, the line reads Max, open, files, soft limit, hard limit, so index 4 is
        // the hard limit.
        var hard = File.ReadAllLines("/proc/self/limits").Single(l => l.StartsWith("Max open files", StringComparison.Ordinal))
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)[4];
        Assert.Equal(hard == "unlimited" ? long.MaxValue : long.Parse(hard), ConnectionLimits.OpenFilesLimit);
    }
}
