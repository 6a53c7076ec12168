using System.Numerics;
using Hakem.Platform;
using Hakem.View;

namespace Hakem.Tests.View;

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
        var row = t.ui.DeckOrders.Select(s => t.ui.locationsDeck[s]).Where(s => s.sprite is not null).ToList();
        var middle = row[2];
        var centre = Layout.Centre(middle.gameObject, Engine.CanvasSize);
        // The left part of a card is the part the next card leaves uncovered.
        var visible = centre with { X = centre.X - 30 };
        for (int i = 0; i < 20; i++) t.h.Step(At(visible));
        Assert.Equal(lift.lift, middle.rect.anchoredPosition.Y);
        Assert.All(row.Where(c => c != middle), c => Assert.Equal(0f, c.rect.anchoredPosition.Y));

        // Just above the card's resting bottom edge: uncovered felt now, the card stays up.
        var strip = visible with { Y = centre.Y - TableLayout.HandHalfHeight + lift.lift / 2 };
        for (int i = 0; i < 20; i++) t.h.Step(At(strip));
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
    public static float HandHalfHeight => Hakem.Screens.TableScreen.HandCard.Y / 2;
}
