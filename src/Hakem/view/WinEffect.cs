using Hakem.Platform;

namespace Hakem.View;

/// <summary>Springs the match-won panel up to full size each time it is shown.</summary>
public sealed class WinEffect : Component
{
    public SceneObject? won;

    public const float Duration = 3f;

    protected internal override void OnShown()
    {
        // Starts from whatever scale the panel has, so a second showing replays from there.
        if (won is not null) Engine.Tweens.ScaleTo(won, 1f, Duration, Ease.OutElastic);
    }
}
