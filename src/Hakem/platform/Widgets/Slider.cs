using System.Numerics;

namespace Hakem.Platform;

/// <summary>
/// A bar between <see cref="minValue"/> and <see cref="maxValue"/>. Its fill object is
/// stretched over the left part of the bar in proportion to the value.
/// </summary>
public sealed class Slider : Component
{
    public float minValue;
    float max = 1;
    float current;
    public SceneObject? fillRect;

    public float maxValue
    {
        get => max;
        set { max = value; current = Math.Clamp(current, minValue, Math.Max(minValue, max)); Layout(); }
    }

    public float value
    {
        get => current;
        set { current = Math.Clamp(value, minValue, Math.Max(minValue, max)); Layout(); }
    }

    public float normalizedValue => max > minValue ? (current - minValue) / (max - minValue) : 0f;

    void Layout()
    {
        if (fillRect is null) return;
        var r = fillRect.rect;
        r.stretch = false;
        r.anchor = new Vector2(0, 0.5f);
        r.pivot = new Vector2(0, 0.5f);
        r.anchoredPosition = Vector2.Zero;
        r.size = new Vector2(gameObject.rect.size.X * normalizedValue, gameObject.rect.size.Y);
    }

    protected internal override void Start() => Layout();
}
