/*
 * Checks the command-line parser and the settings loader against text they must accept, refuse or
 * warn about. Options go through DesktopOptions.Parse, which yields a record, or null with an
 * error message. Settings go through SettingsFile.Load, which lays command-line pairs over a JSON
 * file and reports problems to a ListLog, so the tests read its lines as well as the values. The
 * help test also ties the usage text to the table in README.md, so an option documented there must
 * appear in both.
 */
using Hakem.Desktop.Services;
using Hakem.Platform.Headless;

namespace Hakem.Desktop.Tests;

public sealed class OptionsAndSettingsTests
{
    [Fact]
    public void Help_lists_every_option_of_the_readme_and_the_program_knows_each()
    {
        // Tests run from a build output folder, so this climbs parent by parent until the folder
        // holding Hakem.slnx, where README.md is read.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Hakem.slnx"))) dir = dir.Parent;
        var readme = File.ReadAllLines(Path.Combine(dir!.FullName, "README.md"));
        // A table row opens with a pipe, so splitting on it leaves an empty piece at 0 and the
        // option cell at 1; options mentioned in the description cells are not collected.
        var options = readme.Where(l => l.StartsWith("| `--", StringComparison.Ordinal))
            .SelectMany(l => System.Text.RegularExpressions.Regex.Matches(l.Split('|')[1], @"--[a-z-]+").Select(m => m.Value))
            .Distinct().ToList();
        // Assert.All passes on an empty list, so without this floor a reformatted table would make
        // the test succeed while checking nothing.
        Assert.True(options.Count >= 10, "the README's option table was not found");
        Assert.All(options, o => Assert.Contains(o, DesktopOptions.Usage, StringComparison.Ordinal));
        // --help asks for the text and nothing else.
        Assert.True(DesktopOptions.Parse(["--seed", "1", "--help"], out _)?.help);
    }

    [Fact]
    public void Options_parse_into_the_record()
    {
        var o = DesktopOptions.Parse(["--seed", "7", "--screenshot", "a.png", "--after", "2.5", "--size", "960x540", "--screen", "1", "--time-scale", "4", "--set", "serviceUrl=http://x/a=b"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal((7, "a.png", 2.5f, 960, 540, 1, 4f), (o.seed, o.screenshot, o.screenshotAfter, o.width, o.height, o.screen, o.timeScale));
        Assert.Equal("http://x/a=b", o.settings["serviceUrl"]);
    }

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
    [InlineData("--screen", "3")]
    [InlineData("--screen", "-1")]
    [InlineData("--render-icon", "8", "a.png")]
    [InlineData("--render-icon", "64")]
    public void Malformed_options_are_refused_with_a_message(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Settings_come_from_the_file_then_the_command_line_and_known_keys_default_to_empty()
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "{\"serviceUrl\":\"http://a/\",\"storeLink\":\"s\",\"bad\":3,\"servceUrl\":\"x\"}");
            var log = new ListLog();
            // storeLink is in both sources and the command line's "t" beats the file's "s";
            // storelink differs only in case and counts as unknown.
            var s = SettingsFile.Load(file, new Dictionary<string, string> { ["storeLink"] = "t", ["storelink"] = "u" }, log);
            Assert.Equal(("http://a/", "t", ""), (s.Get("serviceUrl"), s.Get("storeLink"), s.Get("disputeUrl")));
            // Neither source gives this key, yet Has is true, because a known key is present with
            // an empty value.
            Assert.True(s.Has("rewardedUnitId"));
            // Misspelt keys, from the file and the command line, in one warning.
            Assert.Equal("settings: unknown keys bad, servceUrl, storelink ignored; the settings are " + string.Join(", ", SettingsFile.KnownKeys), Assert.Single(log.lines));
            Assert.False(s.Has("servceUrl"));

            // Broken JSON must not throw: the load still succeeds and a known key reads as empty.
            File.WriteAllText(file, "{broken");
            Assert.Equal("", SettingsFile.Load(file, new Dictionary<string, string>(), log).Get("serviceUrl"));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_settings_file_named_on_the_command_line_that_is_not_there_is_said_once_and_the_default_file_need_not_be()
    {
        // The process id in the name keeps test runs going on side by side from sharing a path.
        string missing = Path.Combine(Path.GetTempPath(), $"hakem-no-settings-{Environment.ProcessId}.json");
        var log = new ListLog();
        Assert.Equal("http://b/", SettingsFile.Load(missing, new Dictionary<string, string> { ["serviceUrl"] = "http://b/" }, log).Get("serviceUrl"));
        Assert.Empty(log.lines);
        // Only named: true turns the missing file into a warning; the load above, without it, left
        // the log empty.
        SettingsFile.Load(missing, new Dictionary<string, string>(), log, named: true);
        Assert.Equal("settings: " + missing + " does not exist; the installation settings are the defaults and --set", Assert.Single(log.lines));
    }
}
