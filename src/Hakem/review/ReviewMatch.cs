using Hakem.Cards;
using Hakem.Rules;

namespace Hakem.Review;

/// <summary>One card of a reviewed deal, with the seat the rules gave it (its trick is its place in the deal over four).</summary>
public readonly record struct ReviewPlay(int seat, int card, bool byTimeout);

/// <summary>
/// One deal of a reviewed match as it was played: the pack it was dealt from, the king and the
/// trump, every card in order, and the score once it was over (who took each trick follows from
/// the cards: <see cref="Position"/>).
/// </summary>
public sealed class ReviewDeal
{
    /// <summary>Counted from 1, as the table counts deals.</summary>
    public int number;
    public int king;
    public int trump;
    public bool trumpByTimeout;
    /// <summary>The pack as dealt: five cards a seat from the front, Me first, then eight a seat.</summary>
    public readonly int[] pack = new int[CardSet.Count];
    public readonly List<ReviewPlay> plays = [];
    /// <summary>The side that took the deal, -1 while it is unfinished.</summary>
    public int winnerSide = -1;
    public int points;
    /// <summary>The match score before and after this deal.</summary>
    public MatchScore scoreBefore, scoreAfter;

    public bool Finished => winnerSide >= 0;

    /// <summary>The seat's thirteen cards as dealt.</summary>
    public ulong Hand(int seat)
    {
        ulong m = 0;
        for (int i = 0; i < CardSet.Count; i++)
            if (Dealing.SeatOf(i) == seat) m |= 1UL << pack[i];
        return m;
    }

    /// <summary>The five cards a seat held when the king named trump.</summary>
    public ulong FirstFive(int seat) => Dealing.FirstFive(pack, seat);

    /// <summary>Sets <paramref name="into"/> to the deal just before its play number <paramref name="ply"/> (0 for the first card).</summary>
    public void Position(DealState into, int ply)
    {
        Dealing.Deal(into, pack, king, trump);
        for (int i = 0; i < ply && i < plays.Count; i++) into.Play(plays[i].card);
    }
}

/// <summary>
/// A match rebuilt for review from its record: dealt again on the rules-level match from the
/// service's seed, or, for a table that had none, from the packs the table dealt (kept beside the
/// record), and played card by card from the record. A record the rules refuse somewhere keeps
/// the deals up to that point and says where in <see cref="problem"/>.
/// </summary>
public sealed class ReviewMatch
{
    public readonly List<ReviewDeal> deals = [];
    public MatchScore score;
    /// <summary>Null when every move of the record was one the rules allow.</summary>
    public string? problem;
    public bool Over => score.IsOver;

    /// <summary>
    /// The deals of <paramref name="record"/> on the packs drawn from <paramref name="shuffle"/> (a
    /// <see cref="DealStream"/> of the record's seed, or a <see cref="PackStream"/>). A stream that
    /// learns each pack only once the deal before it is over is told in <paramref name="beforeNextDeal"/>
    /// (the deal's index from 0 and its king) before the pack is drawn; false there stops the replay.
    /// </summary>
    public static ReviewMatch Build(MatchRecord record, Random shuffle, int gameQty = Scoring.DefaultGameQty, Func<int, int, bool>? beforeNextDeal = null)
    {
        var m = new ReviewMatch();
        var match = new RulesMatch(shuffle, gameQty);
        foreach (var d in record.deals)
        {
            // A finished deal stays on the table until the next is dealt.
            if (match.Phase == MatchPhase.DealOver)
            {
                if (beforeNextDeal?.Invoke(match.Deals, match.King) == false) { m.problem = $"deal {match.Deals + 1}: no pack to deal"; break; }
                match.NextDeal();
            }
            if (match.Phase != MatchPhase.Trump) { m.problem = "moves after the match was over"; break; }
            var deal = new ReviewDeal { number = match.Deals + 1, king = match.King, trump = d.trump, trumpByTimeout = d.trumpByTimeout, scoreBefore = match.Score };
            match.Pack.CopyTo(deal.pack);
            if (match.ChooseTrump(match.King, d.trump) != MoveCheck.Ok) { m.problem = $"deal {deal.number}: no such trump"; break; }
            m.deals.Add(deal);
            foreach (var p in d.plays)
            {
                if (match.Phase != MatchPhase.Cards) { m.problem = $"deal {deal.number}: cards after the deal was over"; break; }
                int seat = match.ToMove;
                int trick = match.Deal.TricksPlayed;
                if (match.Play(seat, p.card) != MoveCheck.Ok)
                {
                    m.problem = $"deal {deal.number}, trick {trick + 1}: {CardSet.Code(p.card)} is not a card seat {seat} could play";
                    break;
                }
                deal.plays.Add(new ReviewPlay(seat, p.card, p.byTimeout));
                if (match.Phase == MatchPhase.Cards) continue;
                // The deal is over: the match has scored it (and may have ended).
                deal.winnerSide = match.LastDealWinner;
                deal.points = match.LastDealPoints;
                deal.scoreAfter = match.Score;
            }
            if (m.problem is not null) break;
        }
        m.score = match.Score;
        return m;
    }
}
