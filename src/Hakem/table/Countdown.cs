using System.Collections;
using Hakem.Platform;

namespace Hakem.Table;

/// <summary>
/// The one countdown of the table: the human's turn, the human king's trump choice and the same
/// two at an online table. It fills the timer bar, ticks in the last seconds and empties the bar
/// when the time is up; what happens then is the caller's.
/// </summary>
public static class Countdown
{
    /// <summary>The bar moves in steps of this many seconds.</summary>
    public const float Step = 0.2f;
    /// <summary>The turn's last seconds tick from here, the trump choice's from a little earlier.</summary>
    public const float TurnWarning = 3f, TrumpWarning = 4f;

    /// <summary>Runs <paramref name="seconds"/> down on the bar, ticking below <paramref name="warning"/> seconds.</summary>
    public static IEnumerator Run(Engine engine, ITableView? view, float seconds, float warning)
    {
        float remaining = seconds;
        while (remaining > 0)
        {
            view?.SetTimer(remaining);
            yield return new WaitSeconds(Step);
            remaining -= Step;
            if (remaining < warning) engine.PlaySound("Timer");
        }
    }
}
