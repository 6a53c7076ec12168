using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hakem.Desktop.Audio;
using Hakem.Desktop.Rendering;
using Hakem.Desktop.Services;
using Hakem.Platform;
using Raylib_cs;

namespace Hakem.Desktop;

/// <summary>
/// The desktop's frame loop, one pass a frame in these phases: pace and wait (<see cref="Pacer"/>),
/// input, the game's steps, the redraw decision, drawing what changed, presenting it, and rest
/// (memory given back once a screen stands still, measurements). The first engine frame has
/// already run (before the window was ready), so the first pass only draws.
/// </summary>
sealed class FrameLoop
{
    /// <summary>Seconds with nothing drawn and no input after which a shown screen is at rest.</summary>
    const double RestSeconds = 3;

    /// <summary>The longest the loop sleeps between frames on a still screen, seconds.</summary>
    const double MaxWait = 0.25;

    readonly DesktopOptions options;
    readonly FileLog log;
    readonly Stopwatch sinceStart;
    readonly Engine engine;
    readonly Renderer renderer;
    readonly RaylibAudio audio;
    readonly FilePreferences prefs;
    readonly DesktopApplication app;
    readonly DesktopPictures pictures;
    readonly Probe? probe;
    readonly Redraw redraw = new();
    readonly X11Clicks? raw = DesktopInput.Raw;
    readonly Pacer pacer;
    readonly FrameStats? stats;
    readonly ContentWatch? watch;
    readonly bool debugLoop = Environment.GetEnvironmentVariable("HAKEM_LOOP_DEBUG") == "1";

    bool firstFrame = true, active = true, shot, warmAfterFirst = true;
    int frames;
    /// <summary>The wait this pass chose, seconds.</summary>
    double wait;
    long resumedBefore;
    Vector2? lastPointer;

    // Rest: when the native heap is trimmed next, and whether a screen that comes to rest gives back its caches.
    Scene? drawnScene;
    double trimAt = double.PositiveInfinity, lastDrawnAt, lastInputAt;
    bool trimWhenStill;

    // This pass.
    int w, h;
    bool hadInput, shoot;
    RedrawKind kind;
    TimeSpan cpu;
    long allocatedBefore;

    double lastReport;
    long framesAtReport, drawnAtReport;

    public FrameLoop(DesktopOptions options, FileLog log, Stopwatch sinceStart, Engine engine, Renderer renderer, RaylibAudio audio,
        FilePreferences prefs, DesktopApplication app, DesktopPictures pictures, Probe? probe)
    {
        (this.options, this.log, this.sinceStart, this.engine, this.renderer) = (options, log, sinceStart, engine, renderer);
        (this.audio, this.prefs, this.app, this.pictures, this.probe) = (audio, prefs, app, pictures, probe);
        stats = options.statsFile is null ? null : new FrameStats();
        watch = stats is null ? null : new ContentWatch();
        if (stats is not null) renderer.recorded = [];
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        pacer = new Pacer(1.0 / (hz is > 0 and <= 500 ? hz : 60), raw, audio);
        if (!pacer.canWait) log.Line("Window: its events cannot be waited for here; a still screen still runs its frames (without drawing)");
        Raylib.SetTargetFPS(0);
    }

    public int Run()
    {
        while (!Raylib.WindowShouldClose() && !app.quitRequested && !ShutdownSignals.Requested)
        {
            if (!PaceAndWait(out double elapsed)) break;
            var input = TakeInput();
            StepGame(input, elapsed);
            DecideRedraw();
            if (Draw()) Present();
            Rest();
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
    /// Waits for the pace's next tick while things move, otherwise for input or the next due
    /// task; false when the run's time (--quit-after) is up.
    /// </summary>
    bool PaceAndWait(out double elapsed)
    {
        elapsed = 0;
        wait = firstFrame ? 0 : redraw.SecondsUntilNextFrame(engine, active, engine.Scheduler.spedUpTime);
        if (probe is not null) wait = Math.Min(wait, Probe.Period);
        if (options.screenshot is not null && !shot)
            wait = Math.Min(wait, Math.Max(0, options.screenshotAfter - engine.Scheduler.spedUpTime) / Math.Max(engine.Scheduler.testSpeed, 1e-3f));
        if (options.quitAfter > 0)
        {
            if (pacer.Now >= options.quitAfter) return false;
            wait = Math.Min(wait, options.quitAfter - pacer.Now);
        }
        // Whatever else might need a frame and cannot wake the wait (the window manager's close
        // message goes to the toolkit's own connection only) is seen within a quarter second.
        wait = Math.Min(wait, MaxWait);
        // A counted run (--frames) keeps the loop's pace so that it ends; it still draws only what changed.
        if (!pacer.canWait || options.frames > 0) wait = 0;
        elapsed = pacer.Wait(wait);
        cpu = stats is null ? TimeSpan.Zero : ProcessCpu();
        allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        return true;
    }

    InputState TakeInput()
    {
        Raylib.PollInputEvents();
        w = Raylib.GetRenderWidth();
        h = Raylib.GetRenderHeight();
        var input = DesktopInput.Read(w, h);
        if (input.keys.Contains(Key.F11))
            Shell.PlayerSettings.Set(engine, Shell.PlayerSettings.FullScreen, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? 0 : 1);
        hadInput = input.pressed || input.released || input.wheel != 0 || input.typed.Length > 0 || input.keys.Count > 0
            || input.pointer != lastPointer || (raw?.activity ?? false);
        lastPointer = input.pointer;
        return input;
    }

    void StepGame(InputState input, double elapsed)
    {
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
    }

    void DecideRedraw()
    {
        if ((raw?.exposed ?? false) && !renderer.ShowAgain()) redraw.Invalidate();
        if (options.fullRedraw) redraw.Invalidate();
        kind = redraw.Decide(engine, w, h, engine.Scheduler.spedUpTime);
        if (engine.scene != drawnScene) renderer.ScreenChanged();
    }

    /// <summary>Draws what changed (and what a screenshot or a probe asks for); true when there is something to present.</summary>
    bool Draw()
    {
        shoot = options.screenshot is not null && !shot && engine.Scheduler.spedUpTime >= options.screenshotAfter;
        bool probeShot = probe?.ShotRequested ?? false;
        if (kind == RedrawKind.None && !shoot && !probeShot && !firstFrame && !renderer.PresentPending)
        {
            probe?.AfterDraw(engine, w, h, null, redraw.drawn);
            return false;
        }
        Raylib.BeginDrawing();
        renderer.Draw(engine, w, h, engine.Scheduler.spedUpTime, kind, redraw.damage);
        if (shoot)
        {
            SaveScreenshot(options.screenshot!);
            shot = true;
        }
        if (probe is not null) probe.AfterDraw(engine, w, h, SaveScreenshot, redraw.drawn);
        Rlgl.DrawRenderBatchActive();
        return true;
    }

    // Not raylib's EndDrawing: its frame cap and event polling belong to this loop.
    void Present() => renderer.Present();

    /// <summary>After the frame: what it did, and what a screen that has come to rest gives back.</summary>
    void Rest()
    {
        long resumed = engine.Scheduler.resumed;
        active = kind != RedrawKind.None || hadInput || resumed != resumedBefore;
        resumedBefore = resumed;

        if (firstFrame)
        {
            firstFrame = false;
            log.Line(string.Format(CultureInfo.InvariantCulture, "first frame after {0:F0} ms", sinceStart.Elapsed.TotalMilliseconds));
            stats?.FirstFrame(sinceStart.Elapsed.TotalMilliseconds);
        }
        else if (warmAfterFirst && kind == RedrawKind.None && !hadInput)
        {
            // The first pass after the first frame that draws nothing: the driver's states the
            // first frame went without, while the player looks at it (see ShaderWarmUp).
            warmAfterFirst = false;
            ShaderWarmUp.AfterFirst();
        }
        GiveBack();
        // What this pass asked for while the sound device was closed, now that its frame is shown.
        audio.StartAsked();
        if (kind != RedrawKind.None) lastDrawnAt = pacer.Now;
        if (hadInput) lastInputAt = pacer.Now;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        if (stats is not null)
            stats.Frame(ProcessCpu() - cpu, allocated, renderer.quads, renderer.Rasterised, renderer.SkiaDrawn, watch!.Look(engine, w, h), engine.Scheduler.unscaledTime, kind, renderer.lastDrawnShare);
        frames++;
        if (debugLoop && pacer.frameStart - lastReport >= 1)
        {
            Console.Error.WriteLine($"loop: {frames - framesAtReport} frames, {redraw.drawn - drawnAtReport} drawn, wait {wait:F3}, kind {kind}, active {active}, input {hadInput}, tweens {engine.Tweens.Count}, frameWaiters {engine.Scheduler.HasFrameWaiters}, due {engine.Scheduler.NextTimedDueTime() - engine.Scheduler.time:F2}");
            lastReport = pacer.frameStart; framesAtReport = frames; drawnAtReport = redraw.drawn;
        }
    }

    void GiveBack()
    {
        // Once per loaded screen, for start-up measurements: the first frame that showed it.
        if (engine.scene is { } shown && shown != drawnScene)
        {
            drawnScene = shown;
            log.Line(string.Format(CultureInfo.InvariantCulture, "screen {0} drawn after {1:F0} ms", shown.index, sinceStart.Elapsed.TotalMilliseconds));
            if (shown.index != Screens.Screens.Table) LetGoOfTable();
            // What the last screen freed goes back to the system now, and what the new one's
            // first seconds free (pictures painted alongside, labels let go) a little later.
            NativeHeap.Trim();
            trimAt = pacer.Now + 10;
            trimWhenStill = true;
        }
        else if (pacer.Now >= trimAt)
        {
            NativeHeap.Trim();
            trimAt = double.PositiveInfinity;
        }
        // A screen's entrance frees what its frames no longer show (the label and panel
        // textures of each step); that goes back once the screen has come to rest, with
        // Skia's caches of glyphs and blurred shadows, which only speed up drawing the
        // labels again (the home screen's come to 4 MB). The textures of labels and panels no
        // longer shown go too, and the C heap is trimmed after them. Away from the table, where a player
        // at rest is looking at a still screen, the collector gives back its free room too
        // (start-up's and the entrance's garbage: the home screen at rest 234 -> 224 MB);
        // a full compacting collection takes a few milliseconds with nothing to draw. At rest
        // means nothing drawn and no input for a while: a pause while keys arrive could lose
        // typed letters (a keyboard mapping that changed meanwhile, as input tools do it).
        else if (trimWhenStill && pacer.Now - Math.Max(lastDrawnAt, lastInputAt) >= RestSeconds)
        {
            renderer.KeepOnlyShown(engine, w, h);
            SkiaSharp.SKGraphics.PurgeAllCaches();
            if (drawnScene?.index != Screens.Screens.Table)
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            NativeHeap.Trim();
            trimWhenStill = false;
        }
    }

    /// <summary>
    /// Away from the table, its own pictures (the pack, the emojis) are freed, textures and
    /// bitmaps, but for those something shown still holds (the banner's cards); the next table
    /// paints them again alongside its building, as the first did.
    /// </summary>
    void LetGoOfTable()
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
}
