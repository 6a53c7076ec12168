using Hakem.Online;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Screens;
using Hakem.Tests.View;
using Hakem.View;

namespace Hakem.Tests.Online;

/// <summary>
/// A private table whose connection drops, on the real table screen with sockets played by the
/// test and the engine's virtual clock: the player is told, the session tries again at its pace,
/// sits down again at the same code and the table shows what the service's state says.
/// </summary>
public sealed class FriendsSessionTests
{
    const string Code = "ACDEFH";

    static string State(string hand, string trick, string hands, string stage = "playing", string extra = "") =>
        $$"""{"v":1,"seq":20,"t":"state","code":"{{Code}}","stage":"{{stage}}","level":"classic","you":1,"seats":{{OnlineTableTests.Seats}},"phase":"Playing","game":1,"deals":1,"king":1,"trump":"S","turn":1,"ms":9000,"hand":{{hand}},"counts":[3,3,4,4],"trick":{{trick}},"gone":[],"shown":[],"hands":{{hands}},"points":[0,0]{{extra}}}""";

    /// <summary>Mina at seat 1, four cards in hand, to play after seat 0's 2S.</summary>
    static (HeadlessEngine h, HeadlessSockets sockets, UI ui, FriendsSession session) MidMatch()
    {
        var (h, sockets) = OnlineTableTests.SeatedAtTable();
        var session = FriendsSession.current!;
        sockets.last.Say(State("""["3H","4H","6D","7D"]""", """[{"seat":0,"card":"2S"}]""", "[1,2]"));
        h.Step();
        var ui = h.Engine.Find("Main Camera")!.GetComponent<UI>()!;
        Assert.Equal(4, ui.locationsDeck.Count(s => s.sprite is not null));
        Assert.Equal("2S", ui.locationsDesk[3].sprite?.name);
        return (h, sockets, ui, session);
    }

    static double Now(HeadlessEngine h) => h.Engine.Scheduler.unscaledTime;

    static void AssertTimes(double[] expected, IEnumerable<double> actual, double from) =>
        Assert.Equal(expected, actual.Select(t => Math.Round(t - from, 1)).ToArray());

    [Fact]
    public void A_drop_mid_match_says_so_tries_again_with_backoff_and_the_state_that_comes_back_redraws_the_table()
    {
        var (h, sockets, ui, session) = MidMatch();
        sockets.refusing = true;
        double dropped = Now(h);
        sockets.last.Drop();
        h.Step();
        Assert.Equal(FriendsSession.ReconnectingText, ui.msg.text);
        Assert.True(session.reconnecting);

        // A touch on a card while away goes nowhere: there is no seat to play it from.
        Assert.True(h.Touch(ui.locationsDeck.First(s => s.sprite?.name == "3H").gameObject));
        Assert.True(h.RunUntil(() => session.tries.Count == 4, 60, jump: false));
        AssertTimes([1, 3, 7, 15], session.tries, dropped);
        // The line stays up past the message line's own eight seconds.
        Assert.Equal(FriendsSession.ReconnectingText, ui.msg.text);

        // The service is back: the fifth try, ten seconds after the fourth, sits down again.
        sockets.refusing = false;
        Assert.True(h.RunUntil(() => session.tries.Count == 5, 60, jump: false));
        AssertTimes([1, 3, 7, 15, 25], session.tries, dropped);
        var back = sockets.last;
        Assert.Equal(["hello", "join"], back.sent.Select(m => m.GetProperty("t").GetString() ?? "").ToArray());
        Assert.Equal(Globals.uniqueID, back.sent[0].GetProperty("unique_id").GetString());
        Assert.Equal(Code, back.sent[1].GetProperty("code").GetString());
        Assert.All(sockets.opened, s => Assert.Empty(s.Sent("card")));
        Assert.Equal(FriendsSession.ReconnectingText, ui.msg.text);

        // Meanwhile the computer played 3H and a trick went by: the state says where things stand now.
        back.Say("""{"v":1,"t":"welcome","name":"Mina","avatar":2}""");
        back.Say(State("""["4H","6D","7D"]""", """[{"seat":3,"card":"QS"},{"seat":0,"card":"AS"}]""", "[1,3]"));
        h.Step();
        Assert.Equal(TableLinkState.Connected, session.link);
        Assert.Equal("", ui.msg.text);
        Assert.Equal(["4H", "6D", "7D"], ui.locationsDeck.Where(s => s.sprite is not null).Select(s => s.sprite!.name).Order().ToArray());
        // Seat 3 sits across from seat 1, seat 0 at its left.
        Assert.Equal(("QS", "AS"), (ui.locationsDesk[2].sprite?.name, ui.locationsDesk[3].sprite?.name));
        Assert.Equal(("3", "1"), (ui.ourHands.text, ui.opponentHands.text));
        Assert.Equal("Spades", ui.hokm.sprite?.name);

        // Back on the new connection: moves go out on it, and nothing tries again (short of the
        // silence that counts as a drop: this script answers no heartbeat).
        Assert.True(h.Touch(ui.locationsDeck.First(s => s.sprite?.name == "6D").gameObject));
        Assert.Single(back.Sent("card"));
        h.RunFor(FriendsSession.SilenceSeconds - 1);
        Assert.Equal(6, sockets.opened.Count);
        Assert.Equal(TableLinkState.Connected, session.link);
    }

    public static TheoryData<string> Leaves => ["quit", "quit while away", "ended", "replaced"];

    [Theory]
    [MemberData(nameof(Leaves))]
    public void A_player_who_leaves_or_a_match_that_is_over_is_not_joined_again(string how)
    {
        var (h, sockets, ui, session) = MidMatch();
        var first = sockets.last;
        switch (how)
        {
            case "quit":
                // The quit panel's confirm button, then the far side closing behind the player.
                ui.QuitGame();
                h.Step();
                Assert.Single(first.Sent("leave"));
                Assert.Equal(TableLinkState.Left, session.link);
                break;
            case "quit while away":
                // Gone before the first try: the player's choice stands over the session's own.
                first.Drop();
                h.Step();
                Assert.True(session.reconnecting);
                ui.QuitGame();
                h.Step();
                Assert.Equal(TableLinkState.Left, session.link);
                break;
            case "ended":
                first.Say("""{"v":1,"t":"end","points":[0,7],"final":"0-7"}""");
                break;
            case "replaced":
                // The same account sat down from another copy of the game: this one must not take the seat back.
                first.Say("""{"v":1,"t":"error","error":"replaced"}""");
                break;
        }
        first.Drop();
        h.RunFor(30);
        Assert.Single(sockets.opened);
        Assert.Empty(session.tries);
        // The one left at the table is told the seat is gone; the others are home.
        if (how == "replaced") Assert.Equal(FriendsSession.LostText, ui.msg.text);
        else Assert.NotNull(h.Engine.Find("HomeStandIn"));
    }

    [Fact]
    public void After_two_minutes_of_tries_it_gives_up_with_the_lost_line_and_a_way_home()
    {
        var (h, sockets, ui, session) = MidMatch();
        sockets.refusing = true;
        double dropped = Now(h);
        sockets.last.Drop();
        Assert.True(h.RunUntil(() => session.closed, 200, jump: false));
        AssertTimes([1, 3, 7, 15, 25, 35, 45, 55, 65, 75, 85, 95, 105, 115, 120], session.tries, dropped);
        Assert.Equal(TableLinkState.Lost, session.link);
        h.RunFor(20);
        Assert.Equal(15, session.tries.Count);
        Assert.Equal(FriendsSession.LostText, ui.msg.text);
        Assert.All(ui.locationsDesk, s => Assert.Null(s.sprite));
        var home = h.Engine.Find("HomeBtn")!;
        Assert.True(home.activeInHierarchy);
        Assert.Contains(h.Log.lines, l => l.Contains("gave up") && !l.Contains(Globals.uniqueID));
        Assert.True(h.Touch(home));
        h.Step();
        Assert.NotNull(h.Engine.Find("HomeStandIn"));
    }

    [Fact]
    public void A_table_the_service_no_longer_has_ends_the_tries_at_once()
    {
        var (h, sockets, ui, session) = MidMatch();
        // A restarted service lost its tables: the account is known, the code is not.
        sockets.onOpen = s =>
        {
            s.Say("""{"v":1,"t":"welcome","name":"Mina","avatar":2}""");
            s.Say("""{"v":1,"t":"error","error":"no_table"}""");
        };
        sockets.last.Drop();
        Assert.True(h.RunUntil(() => session.closed, 30, jump: false));
        Assert.Single(session.tries);
        h.Step();
        Assert.Equal(FriendsSession.LostText, ui.msg.text);
        Assert.True(h.Engine.Find("HomeBtn")!.activeInHierarchy);
    }

    [Fact]
    public void Heartbeats_unanswered_for_fifteen_seconds_count_as_a_drop()
    {
        var (h, sockets, ui, session) = MidMatch();
        var first = sockets.last;
        // An answering service: every ping gets its pong, and the connection holds.
        int answered = 0;
        for (int i = 0; i < 60 * 40; i++)
        {
            h.Step();
            foreach (var _ in first.Sent("ping").Skip(answered)) { first.Say("""{"v":1,"t":"pong"}"""); answered++; }
        }
        Assert.InRange(answered, 6, 9);
        Assert.Equal(TableLinkState.Connected, session.link);

        // Now it stops answering, though the socket still says it is open.
        double silentFrom = Now(h);
        Assert.True(h.RunUntil(() => session.reconnecting, 30, jump: false));
        Assert.InRange(Now(h) - silentFrom, FriendsSession.SilenceSeconds - 5, FriendsSession.SilenceSeconds + 0.1);
        Assert.True(first.closedByGame);
        Assert.Empty(first.Sent("leave"));
        h.Step();
        Assert.Equal(FriendsSession.ReconnectingText, ui.msg.text);
    }

    const string LobbySeats = """[{"seat":0,"person":true,"name":"مینا","avatar":2,"away":false,"creator":true,"you":true},{"seat":1,"person":false,"name":"","avatar":0,"away":false,"creator":false},{"seat":2,"person":false,"name":"","avatar":0,"away":false,"creator":false},{"seat":3,"person":false,"name":"","avatar":0,"away":false,"creator":false}]""";

    /// <summary>The creator's lobby, its connection dropped and two tries failed; the third is open and waits for the state.</summary>
    static (Rig rig, HeadlessSockets sockets, FriendsPanel panel, string waiting) LobbyRejoining()
    {
        var rig = new Rig(realTable: true);
        rig.SignedIn();
        var sockets = new HeadlessSockets();
        rig.E.Register<ISockets>(sockets);
        rig.Open(Screens.Screens.Home);
        var panel = rig.Get<FriendsPanel>();
        Assert.True(rig.h.Touch("FriendsBtn"));
        Assert.True(rig.h.Touch(panel.entry.Child("CreateBtn")!));
        sockets.last.Say($$"""{"v":1,"t":"created","code":"{{Code}}"}""");
        sockets.last.Say($$"""{"v":1,"seq":1,"t":"state","code":"{{Code}}","stage":"lobby","level":"classic","you":0,"seats":{{LobbySeats}}}""");
        rig.h.Step();
        Assert.True(panel.lobby.activeSelf);
        string waiting = panel.status.text;

        sockets.refusing = true;
        sockets.last.Drop();
        rig.h.Step();
        Assert.Equal(FriendsSession.ReconnectingText, panel.status.text);
        // The creator's touches while away start nothing.
        Assert.True(rig.h.Touch(panel.start.gameObject));
        var session = FriendsSession.current!;
        Assert.True(rig.h.RunUntil(() => session.tries.Count == 2, 30, jump: false));
        sockets.refusing = false;
        Assert.True(rig.h.RunUntil(() => session.tries.Count == 3, 30, jump: false));
        Assert.All(sockets.opened, s => Assert.Empty(s.Sent("start")));
        Assert.Equal(Code, sockets.last.sent[1].GetProperty("code").GetString());
        return (rig, sockets, panel, waiting);
    }

    [Fact]
    public void A_drop_in_the_lobby_shows_in_its_status_and_the_lobby_comes_back_with_the_same_code()
    {
        var (rig, sockets, panel, waiting) = LobbyRejoining();
        // A friend sat down meanwhile: the lobby shows them when the state comes back.
        sockets.last.Say($$"""{"v":1,"seq":2,"t":"state","code":"{{Code}}","stage":"lobby","level":"classic","you":0,"seats":{{LobbySeats.Replace("\"seat\":1,\"person\":false,\"name\":\"\"", "\"seat\":1,\"person\":true,\"name\":\"Tool\"")}}}""");
        rig.h.Step();
        Assert.Equal(waiting, panel.status.text);
        Assert.Equal("Tool", panel.seatNames[1].text);
        Assert.Equal(Code, panel.code.text);
    }

    [Fact]
    public void A_match_that_began_while_the_lobby_was_away_opens_the_table_from_the_state_that_comes_back()
    {
        var (rig, sockets, _, _) = LobbyRejoining();
        sockets.last.Say($$"""{"v":1,"seq":9,"t":"state","code":"{{Code}}","stage":"playing","level":"classic","you":0,"seats":{{LobbySeats}},"phase":"Playing","game":1,"deals":1,"king":2,"trump":"D","turn":0,"ms":8000,"hand":["AS","2H","10C","QD","5S","6S","7S","8S","9S","10S","JS","QS"],"counts":[12,12,13,13],"trick":[{"seat":2,"card":"KD"},{"seat":3,"card":"3D"}],"gone":[],"shown":[],"hands":[0,0],"points":[0,0]}""");
        rig.h.Step();
        rig.h.Step();
        Assert.Equal(Screens.Screens.Table, rig.Screen);
        var ui = rig.E.Find("Main Camera")!.GetComponent<UI>()!;
        Assert.Equal(12, ui.locationsDeck.Count(s => s.sprite is not null));
        // Seat 2, the partner, across; seat 3, who plays just before us, at our left.
        Assert.Equal(("KD", "3D"), (ui.locationsDesk[2].sprite?.name, ui.locationsDesk[3].sprite?.name));
        Assert.Equal("Diamonds", ui.hokm.sprite?.name);
        Assert.Equal(TableLinkState.Connected, FriendsSession.current!.link);
    }
}
