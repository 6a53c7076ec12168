using Hakem.Cards;
using Hakem.Platform;
using static Hakem.Cards.Utilities;

namespace Hakem.Table;

/// <summary>
/// Deals every game in two stages: five cards a seat once the king is known, so the king names
/// the trump from five cards, then eight more a seat once the trump is set. Seats always
/// receive in the order Me, Player1, Player2, Player3, whoever is king.
/// </summary>
public sealed class Dealer : Component
{
    public PlayerDeck playerDeck = null!;
    public List<Card> shuffledCards = [];
    public event EventHandler? OnFirstHandDealt;
    public event EventHandler? OnSecondHandDealt;
    public int fistHandQty;
    public int secondHandQty;

    public Dealer()
    {
        fistHandQty = 5;
        secondHandQty = 8;
    }

    protected internal override void Start()
    {
        playerDeck = GetComponent<PlayerDeck>()!;
        GetComponent<King>()!.OnKingSelected += DealFirstHand_OnKingSelected;
        GetComponent<Game>()!.OnNewKingSelected += DealFirstHand_OnKingSelected;
        GetComponent<Hokm>()!.OnHokmSelected += DealSecondHand_OnHokmSelected;
    }

    public void DealFirstHand_OnKingSelected(object? sender, EventArgs args)
    {
        Engine.PlaySound("CardPickup");
        shuffledCards = FisherYatesShuffler(LoadAllCards(), GetComponent<Parameters>()!.shuffle);
        DealRound(fistHandQty);
        OnFirstHandDealt?.Invoke(this, EventArgs.Empty);
    }

    public void DealSecondHand_OnHokmSelected(object? sender, EventArgs args)
    {
        Engine.PlaySound("CardPickup");
        DealRound(secondHandQty);
        OnSecondHandDealt?.Invoke(this, EventArgs.Empty);
    }

    void DealRound(int perSeat)
    {
        Take(playerDeck.myDeck, perSeat);
        Take(playerDeck.player1Deck, perSeat);
        Take(playerDeck.player2Deck, perSeat);
        Take(playerDeck.player3Deck, perSeat);
    }

    /// <summary>Moves cards off the front of the pack, so what is left there is exactly what is undealt.</summary>
    void Take(List<Card> deck, int count)
    {
        int n = Math.Min(count, shuffledCards.Count);
        for (int i = 0; i < n; i++) deck.Add(shuffledCards[i]);
        shuffledCards.RemoveRange(0, n);
    }
}
