using Hakem.Ai;
using Hakem.Cards;
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.Ai;

/// <summary>
/// A table set up for one decision, written the way a hand is talked about: the deck of the seat to
/// play, the cards already on the table, the cards gone in finished tricks and the counts, all as
/// space-separated card codes. The hand is led by <c>leader</c>; the seat to play is the one after
/// the cards on the table. <c>elsewhere</c> cards are held by the next seat: not gone, not on the table.
/// </summary>
public sealed class TableFixture
{
    public readonly Parameters parameters = new();
    public readonly PlayerDeck decks = new();
    public readonly AutoPlay ai;
    readonly Dictionary<string, Card> pack = [];

    public TableFixture(string deck, string table = "", string played = "", Suit hokm = Suit.Clubs,
        Player leader = Player.Me, string partnerLacks = "", int our = 0, int opponents = 0, string elsewhere = "")
    {
        foreach (var c in LoadAllCards()) pack[c.code] = c;
        ai = new AutoPlay { parameters = parameters, playerDeck = decks };
        parameters.hokm = hokm;
        parameters.ourHands = our;
        parameters.opponentsHands = opponents;
        parameters.playedCards.AddRange(Cards(played));
        parameters.turnCards.AddRange(Cards(table));
        var seat = leader;
        for (int i = 0; i <= parameters.turnCards.Count; i++, seat = NextSeat(seat))
            parameters.turnOrders.Add(seat);
        parameters.whoseTurn = parameters.turnOrders[^1];
        parameters.turn = parameters.turnOrders.Count;
        decks.DeckOf(parameters.whoseTurn)!.AddRange(Cards(deck));
        decks.DeckOf(NextSeat(parameters.whoseTurn))!.AddRange(Cards(elsewhere));
        var partner = NextSeat(NextSeat(parameters.whoseTurn));
        foreach (var s in partnerLacks.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            parameters.FinishedOf(partner)!.Add(Enum.Parse<Suit>(s));
    }

    public Player Seat => parameters.whoseTurn;

    public List<Card> Deck => decks.DeckOf(Seat)!;

    public Card this[string code] => pack[code];

    public List<Card> Cards(string codes)
    {
        var list = new List<Card>();
        foreach (var code in codes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            list.Add(pack[code]);
        return list;
    }

    /// <summary>The decision of the entry point for the seat's position, as a card code.</summary>
    public string Play() => ai.PlayFor(parameters.turn).code;
}
