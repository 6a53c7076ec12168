using System.Numerics;

namespace Hakem.Platform;

/// <summary>Turns the rectangle tree into canvas space (layout units, origin lower left, y up).</summary>
public static class Layout
{
    /// <summary>The matrix from the object's own rectangle (origin lower left) to canvas space, and its size.</summary>
    public static Matrix3x2 World(SceneObject o, Vector2 canvasSize, out Vector2 size)
    {
        if (o.parent is null) return o.rect.LocalToParent(canvasSize, out size);
        var parentWorld = World(o.parent, canvasSize, out var parentSize);
        return o.rect.LocalToParent(parentSize, out size) * parentWorld;
    }

    public static bool Contains(Matrix3x2 world, Vector2 size, Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(world, out var inv)) return false;
        var p = Vector2.Transform(canvasPoint, inv);
        return p.X >= 0 && p.Y >= 0 && p.X <= size.X && p.Y <= size.Y;
    }

    /// <summary>Centre of the object in canvas space.</summary>
    public static Vector2 Centre(SceneObject o, Vector2 canvasSize)
    {
        var w = World(o, canvasSize, out var s);
        return Vector2.Transform(s / 2, w);
    }
}
