using Hakem.Cards;

namespace Hakem.Table;

/// <summary>
/// The human's seat as the hand, the keys and the suit panel reach it: the same at a solo table
/// (the table's own <see cref="Core"/> and <see cref="Hokm"/>) and at an online one (the service,
/// through the online table's flow).
/// </summary>
public interface IHumanSeat
{
    /// <summary>Whether a suit named now counts: the human king's trump countdown runs.</summary>
    bool ChoosingTrump { get; }

    /// <summary>Whether the card may be played now by the rule of following suit (false off the human's turn).</summary>
    bool IsLegal(Card card);

    /// <summary>Plays the card of that code from the hand, as a touch on it does.</summary>
    void Play(string code);

    /// <summary>Names the trump, 0 Clubs .. 3 Spades, as the suit panel does.</summary>
    void PickTrump(int suit);

    /// <summary>Whether a hint may be offered: only where every other seat is the computer, so it helps nobody against a person.</summary>
    bool HintOffered { get; }
}

/// <summary>The human's seat at a solo table: the table's own flow.</summary>
public sealed class LocalSeat(Core core, Hokm hokm) : IHumanSeat
{
    public bool ChoosingTrump => hokm.AcceptsPick;
    public bool IsLegal(Card card) => core.CheckAllowed(card) == Core.Ok;
    public void Play(string code) => core.SelectCard(code);
    public void PickTrump(int suit) => hokm.PickOnPanel(suit);
    public bool HintOffered => true;
}
