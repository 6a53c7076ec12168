using Hakem.Desktop.Audio;

namespace Hakem.Desktop.Tests;

public class RaylibAudioTests
{
    /// <summary>Frames mixed in all and seconds since the device opened, at the end of a period.</summary>
    [Theory]
    // Real devices, at any usual rate and after a long time, with a startup burst of buffers: never held.
    [InlineData(48_000 * 600L, 600.0)]
    [InlineData(192_000 * 600L, 600.0)]
    [InlineData(44_100 * 3600L, 3600.0)]
    [InlineData(8 * 1024L, 0.001)]
    [InlineData(192_000 / 5, 0.0)]
    public void A_device_that_keeps_real_time_is_never_held(long mixed, double elapsed) =>
        Assert.Equal(0, RaylibAudio.PaceWait(mixed, elapsed));

    [Theory]
    // A sink that swallowed ten seconds' worth within a tenth of a second, or a minute's within one.
    [InlineData(192_000 * 10L, 0.1)]
    [InlineData(192_000 * 60L, 1.0)]
    public void A_sink_running_ahead_is_held_back_to_within_the_lead(long mixed, double elapsed)
    {
        double wait = RaylibAudio.PaceWait(mixed, elapsed);
        double ahead = mixed / (double)RaylibAudio.PaceRate - elapsed;
        Assert.InRange(ahead - wait, 0, RaylibAudio.PaceLead);
        Assert.True(wait > 0);
    }
}
