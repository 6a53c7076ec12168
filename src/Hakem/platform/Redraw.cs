using System.Numerics;

namespace Hakem.Platform;

/// <summary>An axis-aligned rectangle of canvas space (layout units, y up).</summary>
public readonly record struct CanvasRect(float x0, float y0, float x1, float y1)
{
    public static readonly CanvasRect Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
    public static readonly CanvasRect Everything = new(float.MinValue, float.MinValue, float.MaxValue, float.MaxValue);

    public bool IsEmpty => x1 <= x0 || y1 <= y0;
    public float Area => IsEmpty ? 0 : (x1 - x0) * (y1 - y0);

    public CanvasRect Union(CanvasRect o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(MathF.Min(x0, o.x0), MathF.Min(y0, o.y0), MathF.Max(x1, o.x1), MathF.Max(y1, o.y1));

    public CanvasRect Intersect(CanvasRect o) =>
        new(MathF.Max(x0, o.x0), MathF.Max(y0, o.y0), MathF.Min(x1, o.x1), MathF.Min(y1, o.y1));

    public bool Overlaps(CanvasRect o) => x0 < o.x1 && o.x0 < x1 && y0 < o.y1 && o.y0 < y1;

    public bool Contains(Vector2 p) => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;

    /// <summary>The bounds of the rectangle 0..size of a space that <paramref name="m"/> takes to canvas space.</summary>
    public static CanvasRect Of(in Matrix3x2 m, Vector2 origin, Vector2 size)
    {
        var a = Vector2.Transform(origin, m);
        var b = Vector2.Transform(origin + new Vector2(size.X, 0), m);
        var c = Vector2.Transform(origin + size, m);
        var d = Vector2.Transform(origin + new Vector2(0, size.Y), m);
        return new(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }
}

public enum RedrawKind
{
    /// <summary>Nothing shown differs from the last drawn frame: draw nothing.</summary>
    None,
    /// <summary>Only the <see cref="Redraw.damage"/> rectangles differ.</summary>
    Partial,
    /// <summary>The whole window: the first frame, a new window size, or too much changed to pick out.</summary>
    Full,
}

/// <summary>
/// Decides whether a frame needs drawing, and where. Each call walks the object tree as the
/// renderer draws it and keeps one entry per thing drawn (a panel, a picture, a label, a text
/// field) with everything its pixels follow from: where it sits, its size, its clip and its
/// widget's look (<see cref="WidgetLook"/>, the same value the renderer draws from).
/// The entries are compared with those of the last drawn frame; what appeared, went away or
/// differs marks its old and new bounds as damaged. The game's objects keep plain fields, so
/// comparing what they show is what tells a change, not setters.
///
/// <see cref="SecondsUntilNextFrame"/> tells a frame loop how long it may wait before the next
/// frame when nothing asks for one sooner: a still screen then runs no frames at all until input
/// arrives or the scheduler's next task falls due.
/// </summary>
public sealed class Redraw
{
    /// <summary>Seconds of the text caret's blink, on then off.</summary>
    public const double CaretPeriod = 1.0, CaretOn = 0.55;

    /// <summary>When the changed area is larger than this share of the canvas, a full redraw costs no more.</summary>
    public float fullShare = 0.6f;
    /// <summary>More separate damaged rectangles than this are merged into their bounds.</summary>
    public int maxRectangles = 6;
    /// <summary>Seconds between looks for a finished web request.</summary>
    public const double RequestPoll = 0.01;

    readonly record struct Key(Component source);

    readonly record struct Item(Matrix3x2 world, Vector2 size, CanvasRect bounds, CanvasRect clip, WidgetLook look);

    Dictionary<Key, Item> last = [], now = [];
    List<Key> lastOrder = [], order = [];
    readonly List<CanvasRect> clips = [];
    readonly List<CanvasRect> damageList = [];
    readonly List<SceneObject> roots = [];
    int lastW = -1, lastH = -1;
    bool invalid = true;
    double caretTime;

    /// <summary>The damaged rectangles of the last <see cref="RedrawKind.Partial"/> decision, in canvas units.</summary>
    public IReadOnlyList<CanvasRect> damage => damageList;

    /// <summary>Frames decided so far, and how many of them drew anything.</summary>
    public long decided { get; private set; }
    public long drawn { get; private set; }

    /// <summary>The next decision draws the whole window (an exposed window, a screenshot).</summary>
    public void Invalidate() => invalid = true;

    /// <summary>Whether the text caret shows at this time (real seconds).</summary>
    public static bool CaretVisible(double time) => time % CaretPeriod < CaretOn;

    /// <summary>Compares what the frame shows with the last drawn frame; call once per frame, after the engine's frame.</summary>
    public RedrawKind Decide(Engine engine, int viewW, int viewH, double time)
    {
        decided++;
        caretTime = time;
        now.Clear();
        order.Clear();
        clips.Clear();
        clips.Add(CanvasRect.Everything);
        engine.CopyRoots(roots);
        foreach (var root in roots)
            Walk(root, Matrix3x2.Identity, Engine.CanvasSize);

        RedrawKind kind;
        damageList.Clear();
        if (invalid || viewW != lastW || viewH != lastH) kind = RedrawKind.Full;
        else kind = Compare();
        invalid = false;
        lastW = viewW;
        lastH = viewH;
        (last, now) = (now, last);
        (lastOrder, order) = (order, lastOrder);
        if (kind != RedrawKind.None) drawn++;
        return kind;
    }

    RedrawKind Compare()
    {
        var canvas = new CanvasRect(0, 0, Engine.CanvasSize.X, Engine.CanvasSize.Y);
        foreach (var k in order)
        {
            var item = now[k];
            if (!last.TryGetValue(k, out var before)) Damage(item.bounds.Intersect(item.clip));
            else if (before != item)
            {
                Damage(before.bounds.Intersect(before.clip));
                Damage(item.bounds.Intersect(item.clip));
            }
        }
        foreach (var k in lastOrder)
            if (!now.ContainsKey(k)) Damage(last[k].bounds.Intersect(last[k].clip));
        // Things that stayed but changed their drawing order (brought to the front) cover each
        // other differently: a rare event, drawn whole.
        if (Reordered()) return RedrawKind.Full;
        if (damageList.Count == 0) return RedrawKind.None;
        Merge();
        float area = 0;
        foreach (var r in damageList) area += r.Intersect(canvas).Area;
        return area > fullShare * canvas.Area ? RedrawKind.Full : RedrawKind.Partial;
    }

    bool Reordered()
    {
        int i = 0, j = 0;
        while (true)
        {
            while (i < order.Count && !last.ContainsKey(order[i])) i++;
            while (j < lastOrder.Count && !now.ContainsKey(lastOrder[j])) j++;
            if (i >= order.Count || j >= lastOrder.Count) return i < order.Count != j < lastOrder.Count;
            if (order[i] != lastOrder[j]) return true;
            i++;
            j++;
        }
    }

    void Damage(CanvasRect r)
    {
        if (r.IsEmpty) return;
        damageList.Add(r);
    }

    /// <summary>Overlapping rectangles become one; too many become their bounds.</summary>
    void Merge()
    {
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < damageList.Count && !merged; i++)
                for (int j = i + 1; j < damageList.Count; j++)
                    if (damageList[i].Overlaps(damageList[j]))
                    {
                        damageList[i] = damageList[i].Union(damageList[j]);
                        damageList.RemoveAt(j);
                        merged = true;
                        break;
                    }
        }
        if (damageList.Count > maxRectangles)
        {
            var all = CanvasRect.Empty;
            foreach (var r in damageList) all = all.Union(r);
            damageList.Clear();
            damageList.Add(all);
        }
    }

    void Add(Component source, in Matrix3x2 world, Vector2 size, CanvasRect bounds, in WidgetLook look)
    {
        var key = new Key(source);
        if (!now.TryAdd(key, new Item(world, size, bounds, clips[^1], look))) return;
        order.Add(key);
    }

    void Walk(SceneObject o, Matrix3x2 parentWorld, Vector2 parentSize)
    {
        if (!o.activeSelf || o.destroyed) return;
        var world = o.rect.LocalToParent(parentSize, out var size) * parentWorld;
        bool clipped = false;
        // By index: the lists' interface would allocate an enumerator per object, every frame.
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            switch (components[i])
            {
                case Panel p:
                    if (p.Look() is { } panel) Add(p, world, size, CanvasRect.Of(world, Vector2.Zero, size), panel);
                    break;
                case Image img:
                    if (img.Look() is { } image) Add(img, world, size, CanvasRect.Of(world, Vector2.Zero, size), image);
                    break;
                case Label l:
                    if (l.Look() is { } label) Add(l, world, size, TextBounds(world, size, label.fontSize), label);
                    break;
                case TextInput t:
                    var field = t.Look(caretTime);
                    Add(t, world, size, TextBounds(world, size, field.fontSize).Union(CanvasRect.Of(world, Vector2.Zero, size)), field);
                    break;
                case ScrollArea:
                    clips.Add(clips[^1].Intersect(CanvasRect.Of(world, Vector2.Zero, size)));
                    clipped = true;
                    break;
            }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], world, size);
        if (clipped) clips.RemoveAt(clips.Count - 1);
    }

    /// <summary>Text may run taller than its box (two lines): its bitmap grows to hold it, centred on the box.</summary>
    static CanvasRect TextBounds(in Matrix3x2 world, Vector2 size, float fontSize)
    {
        float h = MathF.Max(size.Y, fontSize * 1.6f);
        return CanvasRect.Of(world, new Vector2(0, (size.Y - h) / 2f), new Vector2(size.X, h));
    }

    /// <summary>
    /// How long a frame loop may wait, in real seconds, before it must run the next frame, given
    /// that the frame just run <paramref name="wasActive"/> (drew something, took input or
    /// resumed a task: its effects may show only in the next frame). Zero means the next frame
    /// at the loop's usual pace; infinity means only input can bring a change. <paramref name="time"/>
    /// is the clock the caret blinks by (<see cref="Scheduler.spedUpTime"/>).
    /// </summary>
    public double SecondsUntilNextFrame(Engine engine, bool wasActive, double time)
    {
        var s = engine.Scheduler;
        if (wasActive || engine.Tweens.Any || s.HasFrameWaiters) return 0;
        double wait = double.PositiveInfinity;
        if (s.timeScale > 0 && s.testSpeed > 0)
        {
            double due = s.NextTimedDueTime();
            if (!double.IsPositiveInfinity(due)) wait = Math.Max(0, due - s.time) / (s.timeScale * s.testSpeed);
        }
        // A reply arrives on another thread and wakes nothing: look for it often, it is short.
        if (s.HasPendingRequests) wait = Math.Min(wait, RequestPoll);
        if (FocusedField())
        {
            double phase = time % CaretPeriod;
            wait = Math.Min(wait, ((phase < CaretOn ? CaretOn : CaretPeriod) - phase) / Math.Max(s.testSpeed, 1e-3f));
        }
        return wait;
    }

    bool FocusedField()
    {
        foreach (var (k, item) in last)
            if (k.source is TextInput && item.look.field.focused) return true;
        return false;
    }
}
