using Hakem.Platform;

namespace Hakem.View;

/// <summary>
/// Slides the table's quit panel in and out by its anchored vertical position. Each call
/// replaces a slide still under way, so closing while it opens turns it round where it is.
/// While the panel is open the table is paused, as the pause control pauses it: the turn's
/// countdown cannot run out and play a card for the player behind the panel. The slides run on
/// real time, since game time stands meanwhile.
/// </summary>
public sealed class TweenGame : Component
{
    public SceneObject? quit;
    public PauseControl? pause;

    public const float Open = 0f, Closed = 995f;

    /// <summary>The panel paused the table (rather than finding it paused already), so closing it resumes.</summary>
    bool pausedByPanel;

    bool open;

    protected internal override void Start() => pause ??= GetComponent<PauseControl>();

    /// <summary>Resumed another way (Escape) while the panel is up: the panel goes, so play never runs behind it.</summary>
    protected internal override void Update()
    {
        if (open && pausedByPanel && pause is { paused: false }) Quit_Close();
    }

    public void Quit_Btn()
    {
        if (quit is null) return;
        open = true;
        // Where the service keeps the time nothing pauses: the match goes on behind the panel.
        if (pause is { paused: false, unavailable: null })
        {
            pause.PauseGame();
            // A table that may not be paused (a watched one) stays running under the panel.
            pausedByPanel = pause.paused;
        }
        // Above the pause veil, which would otherwise cover the panel's buttons.
        quit.SetAsLastSibling();
        Engine.Tweens.AnchoredYTo(quit, Open, 1.5f, Ease.OutBack).unscaled = true;
    }

    public void Quit_Close()
    {
        if (quit is null) return;
        open = false;
        Engine.Tweens.AnchoredYTo(quit, Closed, 1f, Ease.Linear).unscaled = true;
        if (pausedByPanel && pause is { paused: true }) pause.ResumeGame();
        pausedByPanel = false;
    }
}
