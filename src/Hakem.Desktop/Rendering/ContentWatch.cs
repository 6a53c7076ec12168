using System.Numerics;
using Hakem.Platform;
using Image = Hakem.Platform.Image;

namespace Hakem.Desktop.Rendering;

/// <summary>
/// Walks the object tree the way the renderer draws it and tells whether anything a label, a
/// picture or a panel shows (its widget's look) differs from the frame before. It reads the game's objects, not the
/// renderer's caches, so a frame it calls unchanged should need no new bitmap.
/// Only used when frame statistics are asked for.
/// </summary>
public sealed class ContentWatch
{
    List<int> content = [], screen = [], lastContent = [], lastScreen = [];
    bool first = true;

    public FrameChange Look(Engine engine, int windowW, int windowH)
    {
        (content, lastContent) = (lastContent, content);
        (screen, lastScreen) = (lastScreen, screen);
        content.Clear();
        screen.Clear();
        var (s, _) = Renderer.Fit(windowW, windowH);
        var toWindow = Matrix3x2.CreateScale(s, -s);
        foreach (var root in engine.AllRoots()) Walk(root, toWindow, Engine.CanvasSize);
        content.Sort();
        screen.Sort();
        bool wasFirst = first;
        first = false;
        if (wasFirst || !content.SequenceEqual(lastContent)) return FrameChange.Content;
        return screen.SequenceEqual(lastScreen) ? FrameChange.None : FrameChange.Resized;
    }

    static int Q(float v) => (int)MathF.Round(v * 100f);

    void Walk(SceneObject o, Matrix3x2 parentPx, Vector2 parentSize)
    {
        if (!o.activeSelf || o.destroyed) return;
        var px = o.rect.LocalToParent(parentSize, out var size) * parentPx;
        float sx = MathF.Sqrt(px.M11 * px.M11 + px.M12 * px.M12), sy = MathF.Sqrt(px.M21 * px.M21 + px.M22 * px.M22);
        int box = HashCode.Combine(Q(size.X), Q(size.Y));
        int onScreen = HashCode.Combine((int)MathF.Round(size.X * sx), (int)MathF.Round(size.Y * sy), Q(sy));
        foreach (var c in o.Components)
        {
            int item = c switch
            {
                Panel p when p.Look() is { } look => HashCode.Combine(1, look, box),
                Image i when i.Look() is { } look => HashCode.Combine(2, look.picture, look.tint, look.fit, box),
                Label l when l.Look() is { } look => HashCode.Combine(3, look, box),
                // The caret's blink is not content.
                TextInput t => HashCode.Combine(4, t.Look(0) with { caret = false }, box),
                _ => 0,
            };
            if (item == 0) continue;
            content.Add(item);
            screen.Add(HashCode.Combine(item, onScreen));
        }
        foreach (var ch in o.Children) Walk(ch, px, size);
    }
}
