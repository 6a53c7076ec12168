using Hakem.Platform;
using Hakem.View;
using static Hakem.Screens.LayoutKit;

namespace Hakem.Screens;

/// <summary>The table's panels beyond the match itself: result panels, quit panel, controls, chat.</summary>
public static class TableWidgets
{
    public static void Build(Scene scene, SceneObject all, UI ui)
    {
        var won = Obj(all, "Won", 0, 40, 520, 300);
        Box(won, Color.FromHex(0x1B5E20, 240), 28, Color.FromHex(0xF2C14E), 4, blocks: true);
        Text(Obj(won, "Title", 0, 60, 480, 70), "بردید!", 54, Color.FromHex(0xF2C14E), bold: true, shadow: true);
        won.rect.scale = System.Numerics.Vector2.Zero;
        won.SetActive(false);
        ui.won = won;

        var lost = Obj(all, "Lost", 0, 40, 520, 300);
        Box(lost, Color.FromHex(0x4A1010, 240), 28, Color.FromHex(0xB0BEC5), 4, blocks: true);
        Text(Obj(lost, "Title", 0, 60, 480, 70), "باختید", 54, Color.FromHex(0xECEFF1), bold: true, shadow: true);
        lost.rect.scale = System.Numerics.Vector2.Zero;
        lost.SetActive(false);
        ui.lost = lost;
    }
}
