using System.Numerics;

namespace Hakem.Platform;

/// <summary>The services a concrete engine (desktop or headless) provides.</summary>
public sealed class EngineServices
{
    public required IPictures pictures;
    public required IAudio audio;
    public required IPreferences preferences;
    public required IRandom random;
    public required IHttp http;
    public required INetwork network;
    public required IApplication application;
    public required IFiles files;
    public required IImageEncoder imageEncoder;
    public required ILog log;
    public required IClipboard clipboard;
    public Settings settings = new();
}

/// <summary>
/// The engine-neutral core: screens, objects, the frame order, input routing and the services.
/// A frame is: time advances, input is routed, new components start, every active component
/// updates, due tasks resume, tweens advance, then a requested screen change happens.
/// </summary>
public sealed class Engine
{
    public static readonly Vector2 CanvasSize = new(1280, 720);

    readonly Dictionary<int, Action<Scene>> screens = [];
    readonly List<SceneObject> persistentRoots = [];
    readonly List<Component> toStart = [];
    readonly Dictionary<Type, object> extras = [];
    int? pendingScreen;
    SceneObject? pressTarget;
    bool anyHovered;
    TextInput? focusedInput;

    /// <summary>The text field that takes typing, if any.</summary>
    public TextInput? FocusedInput => focusedInput;

    public Scheduler Scheduler { get; } = new();
    public Tweens Tweens { get; } = new();
    public EngineServices Services { get; }
    public Scene? scene { get; private set; }
    public InputState input { get; private set; } = new();

    public IPictures Pictures => Services.pictures;
    public IAudio Audio => Services.audio;
    public IPreferences Prefs => Services.preferences;
    public IRandom Random => Services.random;
    public IHttp Http => Services.http;
    public INetwork Network => Services.network;
    public IApplication Application => Services.application;
    public IFiles Files => Services.files;
    public IImageEncoder ImageEncoder => Services.imageEncoder;
    public ILog Log => Services.log;
    public IClipboard Clipboard => Services.clipboard;
    public Settings Settings => Services.settings;

    /// <summary>The pointer's last position over the canvas, if any.</summary>
    public Vector2? pointer => input.pointer;

    public Engine(EngineServices services) { Services = services; }

    /// <summary>Services beyond the core set (adverts, sharing), registered by the engine that has them.</summary>
    public void Register<T>(T service) where T : class => extras[typeof(T)] = service;
    public T? Get<T>() where T : class => extras.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddScreen(int index, Action<Scene> build) => screens[index] = build;

    public bool HasScreen(int index) => screens.ContainsKey(index);

    /// <summary>Changes screen at the end of the current frame, so running handlers finish first.</summary>
    public void LoadScreen(int index) => pendingScreen = index;

    public IReadOnlyList<SceneObject> PersistentRoots => persistentRoots;

    public void DontDestroyOnLoad(SceneObject o)
    {
        while (o.parent is not null) o = o.parent;
        if (o.persistent) return;
        o.scene?.Remove(o);
        o.persistent = true;
        persistentRoots.Add(o);
    }

    public void Destroy(SceneObject o)
    {
        if (o.parent is null)
        {
            o.scene?.Remove(o);
            persistentRoots.Remove(o);
        }
        o.DestroyNow();
    }

    /// <summary>Loads a screen now. Used to open the first screen, and at the end of a frame.</summary>
    public void LoadScreenNow(int index)
    {
        pendingScreen = null;
        if (!screens.TryGetValue(index, out var build))
            throw new InvalidOperationException($"no screen {index}");
        scene?.DestroyAll();
        focusedInput = null;
        pressTarget = null;
        toStart.RemoveAll(c => c.gameObject.destroyed);
        scene = new Scene(this, index);
        build(scene);
        StartPending();
    }

    internal void ComponentAdded(Component c) => toStart.Add(c);

    void StartPending()
    {
        while (toStart.Count > 0)
        {
            var batch = toStart.Where(c => !c.gameObject.destroyed).OrderBy(c => c.StartOrder).ToList();
            toStart.Clear();
            foreach (var c in batch)
            {
                if (c.started || c.gameObject.destroyed) continue;
                c.started = true;
                c.Start();
                if (c.HasUpdate && !c.gameObject.destroyed) updaters.Add(c);
            }
        }
    }

    /// <summary>An object by name anywhere on the screen or among the persistent objects, or by a path starting with "/".</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.StartsWith('/')) return FindPath(nameOrPath);
        foreach (var root in AllRoots())
        {
            if (root.name == nameOrPath) return root;
            var d = root.FindInChildren(nameOrPath);
            if (d is not null) return d;
        }
        return null;
    }

    SceneObject? FindPath(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in AllRoots())
        {
            if (root.name != parts[0]) continue;
            SceneObject? o = root;
            for (int i = 1; i < parts.Length && o is not null; i++) o = o.Child(parts[i]);
            if (o is not null) return o;
        }
        return null;
    }

    /// <summary>Screen objects first, then the persistent ones, which draw on top.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        if (scene is not null)
            foreach (var r in scene.Roots.ToArray()) yield return r;
        foreach (var r in persistentRoots.ToArray()) yield return r;
    }

    /// <summary>The roots of <see cref="AllRoots"/>, in that order, into a list the caller keeps: walks that run every frame allocate nothing.</summary>
    public void CopyRoots(List<SceneObject> into)
    {
        into.Clear();
        if (scene is not null) into.AddRange(scene.Roots);
        into.AddRange(persistentRoots);
    }

    readonly List<SceneObject> hitRoots = [], hoverRoots = [];

    // By index, with no snapshot of each child list: it runs every frame the pointer rests on a
    // button, and an enumerator and a copy per object made a still home screen under the pointer
    // allocate tens of kilobytes a frame. Setting the flag changes no list it walks.
    static void SetHovered(SceneObject o, Button? hovered)
    {
        if (o.GetComponent<Button>() is Button b) b.hovered = b == hovered && b.interactable;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) SetHovered(children[i], hovered);
    }

    public void Frame(float unscaledDelta, InputState? frameInput = null)
    {
        Scheduler.Advance(unscaledDelta);
        if (frameInput is null) { idleInput.Clear(); frameInput = idleInput; }
        input = frameInput;
        RouteInput();
        StartPending();
        UpdateComponents();
        Scheduler.RunDue();
        Tweens.Update(Scheduler.deltaTime, unscaledDelta * Scheduler.testSpeed);
        StartPending();
        if (pendingScreen is int next) LoadScreenNow(next);
    }

    readonly InputState idleInput = new();

    /// <summary>
    /// The started components that do per-frame work, in the order they started. Walking the whole
    /// object tree every frame cost more than everything else a headless frame does.
    /// </summary>
    readonly List<Component> updaters = [];

    void UpdateComponents()
    {
        // Components started during this pass wait for the next frame, as a fresh component does.
        int count = updaters.Count;
        bool anyDestroyed = false;
        for (int i = 0; i < count; i++)
        {
            var c = updaters[i];
            var o = c.gameObject;
            if (o.destroyed) { anyDestroyed = true; continue; }
            if (o.activeInHierarchy) c.Update();
        }
        if (anyDestroyed) updaters.RemoveAll(c => c.gameObject.destroyed);
    }

    void RouteInput()
    {
        var hit = input.pointer is Vector2 p ? HitTest(p) : null;
        var hoverButton = FindButton(hit);
        // Walking every object costs more than the rest of a headless frame; it only matters
        // when some button is or was under the pointer.
        if (hoverButton is not null || anyHovered)
        {
            CopyRoots(hoverRoots);
            foreach (var root in hoverRoots) SetHovered(root, hoverButton);
            anyHovered = hoverButton is not null;
        }

        if (input.pressed)
        {
            pressTarget = hoverButton?.gameObject;
            var field = hit?.GetComponent<TextInput>();
            if (focusedInput is not null && focusedInput != field) focusedInput.focused = false;
            focusedInput = field;
            if (field is not null) field.focused = true;
        }
        if (input.released)
        {
            if (hoverButton is not null && hoverButton.gameObject == pressTarget) hoverButton.Click();
            pressTarget = null;
        }
        if (input.wheel != 0 && input.pointer is Vector2 wp)
        {
            var area = FindScrollArea(wp);
            area?.Scroll(input.wheel);
        }
        if (focusedInput is { focused: true } fi && !fi.gameObject.destroyed && fi.gameObject.activeInHierarchy)
        {
            if (input.typed.Length > 0) fi.Type(input.typed);
            if (input.keys.Contains(Key.Backspace))
                for (int i = Math.Max(1, input.backspaces); i > 0; i--) fi.Backspace();
            if (input.keys.Contains(Key.Paste) && Clipboard.GetText() is string clip)
                fi.Type(clip.ReplaceLineEndings(" "));
        }
    }

    static Button? FindButton(SceneObject? o)
    {
        for (var x = o; x is not null; x = x.parent)
            if (x.GetComponent<Button>() is Button b) return b;
        return null;
    }

    /// <summary>The topmost object under a canvas point that catches touches: a button, a text field or a panel or image marked so.</summary>
    public SceneObject? HitTest(Vector2 canvasPoint)
    {
        SceneObject? best = null;
        CopyRoots(hitRoots);
        foreach (var root in hitRoots)
            Visit(root, Matrix3x2.Identity, CanvasSize, canvasPoint, ref best);
        return best;
    }

    static void Visit(SceneObject o, Matrix3x2 parentWorld, Vector2 parentSize, Vector2 p, ref SceneObject? best)
    {
        if (!o.activeInHierarchy) return;
        var world = o.rect.LocalToParent(parentSize, out var size) * parentWorld;
        bool inside = Layout.Contains(world, size, p);
        if (inside && CatchesTouch(o)) best = o;
        if (o.GetComponent<ScrollArea>() is not null && !inside) return;
        // By index: a walk every frame, and the list's interface would allocate an enumerator per object.
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], world, size, p, ref best);
    }

    static bool CatchesTouch(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            switch (components[i])
            {
                case Button: return true;
                case TextInput: return true;
                case Panel { raycastTarget: true }: return true;
                case Image { raycastTarget: true, enabled: true }: return true;
            }
        return false;
    }

    ScrollArea? FindScrollArea(Vector2 p)
    {
        for (var x = HitTest(p); x is not null; x = x.parent)
            if (x.GetComponent<ScrollArea>() is ScrollArea a) return a;
        // The wheel also scrolls when the pointer rests on a row that catches no touch.
        ScrollArea? found = null;
        foreach (var root in AllRoots())
            foreach (var o in root.SelfAndDescendants())
                if (o.activeInHierarchy && o.GetComponent<ScrollArea>() is ScrollArea a)
                {
                    var w = Layout.World(o, CanvasSize, out var s);
                    if (Layout.Contains(w, s, p)) found = a;
                }
        return found;
    }


    public void Focus(TextInput? field)
    {
        if (focusedInput is not null) focusedInput.focused = false;
        focusedInput = field;
        if (field is not null) field.focused = true;
    }
}
