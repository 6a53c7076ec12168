using Hakem.Platform;

namespace Hakem.View;

/// <summary>
/// Pauses the table: the pause button and the Escape key freeze every timed task and animation
/// by holding game time at zero, and resuming gives back the time scale that was in force. The
/// table ignores touches on the hand and the suit panel while game time stands. The veil is shown
/// while paused.
/// </summary>
public sealed class PauseControl : Component
{
    public SceneObject? overlay;
    float resumeScale = 1f;

    /// <summary>Set at a table whose time the service keeps (one played or watched): nothing pauses
    /// there, and a request for the pause (the Escape key) is answered by this instead.</summary>
    public Action? unavailable;

    /// <summary>True while this control holds the engine's clock at zero.</summary>
    public bool paused { get; private set; }

    protected internal override void Start() => Sync();

    protected internal override void Update()
    {
        if (Engine.input.keys.Contains(Key.Escape)) Toggle();
        Sync();
    }

    /// <summary>The clock is the engine's, not the table's: leaving a paused table must not freeze the next screen.</summary>
    protected internal override void OnDestroy()
    {
        if (paused) ResumeGame();
    }

    public void PauseGame()
    {
        if (paused || unavailable is not null) return;
        resumeScale = Engine.Scheduler.timeScale;
        Engine.Scheduler.timeScale = 0;
        paused = true;
    }

    public void ResumeGame()
    {
        if (!paused) return;
        Engine.Scheduler.timeScale = resumeScale;
        paused = false;
    }

    public void Toggle()
    {
        if (paused) ResumeGame();
        else if (unavailable is { } say) say();
        else PauseGame();
    }

    void Sync()
    {
        if (overlay is not null && overlay.activeSelf != paused) overlay.SetActive(paused);
    }
}
