/*
 * Owns the parentless objects of a screen; SceneObject calls back here to reorder a root or find
 * its index, where a child would use its parent's list.
 */
namespace Hakem.Platform;

/// <summary>The objects of one loaded screen, in drawing order.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = [];
    public int index { get; }
    public Engine Engine { get; }

    internal Scene(Engine engine, int index)
    {
        Engine = engine;
        this.index = index;
    }

    public IReadOnlyList<SceneObject> Roots => roots;

    public SceneObject CreateObject(string name)
    {
        var o = new SceneObject(Engine, name) { scene = this };
        roots.Add(o);
        return o;
    }

    internal void Remove(SceneObject o) => roots.Remove(o);
    internal void BringToFront(SceneObject o) { if (roots.Remove(o)) roots.Add(o); }
    internal int IndexOf(SceneObject o) => roots.IndexOf(o);

    internal void DestroyAll()
    {
        // DestroyNow leaves a root listed, hence the Clear; the copy lets OnDestroy handlers add
        // or remove roots meanwhile.
        foreach (var r in roots.ToArray()) r.DestroyNow();
        roots.Clear();
    }
}
