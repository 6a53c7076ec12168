/*
 * Tests the scheduler's clocks and its tasks: starting, waiting, stopping, repeating and ending
 * with their screen. Setup gives an engine and a Probe; the tests of waiting start Waits on the
 * probe, move the clock by steps, runs or jumps, and read the probe's log.
 */
using System.Collections;
using Hakem.Platform;
using Hakem.Platform.Headless;

namespace Hakem.Tests.Foundation;

/// <summary>A component whose tasks the tests write inline.</summary>
sealed class Probe : Component
{
    public readonly List<string> log = [];
}

public class SchedulerTests
{
    [Fact]
    public void A_test_speed_up_runs_game_time_faster_while_unscaled_time_stays_real()
    {
        var s = new Scheduler { testSpeed = 4f, timeScale = 0.5f };
        // Each call adds 0.25 to unscaledTime and 0.25 * 4 = 1 to spedUpTime; time gains 1 * 0.5 =
        // 0.5 in the first and nothing in the second.
        s.Advance(0.25f);
        s.timeScale = 0f; // the table's pause stops game time, not the sped-up clock
        s.Advance(0.25f);
        Assert.Equal((0.5, 0.5, 2.0), (s.unscaledTime, s.time, s.spedUpTime));
        Assert.Equal(0f, s.deltaTime);
    }

    static (HeadlessEngine h, Probe p) Setup()
    {
        var h = new HeadlessEngine();
        Probe? probe = null;
        h.Engine.AddScreen(9, s => probe = s.CreateObject("P").AddComponent<Probe>());
        h.Engine.LoadScreenNow(9);
        return (h, probe!);
    }

    /// <summary>
    /// Logs once before and once after its wait, so one entry means still waiting and two mean
    /// done.
    /// </summary>
    static IEnumerator Waits(Probe p, float seconds, string tag)
    {
        p.log.Add(tag + ":start@" + p.Engine.Scheduler.frameCount);
        yield return new WaitSeconds(seconds);
        p.log.Add(tag + ":end@" + p.Engine.Scheduler.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_task_runs_at_once_and_a_zero_wait_resumes_on_a_later_frame()
    {
        var (h, p) = Setup();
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
        // RunFor counts game time, which stands still at scale 0, so the freeze is stepped by
        // frame count.
        for (int i = 0; i < 600; i++) h.Step();
        Assert.Single(p.log);
        h.Engine.Scheduler.timeScale = 1f;
        // 0.6 + 0.5 = 1.1 s of game time, past the wait of 1 s.
        h.RunFor(0.5);
        Assert.Equal(2, p.log.Count);
    }

    [Fact]
    public void A_stopped_task_never_resumes_and_others_of_the_owner_go_on()
    {
        var (h, p) = Setup();
        // Red is the name that StopTask and IsRunning look up under this owner; red is only the
        // tag in the log.
        p.StartTask(Waits(p, 1f, "red"), "Red");
        p.StartTask(Waits(p, 1f, "other"));
        p.StopTask("Red");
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
        // Both start entries are already in the log, so each jump adds one end entry, stamped with
        // the due time.
        h.Jump();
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
        h.Step();
        // The wait would fall due in this run, so a lone start entry shows that the task ended
        // with its screen.
        h.RunFor(2);
        Assert.Single(p.log);
        Assert.True(p.gameObject.destroyed);
        Assert.Null(h.Engine.Find("P"));
    }
}
