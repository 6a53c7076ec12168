using System.Reflection;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Screens;
using Hakem.Shell;
using Hakem.Table;
using Hakem.Tests.Online;
using Hakem.View;

namespace Hakem.Tests.View;

/// <summary>
/// Watching a friends table from no seat, on the real table screen with the service played by a
/// script: the spectator's messages move the one view through its contract, seat 0 at the
/// bottom, each trick once it is taken; nothing ever shows a hand or offers a move.
/// </summary>
public sealed class WatchedTableTests
{
    const string Code = "ACDEFH";

    const string Seats = """
        [{"seat":0,"person":true,"name":"Tool","avatar":1,"away":false,"creator":true,"you":false},
         {"seat":1,"person":true,"name":"Mina","avatar":2,"away":false,"creator":false,"you":false},
         {"seat":2,"person":false,"name":"رایانه","avatar":0,"away":false,"creator":false,"you":false},
         {"seat":3,"person":true,"name":"Sara","avatar":3,"away":true,"creator":false,"you":false}]
        """;

    /// <summary>Two tricks of the deal taken, hearts trumps: seat 1 led the first and seat 0 trumped it, seat 0 led the second.</summary>
    static readonly string Watching = $$"""
        {"v":1,"seq":20,"t":"watching","code":"{{Code}}","stage":"playing","seats":{{Seats}},"trump":"H","points":[1,2],"king":3,
         "tricks":[[{"seat":1,"card":"QS"},{"seat":2,"card":"JS"},{"seat":3,"card":"2S"},{"seat":0,"card":"3H"}],
                   [{"seat":0,"card":"AD"},{"seat":1,"card":"3D"},{"seat":2,"card":"4D"},{"seat":3,"card":"KD"}]]}
        """.ReplaceLineEndings("");

    /// <summary>Every command the watched table gave its view, in order, passed on to the real view.</summary>
    public class Recorder : DispatchProxy
    {
        public ITableView inner = null!;
        public readonly List<(string name, object?[] args)> calls = [];

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            calls.Add((method!.Name, args ?? []));
            return method.Invoke(inner, args);
        }
    }

    /// <summary>Watching from the friends panel: the code typed, "تماشا" touched, the table screen
    /// opened by the service's first answer, the view recorded from its first command.</summary>
    static (Rig rig, HeadlessSocket socket, UI ui, WatchedTable watched, Recorder seen) Watch()
    {
        var rig = new Rig(realTable: true);
        rig.SignedIn();
        AudioManager._am = null;
        var sockets = new HeadlessSockets();
        rig.E.Register<ISockets>(sockets);
        rig.Open(Screens.Screens.Home);
        var panel = rig.Get<FriendsPanel>();
        Assert.True(rig.h.Touch("FriendsBtn"));
        panel.codeInput.text = " acdefh ";
        Assert.True(rig.h.Touch(panel.entry.Child("WatchBtn")!));
        var socket = sockets.last;
        Assert.Equal(["hello", "watch"], socket.sent.Select(m => m.GetProperty("t").GetString()!));
        Assert.Equal(Code, socket.sent[1].GetProperty("code").GetString());

        socket.Say(Watching);
        rig.h.Step();
        rig.h.Step();
        Assert.Equal(Screens.Screens.Table, rig.Screen);
        var table = rig.E.Find("Main Camera")!;
        var ui = table.GetComponent<UI>()!;
        var watched = table.GetComponent<WatchedTable>()!;
        Assert.Null(table.GetComponent<OnlineTable>());
        var proxy = DispatchProxy.Create<ITableView, Recorder>();
        var seen = (Recorder)(object)proxy;
        seen.inner = ui;
        watched.view = proxy;
        rig.h.Step();
        return (rig, socket, ui, watched, seen);
    }

    /// <summary>The trick's four slots, Me .. Player3, "-" for an empty one.</summary>
    static string[] Trick(UI ui) => [.. ui.locationsDesk.Select(s => s.sprite?.name ?? "-")];

    static int Marked(UI ui) => Array.FindIndex(ui.trickMarks, m => m.activeSelf);

    [Fact]
    public void What_the_spectator_is_sent_shows_one_trick_behind_through_the_view_and_never_a_hand()
    {
        var (rig, socket, ui, watched, seen) = Watch();
        var h = rig.h;

        // Seat 0 at the bottom, named there since it is not the watcher's; the away person is marked.
        Assert.Equal(["Mina", "رایانه", TableWords.Away("Sara")], ui.userNames.Select(l => l.text));
        Assert.Equal("Tool", ui.meName!.text);
        Assert.Equal([false, false, false, true], ui.crowns.Select(c => c.activeSelf));
        // The last trick taken lies on the table, its winner (seat 0, who led it with the ace) marked; the first went to seat 0's trump.
        Assert.Equal(["AD", "3D", "4D", "KD"], Trick(ui));
        Assert.Equal(0, Marked(ui));
        Assert.Equal(("2", "0"), (ui.ourHands.text, ui.opponentHands.text));
        Assert.Equal("Hearts", ui.hokm.sprite?.name);
        Assert.Equal([1, 2], new[] { ui.ourGames, ui.opponentGames }.Select(d => d.Count(x => x.activeSelf)));
        Assert.Equal(WatchedTable.Watching, watched.banner!.text);
        Assert.Contains("Tool و رایانه", watched.teams!.text);
        Assert.Equal(WatchedTable.Team("1"), ui.ourHands.gameObject.parent!.Child("Title")!.GetComponent<Label>()!.text);

        // Away and back is everyone's to see.
        socket.Say("""{"v":1,"seq":21,"t":"away","seat":3,"away":false}""");
        h.Step();
        Assert.Equal("Sara", ui.userNames[2].text);

        // The next trick comes whole once taken: the last one goes, then its cards go down in play order.
        socket.Say("""{"v":1,"seq":21,"t":"watched","cards":[{"seat":0,"card":"AS"},{"seat":1,"card":"3S"},{"seat":2,"card":"4S"},{"seat":3,"card":"5S"}],"winner":0,"hands":[3,0]}""");
        h.Step();
        h.RunFor(Hand.GatherTime + 0.05);
        Assert.Equal(["AS", "-", "-", "-"], Trick(ui));
        h.RunFor(WatchedTable.CardEvery);
        Assert.Equal(["AS", "3S", "-", "-"], Trick(ui));
        // Messages wait their turn while a trick goes down: the deal's score comes after its trick.
        socket.Say("""{"v":1,"seq":22,"t":"game","points":[3,2],"king":1,"over":false}""");
        h.RunFor(2 * WatchedTable.CardEvery + 0.05);
        Assert.Equal(["AS", "3S", "4S", "5S"], Trick(ui));
        Assert.Equal(-1, Marked(ui));
        // The last card lands, then who took it, kept up a moment before the score is taken.
        h.RunFor(WatchedTable.CardEvery);
        Assert.Equal(0, Marked(ui));
        Assert.Equal(("3", "0"), (ui.ourHands.text, ui.opponentHands.text));
        Assert.True(rig.E.Find("Main Camera")!.GetComponent<LastTrick>()!.Available);
        h.RunFor(WatchedTable.WinnerShown - 0.1);
        Assert.Equal([1, 2], new[] { ui.ourGames, ui.opponentGames }.Select(d => d.Count(x => x.activeSelf)));
        Assert.Equal(["AS", "3S", "4S", "5S"], Trick(ui));
        h.RunFor(0.1 + Hand.GatherTime + 0.1);
        Assert.All(Trick(ui), c => Assert.Equal("-", c));
        Assert.Equal([3, 2], new[] { ui.ourGames, ui.opponentGames }.Select(d => d.Count(x => x.activeSelf)));

        socket.Say("""{"v":1,"seq":23,"t":"next_game","king":1}""");
        socket.Say("""{"v":1,"seq":24,"t":"trump","suit":"S","auto":true}""");
        h.Step();
        Assert.True(ui.crowns[1].activeSelf);
        Assert.Equal("Spades", ui.hokm.sprite?.name);
        socket.Say("""{"v":1,"seq":25,"t":"end","points":[7,2],"final":"7-2"}""");
        h.Step();
        Assert.Equal("7-2", watched.final);
        Assert.Equal(WatchedTable.Over("1", "7", "2"), watched.banner.text);
        Assert.True(rig.E.Find("HomeBtn")!.activeSelf);
        // No won or lost panel: the watcher neither won nor lost.
        Assert.False(ui.won.activeSelf || ui.lost.activeSelf);

        // Through it all: never a hand, a deal, a countdown, the suit panel or a touch on the hand.
        var names = seen.calls.Select(c => c.name).ToList();
        Assert.DoesNotContain("ShowHand", names);
        Assert.DoesNotContain("DealCards", names);
        Assert.DoesNotContain("SetTimer", names);
        Assert.DoesNotContain(seen.calls, c => c.name is "ShowSuitPanel" && c.args[0] is true);
        Assert.DoesNotContain(seen.calls, c => c.name is "SetHandTouchable" && c.args[0] is true);
        Assert.Equal(["AS", "3S", "4S", "5S"], seen.calls.Where(c => c.name == "PutCardDown").Select(c => ((Hakem.Cards.Card)c.args[1]!).code));
        Assert.All(ui.locationsDeck, s => Assert.Null(s.sprite));
        Assert.False(ui.myDeck!.activeSelf);
        Assert.False(ui.hokmSelecter.activeSelf);
        // Nothing that acts on the table is offered, and nothing but the first watch went out.
        foreach (var control in new[] { "PauseBtn", "ChatBtn", "HintBtn", "Timer" })
            Assert.False(rig.E.Find(control)!.activeInHierarchy, control);
        Assert.Equal(["hello", "watch"], socket.sent.Select(m => m.GetProperty("t").GetString()!).Where(t => t != "ping"));
    }

    [Fact]
    public void Leaving_says_what_it_does_and_goes_home_and_a_lost_connection_says_so()
    {
        var (rig, socket, ui, _, seen) = Watch();
        // A drop: the session watches again by itself, and the state that comes back redraws the table.
        socket.Drop();
        rig.h.Step();
        Assert.Equal(FriendsSession.ReconnectingText, ui.msg.text);
        var sockets = (HeadlessSockets)rig.E.Get<ISockets>()!;
        Assert.True(rig.h.RunUntil(() => sockets.opened.Count == 2, 30, jump: false));
        Assert.Equal(["hello", "watch"], sockets.last.sent.Select(m => m.GetProperty("t").GetString()!));
        sockets.last.Say(Watching);
        rig.h.Step();
        Assert.Equal("", ui.msg.text);
        Assert.Equal(["AD", "3D", "4D", "KD"], Trick(ui));

        // The table is gone: no more tries, the lost line held, the way home shown.
        sockets.last.Say("""{"v":1,"t":"error","error":"table_lost"}""");
        sockets.last.Drop();
        rig.h.Step();
        rig.h.Step();
        Assert.Equal(FriendsSession.LostText, ui.msg.text);
        Assert.True(rig.E.Find("HomeBtn")!.activeSelf);
        Assert.DoesNotContain("ShowHand", seen.calls.Select(c => c.name));

        Assert.True(rig.h.Touch("QuitBtn"));
        rig.h.RunFor(1.5);
        var quit = rig.E.Find("QuitPanel")!;
        Assert.Equal(TableScreen.WatchLeaveTitle, quit.Child("Title")!.GetComponent<Label>()!.text);
        // The question stays up, yet does not stop the watcher's clock nor say the match is paused.
        Assert.True(quit.rect.anchoredPosition.Y < TweenGame.Closed / 2, quit.rect.anchoredPosition.ToString());
        Assert.Equal(1f, rig.E.Scheduler.timeScale);
        Assert.False(rig.E.Find("PauseOverlay")!.activeSelf);
        Assert.True(rig.h.Touch(quit.Child("Confirm")!));
        rig.h.Step();
        Assert.Equal(Screens.Screens.Home, rig.Screen);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "no_table", FriendsPanel.NoTable },
        { "not_watchable", FriendsPanel.NotWatchable },
        { "full", FriendsPanel.WatchersFull },
        { "unknown_account", FriendsPanel.UnknownAccount },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_watch_says_why_in_persian_and_stays_on_the_panel(string error, string message)
    {
        var rig = new Rig(realTable: true);
        rig.SignedIn();
        var sockets = new HeadlessSockets();
        rig.E.Register<ISockets>(sockets);
        rig.Open(Screens.Screens.Home);
        var panel = rig.Get<FriendsPanel>();
        Assert.True(rig.h.Touch("FriendsBtn"));
        panel.codeInput.text = Code;
        Assert.True(rig.h.Touch(panel.entry.Child("WatchBtn")!));
        sockets.last.Say($$"""{"v":1,"t":"error","error":"{{error}}"}""");
        rig.h.Step();
        Assert.Equal(message, panel.status.text);
        Assert.Equal(Screens.Screens.Home, rig.Screen);
        Assert.True(panel.entry.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_creator_lets_friends_watch_only_when_the_toggle_says_so(bool allow)
    {
        var rig = new Rig(realTable: true);
        rig.SignedIn();
        var sockets = new HeadlessSockets();
        rig.E.Register<ISockets>(sockets);
        rig.Open(Screens.Screens.Home);
        var panel = rig.Get<FriendsPanel>();
        Assert.True(rig.h.Touch("FriendsBtn"));
        Assert.Equal(FriendsPanel.WatchOff, panel.watchLabel!.text);
        if (allow) Assert.True(rig.h.Touch(panel.entry.Child("WatchToggle")!));
        Assert.Equal(allow ? FriendsPanel.WatchOn : FriendsPanel.WatchOff, panel.watchLabel.text);
        Assert.True(rig.h.Touch(panel.entry.Child("CreateBtn")!));
        var create = sockets.last.sent.Single(m => m.GetProperty("t").GetString() == "create");
        Assert.Equal(allow, create.TryGetProperty("watch", out var w) && w.GetBoolean());
        // The lobby tells the creator the code lets friends watch, when it does.
        sockets.last.Say($$"""{"v":1,"t":"created","code":"{{Code}}"}""");
        sockets.last.Say($$"""{"v":1,"seq":1,"t":"state","code":"{{Code}}","stage":"lobby","level":"classic","you":0,"seats":[{"seat":0,"person":true,"name":"مینا","avatar":2,"away":false,"creator":true,"you":true}]}""");
        rig.h.Step();
        Assert.True(panel.lobby.activeSelf);
        Assert.Equal(allow, panel.status.text.EndsWith(FriendsPanel.WatchersWelcome, StringComparison.Ordinal));
    }
}
