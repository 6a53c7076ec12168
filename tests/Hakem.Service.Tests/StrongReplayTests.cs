using Hakem.Ai;
using Hakem.Cards;
using Hakem.Rules;

namespace Hakem.Service.Tests;

/// <summary>The strong computer levels: their searches draw from the match's own search seed, so the
/// service chooses what the table chose. The expert level is the strong player with the expert
/// budget, replayed at that budget (a budget is an amount of work, so the service's answers are
/// the table's).</summary>
public sealed class StrongReplayTests
{
    [Theory, InlineData(ComputerLevel.Strong, ComputerLevel.Classic), InlineData(ComputerLevel.Expert, ComputerLevel.Strong)]
    public void A_match_with_the_strong_player_replays_at_its_level_and_not_at_another(ComputerLevel level, ComputerLevel other)
    {
        var seedBytes = new byte[16];
        new Random(15).NextBytes(seedBytes);
        var seed = Convert.ToHexStringLower(seedBytes);
        var strong = MatchReplay.Strong(seedBytes, level);
        // The rule player keeps the table's notes and plays the human's timeouts, as at the table.
        var rule = new TableSeat();
        var rng = new Random(3);
        var record = new MatchRecord { seed = seed, turnTime = 15, computerLevel = (int)level };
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
        Assert.True(timeouts > 0);
        var text = record.ToString();
        Assert.Equal(m.Score.Winner == Seats.Us ? null : "lost", MatchReplay.Check(MatchRecord.Parse(text)!));
        var asOther = MatchRecord.Parse(text)!;
        asOther.computerLevel = (int)other;
        Assert.Contains(MatchReplay.Check(asOther), new[] { "computer_card", "computer_trump" });
        asOther.computerLevel = 7;
        Assert.Equal("computer_level", MatchReplay.Check(asOther));
    }
}
