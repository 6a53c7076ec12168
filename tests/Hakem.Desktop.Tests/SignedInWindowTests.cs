using Hakem.Online;
using Microsoft.Data.Sqlite;

namespace Hakem.Desktop.Tests;

/// <summary>
/// The signed-in game in the real window, driven by real X input: a Persian name typed on the
/// keyboard, an avatar, registration against the embedded service, the home screen, the
/// leaderboard, an Amateur table. Every control is found through the probe and a screenshot is
/// kept at every step (in TestResults/screens); the account in the embedded service's database is the proof that the
/// typed name and the table's fee went through.
/// </summary>
[Collection(WindowCollection.Name)]
public class SignedInWindowTests
{
    [SkippableFact]
    public void Register_reach_home_open_the_leaderboard_and_sit_at_an_amateur_table()
    {
        Skip.If(Tools.XvfbMissing || Tools.XdotoolMissing, Tools.Missing);
        using var run = new DesktopRun(["--size", "1280x720", "--time-scale", "3"]);

        run.WaitFor(st => st.Visible("RegisterPanel/NameField") && st.Visible("RegisterPanel/RegisterBtn"), "the registration form", 90,
            steady: st => st.Places("/RegisterPanel/"));
        using var signIn = run.Shoot("signed-in-1-sign-in.png");

        var form = run.Read();
        run.TypeInto(form.Get("RegisterPanel/NameField"), "RegisterPanel/NameField", "مینا");
        run.Click(form.Get("RegisterPanel/Avatar2"));
        // The marker ring is a plain box, which the probe does not list: the gold shows in the picture.
        var avatar = form.Get("RegisterPanel/Avatar2");
        Shot filled = null!;
        run.WaitFor(_ =>
        {
            filled?.Dispose();
            filled = run.Shoot("signed-in-2-form-filled.png");
            return filled.FractionPx(avatar.x, avatar.y - 56, 40, 6, Gold) > 0.3;
        }, "the gold marker round avatar 2");
        using var filledShot = filled;
        Assert.True(signIn.FractionPx(avatar.x, avatar.y - 56, 40, 6, Gold) < 0.1, "no marker before the choice");

        run.Click(form.Get("RegisterPanel/RegisterBtn"));
        var home = run.WaitFor(st => st.Text("DesPanel/UserName") == "مینا" && st.Visible("Btns/LeaderboardBtn"), "the home screen with the new name", 90,
            steady: st => st.Places("/All/"));
        using var home1 = run.Shoot("signed-in-3-home.png");

        run.Click(home.Get("Btns/LeaderboardBtn"));
        var board = run.WaitFor(st => st.All.Any(e => e.path.Contains("/LB/", StringComparison.Ordinal) && e.path.EndsWith("/Name", StringComparison.Ordinal) && e.text == Leaderboard.Me)
                && st.Get("LB/CloseBtn").y is > 0 and < 720, "the leaderboard open with the new player on it, in their own row", 60,
            steady: st => st.Places("/LB/"));
        using var boardShot = run.Shoot("signed-in-4-leaderboard.png");
        run.Click(board.Get("LB/CloseBtn"));
        run.WaitFor(st => !st.Visible("LB/CloseBtn") || st.Get("LB/CloseBtn").y < 0, "the leaderboard closed", 60, steady: st => st.Places("/LB/"));

        // The new player's first table asks the pace first.
        run.Click(run.Read().Get("Btns/AmateurBtn"));
        var question = run.WaitFor(st => st.Visible("PaceQuestion/Card/Pace2/Name"), "the pace question", 30, steady: st => st.Places("/PaceQuestion/"));
        using var paceShot = run.Shoot("signed-in-5-pace.png");
        Assert.Equal("سریع", question.Text("Pace2/Name"));
        run.Click(question.Get("PaceQuestion/Card/Pace0/Name"));
        run.WaitFor(Searching, "the search for players");
        using var search = run.Shoot("signed-in-6-search.png");
        // At most 16 s of search and 5 s of countdown, at three times the speed; then king finding deals to the table.
        run.WaitFor(st => !Searching(st) && st.Sprite("Trick/Desk0").Length > 0, "the table with a card dealt", 90);
        using var table = run.Shoot("signed-in-7-table.png");

        Assert.True(signIn.Differs(filled) && filled.Differs(home1) && home1.Differs(boardShot) && boardShot.Differs(paceShot) && paceShot.Differs(search) && search.Differs(table),
            "a step left the window unchanged; see " + Tools.Screens);

        var (name, avatarCode, coins) = Account(run.home);
        Assert.Equal(("مینا", 2L), (name, avatarCode));
        Assert.Equal(800, coins);   // 1000 to start, 200 for the Amateur table
    }

    /// <summary>The search panel is a plain box, which the probe does not list; its texts are.</summary>
    static bool Searching(State st) => st.All.Any(e => e.path.Contains("/All/Finding/", StringComparison.Ordinal));

    static bool Gold(SkiaSharp.SKColor c) => c.Red > 200 && c.Green > 150 && c.Blue < 120;

    static (string name, long avatar, long coins) Account(string home)
    {
        string db = Path.Combine(home, ".local", "share", "hakem", "hakem.db");
        Assert.True(File.Exists(db), "the embedded service made no database at " + db);
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ConnectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, avatar, coins FROM accounts";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read(), "no account was registered");
        return (r.GetString(0), r.GetInt64(1), r.GetInt64(2));
    }
}
