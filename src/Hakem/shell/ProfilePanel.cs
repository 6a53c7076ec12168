using Hakem.Online;
using Hakem.Platform;
using static Hakem.Platform.Palette;

namespace Hakem.Shell;

/// <summary>
/// The profile page, opened from the home screen's avatar: the player's name and face, and every
/// avatar to pick from. A pick is kept in the preferences at once and the home screen's avatar
/// shows it; the chosen one wears a gold ring.
/// </summary>
public sealed class ProfilePanel : Component
{
    public const string Title = "چهره‌ی من";
    public const string Hint = "چهره‌ای را که می‌پسندید برگزینید";

    public SceneObject panel = null!;
    /// <summary>The home screen's avatar, which shows the chosen face.</summary>
    public Image? homeAvatar;
    public Image current = null!;
    public Label name = null!;
    public readonly List<(Face face, Panel ring)> rings = [];

    /// <summary>The number of the face the player wears now.</summary>
    public int Chosen => Faces.Chosen(Engine.Prefs, Globals.avatar);

    protected internal override void Start()
    {
        panel.SetActive(false);
        Refresh();
    }

    public void Open()
    {
        Refresh();
        panel.SetActive(true);
    }

    public void Close() => panel.SetActive(false);

    public void Pick(int number)
    {
        Faces.Choose(Engine.Prefs, number);
        Refresh();
    }

    void Refresh()
    {
        int chosen = Chosen;
        var picture = Engine.Pictures.Get("Avatar" + chosen);
        current.sprite = picture;
        name.text = Globals.userName;
        foreach (var (face, ring) in rings)
        {
            bool on = face.number == chosen;
            ring.borderColor = on ? Gold : Gold.WithAlpha(0);
            ring.color = on ? Gold.WithAlpha(70) : Color.FromHex(0x000000, 60);
        }
        if (homeAvatar is not null && picture is not null) homeAvatar.sprite = picture;
    }
}
