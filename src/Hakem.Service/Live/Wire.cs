using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Hakem.Service.Live;

/// <summary>
/// The table messages: one small JSON object each, <c>{"v":1,"seq":N,"t":"kind",...}</c>.
/// "v" is the protocol version; a client that sees another one stops instead of guessing.
/// </summary>
internal static class Wire
{
    public const int Version = 1;
    /// <summary>The name an empty seat shows: the computer plays it, and says so.</summary>
    public const string Computer = "رایانه";

    static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    const string Head = "{\"v\":1,";

    public static string Message(string type, Action<Utf8JsonWriter>? body = null)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            w.WriteNumber("v", Version);
            w.WriteString("t", type);
            body?.Invoke(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static string WithSeq(string message, long seq) =>
        message.StartsWith(Head, StringComparison.Ordinal) ? message.Insert(Head.Length, $"\"seq\":{seq},") : message;

    public static void Cards(Utf8JsonWriter w, string name, IEnumerable<string> codes)
    {
        w.WriteStartArray(name);
        foreach (var c in codes) w.WriteStringValue(c);
        w.WriteEndArray();
    }

    public static void Numbers(Utf8JsonWriter w, string name, IEnumerable<int> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>The suit's letter as in the card codes; "" for none.</summary>
    public static string Letter(int suit) => suit is >= 0 and < 4 ? "CDHS"[suit].ToString() : "";

    /// <summary>Suit 0..3 (Clubs, Diamonds, Hearts, Spades), or -1.</summary>
    public static int SuitOf(string? letter) => letter is { Length: 1 } ? "CDHS".IndexOf(letter[0]) : -1;
}
