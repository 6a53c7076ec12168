using Hakem.Cards;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Platform.Headless;

namespace Hakem.Tests.Online;

/// <summary>
/// The signed-in game against the real service: registration, home, the Amateur table, a
/// whole match that the computer plays for every seat (the human's turns time out), the
/// result, and a second start that signs in by itself.
/// </summary>
public class EndToEndTests
{
    sealed record Outcome(bool won, int coinsShown, int scoreShown, string[] sent, string serviceLogin);

    static Outcome PlayOne(LiveService svc, LoopbackHttp http, MemoryPreferences prefs, string name, int seed)
    {
        Utilities.randomNumber = new Random(seed);
        var rig = new Rig(svc.baseUrl, prefs, seed, http, realTable: true);
        rig.E.Settings.Set("disputeUrl", svc.baseUrl + "kv/dispute.php");
        rig.E.LoadScreenNow(0);
        var auth = rig.Get<Authentication>();
        Assert.True(auth.registerPanel.activeSelf);
        rig.E.Focus(auth.selectedName);
        rig.h.Step(new InputState { typed = name });
        Assert.True(rig.h.Touch("Avatar2"));
        Assert.True(rig.h.Touch("RegisterBtn"));
        if (!rig.h.RunUntil(() => rig.Screen == 1, 60)) Assert.Fail("no sign-in: " + auth.msg.text);
        Assert.Equal("1000", rig.LabelAt("/Canvas/All/DesPanel/CoinsTxt").text);

        Assert.True(rig.h.Touch("AmateurBtn"));
        // The new player's first table: the pace is asked first.
        Assert.True(rig.h.Touch("Pace0"));
        Assert.True(rig.h.RunUntil(() => rig.Screen == 2, 60));
        Assert.Equal(800, Globals.coins);
        Assert.NotEqual("", Globals.player1);
        var parameters = rig.Get<Parameters>();
        // Fixed steps: the seats' hop animations wait frame by frame, which a jumping clock would crawl through.
        rig.h.frameTime = 0.1f;
        Assert.True(rig.h.RunUntil(() => rig.Screen == 1, 6 * 3600, jump: false));
        rig.h.frameTime = 1f / 60f;
        bool won = parameters.ourGames > parameters.opponentsGames;
        rig.Settle();
        var id = rig.Accounts.GetString("ui");
        var login = http.PostNow(svc.baseUrl + "login.php", "unique_id=" + Uri.EscapeDataString(id) + "&game_name=tz");
        return new Outcome(won, int.Parse(rig.LabelAt("/Canvas/All/DesPanel/CoinsTxt").text), int.Parse(rig.Get<Hakem.Shell.Home>().score.text),
            rig.Sent.ToArray(), login);
    }

    [Fact]
    public async Task Register_play_a_match_and_come_back_with_the_services_totals()
    {
        await using var svc = await LiveService.StartAsync();
        using var http = new LoopbackHttp();
        var seen = new Dictionary<bool, (Outcome o, MemoryPreferences prefs)>();
        for (int seed = 1; seed <= 12 && seen.Count < 2; seed++)
        {
            var prefs = new MemoryPreferences();
            var o = PlayOne(svc, http, prefs, "بازیکن" + seed, seed);
            seen.TryAdd(o.won, (o, prefs));
        }
        Assert.True(seen.ContainsKey(true) && seen.ContainsKey(false), "twelve seeds gave only one outcome");

        var win = seen[true].o;
        Assert.Equal((1100, 3), (win.coinsShown, win.scoreShown));
        Assert.Contains("\"coins\":1100", win.serviceLogin);
        Assert.Contains("\"score\":3", win.serviceLogin);
        Assert.Equal(["register.php", "login.php", "prepare.php", "dispute.php", "win.php"], win.sent);

        var loss = seen[false].o;
        Assert.Equal((800, 0), (loss.coinsShown, loss.scoreShown));
        Assert.DoesNotContain("win.php", loss.sent);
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
