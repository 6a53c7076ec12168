using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Hakem.Service.Tests;

public enum StoreKind { Sqlite, Postgres }

/// <summary>A time source the tests move by hand, so that match durations and reward intervals
/// are checked without waiting.</summary>
internal sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Kept as a raw tick count because Interlocked works on a long and not on a DateTimeOffset;
    /// request threads read it while a test thread advances it.
    /// </summary>
    private long ticks = new DateTimeOffset(2030, 3, 1, 12, 0, 0, TimeSpan.Zero).UtcTicks;
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);
    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}

/// <summary>A store of its own for one test: a fresh SQLite file, or a fresh schema in the
/// PostgreSQL database named by HAKEM_TEST_PG.</summary>
internal sealed class TestStore : IAsyncDisposable
{
    public const string PgVariable = "HAKEM_TEST_PG";
    /// <summary>
    /// Null for SQLite, and DisposeAsync goes by that to choose between deleting a directory and
    /// dropping a schema.
    /// </summary>
    private readonly string? schema;
    private readonly string? adminConnection;

    public StoreKind Kind { get; }
    public string SqlitePath { get; } = "";
    public string PgConnection { get; } = "";

    private TestStore(StoreKind kind, string sqlitePath, string pg, string? schema, string? admin)
    {
        Kind = kind; SqlitePath = sqlitePath; PgConnection = pg; this.schema = schema; adminConnection = admin;
    }

    public static async Task<TestStore> CreateAsync(StoreKind kind)
    {
        if (kind == StoreKind.Sqlite)
        {
            // The database gets a directory to itself, so deleting the directory also removes any
            // side files SQLite leaves next to it.
            var dir = Directory.CreateTempSubdirectory("hakem-test-");
            return new TestStore(kind, Path.Combine(dir.FullName, "hakem.db"), "", null, null);
        }
        var admin = Environment.GetEnvironmentVariable(PgVariable);
        // Skip.If throws when the variable is missing or empty, so the code below can count on a
        // connection string.
        Skip.If(string.IsNullOrEmpty(admin), $"{PgVariable} is not set: no PostgreSQL server is configured (.ci/postgres.sh sets it)");
        // The "N" format is 32 lowercase hex digits without hyphens. With the "t_" prefix the name
        // starts with a letter and needs no quoting in CREATE SCHEMA, the search path or DROP
        // SCHEMA.
        var name = "t_" + Guid.NewGuid().ToString("N");
        await using (var db = new NpgsqlConnection(admin))
        {
            await db.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {name}", db);
            await cmd.ExecuteNonQueryAsync();
        }
        // The search path makes unqualified table names resolve to this test's schema. The changed
        // string also gives the store a connection pool apart from the admin one, capped at 40.
        var pg = new NpgsqlConnectionStringBuilder(admin) { SearchPath = name, MaxPoolSize = 40 }.ConnectionString;
        return new TestStore(kind, "", pg, name, admin);
    }

    /// <summary>The settings that point a service at this store.</summary>
    public Dictionary<string, string?> Settings() => Kind == StoreKind.Sqlite
        ? new() { ["Hakem:SqlitePath"] = SqlitePath }
        : new() { ["Hakem:PostgresConnection"] = PgConnection };

    public async ValueTask DisposeAsync()
    {
        if (schema is null)
        {
            // Pooled connections keep the database file open, which can block the delete on
            // Windows. The call clears the pools of the whole process, and a directory that still
            // can't be deleted is left behind without failing the test.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(Path.GetDirectoryName(SqlitePath)!, true); } catch (IOException) { }
            return;
        }
        NpgsqlConnection.ClearAllPools();
        // Uses the admin connection that created the schema. CASCADE is needed because PostgreSQL
        // refuses to drop a schema that still holds tables.
        await using var db = new NpgsqlConnection(adminConnection);
        await db.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", db);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>The service on a loopback port, in this process, over real HTTP.</summary>
internal sealed class TestService : IAsyncDisposable
{
    public static Dictionary<string, string?> Defaults() => new()
    {
        ["Hakem:RateLimit:PermitLimit"] = "1000000",
        ["Hakem:RateLimit:RegisterPermitLimit"] = "1000000",
        ["Hakem:RateLimit:RegisterRefusalPermitLimit"] = "1000000",
        ["Hakem:StartingCoins"] = "1000",
        ["Hakem:MinMatchSeconds"] = "120",
        ["Hakem:RewardedAmount"] = "100",
        ["Hakem:RewardedIntervalSeconds"] = "120",
        ["Hakem:RewardedDailyCap"] = "3",
        ["Hakem:LeaderboardLength"] = "10",
        // These tests are about coins, scores and limits; the match records have tests of their own.
        ["Hakem:RecordsOptional"] = "true",
        // Most of them pay and claim through the older clients' endpoints.
        ["Hakem:ClientDealtTables"] = "true",
        // Only the table tests start the actor runtime; the others need no tables.
        ["Hakem:Tables:Enabled"] = "false",
    };

    private readonly WebApplication app;
    /// <summary>
    /// Null when the caller passed in a store and kept ownership; such a store outlives this
    /// service, so a second service can be started on the same data.
    /// </summary>
    private readonly TestStore? ownedStore;
    public ManualClock Clock { get; }
    public HttpClient Http { get; }
    public IServiceProvider Services => app.Services;
    public TestStore Store { get; }

    /// <summary>
    /// Must run after app.StartAsync: the host is asked for port 0, and the real port exists only
    /// once it is listening.
    /// </summary>
    private TestService(WebApplication app, ManualClock clock, TestStore store, bool owned)
    {
        this.app = app; Clock = clock; Store = store; ownedStore = owned ? store : null;
        Http = new HttpClient { BaseAddress = ServiceHost.Address(app), Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <param name="embedded">Built as the game builds its own (<see cref="ServiceHost.BuildEmbedded"/>).</param>
    public static async Task<TestService> StartAsync(StoreKind kind, Dictionary<string, string?>? settings = null,
        Action<WebApplicationBuilder>? configure = null, bool embedded = false) =>
        await StartAsync(await TestStore.CreateAsync(kind), settings, configure, owned: true, embedded);

    public static async Task<TestService> StartAsync(TestStore store, Dictionary<string, string?>? settings = null,
        Action<WebApplicationBuilder>? configure = null, bool owned = false, bool embedded = false)
    {
        var clock = new ManualClock();
        var all = Defaults();
        foreach (var (k, v) in store.Settings()) all[k] = v;
        foreach (var (k, v) in settings ?? []) all[k] = v;
        Func<string[], Action<WebApplicationBuilder>, WebApplication> build = embedded ? ServiceHost.BuildEmbedded : ServiceHost.Build;
        var app = build(["--urls", "http://127.0.0.1:0"], b =>
        {
            b.Configuration.AddInMemoryCollection(all);
            // The actor runtime keeps its membership on the service's clock: held still or moved by
            // hand, it has the silo declare itself dead, which ends the process and the test run.
            bool tables = all.TryGetValue("Hakem:Tables:Enabled", out var enabled) && string.Equals(enabled, "true", StringComparison.OrdinalIgnoreCase);
            b.Services.AddSingleton<TimeProvider>(tables ? TimeProvider.System : clock);
            configure?.Invoke(b);
        });
        await app.StartAsync();
        return new TestService(app, clock, store, owned);
    }

    /// <summary>
    /// Sends the bytes exactly as given and returns the response unchecked, for bodies that
    /// FormUrlEncodedContent would never produce. The content type skips validation so that a
    /// malformed one can be sent too.
    /// </summary>
    public async Task<HttpResponseMessage> SendAsync(string path, byte[] body, string contentType = "application/x-www-form-urlencoded")
    {
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return await Http.PostAsync(path, content);
    }

    /// <summary>Posts a form and returns the reply, which must be HTTP 200 with a JSON object.</summary>
    public async Task<JsonElement> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        var response = await Http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));
        return await ReadAsync(response);
    }

    public static async Task<JsonElement> ReadAsync(HttpResponseMessage response)
    {
        // Read before the status check so that a failure message can show the body.
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"HTTP {(int)response.StatusCode}: {text}");
        // The document isn't disposed because the returned element still reads from its buffers.
        var json = JsonDocument.Parse(text).RootElement;
        Assert.Equal(JsonValueKind.Object, json.ValueKind);
        return json;
    }

    public async Task<string> RegisterAsync(string name, int avatar = 1)
    {
        var r = await PostAsync("register.php", ("selected_name", name), ("selected_avatar", avatar.ToString()));
        Assert.True(r.GetProperty("success").GetBoolean(), r.ToString());
        return r.GetProperty("unique_id").GetString()!;
    }

    /// <summary>Pays for an Amateur table and, once a whole match could have been played, claims its win.</summary>
    public async Task WinAsync(string id)
    {
        // The entry must be paid before the clock moves, as the match time is counted from there.
        // The clock stays 121 seconds ahead afterwards, which also uses up the 120-second reward
        // interval in Defaults.
        Assert.True((await PostAsync("prepare.php", ("unique_id", id), ("entree", "200"))).Ok());
        Clock.Advance(TimeSpan.FromSeconds(121));
        Assert.True((await PostAsync("win.php", ("unique_id", id), ("c", "300"), ("s", "3"))).Ok());
    }

    /// <summary>
    /// Logs in again to read the totals, so they are the ones the service reports to a client.
    /// </summary>
    public async Task<(int Coins, int Score)> TotalsAsync(string id)
    {
        var r = await PostAsync("login.php", ("unique_id", id), ("game_name", "tz"));
        Assert.True(r.GetProperty("success").GetBoolean(), r.ToString());
        return (r.GetProperty("coins").GetInt32(), r.GetProperty("score").GetInt32());
    }

    /// <summary>
    /// The host stops before the store goes, so no request is still using the database when its
    /// file or schema is removed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        if (ownedStore is not null) await ownedStore.DisposeAsync();
    }
}

internal static class Json
{
    /// <summary>
    /// GetProperty throws when "success" is absent, so a reply without it fails the test instead of
    /// counting as false.
    /// </summary>
    public static bool Ok(this JsonElement e) => e.GetProperty("success").GetBoolean();
    public static int Int(this JsonElement e, string name) => e.GetProperty(name).GetInt32();
    public static string Str(this JsonElement e, string name) => e.GetProperty(name).GetString()!;
    /// <summary>
    /// Keeps the order of the reply, so comparing the array checks the order of the properties as
    /// well as their names.
    /// </summary>
    public static string[] Names(this JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();
}

internal static class Utf8Form
{
    /// <summary>
    /// Gives plain UTF-8 with no percent-encoding and no byte order mark, ready for
    /// TestService.SendAsync.
    /// </summary>
    public static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);
}
