using System.Numerics;
using Hakem.Rules;

namespace Hakem.Ai.Strong;

/// <summary>
/// How likely the other seats' actual cards were under a sampled deal: the deal is played again
/// from its first card with the sampled hands, and at every card another seat chose among more
/// than one, the card the rule player would have played there is compared with the one it did
/// play. A match counts 1, any other card <see cref="StrongSettings.ComputerSurprise"/> (a
/// computer seat, which plays by rules much like the rule player's) or
/// <see cref="StrongSettings.PersonSurprise"/> (a person, who may play anything). So a seat that
/// followed low where the rule player would have cashed its ace makes the deals that give it the
/// ace count for less. The weight multiplies over the deal's cards.
/// </summary>
/// <remarks>
/// Only a deal whose whole history is known (from its first card) is weighed; a position loaded
/// part-way through gives every sample the same weight. A seat's two cards with nothing else in
/// play between them count as the same card.
/// </remarks>
public sealed class PlayModel
{
    readonly DealState replay = new();
    readonly RuleView rules = new();
    readonly ulong[] start = new ulong[Seats.Count];

    /// <summary>The weight of <paramref name="hands"/> (the hidden hands; the viewer's own is taken from the view) given the play the view has seen.</summary>
    public double Likelihood(SeatView v, ReadOnlySpan<ulong> hands, StrongSettings settings)
    {
        if (v.historyCount == 0) return 1;
        for (int s = 0; s < Seats.Count; s++) start[s] = (s == v.seat ? v.own : hands[s]) | v.playedBy[s];
        replay.Reset(v.king, v.trump);
        for (int s = 0; s < Seats.Count; s++) replay.SetHand(s, start[s]);
        double weight = 1;
        for (int i = 0; i < v.historyCount; i++)
        {
            int card = v.history[i];
            int seat = replay.ToPlay;
            ulong legal = replay.LegalCards();
            // A sample the history cannot be played on is no deal at all (the sampler never makes one).
            if ((legal & (1UL << card)) == 0) return 0;
            if (seat != v.seat && BitOperations.PopCount(legal) > 1)
            {
                rules.LoadFrom(replay);
                int predicted = RulePlayer.Choose(rules);
                if (!Same(predicted, card, replay))
                    weight *= (settings.PeopleSeats & (1 << seat)) != 0 ? settings.PersonSurprise : settings.ComputerSurprise;
            }
            replay.Play(card);
        }
        return weight;
    }

    /// <summary>
    /// Whether two cards of the seat to play are the same for play: one suit, and every card
    /// between them in that seat's hand or gone. Two cards of one rank count as the same too: where
    /// the rule player chooses between them (an ace to lead, the lowest to throw) the order its seat
    /// received its cards decides, which no other seat knows.
    /// </summary>
    static bool Same(int a, int b, DealState d)
    {
        if (a == b || CardSet.RankOf(a) == CardSet.RankOf(b)) return true;
        if (CardSet.SuitOf(a) != CardSet.SuitOf(b)) return false;
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        ulong between = ((1UL << hi) - 1) & ~((2UL << lo) - 1);
        ulong others = (d.Hand(0) | d.Hand(1) | d.Hand(2) | d.Hand(3) | d.Table) & ~d.Hand(d.ToPlay);
        return (between & others) == 0;
    }
}
