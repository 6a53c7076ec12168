using System.Diagnostics;
using Hakem.Desktop.Audio;
using Hakem.Desktop.Rendering;
using Hakem.Desktop.Services;
using Hakem.Online;
using Hakem.Platform;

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
        var textFiles = new DesktopTextFiles();
        engine.Register<ITextFiles>(textFiles);

        FillPlaceholderSession();
        Screens.Screens.RegisterAll(engine);
        if (options.replay is { } replay) Screens.ReviewScreen.pendingText = textFiles.ReadText(replay, 64 * 1024, out _) ?? "";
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
        return new FrameLoop(options, log, sinceStart, engine, renderer, audio, prefs, app, pictures, probe).Run();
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

    public void Dispose()
    {
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        owned.Clear();
        window?.Close();
    }
}
