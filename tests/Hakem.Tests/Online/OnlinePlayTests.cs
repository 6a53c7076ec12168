using System.Text.Json;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Screens;

namespace Hakem.Tests.Online;

/// <summary>
/// "بازی آنلاین" against the real service, configured as the game's embedded one (the actor
/// runtime started on first use): headless games queue through the home screen's panel, the
/// service groups them and gives the empty seats to the computer, and each game joins its table
/// by the code the queue names and reaches the table screen.
/// </summary>
public sealed class OnlinePlayTests
{
    /// <summary>
    /// One headless game with its own account. The identifier and the table session are
    /// process-wide in the game (one player a process); each player's are put back before its
    /// frame and taken up after it, so two games share the process as two processes would.
    /// </summary>
    sealed class Player
    {
        public readonly Rig rig;
        public readonly string id;
        public FriendsSession? session;
        public int coins = 1000;

        public Player(LiveService svc, LoopbackHttp http, string name, int seed)
        {
            var reply = JsonDocument.Parse(http.PostNow(svc.baseUrl + "register.php", "selected_name=" + name + "&selected_avatar=1")).RootElement;
            id = reply.GetProperty("unique_id").GetString()!;
            rig = new Rig(svc.baseUrl, null, seed, http, realTable: true);
            rig.E.Register<ISockets>(new LiveSockets());
            // Frames as long as the pause between them, so the game's real time keeps the pace of the service's.
            rig.h.frameTime = 0.01f;
            rig.SignedIn(coins: 1000, id: id);
            Globals.userName = name;
            Use(() => rig.E.LoadScreenNow(Screens.Screens.Home));
        }

        public OnlinePanel panel => rig.Get<OnlinePanel>();

        public void Use(Action a)
        {
            Globals.uniqueID = id;
            Globals.coins = coins;
            FriendsSession.current = session;
            a();
            session = FriendsSession.current;
            coins = Globals.coins;
        }

        public void Step() => Use(() => rig.h.Step());
        public void Touch(string name) => Use(() => Assert.True(rig.h.Touch(name), name));
    }

    /// <summary>Runs the players' frames side by side at about real time until the condition holds.</summary>
    static async Task<bool> RunUntil(Func<bool> done, double seconds, params Player[] players)
    {
        for (var until = DateTime.UtcNow.AddSeconds(seconds); DateTime.UtcNow < until;)
        {
            if (done()) return true;
            foreach (var p in players) p.Step();
            await Task.Delay(10);
        }
        return done();
    }

    static Task<LiveService> Embedded(double fillSeconds) => LiveService.StartAsync("--Hakem:Tables:StartOnFirstUse=true", "--Hakem:Tables:TimeScale=25",
        "--Hakem:Matchmaking:FillSeconds=" + fillSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--Hakem:RateLimit:PermitLimit=100000");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Two_games_queue_alone_or_as_a_pair_and_reach_one_table_with_the_computer_in_the_empty_seats(bool asPair)
    {
        await using var svc = await Embedded(fillSeconds: 3);
        using var http = new LoopbackHttp();
        Hakem.Shell.AudioManager._am = null;
        var a = new Player(svc, http, "Mina", 1);
        var b = new Player(svc, http, "Reza", 2);
        try { await Queue(a, b, asPair); }
        finally
        {
            // A table whose people are still connected keeps the service's stop waiting.
            a.Use(() => a.session?.Close());
            b.Use(() => b.session?.Close());
        }
    }

    static async Task Queue(Player a, Player b, bool asPair)
    {
        OnlinePanel pa = a.panel, pb = b.panel;
        a.Touch("OnlineBtn");
        b.Touch("OnlineBtn");
        if (asPair)
        {
            a.Touch("PairBtn");
            Assert.True(await RunUntil(() => pa.queue?.pairCode.Length > 0, 20, a, b), pa.status.text);
            Assert.True(pa.pairRow.activeSelf);
            Assert.Equal(pa.queue!.pairCode, pa.pairCode.text);
            pb.codeInput.text = pa.queue.pairCode.ToLowerInvariant();
            b.Touch("JoinPairBtn");
        }
        else
        {
            a.Touch("QuickBtn");
            b.Touch("QuickBtn");
        }

        // Both are found before the computer is called in: each sees the other by name, and no seat is the computer's yet.
        Assert.True(await RunUntil(() => pa.queue?.people.Count(n => n is not null) == 2 || pa.queue?.seated == true, 20, a, b), pa.status.text);
        Assert.Equal(800, a.coins);
        Assert.False(pa.queue!.seated);
        var shown = pa.seatNames.Select(l => l.text).ToArray();
        Assert.Contains("Mina", shown);
        Assert.Contains("Reza", shown);
        Assert.DoesNotContain(Hakem.Table.TableWords.Computer, shown);
        Assert.True(pa.cancel.activeSelf);

        Assert.True(await RunUntil(() => a.rig.Screen == 2 && b.rig.Screen == 2, 40, a, b), pa.status.text + " / " + pb.status.text);
        Assert.NotNull(a.session);
        Assert.NotNull(b.session);
        Assert.Equal(a.session!.code, b.session!.code);
        Assert.NotEqual(a.session.seat, b.session.seat);
        if (asPair) Assert.Equal(a.session.seat % 2, b.session.seat % 2);
        // Two people and two computer seats, the computer's named as the computer.
        Assert.Equal(2, a.session.seats.Count(s => s.person));
        Assert.Equal(["Mina", "Reza"], a.session.seats.Where(s => s.person).Select(s => s.name).Order());
        // The table screen names the other three seats: the partner or opponent found, and the computer twice.
        // The other game may still be on its way to the table (shown away) a moment after this one got there.
        string[] Names() => a.rig.E.Find("Main Camera")!.GetComponent<Hakem.View.UI>()!.userNames.Select(l => l.text).ToArray();
        Assert.True(await RunUntil(() => Names().Contains("Reza"), 20, a, b), string.Join(", ", Names()));
        var names = Names();
        Assert.Contains("Reza", names);
        Assert.Equal(2, names.Count(n => n == Hakem.Table.TableWords.Computer));
        Assert.Equal(800, b.coins);
    }

    [Fact]
    public async Task A_cancel_gives_the_fee_back_and_refusals_are_told_in_persian()
    {
        await using var svc = await Embedded(fillSeconds: 600);
        using var http = new LoopbackHttp();
        var a = new Player(svc, http, "Mina", 3);
        a.Touch("OnlineBtn");

        // The professional table costs more than a new account has: refused, nothing held.
        a.Touch("ProChoice");
        a.Touch("QuickBtn");
        Assert.True(await RunUntil(() => a.panel.status.text == OnlinePanel.ErrorText("coins"), 20, a), a.panel.status.text);
        Assert.Equal(1000, a.coins);
        Assert.True(a.panel.choose.activeSelf);

        a.Touch("AmateurChoice");
        a.Touch("QuickBtn");
        Assert.True(await RunUntil(() => a.panel.queue?.waiting == true && a.panel.queue.waitedSeconds >= 1, 20, a), a.panel.status.text);
        Assert.Equal(800, a.coins);
        Assert.Equal("800", a.rig.LabelAt("/Canvas/All/DesPanel/CoinsTxt").text);
        Assert.StartsWith("زمان انتظار: ", a.panel.waited.text);
        Assert.Equal("Mina", a.panel.seatNames.Single(l => l.text != OnlinePanel.Waiting).text);

        // A second queue while waiting is refused as busy by the service.
        var busy = JsonDocument.Parse(http.PostNow(svc.baseUrl + "queue.php", "unique_id=" + Uri.EscapeDataString(a.id) + "&entree=2400")).RootElement;
        Assert.Equal("busy", busy.GetProperty("error").GetString());

        a.Touch("CancelBtn");
        Assert.True(await RunUntil(() => a.panel.status.text == OnlinePanel.Refunded, 20, a), a.panel.status.text);
        Assert.Equal(1000, a.coins);
        Assert.Equal("1000", a.rig.LabelAt("/Canvas/All/DesPanel/CoinsTxt").text);
        Assert.True(a.panel.choose.activeSelf);
        var after = JsonDocument.Parse(http.PostNow(svc.baseUrl + "queue_status.php", "unique_id=" + Uri.EscapeDataString(a.id) + "&entree=200")).RootElement;
        Assert.Equal("none", after.GetProperty("state").GetString());

        // A wrong pair code holds nothing either.
        a.panel.codeInput.text = "ZZZZZZ";
        a.Touch("JoinPairBtn");
        Assert.True(await RunUntil(() => a.panel.status.text == OnlinePanel.ErrorText("no_pair"), 20, a), a.panel.status.text);
        Assert.Equal(1000, a.coins);
    }

    [Fact]
    public void A_request_without_an_answer_changes_nothing_and_a_retry_queues()
    {
        var rig = new Rig();
        rig.SignedIn();
        rig.Open(Screens.Screens.Home);
        Assert.True(rig.h.Touch("OnlineBtn"));
        Assert.True(rig.h.Touch("QuickBtn"));
        rig.Settle();
        var panel = rig.Get<OnlinePanel>();
        Assert.Equal(ServiceClient.FailedMessage + "؛ " + ServiceClient.TryAgain, panel.status.text);
        Assert.True(panel.retry.activeSelf);
        Assert.True(panel.choose.activeSelf);
        Assert.Equal(1000, Globals.coins);

        rig.Ok("queue.php", """{"success":true,"error":"","state":"waiting","pair_code":"","waited_ms":0,"found":1,"people":"0,مینا,2;","table":"","seat":-1,"coins":800}""");
        Assert.True(rig.h.Touch("OnlineRetryBtn"));
        rig.Settle();
        Assert.False(panel.retry.activeSelf);
        Assert.True(panel.wait.activeSelf);
        Assert.Equal(800, Globals.coins);
        Assert.Equal("مینا", panel.seatNames[0].text);
        Assert.Equal(OnlinePanel.Waiting, panel.seatNames[1].text);
        Assert.Contains("queue.php", rig.Sent);
        var form = rig.h.Http.sent.Last(s => s.url.EndsWith("queue.php", StringComparison.Ordinal)).form;
        Assert.Equal("unique_id=id-1&entree=200", Rig.Fields(form));
    }

    [Fact]
    public void Busy_with_a_table_of_this_kind_the_game_goes_back_to_that_table()
    {
        var rig = new Rig();
        rig.SignedIn();
        var sockets = new Hakem.Platform.Headless.HeadlessSockets();
        rig.E.Register<ISockets>(sockets);
        rig.Open(Screens.Screens.Home);
        // The queue that seated this account was lost with its instance; the spent fee still names the table.
        rig.Ok("queue.php", """{"success":false,"error":"busy","state":"none","pair_code":"","waited_ms":0,"found":0,"people":"","table":"","seat":-1,"coins":-1}""");
        rig.Ok("queue_status.php", """{"success":true,"error":"","state":"seated","pair_code":"","waited_ms":0,"found":0,"people":"","table":"ABCDEF","seat":-1,"coins":-1}""");
        Assert.True(rig.h.Touch("OnlineBtn"));
        Assert.True(rig.h.Touch("QuickBtn"));
        Assert.True(rig.h.RunUntil(() => sockets.opened.Count > 0 && sockets.last.Sent("join").Any(), 10));
        Assert.Contains("\"ABCDEF\"", sockets.last.Sent("join").Single());
        var panel = rig.Get<OnlinePanel>();
        Assert.Equal(OnlinePanel.Seating, panel.status.text);
        Assert.False(panel.cancel.activeSelf);
        // Nobody is known to have been found, so no seat is called the computer's.
        Assert.All(panel.seatNames, l => Assert.Equal("", l.text));
    }
}
