using Hakem.Ai;
using Hakem.Cards;
using Hakem.Rules;

namespace Hakem.Service;

/// <summary>
/// Plays a match record again on the rules-level match (<see cref="RulesMatch"/>), dealt from
/// the record's seed exactly as the table deals, with the computer players the table uses, and
/// says why it is not a match won by the player's side, or null when it is. That the seed is the
/// one handed out for the open match is the caller's check.
/// </summary>
/// <remarks>
/// A replay is pure computation. Searching computer players can make one cost real time, so
/// replays run on the <see cref="ReplayQueue"/>'s own threads, never on the request pool.
/// </remarks>
internal static class MatchReplay
{
    /// <summary>The rule player as the table runs it (level 0, which needs no seed); null for any other level.</summary>
    internal static ISeatPlayer? Computer(int level) => level == 0 ? new TableSeat() : null;

    /// <summary>
    /// The strong player for the match of <paramref name="seed"/>, as the table runs it: the
    /// level's settings, one player for the match, each decision seeded from the match's search seed.
    /// </summary>
    /// <param name="tableBits">A smaller solver table than the level's, for an instance that holds
    /// one player a table. The table's size can change what a solve finds within its node budget,
    /// so a match the service replays keeps the level's own.</param>
    internal static ISeatPlayer Strong(byte[] seed, ComputerLevel level = ComputerLevel.Strong, int? tableBits = null)
    {
        var settings = Hakem.Ai.Strong.StrongSettings.ForLevel(level);
        if (tableBits is int bits) settings = settings with { TableBits = bits };
        return new Hakem.Ai.Strong.StrongSeat(settings) { matchSeed = DealStream.SearchSeed(seed) };
    }

    /// <summary>Null for a won match played by the rules, otherwise the reason code of the first
    /// thing the replay finds wrong.</summary>
    /// <remarks>
    /// Who the computer is, as at the table: the computer seats play at the record's level (the
    /// rule player, or the strong player at the strong or expert budget); the human's timeouts, trump and card, are always the
    /// rule player's. The rule player's notes of lacking suits are the table's (<see cref="TableSeat"/>).
    /// </remarks>
    public static string? Check(MatchRecord record)
    {
        if (DealStream.ParseSeed(record.seed) is not { } seed) return "seed";
        var rule = new TableSeat();
        ISeatPlayer? strong;
        switch ((ComputerLevel)record.computerLevel)
        {
            case ComputerLevel.Classic: strong = null; break;
            case ComputerLevel.Strong or ComputerLevel.Expert: strong = Strong(seed, (ComputerLevel)record.computerLevel); break;
            default: return "computer_level";
        }
        var match = new RulesMatch(new DealStream(seed));
        foreach (var deal in record.deals)
        {
            match.NextDeal();
            if (match.Phase != MatchPhase.Trump) return "after_match";
            // The trump is the human king's own pick from the panel; the computer's choice for a
            // computer king, and the rule player's for the human king whose countdown ran out.
            int king = match.King;
            if (king != Seats.Me && deal.trumpByTimeout) return "timeout";
            if (king != Seats.Me && deal.trump != (strong ?? rule).ChooseTrump(match)) return "computer_trump";
            if (king == Seats.Me && deal.trumpByTimeout && deal.trump != rule.ChooseTrump(match)) return "computer_trump";
            if (match.ChooseTrump(king, deal.trump) != MoveCheck.Ok) return "trump";
            foreach (var play in deal.plays)
            {
                // The deal was over (a side had seven tricks) and the record goes on.
                if (match.Phase != MatchPhase.Cards) return "after_deal";
                int seat = match.ToMove;
                if (seat != Seats.Me && play.byTimeout) return "timeout";
                if (!CardSet.Contains(match.Deal.Hand(seat), play.card)) return "not_held";
                if (!match.Deal.IsLegal(play.card)) return "illegal_card";
                if (seat == Seats.Me)
                {
                    if (play.byTimeout && play.card != rule.ChooseCard(match)) return "timeout_card";
                }
                else if (strong is null)
                {
                    if (play.card != rule.ChooseCard(match)) return "computer_card";
                }
                else
                {
                    rule.NoteOtherDecision(match);
                    if (play.card != strong.ChooseCard(match)) return "computer_card";
                }
                match.Play(seat, play.card);
            }
            if (match.Phase == MatchPhase.Cards) return "deal_unfinished";
        }
        if (match.Phase != MatchPhase.Over) return "match_unfinished";
        return match.Score.Winner == Seats.Us ? null : "lost";
    }
}
