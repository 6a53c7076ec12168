namespace Hakem.Desktop;

/// <summary>
/// The desktop's one reading of the machine's clocks: the log's time of day, the name of a set-aside
/// file, the network check's interval and the seed of a run that names none. Game time is the
/// scheduler's and never comes from here.
/// </summary>
public static class DesktopClock
{
#pragma warning disable RS0030 // the one place of the desktop that may read the machine's clocks
    public static DateTime LocalNow => DateTime.Now;

    public static DateTime UtcNow => DateTime.UtcNow;

    /// <summary>Milliseconds since the machine started.</summary>
    public static long Ticks => Environment.TickCount64;

    /// <summary>A seed for a run without --seed.</summary>
    public static int Seed => Environment.TickCount;

    /// <summary>Real time passes on the calling thread: the window's frame pacing and a short retry; never game time.</summary>
    public static void Sleep(TimeSpan time) => Thread.Sleep(time);
#pragma warning restore RS0030
}
