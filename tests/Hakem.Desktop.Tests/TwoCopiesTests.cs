using Hakem.Desktop.Services;
using Hakem.Platform.Headless;

namespace Hakem.Desktop.Tests;

public sealed class TwoCopiesTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("hakem-prefs2-").FullName;
    readonly ListLog log = new();
    string File1 => Path.Combine(dir, "hakem", "preferences.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Two_running_copies_keep_both_of_their_changes()
    {
        var first = new FilePreferences(File1, log);
        var second = new FilePreferences(File1, log);
        // The first registers on one service, the second switches the sound off meanwhile.
        first.Scope("https://one/").SetString("ui", "id-1");
        first.Flush();
        second.SetInt("mute", 1);
        second.Flush();
        first.Scope("https://two/").SetString("ui", "id-2");
        first.Flush();

        var after = new FilePreferences(File1, log);
        Assert.Equal(("id-1", "id-2", 1), (after.Scope("https://one/").GetString("ui"), after.Scope("https://two/").GetString("ui"), after.GetInt("mute")));
        // Each copy also sees what the other wrote, from its next write on.
        Assert.Equal("id-1", second.Scope("https://one/").GetString("ui"));
        Assert.Equal(1, first.GetInt("mute"));
        // A change of one's own wins over the other's older value of the same key.
        second.SetInt("mute", 0);
        second.Flush();
        Assert.Equal(0, new FilePreferences(File1, log).GetInt("mute"));
        Assert.Empty(log.lines);
    }
}
