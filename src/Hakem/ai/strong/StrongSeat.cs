using Hakem.Rules;

namespace Hakem.Ai.Strong;

/// <summary>
/// The strong player as a seat of a <see cref="RulesMatch"/>. Each decision's seed comes from the
/// match seed and the decision's place in the match (deal, counted from 1, card, seat), as at the
/// table, so a seeded match repeats card for card whichever thread or machine plays it.
/// </summary>
public sealed class StrongSeat(StrongPlayer player) : ISeatPlayer, ISeededSeat
{
    /// <summary>Set before each match (the simulator uses the match's own seed).</summary>
    public ulong matchSeed;

    public void BeginMatch(ulong matchSeed) => this.matchSeed = matchSeed;

    public StrongSeat(StrongSettings? settings = null) : this(new StrongPlayer(settings)) { }

    public StrongPlayer Player => player;

    public int ChooseTrump(RulesMatch match) =>
        player.ChooseTrump(match.Deal.Hand(match.King), match.King, DecisionSeed(matchSeed, match.Deals + 1, 0, match.King, trump: true));

    public int ChooseCard(RulesMatch match) =>
        player.ChooseCard(match.Deal, DecisionSeed(matchSeed, match.Deals, match.Deal.Ply, match.Deal.ToPlay, trump: false));

    /// <summary>A seed for one decision, mixed from the match seed and where the decision falls.</summary>
    public static ulong DecisionSeed(ulong matchSeed, int deal, int ply, int seat, bool trump)
    {
        ulong s = matchSeed ^ ((ulong)deal << 40) ^ ((ulong)ply << 16) ^ ((ulong)seat << 8) ^ (trump ? 1UL : 0UL);
        return DoubleDummy.SplitMix(ref s);
    }
}
