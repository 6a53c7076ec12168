namespace Hakem.Platform;

/// <summary>
/// Plays the game's sounds by name. The screens register the sound manager under this interface,
/// so that code below the screens can sound without knowing who plays.
/// </summary>
public interface ISounds
{
    void Play(string name);
    void Stop(string name);
}

public static class SoundsOfEngine
{
    /// <summary>Plays through the registered sounds; silent when none is registered.</summary>
    public static void PlaySound(this Engine engine, string name) => engine.Get<ISounds>()?.Play(name);

    public static void StopSound(this Engine engine, string name) => engine.Get<ISounds>()?.Stop(name);
}
