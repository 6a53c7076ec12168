namespace Hakem.Platform;

/// <summary>
/// A panel shown over the screen until closed (by its control or Escape); Up and Down scroll
/// the <see cref="scroll"/> area inside it, if it has one.
/// </summary>
public sealed class ModalPanel : Component
{
    public SceneObject panel = null!;
    public ScrollArea? scroll;
    public Action? onOpen;

    protected internal override void Awake()
    {
        gameObject.AddComponent(new EscapeAction { action = Close, isOpen = () => panel.activeInHierarchy });
        // The fields are set before the component is added, so the scroll area is known here.
        gameObject.AddComponent(new KeyScroll { area = scroll, isOpen = () => panel.activeInHierarchy });
    }

    public void Open()
    {
        scroll?.ResetScroll();
        onOpen?.Invoke();
        panel.SetActive(true);
    }

    public void Close() => panel.SetActive(false);
}
