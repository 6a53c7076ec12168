namespace Hakem.Platform;

/// <summary>
/// The machine's monotonic clock, for what runs in real time whatever game time does (a
/// connection's keep-alive). Game time is the scheduler's; the platform is the game's one place
/// that reads this clock.
/// </summary>
public static class RealTime
{
#pragma warning disable RS0030 // the platform's one reading of the machine's clock
    /// <summary>Milliseconds since the machine started.</summary>
    public static long Milliseconds => Environment.TickCount64;
#pragma warning restore RS0030
}
