using Hakem.Cards;
using Hakem.Platform;
using static Hakem.Cards.Utilities;

namespace Hakem.Table;

/// <summary>Decides who took the hand: the highest trump if any was played, else the highest card of the suit led.</summary>
public sealed class Winner : Component
{
    public Parameters parameters = null!;
    public event EventHandler? OnWinnerChosen;

    protected internal override void Start()
    {
        parameters = GetComponent<Parameters>()!;
        GetComponent<Turn>()!.OnTurnsFinished += ChooseWinner_OnTurnsFinished;
    }

    public void ChooseWinner_OnTurnsFinished(object? sender, EventArgs args)
    {
        var cards = parameters.turnCards;
        int best = WinningIndex(cards, parameters.hokm);
        parameters.winner = parameters.turnOrders[best];
        OnWinnerChosen?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>
    /// The position in the trick of the winning card. Candidates share one suit, so values never
    /// tie; a card of a third suit never wins.
    /// </summary>
    public static int WinningIndex(List<Card> trick, Suit hokm)
    {
        bool trumped = false;
        foreach (var c in trick)
            if (c.suit == hokm) { trumped = true; break; }
        var suit = trumped ? hokm : trick[0].suit;
        int best = -1;
        for (int i = 0; i < trick.Count; i++)
            if (trick[i].suit == suit && (best < 0 || trick[i].value > trick[best].value)) best = i;
        return best;
    }
}
