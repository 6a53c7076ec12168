namespace Hakem.Platform;

/// <summary>A touch button: a press and release over it calls <see cref="onClick"/>.</summary>
public sealed class Button : Component
{
    public Action? onClick;
    public bool interactable = true;
    /// <summary>True while the pointer rests over the button (desktop only).</summary>
    public bool hovered { get; internal set; }
    public bool pressed { get; internal set; }

    /// <summary>Presses the button as a touch would; false when it is hidden or disabled.</summary>
    public bool Click()
    {
        if (!interactable || !gameObject.activeInHierarchy || onClick is null) return false;
        onClick();
        return true;
    }
}
