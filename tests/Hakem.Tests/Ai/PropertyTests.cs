/*
 * Samples positions from simulated games and checks what must hold for whatever card AutoPlay
 * picks: it is legal, it is repeatable, and the table is untouched except for the seat's list of
 * lacking suits. CheckDecision builds a table from a position, records its state, asks for a card
 * and compares. A last test runs the generator's games on their own, to show that they reach the
 * cases the property is about.
 */
using CsCheck;
using Hakem.Ai;
using Hakem.Cards;
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.Ai;

/// <summary>Invariants of every decision, over positions reached by legal play.</summary>
public class PropertyTests
{
    static readonly Player[] Seats = [Player.Me, Player.Player1, Player.Player2, Player.Player3];

    /// <summary>
    /// The second number picks the card to stop at; PositionAt wraps it by the game's length, so
    /// values up to 60 are valid though a game has at most 52 cards.
    /// </summary>
    static readonly Gen<Position> Positions =
        Gen.Select(Gen.Int, Gen.Int[0, 60], MatchPlay.PositionAt);

    [Fact]
    public void EveryDecisionIsALegalCardOfTheSeatAndChangesOnlyItsLackingSuits() =>
        Positions.Sample(CheckDecision, iter: 3000, print: p => p.ToJson());

    static void CheckDecision(Position position)
    {
        var (parameters, decks) = Table(position);
        var seat = parameters.whoseTurn;
        var deck = decks.DeckOf(seat)!;
        var before = Snapshot(parameters, decks);
        // ToList copies each list, since PlayFor may add to the live one and the old content is
        // needed below.
        var lacking = Seats.Select(s => parameters.FinishedOf(s)!.ToList()).ToArray();

        var card = new AutoPlay { parameters = parameters, playerDeck = decks }.PlayFor(parameters.turn);

        // The card must be the very object in the deck, not merely one with the same suit and
        // rank.
        Assert.Contains(deck, c => ReferenceEquals(c, card));
        Suit? led = parameters.turnCards.Count > 0 ? parameters.turnCards[0].suit : null;
        bool holdsLed = led is Suit l && deck.Exists(c => c.suit == l);
        if (holdsLed) Assert.Equal(led, card.suit);

        Assert.Equal(before, Snapshot(parameters, decks));
        foreach (var s in Seats)
        {
            // Seats is listed in the order of the enum's values, which start at 1, so value minus
            // one finds the seat's saved list.
            var expected = lacking[(int)s - 1];
            // A suit is added only when the seat to play is void in the suit led and has not
            // recorded it yet; a leader records nothing.
            if (s == seat && led is Suit suit && !holdsLed && !expected.Contains(suit)) expected = [.. expected, suit];
            Assert.Equal(expected, parameters.FinishedOf(s));
        }

        // The same state, fresh or with the record already made, gives the very same card.
        var (again, againDecks) = Table(position);
        Assert.Same(card, new AutoPlay { parameters = again, playerDeck = againDecks }.PlayFor(again.turn));
        // By now the first call may have recorded a lack in parameters, so this covers the state
        // with the record already made.
        Assert.Same(card, new AutoPlay { parameters = parameters, playerDeck = decks }.PlayFor(parameters.turn));
    }

    static (Parameters, PlayerDeck) Table(Position position)
    {
        var parameters = new Parameters();
        var decks = new PlayerDeck();
        position.ApplyTo(parameters, decks);
        return (parameters, decks);
    }

    /// <summary>Everything a decision must leave alone, with cards by identity.</summary>
    static string Snapshot(Parameters p, PlayerDeck d)
    {
        static string Ids(IEnumerable<Card> cards) => string.Join(" ", cards.Select(c => $"{c.code}#{c.GetHashCode()}"));
        // The lacking-suit lists are left out because a decision may change them; CheckDecision
        // compares those separately.
        return string.Join(" | ",
            Ids(d.myDeck), Ids(d.player1Deck), Ids(d.player2Deck), Ids(d.player3Deck),
            Ids(p.turnCards), Ids(p.playedCards), string.Join(" ", p.turnOrders),
            $"{p.turn} {p.hand} {p.game} {p.ourHands} {p.opponentsHands} {p.ourGames} {p.opponentsGames} {p.hokm} {p.whoseTurn} {p.king} {p.winner}");
    }

    [Fact]
    public void PositionsCoverEveryPlaceInTheHandAndRecordedLacks()
    {
        // Guards the generator itself: a property over positions that never reach a rule proves nothing.
        var seen = new HashSet<int>();
        bool anyLack = false;
        for (int seed = 0; seed < 40; seed++)
            foreach (var p in MatchPlay.AllPositions(seed))
            {
                seen.Add(p.turn);
                anyLack |= p.finished.Any(f => f.Count > 0);
            }
        Assert.Equal([1, 2, 3, 4], seen.Order());
        Assert.True(anyLack);
    }
}
