using Hakem.Platform;

namespace Hakem.View;

/// <summary>
/// Slides the table's quit panel in and out by its anchored vertical position. Each call
/// replaces a slide still under way, so closing while it opens turns it round where it is.
/// </summary>
public sealed class TweenGame : Component
{
    public SceneObject? quit;

    public const float Open = 0f, Closed = 995f;

    public void Quit_Btn()
    {
        if (quit is not null) Engine.Tweens.AnchoredYTo(quit, Open, 1.5f, Ease.OutBack);
    }

    public void Quit_Close()
    {
        if (quit is not null) Engine.Tweens.AnchoredYTo(quit, Closed, 1f, Ease.Linear);
    }
}
