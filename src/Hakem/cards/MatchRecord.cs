using System.Globalization;
using System.Text;

namespace Hakem.Cards;

/// <summary>
/// Everything that decided one match, kept by the table as it is played and sent with the win, so
/// that the service can replay the match with the same rules and computer players: the seed the
/// deals came from, the table, the turn time, the computer level, and for every deal the trump
/// named and every card in the order played, each with whether the human's card was touched or
/// chosen by the computer when the turn time ran out.
///
/// Cards are numbers 0..51 (suit * 13 + rank; suits Clubs, Diamonds, Hearts, Spades; ranks Two to
/// Ace), suits 0..3. The seat and the trick of a card are not written: the rules fix them (the
/// king leads the first trick, each trick's winner the next), and the replay assigns them again.
///
/// Text form, version 1, URL-safe so that a form carries it unescaped:
/// <c>1.SEED.TABLE.TURN.LEVEL.DEAL.DEAL...</c> where SEED is 32 hex digits, TABLE 0 (Amateur) or
/// 1 (Pro), TURN the turn time in seconds, LEVEL the computer level (0 the rule player), and each
/// DEAL the trump as a suit letter (C D H S) followed by the cards, two characters each: rank
/// (2-9, T, J, Q, K, A) and suit letter. A lower-case suit letter marks the human's choice made by
/// the computer at a timeout, for the trump and for a card alike.
/// </summary>
public sealed class MatchRecord
{
    public const int Version = 1;
    /// <summary>Nine deals of thirteen tricks and a header fit well below this.</summary>
    public const int MaxTextLength = 1200;
    public const int MaxDeals = 9;

    const string RankChars = "23456789TJQKA";
    const string SuitChars = "CDHS";

    public string seed = "";
    public int table;
    public int turnTime;
    public int computerLevel;
    public readonly List<DealRecord> deals = [];

    public sealed class DealRecord
    {
        public int trump = -1;
        public bool trumpByTimeout;
        public readonly List<PlayRecord> plays = [];
    }

    /// <param name="seat">0 Me, 1 Player1, 2 Player2, 3 Player3; kept for reading a record, not written.</param>
    /// <param name="trick">The trick of the deal, from 0; kept for reading a record, not written.</param>
    public readonly record struct PlayRecord(int card, int seat, int trick, bool byTimeout);

    /// <summary>Starts a new deal's part of the record, once its trump is known.</summary>
    public void BeginDeal(int trump, bool byTimeout)
    {
        var d = new DealRecord { trump = trump, trumpByTimeout = byTimeout };
        deals.Add(d);
    }

    /// <summary>Adds a card to the current deal. A card before any trump (a table set up by hand)
    /// opens a deal with no trump, which makes the record unreadable rather than the table fail.</summary>
    public void AddPlay(int card, int seat, bool byTimeout)
    {
        if (deals.Count == 0) deals.Add(new DealRecord());
        var plays = deals[^1].plays;
        plays.Add(new PlayRecord(card, seat, plays.Count / 4, byTimeout));
    }

    public override string ToString()
    {
        var s = new StringBuilder(MaxTextLength);
        s.Append(CultureInfo.InvariantCulture, $"{Version}.{seed}.{table}.{turnTime}.{computerLevel}");
        foreach (var d in deals)
        {
            s.Append('.');
            s.Append(SuitLetter(d.trump, d.trumpByTimeout));
            foreach (var p in d.plays)
            {
                s.Append(RankChars[p.card % 13]);
                s.Append(SuitLetter(p.card / 13, p.byTimeout));
            }
        }
        return s.ToString();
    }

    static char SuitLetter(int suit, bool byTimeout)
    {
        if ((uint)suit > 3) return '?';
        var c = SuitChars[suit];
        return byTimeout ? char.ToLowerInvariant(c) : c;
    }

    /// <summary>Reads the text form strictly; null for anything that is not a well-formed record
    /// (which says nothing yet about whether the match it describes was played by the rules).</summary>
    public static MatchRecord? Parse(string? text) => Parse(text, seedOptional: false);

    /// <summary>The same, where <paramref name="seedOptional"/> also takes a record with an empty
    /// seed: a match dealt without the service's seed, kept for review with its packs beside it.</summary>
    public static MatchRecord? Parse(string? text, bool seedOptional)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxTextLength) return null;
        var parts = text.Split('.');
        if (parts.Length < 6 || parts.Length - 5 > MaxDeals) return null;
        if (parts[0] != "1") return null;
        if (DealStream.ParseSeed(parts[1]) is null && !(seedOptional && parts[1].Length == 0)) return null;
        if (SmallNumber(parts[2]) is not { } table || SmallNumber(parts[3]) is not { } turn || SmallNumber(parts[4]) is not { } level)
            return null;
        var r = new MatchRecord { seed = parts[1].ToLowerInvariant(), table = table, turnTime = turn, computerLevel = level };
        for (int i = 5; i < parts.Length; i++)
        {
            var p = parts[i];
            // A trump and whole cards; at most 52 cards a deal.
            if (p.Length < 1 || p.Length % 2 != 1 || p.Length > 1 + 2 * 52) return null;
            if (Suit(p[0]) is not { } trump) return null;
            var d = new DealRecord { trump = trump.suit, trumpByTimeout = trump.lower };
            for (int k = 1; k < p.Length; k += 2)
            {
                int rank = RankChars.IndexOf(p[k], StringComparison.Ordinal);
                if (rank < 0 || Suit(p[k + 1]) is not { } suit) return null;
                int n = d.plays.Count;
                d.plays.Add(new PlayRecord(suit.suit * 13 + rank, -1, n / 4, suit.lower));
            }
            r.deals.Add(d);
        }
        return r;
    }

    static (int suit, bool lower)? Suit(char c)
    {
        int s = SuitChars.IndexOf(char.ToUpperInvariant(c), StringComparison.Ordinal);
        return s < 0 || !char.IsAsciiLetter(c) ? null : (s, char.IsAsciiLetterLower(c));
    }

    /// <summary>Decimal digits without a sign or a leading zero, at most four of them.</summary>
    static int? SmallNumber(string s)
    {
        if (s.Length is 0 or > 4 || (s.Length > 1 && s[0] == '0')) return null;
        foreach (var c in s)
            if (c is < '0' or > '9') return null;
        return int.Parse(s, CultureInfo.InvariantCulture);
    }
}
