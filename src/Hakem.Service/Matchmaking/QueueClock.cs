namespace Hakem.Service.Matchmaking;

/// <summary>The queues' time, apart from the actor runtime's (whose membership must stay on the
/// real clock): tests give it a clock they move by hand, to run a long wait in no time.</summary>
public sealed class QueueClock(TimeProvider time)
{
    readonly DateTimeOffset start = time.GetUtcNow();

    /// <summary>Seconds since this clock was made.</summary>
    public double Seconds => (time.GetUtcNow() - start).TotalSeconds;

    public long UnixMs => time.GetUtcNow().ToUnixTimeMilliseconds();
}
