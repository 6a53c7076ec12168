using System.Text;

namespace Hakem.Platform;

public enum RequestResult { InProgress, Success, ConnectionError, ProtocolError }

/// <summary>
/// One HTTP request. The engine completes it from any thread; the game reads it only after
/// <see cref="isDone"/> turned true, on the main thread.
/// </summary>
public sealed class WebRequest
{
    volatile bool done;
    public string url { get; }
    public RequestResult result { get; private set; } = RequestResult.InProgress;
    public long responseCode { get; private set; }
    public string text { get; private set; } = "";
    public string error { get; private set; } = "";

    public WebRequest(string url) { this.url = url; }

    public bool isDone => done;

    public void Complete(RequestResult result, long responseCode, string text, string error = "")
    {
        if (done) return;
        this.result = result;
        this.responseCode = responseCode;
        this.text = text;
        this.error = error;
        done = true;
    }

    public static WebRequest Failed(string url, string error)
    {
        var r = new WebRequest(url);
        r.Complete(RequestResult.ConnectionError, 0, "", error);
        return r;
    }
}

/// <summary>A URL-encoded form whose fields keep the order they were added in.</summary>
public sealed class WebForm
{
    readonly List<KeyValuePair<string, string>> fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public void AddField(string name, string value) => fields.Add(new(name, value));
    public void AddField(string name, int value) => fields.Add(new(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public string Encode()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v));
        }
        return sb.ToString();
    }
}
