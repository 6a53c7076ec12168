namespace Hakem.Service.Ratings;

/// <summary>One seat of a finished match: a person's account (the SHA-256 of the identifier), or
/// the computer, which plays at <paramref name="Computer"/>'s fixed rating. <paramref name="Forfeit"/>:
/// the person left before the end and gets no prize.</summary>
internal sealed record RatedSeat(byte[]? Account, Rating Computer, bool Forfeit = false);

/// <summary>A finished match as the service saw it. Seats 0 and 2 are one side, 1 and 3 the
/// other; <paramref name="Winner"/> is the side that won (0 or 1), or -1 for no winner.
/// <paramref name="Prize"/>: coins and score for each person on the winning side; without it,
/// each winner whose queue fee was spent on the table <paramref name="Table"/> gets the prize of
/// that fee's table, and nobody else anything.</summary>
internal sealed record RatedMatch(string MatchId, IReadOnlyList<RatedSeat> Seats, int Winner, (int Coins, int Score)? Prize, string? Table = null);

/// <summary>What recording a match did, by seat: each person's rating after it (null for a
/// computer seat, or when the match was not rated) and whether the prize reached them.</summary>
internal sealed record MatchRecorded(bool Rated, Rating?[] After, bool[] Paid)
{
    /// <summary>By seat: the table kind (<see cref="Tables.Amateur"/> or <see cref="Tables.Pro"/>)
    /// whose fee the person spent on this table, so that its end settles a prize for them, paid or
    /// not; null for anyone else.</summary>
    public int?[] Held { get; init; } = new int?[4];
}

/// <summary>An account's rating, the number of rated matches behind it, and its latest history,
/// newest first.</summary>
internal sealed record AccountRating(Rating Rating, int Matches, IReadOnlyList<RatingStep> History);

/// <summary>A rating after one match.</summary>
internal sealed record RatingStep(string MatchId, long AtMs, Rating Rating);

internal sealed record RatingRow(string Name, int Avatar, int Display);
