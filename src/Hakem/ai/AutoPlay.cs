using Hakem.Cards;
using Hakem.Platform;
using static Hakem.Cards.Utilities;

namespace Hakem.Ai;

/// <summary>
/// Chooses the card for the seat in <see cref="Parameters.whoseTurn"/>: any computer seat, and the
/// human's when the turn time runs out. It keeps no memory between calls and draws no random
/// number, so one table state always gives one card. It reads only the seat's own deck, the table,
/// the finished tricks, the partner's lacking suits and the counts; the only state it writes is
/// the lacking-suit lists.
/// </summary>
/// <remarks>
/// A decision runs in every simulated match, so the queries walk the deck directly instead of
/// building sorted copies, and "gone" cards are looked up in a 52-bit mask built once per rule.
/// </remarks>
public sealed class AutoPlay : Component
{
    public Parameters parameters = null!;
    public PlayerDeck playerDeck = null!;
    /// <summary>A game is critical once either side has won more hands than this.</summary>
    public readonly int criticalScore = 4;
    /// <summary>Trumps held plus our side's hands above this make the lead a trump.</summary>
    public readonly int hokmLazem = 7;
    public List<Card> autoDeck = [];
    public Player myPartner = Player.None;
    public List<Suit> partnerFinished = [];

    readonly List<Card> hokmCards = new(13);

    /// <summary>A test or tool may have set the fields already; an engine object fills them here.</summary>
    protected internal override void Start()
    {
        parameters = GetComponent<Parameters>() ?? parameters;
        playerDeck = GetComponent<PlayerDeck>() ?? playerDeck;
    }

    /// <summary>The entry point for a seat that is <paramref name="turn"/>th in the hand (1..4).</summary>
    public Card PlayFor(int turn) => turn switch
    {
        1 => FirstToPlay(),
        2 => SecondToPlay(),
        3 => ThirdToPlay(),
        4 => LastToPlay(),
        _ => throw new ArgumentOutOfRangeException(nameof(turn), turn, "a hand has positions 1 to 4"),
    };

    // ---------------------------------------------------------------- point of view and records

    /// <summary>Takes the point of view of the seat to play; with no seat the previous one stays.</summary>
    internal void Preparation()
    {
        switch (parameters.whoseTurn)
        {
            case Player.Me:
                autoDeck = playerDeck.myDeck; myPartner = Player.Player2; partnerFinished = parameters.finishedPlayer2;
                break;
            case Player.Player1:
                autoDeck = playerDeck.player1Deck; myPartner = Player.Player3; partnerFinished = parameters.finishedPlayer3;
                break;
            case Player.Player2:
                autoDeck = playerDeck.player2Deck; myPartner = Player.Me; partnerFinished = parameters.finishedMe;
                break;
            case Player.Player3:
                autoDeck = playerDeck.player3Deck; myPartner = Player.Player1; partnerFinished = parameters.finishedPlayer1;
                break;
        }
    }

    /// <summary>Records that the seat to play lacks <paramref name="_Suit"/>, once, in order of discovery.</summary>
    internal void OutOfSuit(Suit _Suit)
    {
        var list = parameters.FinishedOf(parameters.whoseTurn);
        if (list is not null && !list.Contains(_Suit)) list.Add(_Suit);
    }

    internal bool IsCritical() =>
        parameters.opponentsHands > criticalScore || parameters.ourHands > criticalScore;

    // ---------------------------------------------------------------- deck queries

    internal Card BaseCard() => parameters.turnCards[0];

    internal Card SecondCard() => parameters.turnCards[1];

    internal bool HasHokm() => Holds(parameters.hokm);

    internal bool HasBase() => Holds(BaseCard().suit);

    /// <summary>
    /// The trumps of the deck, lowest first. The list is the component's own and is refilled by the
    /// next call, so a decision sorts no copies.
    /// </summary>
    internal IReadOnlyList<Card> HokmCards()
    {
        hokmCards.Clear();
        var hokm = parameters.hokm;
        foreach (var c in autoDeck)
        {
            if (c.suit != hokm) continue;
            // Insertion after every card of equal or lower value keeps the sort stable.
            int i = hokmCards.Count;
            while (i > 0 && hokmCards[i - 1].value > c.value) i--;
            hokmCards.Insert(i, c);
        }
        return hokmCards;
    }

    internal Card? BestHokm() => Highest(parameters.hokm);

    internal Card? WeakestHokm() => Lowest(parameters.hokm);

    internal Card? BestBase() => Highest(BaseCard().suit);

    internal Card? WeakestBase() => Lowest(BaseCard().suit);

    /// <summary>The deck's lowest card of the suit of <paramref name="_Card"/> that beats it; <paramref name="_Card"/> may be on the table.</summary>
    internal Card? NextBest(Card _Card)
    {
        Card? best = null;
        foreach (var c in autoDeck)
            if (c.suit == _Card.suit && c.value > _Card.value && (best is null || c.value < best.value))
                best = c;
        return best;
    }

    /// <summary>The discard: the lowest card outside the trump suit (earliest among equals), else the lowest trump.</summary>
    internal Card? RandomWeakest()
    {
        Card? held = null;
        var hokm = parameters.hokm;
        foreach (var c in autoDeck)
            if (c.suit != hokm && (held is null || c.value < held.value))
                held = c;
        return held ?? WeakestHokm();
    }

    // ---------------------------------------------------------------- leading

    public Card FirstToPlay()
    {
        Preparation();
        RequireCards();
        if (IsCritical() && HasHokm()) return BestHokm()!;
        return NoneHokmAce()
            ?? NoneHokmKing()
            ?? PartnerCanCut()
            ?? ManyHokm()
            ?? NoneHokmQueen()
            ?? EmptySuit()
            ?? RandomWeakest()!;
    }

    /// <summary>The first side-suit Ace in deck order.</summary>
    internal Card? NoneHokmAce()
    {
        foreach (var c in autoDeck)
            if (c.value == 13 && c.suit != parameters.hokm) return c;
        return null;
    }

    /// <summary>The first side-suit King whose Ace is among the finished tricks.</summary>
    internal Card? NoneHokmKing()
    {
        ulong gone = GoneMask();
        foreach (var c in autoDeck)
            if (c.value == 12 && c.suit != parameters.hokm && IsGone(gone, c.suit, 13)) return c;
        return null;
    }

    /// <summary>The first side-suit Queen whose Ace and King are both among the finished tricks.</summary>
    internal Card? NoneHokmQueen()
    {
        ulong gone = GoneMask();
        foreach (var c in autoDeck)
            if (c.value == 11 && c.suit != parameters.hokm && IsGone(gone, c.suit, 13) && IsGone(gone, c.suit, 12)) return c;
        return null;
    }

    /// <summary>
    /// The lowest card of the first suit, in the order the partner was found lacking them, that the
    /// deck holds — unless the partner is known to be out of trumps, when it cannot ruff anything.
    /// </summary>
    internal Card? PartnerCanCut()
    {
        if (partnerFinished.Contains(parameters.hokm)) return null;
        for (int i = 0; i < partnerFinished.Count; i++)
            if (Lowest(partnerFinished[i]) is Card c) return c;
        return null;
    }

    /// <summary>With trumps held plus our side's hands above <see cref="hokmLazem"/>, the highest trump.</summary>
    internal Card? ManyHokm() =>
        HokmCards().Count + parameters.ourHands > hokmLazem ? BestHokm() : null;

    /// <summary>The lowest card of the shortest side suit the deck holds; the earlier suit on equal length.</summary>
    internal Card? EmptySuit()
    {
        Suit picked = Suit.None;
        int fewest = int.MaxValue;
        for (var s = Suit.Clubs; s <= Suit.Spades; s++)
        {
            if (s == parameters.hokm) continue;
            int n = CountOf(s);
            if (n >= 1 && n < fewest) { fewest = n; picked = s; }
        }
        return picked == Suit.None ? null : Lowest(picked);
    }

    // ---------------------------------------------------------------- following

    public Card SecondToPlay()
    {
        Preparation();
        RequireCards();
        var lead = BaseCard();
        if (HasBase()) return WinnerOn(lead) ?? WeakestBase()!;
        OutOfSuit(lead.suit);
        if (HasHokm() && (IsCritical() || IsWinner(lead))) return Cut();
        return RandomWeakest()!;
    }

    /// <summary>The partner led; the second seat, an opponent, has played.</summary>
    public Card ThirdToPlay()
    {
        Preparation();
        RequireCards();
        var lead = BaseCard();
        var second = SecondCard();
        bool trumped = lead.suit != parameters.hokm && second.suit == parameters.hokm;
        if (HasBase())
        {
            var best = BestBase()!;
            // The second card's value is compared as a plain number even when it is a discard.
            if (best.value > second.value && !trumped && best.value > lead.value && !WillBeWinner(lead)) return best;
            return WeakestBase()!;
        }
        OutOfSuit(lead.suit);
        if (!HasHokm()) return RandomWeakest()!;
        if (trumped) return second.value < BestHokm()!.value ? NextBest(second)! : RandomWeakest()!;
        if (IsWinner(lead)) return IsCritical() ? BestHokm()! : RandomWeakest()!;
        return Cut();
    }

    public Card LastToPlay()
    {
        Preparation();
        RequireCards();
        var lead = BaseCard();
        var w = WinningCard();
        bool trumped = w.suit != lead.suit;
        if (SeatOf(w) == myPartner)
        {
            if (HasBase()) return WeakestBase()!;
            OutOfSuit(lead.suit);
            return RandomWeakest()!;
        }
        if (HasBase()) return trumped ? WeakestBase()! : NextBest(w) ?? WeakestBase()!;
        OutOfSuit(lead.suit);
        if (!trumped) return HasHokm() ? WeakestHokm()! : RandomWeakest()!;
        return (HasHokm() ? NextBest(w) : null) ?? RandomWeakest()!;
    }

    /// <summary>Whether <paramref name="_Base"/> is the master of its suit: every higher card is gone.</summary>
    internal bool IsWinner(Card _Base)
    {
        if (_Base.value == 13) return true;
        ulong gone = GoneMask();
        for (int v = _Base.value + 1; v <= 13; v++)
            if (!IsGone(gone, _Base.suit, v)) return false;
        return true;
    }

    /// <summary>The deck's highest card of the suit of <paramref name="_Base"/> when it is the master; a higher lead on the table is not gone, so it never passes.</summary>
    internal Card? WinnerOn(Card _Base)
    {
        var top = Highest(_Base.suit);
        if (top is null) return null;
        if (top.value == 13) return top;
        ulong gone = GoneMask();
        for (int v = top.value + 1; v <= 13; v++)
            if (!IsGone(gone, top.suit, v)) return null;
        return top;
    }

    /// <summary>Whether every card above <paramref name="_Base"/> is either in this deck or gone, so no other seat can beat it in suit.</summary>
    internal bool WillBeWinner(Card _Base)
    {
        ulong known = GoneMask() | DeckMask();
        for (int v = _Base.value + 1; v <= 13; v++)
            if (!IsGone(known, _Base.suit, v)) return false;
        return true;
    }

    /// <summary>The trump to ruff with: the highest once the opposing side has a critical count, else the lowest.</summary>
    internal Card Cut() =>
        (parameters.opponentsHands > criticalScore ? BestHokm() : WeakestHokm())
        ?? throw new InvalidOperationException("Cut needs a trump in the deck");

    // ---------------------------------------------------------------- helpers

    /// <summary>The card now taking the hand: the highest trump on the table, else the highest of the suit led.</summary>
    Card WinningCard()
    {
        var cards = parameters.turnCards;
        var hokm = parameters.hokm;
        bool anyHokm = false;
        foreach (var c in cards)
            if (c.suit == hokm) { anyHokm = true; break; }
        var suit = anyHokm ? hokm : cards[0].suit;
        Card? w = null;
        foreach (var c in cards)
            if (c.suit == suit && (w is null || c.value > w.value)) w = c;
        return w!;
    }

    /// <summary>The seat that played <paramref name="card"/> in this hand, found by object identity.</summary>
    Player SeatOf(Card card)
    {
        var cards = parameters.turnCards;
        for (int i = 0; i < cards.Count; i++)
            if (ReferenceEquals(cards[i], card))
                return i < parameters.turnOrders.Count ? parameters.turnOrders[i] : Player.None;
        return Player.None;
    }

    /// <summary>
    /// The caller promises a seat to play with a non-empty deck. With no seat the previous seat's
    /// deck would still be in view and a card from it would come back; with an empty deck every
    /// rule would come back empty-handed. Either broken promise is reported instead.
    /// </summary>
    void RequireCards()
    {
        if (parameters.whoseTurn is < Player.Me or > Player.Player3)
            throw new InvalidOperationException($"no seat to play for: whoseTurn is {parameters.whoseTurn}");
        if (autoDeck.Count == 0)
            throw new InvalidOperationException($"no card to play for {parameters.whoseTurn}: the deck is empty");
    }

    bool Holds(Suit s)
    {
        foreach (var c in autoDeck)
            if (c.suit == s) return true;
        return false;
    }

    int CountOf(Suit s)
    {
        int n = 0;
        foreach (var c in autoDeck)
            if (c.suit == s) n++;
        return n;
    }

    /// <summary>The lowest card of a suit, the earliest in deck order among equals.</summary>
    Card? Lowest(Suit s)
    {
        Card? low = null;
        foreach (var c in autoDeck)
            if (c.suit == s && (low is null || c.value < low.value)) low = c;
        return low;
    }

    /// <summary>The highest card of a suit, the latest in deck order among equals, as the last of a stable ascending sort.</summary>
    Card? Highest(Suit s)
    {
        Card? high = null;
        foreach (var c in autoDeck)
            if (c.suit == s && (high is null || c.value >= high.value)) high = c;
        return high;
    }

    static int Bit(Suit s, int value) => ((int)s - 1) * 13 + value - 1;

    static bool IsGone(ulong mask, Suit s, int value) => (mask & (1UL << Bit(s, value))) != 0;

    /// <summary>The cards of the finished tricks, one bit per card.</summary>
    ulong GoneMask()
    {
        ulong m = 0;
        foreach (var c in parameters.playedCards) m |= MaskOf(c);
        return m;
    }

    ulong DeckMask()
    {
        ulong m = 0;
        foreach (var c in autoDeck) m |= MaskOf(c);
        return m;
    }

    static ulong MaskOf(Card c) =>
        c.suit is >= Suit.Clubs and <= Suit.Spades && c.value is >= 1 and <= 13 ? 1UL << Bit(c.suit, c.value) : 0;
}
