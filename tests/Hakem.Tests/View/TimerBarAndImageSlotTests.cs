/*
 * Tests two small view components on bare screens instead of the full table: the ProgressBar
 * behind the timer, and the ImageHolder that shows or hides an image slot. Each screen is built in
 * a callback that runs when LoadScreenNow loads it, so the captured variables are filled only
 * after that call.
 */
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.View;

namespace Hakem.Tests.View;

public class TimerBarAndImageSlotTests
{
    static (HeadlessEngine h, ProgressBar bar) Bar()
    {
        var h = new HeadlessEngine();
        ProgressBar bar = null!;
        h.Engine.AddScreen(9, s =>
        {
            var o = s.CreateObject("Timer");
            var fill = s.CreateObject("Fill").AddComponent<Image>();
            bar = o.AddComponent(new ProgressBar
            {
                slider = o.AddComponent(new Slider { minValue = 0 }),
                fill = fill,
                gradient = new Gradient().Add(0f, Color.FromHex(0xFF0000)).Add(1f, Color.FromHex(0x00FF00)),
            });
        });
        h.Engine.LoadScreenNow(9);
        return (h, bar);
    }

    [Theory]
    // value set, value the bar shows, place on the gradient of the fill colour
    [InlineData(15f, 15f, 1f)]
    [InlineData(7.5f, 7.5f, 0.5f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(20f, 15f, 1f)]   // above the maximum: full, and coloured as full
    [InlineData(-3f, 0f, 0f)]
    public void The_timer_bar_shows_the_value_within_its_range_coloured_by_how_full_it_is(float set, float shown, float at)
    {
        var (_, bar) = Bar();
        // White is not on the red to green gradient, so the colour check below proves that
        // SetMaxProgress painted the fill.
        bar.fill.color = Color.White;
        bar.SetMaxProgress(15);
        Assert.Equal(15f, bar.slider.maxValue);
        Assert.Equal(bar.gradient.Evaluate(1f), bar.fill.color);

        // The colour comes from the value after limiting, divided by the maximum: 7.5 of 15 gives
        // 0.5, while 20 is cut to 15 and gives 1.
        bar.SetProgress(set);
        Assert.Equal(shown, bar.slider.value);
        Assert.Equal(bar.gradient.Evaluate(at), bar.fill.color);
    }

    [Fact]
    public void An_image_slot_is_hidden_from_the_frame_after_its_picture_goes_and_shown_from_the_frame_after_one_comes()
    {
        var h = new HeadlessEngine();
        Image slot = null!;
        h.Engine.AddScreen(9, s =>
        {
            var o = s.CreateObject("Slot");
            slot = o.AddComponent(new Image { sprite = h.Engine.Pictures.Get("QH") });
            o.AddComponent<ImageHolder>();
        });
        h.Engine.LoadScreenNow(9);
        h.Step();
        Assert.True(slot.enabled);

        slot.sprite = null;
        // Still enabled here, because the holder looks at the sprite once a frame and no frame has
        // run since the change.
        Assert.True(slot.enabled);
        h.Step();
        Assert.False(slot.enabled);
        h.Step();
        Assert.False(slot.enabled);

        slot.sprite = h.Engine.Pictures.Get("2C");
        h.Step();
        Assert.True(slot.enabled);
    }
}
