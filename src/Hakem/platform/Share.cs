namespace Hakem.Platform;

/// <summary>What the player did with a share sheet.</summary>
public enum ShareResult { Copied, OpenedFolder, Cancelled }

public static class ShareResults
{
    /// <summary>The result as the log line writes it.</summary>
    public static string Text(this ShareResult r) => r switch
    {
        ShareResult.Copied => "copied",
        ShareResult.OpenedFolder => "opened folder",
        _ => "cancelled",
    };
}

/// <summary>A file, a subject and a text to hand to another app, and who hears what the player did.</summary>
public sealed class ShareRequest
{
    readonly List<string> files = [];
    public IReadOnlyList<string> Files => files;
    public string subject { get; private set; } = "";
    public string text { get; private set; } = "";
    /// <summary>The result, and the name of the app the player picked (empty when none was).</summary>
    public Action<ShareResult, string>? callback { get; private set; }

    public ShareRequest AddFile(string path) { files.Add(path); return this; }
    public ShareRequest SetSubject(string s) { subject = s; return this; }
    public ShareRequest SetText(string t) { text = t; return this; }
    public ShareRequest SetCallback(Action<ShareResult, string> c) { callback = c; return this; }
}

public interface IShareSheet
{
    /// <summary>Opens the sheet; the request's callback runs once, on the main thread, when the player is done with it.</summary>
    void Open(ShareRequest request);
}
