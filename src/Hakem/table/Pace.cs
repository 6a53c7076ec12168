using Hakem.Cards;
using Hakem.Platform;

namespace Hakem.Table;

/// <summary>
/// The fast pace the player may choose: computer seats think at most a second (cards and the
/// trump alike) and the pauses between tricks and deals are shorter. It changes only the
/// timings, after the components that set them have started; the normal pace changes nothing.
/// </summary>
public sealed class Pace : Component
{
    public bool fast;

    public const int FastHandDelay = 1, FastGameDelay = 5;
    public const float FastSummary = 2.5f;

    protected internal override void Start()
    {
        if (!fast) return;
        if (GetComponent<Core>() is { } core) { core.minDelay = 1; core.maxDelay = 2; }
        if (GetComponent<Hokm>() is { } hokm) { hokm.minSelecTime = 1; hokm.maxSelectTime = 2; }
        if (GetComponent<Game>() is { } game) game.summaryDelay = FastSummary;
        if (GetComponent<Parameters>() is { } p) { p.handDelay = FastHandDelay; p.gameDelay = FastGameDelay; }
    }
}
