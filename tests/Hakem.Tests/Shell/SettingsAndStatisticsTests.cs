/*
 * Checks the settings and statistics panels through a headless engine wrapped in a Rig. The
 * settings tests open the home screen with fake card-look and window services, cycle rows or step
 * volumes, then read the effect in the stored preferences, the fakes, the labels and the audio
 * sources. The statistics tests either play seeded matches on the table screen and keep their own
 * tally beside the game's, or write figures directly and watch the panel show and reset them.
 * Globals and Utilities.randomNumber are static, so the seeded test sets turn time, table type and
 * random source itself before the matches that depend on them.
 */
using Hakem.Cards;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Shell;
using Hakem.Table;
using Hakem.Tests.Online;
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.Shell;

public class SettingsAndStatisticsTests
{
    /// <summary>
    /// The two fakes only hold a flag, so a test can read back what the settings panel last wrote
    /// to each service.
    /// </summary>
    sealed class FakeLook : ICardLook { public bool fourColour { get; set; } }
    sealed class FakeWindow : IWindowMode { public bool fullScreen { get; set; } }

    /// <summary>
    /// Both services are registered before the screen opens, so the panel has them when it applies
    /// the stored choices. Passing prefs lets a test look at what was stored; the score and the
    /// 1250 coins give the digit tests a known number to read.
    /// </summary>
    static (Rig rig, SettingsPanel settings, FakeLook look, FakeWindow window) Home(MemoryPreferences? prefs = null)
    {
        var rig = new Rig(prefs: prefs);
        var look = new FakeLook();
        var window = new FakeWindow();
        rig.E.Register<ICardLook>(look);
        rig.E.Register<IWindowMode>(window);
        rig.SignedIn(coins: 1250, score: 36);
        rig.Open(1);
        return (rig, rig.Get<SettingsPanel>(), look, window);
    }

    /// <summary>
    /// Single makes a missing or doubled key fail here, instead of letting a test work on the wrong
    /// row.
    /// </summary>
    static SettingsPanel.Choice Row(SettingsPanel s, string key) => s.choices.Single(c => c.key == key);

    [Fact]
    public void With_nothing_stored_every_row_shows_the_usual_behaviour()
    {
        var (rig, s, look, window) = Home();
        // Comparing the whole list fixes the number and order of the rows as well as their texts,
        // so adding or moving a row means changing this line. The row reading 123 is the digits
        // row, which agrees with the PersianFor check below.
        Assert.Equal(
            ["معمولی", "عادی", "خاموش", "خاموش", "معمولی", "خاموش", "123", "خاموش"],
            s.choices.Select(c => c.shown.text));
        Assert.All(s.volumes, v => Assert.Equal(100, v.bar.value));
        Assert.False(look.fourColour);
        Assert.False(window.fullScreen);
        Assert.False(Digits.PersianFor(rig.E));
    }

    [Fact]
    public void Each_choice_is_stored_and_in_force_at_once()
    {
        var prefs = new MemoryPreferences();
        var (rig, s, look, window) = Home(prefs);
        s.Open();
        // One cycle leads from the default to Persian digits, and the coin label outside the panel
        // must be redrawn at once: 1250 becomes ۱۲۵۰ without reloading the screen.
        s.Cycle(Row(s, PlayerSettings.DigitsKey));
        Assert.Equal(PlayerSettings.Persian, prefs.GetString(PlayerSettings.DigitsKey));
        Assert.Equal("۱۲۵۰", rig.LabelAt("/Canvas/All/DesPanel/CoinsTxt").text);
        s.Cycle(Row(s, PlayerSettings.FourColour));
        Assert.True(look.fourColour);
        s.Cycle(Row(s, PlayerSettings.FullScreen));
        Assert.True(window.fullScreen);
        // Three cycles walk the whole ring of levels: from the default to strong, to expert, and
        // round to classic. The default is stored by name once it has been reached by cycling.
        s.Cycle(Row(s, PlayerSettings.ComputerLevel));
        Assert.Equal("strong", prefs.GetString("computerLevel"));
        s.Cycle(Row(s, PlayerSettings.ComputerLevel));
        Assert.Equal("expert", prefs.GetString("computerLevel"));
        s.Cycle(Row(s, PlayerSettings.ComputerLevel));
        Assert.Equal("classic", prefs.GetString("computerLevel"));
        Assert.True(prefs.saves > 0);

        // Volumes: the musics follow one, every effect the other, over each sound's own volume.
        var effects = s.volumes.Single(v => v.key == PlayerSettings.EffectsVolume);
        var music = s.volumes.Single(v => v.key == PlayerSettings.MusicVolume);
        // Three steps down from 100 give 70, so one step is 10. Music goes to 90 and then up by
        // 50, which would be 140 and is held at 100.
        for (int i = 0; i < 3; i++) s.Step(effects, -SettingsPanel.VolumeStep);
        s.Step(music, -SettingsPanel.VolumeStep);
        s.Step(music, +SettingsPanel.VolumeStep * 5); // never past 100
        Assert.Equal((70, 100), (prefs.GetInt(PlayerSettings.EffectsVolume), prefs.GetInt(PlayerSettings.MusicVolume)));
        // The digits row is still on Persian here, so the percentage is written in Persian digits
        // too.
        Assert.Equal("۷۰٪", effects.shown.text);
        var am = AudioManager._am!;
        // The setting multiplies each sound's own volume and does not replace it. With effects at
        // 70 and music at 100, an effect of own volume 0.5 plays at 0.35 and a music of 0.5 stays
        // at 0.5.
        foreach (var sound in am.sounds)
            Assert.Equal(sound.volume * (PlayerSettings.IsMusic(sound.name) ? 1f : 0.7f), sound.source!.volume, 4);

        // Back to the first option after the last; a value the game does not know reads as the default.
        s.Cycle(Row(s, PlayerSettings.DigitsKey));
        Assert.Equal("1250", rig.LabelAt("/Canvas/All/DesPanel/CoinsTxt").text);
        // The value goes straight into the preferences, past the panel, so Refresh is needed to
        // make the rows read the store again.
        prefs.SetString(PlayerSettings.CardSize, "huge");
        s.Refresh();
        Assert.Equal("معمولی", Row(s, PlayerSettings.CardSize).shown.text);
    }

    /// <summary>Plays one whole match on the table screen; the human's turns run out and the computer plays them, but for one trump the human names on the panel.</summary>
    static (bool won, List<(int our, int their, bool meKing)> deals, int named) PlayMatch(Rig rig)
    {
        rig.E.LoadScreenNow(2);
        var table = rig.E.Find("Main Camera")!;
        var p = table.GetComponent<Parameters>()!;
        var deals = new List<(int, int, bool)>();
        bool over = false;
        // Hand.OnGameEnded closes one deal, while the trick counts and the king are still those of
        // that deal; the game scores them and picks the next king only afterwards. Reading them
        // later would give the wrong figures.
        table.GetComponent<Hand>()!.OnGameEnded += (_, _) => deals.Add((p.ourHands, p.opponentsHands, p.king == Player.Me));
        var hokm = table.GetComponent<Hokm>()!;
        // The player names the trump by the panel in the first deal they are king, and lets the time run out in the others.
        bool picked = false;
        // The flag follows the event, so it is set whether the panel or the clock chose the trump,
        // as long as the player is king. From then on the later deals are left to the timeout.
        hokm.OnHokmSelected += (_, _) => { if (p.king == Player.Me) picked = true; };
        table.GetComponent<Game>()!.OnMatchEnded += (_, _) => over = true;
        rig.h.frameTime = 0.1f;
        int named = 0;
        // The polled condition also acts as the player: whenever the panel accepts a pick and none
        // has been made, it picks and counts it. The limit is six hours of game time, and frames
        // of 0.1 s keep the number of steps down.
        Assert.True(rig.h.RunUntil(() =>
        {
            if (!picked && hokm.AcceptsPick) { hokm.PickOnPanel(2); named++; }
            return over;
        }, 6 * 3600, jump: false));
        return (p.ourGames > p.opponentsGames, deals, named);
    }

    [Fact]
    public void Statistics_count_what_seeded_matches_did_per_table_and_keep_practice_apart()
    {
        var rig = new Rig(seed: 5, realTable: true);
        rig.SignedIn();
        Globals.turnTime = 8;
        // Built by hand from the events seen during play, so the recorder's figures are compared
        // with an independent count.
        var expected = new TableStats();
        var matches = new List<bool>();
        int streak = 0;
        foreach (int seed in new[] { 5, 6, 7 })
        {
            // A fresh generator for each match makes it repeatable whatever the match before it
            // consumed.
            Utilities.randomNumber = new Random(seed);
            Globals.tableType = Globals.TableType.Amateur;
            var (won, deals, trumps) = PlayMatch(rig);
            matches.Add(won);
            expected.played++;
            if (won) { expected.won++; streak++; } else streak = 0;
            // The running streak falls to 0 on a loss while the best one stays: win, win, loss
            // ends with streak 0 and best 2.
            expected.streak = streak;
            expected.bestStreak = Math.Max(expected.bestStreak, streak);
            foreach (var (our, their, meKing) in deals)
            {
                expected.dealsPlayed++;
                if (our > their) expected.dealsWon++;
                if (their == 0) expected.sweepsMade++;
                if (our == 0) expected.sweepsSuffered++;
                if (meKing) expected.kingTimes++;
            }
            expected.trumpsNamed += trumps;
        }
        Utilities.randomNumber = new Random(8);
        Globals.tableType = Globals.TableType.Practice;
        var practice = PlayMatch(rig);
        // Going home after a finished match must not count it a second time; the practice figures
        // below still expect exactly one played.
        rig.E.LoadScreenNow(1);

        var stats = Statistics.Load(rig.E);
        var got = stats[Statistics.Amateur];
        Assert.Equal(
            (expected.played, expected.won, expected.dealsPlayed, expected.dealsWon, expected.sweepsMade, expected.sweepsSuffered, expected.kingTimes, expected.trumpsNamed, expected.streak, expected.bestStreak),
            (got.played, got.won, got.dealsPlayed, got.dealsWon, got.sweepsMade, got.sweepsSuffered, got.kingTimes, got.trumpsNamed, got.streak, got.bestStreak));
        // The bound holds for these seeds. A match ends at five game points and a sweep scores two
        // or three, so other seeds may need fewer deals.
        Assert.True(expected.dealsPlayed >= 15, "three matches of at least five deals");
        // Named once a match at most (the timeouts' trumps are the computer's), and the player was king more often than that.
        Assert.InRange(expected.trumpsNamed, 1, 3);
        Assert.True(expected.kingTimes > expected.trumpsNamed, $"king {expected.kingTimes} times, named {expected.trumpsNamed}");
        // Integer division cuts the rate down: two wins in three give 66, not 67.
        Assert.Equal(expected.won * 100 / 3, got.WinRate);
        Assert.Equal((1, practice.won ? 1 : 0, practice.deals.Count), (stats[Statistics.Practice].played, stats[Statistics.Practice].won, stats[Statistics.Practice].dealsPlayed));
        Assert.Equal(0, stats[Statistics.Pro].played);

        // The file is the account's own, named by a digest; another account starts from nothing.
        var name = Statistics.FileFor(Globals.myUrl, "id-1");
        Assert.DoesNotContain("id-1", name);
        Assert.Contains(name, rig.h.DataFiles.files.Keys);
        Assert.Equal(0, Statistics.Load(rig.h.DataFiles, Statistics.FileFor(Globals.myUrl, "id-2"))[Statistics.Amateur].played);
    }

    [Fact]
    public void A_match_left_before_its_end_counts_as_played_and_not_won()
    {
        var rig = new Rig(realTable: true);
        rig.SignedIn();
        Globals.turnTime = 8;
        rig.E.LoadScreenNow(2);
        // Thirty seconds bring the match under way but not to its end, so going home abandons it.
        // The record must then show one played, none won and no streak.
        rig.h.RunFor(30);
        rig.E.LoadScreenNow(1);
        var t = Statistics.Load(rig.E)[Statistics.Amateur];
        Assert.Equal((1, 0, 0), (t.played, t.won, t.streak));
    }

    [Fact]
    public void The_reset_asks_first_and_a_damaged_file_starts_afresh()
    {
        var rig = new Rig();
        rig.SignedIn();
        var file = Statistics.FileFor(Globals.myUrl, "id-1");
        var before = Statistics.Load(rig.h.DataFiles, file);
        // Match and HintUsed need no separate save call after them: the panel opened further down
        // already shows their figures.
        before.Match(Statistics.Pro, true);
        before.HintUsed(Statistics.Pro);
        before.Match(Statistics.Friends, false);
        rig.Open(1);
        var panel = rig.Get<StatsPanel>();
        panel.Open();
        // The hints row is found by its title, while rows 0 (played) and 2 (win rate) are
        // addressed by number, so reordering Rows affects those assertions. Column 1 is the Pro
        // table and column 3 the friends' one.
        int hintsRow = Array.FindIndex(StatsPanel.Rows, r => r.title == "راهنمایی‌های گرفته");
        Assert.Equal("1", panel.cells[hintsRow][1].text);
        // Friends' tables have their own column, and no hints to count there.
        Assert.Equal(["0", "1", "0", "1"], panel.cells[0].Select(c => c.text));
        Assert.Equal("-", panel.cells[hintsRow][3].text);
        Assert.Equal("100٪", panel.cells[2][1].text);
        panel.AskReset();
        Assert.True(panel.confirm.activeSelf);
        // Escape must close only the topmost layer: the question goes, the panel stays, and the
        // stored match is still there.
        var esc = new InputState();
        esc.keys.Add(Key.Escape);
        rig.h.Step(esc);
        Assert.False(panel.confirm.activeSelf);
        Assert.True(panel.panel.activeSelf);
        Assert.Equal(1, Statistics.Load(rig.E)[Statistics.Pro].played);
        panel.AskReset();
        // Confirming clears the stored figures and redraws the open panel, so the cell reads 0
        // without closing and opening it again.
        panel.ConfirmReset();
        Assert.Equal(0, Statistics.Load(rig.E)[Statistics.Pro].played);
        Assert.Equal("0", panel.cells[0][1].text);

        // Text that does not parse as JSON must give empty statistics, not an exception that would
        // reach the player.
        rig.h.DataFiles.files[file] = "{not json";
        Assert.Equal(0, Statistics.Load(rig.E)[Statistics.Amateur].played);
    }
}
