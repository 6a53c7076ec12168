using Raylib_cs;

namespace Hakem.Desktop;

/// <summary>
/// The game's one window. The program starts opening it before anything else it does (the
/// window is the longest wait before the first frame and needs nothing that comes after the
/// options), and the host takes it over once the game is built.
/// </summary>
public sealed class DesktopWindow
{
    readonly int width, height;
    readonly WindowOpening opening;
    bool open;

    DesktopWindow(int width, int height)
    {
        this.width = width;
        this.height = height;
        opening = WindowOpening.Start(Open, Close, Rendering.ShaderWarmUp.Run);
    }

    /// <summary>Starts opening a window of that size on a thread of its own; null when there is no display to open it on.</summary>
    public static DesktopWindow? Begin(int width, int height) => X11Clicks.DisplayAvailable() ? new DesktopWindow(width, height) : null;

    /// <summary>Waits for the window and makes it the calling (main) thread's; false when none could be opened.</summary>
    public bool Take() => opening.Finish();

    bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No MSAA: every edge is already smoothed inside the textures (cards keep a clear margin,
        // so even a turned card's edge is filtered), and on software GL it doubles the frame cost.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "حکم");
        if (!Raylib.IsWindowReady()) return false;
        open = true;
        Raylib.SetWindowMinSize(320, 180);
        // Escape belongs to the game (closing panels), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    public void Close()
    {
        if (open) Raylib.CloseWindow();
        open = false;
    }
}
