namespace Hakem.Tests.View;

public class HandLayoutTests
{
    // Cards of the hand, then the card slots they occupy in row order (the first card at the left).
    [Theory]
    [InlineData("AS 2C KD 3C 10H", "4 2 0 1 3")]
    [InlineData("2C 3C 4C 5C 6C 7C 8C 9C 10C JC QC KC", "10 8 6 4 2 0 1 3 5 7 9 11")]
    [InlineData("2C 3C 4C 5C 6C 7C 8C 9C 10C JC QC KC AC", "12 10 8 6 4 2 0 1 3 5 7 9 11")]
    [InlineData("9H 2D", "0 1")]
    [InlineData("KS", "0")]
    [InlineData("", "")]
    public void The_hand_is_sorted_and_centred_on_the_slots_of_the_row_table(string hand, string slotsInRowOrder)
    {
        var t = new ViewTable();
        t.decks.myDeck.Clear();
        t.decks.myDeck.AddRange(t.Cards(hand));
        // A stale picture from an earlier hand must go.
        foreach (var s in t.ui.locationsDeck) s.sprite = t.h.Engine.Pictures.Get("QD");

        t.ui.UpdateMyDeck_OnEvents(null, EventArgs.Empty);

        var expectedSlots = slotsInRowOrder.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList();
        var sorted = t.Cards(hand).OrderBy(c => c.suit).ThenBy(c => c.value).Select(c => c.code).ToList();
        var codes = t.SlotCodes;
        for (int slot = 0; slot < 13; slot++)
        {
            int k = expectedSlots.IndexOf(slot);
            Assert.Equal(k < 0 ? "" : sorted[k], codes[slot]);
        }
        Assert.Equal(t.Cards(hand), t.decks.myDeck); // the deck itself keeps its dealing order
    }

    [Fact]
    public void Five_cards_read_by_suit_then_value_from_left_to_right()
    {
        var t = new ViewTable();
        t.decks.myDeck.Clear();
        t.decks.myDeck.AddRange(t.Cards("AS 2C KD 3C 10H"));
        t.ui.UpdateMyDeck_OnEvents(null, EventArgs.Empty);
        Assert.Equal("2C 3C KD 10H AS", t.RowText);
        // Row position 0 is the left end of the screen: the row's x grows with the position.
        var xs = t.ui.DeckOrders.Select(s => t.ui.locationsDeck[s].rect.anchoredPosition.X).ToList();
        Assert.Equal(xs.OrderBy(x => x), xs);
    }
}
