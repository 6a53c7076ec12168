using Hakem.Desktop.Audio;

namespace Hakem.Desktop.Tests;

public class RaylibAudioTests
{
    /// <summary>Frames mixed since the device opened, and the seconds since.</summary>
    [Theory]
    // Real devices at usual and at the fastest rates, over short and long times.
    [InlineData(48_000 * 600L, 600.0, false)]
    [InlineData(192_000 * 3L, 3.0, false)]
    [InlineData(768_000 * 3600L, 3600.0, false)]
    // Its buffers filled at once when it starts: not judged yet.
    [InlineData(64 * 1024L, 0.01, false)]
    [InlineData(100_000_000L, 0.5, false)]
    // A sink that swallowed minutes of sound within seconds.
    [InlineData(20_000_000L, 1.0, true)]
    [InlineData(500_000_000L, 60.0, true)]
    public void A_device_is_unpaced_only_when_it_takes_samples_far_faster_than_any_card_plays(long mixed, double seconds, bool unpaced) =>
        Assert.Equal(unpaced, RaylibAudio.Unpaced(mixed, seconds));
}
