using Hakem.Cards;
using Hakem.Platform;
using Hakem.Table;
using Hakem.View;
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.View;

/// <summary>The table never plays for the player behind a panel, and its short texts go when their cause does.</summary>
public class RecoveryViewTests
{
    static bool HumanToPlay(ViewTable t) => t.p.whoseTurn == Player.Me && t.h.Engine.Scheduler.IsRunning(t.core, Core.CountdownTask);

    static Card Legal(ViewTable t) => t.decks.myDeck.First(c => t.core.CheckAllowed(c) == Core.Ok);

    [Fact]
    public void The_quit_panel_pauses_the_table_so_no_card_is_played_behind_it()
    {
        var t = new ViewTable();
        Assert.True(t.h.RunUntil(() => HumanToPlay(t)));
        int cards = t.decks.myDeck.Count;
        var panel = t.Obj("QuitPanel");
        Assert.True(t.h.Touch("QuitBtn"));
        // Forty seconds of frames, far past the 15-second turn: the countdown stands still.
        for (int i = 0; i < 60 * 40; i++) t.h.Step();
        Assert.Equal(cards, t.decks.myDeck.Count);
        Assert.Equal(0f, t.h.Engine.Scheduler.timeScale);
        // The panel slid in on real time and sits above the pause veil, its buttons in reach.
        Assert.Equal(TweenGame.Open, panel.rect.anchoredPosition.Y);
        var cancel = t.Obj("Cancel");
        Assert.StartsWith(cancel.Path, t.h.Engine.HitTest(Layout.Centre(cancel, Engine.CanvasSize))!.Path);

        Assert.True(t.h.Touch(cancel));
        t.h.Step();
        Assert.Equal(1f, t.h.Engine.Scheduler.timeScale);
        Assert.True(HumanToPlay(t));
    }

    [Fact]
    public void Escape_while_the_quit_panel_is_open_resumes_and_takes_the_panel_away()
    {
        var t = new ViewTable();
        Assert.True(t.h.RunUntil(() => HumanToPlay(t)));
        Assert.True(t.h.Touch("QuitBtn"));
        for (int i = 0; i < 120; i++) t.h.Step();
        var esc = new InputState();
        esc.keys.Add(Key.Escape);
        t.h.Step(esc);
        for (int i = 0; i < 90; i++) t.h.Step();
        Assert.Equal(1f, t.h.Engine.Scheduler.timeScale);
        Assert.Equal(TweenGame.Closed, t.Obj("QuitPanel").rect.anchoredPosition.Y);
    }

    [Fact]
    public void A_panel_opened_on_a_paused_table_leaves_it_paused_when_closed()
    {
        var t = new ViewTable();
        Assert.True(t.h.RunUntil(() => HumanToPlay(t)));
        Assert.True(t.h.Touch("PauseBtn"));
        t.h.Step();
        Assert.True(t.h.Touch("QuitBtn"));
        t.h.RunFor(2);
        Assert.True(t.h.Touch("Cancel"));
        t.h.Step();
        Assert.Equal(0f, t.h.Engine.Scheduler.timeScale);
    }

    [Fact]
    public void After_a_human_card_the_hand_is_touchable_again()
    {
        var t = new ViewTable();
        Assert.True(t.h.RunUntil(() => HumanToPlay(t)));
        t.core.SelectCard(Legal(t).code);
        Assert.All(t.ui.locationsDeck, s => Assert.True(s.GetComponent<Button>()!.interactable));
        // And the next turn of the human takes a touch as the first did.
        Assert.True(t.h.RunUntil(() => HumanToPlay(t)));
        int cards = t.decks.myDeck.Count;
        var slot = t.ui.locationsDeck.First(s => s.sprite?.name == Legal(t).code);
        Assert.True(t.h.Touch(slot.gameObject));
        Assert.Equal(cards - 1, t.decks.myDeck.Count);
    }

    [Fact]
    public void The_refused_card_warning_goes_once_a_legal_card_is_played()
    {
        var t = new ViewTable();
        Card? wrong = null;
        // A turn where the human follows a lead while holding a card of another suit too.
        Assert.True(t.h.RunUntil(() => HumanToPlay(t) && (wrong = t.decks.myDeck.FirstOrDefault(c => t.core.CheckAllowed(c) == Core.WrongCard)) is not null));
        t.core.SelectCard(wrong!.code);
        Assert.Equal("کارت نامجاز", t.ui.msg.text);
        t.core.SelectCard(Legal(t).code);
        Assert.Equal("", t.ui.msg.text);
    }

    [Fact]
    public void The_trump_prompt_goes_once_trump_is_named()
    {
        var t = new ViewTable();
        // Whoever is king, the prompt ("name trump" or "waiting for trump") is up until trump is named.
        Assert.True(t.h.RunUntil(() => t.ui.msg.text is "حکم را انتخاب کنید" or "در انتظار انتخاب حکم", 120, jump: false));
        Assert.True(t.h.RunUntil(() => t.p.hokm != Suit.None));
        t.h.Step();
        Assert.DoesNotContain(t.ui.msg.text, new[] { "حکم را انتخاب کنید", "در انتظار انتخاب حکم" });
    }

    [Fact]
    public void The_timer_bar_runs_from_its_full_length_in_both_countdowns()
    {
        var t = new ViewTable(seed: 3, turnTime: 12);
        var slider = t.Obj("Timer").GetComponent<Slider>()!;
        Assert.Equal(12f, slider.maxValue);
        // The human's card countdown: full at its start, lower a few seconds on, the maximum unchanged.
        Assert.True(t.h.RunUntil(() => HumanToPlay(t)));
        Assert.Equal(12f, slider.value, 0.01f);
        t.h.RunFor(3);
        Assert.InRange(slider.value, 8.5f, 9.5f);
        Assert.Equal(12f, slider.maxValue);
        t.core.SelectCard(Legal(t).code);
        Assert.Equal(0f, slider.value);

        // The trump countdown of a human king (seed 3's later games give one) uses the same bar.
        var hokm = t.Flow<Hokm>();
        Assert.True(t.h.RunUntil(() => t.p.king == Player.Me && t.h.Engine.Scheduler.IsRunning(hokm, Hokm.CountdownTask), 20_000));
        float full = t.p.setHokmTime;
        Assert.Equal((full, full), (slider.maxValue, slider.value));
        t.h.RunFor(2);
        Assert.InRange(slider.value, full - 2.5f, full - 1.5f);
    }
}
