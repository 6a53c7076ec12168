using Hakem.Platform;
using Raylib_cs;

namespace Hakem.Desktop;

/// <summary>
/// Full screen as a borderless window over the whole monitor, the way F11 has always done it.
/// The game is built while its window is still opening on another thread; a choice made before
/// the window is ready is kept and put into force once it is.
/// </summary>
public sealed class DesktopWindowMode : IWindowMode
{
    bool ready;
    bool? wanted;

    public bool fullScreen
    {
        get => ready ? Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) : wanted ?? false;
        set
        {
            if (!ready) wanted = value;
            else if (value != fullScreen) Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>The window is open and belongs to the calling (main) thread from now on.</summary>
    public void WindowReady()
    {
        ready = true;
        if (wanted is { } w) fullScreen = w;
        wanted = null;
    }
}
