using System.Numerics;

namespace Hakem.Platform;

/// <summary>
/// Marks what Escape closes: the panel, advert or veil on this object, while <see cref="isOpen"/>
/// says it is up (by default: while the object is shown). Of several open ones the one drawn
/// on top closes first.
/// </summary>
public sealed class EscapeAction : Component
{
    public Action? action;
    public Func<bool>? isOpen;

    public bool Open => gameObject.activeInHierarchy && (isOpen?.Invoke() ?? true);
}

/// <summary>
/// The keyboard for every screen: Tab and Shift+Tab move a visible focus ring over the controls
/// a touch could reach now (top to bottom, right to left, as the screens read), Enter or Space
/// presses the focused one, Escape closes the open panel on top. A key it uses is taken out of
/// the frame's input, so the screen's own keys (the table's) see only what is left.
/// One per run, on a persistent object, like the sound manager.
/// </summary>
public sealed class KeyNav : Component
{
    public SceneObject? ring;
    SceneObject? focused;

    /// <summary>The engine's keyboard navigator, if its screens carry one.</summary>
    public static KeyNav? Of(Engine e) => e.Get<KeyNav>() is { gameObject.destroyed: false } k ? k : null;

    /// <summary>The control the ring is on, if any.</summary>
    public SceneObject? Focused => focused is { destroyed: false } f && Reachable(f) ? f : null;

    /// <summary>One per engine: the first persists, the copies later screens bring go at once.</summary>
    protected internal override void Awake()
    {
        if (Of(Engine) is { } first && first != this)
        {
            Engine.Destroy(gameObject);
            return;
        }
        Engine.DontDestroyOnLoad(gameObject);
        Engine.Register(this);
    }

    protected internal override void Update()
    {
        var input = Engine.input;
        // The pointer takes over from the keyboard: the ring goes once the mouse is pressed.
        if (input.pressed) focused = null;
        if (focused is not null && Focused is null) focused = null;

        if (input.keys.Contains(Key.Tab) || input.keys.Contains(Key.BackTab))
        {
            Move(input.keys.Contains(Key.BackTab) ? -1 : 1);
            input.keys.Remove(Key.Tab);
            input.keys.Remove(Key.BackTab);
        }
        if (Focused is SceneObject f)
        {
            bool typing = Engine.FocusedInput is { focused: true };
            bool enter = input.keys.Contains(Key.Enter);
            bool space = !typing && input.keys.Contains(Key.Space);
            if ((enter || space) && f.GetComponent<Button>() is Button b)
            {
                input.keys.Remove(Key.Enter);
                input.keys.Remove(Key.Space);
                b.Click();
            }
        }
        if (input.keys.Contains(Key.Escape) && TopEscape() is EscapeAction esc)
        {
            input.keys.Remove(Key.Escape);
            esc.action?.Invoke();
        }
        PlaceRing();
    }

    /// <summary>The controls in focus order: what a touch at their middle would reach, top to bottom, then right to left.</summary>
    public List<SceneObject> Controls()
    {
        var list = new List<(SceneObject o, Vector2 c)>();
        foreach (var root in Engine.AllRoots())
            foreach (var o in root.SelfAndDescendants())
            {
                if (!o.activeInHierarchy) continue;
                bool control = o.GetComponent<Button>() is { interactable: true, onClick: not null } || o.GetComponent<TextInput>() is not null;
                if (control && Reachable(o)) list.Add((o, Layout.Centre(o, Engine.CanvasSize)));
            }
        // Rows within a few units count as one row.
        return list.OrderByDescending(e => MathF.Round(e.c.Y / 12f)).ThenByDescending(e => e.c.X).Select(e => e.o).ToList();
    }

    bool Reachable(SceneObject o)
    {
        if (!o.activeInHierarchy) return false;
        if (o.GetComponent<Button>() is { interactable: false }) return false;
        var c = Layout.Centre(o, Engine.CanvasSize);
        if (c.X < 0 || c.Y < 0 || c.X > Engine.CanvasSize.X || c.Y > Engine.CanvasSize.Y) return false;
        for (var hit = Engine.HitTest(c); hit is not null; hit = hit.parent)
            if (hit == o) return true;
        return false;
    }

    public void Move(int step)
    {
        var controls = Controls();
        if (controls.Count == 0) { focused = null; return; }
        int i = focused is null ? -1 : controls.IndexOf(focused);
        i = i < 0 ? (step > 0 ? 0 : controls.Count - 1) : (i + step + controls.Count) % controls.Count;
        focused = controls[i];
        Engine.Focus(focused.GetComponent<TextInput>());
    }

    public void Clear() => focused = null;

    EscapeAction? TopEscape()
    {
        EscapeAction? top = null;
        foreach (var root in Engine.AllRoots())
            foreach (var o in root.SelfAndDescendants())
                if (o.GetComponent<EscapeAction>() is { Open: true } e) top = e;
        return top;
    }

    void PlaceRing()
    {
        if (ring is null) return;
        var f = Focused;
        if (f is null)
        {
            if (ring.activeSelf) ring.SetActive(false);
            return;
        }
        var world = Layout.World(f, Engine.CanvasSize, out var size);
        var a = Vector2.Transform(Vector2.Zero, world);
        var b = Vector2.Transform(size, world);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var r = ring.rect;
        r.anchor = Vector2.Zero;
        r.pivot = new Vector2(0.5f, 0.5f);
        var centre = (min + max) / 2;
        var wanted = max - min + new Vector2(10, 10);
        if (r.anchoredPosition != centre) r.anchoredPosition = centre;
        if (r.size != wanted) r.size = wanted;
        if (!ring.activeSelf) ring.SetActive(true);
    }
}
