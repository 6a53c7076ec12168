using System.Numerics;
using Hakem.Rules;

namespace Hakem.Ai;

/// <summary>
/// The computer player's rules, on card numbers and bit masks: one table state always gives one
/// card, with no memory and no random number. The table (<see cref="AutoPlay"/>), the rules-level
/// match and the tools all decide here. Cards are ids 0..51; -1 stands for none.
/// </summary>
/// <remarks>
/// Within a suit no two cards tie, so "lowest" and "highest" of a suit need no tie-break; where
/// suits mix (the discard, the first side-suit ace, king or queen) the earliest card in the
/// hand's order wins, as it does when the hand is walked in deck order.
/// </remarks>
public static class RulePlayer
{
    /// <summary>A game is critical once either side has won more hands than this.</summary>
    public const int CriticalScore = 4;
    /// <summary>Trumps held plus our side's hands above this make the lead a trump.</summary>
    public const int HokmLazem = 7;

    /// <summary>The card for the view's seat at its position in the trick.</summary>
    public static int Choose(RuleView v) => v.Turn switch
    {
        1 => FirstToPlay(v),
        2 => SecondToPlay(v),
        3 => ThirdToPlay(v),
        4 => LastToPlay(v),
        _ => throw new ArgumentOutOfRangeException(nameof(v), v.Turn, "a hand has positions 1 to 4"),
    };

    /// <summary>The king's trump from its first cards: the suit with most cards, ties to the larger sum of values (Two = 1 .. Ace = 13), then to the earlier suit.</summary>
    public static int ChooseTrump(ulong hand)
    {
        int best = 0, bestQty = -1, bestPower = -1;
        for (int s = 0; s < CardSet.Suits; s++)
        {
            ulong cards = hand & CardSet.SuitMask(s);
            int qty = BitOperations.PopCount(cards);
            int power = 0;
            for (ulong m = cards; m != 0; m &= m - 1) power += CardSet.RankOf(BitOperations.TrailingZeroCount(m)) + 1;
            if (qty > bestQty || (qty == bestQty && power > bestPower)) { best = s; bestQty = qty; bestPower = power; }
        }
        return best;
    }

    // ---------------------------------------------------------------- leading

    public static int FirstToPlay(RuleView v)
    {
        if (IsCritical(v) && HasHokm(v)) return BestHokm(v);
        int c;
        if ((c = NoneHokmAce(v)) >= 0) return c;
        if ((c = NoneHokmKing(v)) >= 0) return c;
        if ((c = PartnerCanCut(v)) >= 0) return c;
        if ((c = ManyHokm(v)) >= 0) return c;
        if ((c = NoneHokmQueen(v)) >= 0) return c;
        if ((c = EmptySuit(v)) >= 0) return c;
        return RandomWeakest(v);
    }

    /// <summary>The first side-suit Ace in the hand's order.</summary>
    public static int NoneHokmAce(RuleView v) => Earliest(v, SideCardsOfRank(v, CardSet.Ace));

    /// <summary>The first side-suit King whose Ace is among the finished tricks.</summary>
    public static int NoneHokmKing(RuleView v)
    {
        ulong kings = SideCardsOfRank(v, CardSet.King);
        ulong picked = 0;
        for (ulong m = kings; m != 0; m &= m - 1)
        {
            int c = BitOperations.TrailingZeroCount(m);
            if (CardSet.Contains(v.gone, c + 1)) picked |= 1UL << c;
        }
        return Earliest(v, picked);
    }

    /// <summary>The first side-suit Queen whose Ace and King are both among the finished tricks.</summary>
    public static int NoneHokmQueen(RuleView v)
    {
        ulong queens = SideCardsOfRank(v, CardSet.Queen);
        ulong picked = 0;
        for (ulong m = queens; m != 0; m &= m - 1)
        {
            int c = BitOperations.TrailingZeroCount(m);
            if (CardSet.Contains(v.gone, c + 1) && CardSet.Contains(v.gone, c + 2)) picked |= 1UL << c;
        }
        return Earliest(v, picked);
    }

    /// <summary>
    /// The lowest card of the first suit, in the order the partner was found lacking them, that the
    /// hand holds — unless the partner is known to be out of trumps, when it cannot ruff anything.
    /// </summary>
    public static int PartnerCanCut(RuleView v)
    {
        for (int i = 0; i < v.partnerVoidCount; i++)
            if (v.partnerVoids[i] == v.trump) return -1;
        for (int i = 0; i < v.partnerVoidCount; i++)
        {
            int c = Lowest(v, v.partnerVoids[i]);
            if (c >= 0) return c;
        }
        return -1;
    }

    /// <summary>With trumps held plus our side's hands above <see cref="HokmLazem"/>, the highest trump.</summary>
    public static int ManyHokm(RuleView v) =>
        BitOperations.PopCount(SuitCards(v, v.trump)) + v.usTricks > HokmLazem ? BestHokm(v) : -1;

    /// <summary>The lowest card of the shortest side suit the hand holds; the earlier suit on equal length.</summary>
    public static int EmptySuit(RuleView v)
    {
        int picked = -1, fewest = int.MaxValue;
        for (int s = 0; s < CardSet.Suits; s++)
        {
            if (s == v.trump) continue;
            int n = BitOperations.PopCount(SuitCards(v, s));
            if (n >= 1 && n < fewest) { fewest = n; picked = s; }
        }
        return picked < 0 ? -1 : Lowest(v, picked);
    }

    // ---------------------------------------------------------------- following

    public static int SecondToPlay(RuleView v)
    {
        int lead = v.trick[0];
        if (HasBase(v))
        {
            int w = WinnerOn(v, lead);
            return w >= 0 ? w : WeakestBase(v);
        }
        if (HasHokm(v) && (IsCritical(v) || IsWinner(v, lead))) return Cut(v);
        return RandomWeakest(v);
    }

    /// <summary>The partner led; the second seat, an opponent, has played.</summary>
    public static int ThirdToPlay(RuleView v)
    {
        int lead = v.trick[0], second = v.trick[1];
        bool trumped = CardSet.SuitOf(lead) != v.trump && CardSet.SuitOf(second) == v.trump;
        if (HasBase(v))
        {
            int best = BestBase(v);
            // The second card's rank is compared as a plain number even when it is a discard.
            if (CardSet.RankOf(best) > CardSet.RankOf(second) && !trumped && CardSet.RankOf(best) > CardSet.RankOf(lead) && !WillBeWinner(v, lead)) return best;
            return WeakestBase(v);
        }
        if (!HasHokm(v)) return RandomWeakest(v);
        if (trumped) return CardSet.RankOf(second) < CardSet.RankOf(BestHokm(v)) ? NextBest(v, second) : RandomWeakest(v);
        if (IsWinner(v, lead)) return IsCritical(v) ? BestHokm(v) : RandomWeakest(v);
        return Cut(v);
    }

    public static int LastToPlay(RuleView v)
    {
        int lead = v.trick[0];
        int wi = Tricks.WinningIndex(v.trick.AsSpan(0, v.trickCount), v.trump);
        int w = v.trick[wi];
        bool trumped = CardSet.SuitOf(w) != CardSet.SuitOf(lead);
        if (v.trickSeats[wi] == v.Partner)
            return HasBase(v) ? WeakestBase(v) : RandomWeakest(v);
        if (HasBase(v))
        {
            if (trumped) return WeakestBase(v);
            int over = NextBest(v, w);
            return over >= 0 ? over : WeakestBase(v);
        }
        if (!trumped) return HasHokm(v) ? WeakestHokm(v) : RandomWeakest(v);
        int ruff = HasHokm(v) ? NextBest(v, w) : -1;
        return ruff >= 0 ? ruff : RandomWeakest(v);
    }

    // ---------------------------------------------------------------- queries

    public static bool IsCritical(RuleView v) => IsCritical(v.usTricks, v.themTricks);

    /// <summary>Whether either side has won more than <see cref="CriticalScore"/> hands of the deal.</summary>
    public static bool IsCritical(int usTricks, int themTricks) => themTricks > CriticalScore || usTricks > CriticalScore;

    /// <summary>Whether the seat cannot follow the suit led (and so is found lacking it); false for a lead.</summary>
    public static bool LacksLed(RuleView v) => v.trickCount > 0 && !HasBase(v);

    public static bool HasHokm(RuleView v) => SuitCards(v, v.trump) != 0;

    public static bool HasBase(RuleView v) => SuitCards(v, CardSet.SuitOf(v.trick[0])) != 0;

    public static int BestHokm(RuleView v) => Highest(v, v.trump);

    public static int WeakestHokm(RuleView v) => Lowest(v, v.trump);

    public static int BestBase(RuleView v) => Highest(v, CardSet.SuitOf(v.trick[0]));

    public static int WeakestBase(RuleView v) => Lowest(v, CardSet.SuitOf(v.trick[0]));

    /// <summary>The hand's lowest card of the suit of <paramref name="card"/> that beats it; the card may be on the table.</summary>
    public static int NextBest(RuleView v, int card) => CardSet.Lowest(v.hand & CardSet.Above(card));

    /// <summary>The discard: the lowest card outside the trump suit (earliest in the hand's order among equals), else the lowest trump.</summary>
    public static int RandomWeakest(RuleView v)
    {
        ulong side = v.hand & ~SuitMaskOrNone(v.trump);
        int held = -1;
        for (ulong m = side; m != 0; m &= m - 1)
        {
            int c = BitOperations.TrailingZeroCount(m);
            if (held < 0 || CardSet.RankOf(c) < CardSet.RankOf(held)
                || (CardSet.RankOf(c) == CardSet.RankOf(held) && v.order[c] < v.order[held]))
                held = c;
        }
        return held >= 0 ? held : WeakestHokm(v);
    }

    /// <summary>Whether <paramref name="card"/> is the master of its suit: every higher card is gone.</summary>
    public static bool IsWinner(RuleView v, int card) => (CardSet.Above(card) & ~v.gone) == 0;

    /// <summary>The hand's highest card of the suit of <paramref name="card"/> when it is the master; a higher lead on the table is not gone, so it never passes.</summary>
    public static int WinnerOn(RuleView v, int card)
    {
        int top = Highest(v, CardSet.SuitOf(card));
        if (top < 0) return -1;
        return (CardSet.Above(top) & ~v.gone) == 0 ? top : -1;
    }

    /// <summary>Whether every card above <paramref name="card"/> is either in the hand or gone, so no other seat can beat it in suit.</summary>
    public static bool WillBeWinner(RuleView v, int card) => (CardSet.Above(card) & ~(v.gone | v.hand)) == 0;

    /// <summary>The trump to ruff with: the highest once the opposing side has a critical count, else the lowest.</summary>
    public static int Cut(RuleView v)
    {
        int c = v.themTricks > CriticalScore ? BestHokm(v) : WeakestHokm(v);
        return c >= 0 ? c : throw new InvalidOperationException("Cut needs a trump in the hand");
    }

    // ---------------------------------------------------------------- helpers

    static ulong SuitMaskOrNone(int suit) => (uint)suit < CardSet.Suits ? CardSet.SuitMask(suit) : 0;

    static ulong SuitCards(RuleView v, int suit) => v.hand & SuitMaskOrNone(suit);

    static int Lowest(RuleView v, int suit) => CardSet.Lowest(SuitCards(v, suit));

    static int Highest(RuleView v, int suit) => CardSet.Highest(SuitCards(v, suit));

    /// <summary>The hand's cards of one rank outside the trump suit.</summary>
    static ulong SideCardsOfRank(RuleView v, int rank)
    {
        ulong ofRank = (1UL << rank) | (1UL << (13 + rank)) | (1UL << (26 + rank)) | (1UL << (39 + rank));
        return v.hand & ofRank & ~SuitMaskOrNone(v.trump);
    }

    /// <summary>The card of a set that comes first in the hand's order; -1 for none.</summary>
    static int Earliest(RuleView v, ulong set)
    {
        int best = -1;
        for (ulong m = set; m != 0; m &= m - 1)
        {
            int c = BitOperations.TrailingZeroCount(m);
            if (best < 0 || v.order[c] < v.order[best]) best = c;
        }
        return best;
    }
}

/// <summary>The rule player as a seat of a <see cref="RulesMatch"/>: the computer on a timeout plays exactly this.</summary>
public sealed class RuleSeat : ISeatPlayer
{
    readonly RuleView view = new();

    public int ChooseTrump(RulesMatch match) => RulePlayer.ChooseTrump(match.Deal.Hand(match.King));

    public int ChooseCard(RulesMatch match)
    {
        view.LoadFrom(match.Deal);
        return RulePlayer.Choose(view);
    }
}
