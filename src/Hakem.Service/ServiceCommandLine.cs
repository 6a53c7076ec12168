using System.Net;
using System.Net.Sockets;

namespace Hakem.Service;

/// <summary>
/// The stand-alone service's command line before the host sees it: --help and --version, and
/// the shape of the rest. Settings are ASP.NET Core's (--key value or --key=value, "Hakem:" for
/// the service's own); what a value means is checked by the settings' validation as it starts.
/// </summary>
public static class ServiceCommandLine
{
    public const string Usage = """
        usage: Hakem.Service [options] [--Hakem:KEY=VALUE ...]
          --urls URL[;URL]        addresses to listen on (default: Hakem:Listen, http://127.0.0.1:5080)
          --db FILE               the SQLite database (Hakem:SqlitePath, default hakem.db); a relative
                                  path is taken from the directory the service was started in
          --pg CONNECTION         use PostgreSQL (an Npgsql connection string) instead of SQLite
          --log-format FORMAT     simple (one line per entry, the default) or json (one object per entry)
          --Hakem:KEY=VALUE       any setting of the service's README (for example --Hakem:Tables:AutoStart=4);
                                  the same settings come from appsettings.json and HAKEM_* environment variables
          --version               prints the version and exits
          --help, -h              this text
        Endpoints for operators: /healthz (alive), /readyz (store and table cluster), /metrics (Prometheus).
        Exit codes: 0 stopped, 2 a bad command line or a setting, the store or the address cannot be used.
        """;

    /// <summary>Options of the service's own that stand for a setting.</summary>
    static readonly Dictionary<string, string> Shortcuts = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--db"] = $"{ServiceOptions.Section}:{nameof(ServiceOptions.SqlitePath)}",
        ["--pg"] = $"{ServiceOptions.Section}:{nameof(ServiceOptions.PostgresConnection)}",
        ["--log-format"] = $"{Operations.Section}:{nameof(OperationsOptions.LogFormat)}",
    };

    public static IDictionary<string, string> SwitchMappings => Shortcuts;

    /// <summary>What to do with <paramref name="args"/>: null to start the service; otherwise the
    /// exit code, with what was to be said already written.</summary>
    public static int? Handle(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Any(a => a is "--help" or "-h" or "-?" or "/?"))
        {
            output.WriteLine(Usage);
            return 0;
        }
        if (args.Contains("--version"))
        {
            output.WriteLine("Hakem.Service " + Platform.ProductVersion.Of(typeof(ServiceCommandLine).Assembly));
            return 0;
        }
        if (Problem(args) is { } problem)
        {
            error.WriteLine(problem);
            error.WriteLine(Usage);
            return 2;
        }
        return null;
    }

    /// <summary>The first thing wrong with the command line's shape, or null.</summary>
    public static string? Problem(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) && !a.StartsWith('/'))
                return $"unexpected argument '{a}': options are --key value or --key=value";
            string key = a.TrimStart('-', '/');
            string? value = null;
            int eq = key.IndexOf('=');
            if (eq >= 0)
            {
                value = key[(eq + 1)..];
                key = key[..eq];
            }
            else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            if (key.Length == 0) return $"'{a}' names no setting";
            if (value is null) return $"--{key} needs a value";
            string name = Shortcuts.TryGetValue("--" + key, out var mapped) ? mapped : key;
            if (name.Equals($"{Operations.Section}:{nameof(OperationsOptions.LogFormat)}", StringComparison.OrdinalIgnoreCase)
                && !(value.Equals("simple", StringComparison.OrdinalIgnoreCase) || value.Equals("json", StringComparison.OrdinalIgnoreCase)))
                return "--log-format needs simple or json";
            if (key.Equals("urls", StringComparison.OrdinalIgnoreCase))
                foreach (var url in value.Split(';', StringSplitOptions.RemoveEmptyEntries))
                    if (!ListenUri(url, out var u) || u.Scheme is not ("http" or "https"))
                        return $"--urls: '{url}' is not an http:// or https:// address";
        }
        return null;
    }

    /// <summary>Whether the log is to be JSON: from the built service's settings, or, when it could
    /// not be built, from the command line and the environment as its settings would have read them.</summary>
    public static bool JsonLogs(string[] args, IConfiguration? settings)
    {
        const string Key = $"{Operations.Section}:{nameof(OperationsOptions.LogFormat)}";
        string? format = settings?[Key];
        if (format is null)
        {
            var read = new ConfigurationBuilder()
                .AddInMemoryCollection([new(Key, Environment.GetEnvironmentVariable("HAKEM_Operations__LogFormat"))])
                .AddCommandLine(args, Shortcuts)
                .Build();
            format = read[Key];
        }
        return string.Equals(format, "json", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The addresses the built service will listen on: --urls (or ASPNETCORE_URLS), else
    /// Hakem:Listen. None when its server is not Kestrel (a test host's in-memory server binds nothing).</summary>
    public static string[] ListenAddresses(WebApplication app)
        => app.Services.GetService<Microsoft.AspNetCore.Hosting.Server.IServer>()?.GetType().Namespace?.StartsWith("Microsoft.AspNetCore.Server.Kestrel", StringComparison.Ordinal) != true ? []
        : (app.Configuration["urls"] is { Length: > 0 } urls ? urls : app.Configuration[$"{ServiceOptions.Section}:{nameof(ServiceOptions.Listen)}"] ?? new ServiceOptions().Listen)
            .Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>A listening address as a URI, Kestrel's "any address" hosts (+ and *) read as 0.0.0.0.</summary>
    internal static bool ListenUri(string url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri) =>
        Uri.TryCreate(url.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out uri);

    /// <summary>
    /// Kestrel answers an address in use with a critical log entry and its stack; the operator
    /// needs one line. This tries each address with an explicit port first (another process could
    /// still take it in between, which Kestrel then reports its own way).
    /// </summary>
    public static string? BusyAddress(IEnumerable<string> urls)
    {
        foreach (var url in urls)
        {
            if (!ListenUri(url, out var u) || u.Port == 0) continue;
            IPAddress[] ips = u.Host == "localhost" ? [IPAddress.Loopback] : IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) ? [ip] : [];
            foreach (var address in ips)
            {
                try
                {
                    using var probe = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                    probe.Bind(new IPEndPoint(address, u.Port));
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
                {
                    return $"{url}: port {u.Port} is in use by another program; stop it or choose another with --urls";
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressNotAvailable or SocketError.AccessDenied)
                {
                    return $"{url}: cannot listen there ({e.SocketErrorCode})";
                }
            }
        }
        return null;
    }
}
