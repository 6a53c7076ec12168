using Hakem.Platform;
using Raylib_cs;

namespace Hakem.Desktop;

/// <summary>Full screen as a borderless window over the whole monitor, the way F11 has always done it.</summary>
public sealed class DesktopWindowMode : IWindowMode
{
    public bool fullScreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set { if (value != fullScreen) Raylib.ToggleBorderlessWindowed(); }
    }
}
