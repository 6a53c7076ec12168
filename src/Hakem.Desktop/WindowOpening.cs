using System.Runtime.InteropServices;

namespace Hakem.Desktop;

/// <summary>
/// Opens the window on a thread of its own while the main thread builds the game, then hands
/// the window's GL context to the main thread, which draws every frame. Creating the window
/// (the X connection, loading the GL driver, the context, raylib's shaders) takes as long as
/// building the engine, its services and the first screen, and neither needs the other.
///
/// The hand-over is GLX's own: the opening thread releases the context and the main thread makes
/// it current with the same drawables. Where that cannot be done (a GL library without those
/// entry points, a context that is not GLX's), the opening thread closes its window again and the
/// main thread opens one itself, as it would without this.
/// </summary>
sealed class WindowOpening
{
    readonly Thread thread;
    readonly Func<bool> open;
    readonly Action close;
    readonly bool started;
    Glx.Current? context;
    bool failed;

    WindowOpening(Func<bool> open, Action close)
    {
        this.open = open;
        this.close = close;
        thread = new Thread(Open) { IsBackground = true, Name = "window" };
        started = Glx.Available;
        if (started) thread.Start();
    }

    /// <summary>
    /// Starts opening the window with <paramref name="open"/> (raylib's InitWindow and its
    /// settings) on a thread of its own; <paramref name="close"/> closes it again.
    /// </summary>
    public static WindowOpening Start(Func<bool> open, Action close) => new(open, close);

    void Open()
    {
        if (!open())
        {
            failed = true;
            return;
        }
        context = Glx.Release();
        if (context is null) close();
    }

    /// <summary>
    /// Waits for the window and makes its context current on the calling (main) thread. False when
    /// no window could be opened. Where the opening thread could not hand its window over, the
    /// window is opened again here.
    /// </summary>
    public bool Finish()
    {
        if (!started) return open();
        thread.Join();
        if (failed) return false;
        if (context is { } c)
        {
            if (Glx.Take(c)) return true;
            // Released but not taken: nothing holds the context, and the window goes with it.
            close();
        }
        return open();
    }

    static class Glx
    {
        const string Lib = "libGL.so.1";

        public readonly record struct Current(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);

        [DllImport(Lib)] static extern IntPtr glXGetCurrentContext();
        [DllImport(Lib)] static extern IntPtr glXGetCurrentDisplay();
        [DllImport(Lib)] static extern IntPtr glXGetCurrentDrawable();
        [DllImport(Lib)] static extern IntPtr glXGetCurrentReadDrawable();
        [DllImport(Lib)] static extern int glXMakeContextCurrent(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);

        /// <summary>Whether the GL library has what the hand-over needs.</summary>
        public static bool Available
        {
            get
            {
                if (!NativeLibrary.TryLoad(Lib, out var lib)) return false;
                foreach (var name in (string[])["glXGetCurrentContext", "glXGetCurrentDisplay", "glXGetCurrentDrawable", "glXGetCurrentReadDrawable", "glXMakeContextCurrent"])
                    if (!NativeLibrary.TryGetExport(lib, name, out _)) return false;
                return true;
            }
        }

        /// <summary>Releases the calling thread's GLX context; what it was, or null when it had none or could not let it go.</summary>
        public static Current? Release()
        {
            var c = new Current(glXGetCurrentDisplay(), glXGetCurrentDrawable(), glXGetCurrentReadDrawable(), glXGetCurrentContext());
            if (c.context == IntPtr.Zero || c.display == IntPtr.Zero) return null;
            return glXMakeContextCurrent(c.display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero) != 0 ? c : null;
        }

        public static bool Take(Current c) => glXMakeContextCurrent(c.display, c.draw, c.read, c.context) != 0;
    }
}
