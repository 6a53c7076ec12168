using System.Collections;
using Hakem.Platform;

namespace Hakem.Shell;

/// <summary>
/// The invite button: writes the invitation picture to a JPEG in the cache folder and offers it,
/// with the store page link, through the share sheet. Nothing comes back but a log line.
/// </summary>
public sealed class Invite : Component
{
    public const string PictureName = "Invitation";
    public const string FileName = "shared img.jpg";
    public const string Subject = "Invitation";
    public const int Quality = 75;
    /// <summary>The text shared where the installation has no store page link: an empty link would share nothing.</summary>
    public const string NoLinkText = "بیا با هم حکم بازی کنیم!";

    /// <summary>The private table the invitation asks a friend to: its code goes into the text.</summary>
    public string tableCode = "";

    /// <summary>Puts the component on <paramref name="holder"/> and binds <paramref name="button"/> to it.</summary>
    public static Invite Attach(SceneObject holder, Button button)
    {
        var i = holder.AddComponent(new Invite());
        button.onClick = i.InviteClicked;
        return i;
    }

    public void InviteClicked() => StartTask(ShareInvitation(), nameof(ShareInvitation));

    public IEnumerator ShareInvitation()
    {
        var picture = Engine.Pictures.Get(PictureName);
        if (picture is null) yield break;
        yield return null;
        // A cache folder the platform could not name would turn the file name into a path
        // relative to wherever the game was started from.
        var folder = Engine.Application.temporaryCachePath;
        if (!Path.IsPathRooted(folder)) yield break;
        var path = Path.Combine(folder, FileName);
        var bytes = Engine.ImageEncoder.EncodeJpeg(picture, Quality);
        if (bytes is null) yield break;
        if (!Engine.Files.TryWriteAllBytes(path, bytes, out var error))
        {
            Engine.Log.Line("Share: the invitation could not be written: " + error);
            yield break;
        }
        Sheet().Open(new ShareRequest()
            .AddFile(path)
            .SetSubject(Subject)
            .SetText(Text())
            .SetCallback(OnShareResult));
    }

    /// <summary>The store link (or a line of its own where there is none), and the table's code when there is one.</summary>
    public string Text()
    {
        var text = Engine.Settings.Get("storeWebLink") is { Length: > 0 } link ? link : NoLinkText;
        return tableCode.Length > 0 ? text + "\nکد میز: " + tableCode : text;
    }

    void OnShareResult(ShareResult result, string app) =>
        Engine.Log.Line("Share result: " + result.Text() + ", selected app: " + app);

    /// <summary>The engine's share sheet; one drawn in the window where the engine has none.</summary>
    IShareSheet Sheet()
    {
        if (Engine.Get<IShareSheet>() is { } s) return s;
        var panel = new SharePanel(Engine);
        Engine.Register<IShareSheet>(panel);
        return panel;
    }
}
