using System.Text.Json.Serialization;
using Hakem.Rules;

namespace Hakem.Protocol;

/// <summary>
/// The terms every table keeps, solo or run by the service: what a seat costs and pays, how long
/// each step takes, and how suits are written. One place, so the two sides cannot drift apart.
/// </summary>
public static class TableTerms
{
    // ------------------------------------------------------------------ fees and prizes

    /// <summary>What entering the amateur table costs, and what its won match pays in coins and score.</summary>
    public const int AmateurFee = 200, AmateurPrizeCoins = 300, AmateurPrizeScore = 3;

    /// <summary>What entering the professional table costs, and what its won match pays in coins and score.</summary>
    public const int ProFee = 2400, ProPrizeCoins = 4320, ProPrizeScore = 12;

    // ------------------------------------------------------------------ timings, in seconds

    /// <summary>Points that win a match.</summary>
    public const int MatchPoints = Scoring.DefaultGameQty;

    /// <summary>How long the king has to name the trump; a computer king takes half of it to all of it.</summary>
    public const int TrumpSeconds = 14;

    /// <summary>The pause after a trick is taken (and after the trump is named) before the next turn.</summary>
    public const int TrickPauseSeconds = 2;

    /// <summary>The pause between a scored deal and the next one.</summary>
    public const int DealPauseSeconds = 10;

    /// <summary>The shortest think of a computer seat.</summary>
    public const int ComputerMinThinkSeconds = 1;

    /// <summary>A computer seat thinks at most this much less than the turn time.</summary>
    public const int ComputerThinkMargin = 6;

    /// <summary>King search: each face-up card stays this long, and the first ace this long more before the deal.</summary>
    public const double KingSearchCardSeconds = 0.1, KingSearchAceSeconds = 1;

    /// <summary>How long the king search shows before the first deal, for the first ace at <paramref name="acePlace"/> of the pack.</summary>
    public static double KingSearchSeconds(int acePlace) => KingSearchCardSeconds * (acePlace + 1) + KingSearchAceSeconds;

    /// <summary>A countdown bar moves by this step.</summary>
    public const float CountdownStep = 0.2f;

    /// <summary>The turn's countdown ticks its warning once less than this much is left.</summary>
    public const float TurnWarningSeconds = 3;

    /// <summary>The trump choice's countdown ticks its warning once less than this much is left.</summary>
    public const float TrumpWarningSeconds = 4;

    /// <summary>No countdown the table sends runs longer: a longer one is read as this.</summary>
    public const long MaxCountdownMs = 60_000;

    /// <summary>How long a countdown of <paramref name="seconds"/> really runs: it steps by
    /// <see cref="CountdownStep"/> in single precision until nothing is left, which takes one
    /// step more than the round number.</summary>
    public static double Countdown(int seconds)
    {
        float remaining = seconds;
        int steps = 0;
        while (remaining > 0) { remaining -= CountdownStep; steps++; }
        return steps * (double)CountdownStep;
    }

    // ------------------------------------------------------------------ suits

    /// <summary>The suits' letters as in the card codes, Clubs, Diamonds, Hearts, Spades (0..3).</summary>
    public const string SuitLetters = CardSet.SuitLetters;

    /// <summary>The suit's letter; "" for none.</summary>
    public static string SuitLetter(int suit) => (uint)suit < CardSet.Suits ? SuitLetters[suit].ToString() : "";

    /// <summary>Suit 0..3 of a letter, or -1.</summary>
    public static int SuitOfLetter(string? letter) => letter is { Length: 1 } ? SuitLetters.IndexOf(letter[0], StringComparison.Ordinal) : -1;

    /// <summary>The name an empty seat shows: the computer plays it, and says so.</summary>
    public const string ComputerName = "رایانه";

    // ------------------------------------------------------------------ table codes

    /// <summary>The letters of a private table's code: read aloud and typed without doubt, so no
    /// 0/O, 1/I/L, 2/Z, 5/S, 6/G, 8/B.</summary>
    public const string CodeLetters = "ACDEFHJKMNPQRTUVWXY3479";

    public const int CodeLength = 6;

    /// <summary>A code as typed (spaces around it, small letters) in its one form; null when it can be no table's code.</summary>
    public static string? NormalCode(string? text)
    {
        if (text is null) return null;
        var code = text.Trim().ToUpperInvariant();
        return code.Length == CodeLength && code.All(c => CodeLetters.Contains(c, StringComparison.Ordinal)) ? code : null;
    }
}

/// <summary>Why the table refused a move; the wire carries both the kind and the text to show.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<Refusal>))]
public enum Refusal
{
    [JsonStringEnumMemberName("not_your_turn")] NotYourTurn,
    [JsonStringEnumMemberName("wrong_card")] WrongCard,
}

/// <summary>The refusals as the table shows them, word for word.</summary>
public static class Refusals
{
    public const string NotYourTurnText = "خارج از نوبت";
    public const string WrongCardText = "کارت نامجاز";

    public static string Text(Refusal refusal) => refusal == Refusal.WrongCard ? WrongCardText : NotYourTurnText;
}

/// <summary>The level of the computer players at a private table.</summary>
public static class TableLevels
{
    public const string Classic = "classic";
    public const string Strong = "strong";

    /// <summary>The level a request names; anything unknown is the classic one.</summary>
    public static string Of(string? requested) => requested == Strong ? Strong : Classic;
}

/// <summary>The errors the table socket answers with ("error" messages).</summary>
public static class TableErrors
{
    public const string UnknownAccount = "unknown_account";
    public const string TooMany = "too_many";
    public const string NoCode = "no_code";
    public const string NoTable = "no_table";
    public const string Started = "started";
    public const string Full = "full";
    public const string UnknownMessage = "unknown_message";
    public const string Replaced = "replaced";
    public const string TableLost = "table_lost";
    /// <summary>The table's creator does not let anyone watch it.</summary>
    public const string NotWatchable = "not_watchable";
}
