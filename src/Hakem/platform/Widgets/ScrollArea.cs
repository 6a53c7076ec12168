namespace Hakem.Platform;

/// <summary>Clips its children to its rectangle; the mouse wheel moves <see cref="content"/> up and down.</summary>
public sealed class ScrollArea : Component
{
    public SceneObject? content;
    public float offset;
    public float step = 40f;

    public float MaxOffset => content is null ? 0 : Math.Max(0, content.rect.size.Y - gameObject.rect.size.Y);

    public void Scroll(float wheel)
    {
        offset = Math.Clamp(offset - wheel * step, 0, MaxOffset);
        Apply();
    }

    public void ResetScroll() { offset = 0; Apply(); }

    void Apply()
    {
        if (content is null) return;
        content.rect.anchoredPosition = content.rect.anchoredPosition with { Y = offset };
    }
}
