using System.Collections;
using Hakem.Cards;
using Hakem.Platform;
using Hakem.Rules;
using static Hakem.Cards.Utilities;

namespace Hakem.Table;

/// <summary>
/// Finds the first game's king: a fresh pack is dealt face up around the table, one card each
/// 0.1 s starting at the human's slot, and the seat that gets the first ace is king.
/// </summary>
public sealed class King : Component
{
    public event EventHandler? OnKingSelected;
    /// <summary>The table's view; null when the match runs without one.</summary>
    public ITableView? view;
    public List<Card> shuffledCards = [];
    public Parameters parameters = null!;

    /// <summary>The king search's cadence, the same at every table: a card every <see cref="CardEvery"/> seconds, the ace kept in view <see cref="AceShown"/> seconds.</summary>
    public const float CardEvery = 0.1f, AceShown = 1f;

    protected internal override void Start()
    {
        parameters = GetComponent<Parameters>()!;
        view = GetComponent<ITableView>();
        GetComponent<Match>()!.OnMatchStarted += FindKing_OnMatchStarted;
    }

    /// <summary>
    /// A king search the service ran, shown at the same cadence: the cards <paramref name="shown"/>
    /// go round the table from the seat <paramref name="at"/> gives the first of them, then the
    /// trick clears and <paramref name="king"/> wears the crown.
    /// </summary>
    public static IEnumerator Show(ITableView? view, Parameters parameters, IReadOnlyList<Card> shown, Func<int, Player> at, Player king)
    {
        for (int j = 0; j < shown.Count; j++)
        {
            yield return new WaitSeconds(CardEvery);
            view?.ShowKingFindingCard(at(j % 4), shown[j]);
        }
        yield return new WaitSeconds(AceShown);
        parameters.king = king;
        view?.ClearTrick();
        view?.ShowCrown(king);
        view?.ShowKingFound(king);
    }

    public void FindKing_OnMatchStarted(object? sender, EventArgs args) => StartTask(FindKing(), nameof(FindKing));

    public IEnumerator FindKing()
    {
        shuffledCards = FisherYatesShuffler(LoadAllCards(), parameters.shuffle);
        int j = 0;
        foreach (var c in shuffledCards)
        {
            yield return new WaitSeconds(CardEvery);
            view?.ShowKingFindingCard((Player)(j + 1), c);
            if (c.rank == Rank.Ace)
            {
                // The ace stays in view a moment before the view clears the slots for dealing.
                yield return new WaitSeconds(AceShown);
                parameters.king = (Player)(j + 1);
                OnKingSelected?.Invoke(this, EventArgs.Empty);
                view?.ShowKingFound(parameters.king);
                yield break;
            }
            j = Seats.NextSeat(j);
        }
    }
}
