using System.Text.Json.Serialization;
using Hakem.Rules;

namespace Hakem.Protocol;

/// <summary>The kinds of table message, as the "t" member names them on the wire.</summary>
public static class MessageKinds
{
    // The service's messages.
    public const string Welcome = "welcome", Created = "created", Error = "error", Pong = "pong",
        State = "state", Lobby = "lobby", Away = "away", King = "king", Deal = "deal",
        TrumpWait = "trump_wait", Trump = "trump", Turn = "turn", Card = "card", Trick = "trick",
        Game = "game", End = "end", NextGame = "next_game", Emoji = "emoji", Refused = "refused",
        Watching = "watching", Watched = "watched", Prize = "prize", Fair = "fair";

    // The seats' requests ("card", "trump" and "emoji" are also kinds of request, with other members).
    public const string Hello = "hello", Create = "create", Join = "join", Leave = "leave", Ping = "ping",
        Move = "move", Start = "start", Remove = "remove", Watch = "watch";
}

/// <summary>Where a match run by the service stands, as the seats see it.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<TablePhase>))]
public enum TablePhase
{
    [JsonStringEnumMemberName("FindingKing")] FindingKing,
    [JsonStringEnumMemberName("ChoosingTrump")] ChoosingTrump,
    [JsonStringEnumMemberName("Playing")] Playing,
    [JsonStringEnumMemberName("BetweenHands")] BetweenHands,
    [JsonStringEnumMemberName("BetweenGames")] BetweenGames,
    [JsonStringEnumMemberName("Ended")] Ended,
}

/// <summary>Where a private table stands: open for seats, its match under way, or over.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<TableStage>))]
public enum TableStage
{
    [JsonStringEnumMemberName("closed")] Closed,
    [JsonStringEnumMemberName("lobby")] Lobby,
    [JsonStringEnumMemberName("playing")] Playing,
    [JsonStringEnumMemberName("ended")] Ended,
}

/// <summary>What a message's members must hold to be understood.</summary>
static class Check
{
    public static bool Seat(int seat) => (uint)seat < Seats.Count;

    public static bool SeatOrNone(int seat) => seat is >= -1 and < Seats.Count;

    public static bool Card(string? code) => code is not null && CardSet.TryParse(code, out _);

    public static bool Cards(string[]? codes, int most)
    {
        if (codes is null || codes.Length > most) return false;
        foreach (var c in codes) if (!Card(c)) return false;
        return true;
    }

    /// <summary>Two whole numbers by side, seats 0 and 2 first, never negative.</summary>
    public static bool Pair(int[]? pair) => pair is { Length: 2 } && pair[0] >= 0 && pair[1] >= 0;
}

// ====================================================================== the service's messages

/// <summary>
/// A message of the service to one seat: <c>{"v":1,"seq":N,"t":"kind",...}</c>, members in this
/// order. <see cref="Seq"/> numbers the table's messages (none on the socket's own answers).
/// </summary>
public abstract record ServerMessage
{
    private protected ServerMessage(string kind) => T = kind;

    [JsonPropertyName("v"), JsonPropertyOrder(-3)]
    public int V => TableWire.Version;

    [JsonPropertyName("seq"), JsonPropertyOrder(-2)]
    public long? Seq { get; init; }

    [JsonPropertyName("t"), JsonPropertyOrder(-1)]
    public string T { get; }

    /// <summary>Whether every member is in range: seats 0..3, cards of the pack, counts that fit.</summary>
    public abstract bool IsValid();
}

/// <summary>The answer to a hello: the account is known.</summary>
public sealed record WelcomeMessage(
    [property: JsonPropertyName("name")] string Name = "",
    [property: JsonPropertyName("avatar")] int Avatar = 0) : ServerMessage(MessageKinds.Welcome)
{
    public override bool IsValid() => true;
}

public sealed record CreatedMessage(
    [property: JsonPropertyName("code")] string Code) : ServerMessage(MessageKinds.Created)
{
    public override bool IsValid() => true;
}

/// <summary>Something the socket could not do; <see cref="Error"/> is one of <see cref="TableErrors"/>.
/// <see cref="RetryAfter"/> (added after the first clients, so it may be missing) is the seconds
/// until the same request may succeed, for a refusal that passes.</summary>
public sealed record ErrorMessage(
    [property: JsonPropertyName("error")] string Error,
    [property: JsonPropertyName("retry_after")] int? RetryAfter = null) : ServerMessage(MessageKinds.Error)
{
    public override bool IsValid() => RetryAfter is null or >= 0;
}

public sealed record PongMessage() : ServerMessage(MessageKinds.Pong)
{
    public override bool IsValid() => true;
}

/// <summary>One seat of a lobby or state message; <see cref="You"/> marks the receiver's own.</summary>
public sealed record SeatEntry(
    [property: JsonPropertyName("seat")] int Seat,
    [property: JsonPropertyName("person")] bool Person,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("avatar")] int Avatar,
    [property: JsonPropertyName("away")] bool Away,
    [property: JsonPropertyName("creator")] bool Creator,
    [property: JsonPropertyName("you")] bool You = false)
{
    internal static bool Valid(SeatEntry[]? seats)
    {
        if (seats is null || seats.Length > Seats.Count) return false;
        foreach (var s in seats) if (s is null || !Check.Seat(s.Seat)) return false;
        return true;
    }
}

/// <summary>A card on the table in the current trick, with the seat that played it.</summary>
public sealed record TrickEntry(
    [property: JsonPropertyName("seat")] int Seat,
    [property: JsonPropertyName("card")] string Card);

/// <summary>
/// All that the seat may see now: for a connection that starts, comes back, or fell behind. The
/// match's members (from <see cref="Phase"/> on) are there once the match has begun: the trump
/// is its letter ("" before it is named), the countdown what is left of the receiver's own (0 when
/// it has none), and the final line, the creator's side first, is there once the match is over.
/// </summary>
public sealed record StateMessage(
    [property: JsonPropertyName("code")] string? Code,
    [property: JsonPropertyName("stage")] TableStage Stage,
    [property: JsonPropertyName("level")] string? Level,
    [property: JsonPropertyName("you")] int You,
    [property: JsonPropertyName("seats")] SeatEntry[] Seats,
    [property: JsonPropertyName("phase")] TablePhase? Phase = null,
    [property: JsonPropertyName("game")] int? Game = null,
    [property: JsonPropertyName("deals")] int? Deals = null,
    [property: JsonPropertyName("king")] int? King = null,
    [property: JsonPropertyName("trump")] string? Trump = null,
    [property: JsonPropertyName("turn")] int? Turn = null,
    [property: JsonPropertyName("ms")] long? Ms = null,
    [property: JsonPropertyName("hand")] string[]? Hand = null,
    [property: JsonPropertyName("counts")] int[]? Counts = null,
    [property: JsonPropertyName("trick")] TrickEntry[]? Trick = null,
    [property: JsonPropertyName("gone")] string[]? Gone = null,
    [property: JsonPropertyName("shown")] string[]? Shown = null,
    [property: JsonPropertyName("hands")] int[]? Hands = null,
    [property: JsonPropertyName("points")] int[]? Points = null,
    [property: JsonPropertyName("final")] string? Final = null) : ServerMessage(MessageKinds.State)
{
    /// <summary>Whether the match has begun, so its members are there.</summary>
    [JsonIgnore]
    public bool HasMatch => Hand is not null;

    public override bool IsValid() =>
        Check.Seat(You) && SeatEntry.Valid(Seats)
        && (!HasMatch || (Check.Cards(Hand, Dealing.HandSize)
            && Trick is { Length: <= Rules.Seats.Count } && Array.TrueForAll(Trick, t => t is not null && Check.Seat(t.Seat) && Check.Card(t.Card))
            && Check.Pair(Hands) && Check.Pair(Points)
            && King is { } k && Check.SeatOrNone(k) && Turn is { } turn && Check.SeatOrNone(turn)
            && Ms is >= 0));
}

/// <summary>The seats of the lobby, after a join, a leave or a move.</summary>
public sealed record LobbyMessage(
    [property: JsonPropertyName("seats")] SeatEntry[] Seats,
    [property: JsonPropertyName("stage")] TableStage Stage) : ServerMessage(MessageKinds.Lobby)
{
    public override bool IsValid() => SeatEntry.Valid(Seats);
}

/// <summary>A person left the match (the computer plays the seat) or came back.</summary>
public sealed record AwayMessage(
    [property: JsonPropertyName("seat")] int Seat,
    [property: JsonPropertyName("away")] bool Away) : ServerMessage(MessageKinds.Away)
{
    public override bool IsValid() => Check.Seat(Seat);
}

/// <summary>The king search: the cards dealt face up one a seat from seat 0 up to the first ace.</summary>
public sealed record KingMessage(
    [property: JsonPropertyName("shown")] string[] Shown,
    [property: JsonPropertyName("king")] int King) : ServerMessage(MessageKinds.King)
{
    public override bool IsValid() => Check.Cards(Shown, CardSet.Count) && Check.Seat(King);
}

/// <summary>The receiver's new cards of stage 1 (five) or 2 (eight), and every seat's count after it.</summary>
public sealed record DealMessage(
    [property: JsonPropertyName("stage")] int Stage,
    [property: JsonPropertyName("cards")] string[] Cards,
    [property: JsonPropertyName("counts")] int[]? Counts = null) : ServerMessage(MessageKinds.Deal)
{
    public override bool IsValid() => Check.Cards(Cards, Dealing.HandSize);
}

/// <summary>The king is to name the trump; <see cref="Ms"/> is the king's countdown, 0 for the computer.</summary>
public sealed record TrumpWaitMessage(
    [property: JsonPropertyName("king")] int King,
    [property: JsonPropertyName("ms")] long Ms) : ServerMessage(MessageKinds.TrumpWait)
{
    public override bool IsValid() => Check.Seat(King) && Ms >= 0;
}

/// <summary>The trump is named; <see cref="Auto"/> when the computer named it for the king.</summary>
public sealed record TrumpMessage(
    [property: JsonPropertyName("suit")] string Suit,
    [property: JsonPropertyName("auto")] bool Auto) : ServerMessage(MessageKinds.Trump)
{
    public override bool IsValid() => TableTerms.SuitOfLetter(Suit) >= 0;
}

/// <summary>The seat's turn; <see cref="Ms"/> its countdown when a person plays it, else 0.</summary>
public sealed record TurnMessage(
    [property: JsonPropertyName("seat")] int Seat,
    [property: JsonPropertyName("ms")] long Ms,
    [property: JsonPropertyName("person")] bool Person) : ServerMessage(MessageKinds.Turn)
{
    public override bool IsValid() => Check.Seat(Seat) && Ms >= 0;
}

/// <summary>A card put down; <see cref="Auto"/> when the computer chose it (a computer seat, or a person's countdown ran out).</summary>
public sealed record CardMessage(
    [property: JsonPropertyName("seat")] int Seat,
    [property: JsonPropertyName("card")] string Card,
    [property: JsonPropertyName("auto")] bool Auto = false) : ServerMessage(MessageKinds.Card)
{
    public override bool IsValid() => Check.Seat(Seat) && Check.Card(Card);
}

/// <summary>A trick taken, and the tricks of each side this deal (seats 0 and 2 first).</summary>
public sealed record TrickMessage(
    [property: JsonPropertyName("winner")] int Winner,
    [property: JsonPropertyName("hands")] int[] Hands) : ServerMessage(MessageKinds.Trick)
{
    public override bool IsValid() => Check.Seat(Winner) && Check.Pair(Hands);
}

/// <summary>A deal scored: the match's points, the next king, and whether the match is over.</summary>
public sealed record GameMessage(
    [property: JsonPropertyName("points")] int[] Points,
    [property: JsonPropertyName("king")] int King,
    [property: JsonPropertyName("over")] bool Over) : ServerMessage(MessageKinds.Game)
{
    public override bool IsValid() => Check.Pair(Points) && Check.Seat(King);
}

/// <summary>All a spectator may see: the seats, the trump, the points and the tricks of the
/// deal finished so far (the one under way is shown only once it is taken), and the deal's king
/// (a member added after the first spectators, so it may be missing; -1 before one is found). No hand, ever.</summary>
public sealed record WatchingMessage(
    [property: JsonPropertyName("code")] string Code,
    [property: JsonPropertyName("stage")] TableStage Stage,
    [property: JsonPropertyName("seats")] SeatEntry[] Seats,
    [property: JsonPropertyName("trump")] string? Trump = null,
    [property: JsonPropertyName("points")] int[]? Points = null,
    [property: JsonPropertyName("tricks")] TrickEntry[][]? Tricks = null,
    [property: JsonPropertyName("final")] string? Final = null,
    [property: JsonPropertyName("king")] int? King = null) : ServerMessage(MessageKinds.Watching)
{
    public override bool IsValid() => SeatEntry.Valid(Seats)
        && (King is null || Check.SeatOrNone(King.Value))
        && (Points is null || Check.Pair(Points))
        && (Tricks is null || Array.TrueForAll(Tricks, t => t is { Length: Rules.Seats.Count } && Array.TrueForAll(t, e => e is not null && Check.Seat(e.Seat) && Check.Card(e.Card))));
}

/// <summary>A trick as a spectator sees it: after it is taken, its four cards in play order.</summary>
public sealed record WatchedMessage(
    [property: JsonPropertyName("cards")] TrickEntry[] Cards,
    [property: JsonPropertyName("winner")] int Winner,
    [property: JsonPropertyName("hands")] int[] Hands) : ServerMessage(MessageKinds.Watched)
{
    public override bool IsValid() => Check.Seat(Winner) && Check.Pair(Hands)
        && Cards is { Length: Rules.Seats.Count } && Array.TrueForAll(Cards, e => e is not null && Check.Seat(e.Seat) && Check.Card(e.Card));
}

/// <summary>The match is over: its points and the final line, the creator's side first.</summary>
public sealed record EndMessage(
    [property: JsonPropertyName("points")] int[]? Points,
    [property: JsonPropertyName("final")] string Final) : ServerMessage(MessageKinds.End)
{
    public override bool IsValid() => Points is null || Check.Pair(Points);
}

/// <summary>
/// What the end of a paid match settled for this seat's person, once the service has recorded
/// it: whether the prize reached them (a winner who left before the end forfeits it), what it
/// was, and their coins and score after it. Sent only to people whose fee was spent on the
/// table, after the end, and again to such a seat that comes back once the match is over.
/// </summary>
public sealed record PrizeMessage(
    [property: JsonPropertyName("paid")] bool Paid,
    [property: JsonPropertyName("coins")] int Coins,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("balance")] int Balance,
    [property: JsonPropertyName("total")] int Total) : ServerMessage(MessageKinds.Prize)
{
    public override bool IsValid() => Coins >= 0 && Score >= 0 && Balance >= 0 && Total >= 0 && (Paid || (Coins == 0 && Score == 0));
}

/// <summary>
/// The proof that the match's deals were fixed before its first card: <see cref="Commitment"/>,
/// the SHA-256 of the match's seed in hex, from the start; <see cref="Seed"/> itself (32 hex
/// digits) only once the match is over, when hashing it gives the commitment and dealing from it
/// gives every pack of the match.
/// </summary>
public sealed record FairMessage(
    [property: JsonPropertyName("commitment")] string Commitment,
    [property: JsonPropertyName("seed")] string? Seed = null) : ServerMessage(MessageKinds.Fair)
{
    public override bool IsValid() => Hex(Commitment, 64) && (Seed is null || Hex(Seed, 32));

    static bool Hex(string? text, int length) => text is not null && text.Length == length && text.All(char.IsAsciiHexDigit);
}

/// <summary>The next deal begins with this king.</summary>
public sealed record NextGameMessage(
    [property: JsonPropertyName("king")] int King) : ServerMessage(MessageKinds.NextGame)
{
    public override bool IsValid() => Check.Seat(King);
}

public sealed record EmojiMessage(
    [property: JsonPropertyName("seat")] int Seat,
    [property: JsonPropertyName("emoji")] int Emoji) : ServerMessage(MessageKinds.Emoji)
{
    public override bool IsValid() => Check.Seat(Seat);
}

/// <summary>A move of the receiver's refused: the action (the refused request's kind: "move", "start", "remove", "card", "trump"), the
/// text to show, and the kind (a member added after the first clients, so it may be missing).</summary>
public sealed record RefusedMessage(
    [property: JsonPropertyName("action")] string Action = "",
    [property: JsonPropertyName("message")] string Message = "",
    [property: JsonPropertyName("reason")] Refusal? Reason = null) : ServerMessage(MessageKinds.Refused)
{
    /// <summary>The refusal of <paramref name="action"/>, with its text and kind.</summary>
    public static RefusedMessage Of(string action, Refusal reason) => new(action, Refusals.Text(reason), reason);

    public override bool IsValid() => true;
}

// ====================================================================== the seats' requests

/// <summary>A request of a seat: <c>{"v":1,"t":"kind",...}</c>. The service reads what it can:
/// a member missing is its default, so a refusal answers it rather than silence.</summary>
public abstract record ClientRequest
{
    private protected ClientRequest(string kind) => T = kind;

    [JsonPropertyName("v"), JsonPropertyOrder(-2)]
    public int V => TableWire.Version;

    [JsonPropertyName("t"), JsonPropertyOrder(-1)]
    public string T { get; }
}

/// <summary>The first message of a connection, and the only one to carry the account identifier.</summary>
public sealed record HelloRequest(
    [property: JsonPropertyName("unique_id")] string UniqueId) : ClientRequest(MessageKinds.Hello);

/// <summary><see cref="Watch"/>: friends may watch the table by its code (never a hand).</summary>
public sealed record CreateRequest(
    [property: JsonPropertyName("level")] string? Level = null,
    [property: JsonPropertyName("watch")] bool? Watch = null) : ClientRequest(MessageKinds.Create);

/// <summary>Watches the table with the code, when its creator allows it, from no seat.</summary>
public sealed record WatchRequest(
    [property: JsonPropertyName("code")] string? Code = null) : ClientRequest(MessageKinds.Watch);

public sealed record JoinRequest(
    [property: JsonPropertyName("code")] string? Code = null) : ClientRequest(MessageKinds.Join);

public sealed record LeaveRequest() : ClientRequest(MessageKinds.Leave);

public sealed record PingRequest() : ClientRequest(MessageKinds.Ping);

/// <summary>The creator moves the person on seat <see cref="From"/> to seat <see cref="To"/> (a swap).</summary>
public sealed record MoveRequest(
    [property: JsonPropertyName("from")] int From = -1,
    [property: JsonPropertyName("to")] int To = -1) : ClientRequest(MessageKinds.Move);

public sealed record StartRequest() : ClientRequest(MessageKinds.Start);

/// <summary>The creator, in the lobby, takes the person on <see cref="Seat"/> off the table; the
/// seat is the computer's again and that account may not come back to this table.</summary>
public sealed record RemoveRequest(
    [property: JsonPropertyName("seat")] int Seat = -1) : ClientRequest(MessageKinds.Remove);

public sealed record CardRequest(
    [property: JsonPropertyName("card")] string Card = "") : ClientRequest(MessageKinds.Card);

/// <summary>The king names the trump by its letter (<see cref="TableTerms.SuitLetters"/>).</summary>
public sealed record TrumpRequest(
    [property: JsonPropertyName("suit")] string Suit = "") : ClientRequest(MessageKinds.Trump);

public sealed record EmojiRequest(
    [property: JsonPropertyName("emoji")] int Emoji = -1) : ClientRequest(MessageKinds.Emoji);
