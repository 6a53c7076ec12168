using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hakem.Desktop.Audio;
using Hakem.Desktop.Rendering;
using Hakem.Desktop.Services;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Raylib_cs;

namespace Hakem.Desktop;

/// <summary>
/// The desktop program: opens the window, builds the engine's services, opens the first screen
/// and runs the frame loop until the window closes or the game quits.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    readonly DesktopOptions options;
    readonly Settings settings;
    readonly DesktopPaths paths;
    readonly FileLog log;
    readonly Stopwatch sinceStart = Stopwatch.StartNew();
    readonly List<IDisposable> owned = [];
    readonly DesktopWindow? window;

    /// <param name="window">The window the program began to open (<see cref="DesktopWindow.Begin"/>), null when there was no display; the host closes it.</param>
    public DesktopHost(DesktopOptions options, Settings settings, DesktopPaths paths, FileLog log, DesktopWindow? window)
    {
        this.options = options;
        this.settings = settings;
        this.paths = paths;
        this.log = log;
        this.window = window;
    }

    public int Run()
    {
        if (options.seed is int seed) Cards.Utilities.randomNumber = new Random(seed);
        var pictures = new DesktopPictures(log);
        pictures.StartAll();

        // The window opens alongside while the game is built: neither needs the other until the first frame is drawn.
        if (window is null) return NoWindow();
        var audio = new RaylibAudio(log);
        owned.Add(audio);
        var prefs = new FilePreferences(paths.PreferencesFile, log);
        var app = new DesktopApplication(paths.cacheDir, log);
        var http = new DesktopHttp();
        owned.Add(http);
        var services = new EngineServices
        {
            pictures = pictures,
            audio = audio,
            preferences = prefs,
            random = new SeededRandom(options.seed ?? DesktopClock.Seed),
            http = http,
            network = new DesktopNetwork(() => settings.Get("serviceUrl")),
            application = app,
            files = new DesktopFiles(),
            imageEncoder = new SkiaJpegEncoder(),
            log = log,
            clipboard = new RaylibClipboard(),
            settings = settings,
        };
        var engine = new Engine(services);
        if (prefs.resetReason is { } why) engine.Register(new PreferencesReset(why));
        Share.DesktopShare.Install(engine);
        engine.Register<IDataFiles>(new DesktopDataFiles(EmbeddedService.DefaultDataDir(), log));
        engine.Register<ICardLook>(pictures);
        var windowMode = new DesktopWindowMode();
        engine.Register<IWindowMode>(windowMode);
        engine.Register<ISockets>(new DesktopSockets());
        engine.Register<ITextFiles>(new DesktopTextFiles());

        FillPlaceholderSession();
        Screens.Screens.RegisterAll(engine);
        if (options.replay is { } replay) Screens.ReviewScreen.pendingText = new DesktopTextFiles().ReadText(replay, 64 * 1024, out _) ?? "";
        engine.LoadScreenNow(options.replay is not null ? Screens.Screens.Review : options.screen ?? Screens.Screens.First(engine));

        var renderer = new Renderer(new TextRasterizer(new Fonts(Fonts.DefaultDir)), pictures.Repaint);
        owned.Add(renderer);
        var probe = options.probeDir is null ? null : new Probe(Directory.CreateDirectory(options.probeDir).FullName);
        // The first engine frame needs no window either: nothing can have reached one that is not yet shown.
        engine.Scheduler.testSpeed = probe?.TimeScale(engine, options.timeScale) ?? options.timeScale;
        engine.Frame(0f, new InputState());
        // So does the Skia half of drawing it: its labels and panels, at the size the window opens with.
        renderer.Prepare(engine, options.width, options.height);

        // The raw clicks' own connection needs no window either.
        _ = DesktopInput.Raw;
        if (!window.Take()) return NoWindow();
        // With the context current here: the same answer as on the thread that opened the window, if it asked.
        PresentByCopy.Decide();
        log.Line("Window: " + PresentByCopy.Described);
        windowMode.WindowReady();
        return Loop(engine, renderer, audio, prefs, app, pictures, probe);
    }

    int NoWindow()
    {
        // Without a window every later raylib call would crash the process.
        log.Line("Window: no display could be opened; set DISPLAY or run under a desktop session");
        return 1;
    }

    /// <summary>A table opened directly (--screen 2), without signing in, gets made-up opponents.</summary>
    static void FillPlaceholderSession()
    {
        if (Globals.userName.Length == 0) Globals.userName = "شما";
        if (Globals.player1.Length == 0) Globals.player1 = "سارا";
        if (Globals.player2.Length == 0) Globals.player2 = "علی";
        if (Globals.player3.Length == 0) Globals.player3 = "مریم";
        if (Globals.avatar == 0) Globals.avatar = 1;
        if (Globals.turnTime == 0) Globals.turnTime = 15;
    }

    /// <summary>Seconds with nothing drawn and no input after which a shown screen is at rest.</summary>
    const double RestSeconds = 3;

    /// <summary>The longest the loop sleeps between frames on a still screen, seconds.</summary>
    const double MaxWait = 0.25;

    /// <summary>The frame loop; the first engine frame has already run (before the window was ready), so its first pass only draws.</summary>
    int Loop(Engine engine, Renderer renderer, RaylibAudio audio, FilePreferences prefs, DesktopApplication app, DesktopPictures pictures, Probe? probe)
    {
        var stats = options.statsFile is null ? null : new FrameStats();
        var watch = stats is null ? null : new ContentWatch();
        if (stats is not null) renderer.recorded = [];
        var redraw = new Redraw();
        var raw = DesktopInput.Raw;
        bool canWait = raw?.WatchOwnWindow() ?? false;
        if (!canWait) log.Line("Window: its events cannot be waited for here; a still screen still runs its frames (without drawing)");
        // The loop keeps its own pace: it waits for events between frames, which raylib's own frame cap cannot.
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        double interval = 1.0 / (hz is > 0 and <= 500 ? hz : 60);
        Raylib.SetTargetFPS(0);

        bool firstFrame = true, active = true, shot = false;
        Scene? drawnScene = null;
        double trimAt = double.PositiveInfinity, lastDrawnAt = 0, lastInputAt = 0;
        bool trimWhenStill = false;
        int frames = 0;
        var clock = Stopwatch.StartNew();
        // The first frame is drawn at once; the loop's pace counts from it.
        double lastFrame = -1, wait = 0, lastUnpaced = double.NegativeInfinity;
        long resumedBefore = 0;
        Vector2? lastPointer = null;
        bool debugLoop = Environment.GetEnvironmentVariable("HAKEM_LOOP_DEBUG") == "1";
        double lastReport = 0;
        long framesAtReport = 0, drawnAtReport = 0;
        while (!Raylib.WindowShouldClose() && !app.quitRequested && !ShutdownSignals.Requested)
        {
            // ---- wait: for the loop's next tick while things move, otherwise for input or the next due task
            wait = firstFrame ? 0 : redraw.SecondsUntilNextFrame(engine, active, engine.Scheduler.spedUpTime);
            if (probe is not null) wait = Math.Min(wait, Probe.Period);
            if (options.screenshot is not null && !shot)
                wait = Math.Min(wait, Math.Max(0, options.screenshotAfter - engine.Scheduler.spedUpTime) / Math.Max(engine.Scheduler.testSpeed, 1e-3f));
            if (options.quitAfter > 0)
            {
                if (clock.Elapsed.TotalSeconds >= options.quitAfter) break;
                wait = Math.Min(wait, options.quitAfter - clock.Elapsed.TotalSeconds);
            }
            // Whatever else might need a frame and cannot wake the wait (the window manager's close
            // message goes to the toolkit's own connection only) is seen within a quarter second.
            wait = Math.Min(wait, MaxWait);
            // A counted run (--frames) keeps the loop's pace so that it ends; it still draws only what changed.
            if (!canWait || options.frames > 0) wait = 0;
            double until = lastFrame + Math.Max(interval, wait);
            bool woken = false, signalled = false;
            while (!woken)
            {
                double left = until - clock.Elapsed.TotalSeconds;
                if (left <= 0) break;
                // A playing tune is fed between frames without running one.
                bool feed = audio.Streaming && left > RaylibAudio.FeedPeriod;
                if (feed) left = RaylibAudio.FeedPeriod;
                if (canWait && left > 0.002)
                {
                    woken = raw!.Wait(left);
                    signalled = woken && raw.signalled;
                }
                else DesktopClock.Sleep(TimeSpan.FromSeconds(Math.Min(left, 0.002)));
                if (feed) audio.Update();
            }
            // An event cuts a long wait short, but frames still keep the loop's pace. A reply or a
            // table message is taken at once instead (the pace is for moving things, not for what
            // the player waits on: a signed-in home screen, a card played), once per pace interval
            // at most, so that a stream of messages cannot run frames faster than the pace.
            if (signalled && clock.Elapsed.TotalSeconds - lastUnpaced >= interval) lastUnpaced = clock.Elapsed.TotalSeconds;
            else if (woken)
            {
                double left = lastFrame + interval - clock.Elapsed.TotalSeconds;
                if (left > 0) DesktopClock.Sleep(TimeSpan.FromSeconds(left));
            }
            double frameStart = clock.Elapsed.TotalSeconds;
            double elapsed = frameStart - lastFrame;
            lastFrame = frameStart;

            var cpu = stats is null ? TimeSpan.Zero : ProcessCpu();
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            Raylib.PollInputEvents();
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            var input = DesktopInput.Read(w, h);
            if (input.keys.Contains(Key.F11))
                Shell.PlayerSettings.Set(engine, Shell.PlayerSettings.FullScreen, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? 0 : 1);
            bool hadInput = input.pressed || input.released || input.wheel != 0 || input.typed.Length > 0 || input.keys.Count > 0
                || input.pointer != lastPointer || (raw?.activity ?? false);
            lastPointer = input.pointer;

            // A stalled frame (start-up, a dragged window) must not leap the game ahead; a wait the
            // loop chose is real time the game lives through (nothing fell due during it).
            float dt = (float)Math.Min(elapsed, 0.05 + (double.IsFinite(wait) ? wait : elapsed));
            engine.Scheduler.testSpeed = probe?.TimeScale(engine, options.timeScale) ?? options.timeScale;
            // A match moves one step (a card dealt, a seat's turn, a slide) per engine frame, so
            // with one engine frame per drawn frame a sped-up match is bound by the drawing rate
            // whatever the speed. With --fine-steps a sped-up run lives through a drawn frame's
            // game time in steps as long as a frame at the normal pace. (Window tests leave it
            // off: they read the state a few times a second and want to see each step.)
            int steps = firstFrame ? 0 : !options.fineSteps || engine.Scheduler.testSpeed <= 1 ? 1 : (int)Math.Min(MathF.Ceiling(engine.Scheduler.testSpeed), 1000);
            for (int step = 0; step < steps; step++)
            {
                if (step == 1)
                {
                    // What the player did belongs to the first step; the pointer and held keys stay.
                    input.pressed = input.released = false;
                    input.wheel = 0;
                    input.typed = "";
                    input.keys.Clear();
                    input.backspaces = 0;
                }
                engine.Frame(dt / steps, input);
            }
            audio.Update();
            prefs.Flush();

            if ((raw?.exposed ?? false) && !renderer.ShowAgain()) redraw.Invalidate();
            if (options.fullRedraw) redraw.Invalidate();
            var kind = redraw.Decide(engine, w, h, engine.Scheduler.spedUpTime);
            bool shoot = options.screenshot is not null && !shot && engine.Scheduler.spedUpTime >= options.screenshotAfter;
            bool probeShot = probe?.ShotRequested ?? false;
            if (engine.scene != drawnScene) renderer.ScreenChanged();
            if (kind != RedrawKind.None || shoot || probeShot || firstFrame || renderer.PresentPending)
            {
                Raylib.BeginDrawing();
                renderer.Draw(engine, w, h, engine.Scheduler.spedUpTime, kind, redraw.damage);
                if (shoot)
                {
                    SaveScreenshot(options.screenshot!);
                    shot = true;
                }
                if (probe is not null) probe.AfterDraw(engine, w, h, SaveScreenshot, redraw.drawn);
                Rlgl.DrawRenderBatchActive();
                // Not raylib's EndDrawing: its frame cap and event polling belong to this loop.
                renderer.Present();
            }
            else probe?.AfterDraw(engine, w, h, null, redraw.drawn);
            long resumed = engine.Scheduler.resumed;
            active = kind != RedrawKind.None || hadInput || resumed != resumedBefore;
            resumedBefore = resumed;

            if (firstFrame)
            {
                firstFrame = false;
                log.Line(string.Format(CultureInfo.InvariantCulture, "first frame after {0:F0} ms", sinceStart.Elapsed.TotalMilliseconds));
                stats?.FirstFrame(sinceStart.Elapsed.TotalMilliseconds);
            }
            // Once per loaded screen, for start-up measurements: the first frame that showed it.
            if (engine.scene is { } shown && shown != drawnScene)
            {
                drawnScene = shown;
                log.Line(string.Format(CultureInfo.InvariantCulture, "screen {0} drawn after {1:F0} ms", shown.index, sinceStart.Elapsed.TotalMilliseconds));
                if (shown.index != Screens.Screens.Table) LetGoOfTable(engine, renderer, pictures);
                // What the last screen freed goes back to the system now, and what the new one's
                // first seconds free (pictures painted alongside, labels let go) a little later.
                NativeHeap.Trim();
                trimAt = clock.Elapsed.TotalSeconds + 10;
                trimWhenStill = true;
            }
            else if (clock.Elapsed.TotalSeconds >= trimAt)
            {
                NativeHeap.Trim();
                trimAt = double.PositiveInfinity;
            }
            // A screen's entrance frees what its frames no longer show (the label and panel
            // textures of each step); that goes back once the screen has come to rest, with
            // Skia's caches of glyphs and blurred shadows, which only speed up drawing the
            // labels again (the home screen's come to 4 MB). Away from the table, where a player
            // at rest is looking at a still screen, the collector gives back its free room too
            // (start-up's and the entrance's garbage: the home screen at rest 234 -> 224 MB);
            // a full compacting collection takes a few milliseconds with nothing to draw. At rest
            // means nothing drawn and no input for a while: a pause while keys arrive could lose
            // typed letters (a keyboard mapping that changed meanwhile, as input tools do it).
            else if (trimWhenStill && clock.Elapsed.TotalSeconds - Math.Max(lastDrawnAt, lastInputAt) >= RestSeconds)
            {
                SkiaSharp.SKGraphics.PurgeAllCaches();
                if (drawnScene?.index != Screens.Screens.Table)
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                NativeHeap.Trim();
                trimWhenStill = false;
            }
            // What this pass asked for while the sound device was closed, now that its frame is shown.
            audio.StartAsked();
            if (kind != RedrawKind.None) lastDrawnAt = clock.Elapsed.TotalSeconds;
            if (hadInput) lastInputAt = clock.Elapsed.TotalSeconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            if (stats is not null)
                stats.Frame(ProcessCpu() - cpu, allocated, renderer.quads, renderer.Rasterised, renderer.SkiaDrawn, watch!.Look(engine, w, h), engine.Scheduler.unscaledTime, kind, renderer.lastDrawnShare);
            frames++;
            if (debugLoop && frameStart - lastReport >= 1)
            {
                Console.Error.WriteLine($"loop: {frames - framesAtReport} frames, {redraw.drawn - drawnAtReport} drawn, wait {wait:F3}, kind {kind}, active {active}, input {hadInput}, tweens {engine.Tweens.Count}, frameWaiters {engine.Scheduler.HasFrameWaiters}, due {engine.Scheduler.NextTimedDueTime() - engine.Scheduler.time:F2}");
                lastReport = frameStart; framesAtReport = frames; drawnAtReport = redraw.drawn;
            }
            if ((shoot && options.frames == 0) || (options.frames > 0 && frames >= options.frames)) break;
        }
        prefs.Flush();
        pictures.WaitAll();
        if (stats is not null)
        {
            stats.pictureMs = pictures.generationMs;
            stats.redrawn = redraw.drawn;
            stats.quadList = renderer.recorded;
            stats.Write(options.statsFile!);
        }
        return 0;
    }

    /// <summary>
    /// Away from the table, its own pictures (the pack, the emojis) are freed, textures and
    /// bitmaps, but for those something shown still holds (the banner's cards); the next table
    /// paints them again alongside its building, as the first did.
    /// </summary>
    void LetGoOfTable(Engine engine, Renderer renderer, DesktopPictures pictures)
    {
        var before = renderer.PictureTextures;
        var held = Renderer.PicturesHeld(engine);
        var released = pictures.ReleaseTablePictures(held.Contains);
        if (released.Count == 0) return;
        int freed = renderer.ReleasePictures(released);
        var after = renderer.PictureTextures;
        log.Line(string.Format(CultureInfo.InvariantCulture, "Pictures: let go of {0} table pictures, {1} of them textures ({2:F1} MB)",
            released.Count, freed, (before.bytes - after.bytes) / 1048576.0));
    }

    static TimeSpan ProcessCpu()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime;
    }

    void SaveScreenshot(string file)
    {
        string full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        log.Line(ok ? "screenshot: " + full : "screenshot: could not write " + full);
    }

    public void Dispose()
    {
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        owned.Clear();
        window?.Close();
    }
}
