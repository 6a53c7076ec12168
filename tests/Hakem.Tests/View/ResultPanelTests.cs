using System.Numerics;
using Hakem.Platform;
using Hakem.Table;

namespace Hakem.Tests.View;

/// <summary>The result panel at the solo table: what it says of the match, and how long it stays.</summary>
public sealed class ResultPanelTests
{
    [Fact]
    public void The_result_reads_the_score_in_digits_and_words_and_the_matchs_figures_and_any_input_keeps_it_until_a_choice()
    {
        var t = new ViewTable(withHome: true);
        var result = t.Flow<Result>();
        // Two deals: a 7-0 of ours, then one the other side took 7-2.
        result.tally.Deal(7, 0);
        result.tally.Deal(2, 7);
        (t.p.ourGames, t.p.opponentsGames) = (2, 7);
        result.ShowResult_OnMatchEnded(null, EventArgs.Empty);
        t.h.Step();

        Assert.True(t.ui.lost.activeSelf);
        var lost = t.Obj("Lost");
        string Text(string name) => lost.Child(name)!.GetComponent<Label>()!.text;
        Assert.Equal("ما 2 – حریف 7  (دو به هفت)", Text("Score"));
        Assert.Equal("دست‌ها: ما 9، حریف 7   ·   هفت‌هیچ: ما 1، حریف 0   ·   راهنما: 0", Text("Figures"));

        // The count is on the panel and goes down with the seconds.
        Assert.Equal(TableWords.HomeIn("5"), Text("Countdown"));
        t.h.RunFor(2.05);
        Assert.Equal(TableWords.HomeIn("3"), Text("Countdown"));

        // A touch anywhere: the count goes and the table stays, the choices with it.
        t.h.Step(new InputState { pointer = new Vector2(20, 20), pressed = true });
        t.h.Step();
        Assert.Equal("", Text("Countdown"));
        t.h.RunFor(30);
        Assert.Null(t.h.Engine.Find("HomeStandIn"));
        Assert.True(lost.Child("Choices")!.activeInHierarchy);
        Assert.True(t.h.Touch(lost.Child("Choices")!.Child("Home")!));
        t.h.RunFor(0.5);
        Assert.NotNull(t.h.Engine.Find("HomeStandIn"));
    }

    [Fact]
    public void Left_alone_the_result_goes_home_when_its_count_runs_out()
    {
        var t = new ViewTable(withHome: true);
        (t.p.ourGames, t.p.opponentsGames) = (3, 7);
        t.Flow<Result>().ShowResult_OnMatchEnded(null, EventArgs.Empty);
        t.h.RunFor(Result.HomeAfter - 0.2);
        Assert.Null(t.h.Engine.Find("HomeStandIn"));
        t.h.RunFor(0.5);
        Assert.NotNull(t.h.Engine.Find("HomeStandIn"));
    }
}
