namespace Hakem.Platform;

/// <summary>A filled, optionally rounded and bordered rectangle; also blocks touches to what lies under it.</summary>
public sealed class Panel : Component
{
    public Color color = Color.Clear;
    /// <summary>When set, the fill runs from <see cref="color"/> at the top to this colour at the bottom.</summary>
    public Color? bottomColor;
    public float cornerRadius;
    public Color borderColor = Color.Clear;
    public float borderWidth;
    public bool raycastTarget;

    /// <summary>What the panel shows now; null when it shows nothing (clear, and no button under the pointer).</summary>
    public PanelLook? Look()
    {
        bool lit = gameObject.GetComponent<Button>() is { hovered: true, interactable: true };
        if (color.A == 0 && borderColor.A == 0 && (bottomColor?.A ?? 0) == 0 && !lit) return null;
        return new PanelLook(color, bottomColor ?? color, cornerRadius, borderColor, borderWidth, lit);
    }
}
