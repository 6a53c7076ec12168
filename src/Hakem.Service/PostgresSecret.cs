using Npgsql;

namespace Hakem.Service;

/// <summary>
/// The database password kept off the command line, where every user of the machine can read
/// it (ps, /proc/PID/cmdline): from HAKEM_PostgresPassword in the environment, from the file
/// named by Hakem:PostgresPasswordFile (a systemd credential, a secret mounted by the
/// orchestrator), or as Npgsql reads it by itself (PGPASSWORD, a .pgpass file). A password
/// still given on the command line works as before, with a warning.
/// </summary>
internal static class PostgresSecret
{
    private const string Connection = $"{ServiceOptions.Section}:{nameof(ServiceOptions.PostgresConnection)}";
    private const string Password = $"{ServiceOptions.Section}:{nameof(ServiceOptions.PostgresPassword)}";
    private const string PasswordFile = $"{ServiceOptions.Section}:{nameof(ServiceOptions.PostgresPasswordFile)}";

    /// <summary>Puts the password into the connection string the store and the cluster use;
    /// returns the warnings to log once the service has its logger.</summary>
    public static List<string> Apply(ConfigurationManager configuration, string[] args)
    {
        var warnings = new List<string>();
        if (OnCommandLine(args))
            warnings.Add("A database password is on the command line, where other users of this machine can read it: set HAKEM_PostgresPassword in the environment or Hakem:PostgresPasswordFile instead (see the service README).");
        var connection = configuration[Connection];
        if (string.IsNullOrWhiteSpace(connection)) return warnings;
        string? password = configuration[Password];
        if (configuration[PasswordFile] is { Length: > 0 } file)
        {
            // A file that cannot be read fails the start with the store's own line.
            try { password = File.ReadAllText(file).TrimEnd('\r', '\n'); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidOperationException($"Hakem:PostgresPasswordFile cannot be read: {e.Message}", e);
            }
        }
        if (string.IsNullOrEmpty(password)) return warnings;
        NpgsqlConnectionStringBuilder b;
        try { b = new NpgsqlConnectionStringBuilder(connection); }
        catch (ArgumentException) { return warnings; }   // the store's start says what is wrong with it
        b.Password = password;
        configuration.AddInMemoryCollection([KeyValuePair.Create<string, string?>(Connection, b.ConnectionString)]);
        return warnings;
    }

    internal static bool OnCommandLine(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            var eq = a.IndexOf('=');
            var key = (eq >= 0 ? a[..eq] : a).TrimStart('-', '/');
            var value = eq >= 0 ? a[(eq + 1)..] : i + 1 < args.Length ? args[i + 1] : "";
            if (key.Equals(Password, StringComparison.OrdinalIgnoreCase)) return true;
            if (!key.Equals("pg", StringComparison.OrdinalIgnoreCase) && !key.Equals(Connection, StringComparison.OrdinalIgnoreCase)) continue;
            try
            {
                var b = new NpgsqlConnectionStringBuilder(value);
                if (!string.IsNullOrEmpty(b.Password)) return true;
            }
            catch (ArgumentException) { }
        }
        return false;
    }
}
