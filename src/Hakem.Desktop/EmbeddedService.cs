using System.Net;
using System.Net.Sockets;
using Hakem.Desktop.Services;
using Hakem.Platform;
using Hakem.Service;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hakem.Desktop;

/// <summary>
/// The repository's own service, run inside the desktop program when the installation names no
/// other: on 127.0.0.1 with a free port, its SQLite file in the user's data folder.
///
/// The listening socket is bound before the window opens, which takes a millisecond; the
/// service itself is built and started on a background task. A request that the sign-in
/// screen sends before the service is up connects at once and waits in the socket's backlog,
/// so it simply takes longer to answer, like any slow reply.
/// </summary>
public sealed class EmbeddedService : IAsyncDisposable
{
    readonly Socket listener;
    readonly Task<WebApplication?> started;
    readonly ILog log;

    public string baseUrl { get; }
    public string databasePath { get; }

    EmbeddedService(Socket listener, string databasePath, ILog log)
    {
        this.listener = listener;
        this.databasePath = databasePath;
        this.log = log;
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        baseUrl = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";
        started = Task.Run(StartAsync);
    }

    /// <summary>Turns "--service URL" into the setting it stands for, so the rest of the command line is parsed as before.</summary>
    public static string[] TranslateArguments(string[] args)
    {
        var list = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--service" && i + 1 < args.Length)
            {
                list.Add("--set");
                list.Add("serviceUrl=" + args[++i]);
            }
            else list.Add(args[i]);
        }
        return [.. list];
    }

    /// <summary>
    /// Starts the embedded service and points the settings at it, unless they already name a
    /// service. Null when another service is configured or the socket cannot be bound.
    /// </summary>
    public static EmbeddedService? StartUnlessConfigured(Settings settings, string dataDir, ILog log)
    {
        if (settings.Get("serviceUrl").Length > 0) return null;
        Socket? socket = null;
        try
        {
            DesktopPaths.EnsurePrivateDir(dataDir);
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(256);
            var service = new EmbeddedService(socket, Path.Combine(dataDir, "hakem.db"), log);
            settings.Set("serviceUrl", service.baseUrl);
            if (settings.Get("disputeUrl").Length == 0) settings.Set("disputeUrl", service.baseUrl + "kv/dispute.php");
            // The port changes from run to run; the account store follows the database instead.
            settings.Set("serviceScope", "embedded:" + service.databasePath);
            return service;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            socket?.Dispose();
            log.Line("embedded service not started: " + e.Message);
            return null;
        }
    }

    /// <summary>The user's data folder for the game (XDG_DATA_HOME, else ~/.local/share), where the embedded service keeps its database.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (xdg is { Length: > 0 } && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "hakem");
        string home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h
            ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "hakem");
    }

    async Task<WebApplication?> StartAsync()
    {
        var t0 = System.Diagnostics.Stopwatch.StartNew();
        WebApplication? app = null;
        try
        {
            // The service on this machine ships with this very program, so it is never newer.
            // Most players never open a friends' table: its actor runtime starts with the first one.
            // Its settings are read once: the game starts and stops it with itself, so watching
            // the settings files for changes (a watcher set up at each start) serves no one.
            app = ServiceHost.BuildEmbedded(["--db", databasePath, "--Hakem:Version=" + OwnVersion(), "--Hakem:Tables:StartOnFirstUse=true", "--hostBuilder:reloadConfigOnChange=false"], b =>
            {
                b.WebHost.ConfigureKestrel(k => k.ListenHandle((ulong)listener.Handle));
                // The console's signals belong to the game, which stops this host itself; a host
                // that took them would stop under a running game and leave it talking to nothing.
                b.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, HostedByGame>();
                // The service's own console lines would interleave with the game's; its warnings still reach the log.
                b.Logging.ClearProviders();
                b.Logging.AddProvider(new LogLines(log));
                b.Logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning);
                // Kestrel warns at every start that the socket handed to it replaces the service's
                // default address; that is the point of handing it over, not news for the player's log.
                b.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", Microsoft.Extensions.Logging.LogLevel.Error);
            });
            await app.StartAsync().ConfigureAwait(false);
            log.Line($"embedded service ready after {t0.ElapsedMilliseconds} ms");
            return app;
        }
        catch (Exception e)
        {
            log.Line("embedded service failed to start: " + e.GetType().Name + ": " + e.Message);
            if (app is not null)
            {
                // The server is already taking requests when the store's failure ends the start:
                // stopped first, it drops the one waiting for the store unanswered; disposed at
                // once, that request met a disposed host and was answered 500.
                using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
                {
                    try { await app.StopAsync(grace.Token).ConfigureAwait(false); }
                    catch (Exception stop) when (stop is not OutOfMemoryException) { }
                }
                await app.DisposeAsync().ConfigureAwait(false);
            }
            // Closing the socket turns waiting requests into failed ones instead of hung ones.
            listener.Dispose();
            return null;
        }
    }

    /// <summary>The version text the game compares at sign-in, read the way the desktop application reads it.</summary>
    static string OwnVersion() => ProductVersion.Of(System.Reflection.Assembly.GetEntryAssembly() ?? typeof(EmbeddedService).Assembly);

    /// <summary>Whether the service started within <paramref name="timeout"/>; for tests and measurements.</summary>
    public async Task<bool> WaitReadyAsync(TimeSpan timeout)
    {
        try { return await started.WaitAsync(timeout).ConfigureAwait(false) is not null; }
        catch (TimeoutException) { return false; }
    }

    /// <summary>Stops the service once the window has closed; each step has its bound, and a step past its bound is given up silently.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            if (await started.WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false) is { } app)
            {
                using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await app.StopAsync(grace.Token).WaitAsync(TimeSpan.FromSeconds(6)).ConfigureAwait(false);
                await app.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            }
        }
        catch (TimeoutException)
        {
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Line("embedded service stop: " + e.Message);
        }
        listener.Dispose();
    }

    /// <summary>A lifetime that waits for nothing and listens to no signal: the game starts and stops the host.</summary>
    sealed class HostedByGame : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    sealed class LogLines(ILog log) : Microsoft.Extensions.Logging.ILoggerProvider
    {
        public Microsoft.Extensions.Logging.ILogger CreateLogger(string category) => new Logger(log, category);
        public void Dispose() { }

        sealed class Logger(ILog log, string category) : Microsoft.Extensions.Logging.ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel level) => level >= Microsoft.Extensions.Logging.LogLevel.Warning;
            public void Log<TState>(Microsoft.Extensions.Logging.LogLevel level, Microsoft.Extensions.Logging.EventId id, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (IsEnabled(level)) log.Line("service " + level + " " + category + ": " + formatter(state, exception));
            }
        }
    }
}
