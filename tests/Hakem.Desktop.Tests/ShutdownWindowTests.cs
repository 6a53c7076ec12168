using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Hakem.Desktop.Tests;

/// <summary>A session ending or Ctrl+C in a terminal while the embedded service runs.</summary>
[Collection(WindowCollection.Name)]
public class ShutdownWindowTests
{
    [SkippableTheory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public void A_signal_ends_the_game_cleanly_and_leaves_preferences_and_database_whole(int signal, string name)
    {
        Skip.If(Tools.XvfbMissing || Tools.XdotoolMissing, Tools.Missing);
        // The home screen writes the sound setting at once, so there is a preference file to keep.
        using var run = new DesktopRun(["--screen", "1"]);
        run.WaitFor(st => st.Visible("LeaveBtn"), "the home screen", 90);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!run.Output.Contains("embedded service ready") && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.Contains("embedded service ready", run.Output);

        run.Signal(signal);
        Assert.Equal(0, run.WaitExit(30));
        Assert.Contains("signal " + name + ": ending the game", run.Output);
        // The host that the game embeds did not take the signal for itself and stop under the game.
        Assert.DoesNotContain("Application is shutting down", run.Output);

        var prefs = Path.Combine(run.home, ".config", "hakem", "preferences.json");
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(prefs)))
            Assert.Equal("0", doc.RootElement.GetProperty("values").GetProperty("mute").GetString());
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(prefs)!, "*.tmp"));

        var db = Path.Combine(run.home, ".local", "share", "hakem", "hakem.db");
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", cmd.ExecuteScalar());
    }
}
