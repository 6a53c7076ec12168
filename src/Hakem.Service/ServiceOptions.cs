namespace Hakem.Service;

/// <summary>Settings of the service, bound from the "Hakem" section (appsettings.json,
/// HAKEM_* environment variables, command line).</summary>
public sealed class ServiceOptions
{
    public const string Section = "Hakem";

    /// <summary>Address used when neither --urls nor ASPNETCORE_URLS says otherwise.</summary>
    public string Listen { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Prefix of the game endpoints; the client appends "login.php" etc. to its base URL.</summary>
    public string BasePath { get; set; } = "/";

    /// <summary>Full path of the shutdown check, which does not derive from the base path.</summary>
    public string ShutdownCheckPath { get; set; } = "/kv/dispute.php";

    /// <summary>When true the shutdown check orders every client at a table to close.</summary>
    public bool Shutdown { get; set; }

    /// <summary>SQLite database file, used unless <see cref="PostgresConnection"/> is set.</summary>
    public string SqlitePath { get; set; } = "hakem.db";

    /// <summary>Npgsql connection string; when set, PostgreSQL is the store. Better without its
    /// password: see <see cref="PostgresPassword"/> and <see cref="PostgresPasswordFile"/>.</summary>
    public string? PostgresConnection { get; set; }

    /// <summary>The database password, for the environment (HAKEM_PostgresPassword), not the command line.</summary>
    public string? PostgresPassword { get; set; }

    /// <summary>A file whose content (one line) is the database password; wins over <see cref="PostgresPassword"/>.</summary>
    public string? PostgresPasswordFile { get; set; }

    /// <summary>SQLite "synchronous" level: FULL makes every acknowledged change survive a power
    /// loss; NORMAL survives a process crash only and is faster.</summary>
    public string SqliteSynchronous { get; set; } = "FULL";

    /// <summary>Longest wait for SQLite's write lock, in this process's queue and on the file
    /// itself; a change that cannot get it in time fails as a store failure (HTTP 503).</summary>
    public double SqliteLockTimeoutSeconds { get; set; } = 10;

    public string GameName { get; set; } = "tz";
    public int StartingCoins { get; set; } = 1000;
    /// <summary>The version clients are told is current; by default the one this build of the game carries, so a stock service announces no update.</summary>
    public string Version { get; set; } = ownVersion;

    // Read once: finding the attribute resolves every attribute of the assembly, the actor
    // runtime's among them, and the service makes these options several times as it starts.
    static readonly string ownVersion = Hakem.Platform.ProductVersion.Of(typeof(ServiceOptions).Assembly);

    public string News { get; set; } = "به حکم خوش آمدید";
    public bool Banner { get; set; } = true;
    public bool Interstitial { get; set; } = true;
    public bool Rewarded { get; set; } = true;
    public int TurnTime { get; set; } = 15;

    /// <summary>A win is credited only this long after its table was paid for.</summary>
    public double MinMatchSeconds { get; set; } = 120;

    /// <summary>prepare.php and win.php, for older clients only: a paid table dealt on the client
    /// from a seed the service hands out, its win replayed before it is paid. Off by default: the
    /// paid tables run on the service (solo.php), where the client is dealt its own hand alone and
    /// the service decides the result.</summary>
    public bool ClientDealtTables { get; set; }

    /// <summary>For a transition from clients that send no match record: a win without one is
    /// then paid as before. A record that is sent is always replayed.</summary>
    public bool RecordsOptional { get; set; }

    public int RewardedAmount { get; set; } = 100;
    public double RewardedIntervalSeconds { get; set; } = 120;
    /// <summary>Rewarded credits per account per UTC day.</summary>
    public int RewardedDailyCap { get; set; } = 10;

    public int LeaderboardLength { get; set; } = 10;

    /// <summary>Names given to the three computer seats; empty means the built-in list.</summary>
    public string[] OpponentNames { get; set; } = [];

    internal string[] Opponents => OpponentNames.Length > 0 ? OpponentNames : DefaultOpponents;

    private static readonly string[] DefaultOpponents =
    [
        "علی", "رضا", "مریم", "سارا", "حسین", "زهرا", "مهدی", "فاطمه", "امیر", "نگار",
        "کاوه", "شیرین", "بهرام", "لیلا", "آرش", "پریسا", "سینا", "مینا", "داریوش", "نازنین",
    ];

    /// <summary>Largest accepted request body in bytes; the forms are a few dozen bytes.</summary>
    public int MaxBodyBytes { get; set; } = 1024;

    public RateLimitOptions RateLimit { get; set; } = new();

    /// <summary>How many connections the service holds.</summary>
    public ConnectionOptions Connections { get; set; } = new();

    /// <summary>How won matches are replayed before they are paid.</summary>
    public ReplayOptions Replay { get; set; } = new();

    /// <summary>Private online tables.</summary>
    public TableOptions Tables { get; set; } = new();

    /// <summary>Addresses of reverse proxies whose X-Forwarded-For/-Proto are believed.
    /// Empty: the headers are ignored and the peer address is the client.</summary>
    public string[] TrustedProxies { get; set; } = [];

    internal IEnumerable<string> Problems()
    {
        if (!BasePath.StartsWith('/')) yield return "BasePath must start with '/'";
        if (!ShutdownCheckPath.StartsWith('/')) yield return "ShutdownCheckPath must start with '/'";
        if (StartingCoins < 0) yield return "StartingCoins must not be negative";
        if (MinMatchSeconds < 0) yield return "MinMatchSeconds must not be negative";
        if (RewardedAmount < 0) yield return "RewardedAmount must not be negative";
        if (RewardedIntervalSeconds < 0) yield return "RewardedIntervalSeconds must not be negative";
        if (RewardedDailyCap < 0) yield return "RewardedDailyCap must not be negative";
        if (LeaderboardLength is < 0 or > 1000) yield return "LeaderboardLength must be 0..1000";
        if (MaxBodyBytes is < 64 or > 1 << 20) yield return "MaxBodyBytes must be 64..1048576";
        var names = Opponents.Select(n => NameRules.Check(n, out var c) == null ? c : null).ToList();
        if (names.Any(n => n == null)) yield return "OpponentNames holds a name that breaks the name rules";
        if (names.Distinct(StringComparer.OrdinalIgnoreCase).Count() < 3) yield return "OpponentNames needs at least 3 distinct names";
        if (!(SqliteLockTimeoutSeconds is >= 0 and <= 3600)) yield return "SqliteLockTimeoutSeconds must be 0..3600";
        if (RateLimit.Shared && string.IsNullOrWhiteSpace(PostgresConnection))
            yield return "RateLimit:Shared needs PostgresConnection: only a PostgreSQL database can be shared between instances";
        if (SqliteSynchronous.ToUpperInvariant() is not ("FULL" or "NORMAL" or "EXTRA"))
            yield return "SqliteSynchronous must be FULL, NORMAL or EXTRA";
        foreach (var p in TrustedProxies)
            if (!System.Net.IPAddress.TryParse(p, out _)) yield return $"TrustedProxies: '{p}' is not an IP address";
        foreach (var p in RateLimit.Problems()) yield return p;
        foreach (var p in Replay.Problems()) yield return p;
        if (Connections.MaxTotal < 0 || Connections.MaxPerAddress < 0) yield return "Connections: MaxTotal and MaxPerAddress must not be negative";
        foreach (var p in Tables.Problems(PostgresConnection)) yield return p;
    }
}

public sealed class ConnectionOptions
{
    /// <summary>Connections (HTTP and WebSocket) held at once; 0: the open-files limit (raised
    /// to its hard limit at start) less the files open when the server starts and a reserve of
    /// a quarter of the limit, at least 256.</summary>
    public long MaxTotal { get; set; }

    /// <summary>Connections one client address may hold at once; 0: no cap.</summary>
    public int MaxPerAddress { get; set; } = 64;

    /// <summary>Loopback peers are not capped: a reverse proxy on the same machine carries
    /// every player's connections. The addresses in TrustedProxies never are.</summary>
    public bool ExemptLoopback { get; set; } = true;
}

public sealed class ReplayOptions
{
    /// <summary>Threads that replay won matches, apart from the ones that answer requests; 0: a
    /// quarter of the processors (at least one), which leaves the rest to requests during a burst of wins.</summary>
    public int Workers { get; set; }

    /// <summary>Replays that may wait for a worker; a claim past that is refused with a time to
    /// retry and credits nothing.</summary>
    public int QueueLength { get; set; } = 256;

    /// <summary>Nice value of the workers on Linux (0..19): when every processor is busy, requests
    /// go first and replays take what is left.</summary>
    public int Nice { get; set; } = 10;

    /// <summary>A match taken for its replay by an instance that then died can be taken again after this long.</summary>
    public double LeaseSeconds { get; set; } = 300;

    internal int WorkerCount => Workers > 0 ? Workers : Math.Max(1, Environment.ProcessorCount / 4);

    internal IEnumerable<string> Problems()
    {
        if (Workers < 0 || Workers >= Math.Max(2, Environment.ProcessorCount))
            yield return $"Replay:Workers must be 0 (automatic) or 1..{Math.Max(1, Environment.ProcessorCount - 1)}, fewer than the processors";
        if (QueueLength is < 1 or > 100000) yield return "Replay:QueueLength must be 1..100000";
        if (Nice is < 0 or > 19) yield return "Replay:Nice must be 0..19";
        if (!(LeaseSeconds is >= 10 and <= 86400)) yield return "Replay:LeaseSeconds must be 10..86400";
    }
}

public sealed class RateLimitOptions
{
    /// <summary>Requests per client address per window, over all endpoints.</summary>
    public int PermitLimit { get; set; } = 120;
    public double WindowSeconds { get; set; } = 10;

    /// <summary>Accepted registrations per client address per window.</summary>
    public int RegisterPermitLimit { get; set; } = 5;
    public double RegisterWindowSeconds { get; set; } = 600;

    /// <summary>Refused registrations (a taken or an invalid name) per client address per window:
    /// looser, so that a player trying taken names is not locked out, yet names cannot be probed
    /// at the general rate.</summary>
    public int RegisterRefusalPermitLimit { get; set; } = 30;
    public double RegisterRefusalWindowSeconds { get; set; } = 600;

    /// <summary>Counts kept in the PostgreSQL database instead of this process, so that every
    /// instance on the database draws on one allowance per client address.</summary>
    public bool Shared { get; set; }

    internal IEnumerable<string> Problems()
    {
        if (PermitLimit < 1 || RegisterPermitLimit < 1 || RegisterRefusalPermitLimit < 1) yield return "RateLimit permit limits must be at least 1";
        if (!(WindowSeconds > 0 && RegisterWindowSeconds > 0 && RegisterRefusalWindowSeconds > 0)) yield return "RateLimit windows must be positive";
    }
}

public sealed class TableOptions
{
    /// <summary>Whether this instance runs tables at all (the actor runtime and the socket).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Tables run this many times faster than the solo game; for tests and benchmarks.</summary>
    public double TimeScale { get; set; } = 1;

    /// <summary>A lobby starts by itself once this many people sit at it; 0: only its creator starts it.</summary>
    public int AutoStart { get; set; }

    /// <summary>"Local": one instance, in-process. "Database": instances that share the
    /// PostgreSQL database form one cluster through it.</summary>
    public string Clustering { get; set; } = "Local";

    /// <summary>With Local clustering: start the actor runtime only when the first table
    /// connection comes, not with the service. A service inside the game, where most players
    /// never open a friends' table, then starts in a third of the time and holds a dozen
    /// threads and some 25 MB less.</summary>
    public bool StartOnFirstUse { get; set; }

    public string ClusterId { get; set; } = "hakem";
    public string ServiceId { get; set; } = "hakem";

    /// <summary>Port the instances talk to each other on; 0 picks a free one.</summary>
    public int SiloPort { get; set; }

    /// <summary>Address the other instances reach this one at.</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";

    /// <summary>Longest wait of one poll of a table for news, in real seconds.</summary>
    public double PollSeconds { get; set; } = 5;

    /// <summary>A seat with no live connection for this long is marked away and played by the computer.</summary>
    public double AwaySeconds { get; set; } = 12;

    /// <summary>A connection that sends nothing (not even a heartbeat) for this long is closed.</summary>
    public double IdleSeconds { get; set; } = 30;

    public double EmojiCooldownSeconds { get; set; } = 3;

    /// <summary>An unstarted or ended table is dropped after this long without a call.</summary>
    public double KeepSeconds { get; set; } = 900;

    /// <summary>Open tables (lobbies and matches under way) one account may have created at once.</summary>
    public int MaxOpenPerAccount { get; set; } = 3;

    /// <summary>Joins one address, and one account, may try in <see cref="JoinWindowSeconds"/>.</summary>
    public int JoinLimit { get; set; } = 30;

    public double JoinWindowSeconds { get; set; } = 60;

    /// <summary>Joins naming no table one address, and one account, may try in
    /// <see cref="MissedJoinWindowSeconds"/>: what makes guessing a code take years.</summary>
    public int MissedJoinLimit { get; set; } = 20;

    public double MissedJoinWindowSeconds { get; set; } = 600;

    /// <summary>WebSocket frames a connection may send a second, at time scale 1: messages, their
    /// fragments, pings and pongs alike.</summary>
    public int FramesPerSecond { get; set; } = 40;

    internal bool Database => string.Equals(Clustering, "Database", StringComparison.OrdinalIgnoreCase);

    internal IEnumerable<string> Problems(string? postgres)
    {
        if (!(TimeScale is > 0 and <= 10000)) yield return "Tables:TimeScale must be above 0 and at most 10000";
        if (AutoStart is < 0 or > 4) yield return "Tables:AutoStart must be 0..4";
        if (MaxOpenPerAccount < 1) yield return "Tables:MaxOpenPerAccount must be at least 1";
        if (JoinLimit < 1 || MissedJoinLimit < 1) yield return "Tables:JoinLimit and Tables:MissedJoinLimit must be at least 1";
        if (!(JoinWindowSeconds > 0) || !(MissedJoinWindowSeconds > 0)) yield return "Tables:JoinWindowSeconds and Tables:MissedJoinWindowSeconds must be above 0";
        if (FramesPerSecond < 1) yield return "Tables:FramesPerSecond must be at least 1";
        if (!Database && !string.Equals(Clustering, "Local", StringComparison.OrdinalIgnoreCase))
            yield return "Tables:Clustering must be Local or Database";
        if (Database && string.IsNullOrWhiteSpace(postgres)) yield return "Tables:Clustering Database needs PostgresConnection";
        // The other instances find this one through its membership row, written when its runtime starts.
        if (Database && StartOnFirstUse) yield return "Tables:StartOnFirstUse needs Local clustering";
        if (SiloPort is < 0 or > 65535) yield return "Tables:SiloPort must be 0..65535";
        if (!System.Net.IPAddress.TryParse(AdvertisedAddress, out _)) yield return "Tables:AdvertisedAddress must be an IP address";
        if (PollSeconds <= 0 || AwaySeconds <= PollSeconds || IdleSeconds <= 0 || EmojiCooldownSeconds < 0 || KeepSeconds <= 0)
            yield return "Tables: PollSeconds, IdleSeconds and KeepSeconds must be positive, AwaySeconds above PollSeconds";
    }
}
