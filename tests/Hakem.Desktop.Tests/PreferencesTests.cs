/*
 * Checks that FilePreferences keeps values across restarts and survives a damaged file. A restart
 * is played by building a second instance on the same path, which can know only what the first
 * wrote to disk. xUnit makes a new instance of the class for each test case, so each one gets its
 * own temporary folder and log, and Dispose deletes the folder afterwards.
 */
using Hakem.Desktop.Services;
using Hakem.Platform.Headless;

namespace Hakem.Desktop.Tests;

public sealed class PreferencesTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("hakem-prefs-").FullName;
    readonly ListLog log = new();
    /// <summary>
    /// The hakem subfolder does not exist at the start, so storing must create it as well as the
    /// file.
    /// </summary>
    string File1 => Path.Combine(dir, "hakem", "preferences.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_and_scopes_survive_a_restart_in_an_owner_only_file()
    {
        var a = new FilePreferences(File1, log);
        a.SetString("ui", "user-42");
        a.SetInt("mute", 1);
        // The same key is stored at the top level and in a scope with different values, so any
        // mixing of the two would show after reloading.
        a.Scope("http://127.0.0.1:5000/").SetString("ui", "local-7");
        a.Save();

        var b = new FilePreferences(File1, log);
        Assert.Equal("user-42", b.GetString("ui"));
        Assert.Equal(1, b.GetInt("mute"));
        Assert.Equal("local-7", b.Scope("http://127.0.0.1:5000/").GetString("ui"));
        Assert.False(b.Scope("other").HasKey("ui"));
        // Unix file modes do not exist on Windows, where reading them throws.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(File1));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(File1)!, "*.tmp"));
        Assert.Empty(log.lines);
    }

    [Fact]
    public void Changes_reach_the_file_at_the_next_flush_without_an_explicit_save()
    {
        var a = new FilePreferences(File1, log);
        a.Scope("s").SetInt("mute", 0);
        Assert.False(File.Exists(File1));
        a.Flush();
        // The stored 0 differs from the fallback 5, so a value that was never written cannot pass
        // for a stored zero.
        Assert.Equal(0, new FilePreferences(File1, log).Scope("s").GetInt("mute", 5));
    }

    [Theory]
    [InlineData("{\"values\":{\"ui\":\"abc\"")]     // cut off mid-write
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"values\":{\"ui\":17}}")]       // a value of the wrong type
    [InlineData("{\"values\":{\"ui\":null}}")]     // a null where text belongs
    [InlineData("{\"values\":{},\"scopes\":{\"https://svc/\":{\"ui\":null}}}")]
    [InlineData("{\"values\":{},\"scopes\":{\"https://svc/\":{\"ui\":[\"x\"]}}}")]
    [InlineData("null")]
    public void An_unreadable_file_gives_defaults_is_kept_aside_and_logged(string content)
    {
        // The test writes the file itself, before any FilePreferences exists to make the folder.
        Directory.CreateDirectory(Path.GetDirectoryName(File1)!);
        File.WriteAllText(File1, content);
        var p = new FilePreferences(File1, log);
        Assert.NotNull(p.resetReason);
        Assert.False(p.HasKey("ui"));
        Assert.False(p.Scope("https://svc/").HasKey("ui"));
        // None of the contents mention mute, so the caller's own fallback must come back.
        Assert.Equal(3, p.GetInt("mute", 3));
        Assert.Single(log.lines);
        Assert.Contains("defaults", log.lines[0]);
        // The bad file is moved to a preferences.json.broken- name, which keeps its content and
        // leaves the usual path free for the next save.
        Assert.False(File.Exists(File1));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(File1)!, "preferences.json.broken-*"));

        // The game goes on storing over the fresh file.
        p.SetString("ui", "new");
        p.Save();
        Assert.Equal("new", new FilePreferences(File1, log).GetString("ui"));
    }
}
