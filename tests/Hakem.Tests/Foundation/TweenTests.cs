/*
 * Checks the easing curves as plain functions, and tweens as run by a headless engine: takeover of
 * a property, delay and end value.
 */
using Hakem.Platform;
using Hakem.Platform.Headless;

namespace Hakem.Tests.Foundation;

public class TweenTests
{
    /// <summary>
    /// Values may pass 1 on the way but end on it. For OutBack at 0.5: 1 - 2.70158 * 0.125 +
    /// 1.70158 * 0.25 = 1.0877.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutBack, 0f, 0f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.OutElastic, 0f, 0f)]
    [InlineData(Ease.OutElastic, 0.075f, 1f)]
    [InlineData(Ease.OutElastic, 0.15f, 1.3535534f)]
    [InlineData(Ease.OutElastic, 1f, 1f)]
    public void Curves(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Back_ease_overshoots_by_about_ten_percent()
    {
        float peak = Enumerable.Range(0, 1001).Max(i => Easing.Evaluate(Ease.OutBack, i / 1000f));
        Assert.InRange(peak, 1.09f, 1.11f);
    }

    [Fact]
    public void A_second_tween_of_a_property_takes_over_from_where_the_first_left_it()
    {
        var h = new HeadlessEngine();
        SceneObject? o = null;
        h.Engine.AddScreen(9, s => { o = s.CreateObject("Panel"); o.rect.anchoredPosition = new(0, 995); });
        h.Engine.LoadScreenNow(9);
        h.Engine.Tweens.AnchoredYTo(o!, 0, 1.5f, Ease.OutBack);
        h.RunFor(0.5);
        float mid = o!.rect.anchoredPosition.Y;
        Assert.InRange(mid, 1, 994);
        h.Engine.Tweens.AnchoredYTo(o, 995, 1f);
        h.Step();
        // One step after the takeover the value is still close to mid, so it has not jumped back
        // to 995 or on to 0.
        Assert.InRange(o.rect.anchoredPosition.Y, mid, mid + 40);
        // Outlasts the one second left of the first tween too, which would pull the value to 0 if
        // it still ran.
        h.RunFor(2);
        Assert.Equal(995, o.rect.anchoredPosition.Y);
    }

    [Fact]
    public void Delay_and_scale()
    {
        var h = new HeadlessEngine();
        SceneObject? o = null;
        h.Engine.AddScreen(9, s => { o = s.CreateObject("B"); o.rect.scale = new(0, 0); });
        h.Engine.LoadScreenNow(9);
        h.Engine.Tweens.ScaleTo(o!, 1, 0.5f, Ease.Linear, delay: 1f);
        h.RunFor(0.9);
        Assert.Equal(0, o!.rect.scale.X);
        // 0.9 + 0.35 = 1.25 s, less the delay of 1, is half of the 0.5 s tween, so the scale is
        // near 0.5.
        h.RunFor(0.35);
        Assert.InRange(o.rect.scale.X, 0.3f, 0.6f);
        h.RunFor(1);
        Assert.Equal(1, o.rect.scale.X);
    }
}
