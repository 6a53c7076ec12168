/*
 * Checks what happens when a match ends: which panel and sound appear, what is reported to the
 * service, and when the home screen follows. Table builds a minimal screen 2 with the final game
 * counts, and each test calls ShowResult_OnMatchEnded itself and then advances the simulated
 * clock. A win posts a claim, and only an accepted reply updates the score and coins and leads to
 * screen 1. The session lives in static Globals, so Table signs in afresh for each case.
 */
using Hakem.Cards;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Table;
using Hakem.Tests.Online;
using Hakem.View;

namespace Hakem.Tests.Table;

public class ResultTests
{
    /// <summary>A table object with just what Result reads; the match's end is raised by hand.</summary>
    static (Rig rig, Result result, UI ui, Parameters p) Table(Globals.TableType table, int ours, int theirs)
    {
        var rig = new Rig();
        rig.SignedIn(coins: 800, score: 5);
        Globals.tableType = table;
        // Filled in by the screen's builder, which runs when the screen is opened below; until
        // then it is null.
        UI? ui = null;
        rig.E.AddScreen(2, s =>
        {
            Hakem.Screens.Persistent.Add(s);
            var o = s.CreateObject("Main Camera");
            o.AddComponent<Parameters>();
            ui = o.AddComponent(new UI { won = s.CreateObject("Won"), lost = s.CreateObject("Lost") });
            // Both panels start hidden, so an active one later can only have been shown during the
            // test.
            ui.won.SetActive(false);
            ui.lost.SetActive(false);
            o.AddComponent<Result>();
        });
        rig.Open(2);
        var p = rig.Get<Parameters>();
        p.ourGames = ours;
        p.opponentsGames = theirs;
        return (rig, rig.Get<Result>(), ui!, p);
    }

    [Theory]
    [InlineData(Globals.TableType.Amateur, "unique_id=id-1&c=300&s=3")]
    [InlineData(Globals.TableType.Pro, "unique_id=id-1&c=4320&s=12")]
    public void A_win_is_reported_with_its_table_prize_and_home_follows_five_seconds_after_the_reply(Globals.TableType table, string fields)
    {
        var (rig, result, ui, _) = Table(table, 5, 3);
        // A request left open until the test completes it, which lets the clock run while the
        // service has not answered.
        var gate = new WebRequest("x");
        rig.h.Http.responder = null;
        rig.h.Http.forward = new Gate(gate);
        result.ShowResult_OnMatchEnded(null, EventArgs.Empty);
        Assert.True(ui.won.activeSelf);
        Assert.Contains("Won", rig.h.Audio.played);
        Assert.Equal(fields, Rig.Fields(rig.h.Http.sent.Single().form));
        // Twice the five-second delay passes unanswered, proving that the wait counts from the
        // reply and not from the match's end.
        rig.h.RunFor(10);
        Assert.Equal(2, rig.Screen); // still waiting for the service
        gate.Complete(RequestResult.Success, 200, """{"success":true,"score":17,"coins":4100}""");
        double replied = rig.h.Time;
        Assert.True(rig.h.RunUntil(() => rig.Screen == 1, 20));
        Assert.InRange(rig.h.Time - replied, 5 - 1e-6, 5 + 0.05);
        // The coins must be copied from the reply: adding the prize locally would give 800 + 300 =
        // 1100 or 800 + 4320 = 5120, not 4100.
        Assert.Equal((17, 4100), (Globals.score, Globals.coins));
    }

    /// <summary>
    /// Hands out the one request it was given whatever the address or form, so the test holds the
    /// very object Result is waiting on.
    /// </summary>
    sealed class Gate(WebRequest r) : IHttp
    {
        public WebRequest Post(string url, WebForm form) => r;
    }

    [Theory]
    [InlineData(3, 5)]
    [InlineData(4, 4)]
    public void A_lost_or_level_match_sends_nothing_and_goes_home_after_five_seconds(int ours, int theirs)
    {
        var (rig, result, ui, _) = Table(Globals.TableType.Amateur, ours, theirs);
        result.ShowResult_OnMatchEnded(null, EventArgs.Empty);
        Assert.True(ui.lost.activeSelf);
        Assert.False(ui.won.activeSelf);
        Assert.Contains("Lost", rig.h.Audio.played);
        // The two runs bracket the delay: still on the table at 4.95 s, home by 5.05 s.
        rig.h.RunFor(4.95);
        Assert.Equal(2, rig.Screen);
        rig.h.RunFor(0.1);
        Assert.Equal(1, rig.Screen);
        Assert.Empty(rig.h.Http.sent);
        Assert.Equal((5, 800), (Globals.score, Globals.coins));
    }

    [Theory]
    [InlineData("""{"success":false,"score":99,"coins":99}""")]
    [InlineData(null)]
    public void A_refused_or_failed_report_keeps_the_won_panel_and_the_table(string? reply)
    {
        var (rig, result, ui, _) = Table(Globals.TableType.Amateur, 5, 0);
        // For null no reply is set up for the claim, which makes the failed case; the other row is
        // an answer that refuses.
        if (reply is not null) rig.Ok("win.php", reply);
        result.ShowResult_OnMatchEnded(null, EventArgs.Empty);
        rig.h.RunFor(30);
        // The refusal carries 99 for both values, so an unchanged 5 and 800 show that they are
        // ignored unless success is true.
        Assert.Equal((2, true, 5, 800), (rig.Screen, ui.won.activeSelf, Globals.score, Globals.coins));
        // Neither reply gives a retry time, so the claim must not be repeated even after 30
        // seconds.
        Assert.Single(rig.h.Http.sent);
    }

    [Fact]
    public void A_claim_the_service_defers_goes_again_by_itself_after_the_seconds_it_gives()
    {
        var (rig, result, _, _) = Table(Globals.TableType.Amateur, 5, 0);
        rig.Ok("win.php", """{"success":false,"score":0,"coins":0,"error":"busy","retry":3}""");
        result.ShowResult_OnMatchEnded(null, EventArgs.Empty);
        rig.h.RunFor(1);
        Assert.Single(rig.h.Http.sent);
        // Replaces the answer before the retry is due, so the second claim succeeds.
        rig.Ok("win.php", """{"success":true,"score":8,"coins":1100}""");
        // Now 2.5 s in, short of the 3 s asked for; the next run reaches 3.5 s, by which time the
        // second claim must have gone.
        rig.h.RunFor(1.5);
        Assert.Single(rig.h.Http.sent);
        Assert.Equal((5, 800), (Globals.score, Globals.coins));
        rig.h.RunFor(1);
        Assert.Equal(2, rig.h.Http.sent.Count);
        // The retry must repeat the same claim, field for field.
        Assert.Equal(Rig.Fields(rig.h.Http.sent[0].form), Rig.Fields(rig.h.Http.sent[1].form));
        Assert.Equal((8, 1100), (Globals.score, Globals.coins));
        Assert.True(rig.h.RunUntil(() => rig.Screen == 1, 10));
    }
}
