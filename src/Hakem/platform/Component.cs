using System.Collections;

namespace Hakem.Platform;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The lifecycle follows the screen:
/// <see cref="Awake"/> when added, <see cref="Start"/> once when the screen starts (in start
/// order), <see cref="Update"/> every frame while the object is active, <see cref="OnShown"/>
/// each time the object becomes visible, <see cref="OnDestroy"/> when the screen goes away.
/// </summary>
public abstract class Component
{
    public SceneObject gameObject { get; internal set; } = null!;

    /// <summary>Components with a higher order start after those with a lower one.</summary>
    public virtual int StartOrder => 0;

    internal bool started;

    bool? hasUpdate;

    /// <summary>Whether this kind of component does per-frame work at all; the frame loop skips the rest.</summary>
    internal bool HasUpdate => hasUpdate ??= OverridesUpdate(GetType());

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> overrides = new();

    static bool OverridesUpdate(Type t) => overrides.GetOrAdd(t, static t =>
        t.GetMethod(nameof(Update), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component));

    public Engine Engine => gameObject.Engine;

    public RectTransform rect => gameObject.rect;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnShown() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>Starts a timed task owned by this component; it runs at once until its first wait.</summary>
    public TaskHandle StartTask(IEnumerator routine, string? name = null) => Engine.Scheduler.Start(this, routine, name);

    /// <summary>Stops this component's tasks of that name, if any run.</summary>
    public void StopTask(string name) => Engine.Scheduler.Stop(this, name);


    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> and then every <paramref name="period"/> seconds of scaled time.</summary>
    public void InvokeRepeating(Action action, float delay, float period) => Engine.Scheduler.Repeat(this, action, delay, period);

    public SceneObject? FindObject(string nameOrPath) => Engine.Find(nameOrPath);
}
