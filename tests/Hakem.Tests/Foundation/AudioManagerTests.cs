/*
 * Checks the sound manager on a headless engine that records what is played, stopped and logged.
 * Boot clears the static AudioManager._am, registers two screens that each create a manager, and
 * loads the first. Since PlaySound and StopSound work through that static reference, it must be
 * cleared before each engine starts, or a manager from an earlier test would still be registered.
 */
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Shell;

namespace Hakem.Tests.Foundation;

public class AudioManagerTests
{
    static HeadlessEngine Boot(params (string name, bool loop)[] table)
    {
        var h = new HeadlessEngine();
        AudioManager._am = null;
        for (int screen = 0; screen < 2; screen++)
            h.Engine.AddScreen(screen, s =>
            {
                var o = s.CreateObject("AudioManager");
                // IndexOf finds the first equal tuple, so the number in a clip's name is that of
                // the first such entry: both Timer entries become "Timer#1".
                o.AddComponent(new AudioManager { sounds = table.Select(t => new Sound { name = t.name, loop = t.loop, clip = new AudioClip(t.name + "#" + Array.IndexOf(table, t), 1) }).ToArray() });
            });
        h.Engine.LoadScreenNow(0);
        return h;
    }

    [Fact]
    public void Names_are_exact_and_the_first_of_equal_names_plays()
    {
        var h = Boot(("Home", true), ("Timer", false), ("Timer", false));
        AudioManager.PlaySound("home");
        Assert.Equal(["Sound: home not found"], h.Log.lines);
        Assert.Empty(h.Audio.played);
        AudioManager.PlaySound("Timer");
        AudioManager.PlaySound("Timer");
        Assert.Equal(["Timer#1", "Timer#1"], h.Audio.played);
        // Entry 1 having both plays shows that the calls reached the first Timer entry and not the
        // second.
        Assert.Equal(2, ((HeadlessAudio.HeadlessPlayer)AudioManager._am!.sounds[1].source!).playCount);
        AudioManager.StopSound("Timer");
        AudioManager.StopSound("timer");
        Assert.Equal(["Timer#1"], h.Audio.stopped);
        Assert.Equal("Sound: timer not found", h.Log.lines[^1]);
    }

    [Fact]
    public void The_first_manager_outlives_screens_and_later_copies_vanish()
    {
        var h = Boot(("Home", true));
        var first = AudioManager._am!;
        AudioManager.PlaySound("Home");
        // Each screen creates its own AudioManager object, so going to screen 1 and back brings up
        // two more copies that must give way.
        h.Engine.LoadScreen(1);
        h.Step();
        h.Engine.LoadScreen(0);
        h.Step();
        Assert.Same(first, AudioManager._am);
        Assert.False(first.gameObject.destroyed);
        Assert.Single(h.Engine.PersistentRoots, r => r.name == "AudioManager");
        Assert.Single(h.Audio.players); // the copies made no players of their own
        Assert.True(first.sounds[0].source!.isPlaying);
    }

    [Fact]
    public void Without_a_registered_manager_nothing_plays_and_nothing_is_logged()
    {
        var h = Boot(("Home", true));
        // The manager object still exists on the screen; only the static reference is gone. Even
        // an unknown name then stays out of the log.
        AudioManager._am = null;
        AudioManager.PlaySound("Home");
        AudioManager.StopSound("Home");
        AudioManager.PlaySound("Missing");
        Assert.Empty(h.Audio.played);
        Assert.Empty(h.Audio.stopped);
        Assert.Empty(h.Log.lines);
        Assert.Null(AudioManager._am);
    }
}
