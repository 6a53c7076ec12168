namespace Hakem.Platform;

/// <summary>
/// The colours every screen is drawn in. A panel takes <see cref="Felt"/> at the opacity its
/// place needs, so the shades stay one family.
/// </summary>
public static class Palette
{
    /// <summary>The warm white of text on the felt.</summary>
    public static readonly Color Ink = Color.FromHex(0xFFF6E0);
    public static readonly Color Gold = Color.FromHex(0xF2C14E);
    /// <summary>The dark green of panels laid over the felt.</summary>
    public static readonly Color Felt = Color.FromHex(0x102A1E);
    public static readonly Color Green = Color.FromHex(0x2E7D32);
    public static readonly Color Red = Color.FromHex(0xC62828);
    public static readonly Color Blue = Color.FromHex(0x1565C0);
    public static readonly Color Purple = Color.FromHex(0x6A1B9A);
    public static readonly Color Amber = Color.FromHex(0xF9A825);
    public static readonly Color Slate = Color.FromHex(0x37474F);
}
