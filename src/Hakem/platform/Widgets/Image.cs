namespace Hakem.Platform;

public enum ImageFit { Stretch, Contain }

/// <summary>An image slot. The name of the picture it shows is the picture's resource name.</summary>
public sealed class Image : Component
{
    public Picture? sprite;
    public Color color = Color.White;
    public bool enabled = true;
    public ImageFit fit = ImageFit.Stretch;
    /// <summary>Whether the image catches touches (and so blocks those below it).</summary>
    public bool raycastTarget;

    /// <summary>What the image shows now; null when it shows nothing.</summary>
    public ImageLook? Look() => !enabled || sprite is null || color.A == 0 ? null : new ImageLook(sprite, sprite.native, color, fit);
}
