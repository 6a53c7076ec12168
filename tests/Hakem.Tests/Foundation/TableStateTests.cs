/*
 * Checks what a new Parameters holds and what its three resets clear. ClearHand ends a trick,
 * ClearGame ends a deal and empties the PlayerDeck given to it, and ClearMatch zeroes the game
 * counts. Only the first test needs an engine and a session; the others call the resets on a bare
 * Parameters.
 */
using Hakem.Cards;
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.Foundation;

public class TableStateTests
{
    [Fact]
    public void Fresh_state_has_the_defaults_and_empty_lists()
    {
        // Globals is static and keeps its values between tests, so it is reset before the turn
        // time is set.
        Hakem.Online.Globals.Reset();
        Hakem.Online.Globals.turnTime = 15;
        // The turn time is the session's, read when the state is put on the table.
        var h = new Hakem.Platform.Headless.HeadlessEngine(1);
        // The session has to be registered before the screen that holds Parameters loads, as the
        // turn time is read from it then.
        h.Engine.Register<ITableSession>(new Hakem.Online.TableLink());
        h.Engine.AddScreen(0, s => s.CreateObject("Main Camera").AddComponent<Parameters>());
        h.Engine.LoadScreenNow(0);
        var p = h.Engine.Find("Main Camera")!.GetComponent<Parameters>()!;
        var d = new PlayerDeck();
        Assert.Equal((5, 15, 1, 14, 2, 10), (p.gameQty, p.turnTime, p.turnMinDelay, p.setHokmTime, p.handDelay, p.gameDelay));
        Assert.Equal((0, 0, 0, 0, 0, 0, 0), (p.game, p.hand, p.turn, p.ourHands, p.opponentsHands, p.ourGames, p.opponentsGames));
        Assert.Equal((Suit.None, Player.None, Player.None, Player.None), (p.hokm, p.whoseTurn, p.king, p.winner));
        Assert.Empty(p.playedCards.Concat(p.turnCards).Concat(d.myDeck).Concat(d.player1Deck).Concat(d.player2Deck).Concat(d.player3Deck));
        Assert.Empty(p.finishedMe.Concat(p.finishedPlayer1).Concat(p.finishedPlayer2).Concat(p.finishedPlayer3));
        Assert.Empty(p.turnOrders);
    }

    [Fact]
    public void ClearHand_moves_the_trick_to_the_end_of_played_cards()
    {
        var pack = LoadAllCards();
        var p = new Parameters();
        p.playedCards.AddRange(pack.Take(4));
        p.turnCards.AddRange(pack.Skip(10).Take(4));
        p.turnOrders.AddRange([Player.Player3, Player.Me, Player.Player1, Player.Player2]);
        p.turn = 4;
        p.whoseTurn = Player.Player2;
        // Copied, because ClearHand empties turnCards itself.
        var trick = p.turnCards.ToList();
        var lists = (p.playedCards, p.turnCards);

        p.ClearHand();

        Assert.Equal(8, p.playedCards.Count);
        // The four cards played earlier stay in front, and the trick follows in its own order.
        Assert.Equal(trick, p.playedCards.Skip(4));
        Assert.Empty(p.turnCards);
        Assert.Empty(p.turnOrders);
        Assert.Equal((0, Player.None), (p.turn, p.whoseTurn));
        // The same list is added to, not replaced, so a reference held elsewhere stays current.
        Assert.Same(lists.playedCards, p.playedCards);
    }

    [Fact]
    public void ClearGame_drops_held_cards_and_keeps_the_match()
    {
        var pack = LoadAllCards();
        // Each value differs from its reset value, so a field that ClearGame misses shows up.
        var p = new Parameters { hand = 9, ourHands = 7, opponentsHands = 2, hokm = Suit.Hearts, winner = Player.Me, king = Player.Player3, game = 2, ourGames = 3, opponentsGames = 1 };
        var d = new PlayerDeck();
        d.myDeck.Add(pack[0]);
        d.player3Deck.Add(pack[1]);
        p.playedCards.Add(pack[2]);
        p.finishedPlayer1.Add(Suit.Clubs);

        p.ClearGame(d);

        Assert.Equal((0, 0, 0, Suit.None, Player.None), (p.hand, p.ourHands, p.opponentsHands, p.hokm, p.winner));
        Assert.Empty(d.myDeck.Concat(d.player3Deck).Concat(p.playedCards));
        Assert.Empty(p.finishedPlayer1);
        // The king and the match score outlive the deal.
        Assert.Equal((Player.Player3, 2, 3, 1), (p.king, p.game, p.ourGames, p.opponentsGames));

        p.ClearMatch();
        Assert.Equal((0, 0, 0), (p.game, p.ourGames, p.opponentsGames));
    }
}
