using Hakem.Platform;

namespace Hakem.Shell;

/// <summary>
/// Plays every sound of the game by name. The first manager of the run persists across screens;
/// a copy that a screen brings along again is destroyed at once, so only one ever plays.
/// </summary>
public sealed class AudioManager : Component
{
    public static AudioManager? _am;
    public Sound[] sounds = [];

    protected internal override void Awake()
    {
        // A manager left over from another engine (a test, a restarted host) no longer counts.
        if (_am is not null && (_am.gameObject.destroyed || _am.Engine != Engine)) _am = null;
        if (_am is null)
        {
            Engine.DontDestroyOnLoad(gameObject);
            _am = this;
        }
        else if (_am != this)
        {
            Engine.Destroy(gameObject);
            return;
        }
        foreach (var s in sounds)
        {
            var p = Engine.Audio.CreatePlayer();
            p.clip = s.clip;
            p.volume = s.volume;
            p.pitch = s.pich;
            p.loop = s.loop;
            s.source = p;
        }
        PlayerSettings.Apply(Engine);
    }

    /// <summary>The player's two volumes over each sound's own: one for the musics, one for the effects.</summary>
    public void SetVolumes(float music, float effects)
    {
        foreach (var s in sounds)
            if (s.source is { } p) p.volume = s.volume * (PlayerSettings.IsMusic(s.name) ? music : effects);
    }

    public void Play(string name) => Find(name)?.source?.Play();

    public void Stop(string name) => Find(name)?.source?.Stop();

    Sound? Find(string name)
    {
        foreach (var s in sounds)
            if (s.name == name) return s;
        Engine.Log.Line("Sound: " + name + " not found");
        return null;
    }

    /// <summary>The sounds of whichever manager is registered, for code that only knows <see cref="ISounds"/>.</summary>
    public static readonly ISounds Sounds = new RegisteredManager();

    sealed class RegisteredManager : ISounds
    {
        public void Play(string name) => PlaySound(name);
        public void Stop(string name) => StopSound(name);
    }

    /// <summary>Plays through the registered manager; nothing happens before one exists.</summary>
    public static void PlaySound(string name) => _am?.Play(name);
    public static void StopSound(string name) => _am?.Stop(name);
}
