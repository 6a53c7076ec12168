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

    // How long a code must be. Guesses are what a code has to outlast: the socket lets one address
    // (and one account) miss at most 20 joins in 10 minutes, 1/30 of a guess a second. Over 23
    // letters a code of length n is one of 23^n. Say 100,000 tables are open at once (far more
    // than one service holds):
    //   n = 6:  23^6  = 1.5e8;  any open table falls to one address in 1.5e8 / 1e5 * 30 s = 12 hours.
    //   n = 8:  23^8  = 7.8e10; 7.8e10 / 1e5 * 30 s = 0.7 years.
    //   n = 10: 23^10 = 4.1e13; 4.1e13 / 1e5 * 30 s = 390 years, and a given lobby 23^10 / 2 * 30 s,
    //           2e7 years. Ten thousand addresses together still need 14 days for any table and
    //           2,000 years for a given one; even unthrottled at the 7,106 guesses a second once
    //           measured, a given lobby takes 92 years.
    // Ten letters are still read aloud and typed in a breath, so ten it is.

    /// <summary>The length of a new table's code.</summary>
    public const int CodeLength = 10;

    /// <summary>The length of the codes handed out before <see cref="CodeLength"/> grew: a table
    /// opened then keeps its code, so such a code is still read.</summary>
    public const int OldCodeLength = 6;

    /// <summary>A code as typed (spaces around it, small letters) in its one form; null when it can be no table's code.</summary>
    public static string? NormalCode(string? text)
    {
        if (text is null) return null;
        var code = text.Trim().ToUpperInvariant();
        return code.Length is CodeLength or OldCodeLength && code.All(c => CodeLetters.Contains(c, StringComparison.Ordinal)) ? code : null;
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

    /// <summary>Too many joins, or too many that named no table, from this address or account:
    /// the error's "retry_after" says in how many seconds joining is open again.</summary>
    public const string TooManyJoins = "too_many_joins";

    /// <summary>The account already keeps as many open tables (lobbies and matches under way) as it may.</summary>
    public const string TooManyTables = "too_many_tables";

    /// <summary>The table's creator took this account's seat away; the table does not take it back.</summary>
    public const string Removed = "removed";

    /// <summary>The table's creator does not let anyone watch it.</summary>
    public const string NotWatchable = "not_watchable";
}
