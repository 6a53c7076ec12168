using Hakem.Rules;

namespace Hakem.Review;

/// <summary>
/// Writes down a rules-level match as it is played (the first king, each deal's pack, every trump
/// and card) into a <see cref="MatchFile"/>, for the simulator's records and for tests. A match
/// dealt from the service's seed needs no packs; the caller sets the record's seed then.
/// </summary>
public sealed class MatchRecorder : IMatchObserver
{
    public readonly MatchFile file = new() { table = "simulator" };
    int[]? pendingPack;

    /// <summary>A whole match on <paramref name="shuffle"/>, played out by <paramref name="seats"/> and written down.</summary>
    public static MatchFile Play(Random shuffle, ReadOnlySpan<ISeatPlayer> seats) => Play(shuffle, seats, out _);

    /// <inheritdoc cref="Play(Random, ReadOnlySpan{ISeatPlayer})"/>
    public static MatchFile Play(Random shuffle, ReadOnlySpan<ISeatPlayer> seats, out RulesMatch match)
    {
        var recorder = new MatchRecorder();
        match = new RulesMatch(shuffle, observer: recorder);
        match.PlayOut(seats);
        return recorder.file;
    }

    public void DealStarted(RulesMatch match, int king)
    {
        if (file.firstKing < 0) file.firstKing = king;
        pendingPack = match.Pack.ToArray();
    }

    public void TrumpChosen(RulesMatch match, int trump)
    {
        file.record.BeginDeal(trump, byTimeout: false);
        if (pendingPack is not null) file.packs.Add(pendingPack);
        pendingPack = null;
    }

    public void CardPlayed(RulesMatch match, int seat, int card) => file.record.AddPlay(card, seat, byTimeout: false);

    public void TrickTaken(RulesMatch match, int winner) { }

    public void DealEnded(RulesMatch match, int winnerSide, int points) { }
}
