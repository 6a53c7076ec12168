using Hakem.Platform;

namespace Hakem.View;

/// <summary>Hides its image slot while it holds no picture, so an emptied slot shows nothing.</summary>
public sealed class ImageHolder : Component
{
    public Image? image;

    protected internal override void Start() => image = GetComponent<Image>();

    protected internal override void Update()
    {
        if (image is not null) image.enabled = image.sprite is not null;
    }
}
