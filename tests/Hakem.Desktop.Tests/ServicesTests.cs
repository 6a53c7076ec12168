/*
 * Covers the desktop services that need no window: stored preferences, command-line options, the
 * settings file, and the drawn pictures and synthesized sounds. The preference tests share no
 * state, since xUnit builds a new object for each case with its own directory and log; persistence
 * is proved by opening a second FilePreferences on the same path. The other classes keep no
 * fields, and their tests make whatever log or file they need. Bad input is expected to end in
 * defaults, a null result or a message, not in an exception.
 */
using Hakem.Desktop.Art;
using Hakem.Desktop.Audio;
using Hakem.Desktop.Services;
using Hakem.Platform.Headless;
using SkiaSharp;

namespace Hakem.Desktop.Tests;

public sealed class PreferencesTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("hakem-prefs-").FullName;
    readonly ListLog log = new();
    string File1 => Path.Combine(dir, "hakem", "preferences.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_and_scopes_survive_a_restart_in_an_owner_only_file()
    {
        var a = new FilePreferences(File1, log);
        a.SetString("ui", "user-42");
        a.SetInt("mute", 1);
        a.Scope("http://127.0.0.1:5000/").SetString("ui", "local-7");
        a.Save();

        var b = new FilePreferences(File1, log);
        Assert.Equal("user-42", b.GetString("ui"));
        Assert.Equal(1, b.GetInt("mute"));
        Assert.Equal("local-7", b.Scope("http://127.0.0.1:5000/").GetString("ui"));
        Assert.False(b.Scope("other").HasKey("ui"));
        // Windows has no Unix mode bits, and File.GetUnixFileMode throws there, so the owner-only
        // check runs on the other systems alone.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(File1));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(File1)!, "*.tmp"));
        Assert.Empty(log.lines);
    }

    [Fact]
    public void Changes_reach_the_file_at_the_next_flush_without_an_explicit_save()
    {
        var a = new FilePreferences(File1, log);
        a.Scope("s").SetInt("mute", 0);
        // Setting a value must not write by itself; with no file yet, the value read back below
        // can only have come from Flush.
        Assert.False(File.Exists(File1));
        a.Flush();
        Assert.Equal(0, new FilePreferences(File1, log).Scope("s").GetInt("mute", 5));
    }

    /// <summary>
    /// The cases mix text that is not JSON with valid JSON of the wrong shape. A single wrong value
    /// inside one scope is enough to have the whole file set aside, just like a file cut off
    /// halfway.
    /// </summary>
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
        Directory.CreateDirectory(Path.GetDirectoryName(File1)!);
        File.WriteAllText(File1, content);
        var p = new FilePreferences(File1, log);
        Assert.NotNull(p.resetReason);
        Assert.False(p.HasKey("ui"));
        Assert.False(p.Scope("https://svc/").HasKey("ui"));
        // "mute" is in none of the cases, so the caller's default of 3 must come back.
        Assert.Equal(3, p.GetInt("mute", 3));
        Assert.Single(log.lines);
        Assert.Contains("defaults", log.lines[0]);
        Assert.False(File.Exists(File1));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(File1)!, "preferences.json.broken-*"));

        // The game goes on storing over the fresh file.
        p.SetString("ui", "new");
        p.Save();
        Assert.Equal("new", new FilePreferences(File1, log).GetString("ui"));
    }
}

/// <summary>
/// Two FilePreferences on one path stand for two running copies of the game. A flush must merge its
/// own changes into what the file holds by then, since writing out only what the instance has in
/// memory would erase the other copy's work.
/// </summary>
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
        // Both are opened before the file exists, so neither has loaded anything the other will
        // write.
        var second = new FilePreferences(File1, log);
        // The first registers on one service, the second switches the sound off meanwhile.
        first.Scope("https://one/").SetString("ui", "id-1");
        first.Flush();
        second.SetInt("mute", 1);
        // The second copy has not seen "id-1" until now; this flush has to keep it in the file
        // while adding "mute".
        second.Flush();
        first.Scope("https://two/").SetString("ui", "id-2");
        // The same test the other way round: the first copy was opened before "mute" was set, and
        // must not drop it when it adds "id-2".
        first.Flush();

        var after = new FilePreferences(File1, log);
        Assert.Equal(("id-1", "id-2", 1), (after.Scope("https://one/").GetString("ui"), after.Scope("https://two/").GetString("ui"), after.GetInt("mute")));
        // Each copy also sees what the other wrote, from its next write on.
        Assert.Equal("id-1", second.Scope("https://one/").GetString("ui"));
        // No new instance is needed here: the first copy picked up "mute" during its last flush,
        // which came after the second had written it.
        Assert.Equal(1, first.GetInt("mute"));
        // A change of one's own wins over the other's older value of the same key.
        second.SetInt("mute", 0);
        // The file still says 1 and the second copy has changed the key to 0 since; the merge must
        // prefer the pending change.
        second.Flush();
        Assert.Equal(0, new FilePreferences(File1, log).GetInt("mute"));
        Assert.Empty(log.lines);
    }
}

public sealed class OptionsAndSettingsTests
{
    [Fact]
    public void Options_parse_into_the_record()
    {
        var o = DesktopOptions.Parse(["--seed", "7", "--screenshot", "a.png", "--after", "2.5", "--size", "960x540", "--screen", "1", "--time-scale", "4", "--set", "serviceUrl=http://x/a=b"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal((7, "a.png", 2.5f, 960, 540, 1, 4f), (o.seed, o.screenshot, o.screenshotAfter, o.width, o.height, o.screen, o.timeScale));
        Assert.Equal("http://x/a=b", o.settings["serviceUrl"]);
    }

    /// <summary>
    /// The cases cover a missing value, text that is no number, values out of range and an empty
    /// key. "10x10" is well formed but refused, so size has a lower limit as well as a format.
    /// </summary>
    [Theory]
    [InlineData("--seed")]
    [InlineData("--seed", "x")]
    [InlineData("--size", "960")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "-960x540")]
    [InlineData("--after", "-1")]
    [InlineData("--time-scale", "0")]
    [InlineData("--set", "=value")]
    [InlineData("--fullscreen")]
    public void Malformed_options_are_refused_with_a_message(params string[] args)
    {
        // A refusal is reported by a null result together with the message, the reverse of a good
        // parse, which gives a record and a null error.
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Settings_come_from_the_file_then_the_command_line_and_known_keys_default_to_empty()
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "{\"serviceUrl\":\"http://a/\",\"storeLink\":\"s\",\"bad\":3}");
            var log = new ListLog();
            // "storeLink" is given twice, as "s" in the file and "t" in the dictionary that stands
            // for the command line; the dictionary must win.
            var s = SettingsFile.Load(file, new Dictionary<string, string> { ["storeLink"] = "t" }, log);
            Assert.Equal(("http://a/", "t", ""), (s.Get("serviceUrl"), s.Get("storeLink"), s.Get("disputeUrl")));
            // A known key counts as present even when neither source names it, so Has is true
            // although nothing set a value.
            Assert.True(s.Has("rewardedUnitId"));
            // "bad" holds a number where text is expected: it costs one log line and leaves the
            // other entries of the file in use.
            Assert.Single(log.lines);

            File.WriteAllText(file, "{broken");
            // Broken JSON must not throw: the known key falls back to empty, and the address
            // loaded earlier does not linger.
            Assert.Equal("", SettingsFile.Load(file, new Dictionary<string, string>(), log).Get("serviceUrl"));
        }
        finally { File.Delete(file); }
    }
}

public sealed class ResourceTests
{
    [Fact]
    public void Every_card_code_and_named_picture_exists_and_a_missing_one_logs_once()
    {
        var log = new ListLog();
        var pictures = new DesktopPictures(log);
        string[] named = ["Clubs", "Diamonds", "Hearts", "Spades", "Avatar1", "Avatar2", "Avatar3", "Crown", "TurnMarker",
            "Felt", "Bar", "CardBack", "Logo", "SoundOn", "SoundOff", "Coin", "Invitation", .. Enumerable.Range(0, 10).Select(i => "Emoji" + i)];
        var codes = Hakem.Cards.Utilities.LoadAllCards().Select(c => c.code);
        foreach (var name in codes.Concat(named))
        {
            var p = pictures.Get(name);
            // The pattern also fails on null, which is why the next line can read the name without
            // a check of its own.
            Assert.True(p is { native: SKBitmap }, name);
            Assert.Equal(name, p!.name);
        }
        Assert.Null(pictures.Get("Joker"));
        Assert.Null(pictures.Get("Joker"));
        Assert.Equal(["Picture: Joker not found"], log.lines);
    }

    [Fact]
    public void Cards_are_white_with_red_or_black_ink_by_suit()
    {
        foreach (var code in new[] { "7H", "7D", "7S", "7C", "KH", "AS" })
        {
            using var bmp = (SKBitmap)DesktopPictures.Make(code, ArtRegistry.Entries[code]).native!;
            int red = 0, dark = 0;
            // Every second pixel in both directions is read, about a quarter of the bitmap, so the
            // ink counts below are counts of samples.
            for (int y = 0; y < bmp.Height; y += 2)
                for (int x = 0; x < bmp.Width; x += 2)
                {
                    var c = bmp.GetPixel(x, y);
                    // Red ink needs low green and blue too, because the white card stock has a
                    // high red value as well.
                    if (c.Red > 150 && c.Green < 90 && c.Blue < 90) red++;
                    // Alpha is checked because a fully transparent pixel can read as black and
                    // would be counted as ink at the corners.
                    if (c.Red < 60 && c.Green < 60 && c.Blue < 60 && c.Alpha > 200) dark++;
                }
            Assert.True(bmp.GetPixel(bmp.Width / 2, 8).Red > 240, code + " has white stock at the top edge");
            Assert.True(bmp.GetPixel(1, 1).Alpha < 40, code + " has rounded corners");
            bool isRed = code[^1] is 'H' or 'D';
            Assert.True(isRed ? red > 10 * dark + 50 : dark > 10 * red + 50, $"{code}: red {red}, dark {dark}");
        }
    }

    [Fact]
    public void The_ten_sounds_are_audible_and_the_tunes_last_long_enough_to_loop()
    {
        foreach (var name in Hakem.Screens.Persistent.SoundTable.Select(s => s.name))
        {
            var pcm = Synth.Make(name);
            Assert.True(pcm is { Length: > 0 }, name);
            Assert.True(pcm!.Max(v => Math.Abs((int)v)) > 8000, name + " is audible");
        }
        Assert.True(Synth.Make("Home")!.Length > 3 * Synth.Rate);
        // Rate / 5 samples last 0.2 s, so a tick below that ends before the next one starts; by
        // the same measure "Home" above runs for more than 3 s.
        Assert.True(Synth.Make("Timer")!.Length < Synth.Rate / 5, "the tick is short enough to repeat every 0.2 s");
        Assert.Null(Synth.Make("home"));
    }
}
