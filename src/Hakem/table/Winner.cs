using Hakem.Cards;
using Hakem.Platform;
using Hakem.Rules;
using static Hakem.Cards.Utilities;

namespace Hakem.Table;

/// <summary>Decides who took the hand: the highest trump if any was played, else the highest card of the suit led.</summary>
public sealed class Winner : Component
{
    public Parameters parameters = null!;
    /// <summary>The table's view; null when the match runs without one.</summary>
    public ITableView? view;
    public event EventHandler? OnWinnerChosen;

    protected internal override void Start()
    {
        parameters = GetComponent<Parameters>()!;
        view = GetComponent<ITableView>();
        GetComponent<Turn>()!.OnTurnsFinished += ChooseWinner_OnTurnsFinished;
    }

    public void ChooseWinner_OnTurnsFinished(object? sender, EventArgs args)
    {
        var cards = parameters.turnCards;
        int best = WinningIndex(cards, parameters.hokm);
        parameters.winner = parameters.turnOrders[best];
        // Everyone sees who took it while the four cards are still down.
        view?.ShowTrickWinner(parameters.winner);
        OnWinnerChosen?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>The position in the trick of the winning card, by the rules' one trick-winner rule.</summary>
    public static int WinningIndex(List<Card> trick, Suit hokm)
    {
        Span<int> ids = stackalloc int[trick.Count];
        for (int i = 0; i < ids.Length; i++) ids[i] = CardId(trick[i]);
        return Tricks.WinningIndex(ids, hokm is >= Suit.Clubs and <= Suit.Spades ? (int)hokm - 1 : -1);
    }
}
