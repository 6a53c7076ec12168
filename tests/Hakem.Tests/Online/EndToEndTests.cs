using Hakem.Cards;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Platform.Headless;

namespace Hakem.Tests.Online;

/// <summary>
/// The signed-in game against the real service, configured as the game's embedded one:
/// registration, home, the Amateur table (run by the service, the computer in the other seats,
/// the human's turns played by the service when they time out), the result with the prize the
/// service credited, and a second start that signs in by itself.
/// </summary>
public class EndToEndTests
{
    sealed record Outcome(bool won, int coinsShown, int scoreShown, string[] sent, string serviceLogin, string note);

    /// <summary>Frames at about real time, since the match runs on the service's clock.</summary>
    static bool RunUntil(Rig rig, Func<bool> done, double seconds)
    {
        for (var until = DateTime.UtcNow.AddSeconds(seconds); DateTime.UtcNow < until;)
        {
            if (done()) return true;
            rig.h.Step();
            Thread.Sleep(5);
        }
        return done();
    }

    static Outcome PlayOne(LiveService svc, LoopbackHttp http, MemoryPreferences prefs, string name, int seed)
    {
        Utilities.randomNumber = new Random(seed);
        var rig = new Rig(svc.baseUrl, prefs, seed, http, realTable: true);
        rig.E.Register<ISockets>(new LiveSockets());
        rig.h.frameTime = 0.01f;
        rig.E.Settings.Set("disputeUrl", svc.baseUrl + "kv/dispute.php");
        rig.E.LoadScreenNow(0);
        var auth = rig.Get<Authentication>();
        Assert.True(auth.registerPanel.activeSelf);
        rig.E.Focus(auth.selectedName);
        rig.h.Step(new InputState { typed = name });
        Assert.True(rig.h.Touch("Avatar2"));
        Assert.True(rig.h.Touch("RegisterBtn"));
        if (!RunUntil(rig, () => rig.Screen == 1, 60)) Assert.Fail("no sign-in: " + auth.msg.text);
        Assert.Equal("1000", rig.LabelAt("/Canvas/All/DesPanel/CoinsTxt").text);

        Assert.True(rig.h.Touch("AmateurBtn"));
        // The new player's first table: the pace is asked first.
        Assert.True(rig.h.Touch("Pace0"));
        Assert.True(RunUntil(rig, () => rig.Screen == 2, 60));
        // Charged as the table started; the other seats are the computer, by that name.
        Assert.Equal(800, Globals.coins);
        Assert.Equal(Hakem.Table.TableWords.Computer, Globals.player1);
        var online = rig.Get<OnlineTable>();
        var parameters = rig.Get<Parameters>();
        var choices = rig.Get<Hakem.View.ResultChoices>();
        // The result stays until its note says what the service settled; then the home screen by itself.
        Assert.True(RunUntil(rig, () => online.final.Length > 0 && choices.wonNote!.text != Hakem.View.ResultChoices.PrizePending
            && (choices.wonChoices!.activeSelf || choices.lostChoices!.activeSelf), 300));
        bool won = parameters.ourGames > parameters.opponentsGames;
        string note = won ? choices.wonNote!.text : choices.lostNote!.text;
        Assert.True(RunUntil(rig, () => rig.Screen == 1, 30));
        rig.Settle();
        FriendsSession.current?.Close();
        var id = rig.Accounts.GetString("ui");
        var login = http.PostNow(svc.baseUrl + "login.php", "unique_id=" + Uri.EscapeDataString(id) + "&game_name=tz");
        return new Outcome(won, int.Parse(rig.LabelAt("/Canvas/All/DesPanel/CoinsTxt").text), int.Parse(rig.Get<Hakem.Shell.Home>().score.text),
            rig.Sent.ToArray(), login, note);
    }

    [Fact]
    public async Task Register_play_a_match_and_come_back_with_the_services_totals()
    {
        await using var svc = await LiveService.StartAsync("--Hakem:Tables:StartOnFirstUse=true", "--Hakem:Tables:TimeScale=150");
        using var http = new LoopbackHttp();
        var seen = new Dictionary<bool, (Outcome o, MemoryPreferences prefs)>();
        for (int seed = 1; seed <= 12 && seen.Count < 2; seed++)
        {
            var prefs = new MemoryPreferences();
            var o = PlayOne(svc, http, prefs, "بازیکن" + seed, seed);
            seen.TryAdd(o.won, (o, prefs));
        }
        Assert.True(seen.ContainsKey(true) && seen.ContainsKey(false), "twelve matches gave only one outcome");

        var win = seen[true].o;
        Assert.Equal((1100, 3), (win.coinsShown, win.scoreShown));
        Assert.Equal(Hakem.View.ResultChoices.WonNote(new HeadlessEngine(1).Engine, 300, 3), win.note);
        Assert.Contains("\"coins\":1100", win.serviceLogin);
        Assert.Contains("\"score\":3", win.serviceLogin);
        // Nothing claimed, nothing dealt here: the service ran the match and paid its prize.
        Assert.Equal(["register.php", "login.php", "solo.php"], win.sent);

        var loss = seen[false].o;
        Assert.Equal((800, 0), (loss.coinsShown, loss.scoreShown));
        Assert.Equal(Hakem.View.ResultChoices.NothingWon, loss.note);
        Assert.Contains("\"coins\":800", loss.serviceLogin);

        // Second start on the same machine: no form, straight home with the stored account.
        var again = new Rig(svc.baseUrl, seen[true].prefs, 99, http);
        again.E.LoadScreenNow(0);
        Assert.False(again.Get<Authentication>().registerPanel.activeSelf);
        Assert.True(again.h.RunUntil(() => again.Screen == 1, 60));
        Assert.Equal(["login.php"], again.Sent);
        Assert.Equal("1100", again.LabelAt("/Canvas/All/DesPanel/CoinsTxt").text);
    }
}
