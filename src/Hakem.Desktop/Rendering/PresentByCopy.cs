using System.Runtime.InteropServices;

namespace Hakem.Desktop.Rendering;

/// <summary>
/// Whether the window is presented by copy. Where the GL draws on the CPU and has
/// GLX_MESA_copy_sub_buffer, the window's back buffer is itself the kept copy of the last frame: frames are drawn straight into
/// the default framebuffer and shown by copying only the rectangles drawn to the front, which
/// leaves the back buffer as it was. Otherwise frames are drawn into an RGBA8 render target and
/// blitted onto the back buffer, which is then swapped. On software GL that blit is a
/// window-sized shader pass every frame, and its first use a compile that no disk cache serves.
/// A hardware GL blits for next to nothing and its swap waits for the display, where a copy
/// lands whenever it is made, halfway down the screen as like as not: it keeps the swap.
///
/// Decided once, at run time, on the thread where the window's GL context is current (the
/// extension and the renderer belong to the driver that display got, not to the build).
/// HAKEM_PRESENT=blit keeps the render target and blit wherever the copy would work (for tests,
/// and as a way out should a driver claim the extension and get it wrong); HAKEM_PRESENT=copy
/// presents by copy on a hardware GL that has the extension too.
/// </summary>
public static class PresentByCopy
{
    /// <summary>The environment variable that, set to "blit", keeps the render target and blit, and set to "copy" copies on any GL with the extension.</summary>
    public const string Switch = "HAKEM_PRESENT";

    const string Gl = "libGL.so.1";

    // 0 not decided yet, 1 by copy, 2 by render target and blit.
    static int chosen;
    static IntPtr copySubBuffer;

    /// <summary>Whether frames are drawn into the window's back buffer and shown by copy (false until <see cref="Decide"/>).</summary>
    public static bool Active => Volatile.Read(ref chosen) == 1;

    /// <summary>
    /// Decides, with the window's GL context current on the calling thread, whether the window
    /// is presented by copy; the first call decides and later calls give the same answer.
    /// </summary>
    public static bool Decide()
    {
        int c = Volatile.Read(ref chosen);
        if (c != 0) return c == 1;
        string? asked = Environment.GetEnvironmentVariable(Switch);
        bool byCopy = asked != "blit" && Find(out copySubBuffer, out software) && (software || asked == "copy");
        Interlocked.CompareExchange(ref chosen, byCopy ? 1 : 2, 0);
        return Active;
    }

    // Whether the GL draws on the CPU (Mesa's llvmpipe, softpipe or swrast), as its renderer string says.
    static bool software;

    /// <summary>Why the answer is what it is, for the log.</summary>
    public static string Described => Volatile.Read(ref chosen) switch
    {
        1 => "presented by copy (" + (software ? "software GL" : Switch + "=copy") + ", GLX_MESA_copy_sub_buffer): frames drawn into the window's back buffer",
        2 => Environment.GetEnvironmentVariable(Switch) == "blit" ? "presented by blit and swap (" + Switch + "=blit)"
            : copySubBuffer == IntPtr.Zero ? "presented by blit and swap (no GLX_MESA_copy_sub_buffer)"
            : "presented by blit and swap (a hardware GL: swaps keep the display's pace)",
        _ => "not decided",
    };

    static bool Find(out IntPtr copy, out bool onCpu)
    {
        copy = IntPtr.Zero;
        onCpu = false;
        try
        {
            if (!NativeLibrary.TryLoad(Gl, out var lib)) return false;
            foreach (var name in (string[])["glXGetCurrentDisplay", "glXGetCurrentDrawable", "glXQueryExtensionsString", "glXGetProcAddressARB"])
                if (!NativeLibrary.TryGetExport(lib, name, out _)) return false;
            IntPtr display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero || glXGetCurrentDrawable() == IntPtr.Zero) return false;
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display)));
            if (extensions is null || !extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return false;
            copy = glXGetProcAddressARB("glXCopySubBufferMESA");
            var renderer = Marshal.PtrToStringAnsi(glGetString(GlRenderer)) ?? "";
            onCpu = renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
            return copy != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// Shows the rectangle of the back buffer at x, y (window pixels, y down from the top), w by h
    /// of a window <paramref name="windowH"/> pixels tall, on the window; the back buffer keeps its
    /// pixels. The GL's pending commands are flushed first, as a swap would. False when the X
    /// server refused the copy: the back buffer was not the size the frame was drawn for (the
    /// window was resized after the driver last read its size), and the frame must be drawn again.
    /// </summary>
    public static unsafe bool Copy(int x, int y, int w, int h, int windowH)
    {
        if (!Active || w <= 0 || h <= 0) return true;
        IntPtr display = glXGetCurrentDisplay();
        guarded = display;
        refused = false;
        previousHandler = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnXError);
        // GLX counts rows up from the window's bottom edge.
        ((delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)copySubBuffer)(
            display, glXGetCurrentDrawable(), x, windowH - (y + h), w, h);
        // The driver sends the image and returns; waiting for the server here is what lets a
        // refusal be told from success (and keeps the next frame from drawing into pixels the
        // server is still reading).
        XSync(display, 0);
        XSetErrorHandler(previousHandler);
        guarded = IntPtr.Zero;
        return !refused;
    }

    // The display whose errors a copy under way answers for; Zero outside a copy.
    static IntPtr guarded;
    static bool refused;
    static IntPtr previousHandler;

    // The driver sends a copy outside its back buffer to the server as is, and Xlib's default
    // answer to the server's refusal ends the process; so for the length of a copy, errors on the
    // window's display are taken as that refusal and any other goes on to the handler before.
    [UnmanagedCallersOnly]
    static unsafe int OnXError(IntPtr display, IntPtr error)
    {
        if (display != IntPtr.Zero && display == guarded)
        {
            refused = true;
            return 0;
        }
        return previousHandler == IntPtr.Zero ? 0 : ((delegate* unmanaged<IntPtr, IntPtr, int>)previousHandler)(display, error);
    }

    const int GlRenderer = 0x1F01;
    [DllImport(Gl)] static extern IntPtr glGetString(int name);
    [DllImport(Gl)] static extern IntPtr glXGetCurrentDisplay();
    [DllImport(Gl)] static extern IntPtr glXGetCurrentDrawable();
    [DllImport(Gl)] static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport(Gl)] static extern IntPtr glXGetProcAddressARB([MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] static extern IntPtr XSetErrorHandler(IntPtr handler);
}
