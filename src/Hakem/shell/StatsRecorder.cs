using Hakem.Cards;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Table;
using static Hakem.Cards.Utilities;

namespace Hakem.Shell;

/// <summary>
/// Counts the match for the player's statistics as it goes: each deal when a side reaches 7
/// tricks (before the counters are reset), each trump the player names as king, and the match
/// at its end. A match left before its end counts as played and not won, so leaving cannot
/// hide a loss.
/// </summary>
public sealed class StatsRecorder : Component
{
    public Statistics stats = null!;
    public string kind = Statistics.Amateur;
    Parameters parameters = null!;
    bool begun, ended;

    protected internal override void Start()
    {
        parameters = GetComponent<Parameters>()!;
        stats = Statistics.Load(Engine);
        kind = Statistics.KindOf(Globals.tableType);
        if (GetComponent<Match>() is { } match) match.OnMatchStarted += Begin_OnMatchStarted;
        if (GetComponent<Hand>() is { } hand) hand.OnGameEnded += Deal_OnGameEnded;
        if (GetComponent<Hokm>() is { } hokm) hokm.OnHokmSelected += Trump_OnHokmSelected;
        if (GetComponent<Game>() is { } game) game.OnMatchEnded += Match_OnMatchEnded;
    }

    public void Begin_OnMatchStarted(object? sender, EventArgs args) => begun = true;

    /// <summary>A side has 7 tricks; the counters still hold the deal's tricks and king.</summary>
    public void Deal_OnGameEnded(object? sender, EventArgs args) =>
        stats.Deal(kind, parameters.ourHands, parameters.opponentsHands, parameters.king == Player.Me);

    public void Trump_OnHokmSelected(object? sender, EventArgs args)
    {
        // Only a trump the player picked counts, not the one the computer named when the time ran out.
        if (parameters.king == Player.Me && sender is Hokm { namedByPlayer: true }) stats.TrumpNamed(kind);
    }

    public void Match_OnMatchEnded(object? sender, EventArgs args)
    {
        ended = true;
        stats.Match(kind, parameters.ourGames > parameters.opponentsGames);
    }

    public void HintUsed() => stats.HintUsed(kind);

    protected internal override void OnDestroy()
    {
        if (begun && !ended) stats.Match(kind, false);
    }
}
