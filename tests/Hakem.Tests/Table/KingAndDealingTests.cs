/*
 * Plays the opening of a match with scripted packs, so that the king and every dealt card can be
 * worked out in advance. One test times the draw for the first ace; the other lets that draw make
 * Player3 king and then follows both dealing stages.
 */
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.Table;

public class KingAndDealingTests
{
    [Theory]
    [InlineData(1, Player.Me)]
    [InlineData(6, Player.Player1)]
    [InlineData(8, Player.Player3)]
    [InlineData(47, Player.Player2)]
    public void The_first_ace_makes_its_slot_king_after_a_tenth_a_card_and_a_second_on_show(int position, Player expected)
    {
        var r = new TableRig(shuffle: new ScriptedShuffle(ScriptedShuffle.AceAt(position)));
        double kingAt = -1;
        r.king.OnKingSelected += (_, _) => kingAt = r.Time;
        // Cards go round the four slots in turn, counted from 0: position 6 gives 5 % 4 = 1,
        // Player1, and position 47 gives 46 % 4 = 2, Player2.
        int slot = (position - 1) % 4;

        // The ace is in its slot a hair after 0.1 s per card, and stays there for a second.
        Assert.True(r.RunUntil(() => r.ui.locationsDesk[slot].sprite?.name == "AS", 10));
        Assert.Equal(0.1 * position, r.Time, 3);
        // Stops just short of the full second, so a king chosen too early is caught.
        r.h.RunFor(0.95);
        Assert.Equal(-1, kingAt);
        Assert.Equal("AS", r.ui.locationsDesk[slot].sprite?.name);

        Assert.True(r.RunUntil(() => kingAt >= 0, 2));
        Assert.Equal(0.1 * position + 1, kingAt, 2);
        Assert.Equal(expected, r.p.king);
    }

    [Fact]
    public void Dealing_follows_pack_positions_whoever_is_king()
    {
        // Player3 is king; the dealing pack is left in its fresh order, so position n is card n of 2C .. AS.
        var pack = LoadAllCards().Select(c => c.code).ToArray();
        var r = new TableRig(shuffle: new ScriptedShuffle(ScriptedShuffle.AceAt(8)));
        int firstStage = -1, leftAfterFirst = -1;
        r.dealer.OnFirstHandDealt += (_, _) =>
        {
            // Counted inside the handler, before the second stage adds to the hands: four hands of
            // 5 make 20 and leave 32.
            firstStage = r.decks.myDeck.Count + r.decks.player1Deck.Count + r.decks.player2Deck.Count + r.decks.player3Deck.Count;
            leftAfterFirst = r.dealer.shuffledCards.Count;
        };
        bool second = false;
        r.dealer.OnSecondHandDealt += (_, _) => second = true;
        Assert.True(r.RunUntil(() => second, 30));
        Assert.Equal(Player.Player3, r.p.king);
        Assert.Equal((20, 32), (firstStage, leftAfterFirst));
        Assert.Empty(r.dealer.shuffledCards);

        // Positions count from 1 and both ends are included: 1 to 5 and 21 to 28 give 5 + 8 = 13
        // cards.
        string[] Positions(int a, int b, int c, int d) => [.. pack[(a - 1)..b], .. pack[(c - 1)..d]];
        Assert.Equal(Positions(1, 5, 21, 28), r.decks.myDeck.Select(c => c.code));
        Assert.Equal(Positions(6, 10, 29, 36), r.decks.player1Deck.Select(c => c.code));
        Assert.Equal(Positions(11, 15, 37, 44), r.decks.player2Deck.Select(c => c.code));
        Assert.Equal(Positions(16, 20, 45, 52), r.decks.player3Deck.Select(c => c.code));
        Assert.Equal(2, r.Played.Count(s => s == "CardPickup"));
    }
}
