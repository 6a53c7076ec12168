using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Hakem.Protocol;

/// <summary>
/// Writing and reading table messages. Writing gives the exact text the first clients were built
/// against (members in order, Persian unescaped). Reading is total: whatever arrives is either a
/// message whose every member is of its kind and in range, or "not understood" (false), never an
/// exception; members a reader does not know are passed over, so a service may add members.
/// </summary>
public static class TableWire
{
    /// <summary>The protocol's version, the "v" of every message; another one is not understood.</summary>
    public const int Version = 1;

    /// <summary>Longer than any message the service sends (a full state is about two kilobytes).</summary>
    public const int MaxLength = 64 * 1024;

    static readonly TableJsonContext Context = new(new JsonSerializerOptions
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    });

    static readonly Dictionary<string, JsonTypeInfo> ServerKinds = new()
    {
        [MessageKinds.Welcome] = Context.WelcomeMessage,
        [MessageKinds.Created] = Context.CreatedMessage,
        [MessageKinds.Error] = Context.ErrorMessage,
        [MessageKinds.Pong] = Context.PongMessage,
        [MessageKinds.State] = Context.StateMessage,
        [MessageKinds.Lobby] = Context.LobbyMessage,
        [MessageKinds.Away] = Context.AwayMessage,
        [MessageKinds.King] = Context.KingMessage,
        [MessageKinds.Deal] = Context.DealMessage,
        [MessageKinds.TrumpWait] = Context.TrumpWaitMessage,
        [MessageKinds.Trump] = Context.TrumpMessage,
        [MessageKinds.Turn] = Context.TurnMessage,
        [MessageKinds.Card] = Context.CardMessage,
        [MessageKinds.Trick] = Context.TrickMessage,
        [MessageKinds.Game] = Context.GameMessage,
        [MessageKinds.End] = Context.EndMessage,
        [MessageKinds.NextGame] = Context.NextGameMessage,
        [MessageKinds.Emoji] = Context.EmojiMessage,
        [MessageKinds.Refused] = Context.RefusedMessage,
        [MessageKinds.Watching] = Context.WatchingMessage,
        [MessageKinds.Watched] = Context.WatchedMessage,
        [MessageKinds.Prize] = Context.PrizeMessage,
        [MessageKinds.Fair] = Context.FairMessage,
    };

    static readonly Dictionary<string, JsonTypeInfo> ClientKinds = new()
    {
        [MessageKinds.Hello] = Context.HelloRequest,
        [MessageKinds.Create] = Context.CreateRequest,
        [MessageKinds.Join] = Context.JoinRequest,
        [MessageKinds.Leave] = Context.LeaveRequest,
        [MessageKinds.Ping] = Context.PingRequest,
        [MessageKinds.Move] = Context.MoveRequest,
        [MessageKinds.Start] = Context.StartRequest,
        [MessageKinds.Remove] = Context.RemoveRequest,
        [MessageKinds.Card] = Context.CardRequest,
        [MessageKinds.Trump] = Context.TrumpRequest,
        [MessageKinds.Emoji] = Context.EmojiRequest,
        [MessageKinds.Watch] = Context.WatchRequest,
    };

    /// <summary>The kinds of the service's messages.</summary>
    public static IReadOnlyCollection<string> ServerMessageKinds => ServerKinds.Keys;

    /// <summary>The kinds of the seats' requests.</summary>
    public static IReadOnlyCollection<string> ClientRequestKinds => ClientKinds.Keys;

    public static string Encode(ServerMessage message) => JsonSerializer.Serialize(message, Context.GetTypeInfo(message.GetType())!);

    public static string Encode(ClientRequest request) => JsonSerializer.Serialize(request, Context.GetTypeInfo(request.GetType())!);

    public static byte[] EncodeUtf8(ClientRequest request) => JsonSerializer.SerializeToUtf8Bytes(request, Context.GetTypeInfo(request.GetType())!);

    /// <summary>A message of the service, from its text.</summary>
    public static bool TryReadServer(string? text, [NotNullWhen(true)] out ServerMessage? message)
    {
        message = null;
        if (text is null || text.Length > MaxLength) return false;
        return TryParse(Encoding.UTF8.GetBytes(text), out var root) && TryReadServer(root, out message);
    }

    /// <summary>A message of the service, from a parsed JSON value: it must carry "v":1 and a known "t".</summary>
    public static bool TryReadServer(JsonElement root, [NotNullWhen(true)] out ServerMessage? message)
    {
        message = null;
        if (!Head(root, versionRequired: true, out var kind) || !ServerKinds.TryGetValue(kind, out var info)) return false;
        return Read(root, info, out message) && message.IsValid();
    }

    /// <summary>A seat's request, from the bytes of its socket message. The first clients sent no
    /// "v" in none of their messages, but one that is there must be 1.</summary>
    public static bool TryReadClient(ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out ClientRequest? request)
    {
        request = null;
        if (utf8.Length > MaxLength || !TryParse(utf8, out var root)) return false;
        if (!Head(root, versionRequired: false, out var kind) || !ClientKinds.TryGetValue(kind, out var info)) return false;
        return Read(root, info, out request);
    }

    static bool TryParse(ReadOnlySpan<byte> utf8, out JsonElement root)
    {
        root = default;
        var reader = new Utf8JsonReader(utf8);
        try
        {
            if (!JsonElement.TryParseValue(ref reader, out var value) || value is not { ValueKind: JsonValueKind.Object } v) return false;
            // Nothing may follow the object.
            if (reader.Read()) return false;
            root = v;
            return true;
        }
        catch (JsonException) { return false; }
    }

    static bool Head(JsonElement root, bool versionRequired, out string kind)
    {
        kind = "";
        if (root.ValueKind != JsonValueKind.Object) return false;
        if (root.TryGetProperty("v", out var v))
        {
            // A version of another kind or a number such as 1.5 is another protocol, not an error of this process.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n != Version) return false;
        }
        else if (versionRequired) return false;
        if (!root.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String) return false;
        try { kind = t.GetString() ?? ""; }
        catch (InvalidOperationException) { return false; }
        return true;
    }

    static bool Read<T>(JsonElement root, JsonTypeInfo info, [NotNullWhen(true)] out T? value) where T : class
    {
        value = null;
        try
        {
            value = root.Deserialize(info) as T;
            return value is not null;
        }
        // A member of the wrong kind, out of its type's range, missing, null where none may be, or
        // a string that is no text (a lone surrogate).
        catch (JsonException) { return false; }
        catch (InvalidOperationException) { return false; }
        catch (FormatException) { return false; }
    }
}

[JsonSourceGenerationOptions(
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true)]
[JsonSerializable(typeof(WelcomeMessage))]
[JsonSerializable(typeof(CreatedMessage))]
[JsonSerializable(typeof(ErrorMessage))]
[JsonSerializable(typeof(PongMessage))]
[JsonSerializable(typeof(StateMessage))]
[JsonSerializable(typeof(LobbyMessage))]
[JsonSerializable(typeof(AwayMessage))]
[JsonSerializable(typeof(KingMessage))]
[JsonSerializable(typeof(DealMessage))]
[JsonSerializable(typeof(TrumpWaitMessage))]
[JsonSerializable(typeof(TrumpMessage))]
[JsonSerializable(typeof(TurnMessage))]
[JsonSerializable(typeof(CardMessage))]
[JsonSerializable(typeof(TrickMessage))]
[JsonSerializable(typeof(GameMessage))]
[JsonSerializable(typeof(EndMessage))]
[JsonSerializable(typeof(NextGameMessage))]
[JsonSerializable(typeof(EmojiMessage))]
[JsonSerializable(typeof(RefusedMessage))]
[JsonSerializable(typeof(HelloRequest))]
[JsonSerializable(typeof(CreateRequest))]
[JsonSerializable(typeof(JoinRequest))]
[JsonSerializable(typeof(WatchRequest))]
[JsonSerializable(typeof(WatchingMessage))]
[JsonSerializable(typeof(WatchedMessage))]
[JsonSerializable(typeof(PrizeMessage))]
[JsonSerializable(typeof(FairMessage))]
[JsonSerializable(typeof(LeaveRequest))]
[JsonSerializable(typeof(PingRequest))]
[JsonSerializable(typeof(MoveRequest))]
[JsonSerializable(typeof(StartRequest))]
[JsonSerializable(typeof(RemoveRequest))]
[JsonSerializable(typeof(CardRequest))]
[JsonSerializable(typeof(TrumpRequest))]
[JsonSerializable(typeof(EmojiRequest))]
internal sealed partial class TableJsonContext : JsonSerializerContext;
