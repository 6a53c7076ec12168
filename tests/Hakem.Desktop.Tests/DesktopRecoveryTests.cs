/*
 * Checks the desktop game's text fitting, HTTP client and embedded service at their edges: a name
 * wider than its line, a reply that sets a cookie, a database that cannot open, a restart. The
 * tests share no state. The network tests talk over loopback, either to a small hand-written
 * server or to a real embedded service, and the two service tests each work in a temporary folder
 * deleted at the end. In those two, the settings object carries the address: it is passed to
 * StartUnlessConfigured and read back afterwards to build the request URLs.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Hakem.Desktop.Rendering;
using Hakem.Desktop.Services;
using Hakem.Platform;
using Hakem.Platform.Headless;

namespace Hakem.Desktop.Tests;

public class DesktopRecoveryTests
{
    [Fact]
    public void A_stock_service_names_the_version_the_stock_game_carries()
    {
        var game = ProductVersion.Of(typeof(DesktopApplication).Assembly);
        // Both must give the same string, and it may hold no plus sign, which in a semantic
        // version starts the build metadata.
        Assert.Equal(game, new Hakem.Service.ServiceOptions().Version);
        Assert.DoesNotContain("+", game);
    }

    [Theory]
    [InlineData("شششششششششششششششش", true)]
    [InlineData("WWWWWWWWWWWWWWWW", true)]
    [InlineData("مینا", false)]
    public void A_name_too_wide_for_its_line_is_drawn_smaller_to_fit(string name, bool shrinks)
    {
        var text = new TextRasterizer(new Fonts(Fonts.DefaultDir));
        const int width = 220;
        float size = text.FitSize(name, 26, bold: true, leftToRight: false, width);
        // The limit is 219, one less than the line. The size must fit it, and for a shrunk name a
        // size one larger must not, which holds FitSize to within one unit of the largest size
        // that fits.
        Assert.True(text.MeasureWidth(name, size, true, false) <= width - 1);
        Assert.Equal(shrinks, size < 26);
        if (shrinks) Assert.True(text.MeasureWidth(name, size + 1, true, false) > width - 1, "shrunk more than it needed");
    }

    [Fact]
    public async Task The_clients_requests_keep_no_cookies_and_set_no_time_limit_of_their_own()
    {
        using var http = new DesktopHttp();
        Assert.Equal((Timeout.InfiniteTimeSpan, false), http.Limits);

        // A cookie the first reply sets is not sent with the next request.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system pick a free port, so the number is known only after Start.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var heads = new List<string>();
        var server = Task.Run(async () =>
        {
            for (int i = 0; i < 2; i++)
            {
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var buffer = new byte[8192];
                int n = await stream.ReadAsync(buffer);
                heads.Add(Encoding.UTF8.GetString(buffer, 0, n));
                var body = "{\"success\":true}";
                // Connection: close makes the client open a new connection for its second request,
                // so each pass of the loop accepts one. The length counts characters, which equals
                // bytes because the body is ASCII: 16.
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nSet-Cookie: session=abc; Path=/\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"));
            }
        });
        foreach (var _ in new[] { 1, 2 })
        {
            var r = http.Post($"http://127.0.0.1:{port}/login.php", new WebForm());
            // The deadline keeps a request that never finishes from hanging the test.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!r.isDone && DateTime.UtcNow < until) Thread.Sleep(5);
            Assert.Equal(RequestResult.Success, r.result);
        }
        // Awaiting the server brings out its exceptions and ensures both heads are recorded before
        // heads[1] is read.
        await server.WaitAsync(TimeSpan.FromSeconds(20));
        listener.Stop();
        Assert.DoesNotContain("Cookie:", heads[1], StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task An_embedded_service_whose_store_cannot_open_fails_its_start_and_the_request_that_waited_for_it()
    {
        var dir = Directory.CreateTempSubdirectory("hakem-embedded-").FullName;
        try
        {
            // A folder where the database file belongs: SQLite cannot open it.
            Directory.CreateDirectory(Path.Combine(dir, "data", "hakem.db"));
            var log = new ListLog();
            var settings = new Settings();
            settings.Set("serviceUrl", "");
            await using var svc = EmbeddedService.StartUnlessConfigured(settings, Path.Combine(dir, "data"), log)!;
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
            // Sent at once, as the game's sign-in is: it waits on the socket while the service starts.
            var waiting = http.PostAsync(settings.Get("serviceUrl") + "login.php",
                new StringContent("unique_id=x&game_name=tz", Encoding.UTF8, "application/x-www-form-urlencoded"));
            Assert.False(await svc.WaitReadyAsync(TimeSpan.FromSeconds(60)));
            // The exact type matters: HttpClient's own 60 second timeout would raise
            // TaskCanceledException, so a request left hanging fails the test.
            await Assert.ThrowsAsync<HttpRequestException>(() => waiting);
            Assert.Contains(log.lines, l => l.Contains("embedded service failed to start", StringComparison.Ordinal));
        }
        finally
        {
            // The service is declared inside the try, so it is disposed before the folder holding
            // its data is deleted.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task The_embedded_services_account_survives_a_restart_on_another_port()
    {
        var dir = Directory.CreateTempSubdirectory("hakem-embedded-").FullName;
        try
        {
            var log = new ListLog();
            var prefsFile = Path.Combine(dir, "preferences.json");
            using var http = new HttpClient();
            async Task<string> Post(string url, string form)
            {
                using var r = await http.PostAsync(url, new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded"));
                return await r.Content.ReadAsStringAsync();
            }
            // One life of the service: start it, wait until it is ready, call use, then save what
            // use returns. The service is disposed as Run returns, so the second call starts a new
            // one over the same data folder and preference file.
            async Task<(string scope, string url)> Run(Func<string, string, Task<string>> use)
            {
                var settings = new Settings();
                settings.Set("serviceUrl", "");
                await using var svc = EmbeddedService.StartUnlessConfigured(settings, Path.Combine(dir, "data"), log)!;
                Assert.True(await svc.WaitReadyAsync(TimeSpan.FromSeconds(60)), string.Join("\n", log.lines));
                var prefs = new FilePreferences(prefsFile, log);
                var account = prefs.Scope(settings.Get("serviceScope"));
                // GetString runs before use and SetString after it, so the callback receives what
                // the previous run saved.
                account.SetString("ui", await use(settings.Get("serviceUrl"), account.GetString("ui")));
                prefs.Save();
                return (settings.Get("serviceScope"), settings.Get("serviceUrl"));
            }
            var first = await Run(async (url, _) =>
                System.Text.Json.JsonDocument.Parse(await Post(url + "register.php", "selected_name=Keeper&selected_avatar=1")).RootElement.GetProperty("unique_id").GetString()!);
            string login = "";
            // Run returns only the scope and the address, so the reply leaves through the captured
            // variable. Returning id stores the same identifier again.
            var second = await Run(async (url, id) => { login = await Post(url + "login.php", "unique_id=" + id + "&game_name=tz"); return id; });
            // The port is new each run; the name the account is kept under is the database's, so
            // the identifier stored in the first run signs in to the second.
            Assert.NotEqual(first.url, second.url);
            Assert.Equal(first.scope, second.scope);
            Assert.Contains("\"success\":true", login);
            Assert.Contains("Keeper", login);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
