namespace Hakem.Rules;

/// <summary>What a match waits for: the king's trump, a card of the seat to play, the next deal
/// once a deal is over, or nothing more.</summary>
public enum MatchPhase { Trump, Cards, DealOver, Over }

/// <summary>The answer to a move; the table shows "ok", "wrong_card" and "not_your_turn" for the first three.</summary>
public enum MoveCheck
{
    Ok,
    /// <summary>A card the seat does not hold, or off the suit led while it holds that suit; a suit that is none of the four.</summary>
    WrongCard,
    /// <summary>The move is another seat's.</summary>
    NotYourTurn,
    /// <summary>The match waits for another kind of move, or is over.</summary>
    NotNow,
}

/// <summary>Chooses the moves of one seat: the computer player, a recorded match or a person at an online table.</summary>
public interface ISeatPlayer
{
    /// <summary>The king's trump (suit 0..3), from the five cards in <c>match.Deal.Hand(match.King)</c>.</summary>
    int ChooseTrump(RulesMatch match);

    /// <summary>The card (0..51) of the seat <c>match.Deal.ToPlay</c>; it must be one of <c>match.Deal.LegalCards()</c>.</summary>
    int ChooseCard(RulesMatch match);
}

/// <summary>Hears a match's course, in the order things happen; every call is made after the state has changed.</summary>
public interface IMatchObserver
{
    /// <summary>A deal's first five cards a seat are out and <paramref name="king"/> is to name the trump.</summary>
    void DealStarted(RulesMatch match, int king);

    void TrumpChosen(RulesMatch match, int trump);

    void CardPlayed(RulesMatch match, int seat, int card);

    /// <summary>After the fourth card of a trick (reported first).</summary>
    void TrickTaken(RulesMatch match, int winner);

    /// <summary>A side took seven tricks; the points are already in the score.</summary>
    void DealEnded(RulesMatch match, int winnerSide, int points);
}

/// <summary>
/// A whole match at the level of the rules, as a state machine driven by explicit moves: the
/// first king is found, every deal is shuffled and dealt, the king names the trump, the seats play
/// their cards, deals are scored, the crown passes, and the match ends at <c>gameQty</c> points.
/// The packs come from the shuffle stream exactly as the table draws them (the king-finding pack,
/// then one fresh pack a deal), so one seed gives the table's deals.
/// </summary>
/// <remarks>
/// Driving it: while <see cref="Phase"/> is not <see cref="MatchPhase.Over"/>, the seat
/// <see cref="ToMove"/> makes a move: <see cref="ChooseTrump"/> in <see cref="MatchPhase.Trump"/>,
/// <see cref="Play"/> in <see cref="MatchPhase.Cards"/>. A refused move changes nothing. A deal's
/// seventh trick ends it in <see cref="MatchPhase.DealOver"/> (or, the match won,
/// <see cref="MatchPhase.Over"/>), where the finished deal stays readable, hands, tricks and all,
/// until <see cref="NextDeal"/> shuffles and deals the next. Until the king names it the deal's
/// trump is <see cref="DealState.NoTrump"/>. <see cref="PlayOut"/> lets one
/// <see cref="ISeatPlayer"/> a seat make every move. Nothing is allocated after construction
/// except by <see cref="Start"/>'s caller (its random).
/// </remarks>
public sealed class RulesMatch
{
    readonly int[] kingPack = new int[CardSet.Count];
    readonly int[] pack = new int[CardSet.Count];
    readonly DealState deal = new();
    Random random = null!;
    MatchScore score;
    MatchPhase phase;
    int king;
    int kingFindingAce;
    int deals;
    int tricks;
    int lastDealWinner = -1;
    int lastDealPoints;

    /// <summary>Told of everything that happens; null for nobody.</summary>
    public IMatchObserver? observer;

    /// <summary>A match on <paramref name="shuffle"/>, the stream the table shuffles with (<c>new Random(seed)</c>).</summary>
    public RulesMatch(Random shuffle, int gameQty = Scoring.DefaultGameQty, IMatchObserver? observer = null)
    {
        this.observer = observer;
        Start(shuffle, gameQty);
    }

    /// <summary>Begins a new match on this object: finds the king and deals the first five cards a seat.</summary>
    public void Start(Random shuffle, int gameQty = Scoring.DefaultGameQty)
    {
        random = shuffle;
        score = new MatchScore(gameQty);
        deals = tricks = 0;
        lastDealWinner = -1;
        lastDealPoints = 0;
        // The pack is dealt face up one card a seat from Me; the seat that gets the first ace is king.
        Shuffle.FreshPack(kingPack, random);
        int i = 0;
        while (CardSet.RankOf(kingPack[i]) != CardSet.Ace) i++;
        kingFindingAce = i;
        king = i % Seats.Count;
        BeginDeal();
    }

    // ---------------------------------------------------------------- reading

    public MatchPhase Phase => phase;

    /// <summary>The seat whose move it is: the king in <see cref="MatchPhase.Trump"/>, the seat to play in <see cref="MatchPhase.Cards"/>; -1 between deals and once over.</summary>
    public int ToMove => phase switch
    {
        MatchPhase.Trump => king,
        MatchPhase.Cards => deal.ToPlay,
        _ => -1,
    };

    /// <summary>The running deal, or the one just finished between deals and once over. Before the
    /// trump each hand holds its first five cards; read it, never play on it.</summary>
    public DealState Deal => deal;

    /// <summary>The king of the running deal; once a deal is over, the king of the next (<c>Deal.King</c> is the finished deal's).</summary>
    public int King => king;

    /// <summary>The running deal's trump suit 0..3, or <see cref="DealState.NoTrump"/> while the king is still to name it.</summary>
    public int Trump => deal.Trump;

    public MatchScore Score => score;

    /// <summary>Deals whose trump was named (the table's <c>game</c>).</summary>
    public int Deals => deals;

    /// <summary>Tricks finished in the whole match.</summary>
    public int Tricks => tricks;

    /// <summary>The running deal's shuffled pack: five cards a seat from the front, Me first, then eight a seat.</summary>
    public ReadOnlySpan<int> Pack => pack;

    /// <summary>The pack the first king was found with, and the place of its first ace.</summary>
    public ReadOnlySpan<int> KingFindingPack => kingPack;

    public int KingFindingAce => kingFindingAce;

    /// <summary>The side that won the last finished deal and its points; -1 and 0 before the first.</summary>
    public int LastDealWinner => lastDealWinner;

    public int LastDealPoints => lastDealPoints;

    // ---------------------------------------------------------------- moves

    public MoveCheck CheckTrump(int seat, int suit)
    {
        if (phase != MatchPhase.Trump) return MoveCheck.NotNow;
        if (seat != king) return MoveCheck.NotYourTurn;
        return (uint)suit < CardSet.Suits ? MoveCheck.Ok : MoveCheck.WrongCard;
    }

    public MoveCheck CheckCard(int seat, int card)
    {
        if (phase != MatchPhase.Cards) return MoveCheck.NotNow;
        if (seat != deal.ToPlay) return MoveCheck.NotYourTurn;
        return deal.IsLegal(card) ? MoveCheck.Ok : MoveCheck.WrongCard;
    }

    /// <summary>The king names the trump; the remaining eight cards a seat are dealt.</summary>
    public MoveCheck ChooseTrump(int seat, int suit)
    {
        var check = CheckTrump(seat, suit);
        if (check != MoveCheck.Ok) return check;
        Dealing.Deal(deal, pack, king, suit);
        deals++;
        phase = MatchPhase.Cards;
        observer?.TrumpChosen(this, suit);
        return MoveCheck.Ok;
    }

    /// <summary>The seat plays a card; a fourth card finishes the trick, a seventh trick the deal (<see cref="MatchPhase.DealOver"/>), and the last deal the match.</summary>
    public MoveCheck Play(int seat, int card)
    {
        var check = CheckCard(seat, card);
        if (check != MoveCheck.Ok) return check;
        int before = deal.TricksPlayed;
        deal.Play(card);
        observer?.CardPlayed(this, seat, card);
        if (deal.TricksPlayed != before)
        {
            tricks++;
            observer?.TrickTaken(this, deal.LastTrickWinner);
            if (deal.IsOver) EndDeal();
        }
        return MoveCheck.Ok;
    }

    /// <summary>Between deals: the next pack is shuffled and its first five cards a seat dealt; the new king is to name the trump.</summary>
    public MoveCheck NextDeal()
    {
        if (phase != MatchPhase.DealOver) return MoveCheck.NotNow;
        BeginDeal();
        return MoveCheck.Ok;
    }

    /// <summary>The seat to move makes its player's move (between deals, the next deal is dealt); a player's refused move is a fault of the player and throws.</summary>
    public void Step(ISeatPlayer player)
    {
        int seat = ToMove;
        var check = phase switch
        {
            MatchPhase.Trump => ChooseTrump(seat, player.ChooseTrump(this)),
            MatchPhase.Cards => Play(seat, player.ChooseCard(this)),
            MatchPhase.DealOver => NextDeal(),
            _ => MoveCheck.NotNow,
        };
        if (check != MoveCheck.Ok)
            throw new InvalidOperationException($"the player of seat {seat} made a refused move ({check}) in phase {phase}");
    }

    /// <summary>Plays the match to its end with <paramref name="seats"/>[s] making the moves of seat s.</summary>
    public void PlayOut(ReadOnlySpan<ISeatPlayer> seats)
    {
        if (seats.Length != Seats.Count) throw new ArgumentException("a match needs a player for each of the four seats", nameof(seats));
        while (phase != MatchPhase.Over)
        {
            if (phase == MatchPhase.DealOver) NextDeal();
            else Step(seats[ToMove]);
        }
    }

    // ---------------------------------------------------------------- deals

    void BeginDeal()
    {
        Shuffle.FreshPack(pack, random);
        deal.Reset(king, DealState.NoTrump);
        ReadOnlySpan<int> p = pack;
        for (int seat = 0; seat < Seats.Count; seat++)
            deal.SetHand(seat, p.Slice(seat * Dealing.FirstRound, Dealing.FirstRound));
        phase = MatchPhase.Trump;
        observer?.DealStarted(this, king);
    }

    void EndDeal()
    {
        lastDealWinner = deal.WinnerSide;
        lastDealPoints = deal.DealPoints;
        score.Add(lastDealWinner, lastDealPoints);
        int nextKing = deal.NextKing;
        observer?.DealEnded(this, lastDealWinner, lastDealPoints);
        king = nextKing;
        phase = score.IsOver ? MatchPhase.Over : MatchPhase.DealOver;
    }
}
