using Hakem.Desktop.Audio;
using Hakem.Platform.Headless;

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

    [Fact]
    public void A_sound_asked_for_while_the_device_is_closed_starts_only_after_the_frame_and_not_once_stopped()
    {
        var log = new ListLog();
        using var audio = new RaylibAudio(log);
        var tune = audio.CreatePlayer();
        tune.clip = audio.GetClip("Home");
        tune.loop = true;
        var effect = audio.CreatePlayer();
        effect.clip = audio.GetClip("CardFlip");

        tune.Play();
        effect.Play();
        effect.Stop();
        // The engine's step asked; nothing opened the device in it, yet the game sees the tune as playing.
        Assert.False(audio.deviceReady);
        Assert.True(tune.isPlaying);
        Assert.False(effect.isPlaying);

        audio.StartAsked();
        // Opened now (or found missing, which the log says once); the stopped effect stays silent.
        Assert.True(audio.deviceReady || log.lines.Any(l => l.StartsWith("Audio: no sound device, the game runs silent", StringComparison.Ordinal)), string.Join("; ", log.lines));
        if (audio.deviceReady) Assert.True(tune.isPlaying && audio.Streaming);
        Assert.False(effect.isPlaying);
        tune.Stop();
        Assert.False(tune.isPlaying);
    }

    [Fact]
    public void Clips_are_made_alongside_and_measure_what_was_made()
    {
        using var audio = new RaylibAudio(new ListLog());
        Assert.Null(audio.GetClip("home"));
        var clip = audio.GetClip("Home")!;
        Assert.Same(clip, audio.GetClip("Home"));
        Assert.Equal(Synth.Make("Home")!.Length / (float)Synth.Rate, clip.length);
    }
}
