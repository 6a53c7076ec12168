using Hakem.Ai;
using Hakem.Ai.Strong;
using Hakem.Cards;
using Hakem.Platform;
using Hakem.Rules;
using static Hakem.Cards.Utilities;

namespace Hakem.Table;

/// <summary>
/// The strong player at the table, when the player chose it for the computer seats ("computerLevel"
/// "strong" in the preferences). A decision is worked out on a copy of the deal off the main
/// thread while the seat "thinks"; the card is taken back and played on the main thread, so the
/// frame loop never waits on the search and game state never leaves the main thread. The seed of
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
    /// <summary>The amounts of work of a decision; set before the first decision to change them.</summary>
    public StrongSettings settings = new();
    ulong matchSeed;
    StrongPlayer? player;

    /// <summary>Card decisions the strong player made, and those it left to the rule player because it could not read the table's deal.</summary>
    public int decisions, unreadable;

    /// <summary>A decision under way: <see cref="Done"/> turns true once the answer is in.</summary>
    public sealed class Job
    {
        volatile bool done;
        internal int answer = -1;
        public bool Done => done;
        internal void Finish(int value) { answer = value; done = true; }
    }

    protected internal override void Start()
    {
        parameters = GetComponent<Parameters>()!;
        playerDeck = GetComponent<PlayerDeck>()!;
        level = ComputerLevels.Load(Engine.Prefs);
        if (level != ComputerLevel.Strong) return;
        parameters.record.computerLevel = (int)ComputerLevel.Strong;
        matchSeed = DealStream.ParseSeed(parameters.record.seed) is { } seed
            ? DealStream.SearchSeed(seed)
            // No match seed from the service: draw one from the table's own random stream.
            : (ulong)(uint)Engine.Random.Range(0, int.MaxValue) << 32 | (uint)Engine.Random.Range(0, int.MaxValue);
    }

    /// <summary>Whether the computer seats play strong.</summary>
    public bool Active => level == ComputerLevel.Strong;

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

    Job Run(Func<int> decide)
    {
        var job = new Job();
        if (offThread) Task.Run(() => Finish(job, decide));
        else Finish(job, decide);
        return job;
    }

    /// <summary>A decision that fails ends with no answer (the rule player then decides) rather than leaving the seat waiting for ever.</summary>
    static void Finish(Job job, Func<int> decide)
    {
        int answer = -1;
        try { answer = decide(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException) { }
        job.Finish(answer);
    }

    /// <summary>
    /// The card of the finished job in the deck of the seat to play; a seat that could not follow
    /// suit is noted as lacking it, as the rule player notes its own.
    /// </summary>
    public Card? TakeCard(Job job)
    {
        var deck = playerDeck.DeckOf(parameters.whoseTurn);
        if (deck is null || job.answer < 0) return null;
        foreach (var c in deck)
        {
            if (CardId(c) != job.answer) continue;
            if (parameters.turnCards.Count > 0 && parameters.turnCards[0].suit != c.suit)
            {
                var lacking = parameters.FinishedOf(parameters.whoseTurn);
                if (lacking is not null && !lacking.Contains(parameters.turnCards[0].suit)) lacking.Add(parameters.turnCards[0].suit);
            }
            return c;
        }
        return null;
    }

    /// <summary>A hint under way for the human: the strong player's figures for each legal card, best first, once <see cref="Done"/>.</summary>
    public sealed class HintJob
    {
        volatile bool done;
        IReadOnlyList<CardEstimate> estimates = [];
        public bool Done => done;
        /// <summary>Each legal card with its expected points and its chance to take the deal for the human's side; the strong player's card first.</summary>
        public IReadOnlyList<CardEstimate> Estimates => done ? estimates : [];
        internal void Finish(IReadOnlyList<CardEstimate> value) { estimates = value; done = true; }
    }

    /// <summary>
    /// Starts the strong player's figures for the human's turn (whatever level the computer seats
    /// play), off the main thread; null when it is not the human's turn or the table holds no deal
    /// it can read. Only what the human's seat can see goes in.
    /// </summary>
    public HintJob? StartHint()
    {
        if (parameters.whoseTurn != Player.Me) return null;
        // One hint at a time: a second ask while one is worked out gets the same one.
        if (runningHint is { Done: false }) return runningHint;
        var deal = new DealState();
        if (!TableDeal.Fill(deal, parameters, playerDeck)) return null;
        ulong seed = StrongSeat.DecisionSeed(matchSeed ^ 0x48494E54UL, parameters.game, deal.Ply, deal.ToPlay, trump: false);
        var job = new HintJob();
        // The hint has a player of its own: a computer seat's decision may be under way on the other.
        var hintPlayer = hinter ??= new StrongPlayer(settings);
        void Work()
        {
            IReadOnlyList<CardEstimate> result = [];
            try { result = hintPlayer.Estimate(deal, seed); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException) { }
            job.Finish(result);
        }
        runningHint = job;
        if (offThread) Task.Run(Work); else Work();
        return job;
    }

    StrongPlayer? hinter;
    HintJob? runningHint;

    /// <summary>The suit the strong player would name as king with the human's five cards (for a trump hint), -1 while a card hint is being worked out; computed on the spot, a few milliseconds.</summary>
    public int TrumpHint()
    {
        // The hint's player may be busy off the main thread; the trump hint then waits for the next ask.
        if (runningHint is { Done: false }) return -1;
        ulong five = MaskOf(playerDeck.myDeck);
        ulong seed = StrongSeat.DecisionSeed(matchSeed ^ 0x48494E54UL, parameters.game + 1, 0, Seats.Me, trump: true);
        return (hinter ??= new StrongPlayer(settings)).ChooseTrump(five, Seats.Me, seed);
    }

    /// <summary>The suit of the finished trump job (0..3); -1 when it gave none.</summary>
    public static int TakeTrump(Job job) => job.answer is >= 0 and <= 3 ? job.answer : -1;
}
