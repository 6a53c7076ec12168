using System.Numerics;
using Hakem.Table;
using Hakem.View;
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.View;

/// <summary>
/// The solo table as a player watches it: the king named, the cards dealt one at a time from the
/// king's side, each trick's winner marked and the trick carried to that winner before it goes.
/// </summary>
public sealed class TrickAndDealTests
{
    [Fact]
    public void Each_trick_is_marked_for_its_winner_who_takes_the_turn_mark_then_slides_to_the_winner_and_goes()
    {
        var t = new ViewTable();
        var home = t.ui.locationsDesk.Select(s => s.rect.anchoredPosition).ToArray();
        int tricks = 0;
        Player seen = Player.None;
        t.Flow<Winner>().OnWinnerChosen += (_, _) =>
        {
            // The moment the winner is known: all four cards down, only the winner's marked, the glow on the winner.
            seen = t.p.winner;
            int w = (int)seen - 1;
            Assert.All(t.ui.locationsDesk, d => Assert.NotNull(d.sprite));
            for (int i = 0; i < 4; i++) Assert.Equal(i == w, t.ui.trickMarks[i].activeSelf);
            for (int i = 0; i < 3; i++) Assert.Equal(w == i + 1, t.ui.turnIcons[i].activeSelf);
            tricks++;
        };
        for (int trick = 1; trick <= 3; trick++)
        {
            Assert.True(t.h.RunUntil(() => tricks == trick, 600));
            var w = (int)seen - 1;
            // Still in place, still marked, through the first part of the pause.
            t.h.RunFor(t.p.handDelay - Hand.GatherTime - 0.1);
            Assert.Equal(home[w], t.ui.locationsDesk[w].rect.anchoredPosition);
            Assert.True(t.ui.trickMarks[w].activeSelf);
            // Then every card moves towards the winner's side, the mark with them, until they are gone.
            float before = Vector2.Distance(t.ui.locationsDesk[(w + 2) % 4].rect.anchoredPosition, UI.SeatSides[w]);
            Assert.True(t.h.RunUntil(() => t.ui.locationsDesk[w].rect.anchoredPosition != home[w], 2, jump: false));
            t.h.RunFor(Hand.GatherTime / 2);
            Assert.All(t.ui.locationsDesk, d => Assert.NotNull(d.sprite));
            Assert.True(Vector2.Distance(t.ui.locationsDesk[(w + 2) % 4].rect.anchoredPosition, UI.SeatSides[w]) < before);
            Assert.True(t.ui.trickMarks[w].activeSelf);
            Assert.True(t.h.RunUntil(() => t.ui.locationsDesk.All(d => d.sprite is null), 2, jump: false));
            // The slots are back where the next trick's cards land, and the winner leads it.
            Assert.Equal(home, t.ui.locationsDesk.Select(s => s.rect.anchoredPosition));
            Assert.All(t.ui.trickMarks, m => Assert.False(m.activeSelf));
            Assert.True(t.h.RunUntil(() => t.p.turnOrders.Count > 0, 60));
            Assert.Equal(seen, t.p.turnOrders[0]);
        }
    }

    [Fact]
    public void The_king_is_named_and_the_cards_arrive_one_at_a_time_five_then_eight_with_backs_and_counts_at_the_other_seats()
    {
        var t = new ViewTable();
        var dealer = t.Flow<Dealer>();
        bool firstDealt = false, secondDealt = false;
        dealer.OnFirstHandDealt += (_, _) => firstDealt = true;
        dealer.OnSecondHandDealt += (_, _) => secondDealt = true;
        Assert.True(t.h.RunUntil(() => firstDealt, 60));

        // The king's name over the table; a computer king carries its plate's name.
        Assert.True(t.ui.kingFound!.activeSelf);
        var king = t.p.king;
        string name = king == Player.Me ? "" : t.ui.userNames[(int)king - 2].text;
        Assert.Equal(TableWords.KingFound(name), t.ui.kingFoundText!.text);

        // The hand grows a card at a time, never more than five, and every seat ends with five.
        int Shown() => t.ui.locationsDeck.Count(s => s.sprite is not null);
        var sizes = new List<int>();
        Assert.True(t.h.RunUntil(() => { sizes.Add(Shown()); return Shown() == 5 && t.ui.cardCounts.All(c => c.text == "5"); }, 5, jump: false));
        Assert.Equal([0, 1, 2, 3, 4, 5], sizes.Distinct().Order());
        Assert.All(t.ui.backStacks, b => Assert.True(b.activeSelf));

        // The first card goes to the king: before anything else arrives, only the king's seat has one.
        Assert.True(t.h.RunUntil(() => secondDealt, 60));
        int[] Counts() => [Shown(), .. t.ui.cardCounts.Select(c => int.Parse(c.text))];
        Assert.True(t.h.RunUntil(() => Counts().Sum() > 20, 2, jump: false));
        Assert.Equal(6, Counts()[(int)king - 1]);
        Assert.True(t.h.RunUntil(() => Shown() == 13 && t.ui.cardCounts.All(c => c.text == "13"), 5, jump: false));
        Assert.Equal(t.decks.myDeck.Select(c => c.code).Order(), t.ui.locationsDeck.Select(s => s.sprite?.name).OfType<string>().Order());

        // Each card played takes one off its seat's count.
        Assert.True(t.h.RunUntil(() => t.decks.player1Deck.Count + t.decks.player2Deck.Count + t.decks.player3Deck.Count == 36, 120));
        for (var seat = Player.Player1; seat <= Player.Player3; seat++)
            Assert.Equal("12", t.ui.cardCounts[(int)seat - 2].text);
    }
}
