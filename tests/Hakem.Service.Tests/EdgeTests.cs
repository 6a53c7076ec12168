using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Hakem.Service.Tests;

/// <summary>The edges found when the service was attacked from outside: limits, look-alike
/// names, dropped clients, lock waits, start-up failures and balances at the 32-bit limit.</summary>
public sealed class EdgeTests
{
    [Fact]
    public async Task A_client_dropping_mid_body_is_one_short_log_line()
    {
        var lines = new ConcurrentQueue<(LogLevel Level, string Category, string Text, Exception? Error)>();
        await using var s = await TestService.StartAsync(StoreKind.Sqlite, null, b => b.Logging.AddProvider(new Collecting(lines)));
        foreach (var reset in new[] { false, true })
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(IPAddress.Loopback, s.Http.BaseAddress!.Port);
            await socket.SendAsync(Encoding.ASCII.GetBytes(
                "POST /register.php HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 400\r\n\r\nselected_name=ab"));
            await Task.Delay(200);
            if (reset) socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        }
        // The server notices each drop on its own time; a busy machine can take a while.
        for (var waited = 0; waited < 100 && lines.Count(l => l.Category.StartsWith("Hakem", StringComparison.Ordinal)) < 2; waited++)
            await Task.Delay(100);
        Assert.True((await s.PostAsync("leaderboard.php", ("score", "0"))).Ok());
        // A closed and a reset connection: one line each, naming the endpoint, and nothing else above debug.
        var told = lines.Where(l => l.Level >= LogLevel.Information && l.Category.StartsWith("Hakem", StringComparison.Ordinal) || l.Error is not null || l.Level >= LogLevel.Warning).ToList();
        Assert.True(told.Count == 2, string.Join("\n---\n", told.Select(l => $"{l.Level} {l.Category}: {l.Text} {l.Error}")));
        Assert.All(told, l => Assert.Equal(("Client went away during a request to /register.php", null), (l.Text, l.Error)));
    }

    [Theory]
    [InlineData("علي", "علی")]                       // Arabic yeh
    [InlineData("مصطفى", "مصطفی")]                   // Arabic alef maksura
    [InlineData("كاوه", "کاوه")]                     // Arabic kaf
    [InlineData("كيك", "کیک")]
    [InlineData("عل​ی", "علی")]                  // zero-width space
    [InlineData("‏علی‎", "علی")]            // right-to-left and left-to-right marks
    [InlineData("علی‍", "علی")]                  // zero-width joiner
    [InlineData("﻿Ali", "Ali")]                  // byte-order mark
    [InlineData("A­li", "Ali")]                  // soft hyphen
    [InlineData("A⁠li", "Ali")]                  // word joiner
    [InlineData("a͏b", "ab")]                    // combining grapheme joiner
    [InlineData("A️li", "Ali")]                  // variation selector
    [InlineData("‮evil", "evil")]                // bidi override: gone, not reordering the row
    [InlineData("⁧علی⁩", "علی")]            // bidi isolate
    [InlineData("خانه‌ها", "خانه‌ها")]      // the non-joiner where it shapes the word stays
    [InlineData("خانه‌‌ها", "خانه‌ها")] // once
    [InlineData("‌علی‌", "علی")]            // not at the ends
    [InlineData("Ali‌Reza", "AliReza")]          // not between Latin letters
    [InlineData("نیلوفر‌آبی", "نیلوفرآبی")]      // not after reh, which never joins the next letter
    [InlineData("علی‌ ۱", "علی ۱")]              // not before a blank
    [InlineData("Ali   Reza", "Ali Reza")]  // any blanks: one plain space
    [InlineData("  Ali　", "Ali")]
    [InlineData("café", "café")]           // NFD to NFC
    [InlineData("ca​fé", "café")]     // composes once the invisible character is gone
    [InlineData("​‌‍", null)]          // nothing visible
    [InlineData("ㅤ", null)]                      // Hangul filler
    [InlineData("́́", null)]                // marks with nothing under them
    [InlineData("   ", null)]
    [InlineData("a	b", null)]
    [InlineData("a;b", null)]
    [InlineData("abcdefghijklmnop​", "abcdefghijklmnop")] // 16 once folded
    [InlineData("abcdefghijklmnopq", null)]
    public void Look_alike_names_fold_to_one_form(string raw, string? folded)
    {
        var error = NameRules.Check(raw, out var name);
        Assert.Equal(folded is null ? "invalid_name" : null, error);
        Assert.Equal(folded ?? "", name);
        if (folded is not null) Assert.Null(NameRules.Check(name, out _));
    }

    [Theory]
    [InlineData("Ali", "Аli", true)]                 // Cyrillic A
    [InlineData("Popov", "Рорov", true)]             // Cyrillic er and o
    [InlineData("NIKOS", "ΝΙΚΟS", true)]             // Greek capitals
    [InlineData("nikos", "ΝΙΚΟS", true)]
    [InlineData("Ali", "Ａｌｉ", true)]              // fullwidth forms
    [InlineData("ALI", "ali", true)]
    [InlineData("Bob0", "BobO", true)]               // digit zero and capital o
    [InlineData("l1", "ll", true)]
    [InlineData("rn", "m", true)]
    [InlineData("علی", "عـــلی", true)]              // tatweel
    [InlineData("علی", "عَلِی", true)]                // harakat
    [InlineData("علی", "علي", true)]                 // Arabic yeh
    [InlineData("کاوه", "كاوه", true)]               // Arabic kaf
    [InlineData("کاوه", "کاوە", true)]               // heh and ae
    [InlineData("علی۵", "علی٥", true)]               // Persian and Arabic-Indic five
    [InlineData("ﻋﻠﻰ", "علی", true)]                 // presentation forms
    [InlineData("Ali", "Alo", false)]
    [InlineData("علی", "علا", false)]
    [InlineData("رضا", "زضا", false)]
    [InlineData("Νίκος", "Nikon", false)]
    public void Look_alike_names_share_their_key_over_every_script(string a, string b, bool same)
    {
        Assert.Null(NameRules.Check(a, out var first));
        Assert.Null(NameRules.Check(b, out var second));
        Assert.Equal(same, NameRules.Key(first) == NameRules.Key(second));
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task Already_and_the_leaderboard_see_the_folded_name(StoreKind kind)
    {
        await using var s = await TestService.StartAsync(kind);
        var first = await s.RegisterAsync("علي");                 // typed with the Arabic yeh
        Assert.Equal("علی", (await s.PostAsync("login.php", ("unique_id", first), ("game_name", "tz"))).Str("user_name"));
        await s.RegisterAsync("كاوه");
        foreach (var taken in new[] { "علی", "عل​ي", "‏علی", "کاوه", "كاوه‍" })
        {
            var r = await s.PostAsync("register.php", ("selected_name", taken), ("selected_avatar", "1"));
            Assert.Equal((false, "already"), (r.Ok(), r.Str("error")));
        }
        Assert.Equal("1,علی,1,0;1,کاوه,1,0;", (await s.PostAsync("leaderboard.php", ("score", "0"))).Str("data"));
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task Names_stored_before_folding_are_folded_once_at_the_upgrade_oldest_first(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        string older, newer, plain;
        await using (var s = await TestService.StartAsync(store))
        {
            older = await s.RegisterAsync("Older");
            newer = await s.RegisterAsync("Newer");
            plain = await s.RegisterAsync("Plain");
        }
        // Back to the first schema, with names as a version that did not fold them stored them:
        // the Arabic yeh in two accounts (one of them also with a zero-width space) and a kaf.
        await using (var db = await StoreCheck.OpenAsync(store))
        {
            foreach (var sql in new[]
            {
                kind == StoreKind.Postgres ? "DROP TABLE rate_windows" : "SELECT 1",
                "UPDATE accounts SET name = 'علي', name_key = 'علي' WHERE name = 'Older'",
                "UPDATE accounts SET name = 'عل\u200Bي', name_key = 'عل\u200Bي' WHERE name = 'Newer'",
                "UPDATE accounts SET name = 'كاوه', name_key = 'كاوه' WHERE name = 'Plain'",
                "ALTER TABLE accounts DROP COLUMN match_seed",
                "ALTER TABLE accounts DROP COLUMN match_attempt",
                "ALTER TABLE accounts DROP COLUMN match_taken_ms",
                "ALTER TABLE accounts DROP COLUMN won_seed",
                "UPDATE hakem_schema SET version = 1",
            })
            {
                await using var cmd = db.CreateCommand();
                cmd.CommandText = sql;
                await cmd.ExecuteNonQueryAsync();
            }
        }
        await using (var s = await TestService.StartAsync(store))
        {
            async Task<string> Name(string id) => (await s.PostAsync("login.php", ("unique_id", id), ("game_name", "tz"))).Str("user_name");
            Assert.Equal("علی", await Name(older));
            Assert.Equal("عل\u200Bي", await Name(newer));        // its folded form was the older account's: left as it was
            Assert.Equal("کاوه", await Name(plain));
            var r = await s.PostAsync("register.php", ("selected_name", "علي"), ("selected_avatar", "1"));
            Assert.Equal("already", r.Str("error"));
            Assert.True((await s.PostAsync("prepare.php", ("unique_id", older), ("entree", "200"))).Ok());   // the seed column is back
        }
    }

    [Fact]
    public async Task Only_accepted_registrations_count_against_the_registration_limit_and_refusals_have_their_own()
    {
        await using var s = await TestService.StartAsync(StoreKind.Sqlite, new()
        {
            ["Hakem:RateLimit:RegisterPermitLimit"] = "2", ["Hakem:RateLimit:RegisterRefusalPermitLimit"] = "4",
        });
        async Task<(HttpStatusCode, string)> Try(string name)
        {
            var r = await s.Http.PostAsync("register.php", new FormUrlEncodedContent([new("selected_name", name), new("selected_avatar", "1")]));
            var text = await r.Content.ReadAsStringAsync();
            return (r.StatusCode, r.StatusCode == HttpStatusCode.OK ? System.Text.Json.JsonDocument.Parse(text).RootElement.Str("error") : text);
        }
        await s.RegisterAsync("One");
        for (var i = 0; i < 3; i++) Assert.Equal((HttpStatusCode.OK, "already"), await Try("one"));
        Assert.Equal((HttpStatusCode.OK, "invalid_name"), await Try("a;b"));
        await s.RegisterAsync("Two");                                   // three refusals did not use up the second place
        Assert.Equal((HttpStatusCode.TooManyRequests, "{\"success\":false}"), await Try("Three"));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Try("One")).Item1);   // the fifth refusal
        s.Clock.Advance(TimeSpan.FromSeconds(600));
        Assert.Equal((HttpStatusCode.OK, ""), await Try("Three"));
        Assert.Equal((HttpStatusCode.OK, "already"), await Try("Two"));
    }

    [SkippableFact]
    public async Task Shared_rate_limits_let_two_instances_on_one_database_allow_what_one_does()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Postgres);
        foreach (var shared in new[] { true, false })
        {
            var settings = new Dictionary<string, string?>
            {
                ["Hakem:RateLimit:PermitLimit"] = "5", ["Hakem:RateLimit:WindowSeconds"] = "600", ["Hakem:RateLimit:Shared"] = shared ? "true" : "false",
            };
            await using var a = await TestService.StartAsync(store, settings);
            await using var b = await TestService.StartAsync(store, settings);
            // Both clocks start at the same instant, so both instances are in the same window.
            for (var i = 0; i < 3; i++) Assert.True((await a.PostAsync("leaderboard.php", ("score", "0"))).Ok());
            for (var i = 0; i < 2; i++) Assert.True((await b.PostAsync("leaderboard.php", ("score", "0"))).Ok());
            var sixth = await b.Http.PostAsync("leaderboard.php", new FormUrlEncodedContent([new("score", "0")]));
            Assert.Equal(shared ? HttpStatusCode.TooManyRequests : HttpStatusCode.OK, sixth.StatusCode);
            if (shared)
            {
                Assert.Equal(HttpStatusCode.TooManyRequests, (await a.Http.PostAsync("leaderboard.php", new FormUrlEncodedContent([new("score", "0")]))).StatusCode);
                await using var db = await StoreCheck.OpenAsync(store);
                await using var cmd = db.CreateCommand();
                cmd.CommandText = "DELETE FROM rate_windows";
                await cmd.ExecuteNonQueryAsync();
            }
        }
    }

    [Fact]
    public async Task SQLite_gives_up_on_a_held_write_lock_after_the_configured_wait()
    {
        await using var s = await TestService.StartAsync(StoreKind.Sqlite, new() { ["Hakem:SqliteLockTimeoutSeconds"] = "1" });
        await s.RegisterAsync("Before");
        await using (var other = await StoreCheck.OpenAsync(s.Store))
        {
            // Another process holding the file's write lock, as a backup tool or a second service would.
            await using var tx = await other.BeginTransactionAsync();
            await using (var cmd = other.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "UPDATE accounts SET avatar = avatar";
                await cmd.ExecuteNonQueryAsync();
            }
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var r = await s.Http.PostAsync("register.php", new FormUrlEncodedContent([new("selected_name", "During"), new("selected_avatar", "1")]));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            // A second of waiting, not the ten or thirty of the built-in waits.
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 6);
            await tx.RollbackAsync();
        }
        await s.RegisterAsync("After");
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", false)]
    [InlineData("http://[::1]:5080", false)]
    [InlineData("http://localhost:5080", false)]
    [InlineData("https://0.0.0.0:443", false)]
    [InlineData("http://0.0.0.0:5080", true)]
    [InlineData("http://[::]:5080", true)]
    [InlineData("http://+:5080", true)]
    [InlineData("http://*:5080", true)]
    [InlineData("http://10.1.2.3:5080", true)]
    [InlineData("http://hakem.example.org:80", true)]
    public void Plain_HTTP_beyond_loopback_is_told(string address, bool warned) =>
        Assert.Equal(warned, ServiceHost.PlainBeyondLoopback([address]).Any());

    [SkippableFact]
    public async Task A_bad_setting_or_an_unusable_store_ends_the_start_with_one_line_and_a_non_zero_exit()
    {
        var dir = Directory.CreateTempSubdirectory("hakem-start-");
        var notADirectory = Path.Combine(dir.FullName, "file");
        await File.WriteAllTextAsync(notADirectory, "");
        var cases = new List<(string[] Args, string Says)>
        {
            (["--Hakem:LeaderboardLength=-1", "--db", Path.Combine(dir.FullName, "a.db")], "LeaderboardLength must be 0..1000"),
            (["--Hakem:RateLimit:Shared=true", "--db", Path.Combine(dir.FullName, "a.db")], "RateLimit:Shared needs PostgresConnection"),
            (["--db", Path.Combine(notADirectory, "hakem.db")], "SQLite file"),
            (["--pg", "Host=127.0.0.1;Port=1;Database=x;Username=x;Password=hunter2;Timeout=3"], "PostgreSQL"),
        };
        try
        {
            foreach (var (args, says) in cases)
            {
                var (code, output) = await ServiceProcess.RunToEndAsync(args);
                Assert.True(code != 0, string.Join(' ', args));
                var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                var problem = Assert.Single(lines, l => l.Contains("cannot start", StringComparison.Ordinal));
                Assert.Contains(says, problem);
                Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
                Assert.DoesNotContain("hunter2", output);
                Assert.DoesNotContain("Now listening", output);
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_credit_that_would_pass_the_32_bit_limit_is_refused_not_capped(StoreKind kind)
    {
        await using var s = await TestService.StartAsync(kind);
        var id = await s.RegisterAsync("Rich");
        async Task SetCoins(long coins)
        {
            await using var db = await StoreCheck.OpenAsync(s.Store);
            await using var cmd = db.CreateCommand();
            cmd.CommandText = $"UPDATE accounts SET coins = {coins}";
            await cmd.ExecuteNonQueryAsync();
        }
        await SetCoins(int.MaxValue - 99);
        Assert.False((await s.PostAsync("rewarded.php", ("unique_id", id))).Ok());
        Assert.Equal((int.MaxValue - 99, 0), await s.TotalsAsync(id));
        await SetCoins(int.MaxValue - 100);
        Assert.Equal(int.MaxValue, (await s.PostAsync("rewarded.php", ("unique_id", id))).Int("coins"));

        await SetCoins(int.MaxValue - 99);
        Assert.True((await s.PostAsync("prepare.php", ("unique_id", id), ("entree", "200"))).Ok());   // 300 back would pass the limit by one
        s.Clock.Advance(TimeSpan.FromSeconds(120));
        Assert.False((await s.PostAsync("win.php", ("unique_id", id), ("c", "300"), ("s", "3"))).Ok());
        Assert.Equal((int.MaxValue - 299, 0), await s.TotalsAsync(id));
    }

    internal sealed class Collecting(ConcurrentQueue<(LogLevel, string, string, Exception?)> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new One(lines, categoryName);
        public void Dispose() { }

        private sealed class One(ConcurrentQueue<(LogLevel, string, string, Exception?)> lines, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue((logLevel, category, formatter(state, exception), exception));
        }
    }
}
