using System.Collections;
using System.Net;
using Hakem.Service.Endpoints;
using Hakem.Service.Store;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Hakem.Service;

/// <summary>
/// Builds the game service, for its own process (<c>Program</c>) or embedded in another one.
/// <code>
/// var app = ServiceHost.Build(["--urls", "http://127.0.0.1:0", "--Hakem:SqlitePath", path]);
/// await app.StartAsync();
/// Uri address = ServiceHost.Address(app);   // e.g. http://127.0.0.1:41234/
/// ...
/// await app.StopAsync(); await app.DisposeAsync();
/// </code>
/// Settings live in the "Hakem" section (see <see cref="ServiceOptions"/>) and come, later ones
/// winning, from appsettings.json, HAKEM_* environment variables (HAKEM_SqlitePath,
/// HAKEM_RateLimit__PermitLimit), the command line (--Hakem:Key=value, with --db for SqlitePath
/// and --pg for PostgresConnection), and last whatever <paramref name="configure"/> adds.
/// Without --urls or ASPNETCORE_URLS the service listens on Hakem:Listen (http://127.0.0.1:5080).
/// The store's schema is created or upgraded when the application starts.
/// </summary>
public static class ServiceHost
{
    /// <param name="args">Command-line arguments.</param>
    /// <param name="configure">Runs after the settings sources are added and before the
    /// service's own registrations: add configuration or replace services (a TimeProvider, say).</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
        => Build(WebApplication.CreateBuilder(args), args, configure);

    /// <summary>
    /// The same service for use inside another program on a socket that program hands it (see
    /// <see cref="Build"/>), on ASP.NET Core's slim host: no IIS integration, no HTTPS or HTTP/3
    /// set-up in Kestrel, no debug or event-source loggers. The endpoints, settings and store
    /// are the same; the host carries less for a player who only runs the game.
    /// </summary>
    public static WebApplication BuildEmbedded(string[] args, Action<WebApplicationBuilder>? configure = null)
        => Build(WebApplication.CreateSlimBuilder(args), args, configure, openStoreEarly: true);

    static WebApplication Build(WebApplicationBuilder builder, string[] args, Action<WebApplicationBuilder>? configure, bool openStoreEarly = false)
    {
        builder.Configuration.AddInMemoryCollection(PrefixedEnvironment("HAKEM_"));
        builder.Configuration.AddCommandLine(args, ServiceCommandLine.SwitchMappings);
        // One line per entry: a log collector then keeps each entry whole.
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // Request lines can carry query strings, and a query string could carry an identifier.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        // The actor runtime writes information lines per call and per activation, its own and
        // those of the resilience pipeline it places activations through (Polly): a flood of
        // table joins would fill the log with them. Warnings and errors still come through.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 64 * 1024;
        });

        configure?.Invoke(builder);
        var secretWarnings = PostgresSecret.Apply(builder.Configuration, args);
        ConnectionLimits.Add(builder);
        Live.TableHosting.Add(builder);

        var services = builder.Services;
        services.AddOptions<ServiceOptions>().Bind(builder.Configuration.GetSection(ServiceOptions.Section)).ValidateOnStart();
        services.AddSingleton<IValidateOptions<ServiceOptions>>(new ProblemsCheck<ServiceOptions>(o => o.Problems()));
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<IGameStore>(sp =>
        {
            var o = sp.GetRequiredService<IOptions<ServiceOptions>>().Value;
            return string.IsNullOrWhiteSpace(o.PostgresConnection)
                ? new SqliteStore(o.SqlitePath, o.SqliteSynchronous, o.SqliteLockTimeoutSeconds)
                : new PostgresStore(o.PostgresConnection);
        });
        services.AddSingleton<StoreOpening>();
        services.AddHostedService<StoreStartup>();
        services.AddSingleton(sp =>
        {
            var o = sp.GetRequiredService<IOptions<ServiceOptions>>().Value.Replay;
            return new ReplayQueue(o.WorkerCount, o.QueueLength, o.Nice);
        });
        services.AddSingleton<WinClaims>();
        RateLimits.Add(services);
        Matchmaking.MatchmakingHost.Add(services, builder.Configuration);

        if (string.IsNullOrEmpty(builder.Configuration["urls"]))
            builder.WebHost.UseUrls(builder.Configuration[$"{ServiceOptions.Section}:{nameof(ServiceOptions.Listen)}"] ?? new ServiceOptions().Listen);

        // Last of the registrations: it times the store that is registered by then.
        Operations.Add(builder, embedded: openStoreEarly);

        var app = builder.Build();
        var options = app.Services.GetRequiredService<IOptions<ServiceOptions>>().Value;
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Hakem.Service");
        foreach (var w in secretWarnings) log.LogWarning("{Warning}", w);
        if (openStoreEarly)
        {
            // The store opens on a pool thread while the pipeline is put together and the server
            // starts, so a request already waiting on the socket is taken in alongside. Nothing
            // reaches the store before it is open; the start still ends only once it is, and a
            // store that cannot open fails the start and drops what came in meanwhile unanswered.
            var opened = app.Services.GetRequiredService<StoreOpening>().Begin();
            app.Use(async (http, next) =>
            {
                if (!opened.IsCompletedSuccessfully)
                {
                    try { await opened.WaitAsync(http.RequestAborted); }
                    // The request went away, or the store could not open.
                    catch
                    {
                        http.Abort();
                        return;
                    }
                }
                await next(http);
            });
        }

        app.Use(async (http, next) =>
        {
            try
            {
                await next(http);
            }
            catch (Exception e) when (e is Form.ClientGoneException || (e is OperationCanceledException && http.RequestAborted.IsCancellationRequested))
            {
                // There is no one to answer, and nothing went wrong here: one line, no trace. The
                // connection is closed at once, so Kestrel does not try to drain a broken body.
                log.LogInformation("Client went away during a request to {Path}", http.Request.Path.Value);
                http.Abort();
            }
            catch (Exception e) when (!http.Response.HasStarted)
            {
                // Only the exception: forms never reach the log, so neither does an identifier.
                log.LogError(e, "Request to {Path} failed", http.Request.Path.Value);
                http.Response.Clear();
                http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                await Reply.WriteAsync(http.Response, new BareReply());
            }
        });
        if (options.TrustedProxies.Length > 0)
        {
            var forwarded = new ForwardedHeadersOptions
            {
                ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
                ForwardLimit = 1,
            };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var p in options.TrustedProxies) forwarded.KnownProxies.Add(IPAddress.Parse(p));
            app.UseForwardedHeaders(forwarded);
        }
        app.Use(RateLimits.Guard);
        if (options.Tables.Enabled) app.UseWebSockets();

        var group = app.MapGroup(options.BasePath.TrimEnd('/'));
        AccountEndpoints.Map(group);
        if (options.ClientDealtTables) MatchEndpoints.Map(group);
        RewardEndpoints.Map(group);
        LeaderboardEndpoints.Map(group);
        Matchmaking.MatchmakingHost.Map(group, options, app.Services.GetRequiredService<IOptions<Matchmaking.MatchmakingOptions>>().Value);
        if (options.Tables.Enabled) Live.TableSocket.Map(group);
        DisputeEndpoints.Map(app, options.ShutdownCheckPath);
        Operations.Map(app);

        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            foreach (var a in PlainBeyondLoopback(addresses))
                log.LogWarning("Listening on {Address} in plain HTTP beyond this machine: account identifiers cross the network readable. Put a TLS proxy in front (see the service README) and listen on loopback or a private address only.", a);
        });
        return app;
    }

    /// <summary>The first address the started application listens on, with the real port when
    /// it was started on port 0.</summary>
    public static Uri Address(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("The service is not listening; call StartAsync first.");
        return new Uri(first.EndsWith('/') ? first : first + "/");
    }

    /// <summary>Checks the settings and opens the store (creating or upgrading its schema), before
    /// anything listens. Returns null when the service can start, otherwise one line saying why not.</summary>
    public static async Task<string?> CheckStartAsync(WebApplication app)
    {
        var o = app.Services.GetRequiredService<IOptions<ServiceOptions>>().Value;
        try
        {
            await app.Services.GetRequiredService<IGameStore>().InitializeAsync(CancellationToken.None);
            return null;
        }
        catch (Exception e) when (StartProblem(e, o) is { } line)
        {
            return line;
        }
    }

    /// <summary>The one line that says why the service cannot start, for the failures a setting or
    /// the store's place causes; null for anything else (a fault of the service itself).</summary>
    public static string? StartProblem(Exception e, ServiceOptions? o)
    {
        if (e is OptionsValidationException bad) return "bad setting: " + string.Join("; ", bad.Failures);
        if (e is InvalidOperationException && e.Message.StartsWith("Failed to convert configuration value", StringComparison.Ordinal)) return "bad setting: " + e.Message;
        if (e is not (System.Data.Common.DbException or IOException or UnauthorizedAccessException or InvalidOperationException
            or ArgumentException or TimeoutException or System.Net.Sockets.SocketException)) return null;
        var where = o is null ? "" : string.IsNullOrWhiteSpace(o.PostgresConnection) ? $" (SQLite file {Path.GetFullPath(o.SqlitePath)})" : " (PostgreSQL)";
        // Only the message: Npgsql's messages name the host and port, never the password.
        return $"the store{where} cannot be used: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}";
    }

    /// <summary>The addresses among <paramref name="addresses"/> where the service answers in
    /// plain HTTP to more than this machine: there identifiers cross the network readable.</summary>
    internal static IEnumerable<string> PlainBeyondLoopback(IEnumerable<string> addresses)
    {
        foreach (var a in addresses)
        {
            if (!a.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) continue;
            if (!ServiceCommandLine.ListenUri(a, out var uri)) { yield return a; continue; }
            if (uri.IsLoopback) continue;
            if (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)) continue;
            yield return a;
        }
    }

    private static Dictionary<string, string?> PrefixedEnvironment(string prefix)
    {
        var map = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            var key = (string)e.Key;
            if (key.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && key.Length > prefix.Length)
                map[$"{ServiceOptions.Section}:{key[prefix.Length..].Replace("__", ":", StringComparison.Ordinal)}"] = e.Value as string;
        }
        return map;
    }

    /// <summary>Fails the start with every problem a section's settings have, each on its own.</summary>
    internal sealed class ProblemsCheck<T>(Func<T, IEnumerable<string>> problemsOf) : IValidateOptions<T> where T : class
    {
        public ValidateOptionsResult Validate(string? name, T options)
        {
            var problems = problemsOf(options).ToList();
            return problems.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problems);
        }
    }

    /// <summary>The store's opening (schema created or upgraded, rank index loaded), begun when
    /// the host is built, for a host whose program waits on its start.</summary>
    private sealed class StoreOpening(IGameStore store, ILogger<StoreOpening> log)
    {
        readonly Lock gate = new();
        Task? opened;

        public Task? Begun { get { lock (gate) return opened; } }

        public Task Begin()
        {
            lock (gate) return opened ??= Task.Run(async () =>
            {
                await store.InitializeAsync(CancellationToken.None);
                await WarmAsync();
            });
        }

        /// <summary>
        /// Such a program's first request is its player's sign-in, sent before the server is up:
        /// the lookup it makes (a reader's connection and statement, which then stay pooled) and
        /// the reply's serialiser are readied here, while the server starts, instead of inside
        /// that request (about 15 ms of it). The lookup is of an identifier no account has.
        /// </summary>
        async Task WarmAsync()
        {
            try
            {
                await store.FindAsync(new byte[32], CancellationToken.None);
                _ = Reply.Bytes(new LoginReply());
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Only time was to be saved: the first request meets whatever this met on its own.
                log.LogDebug(e, "store warm-up");
            }
        }
    }

    /// <summary>Opens the store before the server starts, or, when its opening was begun with the
    /// host, waits for it once the server has started.</summary>
    private sealed class StoreStartup(IGameStore store, StoreOpening opening) : IHostedLifecycleService
    {
        public Task StartingAsync(CancellationToken ct) => Task.CompletedTask;
        public Task StartAsync(CancellationToken ct) => opening.Begun is null ? store.InitializeAsync(ct) : Task.CompletedTask;
        public Task StartedAsync(CancellationToken ct) => opening.Begun is { } t ? t.WaitAsync(ct) : Task.CompletedTask;
        public Task StoppingAsync(CancellationToken ct) => Task.CompletedTask;
        public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
        public Task StoppedAsync(CancellationToken ct) => Task.CompletedTask;
    }
}
