/*
 * Checks how the service takes its Postgres password: first whether one given in the arguments is
 * noticed, then whether one read from a file is enough to connect. The second test takes the
 * password out of a working connection string and hands it over through a temporary file.
 */
using Npgsql;

namespace Hakem.Service.Tests;

/// <summary>The database password from the environment or a file, never needed on the command line.</summary>
public sealed class PostgresSecretTests
{
    /// <summary>
    /// Both spellings count, a separate value and one joined by an equals sign. The --db case shows
    /// that the text "Password=" alone is not enough: there it is part of a file name.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--pg", "Host=db;Username=u;Password=secret" }, true)]
    [InlineData(new[] { "--pg=Host=db;Username=u;Password=secret" }, true)]
    [InlineData(new[] { "--Hakem:PostgresConnection", "Host=db;Password=secret" }, true)]
    [InlineData(new[] { "--Hakem:PostgresPassword=secret" }, true)]
    [InlineData(new[] { "--pg", "Host=db;Username=u" }, false)]
    [InlineData(new[] { "--db", "Password=x.db" }, false)]
    [InlineData(new string[0], false)]
    public void A_password_on_the_command_line_is_noticed(string[] args, bool noticed) =>
        Assert.Equal(noticed, PostgresSecret.OnCommandLine(args));

    [SkippableFact]
    public async Task The_service_reaches_its_database_with_the_password_from_a_file_only()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Postgres);
        var full = new NpgsqlConnectionStringBuilder(store.PgConnection);
        var password = full.Password!;
        full.Password = null;
        var file = Path.GetTempFileName();
        try
        {
            // The added line break must not become part of the password, or the login below would
            // fail.
            await File.WriteAllTextAsync(file, password + "\n");
            await using (var s = await TestService.StartAsync(store, new()
            {
                ["Hakem:PostgresConnection"] = full.ConnectionString,
                ["Hakem:PostgresPasswordFile"] = file,
            }))
                Assert.NotEmpty(await s.RegisterAsync("Secret"));
            // And without it the database turns the service away (the server asks for a password).
            var (code, output) = await ServiceProcess.RunToEndAsync(["--pg", full.ConnectionString, "--Hakem:Tables:Enabled=false"]);
            // Without the file the process must end by itself with exit code 2.
            Assert.Equal(2, code);
            Assert.DoesNotContain(password, output);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
