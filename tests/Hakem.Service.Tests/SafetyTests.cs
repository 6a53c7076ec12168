/*
 * Checks that the service does not reveal a player's identifier and that it declines to start on a
 * database or settings it can't accept. The first test sends one identifier through several
 * endpoints while CollectingLogger queues the log lines, then searches both the accounts table and
 * that queue for it. The other two work on start-up: one raises the schema version between starts
 * on a single SQLite store, the other runs Program under WebApplicationFactory and then tries bad
 * settings.
 */
using System.Security.Cryptography;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.Logging;

namespace Hakem.Service.Tests;

public sealed class SafetyTests
{
    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task The_store_keeps_only_the_hash_of_an_identifier_and_no_log_line_carries_it(StoreKind kind)
    {
        // Requests log from server threads, so the queue must accept concurrent writers.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var s = await TestService.StartAsync(kind, null, b =>
        {
            // Without the lowest level and a filter that passes everything, a line with the
            // identifier could be dropped before it is collected, and the search would prove
            // nothing.
            b.Logging.SetMinimumLevel(LogLevel.Trace);
            b.Logging.AddFilter(_ => true);
            b.Logging.AddProvider(new CollectingLogger(lines));
        });
        var id = await s.RegisterAsync("Secret");
        await s.PostAsync("login.php", ("unique_id", id), ("game_name", "tz"));
        await s.PostAsync("prepare.php", ("unique_id", id), ("entree", "200"));
        await s.PostAsync("win.php", ("unique_id", id), ("c", "300"), ("s", "3"));
        await s.PostAsync("rewarded.php", ("unique_id", id));
        // The identifier also goes in the query string, because the host's request logging writes
        // the URL.
        await s.Http.PostAsync($"login.php?unique_id={id}", new FormUrlEncodedContent([new("unique_id", id), new("game_name", "tz")]));
        await s.SendAsync("login.php", System.Text.Encoding.ASCII.GetBytes($"unique_id={id}&unique_id={id}"));

        var dump = string.Join('\n', (await StoreCheck.QueryAsync(s.Store, "SELECT * FROM accounts")).SelectMany(r => r));
        Assert.DoesNotContain(id, dump, StringComparison.OrdinalIgnoreCase);
        // The hash is taken over the bytes the hex text decodes to, not over its characters.
        // Finding it also proves the dump holds the account's row, so the absence check above did
        // not pass on an empty table.
        Assert.Contains(Convert.ToHexString(SHA256.HashData(Convert.FromHexString(id))), dump);
        Assert.NotEmpty(lines);
        Assert.DoesNotContain(lines, l => l.Contains(id, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task A_database_from_a_newer_service_is_refused_at_start_and_an_older_one_is_kept()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        string id;
        await using (var first = await TestService.StartAsync(store))
            id = await first.RegisterAsync("Keeper");
        await using (var second = await TestService.StartAsync(store))
            Assert.Equal((1000, 0), await second.TotalsAsync(id));

        await using (var db = await StoreCheck.OpenAsync(store))
        {
            await using var cmd = db.CreateCommand();
            cmd.CommandText = "UPDATE hakem_schema SET version = 99";
            await cmd.ExecuteNonQueryAsync();
        }
        var e = await Assert.ThrowsAnyAsync<InvalidOperationException>(() => TestService.StartAsync(store));
        // The message tells this refusal from any other InvalidOperationException at start.
        Assert.Contains("newer", e.Message);
    }

    [Fact]
    public async Task Program_hosts_the_service_for_WebApplicationFactory_and_bad_settings_stop_the_start()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using (var factory = new WebApplicationFactory<Program>().WithWebHostBuilder(b =>
        {
            b.UseSetting("Hakem:SqlitePath", store.SqlitePath);
            b.UseSetting("Hakem:Shutdown", "true");
        }))
        {
            var client = factory.CreateClient();
            var r = await TestService.ReadAsync(await client.PostAsync("kv/dispute.php", new FormUrlEncodedContent([new("blank", "blank")])));
            Assert.Equal(1, r.Int("dispute"));
        }
        // One bad setting per start, so no entry can hide behind another's failure.
        foreach (var (key, value) in new[] { ("Hakem:OpponentNames:0", "a;b"), ("Hakem:LeaderboardLength", "-1"), ("Hakem:BasePath", "api"), ("Hakem:TrustedProxies:0", "proxy") })
            await Assert.ThrowsAnyAsync<Microsoft.Extensions.Options.OptionsValidationException>(() =>
                TestService.StartAsync(store, new() { [key] = value }));
    }

    private sealed class CollectingLogger(System.Collections.Concurrent.ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// Formatters usually leave the exception out, so its text is appended; a null one adds
        /// nothing.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception) + exception);
    }
}
