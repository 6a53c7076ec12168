/*
 * Exercises the two ways a player interrupts a match, quitting and pausing, on a headless
 * ViewTable driven by touches, keys and direct calls. Quitting goes through a sliding panel and
 * ends either on the home screen or, when there is none, in a request to end the program. Pausing
 * works through the scheduler's time scale: zero freezes the table's clock, and resuming or
 * leaving the screen must put back the scale that was in force. A step usually follows an action
 * before its result is read, since screen changes and key presses take effect as frames run.
 */
using Hakem.Platform;
using Hakem.View;

namespace Hakem.Tests.View;

public class QuitAndPauseTests
{
    [Fact]
    public void Confirming_on_the_quit_panel_leaves_for_home_and_reports_nothing()
    {
        var t = new ViewTable(withHome: true);
        t.h.RunFor(3);
        // Drops the requests made while the table was starting, so the empty list at the end
        // speaks only of the quitting.
        t.h.Http.sent.Clear();
        Assert.True(t.h.Touch("QuitBtn"));
        t.h.RunFor(1.6);
        // An exact comparison: the slide has to finish on its target value, not merely close to
        // it.
        Assert.Equal(TweenGame.Open, t.Obj("QuitPanel").rect.anchoredPosition.Y);
        Assert.True(t.h.Touch("Confirm"));
        t.h.Step();
        Assert.Equal(Hakem.Screens.Screens.Home, t.h.Engine.scene!.index);
        Assert.Empty(t.h.Http.sent);
        Assert.False(t.h.App.quitRequested);
    }

    [Fact]
    public void Without_a_home_screen_leaving_the_table_ends_the_program()
    {
        var t = new ViewTable();
        // Calls the quit action directly, without the panel, so only the choice between home
        // screen and program end is tested.
        t.ui.QuitGame();
        t.h.Step();
        Assert.True(t.h.App.quitRequested);
        Assert.Equal(Hakem.Screens.Screens.Table, t.h.Engine.scene!.index);
    }

    [Fact]
    public void Cancel_sends_the_quit_panel_back_off_the_screen()
    {
        var t = new ViewTable();
        t.h.Touch("QuitBtn");
        // Cancel comes 0.4 seconds after opening, sooner than the 1.6 allowed for the slide in the
        // confirming test, and the panel must still end exactly on its closed position.
        t.h.RunFor(0.4);
        t.h.Touch("Cancel");
        t.h.RunFor(1.05);
        Assert.Equal(TweenGame.Closed, t.Obj("QuitPanel").rect.anchoredPosition.Y);
        Assert.False(t.h.App.quitRequested);
    }

    [Fact]
    public void The_pause_button_and_Escape_freeze_the_table_under_a_veil_that_takes_every_touch()
    {
        var t = new ViewTable();
        var veil = t.Obj("PauseOverlay");
        // Waits for the first five cards, so there is a card beneath the veil for the hit test to
        // aim at.
        Assert.True(t.h.RunUntil(() => t.decks.myDeck.Count == 5));
        Assert.True(t.h.Touch("PauseBtn"));
        t.h.Step();
        Assert.Equal(0f, t.h.Engine.Scheduler.timeScale);
        Assert.True(veil.activeSelf);
        var card = t.ui.locationsDeck[0].gameObject;
        Assert.Same(veil, t.h.Engine.HitTest(Layout.Centre(card, Engine.CanvasSize)));
        double frozen = t.h.Time;
        for (int i = 0; i < 120; i++) t.h.Step();
        // Exact equality after 120 steps: the clock must not creep forward at all while the table
        // is paused.
        Assert.Equal(frozen, t.h.Time);

        Assert.True(t.h.Touch("Resume"));
        t.h.Step();
        Assert.Equal(1f, t.h.Engine.Scheduler.timeScale);
        Assert.False(veil.activeSelf);

        var esc = new InputState();
        esc.keys.Add(Key.Escape);
        // The same input is used for both presses, each followed by a step without keys, so Escape
        // is seen as two separate presses: one pauses, the next resumes.
        t.h.Step(esc);
        t.h.Step();
        Assert.True(veil.activeSelf);
        t.h.Step(esc);
        t.h.Step();
        Assert.False(veil.activeSelf);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void Resuming_gives_back_the_time_scale_that_was_in_force_and_leaving_a_paused_table_does_too(float scale)
    {
        var t = new ViewTable();
        var control = t.h.Engine.AllRoots().SelectMany(r => r.SelfAndDescendants()).Select(o => o.GetComponent<PauseControl>()).First(c => c is not null)!;
        // Neither tested scale is 1, so a resume that simply set normal speed would fail.
        t.h.Engine.Scheduler.timeScale = scale;
        control.PauseGame();
        control.PauseGame(); // a second pause must not take the frozen scale for the one to restore
        Assert.Equal((0f, true), (t.h.Engine.Scheduler.timeScale, control.paused));
        control.ResumeGame();
        Assert.Equal((scale, false), (t.h.Engine.Scheduler.timeScale, control.paused));

        control.Toggle();
        // Loads the screen while still paused and without resuming, so the scale can only come
        // back through the leaving of the old table.
        t.h.Engine.LoadScreenNow(Hakem.Screens.Screens.Table);
        Assert.Equal(scale, t.h.Engine.Scheduler.timeScale);
    }
}
