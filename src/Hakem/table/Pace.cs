using Hakem.Cards;
using Hakem.Platform;

namespace Hakem.Table;

/// <summary>
/// How fast the computer seats play and how long the table pauses, in three paces the player
/// chooses by name. The normal pace, the one a player has who never chose, is the table's own
/// timings (a computer card after 1 to turn time - 7 seconds, some 13 s a trick at the usual
/// turn time); the brisk pace has a computer card down in 1 to 3 seconds, as a person at a table
/// plays, and the trump named in 2 to 4; the fast pace plays each computer card and names the trump within a second, with
/// shorter pauses that still leave the last trick and the deal's summary time to be read. It
/// changes only the timings, after the components that set them have started.
/// </summary>
public sealed class Pace : Component
{
    public const string Normal = "normal", Brisk = "brisk", Fast = "fast";

    /// <summary>The paces as the player sees them, slowest first.</summary>
    public static readonly IReadOnlyList<(string code, string name)> Names = [(Normal, "عادی"), (Brisk, "تند"), (Fast, "سریع")];

    /// <summary>
    /// One pace's timings: a computer card's think time and a computer king's trump delay in whole
    /// seconds (from, and up to but not including, to), the pause before each trick and between
    /// deals, and the share of the latter the deal summary has to itself before any advert.
    /// </summary>
    public readonly record struct Timings(int thinkFrom, int thinkTo, int trumpFrom, int trumpTo, int handDelay, int gameDelay, float summary);

    public static readonly Timings BriskTimings = new(1, 4, 2, 5, 2, 10, 4f);
    public static readonly Timings FastTimings = new(1, 2, 1, 2, FastHandDelay, FastGameDelay, FastSummary);

    public const int FastHandDelay = 1, FastGameDelay = 5;
    public const float FastSummary = 2.5f;

    /// <summary>The pace's code (<see cref="Names"/>); an unknown one is the normal pace, the table's own timings.</summary>
    public string pace = Normal;

    public bool fast
    {
        get => pace == Fast;
        set => pace = value ? Fast : Normal;
    }

    /// <summary>The timings of a pace; null for the normal pace (and an unknown code), which keeps the table's own.</summary>
    public static Timings? For(string code) => code switch
    {
        Brisk => BriskTimings,
        Fast => FastTimings,
        _ => null,
    };

    /// <summary>The table's own timings as its components set them, kept so a switch back to the normal pace restores them.</summary>
    (int minDelay, int maxDelay, int trumpFrom, int trumpTo, float summary, int handDelay, int gameDelay)? own;

    protected internal override void Start()
    {
        var (core, hokm, game, p) = (GetComponent<Core>(), GetComponent<Hokm>(), GetComponent<Game>(), GetComponent<Parameters>());
        own = (core?.minDelay ?? 0, core?.maxDelay ?? 0, hokm?.minSelecTime ?? 0, hokm?.maxSelectTime ?? 0, game?.summaryDelay ?? 0, p?.handDelay ?? 0, p?.gameDelay ?? 0);
        Apply();
    }

    /// <summary>Switches the running table to another pace; what is already waiting keeps its time, the next wait takes the new one.</summary>
    public void Switch(string code)
    {
        pace = code;
        if (own is { } o)
        {
            if (GetComponent<Core>() is { } core) (core.minDelay, core.maxDelay) = (o.minDelay, o.maxDelay);
            if (GetComponent<Hokm>() is { } hokm) (hokm.minSelecTime, hokm.maxSelectTime) = (o.trumpFrom, o.trumpTo);
            if (GetComponent<Game>() is { } game) game.summaryDelay = o.summary;
            if (GetComponent<Parameters>() is { } p) (p.handDelay, p.gameDelay) = (o.handDelay, o.gameDelay);
        }
        Apply();
    }

    void Apply()
    {
        if (For(pace) is not { } t) return;
        // Never slower than the table's own timings, which a short turn time makes short.
        if (GetComponent<Core>() is { } core) (core.minDelay, core.maxDelay) = (t.thinkFrom, Math.Min(core.maxDelay, t.thinkTo));
        if (GetComponent<Hokm>() is { } hokm) { hokm.minSelecTime = t.trumpFrom; hokm.maxSelectTime = t.trumpTo; }
        if (GetComponent<Game>() is { } game) game.summaryDelay = t.summary;
        if (GetComponent<Parameters>() is { } p) { p.handDelay = t.handDelay; p.gameDelay = t.gameDelay; }
    }
}
