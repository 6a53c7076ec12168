using Hakem.Ai;
using Hakem.Cards;
using Hakem.Rules;
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.Ai;

/// <summary>
/// Plays one game from a seed by the table's own rules (deal, lead by king then by trick winner,
/// follow suit, trick winner, stop at 7 hands; the rules core decides following and the winner) and stops at a chosen turn, so that positions come
/// from legal play rather than from thin air. Seats alternate between the computer player and a
/// random legal card, which gives both realistic lacking-suit lists and odd holdings.
/// </summary>
public static class MatchPlay
{
    /// <summary>The position of the game of <paramref name="seed"/> when a seat is about to play its card number <paramref name="pick"/> (taken modulo the game's length).</summary>
    public static Position PositionAt(int seed, int pick)
    {
        int length = Play(seed, int.MaxValue, out _);
        Play(seed, pick % length, out var position);
        return position!;
    }

    /// <summary>Every decision point of the game of <paramref name="seed"/>, in order.</summary>
    public static List<Position> AllPositions(int seed)
    {
        int length = Play(seed, int.MaxValue, out _);
        var all = new List<Position>(length);
        for (int i = 0; i < length; i++)
        {
            Play(seed, i, out var p);
            all.Add(p!);
        }
        return all;
    }

    /// <summary>Plays until card <paramref name="stopAt"/> is due and captures that position; gives the number of cards the game had when played out.</summary>
    static int Play(int seed, int stopAt, out Position? position)
    {
        position = null;
        var rng = new Random(seed);
        var parameters = new Parameters();
        var decks = new PlayerDeck();
        var ai = new AutoPlay { parameters = parameters, playerDeck = decks };

        var pack = LoadAllCards();
        for (int n = pack.Count; n > 1; n--)
        {
            int k = rng.Next(n);
            (pack[n - 1], pack[k]) = (pack[k], pack[n - 1]);
        }
        for (int i = 0; i < 52; i++) decks.DeckOf((Player)(i % 4 + 1))!.Add(pack[i]);
        parameters.hokm = (Suit)rng.Next(1, 5);
        parameters.king = (Player)rng.Next(1, 5);
        parameters.hand = 1;

        int played = 0;
        while (parameters.ourHands < 7 && parameters.opponentsHands < 7)
        {
            var seat = parameters.turn == 0
                ? (parameters.hand == 1 ? parameters.king : parameters.winner)
                : NextSeat(parameters.whoseTurn);
            parameters.turn++;
            parameters.whoseTurn = seat;
            parameters.turnOrders.Add(seat);

            if (played == stopAt)
            {
                position = Position.From(parameters, decks);
                return played;
            }

            var deck = decks.DeckOf(seat)!;
            var card = rng.Next(2) == 0 ? ai.PlayFor(parameters.turn) : RandomLegal(deck, parameters.turnCards, rng);
            parameters.turnCards.Add(card);
            deck.Remove(card);
            played++;

            if (parameters.turn == 4)
            {
                var winner = parameters.turnOrders[Hakem.Table.Winner.WinningIndex(parameters.turnCards, parameters.hokm)];
                parameters.winner = winner;
                if (IsOurSide(winner)) parameters.ourHands++; else parameters.opponentsHands++;
                parameters.ClearHand();
                parameters.hand++;
            }
        }
        return played;
    }

    /// <summary>A legal card at random: the k-th legal card in deck order, k drawn over the legal cards.</summary>
    static Card RandomLegal(List<Card> deck, List<Card> table, Random rng)
    {
        ulong hand = MaskOf(deck);
        ulong legal = Tricks.Legal(hand, table.Count > 0 ? CardSet.SuitOf(CardId(table[0])) : -1);
        if (legal == hand) return deck[rng.Next(deck.Count)];
        int k = rng.Next(CardSet.CountOf(legal));
        foreach (var c in deck)
            if (CardSet.Contains(legal, CardId(c)) && k-- == 0) return c;
        throw new InvalidOperationException("a legal card is always in the deck");
    }
}
