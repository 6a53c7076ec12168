namespace Hakem.Platform.Headless;

/// <summary>A share sheet for tests: keeps what it was asked to share; the test answers for the player.</summary>
public sealed class HeadlessShare : IShareSheet
{
    public readonly List<ShareRequest> opened = [];

    public void Open(ShareRequest request) => opened.Add(request);

    public void Answer(ShareResult result, string app = "")
    {
        var r = opened[^1];
        r.callback?.Invoke(result, app);
    }
}
