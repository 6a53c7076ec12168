using Hakem.Platform;

namespace Hakem.View;

/// <summary>The human's timer bar: a slider whose fill takes its colour from a gradient by how full it is.</summary>
public sealed class ProgressBar : Component
{
    public Slider slider = null!;
    public Gradient gradient = new();
    public Image fill = null!;

    public void SetMaxProgress(float _Progress)
    {
        slider.maxValue = _Progress;
        fill.color = gradient.Evaluate(1f);
    }

    public void SetProgress(float _Progress)
    {
        slider.value = _Progress;
        fill.color = gradient.Evaluate(slider.normalizedValue);
    }
}
