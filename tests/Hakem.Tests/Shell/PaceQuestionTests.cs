/*
 * Covers the question about the computer's pace that comes up when a player with no stored pace
 * starts a table. Touching a table button opens the question instead of the table; an answer
 * stores the pace and lets the requested table go on, while closing it stores nothing. Whether to
 * ask hangs on the stored setting, so the tests share one preferences object between the rig and
 * their checks.
 */
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Shell;
using Hakem.Table;
using Hakem.Tests.Online;

namespace Hakem.Tests.Shell;

/// <summary>The pace a new player is asked for before the first table, and never again.</summary>
public class PaceQuestionTests
{
    static Rig Home(MemoryPreferences prefs)
    {
        var rig = new Rig(prefs: prefs);
        rig.SignedIn();
        rig.Open(Screens.Screens.Home);
        rig.h.RunFor(3); // the buttons have popped in
        return rig;
    }

    /// <summary>
    /// The question may be missing from the scene or present but hidden; both count as not asking.
    /// </summary>
    static bool Asking(Rig rig) => rig.E.Find("PaceQuestion") is { activeInHierarchy: true };

    /// <summary>
    /// The pick is the index of the answer button: 0 is Normal, 1 is Brisk and 2 is Fast. The rows
    /// cover a practice table and a table that has to search first.
    /// </summary>
    [Theory]
    [InlineData("PracticeBtn", 1, Pace.Brisk)]
    [InlineData("PracticeBtn", 2, Pace.Fast)]
    [InlineData("AmateurBtn", 0, Pace.Normal)]
    public void A_fresh_profile_is_asked_once_at_its_first_table_and_the_answer_is_the_pace_setting(string table, int pick, string code)
    {
        var prefs = new MemoryPreferences();
        var rig = Home(prefs);
        Assert.False(Asking(rig));
        Assert.True(rig.h.Touch(table));
        rig.h.Step();
        // The table waits for the answer; the question covers the home screen's buttons.
        Assert.True(Asking(rig));
        Assert.Equal(Screens.Screens.Home, rig.Screen);
        Assert.False(rig.E.Find("Finding")!.activeSelf);
        // The hit test returns the object that would receive a touch at the centre of another
        // table's button. Its path must start with the question's own, which proves the button
        // beneath cannot be reached.
        var hit = rig.E.HitTest(Layout.Centre(rig.E.Find("ProBtn")!, Engine.CanvasSize));
        Assert.StartsWith(rig.E.Find("PaceQuestion")!.Path, hit!.Path);

        Assert.True(rig.h.Touch("Pace" + pick));
        rig.h.Step();
        Assert.Equal(code, prefs.GetString(PlayerSettings.ComputerSpeed));
        Assert.False(Asking(rig));
        // The table asked for starts on the answer: the practice table at once, a paid table's search.
        if (table == "PracticeBtn") Assert.Equal(Screens.Screens.Table, rig.Screen);
        else Assert.True(rig.E.Find("Finding")!.activeSelf);

        // Never again, on this visit or the next one, whichever table is started.
        rig.Open(Screens.Screens.Home);
        rig.h.RunFor(3);
        Assert.True(rig.h.Touch("PracticeBtn"));
        rig.h.Step();
        Assert.False(Asking(rig));
        Assert.Equal(Screens.Screens.Table, rig.Screen);
        Assert.Equal(code, prefs.GetString(PlayerSettings.ComputerSpeed));
    }

    [Fact]
    public void A_pace_chosen_in_the_settings_first_is_an_answer()
    {
        var prefs = new MemoryPreferences();
        var rig = Home(prefs);
        var settings = rig.Get<SettingsPanel>();
        // One turn of the setting from its unset state stores Brisk, and that alone is enough to
        // keep the question away.
        settings.Cycle(settings.choices.Single(c => c.key == PlayerSettings.ComputerSpeed));
        Assert.Equal(Pace.Brisk, prefs.GetString(PlayerSettings.ComputerSpeed));
        Assert.True(rig.h.Touch("PracticeBtn"));
        rig.h.Step();
        Assert.False(Asking(rig));
        Assert.Equal(Screens.Screens.Table, rig.Screen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_question_starts_nothing_stores_nothing_and_the_next_table_asks_again(bool escape)
    {
        var prefs = new MemoryPreferences();
        var rig = Home(prefs);
        Assert.True(rig.h.Touch("PracticeBtn"));
        rig.h.Step();
        Assert.True(Asking(rig));
        if (escape)
        {
            // Escape is fed as the input of a single step, while the other case touches the close
            // button; both must end the same way.
            var input = new InputState();
            input.keys.Add(Key.Escape);
            rig.h.Step(input);
        }
        else Assert.True(rig.h.Touch(rig.E.Find("PaceQuestion")!.FindInChildren("CloseBtn")!));
        rig.h.Step();
        Assert.False(Asking(rig));
        Assert.Equal(Screens.Screens.Home, rig.Screen);
        // The key itself must be absent, since a stored default would count as an answer and the
        // next table would not ask.
        Assert.False(prefs.HasKey(PlayerSettings.ComputerSpeed));

        Assert.True(rig.h.Touch("PracticeBtn"));
        rig.h.Step();
        Assert.True(Asking(rig));
    }
}
