using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Hakem.Cards;
using Hakem.Rules;

namespace Hakem.Review;

/// <summary>What the review says of a match's seed.</summary>
public enum SeedCheck
{
    /// <summary>The file carries no commitment (a practice or simulated match).</summary>
    NoCommitment,
    /// <summary>The seed hashes to the commitment and every recorded card was dealt from it to the seat that played it.</summary>
    Matches,
    /// <summary>The seed does not hash to the commitment the service showed.</summary>
    SeedDiffers,
    /// <summary>The seed hashes right, but the recorded cards are not the ones it dealt (a changed card).</summary>
    CardsDiffer,
}

/// <summary>
/// A match as a file anyone can open: its record (the seed and every trump and card, the text the
/// service replays), the player names and table, when it was played, the service's seed
/// commitment for a paid or online table, and, for a table dealt without the service's seed, the
/// first king and every pack as dealt (a record alone could not deal it again).
/// </summary>
/// <remarks>
/// The file is one JSON object: <c>hakem_match</c> (1), <c>record</c>, <c>names</c> (four, Me
/// first), <c>table</c> ("practice", "amateur", "pro", "friends" or "simulator"),
/// <c>played_at</c> (UTC, ISO 8601), <c>game_qty</c>, and when they apply <c>commitment</c>
/// (64 hex digits), <c>first_king</c> (0..3) and <c>packs</c> (each deal's 52 cards in the order
/// dealt, two characters a card as in the record, deals separated by dots). The history adds
/// members of its own, which a reader ignores. <see cref="ToCode"/> packs the same match into a
/// short text for a chat message.
/// </remarks>
public sealed class MatchFile
{
    public const int FormatVersion = 1;
    public const string CodePrefix = "HKM1-";
    const string RankChars = "23456789TJQKA";
    const string SuitChars = "CDHS";
    static readonly string[] TableNames = ["amateur", "pro", "practice", "friends", "simulator"];

    public MatchRecord record = new();
    public string[] names = ["", "", "", ""];
    public string table = "practice";
    public DateTime playedAt;
    public int gameQty = Scoring.DefaultGameQty;
    /// <summary>SHA-256 of the seed as the service showed it, 64 hex digits; empty for none.</summary>
    public string commitment = "";
    /// <summary>For a match without the service's seed: the first king and each deal's pack.</summary>
    public int firstKing = -1;
    public readonly List<int[]> packs = [];
    /// <summary>A match at an online table: only the player's own cards were seen (<see cref="own"/>, each deal's thirteen as dealt); the review shows no other hand and grades only the player.</summary>
    public bool online;
    public readonly List<int[]> own = [];

    public bool HasSeed => DealStream.ParseSeed(record.seed) is not null;

    // ---------------------------------------------------------------- the match

    /// <summary>The match dealt and played again from the file; null when the file cannot deal it (no seed and no packs).</summary>
    public ReviewMatch? Review()
    {
        if (online && !HasSeed && packs.Count == 0) return MakePacks();
        Random? shuffle = DealStream.ParseSeed(record.seed) is { } seed ? new DealStream(seed)
            : firstKing is >= 0 and <= 3 && packs.Count >= record.deals.Count ? new PackStream(firstKing, packs)
            : null;
        return shuffle is null ? null : ReviewMatch.Build(record, shuffle, gameQty);
    }

    /// <summary>
    /// Packs the online match could have been dealt from: Me's own cards and, for the others, what
    /// they played and a share of what nobody showed (<see cref="HiddenHands"/>); the match played
    /// on them, or null when no such packs could have dealt the deals before the last.
    /// </summary>
    ReviewMatch? MakePacks()
    {
        if (firstKing is < 0 or > 3 || own.Count < record.deals.Count) return null;
        // The kings after the first follow from the deals' results: each pack is made once the
        // replay has reached its deal's king, in the one replay that then plays it.
        var stream = new PackStream(firstKing, []);
        var made = new List<int[]>();
        bool Make(int i, int king)
        {
            var d = record.deals[i];
            var pack = HiddenHands.Pack(own[i], king, d.trump, d.plays.Select(p => p.card).ToList());
            if (pack is null) return false;
            stream.Add(pack);
            made.Add(pack);
            return true;
        }
        if (record.deals.Count > 0 && !Make(0, firstKing)) return null;
        var m = ReviewMatch.Build(record, stream, gameQty, Make);
        if (made.Count != record.deals.Count) return null;
        packs.AddRange(made);
        return m;
    }

    /// <summary>The seats graded for this match: both of our side, or at an online table, where the partner's hand was never seen, the player alone.</summary>
    public int GradedSeats => online ? Grader.MeOnly : Grader.OurSide;

    /// <summary>The seed the grades' estimates draw from: the match's search seed, or, without one, a digest of its packs.</summary>
    public ulong GradeSeed()
    {
        const ulong Review = 0x5245564945570001UL;
        if (DealStream.ParseSeed(record.seed) is { } seed) return DealStream.SearchSeed(seed) ^ Review;
        ulong h = 0xCBF29CE484222325UL ^ (ulong)(firstKing + 1);
        foreach (var p in packs)
            foreach (int c in p) h = (h ^ (ulong)c) * 0x100000001B3UL;
        return h ^ Review;
    }

    /// <summary>Whether the seed is the one committed to and dealt the recorded cards; <paramref name="built"/> is this file's <see cref="Review"/> when the caller has it already.</summary>
    public SeedCheck CheckSeed(ReviewMatch? built = null)
    {
        if (commitment.Length == 0) return SeedCheck.NoCommitment;
        if (DealStream.ParseSeed(record.seed) is not { } seed
            || !string.Equals(DealStream.Commitment(seed), commitment, StringComparison.OrdinalIgnoreCase)) return SeedCheck.SeedDiffers;
        // A file with a seed is reviewed on the packs that seed deals, so its review is this replay.
        var m = built ?? ReviewMatch.Build(record, new DealStream(seed), gameQty);
        if (m.problem is not null) return SeedCheck.CardsDiffer;
        // Every deal but the last runs to its end; a longer record or a deal cut short is not the match dealt.
        for (int i = 0; i < m.deals.Count - 1; i++)
            if (!m.deals[i].Finished) return SeedCheck.CardsDiffer;
        return SeedCheck.Matches;
    }

    // ---------------------------------------------------------------- the file

    public string ToJson(Action<Utf8JsonWriter>? extra = null)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("hakem_match", FormatVersion);
            w.WriteString("record", record.ToString());
            w.WriteStartArray("names");
            foreach (var n in names) w.WriteStringValue(n);
            w.WriteEndArray();
            w.WriteString("table", table);
            w.WriteString("played_at", playedAt.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
            w.WriteNumber("game_qty", gameQty);
            if (commitment.Length > 0) w.WriteString("commitment", commitment);
            if (online)
            {
                w.WriteBoolean("online", true);
                w.WriteNumber("first_king", firstKing);
                w.WriteString("own", string.Join('.', own.Select(PackText)));
            }
            else if (!HasSeed)
            {
                w.WriteNumber("first_king", firstKing);
                w.WriteString("packs", string.Join('.', packs.Select(PackText)));
            }
            extra?.Invoke(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads a match file; null for anything that is not one (never throws: the file may come from anyone).</summary>
    public static MatchFile? FromJson(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 64 * 1024) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("hakem_match", out var v) || v.ValueKind != JsonValueKind.Number || v.GetInt32() != FormatVersion) return null;
            var f = new MatchFile();
            if (MatchRecord.Parse(Str(root, "record"), seedOptional: true) is not { } r) return null;
            f.record = r;
            if (root.TryGetProperty("names", out var names) && names.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var n in names.EnumerateArray())
                    if (i < 4 && n.ValueKind == JsonValueKind.String) f.names[i++] = Clip(n.GetString() ?? "");
            }
            f.table = Str(root, "table") is { } t && TableNames.Contains(t) ? t : "practice";
            if (Str(root, "played_at") is { } at && DateTime.TryParse(at, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when))
                f.playedAt = when;
            if (root.TryGetProperty("game_qty", out var q) && q.ValueKind == JsonValueKind.Number && q.TryGetInt32(out int qty) && qty is > 0 and <= 99) f.gameQty = qty;
            if (Str(root, "commitment") is { } c && c.Length == 64 && c.All(char.IsAsciiHexDigit)) f.commitment = c.ToLowerInvariant();
            f.online = root.TryGetProperty("online", out var on) && on.ValueKind == JsonValueKind.True;
            if (f.online)
            {
                if (!root.TryGetProperty("first_king", out var k) || k.ValueKind != JsonValueKind.Number || !k.TryGetInt32(out f.firstKing) || (uint)f.firstKing > 3) return null;
                foreach (var p in (Str(root, "own") ?? "").Split('.', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (ReadCards(p, Dealing.HandSize) is not { } hand) return null;
                    f.own.Add(hand);
                }
                if (f.own.Count < f.record.deals.Count) return null;
            }
            else if (!f.HasSeed)
            {
                if (!root.TryGetProperty("first_king", out var k) || k.ValueKind != JsonValueKind.Number || !k.TryGetInt32(out f.firstKing) || (uint)f.firstKing > 3) return null;
                var packs = Str(root, "packs") ?? "";
                foreach (var p in packs.Split('.', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (ReadPack(p) is not { } pack) return null;
                    f.packs.Add(pack);
                }
                if (f.packs.Count < f.record.deals.Count) return null;
            }
            return f;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException) { return null; }
    }

    static string? Str(JsonElement root, string name) =>
        root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;

    static string Clip(string s) => s.Length > 40 ? s[..40] : s;

    public static string PackText(int[] pack)
    {
        var s = new StringBuilder(2 * CardSet.Count);
        foreach (int c in pack) s.Append(RankChars[CardSet.RankOf(c)]).Append(SuitChars[CardSet.SuitOf(c)]);
        return s.ToString();
    }

    static int[]? ReadPack(string text) => ReadCards(text, CardSet.Count) is { } pack && PackStream.IsPack(pack) ? pack : null;

    /// <summary>Exactly <paramref name="count"/> different cards, two characters each.</summary>
    static int[]? ReadCards(string text, int count)
    {
        if (text.Length != 2 * count) return null;
        var cards = new int[count];
        ulong seen = 0;
        for (int i = 0; i < count; i++)
        {
            int r = RankChars.IndexOf(text[2 * i], StringComparison.Ordinal), s = SuitChars.IndexOf(text[2 * i + 1], StringComparison.Ordinal);
            if (r < 0 || s < 0) return null;
            cards[i] = CardSet.Id(s, r);
            if ((seen & (1UL << cards[i])) != 0) return null;
            seen |= 1UL << cards[i];
        }
        return cards;
    }

    // ---------------------------------------------------------------- the code

    /// <summary>
    /// The match as a short text: <see cref="CodePrefix"/> and URL-safe base 64 of a header (table,
    /// turn time, level, match length, names, date, seed and commitment) and one number holding
    /// every choice in mixed radix: each card as its place among the cards its seat could play
    /// (so a forced card costs nothing), each trump as a suit, the human's timeouts as a bit, and,
    /// without a seed, each pack as its shuffle's draws. Null when the record is not a match the
    /// rules allow.
    /// </summary>
    public string? ToCode()
    {
        // A code deals every hand; an online match's other hands were never seen.
        if (online) return null;
        var m = Review();
        if (m is null || m.problem is not null || m.deals.Count != record.deals.Count || m.deals.Count > MatchRecord.MaxDeals) return null;
        var digits = new List<(int digit, int radix)>();
        int deals = m.deals.Count;
        digits.Add((deals, MatchRecord.MaxDeals + 1));
        if (!HasSeed)
        {
            digits.Add((firstKing, 4));
            for (int i = 0; i < deals; i++)
            {
                var draws = PackStream.Draws(packs[i]);
                for (int j = 0; j < draws.Length; j++) digits.Add((draws[j], CardSet.Count - j));
            }
        }
        var position = new DealState();
        for (int i = 0; i < deals; i++)
        {
            var d = m.deals[i];
            digits.Add((d.trump, 4));
            if (d.king == Seats.Me) digits.Add((d.trumpByTimeout ? 1 : 0, 2));
            if (i == deals - 1) digits.Add((d.plays.Count, CardSet.Count + 1));
            Dealing.Deal(position, d.pack, d.king, d.trump);
            foreach (var p in d.plays)
            {
                ulong legal = position.LegalCards();
                digits.Add((BitOperations.PopCount(legal & ((1UL << p.card) - 1)), BitOperations.PopCount(legal)));
                if (p.seat == Seats.Me) digits.Add((p.byTimeout ? 1 : 0, 2));
                position.Play(p.card);
            }
        }
        BigInteger number = BigInteger.Zero;
        for (int i = digits.Count - 1; i >= 0; i--) number = number * digits[i].radix + digits[i].digit;

        var bytes = new List<byte> { FormatVersion };
        byte flags = (byte)((HasSeed ? 1 : 0) | (commitment.Length > 0 ? 2 : 0));
        bytes.Add(flags);
        bytes.Add((byte)Math.Max(0, Array.IndexOf(TableNames, table)));
        bytes.Add((byte)Math.Clamp(record.turnTime, 0, 255));
        bytes.Add((byte)Math.Clamp(record.computerLevel, 0, 255));
        bytes.Add((byte)Math.Clamp(record.table, 0, 255));
        bytes.Add((byte)Math.Clamp(gameQty, 1, 99));
        foreach (var n in names)
        {
            var b = Encoding.UTF8.GetBytes(n);
            int len = Math.Min(b.Length, 63);
            // Never cut a letter in two.
            while (len > 0 && len < b.Length && (b[len] & 0xC0) == 0x80) len--;
            bytes.Add((byte)len);
            bytes.AddRange(b.AsSpan(0, len).ToArray());
        }
        Span<byte> minutes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(minutes, (uint)Math.Clamp((playedAt.ToUniversalTime() - DateTime.UnixEpoch).TotalMinutes, 0, uint.MaxValue));
        bytes.AddRange(minutes.ToArray());
        if (HasSeed) bytes.AddRange(DealStream.ParseSeed(record.seed)!);
        if (commitment.Length > 0) bytes.AddRange(Convert.FromHexString(commitment));
        bytes.AddRange(number.ToByteArray(isUnsigned: true, isBigEndian: false));
        return CodePrefix + Convert.ToBase64String([.. bytes]).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>The match of a code; null for text that is not a whole code of a match the rules allow.</summary>
    public static MatchFile? FromCode(string? code)
    {
        code = code?.Trim();
        if (code is null || !code.StartsWith(CodePrefix, StringComparison.Ordinal) || code.Length > 4096) return null;
        var b64 = code[CodePrefix.Length..].Replace('-', '+').Replace('_', '/');
        b64 += new string('=', (4 - b64.Length % 4) % 4);
        byte[] bytes;
        try { bytes = Convert.FromBase64String(b64); }
        catch (FormatException) { return null; }
        int at = 0;
        bool Take(int n, out ReadOnlySpan<byte> span)
        {
            if (at + n > bytes.Length) { span = default; return false; }
            span = bytes.AsSpan(at, n);
            at += n;
            return true;
        }
        if (!Take(7, out var head) || head[0] != FormatVersion) return null;
        bool hasSeed = (head[1] & 1) != 0, hasCommitment = (head[1] & 2) != 0;
        if (head[2] >= TableNames.Length) return null;
        var f = new MatchFile { table = TableNames[head[2]], gameQty = Math.Clamp((int)head[6], 1, 99) };
        f.record.turnTime = head[3];
        f.record.computerLevel = head[4];
        f.record.table = head[5];
        for (int i = 0; i < 4; i++)
        {
            if (!Take(1, out var len) || len[0] > 63 || !Take(len[0], out var name)) return null;
            f.names[i] = Encoding.UTF8.GetString(name);
        }
        if (!Take(4, out var minutes)) return null;
        // Four bytes of minutes reach past the last date a DateTime holds: a damaged code may say so.
        uint playedMinutes = BinaryPrimitives.ReadUInt32LittleEndian(minutes);
        if (playedMinutes > (DateTime.MaxValue - DateTime.UnixEpoch).TotalMinutes) return null;
        f.playedAt = DateTime.UnixEpoch.AddMinutes(playedMinutes);
        if (hasSeed)
        {
            if (!Take(DealStream.SeedBytes, out var seed)) return null;
            f.record.seed = Convert.ToHexStringLower(seed);
        }
        if (hasCommitment)
        {
            if (!Take(32, out var c)) return null;
            f.commitment = Convert.ToHexStringLower(c);
        }
        var number = new BigInteger(bytes.AsSpan(at), isUnsigned: true, isBigEndian: false);
        int Digit(int radix)
        {
            var d = (int)(number % radix);
            number /= radix;
            return d;
        }
        int deals = Digit(MatchRecord.MaxDeals + 1);
        if (deals == 0) return null;
        if (!hasSeed)
        {
            f.firstKing = Digit(4);
            for (int i = 0; i < deals; i++)
            {
                var pack = new int[CardSet.Count];
                for (int c = 0; c < CardSet.Count; c++) pack[c] = c;
                for (int n = CardSet.Count; n > 1; n--)
                {
                    int k = Digit(n);
                    (pack[n - 1], pack[k]) = (pack[k], pack[n - 1]);
                }
                f.packs.Add(pack);
            }
        }
        Random shuffle = hasSeed ? new DealStream(Convert.FromHexString(f.record.seed)) : new PackStream(f.firstKing, f.packs);
        var match = new RulesMatch(shuffle, f.gameQty);
        for (int i = 0; i < deals; i++)
        {
            if (match.Phase == MatchPhase.DealOver) match.NextDeal();
            if (match.Phase != MatchPhase.Trump) return null;
            int trump = Digit(4);
            bool timeout = match.King == Seats.Me && Digit(2) == 1;
            f.record.BeginDeal(trump, timeout);
            match.ChooseTrump(match.King, trump);
            int plays = i == deals - 1 ? Digit(CardSet.Count + 1) : int.MaxValue;
            for (int k = 0; k < plays && match.Phase == MatchPhase.Cards && match.Deals == i + 1; k++)
            {
                ulong legal = match.Deal.LegalCards();
                int index = Digit(BitOperations.PopCount(legal));
                int card = -1;
                for (ulong x = legal; x != 0; x &= x - 1, index--)
                    if (index == 0) { card = BitOperations.TrailingZeroCount(x); break; }
                int seat = match.ToMove;
                bool byTimeout = seat == Seats.Me && Digit(2) == 1;
                f.record.AddPlay(card, seat, byTimeout);
                if (match.Play(seat, card) != MoveCheck.Ok) return null;
            }
        }
        return number.IsZero ? f : null;
    }
}
