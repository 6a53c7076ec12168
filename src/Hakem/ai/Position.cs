/*
 * Moves a table state between three forms: a line of JSON, a Position object, and the live
 * Parameters and PlayerDeck. For replay, Parse checks the line through Read and its helpers, then
 * ApplyTo pours the result into a table; for capture, From copies a table and ToJson writes it
 * out. Problems in the input come back as a reason string, not as a thrown exception, and a failed
 * read yields no partly filled Position. Per-seat arrays are indexed by seat value minus 1
 * throughout. ResultJson and ErrorJson write the two kinds of answer line that can follow a
 * decision.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Hakem.Cards;
using static Hakem.Cards.Utilities;

namespace Hakem.Ai;

/// <summary>
/// One moment of a hand as the computer player sees it, written as one line of JSON: the seat to
/// play, its position in the hand, the trump, the four decks in deck order, the table, the
/// finished tricks, the lacking-suit lists and the counts. It lets a decision be replayed away
/// from a running match, and a strange play seen in a match be kept as a test case.
/// </summary>
public sealed class Position
{
    /// <summary>
    /// The order must match the seat index, because WriteFinished pairs Seats[i] with list i while
    /// other code indexes by seat value minus 1. It also serves as the list of accepted names, so a
    /// seat outside these four is refused when read.
    /// </summary>
    static readonly Player[] Seats = [Player.Me, Player.Player1, Player.Player2, Player.Player3];
    /// <summary>
    /// The suit names accepted on reading; any other Suit value is refused.
    /// </summary>
    static readonly Suit[] Suits = [Suit.Clubs, Suit.Diamonds, Suit.Hearts, Suit.Spades];
    // Reasons quote codes and names; the default encoder would turn every quote into \u0022.
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public Player whoseTurn;
    /// <summary>
    /// Position in the hand, 1 to 4; turn 3 means two cards already lie on the table.
    /// </summary>
    public int turn;
    public Suit hokm;
    /// <summary>Decks by seat index (seat value minus 1).</summary>
    public readonly List<Card>[] decks = [[], [], [], []];
    public readonly List<Card> turnCards = [];
    /// <summary>
    /// Seats in playing order, ending with the seat to play, so it is one longer than turnCards.
    /// </summary>
    public readonly List<Player> turnOrders = [];
    public readonly List<Card> playedCards = [];
    /// <summary>Lacking-suit lists by seat index.</summary>
    public readonly List<Suit>[] finished = [[], [], [], []];
    public int ourHands;
    public int opponentsHands;
    /// <summary>
    /// Who played which card, by seat index: the cards of <see cref="playedCards"/> and
    /// <see cref="turnCards"/> each seat played. Optional ("playedBy"); a line without it reads as before.
    /// </summary>
    public readonly List<Card>[] playedBy = [[], [], [], []];

    /// <summary>Whether the line says who played each card.</summary>
    public bool HasPlayers => playedBy.Any(l => l.Count > 0);

    /// <summary>Reads one position line; null with the reason in <paramref name="error"/> when it is not a valid position.</summary>
    public static Position? Parse(string line, out string? error)
    {
        try
        {
            // Malformed text throws here and is caught below; well-formed JSON with wrong content
            // is reported by Read through error instead.
            using var doc = JsonDocument.Parse(line);
            var pos = Read(doc.RootElement, out error);
            return error is null ? pos : null;
        }
        catch (JsonException e)
        {
            error = "not JSON: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// Fills a new Position member by member and stops at the first problem, so error names one
    /// fault only. The order matters in one place: playedBy is checked against turnCards and
    /// playedCards, which must be read before it. Checks that compare members with each other come
    /// last, when all of them are known.
    /// </summary>
    static Position? Read(JsonElement root, out string? error)
    {
        error = null;
        if (root.ValueKind != JsonValueKind.Object) { error = "a position is a JSON object"; return null; }
        var pos = new Position();
        // One card object per code for this read, so a card named in both playedCards and playedBy
        // is the same object in both lists.
        var pack = new Dictionary<string, Card>(52);
        foreach (var c in LoadAllCards()) pack[c.code] = c;
        // Shared by the decks, turnCards and playedCards, so a card found in two of them, or twice
        // in one, is refused.
        var placed = new HashSet<string>();

        if (!TryName(root, "whoseTurn", Seats, out pos.whoseTurn, out error)) return null;
        // The kind is tested first because TryGetInt32 throws on a value that is not a number. A
        // fraction such as 2.5 makes it return false and ends in the same message.
        if (!root.TryGetProperty("turn", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetInt32(out pos.turn) || pos.turn is < 1 or > 4)
        { error = "turn must be a number from 1 to 4"; return null; }
        if (!TryName(root, "hokm", Suits, out pos.hokm, out error)) return null;

        // The member and its seats may be left out, which leaves those decks empty; only the deck
        // of the seat to play is required, by the last check below.
        if (root.TryGetProperty("decks", out var decks))
        {
            if (decks.ValueKind != JsonValueKind.Object) { error = "decks must be an object of seats"; return null; }
            foreach (var seat in decks.EnumerateObject())
            {
                if (!TryParseName(seat.Name, Seats, out Player p)) { error = $"decks: unknown seat '{seat.Name}'"; return null; }
                if (!ReadCards(seat.Value, $"decks.{seat.Name}", pack, placed, pos.decks[(int)p - 1], out error)) return null;
            }
        }
        if (!ReadOptionalCards(root, "turnCards", pack, placed, pos.turnCards, out error)) return null;
        if (!ReadOptionalCards(root, "playedCards", pack, placed, pos.playedCards, out error)) return null;

        if (root.TryGetProperty("turnOrders", out var orders))
        {
            if (orders.ValueKind != JsonValueKind.Array) { error = "turnOrders must be a list of seats"; return null; }
            foreach (var o in orders.EnumerateArray())
            {
                if (o.ValueKind != JsonValueKind.String || !TryParseName(o.GetString()!, Seats, out Player p))
                { error = $"turnOrders: unknown seat {o.GetRawText()}"; return null; }
                // A seat plays once per hand, so a repeat is an error. A missing turnOrders passes
                // here but fails the count check below, since turn is at least 1.
                if (pos.turnOrders.Contains(p)) { error = $"turnOrders names {p} twice"; return null; }
                pos.turnOrders.Add(p);
            }
        }

        if (root.TryGetProperty("finished", out var fin))
        {
            if (fin.ValueKind != JsonValueKind.Object) { error = "finished must be an object of seats"; return null; }
            foreach (var seat in fin.EnumerateObject())
            {
                if (!TryParseName(seat.Name, Seats, out Player p)) { error = $"finished: unknown seat '{seat.Name}'"; return null; }
                if (seat.Value.ValueKind != JsonValueKind.Array) { error = $"finished.{seat.Name} must be a list of suits"; return null; }
                // Suits keep the order of the line, and a repeat is refused just as
                // AutoPlay.OutOfSuit adds a suit only once.
                var list = pos.finished[(int)p - 1];
                foreach (var s in seat.Value.EnumerateArray())
                {
                    if (s.ValueKind != JsonValueKind.String || !TryParseName(s.GetString()!, Suits, out Suit suit))
                    { error = $"finished.{seat.Name}: unknown suit {s.GetRawText()}"; return null; }
                    if (list.Contains(suit)) { error = $"finished.{seat.Name} holds {suit} twice"; return null; }
                    list.Add(suit);
                }
            }
        }

        if (root.TryGetProperty("playedBy", out var by))
        {
            if (by.ValueKind != JsonValueKind.Object) { error = "playedBy must be an object of seats"; return null; }
            // The cards that playedBy may name. Nothing requires the reverse: a played card that
            // no seat claims is accepted.
            var onTable = new HashSet<string>(pos.playedCards.Concat(pos.turnCards).Select(c => c.code));
            // A separate set, because these codes are already in placed and would all be refused
            // there. It still stops two seats from claiming the same card.
            var named = new HashSet<string>();
            foreach (var seat in by.EnumerateObject())
            {
                if (!TryParseName(seat.Name, Seats, out Player p)) { error = $"playedBy: unknown seat '{seat.Name}'"; return null; }
                // These cards are the played ones again, so they are checked against those rather than placed.
                if (!ReadCards(seat.Value, $"playedBy.{seat.Name}", pack, named, pos.playedBy[(int)p - 1], out error)) return null;
                foreach (var c in pos.playedBy[(int)p - 1])
                    if (!onTable.Contains(c.code)) { error = $"playedBy.{seat.Name}: {c.code} is not among playedCards or turnCards"; return null; }
            }
        }

        if (!TryCount(root, "ourHands", out pos.ourHands, out error)) return null;
        if (!TryCount(root, "opponentsHands", out pos.opponentsHands, out error)) return null;

        // With turn 3 the line needs two cards in turnCards and three seats in turnOrders, the
        // third being whoseTurn.
        if (pos.turnCards.Count != pos.turn - 1)
        { error = $"turnCards must hold turn - 1 = {pos.turn - 1} cards, not {pos.turnCards.Count}"; return null; }
        if (pos.turnOrders.Count != pos.turn)
        { error = $"turnOrders must hold turn = {pos.turn} seats, not {pos.turnOrders.Count}"; return null; }
        // Reading the last element cannot fail here, as the check above has proved that the list
        // holds turn seats, at least one.
        if (pos.turnOrders[^1] != pos.whoseTurn)
        { error = $"turnOrders must end with whoseTurn {pos.whoseTurn}"; return null; }
        // AutoPlay throws when asked to play from an empty deck, so such a position is turned away
        // here with a reason.
        if (pos.decks[(int)pos.whoseTurn - 1].Count == 0)
        { error = $"the deck of {pos.whoseTurn}, the seat to play, is empty"; return null; }
        return pos;
    }

    /// <summary>
    /// Compares with the exact enum name, case included. Unlike Enum.TryParse it takes no numeric
    /// text, so "1" is not a seat, and a defined value that is not in allowed is refused too.
    /// </summary>
    static bool TryParseName<T>(string name, T[] allowed, out T value) where T : struct, Enum
    {
        foreach (var a in allowed)
            if (a.ToString() == name) { value = a; return true; }
        value = default;
        return false;
    }

    /// <summary>
    /// Reads a required name. A missing member, a value that is not a string and an unknown name
    /// all give the same message, which lists the allowed names.
    /// </summary>
    static bool TryName<T>(JsonElement root, string member, T[] allowed, out T value, out string? error) where T : struct, Enum
    {
        error = null;
        if (root.TryGetProperty(member, out var el) && el.ValueKind == JsonValueKind.String && TryParseName(el.GetString()!, allowed, out value))
            return true;
        value = default;
        error = $"{member} must be one of {string.Join(", ", allowed)}";
        return false;
    }

    /// <summary>
    /// Reads an optional count: a missing member is 0, while -1, 1.5 or a string is an error. On
    /// failure value may hold the refused number, so callers must drop the result, as Read does.
    /// </summary>
    static bool TryCount(JsonElement root, string member, out int value, out string? error)
    {
        error = null;
        value = 0;
        if (!root.TryGetProperty(member, out var el)) return true;
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out value) && value >= 0) return true;
        error = $"{member} must be a whole number of hands, 0 or more";
        return false;
    }

    /// <summary>
    /// A missing member succeeds and leaves the list empty. The null assigned to error first covers
    /// that path, where ReadCards is not called.
    /// </summary>
    static bool ReadOptionalCards(JsonElement root, string member, Dictionary<string, Card> pack, HashSet<string> placed, List<Card> into, out string? error)
    {
        error = null;
        return !root.TryGetProperty(member, out var el) || ReadCards(el, member, pack, placed, into, out error);
    }

    /// <summary>
    /// Appends the cards in line order, which becomes the deck order that AutoPlay uses to break
    /// ties. The caller chooses the set that defines a duplicate: placed for the places a card can
    /// be, named for playedBy. On failure the list keeps the cards read so far, so the caller must
    /// discard it.
    /// </summary>
    static bool ReadCards(JsonElement el, string where, Dictionary<string, Card> pack, HashSet<string> placed, List<Card> into, out string? error)
    {
        error = null;
        if (el.ValueKind != JsonValueKind.Array) { error = $"{where} must be a list of card codes"; return false; }
        foreach (var c in el.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.String || !pack.TryGetValue(c.GetString()!, out var card))
            { error = $"{where}: unknown card code {c.GetRawText()}"; return false; }
            // Add returns false for a code already in the set, which catches a repeat within this
            // list as well as one from an earlier list.
            if (!placed.Add(card.code)) { error = $"card {card.code} is in two places"; return false; }
            into.Add(card);
        }
        return true;
    }

    /// <summary>Sets the table state exactly as the position gives it.</summary>
    public void ApplyTo(Parameters parameters, PlayerDeck playerDeck)
    {
        parameters.whoseTurn = whoseTurn;
        parameters.turn = turn;
        parameters.hokm = hokm;
        parameters.ourHands = ourHands;
        parameters.opponentsHands = opponentsHands;
        // Lists are emptied and refilled, not replaced, so a component that already holds one of
        // them, as AutoPlay holds its deck, sees the new contents. The lists stay separate from
        // this object's, though the card objects are shared. The playedBy lists have no
        // counterpart here and are not applied.
        Refill(parameters.turnCards, turnCards);
        Refill(parameters.turnOrders, turnOrders);
        Refill(parameters.playedCards, playedCards);
        foreach (var seat in Seats)
        {
            Refill(playerDeck.DeckOf(seat)!, decks[(int)seat - 1]);
            Refill(parameters.FinishedOf(seat)!, finished[(int)seat - 1]);
        }
    }

    /// <summary>The position of a running table, sharing its card objects.</summary>
    public static Position From(Parameters parameters, PlayerDeck playerDeck)
    {
        // The lists are copied, so later play on the table does not alter the snapshot. The result
        // is not validated, and playedBy stays empty until a caller fills it, so ToJson leaves
        // that member out.
        var pos = new Position
        {
            whoseTurn = parameters.whoseTurn,
            turn = parameters.turn,
            hokm = parameters.hokm,
            ourHands = parameters.ourHands,
            opponentsHands = parameters.opponentsHands,
        };
        pos.turnCards.AddRange(parameters.turnCards);
        pos.turnOrders.AddRange(parameters.turnOrders);
        pos.playedCards.AddRange(parameters.playedCards);
        foreach (var seat in Seats)
        {
            pos.decks[(int)seat - 1].AddRange(playerDeck.DeckOf(seat)!);
            pos.finished[(int)seat - 1].AddRange(parameters.FinishedOf(seat)!);
        }
        return pos;
    }

    /// <summary>
    /// Source and target must be different lists: the target is cleared first, and a list refilled
    /// from itself would end up empty.
    /// </summary>
    static void Refill<T>(List<T> target, List<T> source)
    {
        target.Clear();
        target.AddRange(source);
    }

    /// <summary>The position as one line in the format <see cref="Parse"/> reads.</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        // The writer buffers, so its block has to end, which flushes it, before the stream's bytes
        // are taken below. The options leave indentation off, which keeps the output on one line.
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("whoseTurn", whoseTurn.ToString());
            w.WriteNumber("turn", turn);
            w.WriteString("hokm", hokm.ToString());
            w.WriteStartObject("decks");
            foreach (var seat in Seats) WriteCards(w, seat.ToString(), decks[(int)seat - 1]);
            w.WriteEndObject();
            WriteCards(w, "turnCards", turnCards);
            w.WriteStartArray("turnOrders");
            foreach (var p in turnOrders) w.WriteStringValue(p.ToString());
            w.WriteEndArray();
            WriteCards(w, "playedCards", playedCards);
            // Hands over a lookup by seat index so that the same writer also serves ResultJson,
            // which reads the table's lists.
            WriteFinished(w, i => finished[i]);
            w.WriteNumber("ourHands", ourHands);
            w.WriteNumber("opponentsHands", opponentsHands);
            // Written only when some seat has a card, so a position without this information gives
            // a line without the member.
            if (HasPlayers)
            {
                w.WriteStartObject("playedBy");
                foreach (var seat in Seats) WriteCards(w, seat.ToString(), playedBy[(int)seat - 1]);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public override string ToString() => ToJson();

    /// <summary>The answer line for a decision: the card chosen and the four lacking-suit lists after it.</summary>
    public static string ResultJson(Card card, Parameters parameters)
    {
        // The lacking-suit lists come from the table at the time of the call. Call it after the
        // decision, which may have just added the suit led for a seat that could not follow.
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("card", card.code);
            WriteFinished(w, i => parameters.FinishedOf(Seats[i])!);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Gives an object with the single member error, which tells it apart from a result line. The
    /// writer escapes quotes and line breaks in the reason, so the answer remains one valid line.
    /// </summary>
    public static string ErrorJson(string reason)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("error", reason);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// An empty list is written as an empty array, not left out, so each deck appears in the line
    /// even when it has no cards.
    /// </summary>
    static void WriteCards(Utf8JsonWriter w, string name, List<Card> cards)
    {
        w.WriteStartArray(name);
        foreach (var c in cards) w.WriteStringValue(c.code);
        w.WriteEndArray();
    }

    /// <summary>
    /// Here i is both the position in Seats and the seat index passed to listOf, so listOf must
    /// return the lists in that same order.
    /// </summary>
    static void WriteFinished(Utf8JsonWriter w, Func<int, List<Suit>> listOf)
    {
        w.WriteStartObject("finished");
        for (int i = 0; i < Seats.Length; i++)
        {
            w.WriteStartArray(Seats[i].ToString());
            foreach (var s in listOf(i)) w.WriteStringValue(s.ToString());
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }
}
