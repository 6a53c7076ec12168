using Hakem.Ai;
using Hakem.Rules;
using static Hakem.Cards.Utilities;

namespace Hakem.Sim;

/// <summary>
/// Plays whole matches at the level of the rules: a <see cref="RulesMatch"/> on the seed's shuffle
/// stream and one <see cref="ISeatPlayer"/> a seat (the rule player on all four by default, the
/// human's seat as on a timeout), with no scheduler, no table object and no view. One runner is
/// reused match after match; a card allocates nothing.
/// </summary>
public sealed class RulesRunner : IMatchObserver
{
    readonly RulesMatch match;
    readonly ISeatPlayer[] seats;
    readonly List<Player> kings = [];
    MatchDigest digest;
    int plays;
    int pendingCard = -1;

    /// <param name="seats">The player of each seat, Me first; null puts the rule player on every seat.</param>
    public RulesRunner(ISeatPlayer[]? seats = null)
    {
        this.seats = seats ?? [new RuleSeat(), new RuleSeat(), new RuleSeat(), new RuleSeat()];
        if (this.seats.Length != 4) throw new ArgumentException("one player a seat", nameof(seats));
        // A placeholder stream until the first match starts its own.
        match = new RulesMatch(new Random(0), observer: null);
    }

    /// <summary>Plays the match of <paramref name="seed"/>, whose shuffle is <c>new Random(seed)</c> as on the table.</summary>
    public MatchResult Play(int seed)
    {
        kings.Clear();
        digest = new MatchDigest();
        plays = 0;
        match.observer = this;
        foreach (var p in seats)
            if (p is ISeededSeat seeded) seeded.BeginMatch((ulong)seed);
        match.Start(new Random(seed));
        match.PlayOut(seats);
        var s = match.Score;
        return new MatchResult(seed, match.Deals, s.us, s.them, [.. kings], plays, match.Tricks, digest.Value, 0, 0);
    }

    // The digest takes things in the order the table's events report them: a trick's winner is
    // known before the simulator hears of the trick's fourth card.

    public void DealStarted(RulesMatch m, int king)
    {
        kings.Add((Player)(king + 1));
        digest.King(king);
    }

    public void TrumpChosen(RulesMatch m, int trump) => digest.Trump(trump);

    public void CardPlayed(RulesMatch m, int seat, int card)
    {
        plays++;
        if (m.Deal.TrickCount != 0) digest.Card(card);
        else pendingCard = card;
    }

    public void TrickTaken(RulesMatch m, int winner)
    {
        digest.TrickWinner(winner);
        digest.Card(pendingCard);
        pendingCard = -1;
    }

    public void DealEnded(RulesMatch m, int winnerSide, int points) { }
}
