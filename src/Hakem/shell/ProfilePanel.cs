using Hakem.Online;
using Hakem.Platform;
using static Hakem.Platform.LayoutKit;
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

    static readonly Color PanelDark = Felt.WithAlpha(250);

    /// <summary>The page over <paramref name="all"/>, closed; <paramref name="homeAvatar"/> follows the choice.</summary>
    public static ProfilePanel Build(SceneObject all, Image? homeAvatar)
    {
        var e = all.Engine;
        var veil = Fill(all, "ProfilePanel");
        Box(veil, Color.FromHex(0x000000, 150), blocks: true);
        const float W = 860, H = 490;
        var card = Obj(veil, "Card", 0, -24, W, H);
        Box(card, PanelDark, 26, Gold, 3, blocks: true);
        Text(Obj(card, "Title", 0, H / 2 - 36, W - 200, 46), Title, 28, Gold, bold: true);
        var page = new ProfilePanel { panel = veil, homeAvatar = homeAvatar };
        // On the left, as every panel of the home screen has it.
        TextButton(card, "CloseBtn", "بستن", -W / 2 + 70, H / 2 - 36, 100, 42, Red, fontSize: 19).onClick = page.Close;

        var me = Obj(card, "Me", 0, 118, W - 60, 120);
        Box(me, Color.FromHex(0xFFFFFF, 14), 18);
        Box(Obj(me, "Ring", 330, 0, 108, 108), Color.FromHex(0x000000, 80), 54, Gold, 3);
        page.current = Picture(Obj(me, "Face", 330, 0, 98, 98), e, null);
        page.name = Text(Obj(me, "Name", 80, 18, 360, 44), "", 28, Ink, bold: true, align: TextAlign.Right);
        page.name.shrinkToFit = true;
        Text(Obj(me, "Hint", 80, -24, 360, 32), Hint, 18, Ink.WithAlpha(210), align: TextAlign.Right);

        // Eight a row, read right to left as the page is.
        const int PerRow = 8;
        const float Step = 98, Size = 84;
        var grid = Obj(card, "Faces", 0, -88, PerRow * Step, 2 * Step);
        for (int i = 0; i < Faces.All.Count; i++)
        {
            var face = Faces.All[i];
            int col = i % PerRow, row = i / PerRow;
            var cell = Obj(grid, "Face" + face.number, (PerRow - 1) / 2f * Step - col * Step, (Faces.All.Count / PerRow - 1) / 2f * Step - row * Step, Size + 8, Size + 8);
            var ring = Box(cell, Color.FromHex(0x000000, 60), (Size + 8) / 2, Gold.WithAlpha(0), 4);
            Picture(Obj(cell, "Pic", 0, 0, Size, Size), e, face.Picture);
            int n = face.number;
            Click(cell, () => page.Pick(n));
            page.rings.Add((face, ring));
        }
        veil.AddComponent(new EscapeAction { action = page.Close, isOpen = () => veil.activeInHierarchy });
        // On the screen itself, not the page: it starts (and closes the page) while the page is hidden.
        all.AddComponent(page);
        return page;
    }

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
