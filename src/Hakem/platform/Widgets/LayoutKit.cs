using System.Numerics;

namespace Hakem.Platform;

/// <summary>Small helpers that keep screen layouts short: objects, pictures, labels, buttons.</summary>
public static class LayoutKit
{
    /// <summary>
    /// Anchors are fractions of the parent's rectangle: x runs from 0 at the left to 1 at the
    /// right, y from 0 at the bottom to 1 at the top.
    /// </summary>
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>
    /// The position is relative to the anchor, which is the parent's centre when none is given.
    /// </summary>
    public static SceneObject Obj(SceneObject parent, string name, float x, float y, float w, float h, Vector2? anchor = null)
    {
        var o = parent.CreateChild(name);
        o.rect.anchor = anchor ?? Centre;
        o.rect.anchoredPosition = new Vector2(x, y);
        o.rect.size = new Vector2(w, h);
        return o;
    }

    /// <summary>A root object that fills the canvas.</summary>
    public static SceneObject Canvas(Scene scene, string name = "Canvas")
    {
        var o = scene.CreateObject(name);
        o.rect.stretch = true;
        return o;
    }

    /// <summary>The felt every screen stands on: "Canvas/All" with the felt picture and, if given, a shade over it.</summary>
    public static SceneObject FeltBackdrop(Scene scene, out SceneObject canvas, byte shadeTop = 0, byte shadeBottom = 0)
    {
        canvas = Canvas(scene);
        var all = Fill(canvas, "All");
        Picture(Fill(all, "Felt"), scene.Engine, "Felt", ImageFit.Stretch);
        // One non-zero end is enough for a shade: 0 and 120 give black that fades in from nothing
        // at the top. With both zero no "Shade" object exists.
        if (shadeTop > 0 || shadeBottom > 0)
            Box(Fill(all, "Shade"), Color.FromHex(0x000000, shadeTop), bottom: Color.FromHex(0x000000, shadeBottom));
        return all;
    }

    /// <summary>
    /// Takes its size from the parent, less the same margin on all four sides.
    /// </summary>
    public static SceneObject Fill(SceneObject parent, string name, float margin = 0)
    {
        var o = parent.CreateChild(name);
        o.rect.stretch = true;
        o.rect.marginLeft = o.rect.marginRight = o.rect.marginTop = o.rect.marginBottom = margin;
        return o;
    }

    /// <summary>
    /// With a null picture the sprite stays unset and the engine is not used, so the caller can
    /// assign a sprite later.
    /// </summary>
    public static Image Picture(SceneObject o, Engine e, string? picture, ImageFit fit = ImageFit.Contain)
    {
        var img = o.AddComponent(new Image { fit = fit });
        if (picture is not null) img.sprite = e.Pictures.Get(picture);
        return img;
    }

    /// <summary>
    /// Without a bottom colour the fill is plain; a border width shows nothing unless a border
    /// colour comes with it.
    /// </summary>
    public static Panel Box(SceneObject o, Color color, float radius = 0, Color? border = null, float borderWidth = 0, bool blocks = false, Color? bottom = null)
        => o.AddComponent(new Panel
        {
            color = color,
            cornerRadius = radius,
            borderColor = border ?? Color.Clear,
            borderWidth = borderWidth,
            raycastTarget = blocks,
            bottomColor = bottom,
        });

    public static Label Text(SceneObject o, string text, float size, Color? color = null, bool bold = false, TextAlign align = TextAlign.Center, bool ltr = false, bool shadow = false)
        => o.AddComponent(new Label
        {
            text = text,
            fontSize = size,
            color = color ?? Color.White,
            bold = bold,
            align = align,
            leftToRight = ltr,
            shadow = shadow,
        });

    public static Button Click(SceneObject o, Action onClick) => o.AddComponent(new Button { onClick = onClick });

    /// <summary>A rounded button with a label; the action is bound later through the returned button.</summary>
    public static Button TextButton(SceneObject parent, string name, string label, float x, float y, float w, float h, Color fill, Vector2? anchor = null, float fontSize = 24, Color? textColor = null)
    {
        var o = Obj(parent, name, x, y, w, h, anchor);
        // The radius follows the height, so a button 52 high gets corners of 20, a little short of
        // a half circle.
        Box(o, fill, h / 2.6f, Color.FromHex(0x000000, 60), 2, bottom: Darker(fill));
        var t = Fill(o, "Text");
        Text(t, label, fontSize, textColor ?? Color.White, bold: true);
        // No action is set here; the caller assigns onClick.
        return o.AddComponent(new Button());
    }

    /// <summary>The close control's own size, its gap from the panel's edge, and its label.</summary>
    public static readonly Vector2 CloseSize = new(100, 42);
    public const float CloseInset = 20;
    public const string CloseLabel = "بستن";

    /// <summary>
    /// A panel's close control (named "CloseBtn" unless told otherwise) on the row at <paramref name="y"/> (the title's) at the
    /// panel's left end. The game reads right to left, so a row starts at the right with the title
    /// and ends at the left: that end is where every panel keeps the control that dismisses it, as
    /// a right-to-left window keeps its close box at its upper left. It looks the same on every
    /// panel, so it is known at a glance.
    /// </summary>
    public static Button CloseButton(SceneObject panel, float panelWidth, float y, string name = "CloseBtn")
        => TextButton(panel, name, CloseLabel, -panelWidth / 2 + CloseInset + CloseSize.X / 2, y, CloseSize.X, CloseSize.Y, Palette.Red, fontSize: 19);

    /// <summary>
    /// Scales red, green and blue, dropping fractions (255 becomes 198 at 0.78), and keeps the
    /// opacity. Keep k between 0 and 1, since a larger product may not fit a byte.
    /// </summary>
    public static Color Darker(Color c, float k = 0.78f) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
}
