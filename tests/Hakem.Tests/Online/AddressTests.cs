using CsCheck;
using Hakem.Online;
using Hakem.Platform.Headless;

namespace Hakem.Tests.Online;

public class AddressTests
{
    [Theory]
    [InlineData("https://svc.example.com/", "https://svc.example.com/")]
    [InlineData("https://svc.example.com", "https://svc.example.com/")]
    [InlineData("HTTPS://Svc.Example.COM:443/Game", "https://svc.example.com/Game/")]
    [InlineData("https://svc.example.com/game//", "https://svc.example.com/game/")]
    [InlineData("https://svc.example.com:8443/a/b", "https://svc.example.com:8443/a/b/")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("http://LOCALHOST:80/", "http://localhost/")]
    [InlineData(" https://svc.example.com/ ", "https://svc.example.com/")]
    public void An_address_has_one_spelling(string given, string normal)
        => Assert.Equal(normal, ServiceClient.Normalise(given, out _));

    [Theory]
    [InlineData("http://svc.example.com/", "HTTPS is required unless the host is this machine")]
    [InlineData("ftp://127.0.0.1/", "the scheme ftp is not HTTP or HTTPS")]
    [InlineData("not an address", "not an absolute web address")]
    [InlineData("", "not an absolute web address")]
    [InlineData("https://user:secret@svc.example.com/", "the address carries a user name or password")]
    [InlineData("https://svc.example.com/?x=1", "the address has a query or a fragment, so endpoint names cannot follow it")]
    public void A_refused_address_says_why(string given, string reason)
    {
        Assert.Null(ServiceClient.Normalise(given, out var why));
        Assert.Equal(reason, why);
    }

    [Fact]
    public void An_address_without_its_slash_is_used_as_if_it_had_one()
    {
        var rig = new Rig("https://svc.test");
        rig.Accounts.SetString("ui", "id-1");
        rig.Ok("login.php", Rig.LoginOk);
        rig.Open(0);
        Assert.Equal("https://svc.test/login.php", rig.h.Http.sent.Single().url);
        Assert.Equal(Screens.Screens.Home, rig.Screen);
    }

    [Fact]
    public void The_log_never_shows_a_user_part_or_a_path_of_a_refused_address()
    {
        var rig = new Rig("https://user:secret@svc.example.com/private/");
        rig.Open(0);
        var line = Assert.Single(rig.h.Log.lines, l => l.StartsWith("Service address refused"));
        Assert.Equal("Service address refused (the address carries a user name or password): https://svc.example.com", line);
    }

    [Fact]
    public void Changing_only_the_spelling_of_the_address_keeps_the_account()
    {
        var prefs = new MemoryPreferences();
        // An account that an older run stored under the address exactly as it was then written.
        prefs.Scope("https://SVC.test:443/game").SetString("ui", "kept-7");
        var first = new Rig("https://SVC.test:443/game", prefs);
        Assert.Equal("https://svc.test/game/", ServiceClient.AccountScope(first.E));
        Assert.Equal("kept-7", first.Accounts.GetString("ui"));
        foreach (var spelling in new[] { "https://svc.test/game/", "https://svc.test/game", "HTTPS://svc.TEST/game//" })
        {
            var rig = new Rig(spelling, prefs);
            rig.Ok("login.php", Rig.LoginOk);
            rig.Open(0);
            Assert.Equal("unique_id=kept-7&game_name=tz", Rig.Fields(rig.h.Http.sent.Single().form));
        }
    }

    [Fact]
    public void The_settings_table_of_the_readme_names_serviceScope()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Hakem.slnx"))) dir = dir.Parent;
        var readme = File.ReadAllText(Path.Combine(dir!.FullName, "README.md"));
        Assert.Contains("`serviceScope`", readme);
    }
}
