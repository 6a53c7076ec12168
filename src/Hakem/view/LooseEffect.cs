using Hakem.Platform;

namespace Hakem.View;

/// <summary>Springs the match-lost panel up to full size each time it is shown.</summary>
public sealed class LooseEffect : Component
{
    public SceneObject? lost;

    public const float Duration = 3f;

    protected internal override void OnShown()
    {
        if (lost is not null) Engine.Tweens.ScaleTo(lost, 1f, Duration, Ease.OutElastic);
    }
}
