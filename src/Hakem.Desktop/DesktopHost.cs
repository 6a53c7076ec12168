using System.Diagnostics;
using System.Globalization;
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
    bool windowOpen;

    public DesktopHost(DesktopOptions options, Settings settings, DesktopPaths paths, FileLog log)
    {
        this.options = options;
        this.settings = settings;
        this.paths = paths;
        this.log = log;
    }

    public int Run()
    {
        if (options.seed is int seed) Cards.Utilities.randomNumber = new Random(seed);
        var pictures = new DesktopPictures(log);
        pictures.StartAll();

        if (!OpenWindow())
        {
            // Without a window every later raylib call would crash the process.
            log.Line("Window: no display could be opened; set DISPLAY or run under a desktop session");
            return 1;
        }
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
        Share.DesktopShare.Install(engine);
        engine.Register<IDataFiles>(new DesktopDataFiles(EmbeddedService.DefaultDataDir(), log));
        engine.Register<ICardLook>(pictures);
        engine.Register<IWindowMode>(new DesktopWindowMode());

        FillPlaceholderSession();
        Screens.Screens.RegisterAll(engine);
        engine.LoadScreenNow(options.screen ?? Screens.Screens.First(engine));

        var renderer = new Renderer(new TextRasterizer(new Fonts(Fonts.DefaultDir)));
        owned.Add(renderer);
        return Loop(engine, renderer, audio, prefs, app, pictures);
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

    bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No MSAA: every edge is already smoothed inside the textures (cards keep a clear margin,
        // so even a turned card's edge is filtered), and on software GL it doubles the frame cost.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        if (!X11Clicks.DisplayAvailable()) return false;
        Raylib.InitWindow(options.width, options.height, "حکم");
        if (!Raylib.IsWindowReady()) return false;
        windowOpen = true;
        Raylib.SetWindowMinSize(320, 180);
        // Escape belongs to the game (closing panels), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(hz is > 0 and <= 500 ? hz : 60);
        return true;
    }

    int Loop(Engine engine, Renderer renderer, RaylibAudio audio, FilePreferences prefs, DesktopApplication app, DesktopPictures pictures)
    {
        var stats = options.statsFile is null ? null : new FrameStats();
        var watch = stats is null ? null : new ContentWatch();
        var probe = options.probeDir is null ? null : new Probe(Directory.CreateDirectory(options.probeDir).FullName);
        bool firstFrame = true;
        Scene? drawnScene = null;
        int frames = 0;
        while (!Raylib.WindowShouldClose() && !app.quitRequested)
        {
            var cpu = stats is null ? TimeSpan.Zero : ProcessCpu();
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            var input = DesktopInput.Read(w, h);
            if (input.keys.Contains(Key.F11))
                Shell.PlayerSettings.Set(engine, Shell.PlayerSettings.FullScreen, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? 0 : 1);

            // A stalled frame (start-up, a dragged window) must not leap the game ahead.
            float dt = MathF.Min(Raylib.GetFrameTime(), 0.05f);
            engine.Scheduler.testSpeed = probe?.TimeScale(engine, options.timeScale) ?? options.timeScale;
            engine.Frame(firstFrame ? 0f : dt, input);
            audio.Update();
            prefs.Flush();

            Raylib.BeginDrawing();
            renderer.Draw(engine, w, h, engine.Scheduler.spedUpTime);
            bool shoot = options.screenshot is not null && engine.Scheduler.spedUpTime >= options.screenshotAfter;
            if (shoot)
            {
                Rlgl.DrawRenderBatchActive();
                SaveScreenshot(options.screenshot!);
            }
            if (probe is not null)
            {
                Rlgl.DrawRenderBatchActive();
                probe.AfterDraw(engine, w, h, SaveScreenshot);
            }
            Raylib.EndDrawing();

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
            }
            if (stats is not null)
                stats.Frame(ProcessCpu() - cpu, renderer.quads, renderer.Rasterised, renderer.SkiaDrawn, watch!.Look(engine, w, h), engine.Scheduler.unscaledTime);
            frames++;
            if (shoot || (options.frames > 0 && frames >= options.frames)) break;
        }
        prefs.Flush();
        pictures.WaitAll();
        if (stats is not null)
        {
            stats.pictureMs = pictures.generationMs;
            stats.Write(options.statsFile!);
        }
        return 0;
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
        if (windowOpen) Raylib.CloseWindow();
        windowOpen = false;
    }
}
