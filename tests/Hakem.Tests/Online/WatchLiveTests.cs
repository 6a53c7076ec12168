using System.Text.Json;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Protocol;
using Hakem.Screens;
using Hakem.View;
using FriendsSession = Hakem.Online.FriendsSession;
using Globals = Hakem.Online.Globals;
using WatchedTable = Hakem.Online.WatchedTable;

namespace Hakem.Tests.Online;

/// <summary>
/// One real watch of a real table: a creator on a bare socket makes a friends table that may be
/// watched and starts it, the game watches it by its code from its lobby to the end of the match,
/// and nothing the spectator is sent, nor anything its table shows, is a hand.
/// </summary>
public sealed class WatchLiveTests
{
    /// <summary>The sockets the game opens, with every message it takes from them kept.</summary>
    sealed class Kept(ISockets inner) : ISockets
    {
        public readonly List<string> taken = [];

        public ITextSocket Open(string url) => new Socket(inner.Open(url), taken);

        sealed class Socket(ITextSocket s, List<string> taken) : ITextSocket
        {
            public SocketState state => s.state;
            public void Send(string text) => s.Send(text);
            public void Close() => s.Close();

            public bool TryReceive(out string text)
            {
                if (!s.TryReceive(out text)) return false;
                taken.Add(text);
                return true;
            }
        }
    }

    static string Kind(string text) => JsonDocument.Parse(text).RootElement.GetProperty("t").GetString() ?? "";

    [Fact]
    public async Task A_friend_watches_a_real_table_to_its_end_one_trick_behind_and_is_never_sent_a_hand()
    {
        await using var svc = await LiveService.StartAsync("--Hakem:Tables:Enabled=true", "--Hakem:Tables:TimeScale=100");
        Globals.Reset(svc.baseUrl);
        string creatorId, watcherId;
        using (var http = new LoopbackHttp())
        {
            string Register(string name) => JsonDocument.Parse(http.PostNow(svc.baseUrl + "register.php", $"selected_name={name}&selected_avatar=2"))
                .RootElement.GetProperty("unique_id").GetString()!;
            creatorId = Register("Mina");
            watcherId = Register("Sara");
        }

        // The creator: the protocol's own records on a socket of its own.
        var creator = new LiveSockets().Open(FriendsSession.SocketUrl(svc.baseUrl)!);
        creator.Send(TableWire.Encode(new HelloRequest(creatorId)));
        creator.Send(TableWire.Encode(new CreateRequest(TableLevels.Classic, Watch: true)));
        var creatorHeard = new List<string>();
        async Task<string> CreatorHears(string kind)
        {
            for (var until = DateTime.UtcNow.AddSeconds(30); DateTime.UtcNow < until;)
            {
                if (creator.TryReceive(out var text))
                {
                    creatorHeard.Add(text);
                    if (Kind(text) == kind) return text;
                }
                else await Task.Delay(5);
            }
            throw new TimeoutException("the creator heard no " + kind);
        }
        var code = JsonDocument.Parse(await CreatorHears("created")).RootElement.GetProperty("code").GetString()!;

        // The watcher: the game's own session and table screen, headless.
        Globals.uniqueID = watcherId;
        Hakem.Shell.AudioManager._am = null;
        var h = new HeadlessEngine(5);
        var sockets = new Kept(new LiveSockets());
        h.Engine.Register<ISockets>(sockets);
        h.Engine.AddScreen(Screens.Screens.Home, s => s.CreateObject("HomeStandIn"));
        h.Engine.AddScreen(Screens.Screens.Table, TableScreen.Build);
        var session = FriendsSession.Connect(h.Engine)!;
        session.Watch(code.ToLowerInvariant());
        JsonElement first = default;
        for (var until = DateTime.UtcNow.AddSeconds(30); !session.TryNext(out first) || FriendsSession.Type(first) == "welcome";)
        {
            Assert.True(DateTime.UtcNow < until, "no answer to the watch");
            await Task.Delay(5);
        }
        Assert.Equal("watching", FriendsSession.Type(first));
        Assert.Equal("lobby", session.stage);
        Assert.Equal(-1, session.seat);
        Assert.True(session.HandToTable(first));
        h.Step();
        var table = h.Engine.Find("Main Camera")!;
        var ui = table.GetComponent<UI>()!;
        var watched = table.GetComponent<WatchedTable>()!;
        h.Step();
        Assert.Equal(WatchedTable.WaitingForStart, watched.banner!.text);

        // The match begins; the watcher's table follows it to the end, a trick at a time.
        creator.Send(TableWire.Encode(new StartRequest()));
        h.Engine.Scheduler.timeScale = 8;
        string final = "";
        var nextPing = DateTime.UtcNow;
        for (var until = DateTime.UtcNow.AddSeconds(240); watched.final.Length == 0;)
        {
            Assert.True(DateTime.UtcNow < until, "the watched match did not end in time; taken: " + string.Join(" ", sockets.taken.Select(Kind).Distinct()));
            h.Step();
            Assert.All(ui.locationsDeck, s => Assert.Null(s.sprite));
            // The creator plays nothing (the service plays its turns when the countdown runs out) but keeps its connection.
            if (DateTime.UtcNow > nextPing)
            {
                creator.Send(TableWire.Encode(new PingRequest()));
                nextPing = DateTime.UtcNow.AddSeconds(2);
            }
            while (creator.TryReceive(out var text))
            {
                creatorHeard.Add(text);
                if (Kind(text) == "end") final = JsonDocument.Parse(text).RootElement.GetProperty("final").GetString()!;
            }
            await Task.Delay(1);
        }
        for (var until = DateTime.UtcNow.AddSeconds(10); final.Length == 0 && DateTime.UtcNow < until; await Task.Delay(5))
            while (creator.TryReceive(out var text))
                if (Kind(text) == "end") final = JsonDocument.Parse(text).RootElement.GetProperty("final").GetString()!;
        creator.Close();

        Assert.Equal(final, watched.final);
        // The creator sits at seat 0, so the final line's first side is team 1.
        var (a, b) = (int.Parse(final.Split('-')[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(final.Split('-')[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(WatchedTable.Over(a > b ? "1" : "2", Math.Max(a, b).ToString(System.Globalization.CultureInfo.InvariantCulture), Math.Min(a, b).ToString(System.Globalization.CultureInfo.InvariantCulture)), watched.banner.text);
        var kinds = sockets.taken.Select(Kind).ToList();
        // Not a card of a hand, nor a card of a trick under way: each trick whole, once taken.
        Assert.DoesNotContain(sockets.taken, t => t.Contains("\"hand\"", StringComparison.Ordinal));
        Assert.DoesNotContain(kinds, k => k is "deal" or "card" or "turn" or "trump_wait" or "state" or "refused");
        Assert.Equal(creatorHeard.Count(t => Kind(t) == "trick"), kinds.Count(k => k == "watched"));
        Assert.Equal(creatorHeard.Count(t => Kind(t) == "game"), kinds.Count(k => k == "game"));
        Assert.Equal(0, session.ignored);
    }
}
