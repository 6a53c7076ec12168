using System.Runtime.InteropServices;

namespace Hakem.Desktop;

/// <summary>
/// Opens the window on a thread of its own while the main thread builds the game, then hands
/// the window's GL context to the main thread, which draws every frame. Creating the window
/// (the X connection, loading the GL driver, the context, raylib's shaders) takes as long as
/// building the engine, its services and the first screen, and neither needs the other.
///
/// Once the window is open, and for as long as the main thread is not yet waiting for it, the
/// opening thread warms the GL driver up (see <see cref="ShaderWarmUp"/>): what it gets through
/// is compiled before the first frame, what it does not the first frame compiles as it would anyway.
///
/// The hand-over is GLX's own: the opening thread releases the context and the main thread makes
/// it current with the same drawables. Where that cannot be done (a GL library without those
/// entry points, a context that is not GLX's), the opening thread closes its window again and the
/// main thread opens one itself, as it would without this.
/// </summary>
sealed class WindowOpening
{
    /// <summary>How a GL context moves from the thread that made it to another.</summary>
    internal interface IHandOver
    {
        /// <summary>Whether it can be done at all here; when not, the window is opened by <see cref="Finish"/>.</summary>
        bool Available { get; }
        /// <summary>Lets go of the calling thread's context; what to take it back with, or null when it could not.</summary>
        object? Release();
        bool Take(object released);
    }

    readonly Thread thread;
    readonly Func<bool> open;
    readonly Action close;
    readonly Action<Func<bool>>? warm;
    readonly IHandOver handOver;
    readonly bool started;
    object? context;
    bool failed;
    volatile bool waiting;

    WindowOpening(Func<bool> open, Action close, Action<Func<bool>>? warm, IHandOver handOver)
    {
        this.open = open;
        this.close = close;
        this.warm = warm;
        this.handOver = handOver;
        thread = new Thread(Open) { IsBackground = true, Name = "window" };
        started = handOver.Available;
        if (started) thread.Start();
    }

    /// <summary>
    /// Starts opening the window with <paramref name="open"/> (raylib's InitWindow and its
    /// settings) on a thread of its own; <paramref name="close"/> closes it again. Then, on that
    /// thread, <paramref name="warm"/> runs until the function it is given says to stop (the
    /// main thread has come for the window), which it asks between steps.
    /// </summary>
    public static WindowOpening Start(Func<bool> open, Action close, Action<Func<bool>>? warm = null) => new(open, close, warm, new Glx());

    internal static WindowOpening Start(Func<bool> open, Action close, Action<Func<bool>>? warm, IHandOver handOver) => new(open, close, warm, handOver);

    void Open()
    {
        if (!open())
        {
            failed = true;
            return;
        }
        warm?.Invoke(() => waiting);
        context = handOver.Release();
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
        waiting = true;
        thread.Join();
        if (failed) return false;
        if (context is { } c)
        {
            if (handOver.Take(c)) return true;
            // Released but not taken: nothing holds the context, and the window goes with it.
            close();
        }
        return open();
    }

    sealed class Glx : IHandOver
    {
        const string Lib = "libGL.so.1";

        readonly record struct Current(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);

        [DllImport(Lib)] static extern IntPtr glXGetCurrentContext();
        [DllImport(Lib)] static extern IntPtr glXGetCurrentDisplay();
        [DllImport(Lib)] static extern IntPtr glXGetCurrentDrawable();
        [DllImport(Lib)] static extern IntPtr glXGetCurrentReadDrawable();
        [DllImport(Lib)] static extern int glXMakeContextCurrent(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);

        public bool Available
        {
            get
            {
                if (!NativeLibrary.TryLoad(Lib, out var lib)) return false;
                foreach (var name in (string[])["glXGetCurrentContext", "glXGetCurrentDisplay", "glXGetCurrentDrawable", "glXGetCurrentReadDrawable", "glXMakeContextCurrent"])
                    if (!NativeLibrary.TryGetExport(lib, name, out _)) return false;
                return true;
            }
        }

        public object? Release()
        {
            var c = new Current(glXGetCurrentDisplay(), glXGetCurrentDrawable(), glXGetCurrentReadDrawable(), glXGetCurrentContext());
            if (c.context == IntPtr.Zero || c.display == IntPtr.Zero) return null;
            return glXMakeContextCurrent(c.display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero) != 0 ? c : null;
        }

        public bool Take(object released) => released is Current c && glXMakeContextCurrent(c.display, c.draw, c.read, c.context) != 0;
    }
}
