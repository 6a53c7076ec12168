using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Hakem.Cards;
using Hakem.Protocol;
using static Hakem.Cards.Utilities;

namespace Hakem.Online;

/// <summary>
/// Reading the table service's messages without trusting them, over the typed protocol
/// (<see cref="TableWire"/>): a message is taken only when every member of its kind is there and
/// of the expected kind and range, so that a message from a newer, older or broken service is one
/// that is not understood (and left out) rather than an exception in a frame. The member readers
/// below give the game's own objects (its cards) from a message already read.
/// </summary>
public static class TableMessage
{
    /// <summary>Longer than any message the service sends (a full state is about two kilobytes).</summary>
    public const int MaxLength = TableWire.MaxLength;

    static readonly Dictionary<string, Card> Pack = LoadAllCards().ToDictionary(c => c.code);

    /// <summary>A message of this protocol version that the protocol understands: a JSON object
    /// whose "v" is the number 1, of a known kind, with its members in range.</summary>
    public static bool TryParse(string? text, int version, out JsonElement message) => TryParse(text, version, out message, out _);

    /// <summary>As <see cref="TryParse(string?, int, out JsonElement)"/>, with the typed message too.</summary>
    public static bool TryParse(string? text, int version, out JsonElement message, [NotNullWhen(true)] out ServerMessage? typed)
    {
        message = default;
        typed = null;
        if (version != TableWire.Version || text is null || text.Length > MaxLength) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (!TableWire.TryReadServer(doc.RootElement, out typed)) return false;
            message = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException) { return false; }
        catch (ArgumentException) { return false; }
    }

    /// <summary>The typed message of a text, or false when it is not understood.</summary>
    public static bool TryRead(string? text, [NotNullWhen(true)] out ServerMessage? message) => TableWire.TryReadServer(text, out message);

    /// <summary>The game's card of a code the protocol has already checked; false for none.</summary>
    public static bool Card(string? code, out Card card)
    {
        card = null!;
        return code is not null && Pack.TryGetValue(code, out card!);
    }

    /// <summary>The game's cards of codes the protocol has already checked.</summary>
    public static List<Card> Cards(IEnumerable<string> codes) => [.. codes.Select(c => Pack[c])];

    /// <summary>The game's suit of a suit letter (<see cref="TableTerms.SuitLetters"/>); Suit.None for anything else.</summary>
    public static Suit SuitOfLetter(string? letter) => (Suit)(TableTerms.SuitOfLetter(letter) + 1);

    /// <summary>A countdown the protocol has checked (not negative), at most the longest the table waits, in seconds.</summary>
    public static float Seconds(long ms) => Math.Min(ms, TableTerms.MaxCountdownMs) / 1000f;

    public static bool Member(JsonElement m, string name, JsonValueKind kind, out JsonElement value)
    {
        value = default;
        return m.ValueKind == JsonValueKind.Object && m.TryGetProperty(name, out value) && value.ValueKind == kind;
    }

    public static bool Int(JsonElement m, string name, out int value)
    {
        value = 0;
        return Member(m, name, JsonValueKind.Number, out var p) && p.TryGetInt32(out value);
    }

    /// <summary>A whole number in a range, e.g. a seat 0..3.</summary>
    public static bool Int(JsonElement m, string name, int min, int max, out int value) =>
        Int(m, name, out value) && value >= min && value <= max;

    public static bool Seat(JsonElement m, string name, out int seat) => Int(m, name, 0, 3, out seat);

    public static bool Long(JsonElement m, string name, out long value)
    {
        value = 0;
        return Member(m, name, JsonValueKind.Number, out var p) && p.TryGetInt64(out value);
    }

    /// <summary>A countdown in milliseconds: not negative, and no longer than a minute, the longest the table waits.</summary>
    public static bool Millis(JsonElement m, string name, out long ms)
    {
        bool ok = Long(m, name, out ms) && ms >= 0;
        ms = Math.Min(ms, TableTerms.MaxCountdownMs);
        return ok;
    }

    public static bool Bool(JsonElement m, string name, out bool value)
    {
        value = false;
        if (m.ValueKind != JsonValueKind.Object || !m.TryGetProperty(name, out var p)) return false;
        if (p.ValueKind == JsonValueKind.True) value = true;
        return p.ValueKind is JsonValueKind.True or JsonValueKind.False;
    }

    /// <summary>A string member; a string with a lone surrogate escaped in it cannot be read and counts as absent.</summary>
    public static bool Text(JsonElement m, string name, out string value)
    {
        value = "";
        return Member(m, name, JsonValueKind.String, out var p) && String(p, out value);
    }

    /// <summary>A string element's value; false for one with a lone surrogate escaped in it.</summary>
    static bool String(JsonElement p, out string value)
    {
        value = "";
        try { value = p.GetString() ?? ""; }
        catch (InvalidOperationException) { return false; }
        return true;
    }

    public static string Text(JsonElement m, string name) => Text(m, name, out var s) ? s : "";

    public static bool Card(JsonElement m, string name, out Card card)
    {
        card = null!;
        return Text(m, name, out var code) && Pack.TryGetValue(code, out card!);
    }

    /// <summary>An array of card codes, each a card of the pack, at most <paramref name="most"/> of them.</summary>
    public static bool Cards(JsonElement m, string name, int most, out List<Card> cards)
    {
        cards = [];
        if (!Member(m, name, JsonValueKind.Array, out var a) || a.GetArrayLength() > most) return false;
        foreach (var e in a.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String || !String(e, out var code) || !Pack.TryGetValue(code, out var card)) return false;
            cards.Add(card);
        }
        return true;
    }

    /// <summary>Two whole numbers listed by side, seats 0 and 2 first: tricks or points, never negative.</summary>
    public static bool Pair(JsonElement m, string name, out int first, out int second)
    {
        first = second = 0;
        if (!Member(m, name, JsonValueKind.Array, out var a) || a.GetArrayLength() != 2) return false;
        return a[0].ValueKind == JsonValueKind.Number && a[0].TryGetInt32(out first) && first >= 0
            && a[1].ValueKind == JsonValueKind.Number && a[1].TryGetInt32(out second) && second >= 0;
    }
}
