using Hakem.Platform;
using static Hakem.Platform.LayoutKit;
using static Hakem.Platform.Palette;

namespace Hakem.Shell;

/// <summary>
/// A share sheet drawn in the window, for an engine whose platform has none: the picture, the
/// subject and the text (the store link where one is configured), with a button that copies the
/// text and one that opens the folder that holds the file, so the player can attach it in any app. It sits on the screen shown, above
/// everything of that screen, and answers "cancelled" if the screen goes away under it.
/// </summary>
public sealed class SharePanel(Engine engine, Func<string, Picture?>? preview = null) : IShareSheet
{
    public const string ObjectName = "SharePanel";
    public const string CopyApp = "Clipboard";
    public const string FolderApp = "File manager";


    SharePanelView? open;

    public void Open(ShareRequest request)
    {
        // A second invitation replaces the first sheet, as a phone's sheet would.
        if (open is { gameObject.destroyed: false } old) old.Finish(ShareResult.Cancelled, "");
        if (engine.scene is not { } scene)
        {
            request.callback?.Invoke(ShareResult.Cancelled, "");
            return;
        }
        var root = scene.CreateObject(ObjectName);
        root.rect.stretch = true;
        open = root.AddComponent(new SharePanelView { request = request });
        Build(root, request, open);
    }

    void Build(SceneObject root, ShareRequest request, SharePanelView view)
    {
        Box(root, Color.FromHex(0x000000, 170), blocks: true);
        // Kept below the banner strip at the top of the window.
        var card = Obj(root, "Card", 0, -30, 820, 500);
        Box(card, Felt.WithAlpha(250), 26, Gold, 3);
        Text(Obj(card, "Title", 0, 212, 760, 50), "دعوت از دوستان", 30, Gold, bold: true);

        var file = request.Files.Count > 0 ? request.Files[0] : "";
        var frame = Obj(card, "Picture", -200, 12, 340, 300);
        Box(frame, Color.FromHex(0x000000, 90), 14, Gold.WithAlpha(120), 1.5f);
        var picture = file.Length > 0 ? preview?.Invoke(file) : null;
        if (picture is not null) Picture(Fill(frame, "Image", 8), engine, null).sprite = picture;
        else Text(Fill(frame, "Name", 10), Path.GetFileName(file), 20, Ink, ltr: true);

        Text(Obj(card, "SubjectTitle", 170, 134, 380, 30), "موضوع", 18, Gold, align: TextAlign.Right);
        Text(Obj(card, "Subject", 170, 102, 380, 36), request.subject, 22, Ink, bold: true, align: TextAlign.Right, ltr: true);
        // The text is the store page link when the installation has one, else a line of invitation.
        bool isLink = Uri.TryCreate(request.text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);
        // An invitation to a table carries its code on a line of its own: the box grows to show every line whole.
        int lines = request.text.Split('\n').Length;
        Text(Obj(card, "LinkTitle", 170, 58, 380, 30), isLink ? "پیوند صفحه بازی" : "متن دعوت", 18, Gold, align: TextAlign.Right);
        float grown = (Math.Min(lines, 3) - 1) * 11;
        var link = Obj(card, "Link", 170, 22 - grown / 2, 380, 40 + grown);
        Box(link, Color.FromHex(0x000000, 110), 10);
        var shown = Text(Fill(link, "Text", lines > 1 ? 4 : 8), request.text, lines > 1 ? 15 : 16, Ink, ltr: isLink);
        if (lines > 1) shown.shrinkToFit = true;

        // What the last action did, said in the panel: a copy or an open that failed is not reported as done.
        var status = Text(Obj(card, "Status", 0, -168, 760, 30), "", 18, Gold, bold: true);
        // A link is worth copying, and so is an invitation that carries a table's code; a bare line of invitation goes with the picture.
        if (isLink || lines > 1)
            TextButton(card, "CopyLinkBtn", lines > 1 ? "کپی متن دعوت" : "کپی پیوند", 170, -52, 300, 56, Green, fontSize: 22).onClick = () =>
            {
                engine.Clipboard.SetText(request.text);
                bool copied = engine.Clipboard.GetText() == request.text;
                status.text = copied ? (lines > 1 ? "متن دعوت کپی شد" : "پیوند کپی شد") : "کپی نشد";
                if (copied) view.Done(ShareResult.Copied, CopyApp);
            };
        TextButton(card, "OpenFolderBtn", "باز کردن پوشه تصویر", 170, -120, 300, 56, Blue, fontSize: 22).onClick = () =>
        {
            var folder = Path.GetDirectoryName(file);
            bool opened = !string.IsNullOrEmpty(folder)
                && engine.Application.OpenUrl(new Uri(Path.GetFullPath(folder) + Path.DirectorySeparatorChar).AbsoluteUri);
            status.text = opened ? "پوشه باز شد" : "پوشه باز نشد";
            if (opened) view.Done(ShareResult.OpenedFolder, FolderApp);
        };
        // On the title's row at the left, where every panel keeps its close control.
        var close = CloseButton(card, 820, 212, "ShareCloseBtn");
        close.onClick = () => view.Finish(view.result, view.app);
        // Escape closes the sheet as its close control does.
        card.AddComponent(new EscapeAction { action = () => close.Click() });
    }
}

/// <summary>
/// The open sheet: stays while the player copies or opens the folder (saying each time whether it
/// worked), answers its request exactly once with the last thing that worked, and goes away.
/// </summary>
public sealed class SharePanelView : Component
{
    public ShareRequest request = null!;
    bool answered;
    public ShareResult result { get; private set; } = ShareResult.Cancelled;
    public string app { get; private set; } = "";

    /// <summary>An action that worked; the sheet stays open so the player sees it did.</summary>
    public void Done(ShareResult r, string by)
    {
        result = r;
        app = by;
    }

    public void Finish(ShareResult result, string app)
    {
        if (answered) return;
        answered = true;
        if (!gameObject.destroyed) Engine.Destroy(gameObject);
        request.callback?.Invoke(result, app);
    }

    protected internal override void OnDestroy()
    {
        if (answered) return;
        answered = true;
        request.callback?.Invoke(result, app);
    }
}
