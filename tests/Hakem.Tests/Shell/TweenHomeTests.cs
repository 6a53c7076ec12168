/*
 * Steps the home screen's animations through set times and reads scales and heights in between,
 * since a tween shows its order only while it runs. Scale 0 is hidden and 1 is shown; a panel at
 * height 0 is open.
 */
using Hakem.Platform;
using Hakem.Shell;
using Hakem.Tests.Online;

namespace Hakem.Tests.Shell;

public class TweenHomeTests
{
    static (Rig rig, TweenHome t) Open()
    {
        var rig = new Rig();
        rig.SignedIn();
        rig.Open(1);
        return (rig, rig.Get<TweenHome>());
    }

    static float Y(SceneObject o) => o.rect.anchoredPosition.Y;

    [Fact]
    public void The_entrance_pops_the_buttons_in_one_after_another_and_drops_the_logo_last()
    {
        var rig = new Rig();
        rig.SignedIn();
        // Loaded directly so that the clock starts with the entrance and the first check sees
        // scale 0.
        rig.E.LoadScreenNow(1);
        var t = rig.Get<TweenHome>();
        Assert.Equal(0, t.btns.rect.scale.X);
        // At 0.75 s the three buttons stand near 0.75, near 0.5 and at 0, which shows the stagger.
        rig.h.RunFor(0.75);
        Assert.InRange(t.btns.rect.scale.X, 0.7f, 0.8f);
        Assert.InRange(t.invite.rect.scale.X, 0.45f, 0.55f);
        Assert.Equal(0, t.sound.rect.scale.X);
        float logoStart = Y(t.logo);
        rig.h.RunFor(1.2);
        Assert.Equal((1f, 1f), (t.btns.rect.scale.X, t.invite.rect.scale.X));
        Assert.Equal(logoStart, Y(t.logo));
        // The logo has not moved at 1.95 s, is past its resting height at 2.6 s and rests there by
        // 3.1 s.
        rig.h.RunFor(0.65);
        Assert.True(Y(t.logo) < TweenHome.LogoDown); // the back ease overshoots, then settles
        rig.h.RunFor(0.5);
        Assert.Equal(TweenHome.LogoDown, Y(t.logo), 3);
        Assert.Equal(1f, t.leave.rect.scale.X);
    }

    [Fact]
    public void Opening_the_quit_panel_sends_the_leaderboard_away_and_closing_it_brings_the_buttons_back()
    {
        var (rig, t) = Open();
        // Longer than the 3.1 s entrance, so its tweens no longer move what is measured.
        rig.h.RunFor(3.5);
        Assert.True(rig.h.Touch("LeaderboardBtn"));
        rig.h.RunFor(1.6);
        Assert.Equal((0f, 0f), (Y(t.lb), t.btns.rect.scale.X));
        Assert.True(rig.h.Touch("CloseBtn"));
        rig.h.RunFor(1.1);
        Assert.Equal((TweenHome.LeaderboardClosed, 1f), (Y(t.lb), t.btns.rect.scale.X));

        rig.h.Touch("LeaderboardBtn");
        rig.h.RunFor(1.6);
        // Called with the leaderboard still open: the two panels must change places while the
        // buttons stay hidden until NoBtn.
        t.Quit_Btn();
        rig.h.RunFor(1.6);
        Assert.Equal((TweenHome.LeaderboardClosed, 0f, 0f), (Y(t.lb), Y(t.quit), t.btns.rect.scale.X));
        Assert.True(rig.h.Touch("NoBtn"));
        rig.h.RunFor(1.1);
        Assert.Equal((TweenHome.QuitClosed, 1f), (Y(t.quit), t.btns.rect.scale.X));
    }
}
