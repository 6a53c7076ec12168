using System.Collections;
using System.Globalization;
using System.Net;
using Hakem.Platform;

namespace Hakem.Online;

/// <summary>
/// One request to the service, run inside a component's timed task:
/// <code>
/// var call = ServiceClient.Post&lt;WinC&gt;(Engine, "win.php", form);
/// call.onSlow = ShowStillWaiting;
/// yield return call;
/// if (call.reply is { success: true } r) ...
/// else if (call.failure is not null) ... tell the player, offer to try again
/// </code>
/// <see cref="reply"/> stays null when the request failed: no connection, an HTTP error status
/// whatever its body says, a body that is not a JSON object, or an address the client refuses
/// to talk to. A failure changes nothing and is never retried on its own, but it is not hidden
/// either: it writes one log line (the endpoint and the reason, never the form, which carries
/// the identifier) and leaves <see cref="failure"/> for the screen to show.
/// </summary>
public sealed class ServiceCall<T> : IEnumerator where T : class, new()
{
    readonly IEnumerator steps;
    readonly string endpoint;

    public T? reply { get; private set; }

    /// <summary>Why no reply could be read, in the log's words; null while waiting and after a readable reply.</summary>
    public string? failure { get; private set; }

    /// <summary>The HTTP status the service answered with; 0 when it did not answer.</summary>
    public long status { get; private set; }

    /// <summary>The service turned the request away for coming too often (HTTP 429).</summary>
    public bool tooManyRequests => status == 429;

    /// <summary>Called once when no answer came within <see cref="slowAfter"/> seconds; the request goes on waiting.</summary>
    public Action? onSlow;

    /// <summary>Seconds of waiting after which <see cref="onSlow"/> runs.</summary>
    public float slowAfter = ServiceClient.SlowAfter;

    /// <summary>True once <see cref="onSlow"/> ran for this request.</summary>
    public bool slow { get; private set; }

    internal ServiceCall(Engine engine, string? url, string endpoint, WebForm form, string? refusal)
    {
        this.endpoint = endpoint;
        steps = Run(engine, url, form, refusal);
    }

    IEnumerator Run(Engine engine, string? url, WebForm form, string? refusal)
    {
        if (url is null)
        {
            // An installation without that address (no shutdown check) has nothing to report.
            if (refusal is null) failure = "no address";
            else Fail(engine, refusal);
            yield break;
        }
        var request = engine.Http.Post(url, form);
        if (onSlow is not null && !request.isDone)
        {
            yield return new WaitRequest(request, slowAfter);
            if (!request.isDone)
            {
                slow = true;
                onSlow();
            }
        }
        if (!request.isDone) yield return new WaitRequest(request);
        status = request.responseCode;
        if (request.result != RequestResult.Success || request.responseCode >= 400)
        {
            string why = request.responseCode >= 400
                ? "HTTP " + request.responseCode.ToString(CultureInfo.InvariantCulture)
                : request.error.Length > 0 ? request.error : "no connection";
            Fail(engine, why);
            yield break;
        }
        reply = Json.FromJson<T>(request.text);
        if (reply is null) Fail(engine, "the reply is not a JSON object");
    }

    void Fail(Engine engine, string why)
    {
        failure = why;
        engine.Log.Line("Service: " + endpoint + " failed: " + why);
    }

    public object? Current => steps.Current;
    public bool MoveNext() => steps.MoveNext();
    public void Reset() => throw new NotSupportedException();
}

/// <summary>Addresses, the stored identifier and the request helper shared by every component that talks to the service.</summary>
public static class ServiceClient
{
    public const string OfflineMessage = "اینترنت دستگاه خود را وصل کنید";
    /// <summary>No connection, an error status or an unreadable reply.</summary>
    public const string FailedMessage = "اتصال برقرار نشد";
    /// <summary>No answer after <see cref="SlowAfter"/> seconds.</summary>
    public const string SlowMessage = "پاسخی نیامد";
    /// <summary>The service said "too many requests".</summary>
    public const string TooMany = "درخواست زیاد بود";
    public const string TooManyMessage = TooMany + "؛ کمی صبر کنید";
    public const string TryAgain = "دوباره تلاش کنید";
    /// <summary>The label of every retry control.</summary>
    public const string RetryLabel = "تلاش دوباره";

    /// <summary>Seconds without an answer after which a screen tells the player and offers to try again.</summary>
    public const float SlowAfter = 6f;

    /// <summary>What went wrong with a request that did not succeed, in a few words.</summary>
    public static string ReasonFor<T>(ServiceCall<T> call) where T : class, new()
        => call.tooManyRequests ? TooMany : call.failure is null && call.slow ? SlowMessage : FailedMessage;

    /// <summary>The line a screen shows after a request that did not succeed, with what to do.</summary>
    public static string MessageFor<T>(ServiceCall<T> call) where T : class, new()
        => call.tooManyRequests ? TooManyMessage : ReasonFor(call) + "؛ " + TryAgain;

    /// <summary>Copies the installation's service address into the session; called once when the screens are registered.</summary>
    public static void Configure(Engine engine)
    {
        var raw = engine.Settings.Get("serviceUrl");
        Globals.myUrl = Normalise(raw, out _) ?? raw;
        refusalLogged = false;
        KeepAccountOfOldSpelling(engine, raw);
    }

    static bool refusalLogged;

    /// <summary>
    /// The one spelling of a service address: scheme and host in lower case, the scheme's default
    /// port left out, the path ending in exactly one "/" (endpoint names are appended to it).
    /// Null, with the reason, when it is no address the client will use.
    /// </summary>
    public static string? Normalise(string url, out string? reason)
    {
        reason = null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u) || u.IsFile || u.IsUnc || u.Host.Length == 0)
        {
            reason = "not an absolute web address";
            return null;
        }
        if (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp)
        {
            reason = "the scheme " + u.Scheme + " is not HTTP or HTTPS";
            return null;
        }
        if (u.Scheme == Uri.UriSchemeHttp && !IsLoopback(u))
        {
            reason = "HTTPS is required unless the host is this machine";
            return null;
        }
        if (u.UserInfo.Length > 0)
        {
            reason = "the address carries a user name or password";
            return null;
        }
        if (u.Query.Length > 0 || u.Fragment.Length > 0)
        {
            reason = "the address has a query or a fragment, so endpoint names cannot follow it";
            return null;
        }
        string path = u.AbsolutePath.TrimEnd('/') + "/";
        string port = u.IsDefaultPort ? "" : ":" + u.Port.ToString(CultureInfo.InvariantCulture);
        return u.Scheme + "://" + u.Host.ToLowerInvariant() + port + path;
    }

    /// <summary>
    /// Whether the client may send its identifier to this base address: HTTPS, or plain HTTP
    /// only to this machine (the embedded service, a developer's own). Anything else would put
    /// the identifier, which is the whole credential, on the wire in clear.
    /// </summary>
    public static bool IsSafeAddress(string url) => Normalise(url, out _) is not null;

    public static bool IsLoopback(Uri u)
    {
        if (u.IsLoopback) return true;
        var host = u.Host.Trim('[', ']');
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>True when the base address may be used; otherwise writes one log line per run and returns false.</summary>
    public static bool BaseUsable(Engine engine) => Refusal(engine) is null;

    /// <summary>Why the base address cannot be used, logged once per run; null when it can.</summary>
    static string? Refusal(Engine engine)
    {
        if (Normalise(Globals.myUrl, out var reason) is not null) return null;
        if (!refusalLogged)
        {
            refusalLogged = true;
            engine.Log.Line("Service address refused (" + reason + "): " + Redacted(Globals.myUrl));
        }
        return "address refused: " + reason;
    }

    // Scheme, host and port only: a path or a user part may hold something private.
    static string Redacted(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Host.Length > 0
            ? u.Scheme + "://" + u.Host + (u.IsDefaultPort ? "" : ":" + u.Port.ToString(CultureInfo.InvariantCulture))
            : "(not an address)";

    /// <summary>
    /// The name of the store that holds "ui": one per service, so that the identifier one service
    /// issued is never sent to another. "serviceScope" names the service when its address changes
    /// from run to run (the embedded one listens on a free port); otherwise the normalised address
    /// is the name, so that "HTTPS://Host:443/path" and "https://host/path/" share one account.
    /// </summary>
    public static string AccountScope(Engine engine)
    {
        var scope = engine.Settings.Get("serviceScope");
        return scope.Length > 0 ? scope : Normalise(Globals.myUrl, out _) ?? Globals.myUrl;
    }

    public static IPreferences Accounts(Engine engine) => engine.Prefs.Scope(AccountScope(engine));

    /// <summary>An account stored under the address exactly as an older run spelled it moves to the normalised name.</summary>
    static void KeepAccountOfOldSpelling(Engine engine, string raw)
    {
        if (engine.Settings.Get("serviceScope").Length > 0 || raw.Length == 0) return;
        string scope = AccountScope(engine);
        if (scope == raw) return;
        var old = engine.Prefs.Scope(raw);
        var now = engine.Prefs.Scope(scope);
        if (!old.HasKey("ui") || now.HasKey("ui")) return;
        now.SetString("ui", old.GetString("ui"));
        now.Save();
    }

    public static bool HasStoredId(Engine engine) => Accounts(engine).GetString("ui").Length > 0;

    public static string StoredId(Engine engine) => Accounts(engine).GetString("ui");

    /// <summary>A request to an endpoint under the base address; refused addresses send nothing.</summary>
    public static ServiceCall<T> Post<T>(Engine engine, string endpoint, WebForm form) where T : class, new()
    {
        var refusal = Refusal(engine);
        return new(engine, refusal is null ? Globals.myUrl + endpoint : null, endpoint, form, refusal);
    }

    /// <summary>
    /// A request to a full address of its own (the shutdown check). It carries no identifier, so
    /// the base address's HTTPS rule does not apply; an empty address sends nothing.
    /// </summary>
    public static ServiceCall<T> PostTo<T>(Engine engine, string url, WebForm form) where T : class, new()
    {
        string name = Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.AbsolutePath.TrimStart('/') : "(no address)";
        return new(engine, url.Length > 0 ? url : null, name, form, null);
    }
}
