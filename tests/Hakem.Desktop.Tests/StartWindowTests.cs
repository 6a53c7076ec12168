using System.Text.RegularExpressions;

namespace Hakem.Desktop.Tests;

/// <summary>
/// The window opens on a thread of its own while the game is built, and is handed to the main
/// thread for drawing; what the game asks of the window before then must still happen.
/// </summary>
[Collection(WindowCollection.Name)]
public class StartWindowTests
{
    [SkippableFact]
    public void A_full_screen_choice_from_the_last_run_fills_the_screen_at_start()
    {
        Skip.If(Tools.XvfbMissing || Tools.XdotoolMissing, Tools.Missing);
        string home = Directory.CreateTempSubdirectory("hakem-window-home-").FullName;
        try
        {
            // The settings screen stores this; the game puts it into force while it builds its first screen.
            Directory.CreateDirectory(Path.Combine(home, ".config", "hakem"));
            File.WriteAllText(Path.Combine(home, ".config", "hakem", "preferences.json"), """{ "values": { "fullScreen": "1" }, "scopes": {} }""");
            using var run = new DesktopRun(["--size", "800x600"], home: home);
            run.WaitFor(st => st.Visible("RegisterPanel/RegisterBtn") && st.drawn >= 1, "the registration form", 90);
            // The virtual screen is 1280x720; a window left at its asked-for size would stay 800x600.
            string geometry = "";
            for (int i = 0; i < 50 && !geometry.Contains("1280x720", StringComparison.Ordinal); i++)
            {
                geometry = run.Xdotool("getwindowgeometry", run.Window());
                Thread.Sleep(100);
            }
            Assert.Matches(new Regex(@"Geometry: 1280x720"), geometry);
            using var shot = run.Shoot("start-full-screen.png");
        }
        finally
        {
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }
}
