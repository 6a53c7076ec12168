using Hakem.Cards;
using Hakem.Rules;

namespace Hakem.Service.Tests;

/// <summary>A whole match played and recorded as the solo table does it, for the replay to check.</summary>
internal static class ReplayedMatch
{
    /// <summary>
    /// Plays the match of a fixed seed with <paramref name="computer"/> at the three computer seats
    /// and a human who now and then lets the countdown choose (the rule player, which keeps the
    /// table's notes, then plays for them, as at the table). Gives the record's text, whether the
    /// player's side won, and how many of the human's cards went by timeout.
    /// </summary>
    public static (string Text, bool Won, int Timeouts) Play(Func<byte[], ISeatPlayer> computer, int computerLevel)
    {
        var seedBytes = new byte[16];
        new Random(15).NextBytes(seedBytes);
        var seed = Convert.ToHexStringLower(seedBytes);
        var strong = computer(seedBytes);
        var rule = new TableSeat();
        var rng = new Random(3);
        var record = new MatchRecord { seed = seed, turnTime = 15, computerLevel = computerLevel };
        var m = new RulesMatch(DealStream.FromText(seed)!);
        int timeouts = 0;
        while (m.Phase != MatchPhase.Over)
        {
            if (m.NextDeal() == MoveCheck.Ok) continue;
            int seat = m.ToMove;
            if (m.Phase == MatchPhase.Trump)
            {
                bool late = seat == Seats.Me && rng.Next(2) == 0;
                int suit = seat != Seats.Me ? strong.ChooseTrump(m) : late ? rule.ChooseTrump(m) : rng.Next(4);
                record.BeginDeal(suit, late);
                m.ChooseTrump(seat, suit);
                continue;
            }
            bool timeout = seat == Seats.Me && rng.Next(4) == 0;
            int card;
            if (seat == Seats.Me) card = timeout ? rule.ChooseCard(m) : rule.Preview(m);
            else
            {
                rule.NoteOtherDecision(m);
                card = strong.ChooseCard(m);
            }
            if (timeout) timeouts++;
            record.AddPlay(card, seat, timeout);
            m.Play(seat, card);
        }
        return (record.ToString(), m.Score.Winner == Seats.Us, timeouts);
    }
}
