/*
 * Checks that the nginx configuration printed in the service's README carries both form posts and
 * a WebSocket to a running service. The one test cuts the block out of the README, swaps its
 * listen address and upstream for local ones, writes it into a throwaway nginx.conf and runs nginx
 * as a child process. An account is registered through the proxy, and its id then opens a table
 * socket the same way. The service has to be up before the configuration is written, because its
 * port goes into the text.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Hakem.Service.Tests;

/// <summary>The service README's nginx block, run as written (on plain HTTP), in front of the service.</summary>
public sealed partial class ProxyTests
{
    /// <summary>
    /// Climbs from the test binaries' directory to the one holding Hakem.slnx, so neither the
    /// working directory nor the depth of the build output matters.
    /// </summary>
    private static string RepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hakem.slnx"))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException("the repository root (Hakem.slnx) is not above the test's directory");
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port; the listener is closed on return so that
        // nginx can bind the number.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    [SkippableFact]
    public async Task Accounts_and_a_private_tables_socket_work_through_the_readmes_nginx_block()
    {
        var nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);
        Skip.If(nginx is null, "nginx is not installed (apt-get install nginx): the README's proxy block cannot be checked");
        var readme = await File.ReadAllTextAsync(RepositoryFile("src/Hakem.Service/README.md"));
        var block = NginxBlock().Match(readme);
        Assert.True(block.Success, "the README has no nginx block");

        await using var s = await TestService.StartAsync(StoreKind.Sqlite, new()
        {
            ["Hakem:Tables:Enabled"] = "true",
            ["Hakem:TrustedProxies:0"] = "127.0.0.1",
        });
        var port = FreePort();
        var dir = Directory.CreateTempSubdirectory("hakem-nginx-");
        // Both strings must stand in the README exactly as here: Replace leaves the text as it is
        // when it finds no match.
        var server = block.Groups[1].Value
            .Replace("listen 443 ssl http2;", $"listen 127.0.0.1:{port};", StringComparison.Ordinal)
            .Replace("127.0.0.1:5080", $"127.0.0.1:{s.Http.BaseAddress!.Port}", StringComparison.Ordinal);
        server = string.Join('\n', server.Split('\n').Where(l => !l.TrimStart().StartsWith("ssl_", StringComparison.Ordinal)));
        var d = dir.FullName;
        // Two dollar signs make single braces nginx's own, so only doubled ones are filled in.
        // nginx stays a single foreground process, which lets Kill end it, and its pid, log and
        // temp paths stay in the test's own directory.
        await File.WriteAllTextAsync(Path.Combine(d, "nginx.conf"), $$"""
            daemon off;
            master_process off;
            pid {{d}}/nginx.pid;
            error_log {{d}}/error.log;
            events {}
            http {
                access_log off;
                client_body_temp_path {{d}}/body;
                proxy_temp_path {{d}}/proxy;
                fastcgi_temp_path {{d}}/fastcgi;
                uwsgi_temp_path {{d}}/uwsgi;
                scgi_temp_path {{d}}/scgi;
            {{server}}
            }
            """);
        var info = new ProcessStartInfo(nginx!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", d, "-c", Path.Combine(d, "nginx.conf") }) info.ArgumentList.Add(a);
        using var proxy = Process.Start(info)!;
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
            HttpResponseMessage? registered = null;
            // Until nginx listens, a connection is refused and tried again after 100 ms; any HTTP
            // answer ends the loop, whatever its status.
            for (var tries = 0; tries < 50 && registered is null; tries++)
            {
                try { registered = await http.PostAsync("register.php", new FormUrlEncodedContent([new("selected_name", "Proxied"), new("selected_avatar", "1")])); }
                catch (HttpRequestException) { await Task.Delay(100); }
            }
            Assert.True(registered is not null, "nginx did not start: " + (File.Exists(Path.Combine(d, "error.log")) ? File.ReadAllText(Path.Combine(d, "error.log")) : ""));
            var id = (await TestService.ReadAsync(registered!)).Str("unique_id");

            using var socket = new ClientWebSocket();
            await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/table"), CancellationToken.None);
            await socket.SendAsync(Encoding.UTF8.GetBytes($$"""{"v":1,"t":"hello","unique_id":"{{id}}"}"""), WebSocketMessageType.Text, true, CancellationToken.None);
            var buffer = new byte[4096];
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            // Reads a single frame of at most 4096 bytes; finding the registered name in it shows
            // that the service knew the id sent in the hello.
            var got = await socket.ReceiveAsync(buffer, wait.Token);
            var text = Encoding.UTF8.GetString(buffer, 0, got.Count);
            Assert.Contains("\"welcome\"", text);
            Assert.Contains("Proxied", text);
        }
        finally
        {
            // nginx must have exited before its directory is deleted.
            if (!proxy.HasExited) proxy.Kill();
            await proxy.WaitForExitAsync();
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The lazy group stops at the first closing fence, and Singleline lets it run over line ends.
    /// </summary>
    [GeneratedRegex("```nginx\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex NginxBlock();
}
