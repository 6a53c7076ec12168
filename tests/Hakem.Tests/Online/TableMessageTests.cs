/*
 * Feeds the friends session and the table screen generated and hand-picked socket messages, in a
 * headless engine with fake sockets. The static generators build on each other, from single JSON
 * values through arrays and objects to whole messages with a version and type in front. One test
 * sends random batches of these and then a good state, and checks that the table shows that state.
 * The other sends known bad messages after a good deal and compares what the session and table
 * hold before and after. Both start from a seated table and read the static
 * FriendsSession.current, so a session must exist before they look at it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using CsCheck;
using Hakem.Online;
using Hakem.Tests.View;
using Hakem.View;

namespace Hakem.Tests.Online;

/// <summary>
/// Whatever comes down the table socket, the session and the table screen read it or leave it
/// out: a frame never throws, a message left out changes nothing, and the table still follows
/// the service's next good message.
/// </summary>
public sealed class TableMessageTests
{
    /// <summary>
    /// The last two entries, the empty string and the upper-case "STATE", keep unknown types in the
    /// mix beside the real ones.
    /// </summary>
    static readonly string[] Types =
        ["state", "lobby", "king", "deal", "trump_wait", "trump", "turn", "card", "trick", "game", "next_game",
         "end", "emoji", "refused", "error", "away", "created", "welcome", "pong", "", "STATE"];

    /// <summary>
    /// Members are drawn from here with repeats, and "v" and "t" are among them, so an object can
    /// carry the same member twice or contradict its own head.
    /// </summary>
    static readonly string[] Names =
        ["v", "t", "seq", "code", "stage", "level", "you", "seats", "phase", "game", "deals", "king", "trump", "turn", "ms",
         "hand", "counts", "trick", "gone", "shown", "hands", "points", "final", "cards", "seat", "card", "auto", "person",
         "winner", "over", "emoji", "message", "error", "suit", "away", "name", "avatar", "creator"];

    /// <summary>
    /// Quotes and escapes through the serializer, so that a random string full of quotes or
    /// backslashes still makes a well-formed JSON string.
    /// </summary>
    static string Js(string s) => JsonSerializer.Serialize(s);

    // Values a careless reader trips on: numbers as text, text as numbers, out of range, too large, null, lone surrogates.
    static readonly Gen<string> Scalar = Gen.OneOf(
        Gen.Const("null"), Gen.Const("true"), Gen.Const("false"), Gen.Const("\"1\""), Gen.Const("\"x\""), Gen.Const("1"),
        Gen.Const("-1"), Gen.Const("4"), Gen.Const("1.5"), Gen.Const("1e300"), Gen.Const("99999999999999999999"), Gen.Const("9223372036854775807"),
        Gen.Const("\"\\ud800\""), Gen.Const("\"AS\""), Gen.Const("\"10C\""), Gen.Const("\"ZZ\""), Gen.Const("\"H\""), Gen.Const("\"playing\""),
        Gen.Const("\"ChoosingTrump\""), Gen.Const("\"replaced\""), Gen.Const("\"ended\""),
        Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.String[0, 6].Select(Js));

    /// <summary>
    /// Each level calls itself with a smaller depth and depth 0 gives a plain scalar, which is what
    /// ends the recursion while the generators are built. Nested values are bare here; only the
    /// outermost object gets a real head.
    /// </summary>
    static Gen<string> Value(int depth) => depth == 0 ? Scalar : Gen.Frequency(
        (5, Scalar),
        (2, Value(depth - 1).Array[0, 14].Select(a => "[" + string.Join(",", a) + "]")),
        (2, Object(depth - 1, Gen.Const(""))));

    /// <summary>An object of members from the protocol's names; <paramref name="head"/> puts a version and type first.</summary>
    static Gen<string> Object(int depth, Gen<string> head) =>
        Gen.Select(head, Gen.Int[0, Names.Length - 1].Select(i => Names[i]).Array[0, 10], Value(depth).Array[10], (h, names, values) =>
            "{" + h + string.Join(",", names.Select((n, i) => Js(n) + ":" + values[i])) + "}");

    /// <summary>
    /// Eight draws in nine take version 1, so that most messages get past the version check and
    /// reach the reading of their members. The text ends in a comma because the members are
    /// appended straight after it.
    /// </summary>
    static readonly Gen<string> Head = Gen.Select(
        Gen.Frequency((8, Gen.Const("1")), (1, Scalar)), Gen.Int[0, Types.Length - 1].Select(i => Types[i]),
        (v, t) => "\"v\":" + v + ",\"t\":" + Js(t) + ",");

    /// <summary>
    /// Six in eight are objects with a head, one is any JSON value, and one is random bytes decoded
    /// as UTF-8, which is seldom JSON at all.
    /// </summary>
    static readonly Gen<string> Message = Gen.Frequency(
        (6, Object(2, Head)),
        (1, Value(2)),
        (1, Gen.Byte.Array[0, 40].Select(b => Encoding.UTF8.GetString(b))));

    [Fact]
    public void Arbitrary_messages_never_throw_in_a_frame_and_the_table_follows_the_next_good_one()
    {
        // Runs on one thread because each sample sets up and reads the static current session;
        // parallel samples would see each other's.
        Gen.Select(Message.Array[1, 12], Gen.Bool).Sample((messages, drop) =>
        {
            var (h, sockets) = OnlineTableTests.SeatedAtTable();
            var session = FriendsSession.current!;
            foreach (var m in messages) sockets.last.Say(m);
            h.Step();
            h.Step();
            // Whatever the messages did, a good state puts the table right.
            sockets.last.Say($$"""{"v":1,"t":"state","code":"ACDEFH","stage":"playing","level":"classic","you":1,"seats":{{OnlineTableTests.Seats}},"phase":"Playing","game":1,"deals":1,"king":1,"trump":"S","turn":1,"ms":9000,"hand":["3H","4H"],"counts":[2,2,2,2],"trick":[],"gone":[],"shown":[],"hands":[1,2],"points":[0,0]}""");
            h.Step();
            var ui = h.Engine.Find("Main Camera")?.GetComponent<UI>();
            // A random message may itself have ended the session or taken the table screen away,
            // so the picture is checked only when the same session still sits at a table.
            if (ui is not null && FriendsSession.current == session)
            {
                // The good state deals the hand 3H and 4H with trump "S", hence two card sprites
                // and the Spades sign.
                Assert.Equal(2, ui.locationsDeck.Count(s => s.sprite is not null));
                Assert.Equal("Spades", ui.hokm.sprite?.name);
            }
            // A socket that drops after such messages is tried again or given up, never a crash.
            if (drop)
            {
                sockets.last.Drop();
                h.RunFor(4);
            }
            // Up to twelve messages may have been left out, yet the log may mention it once at
            // most.
            Assert.True(h.Log.lines.Count(l => l.Contains("not understood was left out")) <= 1);
        }, iter: 1000, threads: 1);
    }

    /// <summary>
    /// Each row is off in its own way: a version sent as text, a seat of 7 at a table of four,
    /// cards as an object instead of a list, or one hand count where two teams need two.
    /// </summary>
    [Theory]
    [InlineData("""{"v":"1","t":"turn","seat":1,"ms":1000,"person":true}""")]
    [InlineData("""{"v":1,"t":"turn","seat":"x","ms":1000,"person":true}""")]
    [InlineData("""{"v":1,"t":"turn","seat":7,"ms":1000,"person":true}""")]
    [InlineData("""{"v":1,"t":"turn","seat":1,"ms":1e300,"person":true}""")]
    [InlineData("""{"v":1,"t":"card","seat":2,"card":"1X","auto":false}""")]
    [InlineData("""{"v":1,"t":"card","seat":2,"card":null,"auto":false}""")]
    [InlineData("""{"v":1,"t":"deal","stage":1,"cards":{"0":"AS"},"counts":[5,5,5,5]}""")]
    [InlineData("""{"v":1,"t":"deal","stage":2,"cards":["AS","2S","3S","4S","5S","6S","7S","8S","9S","10S","JS","QS","KS","AH"]}""")]
    [InlineData("""{"v":1,"t":"trick","winner":1,"hands":[1]}""")]
    [InlineData("""{"v":1,"t":"game","points":[1,-2],"king":1,"over":false}""")]
    [InlineData("""{"v":1,"t":"lobby","seats":[{"seat":0,"person":"yes"}],"stage":"playing"}""")]
    [InlineData("""{"v":1,"t":"state","you":1,"stage":"playing","seats":[],"hand":["AS"],"trick":[{"seat":9,"card":"2S"}],"hands":[0,0],"points":[0,0],"king":1,"turn":1,"ms":0}""")]
    [InlineData("""["v",1]""")]
    [InlineData("""{"v":1,"t":"created","code":"\ud800"}""")]
    public void A_message_of_the_wrong_shape_is_left_out_counted_and_changes_nothing(string message)
    {
        var (h, sockets) = OnlineTableTests.SeatedAtTable();
        var session = FriendsSession.current!;
        var ui = h.Engine.Find("Main Camera")!.GetComponent<UI>()!;
        var online = h.Engine.Find("Main Camera")!.GetComponent<OnlineTable>()!;
        var parameters = online.parameters;
        // A good deal comes first, so that there are five cards on show and a bad message that
        // cleared or redrew the hand would be noticed.
        sockets.last.Say("""{"v":1,"t":"deal","stage":1,"cards":["AS","2H","10C","QD","5S"],"counts":[5,5,5,5]}""");
        h.Step();
        // The seats are joined into one string so that the tuples compare by content and not by
        // which list they hold.
        var before = (session.seat, string.Join(",", session.seats.Select(s => s.name + s.person)), parameters.whoseTurn, parameters.turnCards.Count,
            parameters.ourHands, parameters.ourGames, parameters.opponentsGames, ui.locationsDeck.Count(s => s.sprite is not null));

        // Sent twice to tell the counter from the log: the session counts 2 while the log keeps a
        // single line.
        sockets.last.Say(message);
        sockets.last.Say(message);
        h.Step();
        var after = (session.seat, string.Join(",", session.seats.Select(s => s.name + s.person)), parameters.whoseTurn, parameters.turnCards.Count,
            parameters.ourHands, parameters.ourGames, parameters.opponentsGames, ui.locationsDeck.Count(s => s.sprite is not null));
        Assert.Equal(before, after);
        Assert.Equal(2, session.ignored);
        Assert.Single(h.Log.lines, l => l.Contains("not understood"));
        Assert.Equal(TableLinkState.Connected, session.link);
        // Leaving tells how many there were in all.
        session.Close();
        Assert.Contains("Table: 2 messages not understood in all", h.Log.lines);
    }
}
