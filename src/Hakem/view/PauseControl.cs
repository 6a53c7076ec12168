using Hakem.Platform;
using Hakem.Table;

namespace Hakem.View;

/// <summary>
/// The table's pause button and the veil shown while the table is paused. The veil follows the
/// controller's state rather than the button, since Escape pauses and resumes as well.
/// </summary>
public sealed class PauseControl : Component
{
    public Core? core;
    public SceneObject? overlay;

    protected internal override void Start()
    {
        core ??= FindObject("Main Camera")?.GetComponent<Core>();
        Sync();
    }

    protected internal override void Update() => Sync();

    public void Toggle() => core?.TogglePause();

    public bool paused => core?.paused ?? false;

    public void PauseGame() => core?.PauseGame();

    public void ResumeGame() => core?.ResumeGame();

    void Sync()
    {
        bool paused = core?.paused ?? false;
        if (overlay is not null && overlay.activeSelf != paused) overlay.SetActive(paused);
    }
}
