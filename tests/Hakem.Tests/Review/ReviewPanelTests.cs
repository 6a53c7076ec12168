/*
 * Drives the review screen on a headless engine, from loading a match text to reading what the
 * panel shows. Open hands the text over through a static field, loads the screen and runs one
 * frame; the tests then press keys, touch tabs or call the panel, and compare its state with the
 * match. Grades arrive later, so the test that needs them keeps the engine running until they are
 * in.
 */
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Review;
using Hakem.Rules;
using Hakem.Screens;

namespace Hakem.Tests.Review;

/// <summary>The review on the headless engine: it opens from a file, steps with its keys and controls, and gets its grades off the main thread.</summary>
public class ReviewPanelTests
{
    static MatchFile Match() =>
        MatchRecorder.Play(new Random(21), [new Hakem.Ai.RuleSeat(), new Hakem.Ai.RuleSeat(), new Hakem.Ai.RuleSeat(), new Hakem.Ai.RuleSeat()]);

    /// <summary>
    /// The text must be set before the screen loads. The panel is null when the text holds no
    /// match, despite the non-null return type.
    /// </summary>
    static (HeadlessEngine h, ReviewPanel panel) Open(string text)
    {
        var h = new HeadlessEngine(1);
        Screens.Screens.RegisterAll(h.Engine);
        ReviewScreen.pendingText = text;
        h.Engine.LoadScreenNow(Screens.Screens.Review);
        h.Step();
        return (h, h.Engine.Find("ReviewOverlay")?.GetComponent<ReviewPanel>()!);
    }

    /// <summary>
    /// Each call is one frame with a fresh input state, so two calls in a row count as two presses.
    /// </summary>
    static void Press(HeadlessEngine h, Key key)
    {
        var input = new InputState();
        input.keys.Add(key);
        h.Step(input);
    }

    [Fact]
    public void Keys_and_controls_step_card_by_card_and_across_deals()
    {
        var file = Match();
        var (h, panel) = Open(file.ToJson());
        Assert.NotNull(panel);
        Assert.Equal((0, 0), (panel.Deal, panel.Step));
        Press(h, Key.Right);
        Press(h, Key.Right);
        Assert.Equal(2, panel.Step);
        // The second card lies on the table, the hands hold twelve and thirteen.
        Assert.Equal(2, panel.trick.Count(i => i.enabled));
        Press(h, Key.End);
        var deal = panel.match.deals[0];
        Assert.Equal(deal.plays.Count, panel.Step);
        // The whole last trick, its winner framed.
        Assert.Single(panel.winnerFrames, f => f.activeSelf);
        var last = deal.plays.TakeLast(4).ToArray();
        // WinningIndex gives a place within the trick, so the seat is counted on from the leader:
        // if seat 2 led and index 3 won, the winner is seat 1.
        int winner = Seats.After(last[0].seat, Tricks.WinningIndex(last.Select(p => p.card).ToArray(), deal.trump));
        Assert.True(panel.winnerFrames[winner].activeSelf);
        Press(h, Key.Right);
        Assert.Equal((1, 0), (panel.Deal, panel.Step));
        Press(h, Key.Left);
        Assert.Equal((0, deal.plays.Count), (panel.Deal, panel.Step));
        Press(h, Key.Home);
        Assert.Equal(0, panel.Step);
        // Tabs and deals count from 0 but the heading counts from 1, so tab 2 shows deal 3.
        Assert.True(h.Touch(panel.dealTabs[2].gameObject));
        Assert.Equal((2, 0), (panel.Deal, panel.Step));
        Assert.StartsWith("دور 3", panel.dealInfo.text);
    }

    [Fact]
    public void The_grades_come_in_off_the_main_thread_and_show_for_the_card()
    {
        var (h, panel) = Open(Match().ToJson());
        Assert.True(h.RunUntil(() => panel.Graded, 120));
        var g = panel.grades!.First(x => !x.isTrump && x.seat == Seats.Me && !x.forced);
        // A grade counts deals from 1 and the panel from 0. A step is the number of cards played,
        // so the card at ply 0 is on show at step 1.
        panel.GoDeal(g.deal - 1);
        panel.Go(g.ply + 1);
        Assert.Contains(Grades.Persian(g.grade), panel.gradeTitle.text);
        Assert.Contains("دقت شما", panel.accuracyMe.text);
        Assert.DoesNotContain("—", panel.accuracyMe.text);
    }

    [Fact]
    public void A_file_that_is_no_match_says_so()
    {
        // The header is right but there is no record, so the notice must appear in place of the
        // panel.
        var (h, panel) = Open("{\"hakem_match\":1}");
        Assert.Null(panel);
        Assert.NotNull(h.Engine.Find("NoMatch"));
    }

    [Fact]
    public void The_code_is_copied_and_a_code_opens_the_same_review()
    {
        var file = Match();
        var (h, panel) = Open(file.ToJson());
        panel.CopyCode();
        var code = h.Clipboard.text!;
        // The code goes in by the same way as the JSON, into a second engine, so nothing of the
        // first panel can help it.
        var (_, again) = Open(code);
        Assert.Equal(file.record.ToString(), again.file.record.ToString());
    }
}
