namespace Hakem.Platform;

/// <summary>
/// A panel shown over the screen until closed (by its control or Escape); the arrow keys
/// scroll the <see cref="scroll"/> area inside it, if it has one.
/// </summary>
public sealed class ModalPanel : Component
{
    public SceneObject panel = null!;
    public ScrollArea? scroll;
    public Action? onOpen;

    protected internal override void Awake()
    {
        gameObject.AddComponent(new EscapeAction { action = Close, isOpen = () => panel.activeInHierarchy });
    }

    public void Open()
    {
        scroll?.ResetScroll();
        onOpen?.Invoke();
        panel.SetActive(true);
    }

    public void Close() => panel.SetActive(false);

    protected internal override void Update()
    {
        if (scroll is null || !panel.activeInHierarchy) return;
        var keys = Engine.input.keys;
        if (keys.Contains(Key.Down)) { scroll.Scroll(-1); keys.Remove(Key.Down); }
        if (keys.Contains(Key.Up)) { scroll.Scroll(1); keys.Remove(Key.Up); }
    }
}
