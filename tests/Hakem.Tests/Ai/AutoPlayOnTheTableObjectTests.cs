/*
 * Puts AutoPlay on a scene object beside Parameters and PlayerDeck, starts the screen, and checks
 * that it picked up those two components and plays from them.
 */
using Hakem.Ai;
using Hakem.Cards;
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.Ai;

public class AutoPlayOnTheTableObjectTests
{
    [Fact]
    public void OnTheTableObjectItFindsItsSiblingsWhenTheScreenStarts()
    {
        var h = new Hakem.Platform.Headless.HeadlessEngine();
        AutoPlay? ai = null;
        Parameters? p = null;
        PlayerDeck? d = null;
        h.Engine.AddScreen(9, s =>
        {
            // AutoPlay is added first, when its siblings do not exist yet, so it can only find
            // them later, as the screen starts.
            var table = s.CreateObject("Main Camera");
            ai = table.AddComponent<AutoPlay>();
            p = table.AddComponent<Parameters>();
            d = table.AddComponent<PlayerDeck>();
        });
        h.Engine.LoadScreenNow(9);
        Assert.Same(p, ai!.parameters);
        Assert.Same(d, ai.playerDeck);

        p!.hokm = Suit.Clubs;
        p.whoseTurn = Player.Player2;
        p.turn = 1;
        p.turnOrders.Add(Player.Player2);
        var cards = LoadAllCards();
        var fiveOfClubs = cards.Find(c => c.code == "5C")!;
        var twoOfHearts = cards.Find(c => c.code == "2H")!;
        d!.player2Deck.AddRange([fiveOfClubs, twoOfHearts]);
        // Clubs are trumps, so the two of hearts is led and the trump is kept.
        Assert.Same(twoOfHearts, ai.PlayFor(1));
    }
}
