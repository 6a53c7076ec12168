using Hakem.Online;
using Hakem.Platform;
using Hakem.Platform.Headless;

namespace Hakem.Tests.Online;

public class GameSetupTests
{
    const string Code = "ACDEFH";
    const string Seated = """{"success":true,"error":"","state":"seated","pair_code":"","waited_ms":0,"found":0,"people":"","table":"ACDEFH","seat":0,"coins":777}""";

    static (Rig rig, GameSetup setup) Home(int coins, int seed = 1, string reply = Seated, HeadlessSockets? sockets = null)
    {
        var rig = new Rig(seed: seed, realTable: sockets is not null);
        rig.SignedIn(coins: coins);
        if (sockets is not null) rig.E.Register<ISockets>(sockets);
        rig.Ok("solo.php", reply);
        rig.Open(1);
        return (rig, rig.Get<GameSetup>());
    }

    [Theory]
    [InlineData(false, 199, false)]
    [InlineData(false, 200, true)]
    [InlineData(true, 2399, false)]
    [InlineData(true, 2400, true)]
    [InlineData(true, 2000000, true)]
    public void The_fee_is_checked_against_the_coins_held(bool pro, int coins, bool accepted)
    {
        var (rig, setup) = Home(coins);
        if (pro) setup.OnProBtnClicked(); else setup.OnAmateurBtnClicked();
        rig.Settle();
        Assert.Equal(accepted, setup.finding.activeSelf);
        Assert.Equal(!accepted, setup.noCoin.activeSelf);
        if (accepted)
        {
            // The table the service runs: asked for by its fee, no seed and no names asked for.
            Assert.Equal(["solo.php"], rig.Sent);
            Assert.Equal($"unique_id=id-1&entree={(pro ? 2400 : 200)}", Rig.Fields(rig.h.Http.sent.Single().form));
            Assert.Equal(pro ? Globals.TableType.Pro : Globals.TableType.Amateur, Globals.tableType);
            // The service's total, never the device's own subtraction.
            Assert.Equal(777, Globals.coins);
            Assert.Equal("", Globals.matchSeed);
        }
        else
        {
            Assert.Empty(rig.h.Http.sent);
            Assert.Equal(Globals.TableType.Amateur, Globals.tableType);
            rig.h.RunFor(2.9);
            Assert.True(setup.noCoin.activeSelf);
            rig.h.RunFor(0.2);
            Assert.False(setup.noCoin.activeSelf);
        }
    }

    [Fact]
    public void The_table_set_shows_the_computer_in_the_other_seats_and_opens_as_the_online_table_of_that_paid_kind()
    {
        var sockets = new HeadlessSockets();
        var (rig, setup) = Home(5000, sockets: sockets);
        Assert.True(rig.h.Touch("ProBtn") || rig.h.Touch("AmateurBtn"));
        // The new player's first table: the pace is asked first.
        Assert.True(rig.h.Touch("Pace0"));
        rig.Settle();
        var kind = Globals.tableType;
        // Four seats taken at once, the other three by the computer, never under a made-up name; nothing to leave by now.
        Assert.Equal((GameSetup.RoomFull, GameSetup.Seated(rig.E, 4), GameSetup.WithComputer), (setup.status.text, setup.progress.text, setup.seats!.text));
        Assert.DoesNotContain("علی", setup.seats.text);
        Assert.False(setup.back!.activeSelf);
        Assert.Equal(Code, sockets.last.sent.Single(m => m.GetProperty("t").GetString() == "join").GetProperty("code").GetString());
        Assert.Equal(1, rig.Screen);

        // The service's state of the match under way opens the table screen on the online table's path.
        const string Seats = """[{"seat":0,"person":true,"name":"مینا","avatar":2,"away":false,"creator":true,"you":true},{"seat":1,"person":false,"name":"رایانه","avatar":0,"away":false,"creator":false},{"seat":2,"person":false,"name":"رایانه","avatar":0,"away":false,"creator":false},{"seat":3,"person":false,"name":"رایانه","avatar":0,"away":false,"creator":false}]""";
        sockets.last.Say($$"""{"v":1,"seq":3,"t":"state","code":"{{Code}}","stage":"playing","level":"classic","you":0,"seats":{{Seats}}}""");
        Assert.True(rig.h.RunUntil(() => rig.Screen == 2, 10));
        rig.h.Step();
        var table = rig.E.Find("Main Camera")!;
        var online = table.GetComponent<OnlineTable>();
        Assert.NotNull(online);
        Assert.Null(table.GetComponent<Hakem.Table.Core>());
        Assert.Equal(kind, online!.session.kind);
        Assert.Equal(kind, Globals.tableType);
        // The service keeps the time: no pause; every other seat is the computer, so the hint is offered.
        Assert.False(rig.E.Find("PauseBtn")!.activeSelf);
        Assert.True(online.HintOffered);
        Assert.All(table.GetComponent<Hakem.View.UI>()!.userNames, l => Assert.Equal(Hakem.Table.TableWords.Computer, l.text));
        // Three faces, none the player's own and no two alike, as at the paid table played here.
        rig.h.Step();
        var view = table.GetComponent<Hakem.View.UI>()!;
        var faces = view.anims.Select(a => a.GetComponent<Image>()!.sprite).Append(view.avatar.sprite).ToList();
        Assert.Equal(4, faces.Distinct().Count());

        // The service's proof of a fair deal: its commitment from the start, its seed only once the match is over.
        var ui0 = table.GetComponent<Hakem.View.UI>()!;
        sockets.last.Say($$"""{"v":1,"seq":4,"t":"fair","commitment":"{{new string('c', 64)}}","seed":"0123456789abcdef0123456789abcdef"}""");
        rig.h.Step();
        Assert.True(ui0.fairBadge!.activeSelf);
        Assert.Equal((new string('c', 64), Hakem.Table.FairDeal.SeedLater), (ui0.fairHash!.text, ui0.fairSeed!.text));

        // Nothing pauses the service's clock: Escape says so, the quit question leaves the time running.
        float scale = rig.E.Scheduler.timeScale;
        var ui = table.GetComponent<Hakem.View.UI>()!;
        var escape = new InputState();
        escape.keys.Add(Key.Escape);
        rig.h.Step(escape);
        Assert.Equal((scale, Hakem.Table.TableWords.NoPause), (rig.E.Scheduler.timeScale, ui.msg.text));
        Assert.False(rig.Get<Hakem.View.PauseControl>().paused);
        Assert.True(rig.h.Touch("QuitBtn"));
        rig.h.Step();
        Assert.Equal(scale, rig.E.Scheduler.timeScale);

        // Back at it by its code (the home screen's return after the window closed): still that paid table.
        online.session.Close();
        var back = FriendsSession.Connect(rig.E)!;
        back.Join(Code.ToLowerInvariant());
        Assert.Equal(kind, back.kind);
        var other = FriendsSession.Connect(rig.E)!;
        other.Join("BCDEFG");
        Assert.Equal(Globals.TableType.Friends, other.kind);
    }

    [Theory]
    [InlineData("""{"success":false,"error":"busy","state":"waiting","table":"","seat":-1,"coins":-1}""", GameSetup.Busy)]
    [InlineData("""{"success":false,"error":"unavailable","state":"none","table":"","seat":-1,"coins":-1}""", GameSetup.Refused)]
    [InlineData(null, null)]
    public void A_refused_or_failed_request_leaves_the_panel_at_the_first_count_with_a_way_back(string? reply, string? said)
    {
        var (rig, setup) = Home(500);
        if (reply is null) rig.replies.Remove("solo.php"); else rig.Ok("solo.php", reply);
        Assert.False(setup.back!.activeSelf);
        setup.OnAmateurBtnClicked();
        rig.h.RunFor(20);
        Assert.Equal((1, GameSetup.Seated(rig.E, 1), true, 500), (rig.Screen, setup.progress.text, setup.finding.activeSelf, Globals.coins));
        if (said is not null) Assert.Equal(said, setup.status.text);
        Assert.True(setup.back.activeInHierarchy);
        Assert.True(setup.retry!.activeInHierarchy);
        Assert.Single(rig.h.Http.sent);
        Assert.True(rig.h.Touch("BackBtn"));
        Assert.False(setup.finding.activeSelf);
    }

    [Fact]
    public void Too_few_coins_at_the_service_shows_the_no_coins_notice()
    {
        var (rig, setup) = Home(500, reply: """{"success":false,"error":"coins","state":"none","table":"","seat":-1,"coins":-1}""");
        setup.OnAmateurBtnClicked();
        rig.Settle();
        Assert.False(setup.finding.activeSelf);
        Assert.True(setup.noCoin.activeSelf);
    }

    [Fact]
    public void The_search_panel_covers_the_table_buttons_while_it_is_open()
    {
        var (rig, setup) = Home(5000);
        setup.OnAmateurBtnClicked();
        rig.h.RunFor(1);
        var amateur = rig.E.Find("AmateurBtn")!;
        var centre = Hakem.Platform.Layout.Centre(amateur, Hakem.Platform.Engine.CanvasSize);
        Assert.NotSame(amateur, rig.E.HitTest(centre));
    }
}
