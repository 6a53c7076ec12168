namespace Hakem.Cards;

/// <summary>
/// One playing card. Cards are shared by reference from the pack into decks, the trick and the
/// played pile; several rules find a card by identity, so a card is never copied.
/// </summary>
public sealed class Card
{
    public string code = "";
    public Utilities.Suit suit;
    public Utilities.Rank rank;
    public int value;

    public override string ToString() => code;
}
