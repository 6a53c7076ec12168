using Hakem.Platform;

namespace Hakem.Shell;

/// <summary>One entry of the sound table, set in the layout.</summary>
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;
    public float volume = 1f;
    public float pich = 1f;
    public bool loop;
    public IAudioPlayer? source;
}
