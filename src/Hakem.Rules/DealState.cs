using System.Diagnostics;
using System.Numerics;

namespace Hakem.Rules;

/// <summary>
/// One deal in play: the four hands, trump, king, the current trick, the finished tricks, the
/// tricks of each side and the suits each seat has been seen to lack. <see cref="Play"/> and
/// <see cref="Undo"/> keep a fixed-size history, so a search can walk millions of plays without
/// allocating. Every array is made once, with the object.
/// </summary>
/// <remarks>
/// Plies are counted from the deal's first card, so a trick always starts at a multiple of four.
/// A position loaded part-way through a deal (<see cref="SetFinished"/>, <see cref="PlaceOnTable"/>)
/// cannot be undone past the point where it was loaded.
/// </remarks>
public sealed class DealState
{
    public const int MaxPlies = 52;
    public const int MaxTricks = 13;
    /// <summary>The trump of a deal whose king has not named it yet: no card can be played then.</summary>
    public const int NoTrump = -1;

    readonly ulong[] hands = new ulong[Seats.Count];
    /// <summary>The cards each seat has played this deal (what every seat at the table has seen it play).</summary>
    readonly ulong[] playedBy = new ulong[Seats.Count];
    /// <summary>For each card, its place in the order its seat received its cards.</summary>
    readonly byte[] dealtIndex = new byte[CardSet.Count];
    readonly byte[] played = new byte[MaxPlies];
    readonly byte[] trickLeader = new byte[MaxTricks];
    readonly byte[] trickWinner = new byte[MaxTricks];
    readonly ushort[] voidsBefore = new ushort[MaxPlies];
    readonly uint[] voidOrderBefore = new uint[MaxPlies];

    int trump;
    int king;
    int leader;
    int toPlay;
    int ply;
    int basePly;
    int tricksPlayed;
    int usTricks;
    int themTricks;
    ulong gone;
    ulong table;
    /// <summary>Four bits a seat: bit <c>seat * 4 + suit</c> says the seat holds none of the suit.</summary>
    ushort voids;
    /// <summary>Eight bits a seat: the void suits in the order they were found, two bits each.</summary>
    uint voidOrder;

    public DealState() => Reset(Seats.Me, CardSet.Clubs);

    // ---------------------------------------------------------------- setting up

    /// <summary>Empties every hand and the history; the king leads the first trick. The trump may
    /// be <see cref="NoTrump"/> while the king has five cards and is still to name it.</summary>
    public void Reset(int king, int trump)
    {
        Debug.Assert((uint)king < 4 && trump is >= NoTrump and < 4);
        this.king = king;
        this.trump = trump;
        leader = toPlay = king;
        ply = basePly = tricksPlayed = usTricks = themTricks = 0;
        gone = table = 0;
        voids = 0;
        voidOrder = 0;
        Array.Clear(hands);
        Array.Clear(playedBy);
        Array.Clear(dealtIndex);
    }

    /// <summary>Gives a seat its cards in the order it received them (the order breaks the rule player's ties).</summary>
    public void SetHand(int seat, ReadOnlySpan<int> cardsInDealtOrder)
    {
        ulong h = 0;
        for (int i = 0; i < cardsInDealtOrder.Length; i++)
        {
            int c = cardsInDealtOrder[i];
            h |= 1UL << c;
            dealtIndex[c] = (byte)i;
        }
        hands[seat] = h;
    }

    /// <summary>Gives a seat a set of cards whose dealt order does not matter (lowest card counts as first).</summary>
    public void SetHand(int seat, ulong set)
    {
        hands[seat] = set;
        byte i = 0;
        for (ulong m = set; m != 0; m &= m - 1) dealtIndex[BitOperations.TrailingZeroCount(m)] = i++;
    }

    /// <summary>
    /// For a position loaded part-way through a deal: the cards of the finished tricks, each side's
    /// tricks, and the seat that leads the current trick. Call after the hands and before <see cref="PlaceOnTable"/>.
    /// </summary>
    public void SetFinished(ulong goneCards, int usTricks, int themTricks, int leader)
    {
        int tricks = usTricks + themTricks;
        if (CardSet.CountOf(goneCards) != tricks * 4)
            throw new ArgumentException($"{tricks} finished tricks need {tricks * 4} cards gone, not {CardSet.CountOf(goneCards)}");
        gone = goneCards;
        this.usTricks = usTricks;
        this.themTricks = themTricks;
        tricksPlayed = tricks;
        this.leader = toPlay = leader;
        ply = basePly = tricks * 4;
        table = 0;
    }

    /// <summary>Puts a card of the current trick down for the seat to play, as it lies on the table of a loaded position (not from a hand).</summary>
    public void PlaceOnTable(int card)
    {
        Debug.Assert(ply % 4 < 3, "a fourth card would finish the trick; play it instead");
        played[ply++] = (byte)card;
        table |= 1UL << card;
        playedBy[toPlay] |= 1UL << card;
        toPlay = Seats.NextSeat(toPlay);
        basePly = ply;
    }

    /// <summary>For a loaded position that knows who played the finished tricks' cards: the cards a seat has played.</summary>
    public void SetPlayedBy(int seat, ulong cards) => playedBy[seat] |= cards;

    /// <summary>Records that a seat lacks a suit (known from before the position was loaded); the first record of a suit counts.</summary>
    public void SetVoid(int seat, int suit)
    {
        ushort bit = (ushort)(1 << (seat * 4 + suit));
        if ((voids & bit) != 0) return;
        int n = BitOperations.PopCount((uint)(voids >> (seat * 4)) & 15u);
        voids |= bit;
        voidOrder |= (uint)suit << (seat * 8 + n * 2);
    }

    /// <summary>Makes this an exact copy of <paramref name="other"/>, history included.</summary>
    public void CopyFrom(DealState other)
    {
        other.hands.AsSpan().CopyTo(hands);
        other.playedBy.AsSpan().CopyTo(playedBy);
        other.dealtIndex.AsSpan().CopyTo(dealtIndex);
        other.played.AsSpan().CopyTo(played);
        other.trickLeader.AsSpan().CopyTo(trickLeader);
        other.trickWinner.AsSpan().CopyTo(trickWinner);
        other.voidsBefore.AsSpan().CopyTo(voidsBefore);
        other.voidOrderBefore.AsSpan().CopyTo(voidOrderBefore);
        trump = other.trump; king = other.king; leader = other.leader; toPlay = other.toPlay;
        ply = other.ply; basePly = other.basePly; tricksPlayed = other.tricksPlayed;
        usTricks = other.usTricks; themTricks = other.themTricks;
        gone = other.gone; table = other.table; voids = other.voids; voidOrder = other.voidOrder;
    }

    public DealState Clone()
    {
        var d = new DealState();
        d.CopyFrom(this);
        return d;
    }

    // ---------------------------------------------------------------- reading

    /// <summary>The trump suit 0..3; <see cref="NoTrump"/> before the king names it.</summary>
    public int Trump => trump;
    public int King => king;
    /// <summary>The seat that led, or is to lead, the current trick.</summary>
    public int Leader => leader;
    /// <summary>The seat to play next (the leader of the next trick once a trick is finished).</summary>
    public int ToPlay => toPlay;
    /// <summary>Cards played since the deal's first card, the cards of a loaded position included.</summary>
    public int Ply => ply;
    /// <summary>The first ply that <see cref="Undo"/> can take back.</summary>
    public int BasePly => basePly;
    public int TricksPlayed => tricksPlayed;
    public int TricksOf(int side) => side == Seats.Us ? usTricks : themTricks;
    public ulong Hand(int seat) => hands[seat];
    /// <summary>The cards the seat has played this deal, as far as the position knows them.</summary>
    public ulong PlayedBy(int seat) => playedBy[seat];
    /// <summary>The cards of the finished tricks.</summary>
    public ulong Gone => gone;
    /// <summary>The cards of the current trick.</summary>
    public ulong Table => table;
    public int TrickCount => ply & 3;
    public int TrickCard(int i) => played[(ply & ~3) + i];
    public int TrickSeat(int i) => (leader + i) & 3;
    public ReadOnlySpan<byte> Trick => played.AsSpan(ply & ~3, ply & 3);
    /// <summary>The suit led to the current trick; -1 before its lead.</summary>
    public int LedSuit => (ply & 3) == 0 ? -1 : CardSet.SuitOf(played[ply & ~3]);
    /// <summary>The card played at a ply (of this deal's history).</summary>
    public int PlayedAt(int atPly) => played[atPly];
    /// <summary>The seat that took the last finished trick; -1 before the first is finished.</summary>
    public int LastTrickWinner => tricksPlayed == 0 ? -1 : trickWinner[tricksPlayed - 1];
    /// <summary>The seat that led finished trick <paramref name="trick"/> (0 for the deal's first).</summary>
    public int LeaderOf(int trick) => trickLeader[trick];
    public int DealtIndex(int card) => dealtIndex[card];

    /// <summary>The card of the set that its seat received first; -1 for an empty set.</summary>
    public int FirstDealt(ulong set)
    {
        int best = -1;
        for (ulong m = set; m != 0; m &= m - 1)
        {
            int c = BitOperations.TrailingZeroCount(m);
            if (best < 0 || dealtIndex[c] < dealtIndex[best]) best = c;
        }
        return best;
    }

    /// <summary>The suits a seat has been seen to lack, as four bits (bit = suit).</summary>
    public int VoidsOf(int seat) => (voids >> (seat * 4)) & 15;
    public bool IsVoid(int seat, int suit) => (voids & (1 << (seat * 4 + suit))) != 0;
    /// <summary>The <paramref name="n"/>th suit a seat was found to lack, in order of discovery.</summary>
    public int VoidSuitInOrder(int seat, int n) => (int)(voidOrder >> (seat * 8 + n * 2)) & 3;

    /// <summary>The deal is over once a side has taken seven tricks.</summary>
    public bool IsOver => usTricks >= Scoring.TricksToWin || themTricks >= Scoring.TricksToWin;
    /// <summary>The side that won the deal; -1 while it runs.</summary>
    public int WinnerSide => usTricks >= Scoring.TricksToWin ? Seats.Us : themTricks >= Scoring.TricksToWin ? Seats.Them : -1;
    /// <summary>The winners' points for a finished deal (1, 2 or 3).</summary>
    public int DealPoints => Scoring.DealPoints(king, WinnerSide, Math.Min(usTricks, themTricks));
    /// <summary>The king of the next deal.</summary>
    public int NextKing => Scoring.NextKing(king, WinnerSide);

    // ---------------------------------------------------------------- playing

    /// <summary>The cards the seat to play may play: any card to lead, else the suit led when it holds one.</summary>
    public ulong LegalCards() => Tricks.Legal(hands[toPlay], LedSuit);

    public bool IsLegal(int card) => (uint)card < CardSet.Count && (LegalCards() & (1UL << card)) != 0;

    /// <summary>Plays a legal card for the seat to play; finishes the trick on its fourth card. The caller checks legality.</summary>
    public void Play(int card)
    {
        Debug.Assert(IsLegal(card) && !IsOver && trump != NoTrump, "Play takes a legal card of a running deal whose trump is named");
        int seat = toPlay;
        ulong bit = 1UL << card;
        voidsBefore[ply] = voids;
        voidOrderBefore[ply] = voidOrder;
        int pos = ply & 3;
        if (pos != 0)
        {
            int led = CardSet.SuitOf(played[ply & ~3]);
            if (CardSet.SuitOf(card) != led) SetVoid(seat, led);
        }
        hands[seat] &= ~bit;
        playedBy[seat] |= bit;
        played[ply++] = (byte)card;
        if (pos < 3)
        {
            table |= bit;
            toPlay = (seat + 1) & 3;
            return;
        }
        int t = tricksPlayed;
        int w = (leader + Tricks.WinningIndex(played.AsSpan(t * 4, 4), trump)) & 3;
        trickLeader[t] = (byte)leader;
        trickWinner[t] = (byte)w;
        if ((w & 1) == 0) usTricks++; else themTricks++;
        gone |= table | bit;
        table = 0;
        tricksPlayed = t + 1;
        leader = toPlay = w;
    }

    /// <summary>Takes back the last card played, restoring the position exactly.</summary>
    public void Undo()
    {
        Debug.Assert(ply > basePly, "nothing to take back");
        int p = --ply;
        int card = played[p];
        ulong bit = 1UL << card;
        int seat;
        if ((p & 3) == 3)
        {
            int t = --tricksPlayed;
            if ((trickWinner[t] & 1) == 0) usTricks--; else themTricks--;
            leader = trickLeader[t];
            int start = t * 4;
            table = (1UL << played[start]) | (1UL << played[start + 1]) | (1UL << played[start + 2]);
            gone &= ~(table | bit);
            seat = (leader + 3) & 3;
        }
        else
        {
            table &= ~bit;
            seat = (leader + (p & 3)) & 3;
        }
        hands[seat] |= bit;
        playedBy[seat] &= ~bit;
        toPlay = seat;
        voids = voidsBefore[p];
        voidOrder = voidOrderBefore[p];
    }
}
