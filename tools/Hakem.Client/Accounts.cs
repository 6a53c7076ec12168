using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Hakem.Client;

public static class Accounts
{
    /// <summary>A registration the service refused, with the reason it gave or its HTTP status.</summary>
    public sealed class RefusedException(string message) : InvalidOperationException(message);

    /// <summary>Registers a new account with the service and returns its identifier.</summary>
    public static async Task<string> RegisterAsync(Uri service, string name, int avatar = 1)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var reply = await http.PostAsync(new Uri(service, "register.php"), new FormUrlEncodedContent(
            [KeyValuePair.Create("selected_name", name), KeyValuePair.Create("selected_avatar", avatar.ToString(System.Globalization.CultureInfo.InvariantCulture))]));
        if (reply.StatusCode == HttpStatusCode.TooManyRequests)
            throw new RefusedException("registration refused: the service allows only a few new accounts per address in a while (HTTP 429); wait, or reuse one with --account FILE or --id ID");
        if (!reply.IsSuccessStatusCode)
            throw new RefusedException($"registration failed: the service answered HTTP {(int)reply.StatusCode} {reply.ReasonPhrase}");
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        if (!doc.RootElement.GetProperty("success").GetBoolean())
            throw new RefusedException("registration refused: " + doc.RootElement.GetProperty("error").GetString());
        return doc.RootElement.GetProperty("unique_id").GetString()!;
    }

    public static string BotName() => "Bot" + Random.Shared.Next(100000, 999999).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Writes an identifier readable by its owner only: it is the account's whole key.</summary>
    public static void WritePrivate(string file, string text)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir is not null) Directory.CreateDirectory(dir);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var w = new StreamWriter(new FileStream(file, options));
        w.Write(text);
    }

    /// <summary>The folder of the client's own accounts: $XDG_DATA_HOME/hakem-client (~/.local/share/hakem-client).</summary>
    public static string Folder()
    {
        string? data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data)) data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "hakem-client");
    }

    /// <summary>The name of a service address's accounts: its host and port to read, a digest of the
    /// whole address (scheme, host and path in one spelling) to keep two services apart.</summary>
    public static string Key(Uri service)
    {
        string normal = service.GetLeftPart(UriPartial.Path).ToLowerInvariant().TrimEnd('/');
        string digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(normal)))[..12];
        string host = new string(service.Host.Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' ? c : '_').ToArray());
        return $"{host}-{service.Port}-{digest}";
    }

    /// <summary>Players at the lobby, from a "lobby" or "state" message; -1 for any other message.</summary>
    public static int PeopleInLobby(Hakem.Protocol.ServerMessage m) => m switch
    {
        Hakem.Protocol.LobbyMessage { Stage: Hakem.Protocol.TableStage.Lobby } lobby => lobby.Seats.Count(s => s.Person),
        Hakem.Protocol.StateMessage { Stage: Hakem.Protocol.TableStage.Lobby } state => state.Seats.Count(s => s.Person),
        _ => -1,
    };

    /// <summary>One line for what went wrong talking to the service.</summary>
    public static string Explain(Exception e) => e switch
    {
        RefusedException r => r.Message,
        HttpRequestException h => "cannot reach the service: " + h.Message,
        System.Net.WebSockets.WebSocketException w => "the table connection failed: " + w.Message,
        TaskCanceledException or TimeoutException => "the service did not answer in time",
        JsonException => "the service's reply could not be read",
        _ => e.Message,
    };
}

/// <summary>
/// An account from the client's own file for a service address, held for this process: a
/// lock file per account marks it taken, so clients started at once sit as different players
/// while one started later takes an account again instead of registering (the service allows a
/// few registrations per address in ten minutes).
/// </summary>
/// <param name="folder">Where the accounts live; the client's own folder (<see cref="Accounts.Folder"/>) unless given.</param>
public sealed class AccountHold(string? folder = null) : IDisposable
{
    FileStream? held;

    public async Task<string> TakeAsync(Uri service, string? name)
    {
        string dir = Path.Combine(folder ?? Accounts.Folder(), Accounts.Key(service));
        Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        foreach (var file in Directory.GetFiles(dir, "*.account").Order(StringComparer.Ordinal))
        {
            if (!TryHold(file)) continue;
            string id = File.ReadAllText(file).Trim();
            if (id.Length > 0) return id;
            Release();
        }
        string fresh = await Accounts.RegisterAsync(service, name ?? Accounts.BotName());
        int n = Directory.GetFiles(dir, "*.account").Length;
        string path;
        do path = Path.Combine(dir, $"{++n:D3}.account"); while (File.Exists(path));
        Accounts.WritePrivate(path, fresh);
        TryHold(path);
        return fresh;
    }

    bool TryHold(string account)
    {
        try
        {
            // The lock file's exclusive open (a lock the system drops with the process, however it
            // ends) is the hold. The file stays: deleting it could let two clients lock two files
            // of one name.
            held = new FileStream(account + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    void Release()
    {
        held?.Dispose();
        held = null;
    }

    public void Dispose() => Release();
}
