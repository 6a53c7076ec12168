namespace Hakem.Platform;

/// <summary>
/// A named node of a screen. Children are kept in sibling order, which is also drawing order:
/// the last child is drawn on top and is hit first by a touch.
/// </summary>
public sealed class SceneObject
{
    public string name;
    public readonly RectTransform rect = new();
    readonly List<SceneObject> children = [];
    readonly List<Component> components = [];
    bool active = true;

    public SceneObject? parent { get; private set; }
    public Engine Engine { get; }
    public Scene? scene { get; internal set; }
    public bool destroyed { get; private set; }
    public bool persistent { get; internal set; }

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        this.name = name;
    }

    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    public bool activeSelf => active;

    public bool activeInHierarchy => active && !destroyed && (parent is null || parent.activeInHierarchy);

    public void SetActive(bool value)
    {
        if (active == value) return;
        bool wasVisible = activeInHierarchy;
        active = value;
        if (!wasVisible && activeInHierarchy) NotifyShown();
    }

    void NotifyShown()
    {
        if (!activeInHierarchy) return;
        foreach (var c in components.ToArray())
            if (c.started) c.OnShown();
        foreach (var ch in children.ToArray()) ch.NotifyShown();
    }

    public SceneObject CreateChild(string childName)
    {
        var o = new SceneObject(Engine, childName) { scene = scene };
        o.parent = this;
        children.Add(o);
        return o;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.gameObject = this;
        components.Add(component);
        // An object destroyed while it was being built (a second copy of a persistent one) gets nothing more.
        if (destroyed) return component;
        component.Awake();
        if (destroyed) return component;
        Engine.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var ch in children)
        {
            var found = ch.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Brings the object in front of its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (parent is null) { scene?.BringToFront(this); return; }
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    public int SiblingIndex => parent?.children.IndexOf(this) ?? scene?.IndexOf(this) ?? 0;

    /// <summary>A direct child by name.</summary>
    public SceneObject? Child(string childName)
    {
        foreach (var ch in children)
            if (ch.name == childName) return ch;
        return null;
    }

    /// <summary>The first object of that name in this subtree, depth first.</summary>
    public SceneObject? FindInChildren(string targetName)
    {
        foreach (var ch in children)
        {
            if (ch.name == targetName) return ch;
            var deep = ch.FindInChildren(targetName);
            if (deep is not null) return deep;
        }
        return null;
    }

    public string Path => AppendPath(new System.Text.StringBuilder()).ToString();

    /// <summary>Appends <see cref="Path"/> to <paramref name="sb"/> without making a string of it (the probe writes every object's, many times a second).</summary>
    public System.Text.StringBuilder AppendPath(System.Text.StringBuilder sb)
    {
        parent?.AppendPath(sb);
        return sb.Append('/').Append(name);
    }

    internal void DestroyNow()
    {
        if (destroyed) return;
        foreach (var ch in children.ToArray()) ch.DestroyNow();
        Engine.Tweens.KillAll(this);
        foreach (var c in components)
        {
            Engine.Scheduler.StopAll(c);
            c.OnDestroy();
        }
        destroyed = true;
        parent?.children.Remove(this);
    }

    /// <summary>Walks this subtree in drawing order (parents before children, later siblings on top).</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var ch in children.ToArray())
            foreach (var d in ch.SelfAndDescendants())
                yield return d;
    }

    public override string ToString() => Path;
}
