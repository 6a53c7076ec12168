using Hakem.Ai;
using Hakem.Rules;

namespace Hakem.Service;

/// <summary>
/// The rule player exactly as the table runs it, for one match. The table's computer player
/// notes that a seat lacks the suit led only when it decides for that seat itself (a computer
/// seat, or the human at a timeout); a suit the human fails to follow by a touch goes unnoticed,
/// and the partner's later choices are made without it. The rules core knows every seat's lacking
/// suits, so this seat keeps the table's own notes and gives the rule player those instead.
/// Ask it only where the table would ask its computer player: once per computer decision.
/// </summary>
internal sealed class TableSeat : ISeatPlayer
{
    private readonly RuleView view = new();
    private readonly int[][] lacks = [new int[4], new int[4], new int[4], new int[4]];
    private readonly int[] lackCount = new int[4];
    private int dealSeen = -1;

    public int ChooseTrump(RulesMatch match) => RulePlayer.ChooseTrump(match.Deal.Hand(match.King));

    public int ChooseCard(RulesMatch match) => Decide(match, note: true);

    /// <summary>Another computer player (the strong one) decides for a computer seat: the table
    /// still notes the lacking suit of the card it plays, as the rule player would.</summary>
    public void NoteOtherDecision(RulesMatch match)
    {
        NewDealCheck(match);
        view.LoadFrom(match.Deal);
        Note();
    }

    private void NewDealCheck(RulesMatch match)
    {
        if (match.Deals == dealSeen) return;
        // The table clears its notes with every new deal.
        dealSeen = match.Deals;
        Array.Clear(lackCount);
    }

    private void Note()
    {
        int seat = view.seat;
        if (!RulePlayer.LacksLed(view)) return;
        int led = CardSet.SuitOf(view.trick[0]);
        if (Array.IndexOf(lacks[seat], led, 0, lackCount[seat]) < 0) lacks[seat][lackCount[seat]++] = led;
    }

    /// <summary>What the computer would play here, without taking any note: for a look that the
    /// table never makes (a test's question, say).</summary>
    public int Preview(RulesMatch match) => Decide(match, note: false);

    private int Decide(RulesMatch match, bool note)
    {
        NewDealCheck(match);
        view.LoadFrom(match.Deal);
        int seat = view.seat;
        if (note) Note();
        int partner = Seats.PartnerOf(seat);
        view.partnerVoidCount = lackCount[partner];
        Array.Copy(lacks[partner], view.partnerVoids, lackCount[partner]);
        return RulePlayer.Choose(view);
    }
}
