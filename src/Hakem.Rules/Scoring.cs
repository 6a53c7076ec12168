namespace Hakem.Rules;

/// <summary>
/// What a finished deal is worth and who is king next. A deal ends when a side has taken
/// <see cref="TricksToWin"/> tricks; it is worth 1 to the winners when the losers took a trick,
/// 2 when the king's side wins 7-0, and 3 when the king's side is swept 7-0.
/// </summary>
public static class Scoring
{
    public const int TricksToWin = 7;
    /// <summary>The match is played to this many points unless the table says otherwise.</summary>
    public const int DefaultGameQty = 5;

    /// <summary>The points for the winning side, given the king and the losers' tricks.</summary>
    public static int DealPoints(int king, int winnerSide, int loserTricks) =>
        loserTricks > 0 ? 1 : Seats.SideOf(king) == winnerSide ? 2 : 3;

    /// <summary>A king whose side lost hands the crown to the next seat, which always sits on the winning side.</summary>
    public static int NextKing(int king, int winnerSide) =>
        Seats.SideOf(king) == winnerSide ? king : Seats.NextSeat(king);
}

/// <summary>The points of both sides in a match, which ends when a side reaches the match length (<c>gameQty</c>).</summary>
public struct MatchScore
{
    public int us;
    public int them;
    public int gameQty;

    public MatchScore(int gameQty) { this.gameQty = gameQty; us = 0; them = 0; }

    public readonly int Of(int side) => side == Seats.Us ? us : them;

    public void Add(int side, int points)
    {
        if (side == Seats.Us) us += points; else them += points;
    }

    public readonly bool IsOver => us >= gameQty || them >= gameQty;

    /// <summary>The side that won the match; -1 while it runs.</summary>
    public readonly int Winner => us >= gameQty ? Seats.Us : them >= gameQty ? Seats.Them : -1;
}
