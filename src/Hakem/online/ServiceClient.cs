using System.Collections;
using System.Net;
using Hakem.Platform;

namespace Hakem.Online;

/// <summary>
/// One request to the service, run inside a component's timed task:
/// <code>
/// var call = ServiceClient.Post&lt;WinC&gt;(Engine, "win.php", form);
/// yield return call;
/// if (call.reply is { success: true } r) ...
/// </code>
/// <see cref="reply"/> stays null when the request failed in any way the player is not told
/// about: no connection, an HTTP error status whatever its body says, a body that is not a JSON
/// object, or an address the client refuses to talk to. Nothing is retried.
/// </summary>
public sealed class ServiceCall<T> : IEnumerator where T : class, new()
{
    readonly IEnumerator steps;
    public T? reply { get; private set; }

    internal ServiceCall(Engine engine, string? url, WebForm form)
    {
        steps = Run(engine, url, form);
    }

    IEnumerator Run(Engine engine, string? url, WebForm form)
    {
        if (url is null) yield break;
        var request = engine.Http.Post(url, form);
        yield return new WaitRequest(request);
        if (request.result != RequestResult.Success || request.responseCode >= 400) yield break;
        reply = Json.FromJson<T>(request.text);
    }

    public object? Current => steps.Current;
    public bool MoveNext() => steps.MoveNext();
    public void Reset() => throw new NotSupportedException();
}

/// <summary>Addresses, the stored identifier and the request helper shared by every component that talks to the service.</summary>
public static class ServiceClient
{
    public const string OfflineMessage = "اینترنت دستگاه خود را وصل کنید";

    /// <summary>Copies the installation's service address into the session; called once when the screens are registered.</summary>
    public static void Configure(Engine engine)
    {
        Globals.myUrl = engine.Settings.Get("serviceUrl");
        refusalLogged = false;
    }

    static bool refusalLogged;

    /// <summary>
    /// Whether the client may send its identifier to this base address: HTTPS, or plain HTTP
    /// only to this machine (the embedded service, a developer's own). Anything else would put
    /// the identifier, which is the whole credential, on the wire in clear.
    /// </summary>
    public static bool IsSafeAddress(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme == Uri.UriSchemeHttps) return true;
        return u.Scheme == Uri.UriSchemeHttp && IsLoopback(u);
    }

    public static bool IsLoopback(Uri u)
    {
        if (u.IsLoopback) return true;
        var host = u.Host.Trim('[', ']');
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>True when the base address may be used; otherwise writes one log line per run and returns false.</summary>
    public static bool BaseUsable(Engine engine)
    {
        if (IsSafeAddress(Globals.myUrl) && Globals.myUrl.EndsWith('/')) return true;
        if (!refusalLogged)
        {
            refusalLogged = true;
            engine.Log.Line("Service address refused (HTTPS is required unless the host is this machine): " + Redacted(Globals.myUrl));
        }
        return false;
    }

    static string Redacted(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) : "(not an address)";

    /// <summary>
    /// The store that holds "ui": one per service, so that the identifier one service issued is
    /// never sent to another. "serviceScope" names the service when its address changes from run
    /// to run (the embedded one listens on a free port); otherwise the address is the name.
    /// </summary>
    public static IPreferences Accounts(Engine engine)
    {
        var scope = engine.Settings.Get("serviceScope");
        return engine.Prefs.Scope(scope.Length > 0 ? scope : Globals.myUrl);
    }

    public static bool HasStoredId(Engine engine) => Accounts(engine).HasKey("ui");

    public static string StoredId(Engine engine) => Accounts(engine).GetString("ui");

    /// <summary>A request to an endpoint under the base address; refused addresses send nothing.</summary>
    public static ServiceCall<T> Post<T>(Engine engine, string endpoint, WebForm form) where T : class, new()
        => new(engine, BaseUsable(engine) ? Globals.myUrl + endpoint : null, form);

    /// <summary>
    /// A request to a full address of its own (the shutdown check). It carries no identifier, so
    /// the base address's HTTPS rule does not apply; an empty address sends nothing.
    /// </summary>
    public static ServiceCall<T> PostTo<T>(Engine engine, string url, WebForm form) where T : class, new()
        => new(engine, url.Length > 0 ? url : null, form);
}
