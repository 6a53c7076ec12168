namespace Hakem.Platform.Headless;

/// <summary>
/// The engine without a window: a virtual clock, scripted touches and in-memory services.
/// <see cref="Step"/> runs one frame of a fixed length; <see cref="Jump"/> runs one frame that
/// lands exactly on the next due task, so whole matches pass in milliseconds.
/// </summary>
public sealed class HeadlessEngine
{
    public Engine Engine { get; }
    public HeadlessAudio Audio { get; } = new();
    public MemoryPreferences Prefs { get; }
    public ScriptedHttp Http { get; } = new();
    public HeadlessApplication App { get; } = new();
    public ListLog Log { get; } = new();
    public HeadlessPictures Pictures { get; } = new();
    public MemoryFiles Files { get; } = new();
    public HeadlessNetwork Network { get; } = new();
    public MemoryClipboard Clipboard { get; } = new();
    public MemoryDataFiles DataFiles { get; } = new();

    /// <summary>Length of one stepped frame, seconds of real time.</summary>
    public float frameTime = 1f / 60f;

    public HeadlessEngine(int seed = 1, MemoryPreferences? prefs = null, IHttp? http = null)
    {
        Prefs = prefs ?? new MemoryPreferences();
        if (http is not null) Http.forward = http;
        Engine = new Engine(new EngineServices
        {
            pictures = Pictures,
            audio = Audio,
            preferences = Prefs,
            random = new SeededRandom(seed),
            http = Http,
            network = Network,
            application = App,
            files = Files,
            imageEncoder = new FakeJpegEncoder(),
            log = Log,
            clipboard = Clipboard,
        });
        Engine.Register<IDataFiles>(DataFiles);
    }

    public double Time => Engine.Scheduler.time;

    public void Step(InputState? input = null) => Engine.Frame(frameTime, input);

    /// <summary>Longest real time a jump waits for outstanding web requests before game time moves on.</summary>
    public TimeSpan requestPatience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// One frame that ends at the next timed task (one fixed step when tweens run, or when a task
    /// waits for a frame and nothing is timed). A web request takes no game time: while one is
    /// outstanding the clock waits for it in real time, so a reply never arrives "late" only
    /// because the virtual clock raced ahead of a real service.
    /// </summary>
#pragma warning disable RS0030 // a live request is waited for in real time while game time stands, as the comment above says
    public void Jump()
    {
        var s = Engine.Scheduler;
        if (s.HasPendingRequests)
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (s.HasPendingRequests && waited.Elapsed < requestPatience) Thread.Sleep(1);
            if (waited.Elapsed < requestPatience) { Engine.Frame(0f); return; }
        }
        if (Engine.Tweens.Any) { Step(); return; }
        // A task that waits frame by frame (an animation) measures time by the frames' length, so
        // the frame runs to the next timed task rather than a microsecond, which would make it
        // take hundreds of thousands of frames.
        double due = s.NextTimedDueTime();
        if (s.HasFrameWaiters && double.IsPositiveInfinity(due)) { Step(); return; }
        if (double.IsPositiveInfinity(due))
        {
            if (s.HasPendingRequests) { Thread.Sleep(1); Engine.Frame(0f); return; }
            Step();
            return;
        }
        if (s.timeScale <= 0) { Step(); return; }
        double dt = Math.Max(0, due - s.time) / s.timeScale;
        // Frames are measured in single precision: round up so the frame never ends just short of the due time.
        float f = (float)Math.Max(dt, 1e-6);
        while (s.time + (double)(f * s.timeScale) < due) f = MathF.BitIncrement(f);
        Engine.Frame(f);
    }
#pragma warning restore RS0030

    /// <summary>Runs frames until the condition holds; false if it did not within the virtual time limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 3600, bool jump = true, int maxFrames = 10_000_000)
    {
        // The condition is asked once per frame, never twice in a row: tests pass conditions that act.
        double end = Time + maxSeconds;
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Time > end || App.quitRequested) return false;
            if (jump) Jump(); else Step();
        }
        return false;
    }

    /// <summary>Runs stepped frames for that many seconds of scaled time, or of real frame time while game time stands (a paused table).</summary>
    public void RunFor(double seconds)
    {
        double end = Time + seconds;
        double unscaledEnd = Engine.Scheduler.unscaledTime + seconds;
        while (Time < end - 1e-9 && !(Engine.Scheduler.timeScale <= 0 && Engine.Scheduler.unscaledTime >= unscaledEnd - 1e-9)) Step();
    }

    /// <summary>Presses the button on the object of that name or path, as a touch would.</summary>
    public bool Touch(string nameOrPath)
    {
        var o = Engine.Find(nameOrPath);
        return o?.GetComponent<Button>()?.Click() ?? false;
    }

    public bool Touch(SceneObject o) => o.GetComponent<Button>()?.Click() ?? false;
}
