using Hakem.Online;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Screens;
using Hakem.Shell;
using Hakem.View;

namespace Hakem.Tests.View;

/// <summary>
/// A private table on the real table screen, headless, with the service played by a script:
/// its messages must move the one view as the solo table moves it, turned so the player sits at
/// the bottom, and the player's touches must go out as moves.
/// </summary>
public sealed class OnlineTableTests
{
    internal const string Seats = """
        [{"seat":0,"person":true,"name":"Tool","avatar":1,"away":false,"creator":true,"you":false},
         {"seat":1,"person":true,"name":"Mina","avatar":2,"away":false,"creator":false,"you":true},
         {"seat":2,"person":false,"name":"رایانه","avatar":0,"away":false,"creator":false,"you":false},
         {"seat":3,"person":false,"name":"رایانه","avatar":0,"away":false,"creator":false,"you":false}]
        """;

    /// <summary>Connected as Mina in seat 1 of a match under way, the table screen open.</summary>
    internal static (HeadlessEngine h, HeadlessSockets sockets) SeatedAtTable(Action<IPreferences>? prefs = null)
    {
        Globals.Reset("http://127.0.0.1:5080/");
        Globals.uniqueID = new string('a', 32);
        AudioManager._am = null;
        var h = new HeadlessEngine(4);
        var sockets = new HeadlessSockets();
        h.Engine.Register<ISockets>(sockets);
        h.Engine.AddScreen(Screens.Screens.Home, s => s.CreateObject("HomeStandIn"));
        h.Engine.AddScreen(Screens.Screens.Table, TableScreen.Build);

        var session = FriendsSession.Connect(h.Engine)!;
        sockets.last.Say($$"""{"v":1,"seq":3,"t":"lobby","seats":{{Seats}},"stage":"playing"}""");
        Assert.True(session.TryNext(out var lobby));
        session.pending.Enqueue(lobby);
        Assert.Equal(1, session.seat);
        Globals.tableType = Globals.TableType.Friends;
        prefs?.Invoke(h.Engine.Prefs);
        h.Engine.LoadScreenNow(Screens.Screens.Table);
        h.Step();
        return (h, sockets);
    }

    [Fact]
    public void The_services_messages_drive_the_same_view_turned_to_the_players_seat()
    {
        var (h, sockets) = SeatedAtTable();
        var socket = sockets.last;
        Assert.Equal("ws://127.0.0.1:5080/table", socket.url);
        Assert.Contains(socket.Sent("hello"), m => m.Contains(Globals.uniqueID));
        // The identifier is the first message's and nowhere else.
        Assert.DoesNotContain(Globals.uniqueID, socket.url);
        var table = h.Engine.Find("Main Camera")!;
        var ui = table.GetComponent<UI>()!;
        Assert.NotNull(table.GetComponent<OnlineTable>());
        Assert.Null(table.GetComponent<Hakem.Table.Core>());

        // Seat 2 sits at our right (Player1), seat 3 across, seat 0 at our left.
        Assert.Equal(["رایانه", "رایانه", "Tool"], ui.userNames.Select(l => l.text).ToArray());

        socket.Say("""{"v":1,"seq":4,"t":"deal","stage":1,"cards":["AS","2H","10C","QD","5S"],"counts":[5,5,5,5]}""");
        socket.Say("""{"v":1,"seq":5,"t":"trump_wait","king":1,"ms":14200}""");
        h.Step();
        // Dealt one card at a time: five to each of the four seats.
        h.RunFor(20 * UI.DealEvery + 0.1);
        Assert.Equal(5, ui.locationsDeck.Count(s => s.sprite is not null));
        Assert.True(ui.hokmSelecter.activeSelf);
        Assert.True(h.Touch(ui.hokmSelecter.Child("Suit2")!));
        Assert.Contains(socket.Sent("trump"), m => m.Contains("\"suit\":\"H\""));

        socket.Say("""{"v":1,"seq":6,"t":"trump","suit":"H","auto":false}""");
        socket.Say("""{"v":1,"seq":7,"t":"deal","stage":2,"cards":["3H","4H","6D","7D","8C","9C","JS","KS"],"counts":[13,13,13,13]}""");
        socket.Say("""{"v":1,"seq":8,"t":"turn","seat":1,"ms":15200,"person":true}""");
        h.Step();
        h.RunFor(32 * UI.DealEvery + 0.1);
        Assert.Equal(["13", "13", "13"], ui.cardCounts.Select(c => c.text).ToArray());
        Assert.False(ui.hokmSelecter.activeSelf);
        Assert.Equal("Hearts", ui.hokm.sprite?.name);
        Assert.Equal(13, ui.locationsDeck.Count(s => s.sprite is not null));

        // A touch on a card goes to the service; its refusal shows as the solo table shows it.
        var slot = ui.locationsDeck.First(s => s.sprite?.name == "KS");
        Assert.True(h.Touch(slot.gameObject));
        Assert.Contains(socket.Sent("card"), m => m.Contains("\"card\":\"KS\""));
        socket.Say("""{"v":1,"seq":9,"t":"refused","action":"card","message":"خارج از نوبت"}""");
        h.Step();
        Assert.Equal("خارج از نوبت", ui.msg.text);

        socket.Say("""{"v":1,"seq":10,"t":"card","seat":1,"card":"KS","auto":false}""");
        socket.Say("""{"v":1,"seq":11,"t":"turn","seat":2,"ms":0,"person":false}""");
        socket.Say("""{"v":1,"seq":12,"t":"card","seat":2,"card":"2S","auto":true}""");
        socket.Say("""{"v":1,"seq":13,"t":"away","seat":0,"away":true}""");
        h.Step();
        Assert.Equal("KS", ui.locationsDesk[0].sprite?.name);
        Assert.Equal("2S", ui.locationsDesk[1].sprite?.name);
        Assert.Equal(12, ui.locationsDeck.Count(s => s.sprite is not null));
        Assert.Equal("Tool (غایب)", ui.userNames[2].text);
        // The seat at our right played one: its card backs count one fewer.
        Assert.Equal(["12", "13", "13"], ui.cardCounts.Select(c => c.text).ToArray());

        // Emoji go out through the service and show where the service says the sender sits.
        var chat = table.GetComponent<Chat>()!;
        chat.SelectEmoji(3);
        Assert.Contains(socket.Sent("emoji"), m => m.Contains("\"emoji\":3"));
        Assert.All(chat.emojisHolder, e => Assert.Null(e.sprite));
        socket.Say("""{"v":1,"seq":13,"t":"emoji","seat":3,"emoji":3}""");
        h.Step();
        Assert.Equal("Emoji3", chat.emojisHolder[2].sprite?.name);

        // Seats 1 and 3 are our side: the service's second count is ours.
        socket.Say("""{"v":1,"seq":14,"t":"trick","winner":1,"hands":[0,1]}""");
        h.Step();
        Assert.Equal("1", ui.ourHands.text);
        Assert.Equal("0", ui.opponentHands.text);

        // Back after a drop: the whole state of the seat puts the hand, the trick and the trump back.
        socket.Say($$"""{"v":1,"seq":15,"t":"state","code":"ACDEFH","stage":"playing","level":"classic","you":1,"seats":{{Seats}},"phase":"Playing","game":1,"deals":1,"king":1,"trump":"S","turn":1,"ms":9000,"hand":["3H","4H","6D"],"counts":[3,3,4,4],"trick":[{"seat":3,"card":"QS"}],"gone":[],"shown":[],"hands":[2,3],"points":[0,0]}""");
        h.Step();
        Assert.Equal(3, ui.locationsDeck.Count(s => s.sprite is not null));
        Assert.Equal("QS", ui.locationsDesk[2].sprite?.name);
        Assert.Equal("Spades", ui.hokm.sprite?.name);
        Assert.Equal("3", ui.ourHands.text);
        Assert.Equal("Tool", ui.userNames[2].text);

        socket.Say("""{"v":1,"seq":16,"t":"game","points":[0,5],"king":1,"over":true}""");
        socket.Say("""{"v":1,"seq":17,"t":"end","points":[0,5],"final":"0-5"}""");
        h.Step();
        Assert.True(ui.won.activeInHierarchy);
        Assert.Equal("0-5", table.GetComponent<OnlineTable>()!.final);
    }

    [Fact]
    public void A_finished_private_match_is_counted_under_the_friends_kind_only()
    {
        var (h, sockets) = SeatedAtTable();
        var socket = sockets.last;
        var say = (string t, string body) => socket.Say($$"""{"v":1,"t":"{{t}}",{{body}}}""");
        // Deal 1: we are king, name the trump ourselves and sweep. Seats 1 and 3 are our side.
        say("deal", """ "stage":1,"cards":["AS","2H","10C","QD","5S"],"counts":[5,5,5,5]""");
        say("trump_wait", """ "king":1,"ms":14200""");
        say("trump", """ "suit":"H","auto":false""");
        say("trick", """ "winner":1,"hands":[0,7]""");
        say("game", """ "points":[0,2],"king":1,"over":false""");
        // Deal 2: king again, but the countdown ran out and the service named it; we lose 3-7.
        say("trump_wait", """ "king":1,"ms":14200""");
        say("trump", """ "suit":"S","auto":true""");
        say("trick", """ "winner":0,"hands":[7,3]""");
        say("game", """ "points":[1,2],"king":0,"over":false""");
        // Deal 3: the other side's king sweeps us.
        say("trump_wait", """ "king":0,"ms":14200""");
        say("trump", """ "suit":"C","auto":false""");
        say("trick", """ "winner":0,"hands":[7,0]""");
        say("game", """ "points":[3,2],"king":3,"over":false""");
        // Deal 4: our partner is king and we take it 7-5; the match is ours.
        say("trump_wait", """ "king":3,"ms":14200""");
        say("trump", """ "suit":"D","auto":false""");
        say("trick", """ "winner":3,"hands":[5,7]""");
        say("game", """ "points":[3,7],"king":3,"over":true""");
        say("end", """ "points":[3,7],"final":"3-7" """);
        // A repeated end is the same match, not a second one.
        say("end", """ "points":[3,7],"final":"3-7" """);
        h.Step();
        h.Step();

        var stats = Statistics.Load(h.Engine);
        var f = stats[Statistics.Friends];
        Assert.Equal(
            (1, 1, 4, 2, 1, 1, 2, 1, 0, 1),
            (f.played, f.won, f.dealsPlayed, f.dealsWon, f.sweepsMade, f.sweepsSuffered, f.kingTimes, f.trumpsNamed, f.hintsUsed, f.bestStreak));
        foreach (var kind in new[] { Statistics.Amateur, Statistics.Pro, Statistics.Practice })
            Assert.Equal((0, 0, 0), (stats[kind].played, stats[kind].dealsPlayed, stats[kind].trumpsNamed));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080/", "ws://127.0.0.1:5080/table")]
    [InlineData("https://hakem.example.org/h/", "wss://hakem.example.org/h/table")]
    [InlineData("http://hakem.example.org/", null)]
    public void The_socket_address_follows_the_services_and_its_https_rule(string service, string? socket)
    {
        Assert.Equal(socket, FriendsSession.SocketUrl(service));
    }
}
