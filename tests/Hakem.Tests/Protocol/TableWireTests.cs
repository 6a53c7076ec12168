/*
 * Holds TableWire to a file of recorded messages and to hand-written texts that it must accept or
 * turn down. Recorded reads the file into server and client lines, and ServerRecords and
 * ClientRecords build the matching typed messages, paired with those lines by position. The main
 * test goes both ways for each pair, from record to text and from text to record. The remaining
 * tests cover members added later, malformed input, defaults, suit letters and randomly damaged
 * lines. A new kind of message therefore needs both a recorded line and a record at the same place
 * in the order.
 */
using System.Text;
using CsCheck;
using Hakem.Protocol;

namespace Hakem.Tests.Protocol;

/// <summary>
/// The typed protocol speaks exactly what the first service and clients spoke: each kind of
/// message, written from its record, gives the recorded bytes, and the recorded bytes read back
/// into the record. Reading is total: a version, kind or member that is off is "not understood".
/// </summary>
public sealed class TableWireTests
{
    /// <summary>
    /// Gives the recorded lines of both directions. Blank lines and lines starting with # are
    /// dropped first, so they may stand anywhere in the file without shifting the pairs.
    /// </summary>
    static (string[] Server, string[] Client) Recorded()
    {
        // Climbs from the test's output directory to the one that holds Hakem.slnx, so the data
        // file is read from the source tree and needs no copying. Past the root of the drive dir
        // becomes null, and the lines below throw.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Hakem.slnx"))) dir = dir.Parent;
        var file = Path.Combine(dir?.FullName ?? throw new InvalidOperationException("no repository root"), "tests", "Hakem.Tests", "Data", "table-wire-v1.txt");
        var lines = File.ReadAllLines(file).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        int client = lines.IndexOf("[client]");
        // The first line left is a heading and is skipped. With 26 server lines "[client]" stands
        // at index 27, so Take(26) stops just before it and Skip(28) starts just after it.
        return ([.. lines.Skip(1).Take(client - 1)], [.. lines.Skip(client + 1)]);
    }

    /// <summary>
    /// The same four seats each time, with only the "you" mark moving. Seats(-1) marks nobody,
    /// which suits the message to a spectator, who has no seat.
    /// </summary>
    static SeatEntry[] Seats(int you) =>
    [
        new(0, true, "مریم", 1, false, true, you == 0),
        new(1, true, "Ali", 2, false, false, you == 1),
        new(2, true, "سارا", 3, true, false, you == 2),
        new(3, false, TableTerms.ComputerName, 0, false, false, you == 3),
    ];

    /// <summary>The records of the recorded server lines, in their order.</summary>
    static ServerMessage[] ServerRecords() =>
    [
        new WelcomeMessage("مریم", 2),
        new CreatedMessage("ACDEFH"),
        new ErrorMessage(TableErrors.NoTable),
        new PongMessage(),
        new LobbyMessage(Seats(1), TableStage.Lobby) { Seq = 3 },
        new AwayMessage(2, true) { Seq = 4 },
        new KingMessage(["2C", "10D", "AH"], 2) { Seq = 5 },
        new DealMessage(1, ["AS", "2H", "10C", "QD", "5S"], [5, 5, 5, 5]) { Seq = 6 },
        new TrumpWaitMessage(2, 14200) { Seq = 7 },
        new TrumpMessage(TableTerms.SuitLetter(3), false) { Seq = 8 },
        new TurnMessage(1, 15200, true) { Seq = 9 },
        new CardMessage(1, "10H", true) { Seq = 10 },
        new TrickMessage(3, [2, 5]) { Seq = 11 },
        new GameMessage([3, 1], 1, false) { Seq = 12 },
        new EndMessage([5, 2], "5-2") { Seq = 13 },
        new NextGameMessage(1) { Seq = 14 },
        new EmojiMessage(0, 7) { Seq = 15 },
        new RefusedMessage("card", Refusals.WrongCardText) { Seq = 16 },
        new StateMessage("ACDEFH", TableStage.Lobby, TableLevels.Classic, 1, Seats(1)) { Seq = 17 },
        new StateMessage("ACDEFH", TableStage.Playing, TableLevels.Strong, 0, Seats(0), TablePhase.Playing, 2, 2, 1, "H", 3, 0,
            ["AS", "KS"], [2, 2, 3, 2], [new(1, "QH"), new(2, "JH")], ["2C", "3C", "4C", "5C"], [], [6, 4], [1, 2]) { Seq = 18 },
        new StateMessage("ACDEFH", TableStage.Ended, TableLevels.Classic, 2, Seats(2), TablePhase.Ended, 7, 7, 0, "", -1, 0,
            [], [0, 0, 0, 0], [], ["2C"], [], [7, 3], [5, 3], "3-5") { Seq = 19 },
        new WatchingMessage("ACDEFH", TableStage.Playing, Seats(-1), "H", [1, 2], [[new(1, "QH"), new(2, "JH"), new(3, "2H"), new(0, "AH")]]) { Seq = 20 },
        new WatchedMessage([new(0, "AS"), new(1, "3S"), new(2, "4S"), new(3, "5S")], 0, [3, 4]) { Seq = 21 },
        new PrizeMessage(true, 300, 3, 1100, 3) { Seq = 22 },
        new FairMessage(new string('a', 64)) { Seq = 23 },
        new FairMessage(new string('b', 64), "0123456789abcdef0123456789abcdef") { Seq = 24 },
    ];

    /// <summary>
    /// In the order of the recorded client lines. CreateRequest stands here twice, without and with
    /// its second argument, to pin down both forms of the text.
    /// </summary>
    static ClientRequest[] ClientRecords() =>
    [
        new HelloRequest("0123abcd"), new CreateRequest(TableLevels.Strong), new JoinRequest("ACDEFH"), new StartRequest(),
        new MoveRequest(0, 3), new CardRequest("10H"), new TrumpRequest("S"), new EmojiRequest(4), new LeaveRequest(), new PingRequest(),
        new RemoveRequest(2),
        new WatchRequest("ACDEFH"), new CreateRequest(TableLevels.Classic, true),
    ];

    /// <summary>
    /// The exact text matters, down to the order of members and the escaping of the Persian names,
    /// so strings are compared and not parsed JSON.
    /// </summary>
    [Fact]
    public void Every_kind_of_message_writes_and_reads_the_recorded_bytes()
    {
        var (server, client) = Recorded();
        var records = ServerRecords();
        // Checked before the loop, so that a line without a record, or a record without a line, is
        // reported as such and not as a mismatch or an index out of range.
        Assert.Equal(server.Length, records.Length);
        for (int i = 0; i < records.Length; i++)
        {
            Assert.Equal(server[i], TableWire.Encode(records[i]));
            Assert.True(TableWire.TryReadServer(server[i], out var read), server[i]);
            Assert.Equal(records[i].GetType(), read.GetType());
            // Compared by writing the message again, because a record's own equality compares a
            // list member by reference, and two equal hands read separately would differ. The
            // requests below hold only simple values and are compared directly.
            Assert.Equal(server[i], TableWire.Encode(read));
        }
        // Every kind the service sends has its recorded line.
        Assert.Equal(TableWire.ServerMessageKinds.Order(), records.Select(r => r.T).Distinct().Order());

        var requests = ClientRecords();
        Assert.Equal(client.Length, requests.Length);
        for (int i = 0; i < requests.Length; i++)
        {
            Assert.Equal(client[i], TableWire.Encode(requests[i]));
            // The string and UTF-8 writers are separate entry points, and both must give the
            // recorded text.
            Assert.Equal(client[i], Encoding.UTF8.GetString(TableWire.EncodeUtf8(requests[i])));
            Assert.True(TableWire.TryReadClient(Encoding.UTF8.GetBytes(client[i]), out var read), client[i]);
            Assert.Equal(requests[i], read);
        }
        // Distinct is needed because a kind may be recorded more than once, as "create" is; a kind
        // added to TableWire without a recorded request fails here.
        Assert.Equal(TableWire.ClientRequestKinds.Order(), requests.Select(r => r.T).Distinct().Order());
    }

    /// <summary>
    /// A reason must come last, and a message without one must write no such member, or readers and
    /// recordings that know only the first members would no longer match.
    /// </summary>
    [Fact]
    public void A_refusal_adds_its_kind_after_the_first_members_and_reads_without_it()
    {
        var recorded = Recorded().Server.Single(l => l.Contains("\"refused\""));
        var typed = RefusedMessage.Of("card", Refusal.WrongCard) with { Seq = 16 };
        // Cuts the closing brace off the recorded line and appends the new member, so all that
        // stood before it has to stay as it was.
        Assert.Equal(recorded[..^1] + ",\"reason\":\"wrong_card\"}", TableWire.Encode(typed));
        Assert.True(TableWire.TryReadServer(recorded, out var old));
        Assert.Null(Assert.IsType<RefusedMessage>(old).Reason);
        Assert.Equal(Refusals.NotYourTurnText, RefusedMessage.Of("start", Refusal.NotYourTurn).Message);
    }

    /// <summary>
    /// The same rule as for a refusal's reason: the time to wait is written last, is null when
    /// absent, and is turned down when negative.
    /// </summary>
    [Fact]
    public void An_error_adds_its_retry_time_after_the_first_members_and_reads_without_it()
    {
        var recorded = Recorded().Server.Single(l => l.Contains("\"error\""));
        Assert.True(TableWire.TryReadServer(recorded, out var old));
        Assert.Null(Assert.IsType<ErrorMessage>(old).RetryAfter);
        var typed = new ErrorMessage(TableErrors.TooManyJoins, 30);
        Assert.Equal("""{"v":1,"t":"error","error":"too_many_joins","retry_after":30}""", TableWire.Encode(typed));
        Assert.True(TableWire.TryReadServer(TableWire.Encode(typed), out var read));
        Assert.Equal(typed, read);
        Assert.False(TableWire.TryReadServer("""{"v":1,"t":"error","error":"too_many_joins","retry_after":-1}""", out _));
    }

    /// <summary>
    /// Each text must give false and not an exception. Most rows change one thing in an otherwise
    /// good message, so a failing row points at the check that let it through.
    /// </summary>
    [Theory]
    // Another version, or a version that is no whole number: another protocol.
    [InlineData("""{"v":1.5,"t":"pong"}""")]
    [InlineData("""{"v":2,"t":"pong"}""")]
    [InlineData("""{"v":"1","t":"pong"}""")]
    [InlineData("""{"v":1e300,"t":"pong"}""")]
    [InlineData("""{"t":"pong"}""")]
    // No kind, an unknown one, or one of the other direction.
    [InlineData("""{"v":1}""")]
    [InlineData("""{"v":1,"t":"STATE"}""")]
    [InlineData("""{"v":1,"t":"hello","unique_id":"x"}""")]
    // Members missing, null, of the wrong kind, or out of range.
    [InlineData("""{"v":1,"t":"turn","seat":1,"ms":1000}""")]
    [InlineData("""{"v":1,"t":"turn","seat":"1","ms":1000,"person":true}""")]
    [InlineData("""{"v":1,"t":"turn","seat":4,"ms":1000,"person":true}""")]
    [InlineData("""{"v":1,"t":"turn","seat":1,"ms":-1,"person":true}""")]
    [InlineData("""{"v":1,"t":"turn","seat":1,"ms":1.5,"person":true}""")]
    [InlineData("""{"v":1,"t":"card","seat":2,"card":null}""")]
    [InlineData("""{"v":1,"t":"card","seat":2,"card":"1X"}""")]
    [InlineData("""{"v":1,"t":"trump","suit":"X","auto":false}""")]
    [InlineData("""{"v":1,"t":"deal","stage":1,"cards":["AS",null]}""")]
    [InlineData("""{"v":1,"t":"trick","winner":1,"hands":[1]}""")]
    [InlineData("""{"v":1,"t":"game","points":[1,-2],"king":1,"over":false}""")]
    [InlineData("""{"v":1,"t":"state","code":"A","stage":"playing","you":1,"seats":[],"phase":"Thinking"}""")]
    [InlineData("""{"v":1,"t":"state","code":"A","stage":"later","you":1,"seats":[]}""")]
    [InlineData("""{"v":1,"t":"state","you":1,"stage":"playing","seats":[],"hand":["AS"],"trick":[{"seat":9,"card":"2S"}],"hands":[0,0],"points":[0,0],"king":1,"turn":1,"ms":0}""")]
    [InlineData("""{"v":1,"t":"state","you":1,"stage":"playing","seats":[],"hand":["AS"],"trick":[],"hands":[0,0],"points":[0,0],"king":1,"ms":0}""")]
    [InlineData("""{"v":1,"t":"created","code":"\ud800"}""")]
    [InlineData("""{"v":1,"t":"pong"} {"v":1,"t":"pong"}""")]
    [InlineData("""["v",1]""")]
    [InlineData("""{"v":1,"t":"pong",""")]
    public void A_message_off_in_any_way_is_not_understood(string text)
    {
        Assert.False(TableWire.TryReadServer(text, out _));
        // Rows about "pong" are tried again as "ping", a kind that only clients send, so the
        // server reader must refuse it too. The other rows do not contain the word and are simply
        // read a second time.
        Assert.False(TableWire.TryReadServer(text.Replace("pong", "ping"), out _));
    }

    /// <summary>
    /// A request is read more leniently than a server message, but not without limit: "hello" must
    /// bring its unique_id, a member that is present must have the right type, and "turn" is a kind
    /// that only the service sends.
    /// </summary>
    [Theory]
    [InlineData("""{"v":1.5,"t":"ping"}""")]
    [InlineData("""{"v":2,"t":"ping"}""")]
    [InlineData("""{"v":1,"t":"hello"}""")]
    [InlineData("""{"v":1,"t":"hello","unique_id":null}""")]
    [InlineData("""{"v":1,"t":"move","from":"x","to":1}""")]
    [InlineData("""{"v":1,"t":"turn","seat":1}""")]
    [InlineData("""{"v":1,"t":"ping""")]
    public void A_request_off_in_any_way_is_not_understood(string text) =>
        Assert.False(TableWire.TryReadClient(Encoding.UTF8.GetBytes(text), out _));

    [Fact]
    public void A_request_reads_missing_members_as_their_defaults_and_may_leave_out_the_version()
    {
        // A missing number becomes -1 and not 0, since 0 is a real seat and would turn an
        // incomplete move into a valid one.
        Assert.True(TableWire.TryReadClient("""{"t":"move"}"""u8, out var move));
        Assert.Equal(new MoveRequest(-1, -1), move);
        Assert.True(TableWire.TryReadClient("""{"v":1,"t":"card","extra":[1,2]}"""u8, out var card));
        // The missing card is read as empty text, and the unknown member "extra" is passed over.
        Assert.Equal(new CardRequest(""), card);
        // A level that is not known falls back to Classic instead of failing.
        Assert.Equal(TableLevels.Classic, TableLevels.Of("expert"));
    }

    /// <summary>The recorded messages with a few characters changed, dropped or doubled: either
    /// direction's reader gives an answer, never an exception, and what it understands it writes
    /// and reads back as the same message.</summary>
    [Fact]
    public void Damaged_recorded_messages_never_throw_and_what_is_understood_reads_back_the_same()
    {
        var (server, client) = Recorded();
        var lines = server.Concat(client).ToArray();
        // JSON's punctuation, digits, letters of null, true and false, and card letters, so that a
        // changed text often stays close to a valid message and gets deep into the reader.
        const string Noise = "\"{}[],:0123456789-.e+ tfnulAHSCDX\\";
        // Each edit is a kind (0 replaces, 1 removes, 2 doubles), a position and a noise character
        // that only a replacement uses.
        var edit = Gen.Select(Gen.Int[0, 2], Gen.Int[0, 4096], Gen.Int[0, Noise.Length - 1]);
        Gen.Select(Gen.Int[0, lines.Length - 1], edit.Array[1, 6]).Sample((line, edits) =>
        {
            var text = new StringBuilder(lines[line]);
            foreach (var (kind, at, c) in edits)
            {
                // An empty text has no position to edit, and the remainder below would divide by
                // zero.
                if (text.Length == 0) break;
                // Folds the position into the text as it is now, after the earlier edits: 45 in a
                // text of 20 characters becomes 5.
                int i = at % text.Length;
                if (kind == 0) text[i] = Noise[c];
                else if (kind == 1) text.Remove(i, 1);
                else text.Insert(i, text[i]);
            }
            var damaged = text.ToString();
            // Damage can leave a valid message with another meaning, so understanding it is no
            // failure; what was understood must then survive being written and read again. The
            // texts are compared because list members have no equality by content.
            if (TableWire.TryReadServer(damaged, out var m))
            {
                Assert.True(TableWire.TryReadServer(TableWire.Encode(m), out var again));
                Assert.Equal(TableWire.Encode(m), TableWire.Encode(again));
            }
            // A second reading that fails gives null, which never equals the request, so the
            // assertion catches that as well as a changed value.
            if (TableWire.TryReadClient(Encoding.UTF8.GetBytes(damaged), out var r))
                Assert.Equal(r, TableWire.TryReadClient(TableWire.EncodeUtf8(r), out var back) ? back : null);
        }, iter: 20_000);
    }

    /// <summary>
    /// Only a single capital letter names a suit; a small letter, two letters, empty text and null
    /// all give None.
    /// </summary>
    [Theory]
    [InlineData("C", Hakem.Cards.Utilities.Suit.Clubs)]
    [InlineData("D", Hakem.Cards.Utilities.Suit.Diamonds)]
    [InlineData("H", Hakem.Cards.Utilities.Suit.Hearts)]
    [InlineData("S", Hakem.Cards.Utilities.Suit.Spades)]
    [InlineData("", Hakem.Cards.Utilities.Suit.None)]
    [InlineData("s", Hakem.Cards.Utilities.Suit.None)]
    [InlineData("CD", Hakem.Cards.Utilities.Suit.None)]
    [InlineData(null, Hakem.Cards.Utilities.Suit.None)]
    public void A_suit_letter_is_the_games_suit_and_the_rules_suit(string? letter, Hakem.Cards.Utilities.Suit suit)
    {
        Assert.Equal(suit, Hakem.Online.TableMessage.SuitOfLetter(letter));
        int rules = TableTerms.SuitOfLetter(letter);
        // The game's enum runs one ahead of the rules' number, so an enum value of 4 goes with 3.
        // Code that casts between the two relies on this step.
        Assert.Equal((int)suit - 1, rules);
        // Only a real suit has a letter to go back to, so a negative number is not tried.
        if (rules >= 0) Assert.Equal(letter, TableTerms.SuitLetter(rules));
    }

    /// <summary>
    /// Lets the service grow without breaking clients already in use: the unknown member is skipped
    /// whole, with its nested list, object and null, and the known ones are read as usual.
    /// </summary>
    [Fact]
    public void A_service_may_add_members_that_a_reader_passes_over()
    {
        Assert.True(TableWire.TryReadServer("""{"v":1,"seq":9,"t":"turn","seat":1,"ms":1000,"person":true,"spectators":[1,{"a":null}]}""", out var m));
        Assert.Equal(new TurnMessage(1, 1000, true) { Seq = 9 }, m);
    }
}
