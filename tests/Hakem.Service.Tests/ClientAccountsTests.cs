using Hakem.Client;

namespace Hakem.Service.Tests;

/// <summary>The headless client's own accounts: one registered per client running at once, taken again by later runs.</summary>
public sealed class ClientAccountsTests
{
    [Fact]
    public async Task Clients_at_once_get_different_accounts_and_a_later_one_takes_a_free_account_instead_of_registering()
    {
        var dir = Directory.CreateTempSubdirectory("hakem-client-accounts-");
        var app = ServiceHost.Build(["--urls", "http://127.0.0.1:0", "--db", Path.Combine(dir.FullName, "s.db"), "--Hakem:Tables:Enabled=false"]);
        await app.StartAsync();
        try
        {
            var service = ServiceHost.Address(app);
            string folder = Path.Combine(dir.FullName, "accounts");
            string first, second;
            using (var a = new AccountHold(folder))
            {
                first = await a.TakeAsync(service, "Bot100001");
                using (var b = new AccountHold(folder))
                    second = await b.TakeAsync(service, "Bot100002");
                Assert.NotEqual(first, second);
                // b has gone: its account is free again, a still holds the first.
                using var c = new AccountHold(folder);
                Assert.Equal(second, await c.TakeAsync(service, "Bot100003"));
            }
            using (var d = new AccountHold(folder))
                Assert.Contains(await d.TakeAsync(service, "Bot100004"), new[] { first, second });
            // Two accounts registered in all, each in a file only its owner reads; another
            // spelling of the address keeps its accounts, another service has none of them.
            var files = Directory.GetFiles(Path.Combine(folder, Accounts.Key(service)), "*.account");
            Assert.Equal(2, files.Length);
            if (!OperatingSystem.IsWindows())
                foreach (var f in files) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
            Assert.Equal(Accounts.Key(service), Accounts.Key(new Uri(service.ToString().ToUpperInvariant().Replace("HTTP://", "http://", StringComparison.Ordinal))));
            Assert.NotEqual(Accounts.Key(service), Accounts.Key(new Uri(service, "other/")));
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            try { dir.Delete(true); } catch (IOException) { }
        }
    }
}
