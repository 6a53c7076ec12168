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
}
