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
        var ten = t.ui.locationsDeck.Single(s => s.sprite?.name == "10S").gameObject;
        t.p.whoseTurn = Player.Player1;

        // Out of turn: Core found the three-character code in the hand and refused it.
        Assert.True(t.h.Touch(ten));
        Assert.Equal("خارج از نوبت", t.ui.msg.text);
        Assert.Contains("Warning", t.h.Audio.played);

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
        t.p.turn = 1;
        t.p.turnOrders.Add(Player.Me);
        Assert.True(t.h.Touch(ten));
        Assert.Equal("10S", t.ui.locationsDesk[0].sprite?.name);
        Assert.Equal("4H", t.RowText);
    }
}
