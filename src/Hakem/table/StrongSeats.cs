using Hakem.Ai;
using Hakem.Ai.Strong;
using Hakem.Cards;
using Hakem.Platform;
using Hakem.Rules;
using static Hakem.Cards.Utilities;

namespace Hakem.Table;

/// <summary>
/// The strong player at the table, when the player chose it for the computer seats ("computerLevel"
/// "strong" or "expert" in the preferences; expert plays with <see cref="StrongSettings.Expert"/>).
/// A decision is a pure computation on a copy of the deal, run as a task off the main thread while
/// the seat "thinks"; the table's coroutine waits for it through the scheduler and plays the card
/// on the main thread, so the frame loop never waits on the search and game state never leaves the
/// main thread. Budgets are fixed amounts of work, never time, so the answer does not depend on
/// how fast the machine is. The seed of
/// each decision comes from the match seed and the decision's place in the match, so a seeded
/// match repeats. The human's timed-out choices stay with the rule player.
/// </summary>
public sealed class StrongSeats : Component
{
    public Parameters parameters = null!;
    public PlayerDeck playerDeck = null!;
    public ComputerLevel level;
    /// <summary>False works each decision out on the spot (tests that step the table by hand).</summary>
    public bool offThread = true;
    /// <summary>The amounts of work of a decision: the level's own unless set before the first decision.</summary>
    public StrongSettings settings;
    readonly StrongSettings levelDefault = new();

    public StrongSeats() => settings = levelDefault;
    ulong matchSeed;
    StrongPlayer? player;

    /// <summary>Card decisions the strong player made, and those it left to the rule player because it could not read the table's deal.</summary>
    public int decisions, unreadable;

    /// <summary>A decision under way: <see cref="Done"/> turns true once the answer is in.</summary>
    public sealed class Job(Task<int> work)
    {
        public bool Done => work.IsCompleted;
        // Read only once the work is done, so getting the result never blocks.
        internal int Answer => work.IsCompletedSuccessfully ? work.GetAwaiter().GetResult() : -1;
    }

    protected internal override void Start()
    {
        parameters = GetComponent<Parameters>()!;
        playerDeck = GetComponent<PlayerDeck>()!;
        level = ComputerLevels.Load(Engine.Prefs);
        if (!ComputerLevels.IsStrong(level)) return;
        parameters.record.computerLevel = (int)level;
        if (ReferenceEquals(settings, levelDefault)) settings = StrongSettings.ForLevel(level);
        matchSeed = DealStream.ParseSeed(parameters.record.seed) is { } seed
            ? DealStream.SearchSeed(seed)
            // No match seed from the service: draw one from the table's own random stream.
            : (ulong)(uint)Engine.Random.Range(0, int.MaxValue) << 32 | (uint)Engine.Random.Range(0, int.MaxValue);
    }

    /// <summary>Whether the computer seats play strong.</summary>
    public bool Active => ComputerLevels.IsStrong(level);

    StrongPlayer Decider => player ??= new StrongPlayer(settings);

    /// <summary>Starts the card decision for the computer seat to play; null when the table holds no deal the strong player can read (the rule player then plays).</summary>
    public Job? StartCard()
    {
        var deal = new DealState();
        if (!TableDeal.Fill(deal, parameters, playerDeck)) { unreadable++; return null; }
        ulong seed = StrongSeat.DecisionSeed(matchSeed, parameters.game, deal.Ply, deal.ToPlay, trump: false);
        decisions++;
        return Run(() => Decider.ChooseCard(deal, seed));
    }

    /// <summary>Starts the trump decision of a computer king from its five cards.</summary>
    public Job StartTrump()
    {
        ulong five = MaskOf(playerDeck.DeckOf(parameters.king) ?? []);
        int king = SeatIndex(parameters.king);
        ulong seed = StrongSeat.DecisionSeed(matchSeed, parameters.game + 1, 0, king, trump: true);
        return Run(() => Decider.ChooseTrump(five, king, seed));
    }

    Job Run(Func<int> decide) => new(offThread ? Task.Run(() => Safe(decide)) : Task.FromResult(Safe(decide)));

    /// <summary>A decision that fails ends with no answer (the rule player then decides) rather than leaving the seat waiting for ever.</summary>
    static int Safe(Func<int> decide)
    {
        try { return decide(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException) { return -1; }
    }

    /// <summary>
    /// The card of the finished job in the deck of the seat to play; a seat that could not follow
    /// suit is noted as lacking it, as the rule player notes its own.
    /// </summary>
    public Card? TakeCard(Job job)
    {
        var deck = playerDeck.DeckOf(parameters.whoseTurn);
        if (deck is null || job.Answer < 0) return null;
        foreach (var c in deck)
        {
            if (CardId(c) != job.Answer) continue;
            if (parameters.turnCards.Count > 0 && parameters.turnCards[0].suit != c.suit)
            {
                var lacking = parameters.FinishedOf(parameters.whoseTurn);
                if (lacking is not null && !lacking.Contains(parameters.turnCards[0].suit)) lacking.Add(parameters.turnCards[0].suit);
            }
            return c;
        }
        return null;
    }

    /// <summary>The suit of the finished trump job (0..3); -1 when it gave none.</summary>
    public static int TakeTrump(Job job) => job.Answer is >= 0 and <= 3 ? job.Answer : -1;
}
