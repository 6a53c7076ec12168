/*
 * Animates the home screen with the engine's tweens: Start brings in the controls and the logo,
 * and the button handlers slide a panel along Y while btns shrinks to 0 or grows back to 1. No
 * flag records which panel is open; each handler just starts tweens towards fixed targets.
 */
using Hakem.Platform;

namespace Hakem.Shell;

/// <summary>The home screen's movements: the entrance of buttons and logo, and the two sliding panels.</summary>
public sealed class TweenHome : Component
{
    public SceneObject lb = null!;
    public SceneObject btns = null!;
    public SceneObject quit = null!;
    public SceneObject logo = null!;
    public SceneObject sound = null!;
    public SceneObject leave = null!;
    public SceneObject invite = null!;

    public const float Open = 0f, LeaderboardClosed = 1120f, QuitClosed = 995f, LogoDown = -100f;

    Tweens T => Engine.Tweens;

    protected internal override void Start()
    {
        T.ScaleTo(btns, 1, 1f);
        // The last argument delays each start, so these half-second tweens run end to end from
        // 0.5, 1 and 1.5, and the logo drops at 2 once they are done.
        T.ScaleTo(invite, 1, 0.5f, Ease.Linear, 0.5f);
        T.ScaleTo(sound, 1, 0.5f, Ease.Linear, 1f);
        T.ScaleTo(leave, 1, 0.5f, Ease.Linear, 1.5f);
        T.AnchoredYTo(logo, LogoDown, 1f, Ease.OutBack, 2f);
    }

    public void LB_Btn()
    {
        T.ScaleTo(btns, 0, 1f);
        T.AnchoredYTo(lb, Open, 1.5f, Ease.OutBack);
    }

    public void LB_Close()
    {
        T.AnchoredYTo(lb, LeaderboardClosed, 1f);
        T.ScaleTo(btns, 1, 1f);
    }

    public void Quit_Btn()
    {
        // The leaderboard may be showing, so it is sent away here; Quit_Close brings back only the
        // buttons.
        T.AnchoredYTo(lb, LeaderboardClosed, 1f);
        T.ScaleTo(btns, 0, 1f);
        T.AnchoredYTo(quit, Open, 1.5f, Ease.OutBack);
    }

    public void Quit_Close()
    {
        T.AnchoredYTo(quit, QuitClosed, 1f);
        T.ScaleTo(btns, 1, 1f);
    }
}
