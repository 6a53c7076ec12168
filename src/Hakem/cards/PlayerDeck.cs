using Hakem.Platform;
using static Hakem.Cards.Utilities;

namespace Hakem.Cards;

/// <summary>The cards each seat holds, in the order they were dealt.</summary>
public sealed class PlayerDeck : Component
{
    public readonly List<Card> myDeck = [];
    public readonly List<Card> player1Deck = [];
    public readonly List<Card> player2Deck = [];
    public readonly List<Card> player3Deck = [];

    /// <summary>The deck of a seat; null for no seat.</summary>
    public List<Card>? DeckOf(Player p) => p switch
    {
        Player.Me => myDeck,
        Player.Player1 => player1Deck,
        Player.Player2 => player2Deck,
        Player.Player3 => player3Deck,
        _ => null,
    };

    public void ClearAll()
    {
        myDeck.Clear();
        player1Deck.Clear();
        player2Deck.Clear();
        player3Deck.Clear();
    }
}
