using Hakem.Online;
using Hakem.Platform;
using static Hakem.Platform.LayoutKit;
using static Hakem.Platform.Palette;

namespace Hakem.Screens;

/// <summary>
/// Sign-in: the logo over the felt, the message line, and the registration card (name field,
/// three avatars, register button) that a first start shows. The top strip stays clear for
/// the advert banner.
/// </summary>
public static class SignInScreen
{
    static readonly Color CardFill = Palette.Felt.WithAlpha(235);

    public static void Build(Scene scene)
    {
        var e = scene.Engine;
        Persistent.Add(scene);

        var all = FeltBackdrop(scene, out var canvas, 40, 150);

        var logo = Obj(all, "Logo", 0, -124, 240, 110, Top);
        Picture(logo, e, "Logo");
        Text(Obj(all, "Tagline", 0, -210, 600, 34, Top), "حکم آنلاین، با دوستان و رقیبان", 22, Ink.WithAlpha(225), shadow: true);

        var auth = new Authentication();

        // The registration card.
        var panel = Obj(all, "RegisterPanel", 0, -84, 660, 400);
        Box(panel, CardFill, 26, Gold.WithAlpha(190), 3, blocks: true);
        Text(Obj(panel, "Title", 0, 158, 600, 44), "ثبت نام", 30, Gold, bold: true);

        var field = Obj(panel, "NameField", 0, 100, 460, 56);
        Box(field, Color.FromHex(0xFFF8EC), 14, Gold, 2);
        var input = field.AddComponent(new TextInput { placeholder = "نام کاربری", fontSize = 26, characterLimit = 16 });
        Text(Obj(panel, "NameHint", 0, 56, 460, 24), Digits.In(e, "حداکثر ۱۶ حرف"), 17, Ink.WithAlpha(200));

        Text(Obj(panel, "AvatarTitle", 0, 23, 600, 30), "آواتار خود را انتخاب کنید", 20, Ink);
        var markers = new SceneObject[3];
        for (int code = 1; code <= 3; code++)
        {
            // Avatar 1 on the right, as the row is read right to left.
            float x = (2 - code) * 130;
            var b = Obj(panel, "Avatar" + code, x, -56, 108, 108);
            var marker = Obj(b, "Selected", 0, 0, 118, 118);
            Box(marker, Gold.WithAlpha(90), 59, Gold, 4);
            marker.SetActive(false);
            markers[code - 1] = marker;
            var ring = Obj(b, "Ring", 0, 0, 100, 100);
            Box(ring, Color.FromHex(0x000000, 70), 50, Ink.WithAlpha(140), 2);
            Picture(Obj(b, "Pic", 0, 0, 92, 92), e, "Avatar" + code);
            int c = code;
            Click(b, () => auth.AvatarBtn(c));
        }

        var register = TextButton(panel, "RegisterBtn", "ثبت نام", 0, -153, 240, 56, Green, fontSize: 26);
        register.onClick = auth.OnRegisterClicked;

        // Covers the card while the service answers, so a second press cannot register twice.
        var blocker = Fill(panel, "Blocker");
        Box(blocker, Color.FromHex(0x000000, 170), 26, blocks: true);
        Text(Fill(blocker, "Text"), "لطفاً صبر کنید…", 28, Ink, bold: true);
        blocker.SetActive(false);
        panel.SetActive(false);

        var msgObj = Obj(all, "Msg", 0, 46, 900, 44, Bottom);
        var msg = Text(msgObj, "", 26, Ink, bold: true, shadow: true);
        // Only ever shown while the registration card is not: sign-in and the network check use it.
        auth.retry = TextButton(all, "RetryBtn", ServiceClient.RetryLabel, 0, 120, 220, 56, Green, Bottom, 24);

        auth.registerPanel = panel;
        auth.selectedName = input;
        auth.msg = msg;
        auth.blocker = blocker;
        auth.selectedAvatars = markers;
        canvas.AddComponent(auth);
    }
}
