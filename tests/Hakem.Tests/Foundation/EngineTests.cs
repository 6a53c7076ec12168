/*
 * Exercises the platform layer through the headless engine: timed tasks, tweens, JSON reading and
 * input. Engine tests register a screen with a builder, load it at once with LoadScreenNow, then
 * move the clock by Step, RunFor, RunUntil or Jump and look at the state left behind. Nothing
 * advances between those calls, so exact frames and times can be asserted. The easing, JSON and
 * text input tests call their targets directly and need no clock.
 */
using System.Collections;
using Hakem.Platform;
using Hakem.Platform.Headless;

namespace Hakem.Tests.Foundation;

/// <summary>A component whose tasks the tests write inline.</summary>
sealed class Probe : Component
{
    /// <summary>
    /// Tasks append here in the order they run, so its length shows how far they have come.
    /// </summary>
    public readonly List<string> log = [];
}

public class SchedulerTests
{
    /// <summary>
    /// The builder runs inside LoadScreenNow and fills the captured variable, so the probe exists
    /// only after that call.
    /// </summary>
    static (HeadlessEngine h, Probe p) Setup()
    {
        var h = new HeadlessEngine();
        Probe? probe = null;
        h.Engine.AddScreen(9, s => probe = s.CreateObject("P").AddComponent<Probe>());
        h.Engine.LoadScreenNow(9);
        return (h, probe!);
    }

    /// <summary>
    /// Writes one entry before the wait and one after it, so a single entry means the task is still
    /// waiting. The start carries the frame and the end the game time.
    /// </summary>
    static IEnumerator Waits(Probe p, float seconds, string tag)
    {
        p.log.Add(tag + ":start@" + p.Engine.Scheduler.frameCount);
        yield return new WaitSeconds(seconds);
        p.log.Add(tag + ":end@" + p.Engine.Scheduler.time.ToString("0.00"));
    }

    [Fact]
    public void A_task_runs_at_once_and_a_zero_wait_resumes_on_a_later_frame()
    {
        var (h, p) = Setup();
        // Read before the task starts: the same number in the log proves that the first part ran
        // inside StartTask, without a step.
        long frame = h.Engine.Scheduler.frameCount;
        p.StartTask(Waits(p, 0, "z"));
        Assert.Equal(["z:start@" + frame], p.log);
        h.Step();
        Assert.Equal(2, p.log.Count);
    }

    [Fact]
    public void Waits_follow_the_time_scale_and_freeze_at_zero()
    {
        var (h, p) = Setup();
        h.Engine.Scheduler.timeScale = 0.5f;
        p.StartTask(Waits(p, 1f, "a"));
        h.RunFor(0.6);             // 1.2 s of real time at half speed is 0.6 s of game time
        Assert.Single(p.log);
        h.Engine.Scheduler.timeScale = 0f;
        // Game time stands still at scale zero, so frames are counted here instead of running for
        // a length of time.
        for (int i = 0; i < 600; i++) h.Step();
        Assert.Single(p.log);
        h.Engine.Scheduler.timeScale = 1f;
        // The wait had 0.6 s behind it before the freeze, so 0.5 s more carries it past its 1 s.
        h.RunFor(0.5);
        Assert.Equal(2, p.log.Count);
    }

    [Fact]
    public void A_stopped_task_never_resumes_and_others_of_the_owner_go_on()
    {
        var (h, p) = Setup();
        p.StartTask(Waits(p, 1f, "red"), "Red");
        p.StartTask(Waits(p, 1f, "other"));
        p.StopTask("Red");
        // The name is released by StopTask itself, before another frame has run.
        Assert.False(h.Engine.Scheduler.IsRunning(p, "Red"));
        h.RunFor(2);
        Assert.DoesNotContain(p.log, l => l.StartsWith("red:end"));
        Assert.Contains(p.log, l => l.StartsWith("other:end"));
    }

    [Fact]
    public void Jumping_lands_on_the_due_times_exactly()
    {
        var (h, p) = Setup();
        p.StartTask(Waits(p, 0.1f, "a"));
        p.StartTask(Waits(p, 2f, "b"));
        h.Jump();
        // Two starts and one end: the first jump reaches the wait due at 0.10 and leaves the one
        // due at 2.00 alone.
        Assert.True(p.log.Count == 3, string.Join(",", p.log) + " t=" + h.Time);
        Assert.Equal("a:end@0.10", p.log[2]);
        h.Jump();
        Assert.Equal("b:end@2.00", p.log[3]);
    }

    [Fact]
    public void Repeating_calls_run_at_the_period()
    {
        var (h, p) = Setup();
        int calls = 0;
        p.InvokeRepeating(() => calls++, 0, 10);
        // Stops once the clock reaches 30, so the call due then is counted and the one at 40 is
        // not.
        h.RunUntil(() => h.Time >= 30);
        Assert.Equal(4, calls); // at 0, 10, 20, 30
    }

    [Fact]
    public void Nothing_of_a_screen_runs_after_it_is_left()
    {
        var (h, p) = Setup();
        p.StartTask(Waits(p, 1f, "a"));
        h.Engine.AddScreen(8, s => s.CreateObject("Other"));
        h.Engine.LoadScreen(8);
        // The step carries out the change of screen, which destroys the probe's object while its
        // task still has time to wait.
        h.Step();
        h.RunFor(2);
        Assert.Single(p.log);
        Assert.True(p.gameObject.destroyed);
        Assert.Null(h.Engine.Find("P"));
    }
}

public class TweenTests
{
    /// <summary>
    /// Both ends must be met exactly, while values between may pass 1. The elastic curve crosses 1
    /// at 0.075 and at 0.15 stands at 1 + 2^-1.5, about 1.35355. Results are compared to four
    /// decimals.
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
        // Samples the curve every 0.001, fine enough to catch the top of the overshoot near 1.10.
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
        // One step after the takeover the panel must still be close to where it was; a tween
        // starting from its old origin or jumping to its target would leave this band.
        Assert.InRange(o.rect.anchoredPosition.Y, mid, mid + 40);
        h.RunFor(2);
        // Resting at 995 also shows that the first tween, which was heading for 0, no longer
        // writes the position.
        Assert.Equal(995, o.rect.anchoredPosition.Y);
    }

    [Fact]
    public void Delay_and_scale()
    {
        var h = new HeadlessEngine();
        SceneObject? o = null;
        h.Engine.AddScreen(9, s => { o = s.CreateObject("B"); o.rect.scale = new(0, 0); });
        h.Engine.LoadScreenNow(9);
        // Growth runs from 1.0 s to 1.5 s. At 0.9 s nothing has moved, at 1.25 s the linear scale
        // is about (1.25 - 1) / 0.5 = 0.5, and at 2.25 s it rests at 1.
        h.Engine.Tweens.ScaleTo(o!, 1, 0.5f, Ease.Linear, delay: 1f);
        h.RunFor(0.9);
        Assert.Equal(0, o!.rect.scale.X);
        h.RunFor(0.35);
        Assert.InRange(o.rect.scale.X, 0.3f, 0.6f);
        h.RunFor(1);
        Assert.Equal(1, o.rect.scale.X);
    }
}

public class JsonTests
{
    sealed class Rec
    {
        public bool success = false;
        public string error = "";
        public int coins = 0;
    }

    /// <summary>
    /// A value of the wrong kind is passed over, not converted: the text "5" and the fraction 5.5
    /// both leave coins at 0. Unknown members are ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":true,\"error\":\"x\",\"coins\":5}", true, "x", 5)]
    [InlineData("{\"coins\":5}", false, "", 5)]
    [InlineData("{\"success\":\"true\",\"coins\":\"5\"}", false, "", 0)]
    [InlineData("{\"success\":true,\"coins\":5.5,\"extra\":[1]}", true, "", 0)]
    public void Members_fill_by_name_and_the_rest_stay_default(string body, bool success, string error, int coins)
    {
        var r = Json.FromJson<Rec>(body)!;
        Assert.Equal((success, error, coins), (r.success, r.error, r.coins));
    }

    /// <summary>
    /// Valid JSON with another root, broken text and empty text all give null, and none of them
    /// throws.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("\"text\"")]
    public void Anything_but_an_object_gives_nothing(string body) => Assert.Null(Json.FromJson<Rec>(body));
}

public class InputTests
{
    [Fact]
    public void Touch_goes_to_the_topmost_button_and_a_panel_above_blocks_it()
    {
        var h = new HeadlessEngine();
        int lower = 0, upper = 0;
        SceneObject? cover = null;
        h.Engine.AddScreen(9, s =>
        {
            var a = s.CreateObject("A");
            a.rect.size = new(200, 200);
            a.AddComponent(new Button { onClick = () => lower++ });
            var b = s.CreateObject("B");
            b.rect.size = new(100, 100);
            b.AddComponent(new Button { onClick = () => upper++ });
            cover = s.CreateObject("Cover");
            cover.rect.stretch = true;
            cover.AddComponent(new Panel { raycastTarget = true });
            cover.SetActive(false);
        });
        h.Engine.LoadScreenNow(9);
        // A click takes two steps, press and then release at the same point.
        void Click(float x, float y)
        {
            var down = new InputState { pointer = new(x, y), pressed = true };
            h.Step(down);
            h.Step(new InputState { pointer = new(x, y), released = true });
        }
        Click(640, 360);
        // B reaches 50 units from the centre and A 100, so 80 to the right misses B and lands on
        // A.
        Click(640 + 80, 360);
        Assert.Equal((1, 1), (lower, upper));
        cover!.SetActive(true);
        Click(640, 360);
        Assert.Equal((1, 1), (lower, upper));
    }

    [Fact]
    public void Text_input_keeps_its_limit_without_splitting_letters()
    {
        var f = new TextInput { characterLimit = 4 };
        f.Type("سلام دنیا");
        Assert.Equal("سلام", f.text);
        f.Backspace();
        // Three letters remain, so only one more unit fits: the null character is dropped and x
        // takes the place.
        f.Type("\u0000x👍");
        Assert.Equal("سلاx", f.text); // the emoji's two units would pass the limit
        f.Backspace();
        f.Backspace();
        Assert.Equal("سل", f.text);
    }
}
