/*
 * Plays matches on the headless table and checks what its MatchLog keeps: the reviewable file, the
 * seed check, the grades and the stored history. The other tests reach the review through the
 * screen, by touching the review button of the deal summary and of the result panel. Each test
 * subscribes to an event that sets a local flag, then runs the rig until the flag is up.
 */
using Hakem.Review;
using Hakem.Rules;
using Hakem.Tests.Table;

namespace Hakem.Tests.Review;

/// <summary>A match played on the real headless table goes into the history, deals again from what was kept, and gets its grades.</summary>
public class TableLogTests
{
    /// <summary>
    /// Fails when the match does not end within the limit, so callers only get finished matches.
    /// The handler is attached before the run so that the event cannot be missed.
    /// </summary>
    static (TableRig rig, MatchLog log) PlayOut(int seed, string matchSeed)
    {
        var r = new TableRig(seed, new Random(seed), turnTime: 4, matchSeed: matchSeed);
        var log = r.table.GetComponent<MatchLog>()!;
        bool over = false;
        r.game.OnMatchEnded += (_, _) => over = true;
        Assert.True(r.RunUntil(() => over, 20_000));
        return (r, log);
    }

    [Theory]
    [InlineData("")]
    [InlineData("000102030405060708090a0b0c0d0e0f")]
    public void A_finished_match_is_in_the_history_deals_again_and_is_graded_off_the_main_thread(string matchSeed)
    {
        var (r, log) = PlayOut(3, matchSeed);
        var entry = log.entry!;
        Assert.NotNull(entry);
        var m = entry.file.Review()!;
        Assert.Null(m.problem);
        Assert.True(m.Over);
        Assert.Equal((r.p.ourGames, r.p.opponentsGames), (m.score.us, m.score.them));
        // An empty match seed leaves nothing to check against, so NoCommitment is expected; the
        // hex seed must come out as Matches.
        Assert.Equal(matchSeed.Length == 0 ? SeedCheck.NoCommitment : SeedCheck.Matches, entry.file.CheckSeed());
        // Every card was in its seat's hand as the kept packs (or the seed) dealt them.
        foreach (var d in m.deals)
            foreach (var p in d.plays) Assert.True(CardSet.Contains(d.Hand(p.seat), p.card));

        // The grades may arrive after the match has ended, so the rig keeps running until the log
        // has them.
        Assert.True(r.RunUntil(() => log.grades is not null, 600));
        // Nobody touched: every card of the human's came at a timeout, which no accuracy counts; the partner's do.
        Assert.True(entry.graded);
        Assert.Null(entry.accuracy);
        Assert.Contains(log.grades!, g => g.seat == Seats.Me && g.byTimeout);
        Assert.InRange(entry.partnerAccuracy!.Value, 0, 100);
        var stored = new MatchHistory(r.h.DataFiles).Load();
        Assert.Equal(entry.number, stored[0].number);
        // The history holds the accuracy rounded to one decimal, 71.26 as 71.3 for instance, so
        // the live value is rounded before comparing.
        Assert.Equal(Math.Round(entry.partnerAccuracy.Value, 1), stored[0].partnerAccuracy);
        Assert.True(stored[0].graded);
    }

    [Fact]
    public void The_deal_summary_opens_the_match_so_far_with_the_clock_stopped_until_it_closes()
    {
        var r = new TableRig(4, new Random(4), turnTime: 4);
        bool dealOver = false;
        r.game.OnGameEnded += (_, _) => dealOver = true;
        Assert.True(r.RunUntil(() => dealOver, 20_000));
        Assert.True(r.h.Touch(r.h.Engine.Find("DealSummary")!.Child("ReviewBtn")!));
        var panel = r.h.Engine.Find("ReviewOverlay")!.GetComponent<Hakem.Screens.ReviewPanel>()!;
        Assert.Equal(0f, r.h.Engine.Scheduler.timeScale);
        r.h.Step();
        Assert.Single(panel.match.deals);
        Assert.True(panel.match.deals[0].Finished);
        // The table's time must stand still while the rig runs on, and game 1 must still be the
        // current one, so the next deal has not begun.
        double before = r.Time;
        r.h.RunFor(3);
        Assert.Equal(before, r.Time);
        Assert.Equal(1, r.p.game);
        panel.Close();
        r.h.Step();
        Assert.Equal(1f, r.h.Engine.Scheduler.timeScale);
        Assert.Null(r.h.Engine.Find("ReviewOverlay"));
        Assert.True(r.RunUntil(() => r.p.game == 2, 600));
    }

    [Fact]
    public void The_result_panel_opens_the_finished_match_and_home_waits_until_it_closes()
    {
        var r = new TableRig(6, new Random(6), turnTime: 4);
        // A practice table settles a win at once (nothing to report).
        Hakem.Online.Globals.tableType = Hakem.Online.Globals.TableType.Practice;
        bool settled = false;
        r.table.GetComponent<Hakem.Table.Result>()!.OnResultSettled += (_, _) => settled = true;
        Assert.True(r.RunUntil(() => settled, 20_000));
        r.h.Step();
        var panel = r.p.ourGames > r.p.opponentsGames ? "Won" : "Lost";
        Assert.True(r.h.Touch(r.h.Engine.Find(panel)!.Child("Choices")!.Child("Review")!));
        var review = r.h.Engine.Find("ReviewOverlay")!.GetComponent<Hakem.Screens.ReviewPanel>()!;
        Assert.True(review.match.Over);
        // With the review open the main camera must outlast this run; it may go only after Close,
        // which is how the test sees the table being left.
        r.h.RunFor(20);
        Assert.NotNull(r.h.Engine.Find("Main Camera"));
        review.Close();
        Assert.True(r.h.RunUntil(() => r.h.Engine.Find("Main Camera") is null, 60));
    }
}
