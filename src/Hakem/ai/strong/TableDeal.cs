using Hakem.Cards;
using Hakem.Rules;
using static Hakem.Cards.Utilities;

namespace Hakem.Ai.Strong;

/// <summary>
/// The table's deal as a <see cref="DealState"/>: the hands as dealt (held cards plus the cards
/// each seat played), then every finished trick and the current trick played again in order, so
/// who played what and every suit a seat has failed to follow come out of the rules themselves.
/// </summary>
public static class TableDeal
{
    /// <summary>Fills <paramref name="into"/> from the table; false when the table holds no deal in play (no trump, no king, a broken history).</summary>
    public static bool Fill(DealState into, Parameters p, PlayerDeck decks)
    {
        int king = SeatIndex(p.king);
        int trump = (int)p.hokm - 1;
        if (king < 0 || (uint)trump > 3 || p.playedCards.Count % 4 != 0) return false;
        int tricks = p.playedCards.Count / 4;

        // Who played each finished card: the king leads the first trick, each trick's winner the next.
        Span<int> ids = stackalloc int[p.playedCards.Count + p.turnCards.Count];
        Span<ulong> hands = stackalloc ulong[4];
        for (int s = 0; s < 4; s++) hands[s] = MaskOf(decks.DeckOf((Player)(s + 1))!);
        int leader = king;
        Span<int> trick = stackalloc int[4];
        for (int t = 0; t < tricks; t++)
        {
            for (int i = 0; i < 4; i++)
            {
                int c = CardId(p.playedCards[t * 4 + i]);
                if (c < 0) return false;
                trick[i] = c;
                ids[t * 4 + i] = c;
                hands[Seats.After(leader, i)] |= 1UL << c;
            }
            leader = Seats.After(leader, Tricks.WinningIndex(trick, trump));
        }
        for (int i = 0; i < p.turnCards.Count; i++)
        {
            int c = CardId(p.turnCards[i]);
            if (c < 0 || i >= p.turnOrders.Count) return false;
            ids[tricks * 4 + i] = c;
            hands[Seats.After(leader, i)] |= 1UL << c;
        }

        into.Reset(king, trump);
        for (int s = 0; s < 4; s++) into.SetHand(s, hands[s]);
        foreach (int c in ids)
        {
            if (into.IsOver || !into.IsLegal(c)) return false;
            into.Play(c);
        }
        return into.ToPlay == SeatIndex(p.whoseTurn);
    }
}

/// <summary>A position line of the position tool as a <see cref="DealState"/> for the strong player.</summary>
public static class PositionDeal
{
    /// <summary>
    /// Fills <paramref name="into"/>; null on success, else why the position cannot be read as a
    /// deal. <paramref name="king"/> is the king's seat (0..3); a line that names none gives the
    /// leader of the current trick, which only changes what a sweep is worth.
    /// </summary>
    public static string? Fill(DealState into, Position p, int king)
    {
        if (p.HasPlayers) return FillFromStart(into, p, king);
        int trump = (int)p.hokm - 1;
        int leader = SeatIndex(p.turnOrders[0]);
        ulong gone = MaskOf(p.playedCards);
        int tricks = p.ourHands + p.opponentsHands;
        if (CardSet.CountOf(gone) != tricks * 4)
            return $"playedCards must hold 4 cards for each of the {tricks} hands won (ourHands + opponentsHands), not {CardSet.CountOf(gone)}";
        if (p.ourHands >= Scoring.TricksToWin || p.opponentsHands >= Scoring.TricksToWin) return "the deal is over: a side has 7 hands";
        into.Reset(king, trump);
        for (int s = 0; s < 4; s++) into.SetHand(s, MaskOf(p.decks[s]));
        int count = CardSet.CountOf(into.Hand(leader)) + (p.turnCards.Count > 0 ? 1 : 0);
        for (int i = 0; i < 4; i++)
        {
            int s = Seats.After(leader, i);
            int expected = i < p.turnCards.Count ? count - 1 : count;
            if (CardSet.CountOf(into.Hand(s)) != expected)
                return $"the decks do not fit the table: {(Player)(s + 1)} holds {CardSet.CountOf(into.Hand(s))} cards where {expected} belong";
        }
        if (count + tricks != Dealing.HandSize) return $"the decks hold {count} cards a seat after {tricks} hands; a deal has 13 a seat";
        into.SetFinished(gone, p.ourHands, p.opponentsHands, leader);
        for (int i = 0; i < p.turnCards.Count; i++)
        {
            if (SeatIndex(p.turnOrders[i]) != Seats.After(leader, i)) return "turnOrders must follow the play order Me, Player1, Player2, Player3";
            into.PlaceOnTable(CardId(p.turnCards[i]));
        }
        for (int s = 0; s < 4; s++)
            foreach (var suit in p.finished[s]) into.SetVoid(s, (int)suit - 1);
        return null;
    }

    /// <summary>
    /// A line that says who played each card: the hands as dealt (held plus played) and every card
    /// played again in order, so the deal holds its whole history (and the strong player reads the
    /// other seats' play). <paramref name="king"/> must be the seat that led the first hand.
    /// </summary>
    static string? FillFromStart(DealState into, Position p, int king)
    {
        var seatOf = new Dictionary<string, int>();
        for (int s = 0; s < 4; s++)
            foreach (var c in p.playedBy[s]) seatOf[c.code] = s;
        foreach (var c in p.playedCards.Concat(p.turnCards))
            if (!seatOf.ContainsKey(c.code)) return $"playedBy must name the seat of every card played; {c.code} has none";
        var order = p.playedCards.Concat(p.turnCards).ToList();
        int trump = (int)p.hokm - 1;
        into.Reset(king, trump);
        for (int s = 0; s < 4; s++) into.SetHand(s, MaskOf(p.decks[s]) | MaskOf(p.playedBy[s]));
        for (int s = 0; s < 4; s++)
            if (CardSet.CountOf(into.Hand(s)) != Dealing.HandSize)
                return $"{(Player)(s + 1)} holds and played {CardSet.CountOf(into.Hand(s))} cards; a deal has 13 a seat";
        foreach (var c in order)
        {
            int seat = seatOf[c.code];
            if (seat != into.ToPlay)
                return $"playedBy: {c.code} is {(Player)(seat + 1)}'s, but {(Player)(into.ToPlay + 1)} was to play it (the king leads the first hand, each hand's winner the next)";
            if (into.IsOver) return "the deal is over: a side has 7 hands";
            if (!into.IsLegal(CardId(c))) return $"playedBy: {(Player)(seat + 1)} could not play {c.code} (it held the suit led)";
            into.Play(CardId(c));
        }
        if (into.TricksOf(Seats.Us) != p.ourHands || into.TricksOf(Seats.Them) != p.opponentsHands)
            return $"the play gives {into.TricksOf(Seats.Us)} hands to us and {into.TricksOf(Seats.Them)} to the opponents, not {p.ourHands} and {p.opponentsHands}";
        if (into.TrickCount != p.turnCards.Count) return "turnCards must be the cards of the hand in play";
        if (into.ToPlay != SeatIndex(p.whoseTurn)) return $"the play leaves {(Player)(into.ToPlay + 1)} to play, not whoseTurn {p.whoseTurn}";
        for (int s = 0; s < 4; s++)
            foreach (var suit in p.finished[s]) into.SetVoid(s, (int)suit - 1);
        return null;
    }
}
