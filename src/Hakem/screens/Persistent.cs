using Hakem.Ads;
using Hakem.Platform;
using Hakem.Shell;

namespace Hakem.Screens;

/// <summary>
/// The objects every screen carries: the sound manager and the object named "AdManager". The
/// first copies persist; the copies a screen brings when it loads again destroy themselves.
/// </summary>
public static class Persistent
{
    public static readonly (string name, bool loop, float volume)[] SoundTable =
    [
        ("Home", true, 0.45f),
        ("Game", true, 0.35f),
        ("CardFlip", false, 0.9f),
        ("CardPickup", false, 0.9f),
        ("CardThrow", false, 0.9f),
        ("Timer", false, 0.8f),
        ("Warning", false, 0.9f),
        ("Coins", false, 0.9f),
        ("Won", false, 1f),
        ("Lost", false, 1f),
    ];

    public static void Add(Scene scene)
    {
        var e = scene.Engine;
        var audio = scene.CreateObject("AudioManager");
        audio.AddComponent(new AudioManager
        {
            sounds = SoundTable.Select(s => new Sound { name = s.name, clip = e.Audio.GetClip(s.name), volume = s.volume, pich = 1f, loop = s.loop }).ToArray(),
        });

        var ads = scene.CreateObject("AdManager");
        ads.rect.stretch = true;
        ads.AddComponent<Keeper>();
        ads.AddComponent<AdManager>();

        // The keyboard's focus ring draws over every screen, so it lives with the persistent objects.
        var keys = scene.CreateObject("KeyNav");
        keys.rect.stretch = true;
        var ring = keys.CreateChild("FocusRing");
        ring.AddComponent(new Panel { color = Color.Clear, cornerRadius = 14, borderColor = Color.FromHex(0xFFE082), borderWidth = 3 });
        // An empty image slot: it draws nothing, but lets window tests see where the ring is.
        ring.AddComponent(new Image());
        ring.SetActive(false);
        keys.AddComponent(new KeyNav { ring = ring });
    }
}
