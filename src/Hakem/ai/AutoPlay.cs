using Hakem.Cards;
using Hakem.Platform;
using Hakem.Rules;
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
/// The rules themselves are <see cref="RulePlayer"/>'s, on card numbers: a decision takes the
/// table's view into a <see cref="RuleView"/> (the deck's order breaking ties) and turns the
/// chosen number back into the deck's own card object.
/// </remarks>
public sealed class AutoPlay : Component
{
    public Parameters parameters = null!;
    public PlayerDeck playerDeck = null!;
    /// <summary>A game is critical once either side has won more hands than this.</summary>
    public readonly int criticalScore = RulePlayer.CriticalScore;
    /// <summary>Trumps held plus our side's hands above this make the lead a trump.</summary>
    public readonly int hokmLazem = RulePlayer.HokmLazem;
    public List<Card> autoDeck = [];
    public Player myPartner = Player.None;
    public List<Suit> partnerFinished = [];

    readonly RuleView view = new();
    /// <summary>The deck's card object of each card number, for the cards of the deck in view.</summary>
    readonly Card?[] byId = new Card?[CardSet.Count];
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

    public Card FirstToPlay() => Decide(RulePlayer.FirstToPlay);

    public Card SecondToPlay() => Decide(RulePlayer.SecondToPlay);

    /// <summary>The partner led; the second seat, an opponent, has played.</summary>
    public Card ThirdToPlay() => Decide(RulePlayer.ThirdToPlay);

    public Card LastToPlay() => Decide(RulePlayer.LastToPlay);

    Card Decide(Func<RuleView, int> rule)
    {
        Preparation();
        RequireCards();
        // A seat that cannot follow is found lacking the suit led, before it chooses.
        if (RulePlayer.LacksLed(view)) OutOfSuit(BaseCard().suit);
        return Mine(rule(view))!;
    }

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
            default:
                return;
        }
        Fill();
    }

    /// <summary>The table in card numbers, from the seat to play's point of view.</summary>
    void Fill()
    {
        var v = view;
        v.seat = (int)parameters.whoseTurn - 1;
        v.hand = 0;
        Array.Clear(byId);
        for (int i = 0; i < autoDeck.Count; i++)
        {
            var c = autoDeck[i];
            int id = CardId(c);
            if (id < 0) continue;
            v.hand |= 1UL << id;
            v.order[id] = (byte)Math.Min(i, 255);
            byId[id] = c;
        }
        v.trump = SuitIndex(parameters.hokm);
        var trick = parameters.turnCards;
        v.trickCount = Math.Min(trick.Count, v.trick.Length);
        for (int i = 0; i < v.trickCount; i++)
        {
            v.trick[i] = CardId(trick[i]);
            v.trickSeats[i] = i < parameters.turnOrders.Count ? (int)parameters.turnOrders[i] - 1 : -1;
        }
        v.gone = 0;
        foreach (var c in parameters.playedCards)
            if (CardId(c) is int id and >= 0) v.gone |= 1UL << id;
        v.partnerVoidCount = Math.Min(partnerFinished.Count, v.partnerVoids.Length);
        for (int i = 0; i < v.partnerVoidCount; i++) v.partnerVoids[i] = SuitIndex(partnerFinished[i]);
        v.usTricks = parameters.ourHands;
        v.themTricks = parameters.opponentsHands;
    }

    static int SuitIndex(Suit s) => s is >= Suit.Clubs and <= Suit.Spades ? (int)s - 1 : -1;

    /// <summary>The deck's card of a number the rules chose; null for none.</summary>
    Card? Mine(int id) => id >= 0 ? byId[id] : null;

    /// <summary>Records that the seat to play lacks <paramref name="_Suit"/>, once, in order of discovery.</summary>
    internal void OutOfSuit(Suit _Suit)
    {
        var list = parameters.FinishedOf(parameters.whoseTurn);
        if (list is not null && !list.Contains(_Suit)) list.Add(_Suit);
    }

    internal bool IsCritical() => RulePlayer.IsCritical(parameters.ourHands, parameters.opponentsHands);

    // ---------------------------------------------------------------- deck queries

    internal Card BaseCard() => parameters.turnCards[0];

    internal Card SecondCard() => parameters.turnCards[1];

    internal bool HasHokm() => RulePlayer.HasHokm(view);

    internal bool HasBase() => RulePlayer.HasBase(view);

    /// <summary>
    /// The trumps of the deck, lowest first. The list is the component's own and is refilled by the
    /// next call, so a decision sorts no copies.
    /// </summary>
    internal IReadOnlyList<Card> HokmCards()
    {
        hokmCards.Clear();
        if ((uint)view.trump < CardSet.Suits)
            for (ulong m = view.hand & CardSet.SuitMask(view.trump); m != 0; m &= m - 1)
                hokmCards.Add(byId[System.Numerics.BitOperations.TrailingZeroCount(m)]!);
        return hokmCards;
    }

    internal Card? BestHokm() => Mine(RulePlayer.BestHokm(view));

    internal Card? WeakestHokm() => Mine(RulePlayer.WeakestHokm(view));

    internal Card? BestBase() => Mine(RulePlayer.BestBase(view));

    internal Card? WeakestBase() => Mine(RulePlayer.WeakestBase(view));

    /// <summary>The deck's lowest card of the suit of <paramref name="_Card"/> that beats it; <paramref name="_Card"/> may be on the table.</summary>
    internal Card? NextBest(Card _Card) => CardId(_Card) is int id and >= 0 ? Mine(RulePlayer.NextBest(view, id)) : null;

    /// <summary>The discard: the lowest card outside the trump suit (earliest among equals), else the lowest trump.</summary>
    internal Card? RandomWeakest() => Mine(RulePlayer.RandomWeakest(view));

    internal Card? NoneHokmAce() => Mine(RulePlayer.NoneHokmAce(view));

    internal Card? NoneHokmKing() => Mine(RulePlayer.NoneHokmKing(view));

    internal Card? NoneHokmQueen() => Mine(RulePlayer.NoneHokmQueen(view));

    internal Card? PartnerCanCut() => Mine(RulePlayer.PartnerCanCut(view));

    internal Card? ManyHokm() => Mine(RulePlayer.ManyHokm(view));

    internal Card? EmptySuit() => Mine(RulePlayer.EmptySuit(view));

    internal bool IsWinner(Card _Base) => RulePlayer.IsWinner(view, CardId(_Base));

    internal Card? WinnerOn(Card _Base) => Mine(RulePlayer.WinnerOn(view, CardId(_Base)));

    internal bool WillBeWinner(Card _Base) => RulePlayer.WillBeWinner(view, CardId(_Base));

    internal Card Cut() => Mine(RulePlayer.Cut(view))!;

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
}
