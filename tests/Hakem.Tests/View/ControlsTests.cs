/*
 * Tests the table's controls through simulated input: touching cards, leaving the game, pausing,
 * and lifting the card under the pointer. The tests build a ViewTable, set its decks or turn state
 * directly where needed, and then send touches, keys or pointer positions to the headless engine.
 * After changing a deck by hand they call UpdateMyDeck_OnEvents, since the slots must be redrawn
 * before a card can be found by its picture. TableLayout supplies the card size used to aim the
 * pointer.
 */
using System.Numerics;
using Hakem.Platform;
using Hakem.Table;
using Hakem.View;
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.View;

public class CardTouchTests
{
    [Fact]
    public void A_touch_passes_the_code_of_the_picture_shown_and_a_disabled_or_empty_slot_does_nothing()
    {
        var t = new ViewTable();
        t.decks.myDeck.Clear();
        t.decks.myDeck.AddRange(t.Cards("10S 4H"));
        t.ui.UpdateMyDeck_OnEvents(null, EventArgs.Empty);
        // The slot is found by its picture because hand slots are not filled in dealing order;
        // Single also fails if the card is shown twice.
        var ten = t.ui.locationsDeck.Single(s => s.sprite?.name == "10S").gameObject;
        t.p.whoseTurn = Player.Player1;

        // Out of turn: Core found the three-character code in the hand and refused it.
        Assert.True(t.h.Touch(ten));
        Assert.Equal("خارج از نوبت", t.ui.msg.text);
        Assert.Contains("Warning", t.h.Audio.played);

        // The message is cleared so that text left by the refusal above cannot pass for a new one.
        t.ui.msg.text = "";
        t.core.DeactivateMyDeck();
        Assert.False(t.h.Touch(ten));
        Assert.Equal("", t.ui.msg.text);
        t.core.ActivateMyDeck();

        var empty = t.ui.locationsDeck.First(s => s.sprite is null).gameObject;
        t.h.Touch(empty);
        Assert.Equal("", t.ui.msg.text);

        // On the human's turn the touched card is played into the human's table slot.
        t.p.whoseTurn = Player.Me;
        // No round has been played up to this point, so the test sets the turn number and order
        // itself before the card is played.
        t.p.turn = 1;
        t.p.turnOrders.Add(Player.Me);
        Assert.True(t.h.Touch(ten));
        Assert.Equal("10S", t.ui.locationsDesk[0].sprite?.name);
        Assert.Equal("4H", t.RowText);
    }
}

public class QuitAndPauseTests
{
    [Fact]
    public void Confirming_on_the_quit_panel_leaves_for_home_and_reports_nothing()
    {
        var t = new ViewTable(withHome: true);
        t.h.RunFor(3);
        // Requests sent while the table started are dropped, so the later check covers only what
        // leaving sends.
        t.h.Http.sent.Clear();
        Assert.True(t.h.Touch("QuitBtn"));
        t.h.RunFor(1.6);
        Assert.Equal(TweenGame.Open, t.Obj("QuitPanel").rect.anchoredPosition.Y);
        Assert.True(t.h.Touch("Confirm"));
        t.h.Step();
        Assert.Equal(Hakem.Screens.Screens.Home, t.h.Engine.scene!.index);
        Assert.Empty(t.h.Http.sent);
        Assert.False(t.h.App.quitRequested);
    }

    [Fact]
    public void Without_a_home_screen_leaving_the_table_ends_the_program()
    {
        var t = new ViewTable();
        t.ui.QuitGame();
        t.h.Step();
        Assert.True(t.h.App.quitRequested);
        Assert.Equal(Hakem.Screens.Screens.Table, t.h.Engine.scene!.index);
    }

    /// <summary>
    /// Cancel comes 0.4 s into an opening that takes 1.5 s, so closing must take over a moving
    /// panel. The further 1.05 s is just longer than the 1 s that closing takes.
    /// </summary>
    [Fact]
    public void Cancel_sends_the_quit_panel_back_off_the_screen()
    {
        var t = new ViewTable();
        t.h.Touch("QuitBtn");
        t.h.RunFor(0.4);
        t.h.Touch("Cancel");
        t.h.RunFor(1.05);
        Assert.Equal(TweenGame.Closed, t.Obj("QuitPanel").rect.anchoredPosition.Y);
        Assert.False(t.h.App.quitRequested);
    }

    [Fact]
    public void The_pause_button_and_Escape_freeze_the_table_under_a_veil_that_takes_every_touch()
    {
        var t = new ViewTable();
        var veil = t.Obj("PauseOverlay");
        Assert.True(t.h.RunUntil(() => t.decks.myDeck.Count == 5));
        Assert.True(t.h.Touch("PauseBtn"));
        t.h.Step();
        Assert.Equal(0f, t.h.Engine.Scheduler.timeScale);
        Assert.True(veil.activeSelf);
        var card = t.ui.locationsDeck[0].gameObject;
        // The hit test at the card's own centre must return the veil, which proves that the veil
        // lies in front of the hand.
        Assert.Same(veil, t.h.Engine.HitTest(Layout.Centre(card, Engine.CanvasSize)));
        double frozen = t.h.Time;
        // Steps are counted here instead of seconds, because the table's time stands still while
        // the scale is 0.
        for (int i = 0; i < 120; i++) t.h.Step();
        Assert.Equal(frozen, t.h.Time);

        Assert.True(t.h.Touch("Resume"));
        t.h.Step();
        Assert.Equal(1f, t.h.Engine.Scheduler.timeScale);
        Assert.False(veil.activeSelf);

        var esc = new InputState();
        esc.keys.Add(Key.Escape);
        t.h.Step(esc);
        // A step without the key follows each press, so the next Step(esc) is a new press and not
        // a key still held.
        t.h.Step();
        Assert.True(veil.activeSelf);
        t.h.Step(esc);
        t.h.Step();
        Assert.False(veil.activeSelf);
    }
}

public class CardLiftTests
{
    static InputState At(Vector2 p) => new() { pointer = p };

    [Fact]
    public void The_card_under_the_pointer_lifts_stays_up_over_the_strip_it_uncovered_and_settles_when_the_pointer_leaves()
    {
        var t = new ViewTable();
        t.decks.myDeck.Clear();
        t.decks.myDeck.AddRange(t.Cards("2C 5C 9D KH AS"));
        t.ui.UpdateMyDeck_OnEvents(null, EventArgs.Empty);
        var lift = t.Obj("MyDeck").GetComponent<CardLift>()!;
        // DeckOrders lists slot numbers from left to right. Five cards fill slots 4 2 0 1 3, so
        // row[2] is 9D in slot 0 and row[3] is KH in slot 1.
        var row = t.ui.DeckOrders.Select(s => t.ui.locationsDeck[s]).Where(s => s.sprite is not null).ToList();
        var middle = row[2];
        // The centre is measured while the card rests; the strip below is worked out from this
        // resting place, not from the lifted one.
        var centre = Layout.Centre(middle.gameObject, Engine.CanvasSize);
        // The left part of a card is the part the next card leaves uncovered.
        var visible = centre with { X = centre.X - 30 };
        // The height is compared exactly, so the steps must be enough for the card to finish its
        // movement.
        for (int i = 0; i < 20; i++) t.h.Step(At(visible));
        Assert.Equal(lift.lift, middle.rect.anchoredPosition.Y);
        Assert.All(row.Where(c => c != middle), c => Assert.Equal(0f, c.rect.anchoredPosition.Y));

        // Just above the card's resting bottom edge: uncovered felt now, the card stays up.
        var strip = visible with { Y = centre.Y - TableLayout.HandHalfHeight + lift.lift / 2 };
        for (int i = 0; i < 20; i++) t.h.Step(At(strip));
        // LiftedIndex is a slot number in locationsDeck, not a place in the row: for 9D it is 0,
        // not 2. It is -1 when no card is up.
        Assert.Equal(middle, t.ui.locationsDeck[lift.LiftedIndex]);
        Assert.Equal(lift.lift, middle.rect.anchoredPosition.Y);

        // Onto the neighbour: it takes over and the first settles.
        var next = row[3];
        var nextCentre = Layout.Centre(next.gameObject, Engine.CanvasSize);
        for (int i = 0; i < 20; i++) t.h.Step(At(nextCentre with { X = nextCentre.X - 30 }));
        Assert.Equal(lift.lift, next.rect.anchoredPosition.Y);
        Assert.Equal(0f, middle.rect.anchoredPosition.Y);

        // Away from the hand: everything rests.
        for (int i = 0; i < 20; i++) t.h.Step(At(new Vector2(640, 600)));
        Assert.All(row, c => Assert.Equal(0f, c.rect.anchoredPosition.Y));
        Assert.Equal(-1, lift.LiftedIndex);
    }
}

static class TableLayout
{
    /// <summary>
    /// Subtracting this from a card's centre gives its bottom edge; it follows the screen's own
    /// card size, so the aim stays right if that changes.
    /// </summary>
    public static float HandHalfHeight => Hakem.Screens.TableScreen.HandCard.Y / 2;
}
