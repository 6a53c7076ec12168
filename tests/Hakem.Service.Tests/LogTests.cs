/*
 * Runs the service on SQLite with tables enabled and a collecting log provider, then talks to its
 * table socket as one client. The client says hello, tries five codes that match no table and
 * creates a table, checking each reply before the next message goes out. Only then are the
 * collected lines searched for Orleans and Polly entries at information level or below.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Hakem.Service.Tests;

/// <summary>What tables write to the log: nothing per call or per guessed code.</summary>
public sealed class LogTests
{
    [Fact]
    public async Task Opening_tables_and_guessing_codes_write_no_information_lines_of_the_actor_runtime()
    {
        var lines = new ConcurrentQueue<(LogLevel Level, string Category, string Text, Exception? Error)>();
        await using var s = await TestService.StartAsync(StoreKind.Sqlite, new() { ["Hakem:Tables:Enabled"] = "true" },
            b => b.Logging.AddProvider(new EdgeTests.Collecting(lines)));
        var id = await s.RegisterAsync("Logged");
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{s.Http.BaseAddress!.Port}/table"), CancellationToken.None);
        var buffer = new byte[4096];
        // One message out, one receive back: this holds only while the service answers each
        // message with a single frame of at most 4096 bytes. An extra frame would be read as the
        // answer to the next message. The token turns a missing reply into a failure after 20
        // seconds instead of a hang.
        async Task<string> Say(string json)
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None);
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var got = await socket.ReceiveAsync(buffer, wait.Token);
            return Encoding.UTF8.GetString(buffer, 0, got.Count);
        }
        Assert.Contains("welcome", await Say($$"""{"v":1,"t":"hello","unique_id":"{{id}}"}"""));
        for (var i = 0; i < 5; i++) Assert.Contains("error", await Say($$"""{"v":1,"t":"join","code":"QQQQ{{i}}{{i}}"}"""));
        Assert.Contains("created", await Say("""{"v":1,"t":"create","level":"classic"}"""));
        // Warnings and errors from these categories pass, since the comparison keeps only trace,
        // debug and information.
        var chatty = lines.Where(l => l.Level <= LogLevel.Information
            && (l.Category.StartsWith("Orleans", StringComparison.Ordinal) || l.Category.StartsWith("Polly", StringComparison.Ordinal))).ToList();
        Assert.True(chatty.Count == 0, string.Join("\n", chatty.Take(5).Select(l => $"{l.Category}: {l.Text}")));
    }
}
