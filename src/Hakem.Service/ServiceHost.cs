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
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.Configuration.AddInMemoryCollection(PrefixedEnvironment("HAKEM_"));
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string>
        {
            ["--db"] = $"{ServiceOptions.Section}:{nameof(ServiceOptions.SqlitePath)}",
            ["--pg"] = $"{ServiceOptions.Section}:{nameof(ServiceOptions.PostgresConnection)}",
        });
        // Request lines can carry query strings, and a query string could carry an identifier.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 64 * 1024;
        });

        configure?.Invoke(builder);
        Live.TableHosting.Add(builder);

        var services = builder.Services;
        services.AddOptions<ServiceOptions>().Bind(builder.Configuration.GetSection(ServiceOptions.Section)).ValidateOnStart();
        services.AddSingleton<IValidateOptions<ServiceOptions>, OptionsCheck>();
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<IGameStore>(sp =>
        {
            var o = sp.GetRequiredService<IOptions<ServiceOptions>>().Value;
            return string.IsNullOrWhiteSpace(o.PostgresConnection)
                ? new SqliteStore(o.SqlitePath, o.SqliteSynchronous)
                : new PostgresStore(o.PostgresConnection);
        });
        services.AddHostedService<StoreStartup>();
        RateLimits.Add(services);

        if (string.IsNullOrEmpty(builder.Configuration["urls"]))
            builder.WebHost.UseUrls(builder.Configuration[$"{ServiceOptions.Section}:{nameof(ServiceOptions.Listen)}"] ?? new ServiceOptions().Listen);

        var app = builder.Build();
        var options = app.Services.GetRequiredService<IOptions<ServiceOptions>>().Value;
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Hakem.Service");

        app.Use(async (http, next) =>
        {
            try
            {
                await next(http);
            }
            catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
            {
                // The client went away; there is no one to answer.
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
        app.UseRateLimiter();
        if (options.Tables.Enabled) app.UseWebSockets();

        var group = app.MapGroup(options.BasePath.TrimEnd('/'));
        AccountEndpoints.Map(group);
        MatchEndpoints.Map(group);
        RewardEndpoints.Map(group);
        LeaderboardEndpoints.Map(group);
        if (options.Tables.Enabled) Live.TableSocket.Map(group);
        DisputeEndpoints.Map(app, options.ShutdownCheckPath);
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

    private sealed class OptionsCheck : IValidateOptions<ServiceOptions>
    {
        public ValidateOptionsResult Validate(string? name, ServiceOptions options)
        {
            var problems = options.Problems().ToList();
            return problems.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problems);
        }
    }

    private sealed class StoreStartup(IGameStore store) : IHostedService
    {
        public Task StartAsync(CancellationToken ct) => store.InitializeAsync(ct);
        public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
    }
}
