using Hakem.Platform;
using Hakem.Protocol;
using static Hakem.Cards.Utilities;

namespace Hakem.Cards;

/// <summary>The table's settings and live counters for one match; created afresh with every table screen.</summary>
public sealed class Parameters : Component
{
    public int gameQty;
    public int turnTime;
    public int turnMinDelay;
    public int setHokmTime;
    public int handDelay;
    public int gameDelay;
    public int game;
    public int hand;
    public int turn;
    public int ourHands;
    public int opponentsHands;
    public int ourGames;
    public int opponentsGames;
    public Suit hokm = Suit.None;
    public Player whoseTurn = Player.None;
    public Player king = Player.None;
    public Player winner = Player.None;
    public readonly List<Card> playedCards = [];
    public readonly List<Suit> finishedMe = [];
    public readonly List<Suit> finishedPlayer1 = [];
    public readonly List<Suit> finishedPlayer2 = [];
    public readonly List<Suit> finishedPlayer3 = [];
    public readonly List<Player> turnOrders = [];
    public readonly List<Card> turnCards = [];
    /// <summary>Where this match's shuffles draw from: the stream of the service's seed, or,
    /// without one, the process's shuffle generator (read at each shuffle, so a test may replace it).</summary>
    public DealStream? shuffle;
    /// <summary>What decided this match, for the service to replay before it pays the prize.</summary>
    public MatchRecord record = new();

    public Parameters() => SetDefaults(null);

    /// <summary>The defaults overwrite whatever the layout set, before any table component starts.</summary>
    protected internal override void Awake() => SetDefaults(Engine.Get<ITableSession>());

    void SetDefaults(ITableSession? session)
    {
        gameQty = TableTerms.MatchPoints;
        turnTime = session?.turnTime ?? 0;
        shuffle = DealStream.FromText(session?.matchSeed);
        record = new MatchRecord
        {
            seed = shuffle is null ? "" : session!.matchSeed.ToLowerInvariant(),
            table = session?.table ?? 0,
            turnTime = turnTime,
        };
        turnMinDelay = TableTerms.ComputerMinThinkSeconds;
        setHokmTime = TableTerms.TrumpSeconds;
        handDelay = TableTerms.TrickPauseSeconds;
        gameDelay = TableTerms.DealPauseSeconds;
    }

    /// <summary>The list of suits the seat has been seen to lack; null for no seat.</summary>
    public List<Suit>? FinishedOf(Player p) => p switch
    {
        Player.Me => finishedMe,
        Player.Player1 => finishedPlayer1,
        Player.Player2 => finishedPlayer2,
        Player.Player3 => finishedPlayer3,
        _ => null,
    };

    public void ClearHand()
    {
        playedCards.AddRange(turnCards);
        turn = 0;
        turnOrders.Clear();
        turnCards.Clear();
        whoseTurn = Player.None;
    }

    /// <summary>Resets one game's state; the decks are emptied through <paramref name="decks"/>.</summary>
    public void ClearGame(PlayerDeck? decks)
    {
        hand = 0;
        ourHands = 0;
        opponentsHands = 0;
        hokm = Suit.None;
        playedCards.Clear();
        finishedMe.Clear();
        finishedPlayer1.Clear();
        finishedPlayer2.Clear();
        finishedPlayer3.Clear();
        winner = Player.None;
        decks?.ClearAll();
    }

    public void ClearMatch()
    {
        game = 0;
        ourGames = 0;
        opponentsGames = 0;
    }
}
