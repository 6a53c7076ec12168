using System.Collections;

namespace Hakem.Platform;

/// <summary>What a timed task yields to pause. A task that yields null waits for the next frame.</summary>
public abstract class Wait
{
    internal abstract bool Ready(Scheduler s, TaskHandle t);
    internal virtual double DueAt(Scheduler s, TaskHandle t) => s.time;
}

/// <summary>Waits this many seconds of scaled time; zero still resumes on a later frame.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public readonly float seconds = seconds;
    internal override bool Ready(Scheduler s, TaskHandle t) => s.time >= t.waitStart + seconds;
    internal override double DueAt(Scheduler s, TaskHandle t) => t.waitStart + seconds;
}

/// <summary>Waits until the condition holds, asked once a frame (a button the player may press at any time).</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override bool Ready(Scheduler s, TaskHandle t) => condition();
    internal override double DueAt(Scheduler s, TaskHandle t) => double.PositiveInfinity;
}

public sealed class WaitFrame : Wait
{
    public static readonly WaitFrame Instance = new();
    internal override bool Ready(Scheduler s, TaskHandle t) => true;
}

/// <summary>
/// Waits until a web request has finished, whatever its outcome, or, when given, until that many
/// seconds of scaled time passed without an answer (the request itself goes on).
/// </summary>
public sealed class WaitRequest(WebRequest request, float? orSeconds = null) : Wait
{
    public readonly WebRequest request = request;
    public readonly float? orSeconds = orSeconds;
    internal override bool Ready(Scheduler s, TaskHandle t) => request.isDone || (orSeconds is float f && s.time >= t.waitStart + f);
    internal override double DueAt(Scheduler s, TaskHandle t) => orSeconds is float f ? t.waitStart + f : double.PositiveInfinity;
}

/// <summary>
/// Waits for work done off the main thread (a computer player's search on a copy of the deal).
/// Like a request it is pending: a headless run waits for it in real time instead of racing game
/// time ahead, and the window looks for it often.
/// </summary>
public sealed class WaitWork(Func<bool> isDone) : Wait
{
    public bool IsDone => isDone();
    internal override bool Ready(Scheduler s, TaskHandle t) => isDone();
    internal override double DueAt(Scheduler s, TaskHandle t) => double.PositiveInfinity;
}

public sealed class TaskHandle
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Wait? wait;
    internal double waitStart;
    internal long yieldFrame;
    public Component owner { get; }
    public string? name { get; }
    public bool running { get; internal set; } = true;

    internal TaskHandle(Component owner, string? name, IEnumerator routine)
    {
        this.owner = owner;
        this.name = name;
        stack.Push(routine);
    }
}

/// <summary>
/// The one owner of game time. Every wait of the game is a task here; the frame loop calls
/// <see cref="Advance"/> then <see cref="RunDue"/> once per frame, on the main thread.
/// </summary>
public sealed class Scheduler
{
    readonly List<TaskHandle> tasks = [];
    readonly List<Repeating> repeating = [];
    readonly List<TaskHandle> taskScratch = [];
    readonly List<Repeating> repeatScratch = [];

    /// <summary>Scaled seconds since the engine began.</summary>
    public double time { get; private set; }
    /// <summary>Real seconds since the engine began: the frames' own lengths.</summary>
    public double unscaledTime { get; private set; }
    /// <summary>Real seconds run <see cref="testSpeed"/> times faster; pausing does not stop it.</summary>
    public double spedUpTime { get; private set; }
    public float deltaTime { get; private set; }
    public long frameCount { get; private set; }
    /// <summary>Tasks resumed and repeating actions run so far: a frame that ran any may have changed what shows.</summary>
    public long resumed { get; private set; }

    /// <summary>How fast game time runs against real time; 0 freezes every task and tween.</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>
    /// How many times faster than real time the whole game runs, for tests of a window; 1
    /// otherwise. It is not the game's own: a pause leaves it alone and a resume does not restore it.
    /// </summary>
    public float testSpeed { get; set; } = 1f;

    public void Advance(float unscaledDelta)
    {
        frameCount++;
        unscaledTime += unscaledDelta;
        float sped = unscaledDelta * testSpeed;
        spedUpTime += sped;
        deltaTime = sped * timeScale;
        time += deltaTime;
    }

    public TaskHandle Start(Component owner, IEnumerator routine, string? name = null)
    {
        var t = new TaskHandle(owner, name, routine);
        tasks.Add(t);
        Step(t);
        return t;
    }

    public void Stop(TaskHandle handle)
    {
        handle.running = false;
        tasks.Remove(handle);
    }

    public void Stop(Component owner, string name)
    {
        for (int i = tasks.Count - 1; i >= 0; i--)
            if (tasks[i].owner == owner && tasks[i].name == name)
            {
                tasks[i].running = false;
                tasks.RemoveAt(i);
            }
    }

    public void StopAll(Component owner)
    {
        for (int i = tasks.Count - 1; i >= 0; i--)
            if (tasks[i].owner == owner)
            {
                tasks[i].running = false;
                tasks.RemoveAt(i);
            }
        repeating.RemoveAll(r => r.owner == owner);
    }

    public bool IsRunning(Component owner, string name)
    {
        foreach (var t in tasks)
            if (t.owner == owner && t.name == name) return true;
        return false;
    }

    public void Repeat(Component owner, Action action, float delay, float period)
        => repeating.Add(new Repeating(owner, action, time + delay, period, frameCount));


    /// <summary>Resumes every task whose wait is over; a task never resumes in the frame it paused.</summary>
    public void RunDue()
    {
        // Snapshots in reused buffers: a resumed task may start or stop others, and a frame should allocate nothing.
        if (repeating.Count > 0)
        {
            repeatScratch.Clear();
            repeatScratch.AddRange(repeating);
            foreach (var r in repeatScratch)
                while (r.next <= time && r.scheduledFrame < frameCount && repeating.Contains(r))
                {
                    r.next += Math.Max(r.period, 1e-3);
                    resumed++;
                    r.action();
                }
        }
        if (tasks.Count == 0) return;
        taskScratch.Clear();
        taskScratch.AddRange(tasks);
        foreach (var t in taskScratch)
        {
            if (!t.running || t.yieldFrame >= frameCount) continue;
            if (t.wait is null || t.wait.Ready(this, t))
            {
                resumed++;
                Step(t);
            }
        }
    }

    void Step(TaskHandle t)
    {
        while (t.running)
        {
            var top = t.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch { Stop(t); throw; }
            if (!t.running) return;
            if (!more)
            {
                t.stack.Pop();
                if (t.stack.Count == 0) { Stop(t); return; }
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator sub:
                    t.stack.Push(sub);
                    continue;
                case Wait w:
                    t.wait = w;
                    break;
                default:
                    t.wait = null;
                    break;
            }
            t.waitStart = time;
            t.yieldFrame = frameCount;
            return;
        }
    }

    /// <summary>
    /// The scaled time at which a task waiting for a time or a finished request is next due, for
    /// a clock that jumps instead of stepping; tasks that only wait for a frame are left out.
    /// </summary>
    public double NextTimedDueTime()
    {
        double due = double.PositiveInfinity;
        foreach (var t in tasks)
        {
            if (t.wait is null or WaitFrame) continue;
            double d = t.wait.DueAt(this, t);
            if (t.wait is WaitRequest wr && wr.request.isDone) d = time;
            if (d < due) due = d;
        }
        foreach (var r in repeating)
            if (r.next < due) due = r.next;
        return due;
    }

    /// <summary>Whether a task waits for the next frame (yielded null or <see cref="WaitFrame"/>), not for a time.</summary>
    public bool HasFrameWaiters
    {
        get
        {
            foreach (var t in tasks)
                if (t.wait is null or WaitFrame) return true;
            return false;
        }
    }

    public bool HasPendingRequests
    {
        get
        {
            foreach (var t in tasks)
                if (t.wait is WaitRequest wr && !wr.request.isDone) return true;
                else if (t.wait is WaitWork ww && !ww.IsDone) return true;
            return false;
        }
    }

    sealed class Repeating(Component owner, Action action, double next, float period, long frame)
    {
        public readonly Component owner = owner;
        public readonly Action action = action;
        public double next = next;
        public readonly float period = period;
        public readonly long scheduledFrame = frame;
    }
}
