/*
 * Drives the pause panel of a running table by touch and checks that the pace buttons set both the
 * live delays and the stored preference. A choice has to take hold without a restart, and going
 * back to the normal pace has to restore exactly the delays read before the first touch.
 */
using Hakem.Platform;
using Hakem.Shell;
using Hakem.Table;

namespace Hakem.Tests.View;

/// <summary>The pause panel names the three paces and switches the match under way between them.</summary>
public sealed class PausePaceTests
{
    [Fact]
    public void A_pace_chosen_on_the_pause_panel_takes_hold_at_once_is_kept_and_the_normal_one_gives_back_the_tables_own_timings()
    {
        var t = new ViewTable();
        // Read before any button is touched, so the final comparison is with the table's own
        // starting delays rather than with fixed numbers.
        var own = (t.core.minDelay, t.core.maxDelay, t.p.handDelay, t.p.gameDelay);
        var buttons = Enumerable.Range(0, 3).Select(i => t.Obj("PauseOverlay").Child("Box")!.Child("Pace" + i)!).ToArray();
        Assert.Equal(Pace.Names.Select(n => n.name), buttons.Select(b => b.Child("Text")!.GetComponent<Label>()!.text));
        // Looks the colour up again on each call, so the later checks see the repainted buttons.
        Color Fill(int i) => buttons[i].GetComponent<Panel>()!.color;
        Assert.Equal(Palette.Green, Fill(0));

        Assert.True(t.h.Touch(t.Obj("PauseBtn")));
        t.h.Step();
        Assert.True(t.h.Touch(buttons[2]));
        Assert.Equal(Pace.Fast, t.h.Engine.Prefs.GetString(PlayerSettings.ComputerSpeed));
        Assert.Equal((1, 2, Pace.FastHandDelay, Pace.FastGameDelay), (t.core.minDelay, t.core.maxDelay, t.p.handDelay, t.p.gameDelay));
        Assert.Equal((Palette.Slate, Palette.Green), (Fill(0), Fill(2)));

        Assert.True(t.h.Touch(buttons[0]));
        Assert.Equal(own, (t.core.minDelay, t.core.maxDelay, t.p.handDelay, t.p.gameDelay));
        Assert.Equal(Pace.Normal, t.h.Engine.Prefs.GetString(PlayerSettings.ComputerSpeed));
    }
}
