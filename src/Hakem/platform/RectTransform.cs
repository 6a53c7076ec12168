using System.Numerics;

namespace Hakem.Platform;

/// <summary>
/// Where an object sits inside its parent, in layout units with y pointing up. The anchor is a
/// point of the parent's rectangle (0..1 on each axis); the anchored position offsets the pivot
/// from it. Scale and rotation (degrees, counter-clockwise) turn about the pivot and apply to
/// the children as well.
/// </summary>
public sealed class RectTransform
{
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 size = new(100, 100);
    public Vector2 scale = Vector2.One;
    public float rotation;

    /// <summary>Stretches the rectangle to fill its parent, less the given margins.</summary>
    public bool stretch;
    public float marginLeft, marginRight, marginTop, marginBottom;

    /// <summary>
    /// The matrix that takes a point of this rectangle (origin at its lower-left corner) into the
    /// parent's space (origin at the parent's lower-left corner), and the rectangle's size.
    /// </summary>
    public Matrix3x2 LocalToParent(Vector2 parentSize, out Vector2 ownSize)
    {
        Vector2 pivotInParent;
        if (stretch)
        {
            ownSize = new Vector2(
                MathF.Max(0, parentSize.X - marginLeft - marginRight),
                MathF.Max(0, parentSize.Y - marginTop - marginBottom));
            pivotInParent = new Vector2(marginLeft, marginBottom) + ownSize * pivot + anchoredPosition;
        }
        else
        {
            ownSize = size;
            pivotInParent = parentSize * anchor + anchoredPosition;
        }
        var toPivot = Matrix3x2.CreateTranslation(-ownSize * pivot);
        var sc = Matrix3x2.CreateScale(scale);
        var rot = Matrix3x2.CreateRotation(rotation * MathF.PI / 180f);
        var back = Matrix3x2.CreateTranslation(pivotInParent);
        return toPivot * sc * rot * back;
    }
}
