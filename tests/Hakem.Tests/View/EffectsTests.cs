/*
 * Tests the animations of the result panels and the quit panel against their easing curves. Rig
 * puts a win panel and a quit panel on a bare screen, with the win panel hidden so that its effect
 * starts only when a test shows it. The tests run simulated time, compute the expected scale or
 * height from the elapsed time, and compare it with the panel.
 */
using System.Numerics;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.View;

namespace Hakem.Tests.View;

public class EffectsTests
{
    sealed class Rig
    {
        public readonly HeadlessEngine h = new();
        public SceneObject panel = null!, quit = null!;
        public TweenGame tween = null!;

        public Rig(float startScale)
        {
            h.Engine.AddScreen(9, s =>
            {
                panel = s.CreateObject("Won");
                // The scale is set before the panel is first shown, because the effect starts from
                // the scale found at that moment.
                panel.rect.scale = new Vector2(startScale);
                panel.AddComponent(new WinEffect { won = panel });
                panel.SetActive(false);
                quit = s.CreateObject("Quit");
                quit.rect.anchoredPosition = new Vector2(0, TweenGame.Closed);
                tween = quit.AddComponent(new TweenGame { quit = quit });
            });
            h.Engine.LoadScreenNow(9);
        }

        public float Y => quit.rect.anchoredPosition.Y;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void The_won_panel_follows_the_elastic_curve_from_its_starting_scale(float start)
    {
        var r = new Rig(start);
        r.panel.SetActive(true);
        foreach (double t in new[] { 0.15, 0.3, 0.6, 1.2, 2.1 })
        {
            // The listed times count from the start, so only the remainder is run: 0.15 s, 0.15 s,
            // 0.3 s and so on. The curve is then read at the time actually reached, which may
            // differ by part of a frame.
            r.h.RunFor(t - (r.h.Time - 0));
            float f = Easing.Evaluate(Ease.OutElastic, (float)(r.h.Time / WinEffect.Duration));
            // The curve covers only the distance left to full size: from 0.5, a curve value of 1.1
            // gives 0.5 + 0.5 * 1.1 = 1.05.
            Assert.Equal(start + (1 - start) * f, r.panel.rect.scale.X, 3);
        }
        // The curve overshoots full size on the way.
        r.h.RunFor(WinEffect.Duration);
        Assert.Equal(1f, r.panel.rect.scale.X);
    }

    [Fact]
    public void Showing_the_panel_again_replays_the_effect_from_the_scale_it_has()
    {
        var r = new Rig(0f);
        r.panel.SetActive(true);
        r.h.RunFor(3.1);
        Assert.Equal(1f, r.panel.rect.scale.X);
        r.panel.SetActive(false);
        r.panel.rect.scale = new Vector2(0.2f);
        r.panel.SetActive(true);
        // The replay counts from this moment, not from the start of the engine's clock.
        double shownAt = r.h.Time;
        r.h.RunFor(0.3);
        float f = Easing.Evaluate(Ease.OutElastic, (float)((r.h.Time - shownAt) / 3));
        Assert.Equal(0.2f + 0.8f * f, r.panel.rect.scale.X, 3);
    }

    [Fact]
    public void The_lost_panel_springs_up_the_same_way()
    {
        var h = new HeadlessEngine();
        SceneObject lost = null!;
        h.Engine.AddScreen(9, s =>
        {
            lost = s.CreateObject("Lost");
            lost.rect.scale = Vector2.Zero;
            lost.AddComponent(new LooseEffect { lost = lost });
            lost.SetActive(false);
        });
        h.Engine.LoadScreenNow(9);
        h.RunFor(1);
        Assert.Equal(0f, lost.rect.scale.X); // nothing moves before it is shown
        lost.SetActive(true);
        // 0.6 s is a fifth of the 3 s effect, hence 0.2 on the curve.
        h.RunFor(0.6);
        Assert.Equal(Easing.Evaluate(Ease.OutElastic, 0.2f), lost.rect.scale.X, 3);
    }

    [Fact]
    public void The_quit_panel_opens_with_the_back_curve_and_settles_at_zero_even_when_asked_twice()
    {
        var r = new Rig(0);
        r.tween.Quit_Btn();
        r.h.RunFor(0.75);
        // 0.75 s is half of the 1.5 s opening. The back curve passes 1 before it settles, so the
        // height may be below 0 here.
        Assert.Equal(TweenGame.Closed * (1 - Easing.Evaluate(Ease.OutBack, 0.5f)), r.Y, 1);
        r.tween.Quit_Btn();
        r.h.RunFor(1.6);
        Assert.Equal(0f, r.Y);
        r.h.RunFor(1);
        Assert.Equal(0f, r.Y);
    }

    [Fact]
    public void Closing_while_the_panel_still_opens_sends_it_back_from_where_it_is()
    {
        var r = new Rig(0);
        r.tween.Quit_Btn();
        r.h.RunFor(0.5);
        float from = r.Y;
        // The panel must be strictly between its two ends, otherwise closing from the middle would
        // not be tested.
        Assert.InRange(from, 1f, TweenGame.Closed - 1f);
        r.tween.Quit_Close();
        r.h.Step();
        float step = r.h.frameTime;
        // Closing is linear over 1 s from the present height, so a frame of 0.02 s covers 2 % of
        // the way back to Closed.
        Assert.Equal(from + (TweenGame.Closed - from) * step, r.Y, 1);
        r.h.RunFor(0.5);
        Assert.InRange(r.Y, from, TweenGame.Closed);
        r.h.RunFor(0.6);
        Assert.Equal(TweenGame.Closed, r.Y);
    }
}
