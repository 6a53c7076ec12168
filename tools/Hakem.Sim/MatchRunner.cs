using Hakem.Cards;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Rules;
using Hakem.Screens;
using Hakem.Table;
using static Hakem.Cards.Utilities;

namespace Hakem.Sim;

/// <summary>How one simulated match went.</summary>
public sealed record MatchResult(int seed, int games, int ourGames, int opponentsGames, IReadOnlyList<Player> kings, int plays, int tricks, ulong digest, double virtualSeconds, long frames)
{
    /// <summary>Cards checked against following suit: every card of a trick but its lead, when checks are on.</summary>
    public int followChecks { get; init; }
    /// <summary>Card decisions of the strong player at a strong table, and those it could not read the deal for (left to the rule player).</summary>
    public int strongDecisions { get; init; }
    public int strongUnreadable { get; init; }

    public bool weWon => ourGames > opponentsGames;

    /// <summary>The match in one line; <paramref name="withDigest"/> adds the fingerprint of every king, trump, card and trick winner.</summary>
    public string Line(int index, bool withDigest = false) =>
        $"match {index} seed {seed}: us {ourGames} them {opponentsGames}, games {games}, tricks {tricks}" + (withDigest ? $", digest {digest:x16}" : "");
}

/// <summary>
/// A fingerprint of a match's course: kings, trumps, cards in the order played and trick winners,
/// folded with 64-bit FNV-1a. Two runs of one seed that agree on it played the same match.
/// </summary>
public struct MatchDigest
{
    ulong h;

    public MatchDigest() => h = 14695981039346656037UL;

    public readonly ulong Value => h;

    void Add(int v)
    {
        unchecked
        {
            for (int i = 0; i < 4; i++)
            {
                h ^= (byte)(v >> (8 * i));
                h *= 1099511628211UL;
            }
        }
    }

    /// <summary>Seats 0..3 from Me, suits 0..3 from Clubs.</summary>
    public void King(int seat) => Add(1000 + seat);

    public void Trump(int suit) => Add(2000 + suit);

    /// <summary>Card id suit*13+rank, rank 0 for a two.</summary>
    public void Card(int id) => Add(id);

    public void TrickWinner(int seat) => Add(3000 + seat);
}

/// <summary>A state the table must never reach; carries where it happened.</summary>
public sealed class InvariantException(string message) : Exception(message);

/// <summary>
/// Plays whole matches on the headless engine with every seat on the computer player: the human's
/// seat never touches, so its countdowns run out and the computer chooses for it. After every card
/// the table state is checked against the rules it must keep.
/// </summary>
public static class MatchRunner
{
    /// <summary>Plays the match of <paramref name="seed"/>; <paramref name="jump"/> moves the clock straight to the next due task instead of fixed frames.</summary>
    /// <param name="withView">False plays on a table object with no widgets at all.</param>
    /// <param name="level">The computer seats' level as the preferences keep it ("classic" or "strong").</param>
    /// <param name="strongSettings">The strong player's amounts of work, when not its defaults.</param>
    public static MatchResult Play(int seed, bool jump = true, bool checks = true, double maxVirtualSeconds = 20_000, bool withView = true, string level = "classic",
        Hakem.Ai.Strong.StrongSettings? strongSettings = null)
    {
        // An offline match of a fresh process: no service seed, table type or friends' table left by an earlier session in this one.
        Globals.Reset();
        Globals.turnTime = 15;
        randomNumber = new Random(seed);
        var prefs = new MemoryPreferences();
        prefs.SetString(Hakem.Ai.ComputerLevels.PreferenceKey, level);
        var h = new HeadlessEngine(seed, prefs);
        Screens.Screens.RegisterAll(h.Engine);
        if (!withView) h.Engine.AddScreen(Screens.Screens.Table, TableScreen.BuildWithoutView);
        h.Engine.LoadScreenNow(Screens.Screens.Table);
        var table = h.Engine.Find("Main Camera") ?? throw new InvalidOperationException("no table object");
        if (strongSettings is not null && table.GetComponent<StrongSeats>() is StrongSeats strong) strong.settings = strongSettings;
        var watch = new Watch(seed, table);
        if (!checks) watch.checks = false;

        while (!watch.matchEnded)
        {
            if (h.Time > maxVirtualSeconds) watch.Fail($"match not over after {h.Time:0} s of game time");
            if (jump) h.Jump(); else h.Step();
        }
        var p = watch.parameters;
        return new MatchResult(seed, p.game, p.ourGames, p.opponentsGames, watch.kings, watch.plays, watch.tricks, watch.digest.Value, h.Time, h.Engine.Scheduler.frameCount)
        {
            followChecks = watch.followChecks,
            strongDecisions = table.GetComponent<StrongSeats>()?.decisions ?? 0,
            strongUnreadable = table.GetComponent<StrongSeats>()?.unreadable ?? 0,
        };
    }

    /// <summary>Listens to the chain as the last subscriber and checks the table after each step.</summary>
    sealed class Watch
    {
        public readonly Parameters parameters;
        readonly PlayerDeck decks;
        readonly Dealer dealer;
        readonly int seed;
        public readonly List<Player> kings = [];
        public bool matchEnded;
        public bool checks = true;
        public int plays;
        public int tricks;
        public int followChecks;
        public MatchDigest digest = new();
        /// <summary>Each seat's hand after the card before, to know the fourth card's hand once the trick is gone.</summary>
        readonly ulong[] handsBefore = new ulong[4];
        readonly HashSet<Card> pack = new(ReferenceEqualityComparer.Instance);
        readonly HashSet<Card> seen = new(ReferenceEqualityComparer.Instance);
        int lastOur, lastOpp, lastOurGames, lastOppGames;

        public Watch(int seed, SceneObject table)
        {
            this.seed = seed;
            parameters = table.GetComponent<Parameters>()!;
            decks = table.GetComponent<PlayerDeck>()!;
            dealer = table.GetComponent<Dealer>()!;
            dealer.OnFirstHandDealt += (_, _) => NewGame();
            dealer.OnSecondHandDealt += (_, _) => RememberHands();
            table.GetComponent<Core>()!.OnCardDropped += (_, _) => AfterCard();
            table.GetComponent<Hand>()!.OnHandEnded += (_, _) => AfterHand();
            table.GetComponent<Hokm>()!.OnHokmSelected += (_, _) => digest.Trump((int)parameters.hokm - 1);
            table.GetComponent<Winner>()!.OnWinnerChosen += (_, _) => digest.TrickWinner((int)parameters.winner - 1);
            table.GetComponent<Hand>()!.OnGameEnded += (_, _) => SideHasSeven();
            var game = table.GetComponent<Game>()!;
            game.OnGameEnded += (_, _) => AfterGame();
            game.OnMatchEnded += (_, _) => AfterMatch();
        }

        void NewGame()
        {
            kings.Add(parameters.king);
            digest.King((int)parameters.king - 1);
            pack.Clear();
            foreach (var c in dealer.shuffledCards) pack.Add(c);
            foreach (var d in Decks()) foreach (var c in d) pack.Add(c);
            if (checks && pack.Count != 52) Fail($"a game's pack holds {pack.Count} cards");
            lastOur = lastOpp = 0;
        }

        IEnumerable<List<Card>> Decks() => [decks.myDeck, decks.player1Deck, decks.player2Deck, decks.player3Deck];

        void AfterCard()
        {
            plays++;
            // After a trick's fourth card the trick is already scored and moved to the played cards.
            var played = parameters.turnCards.Count > 0 ? parameters.turnCards[^1] : parameters.playedCards[^1];
            digest.Card(((int)played.suit - 1) * 13 + (int)played.rank - 1);
            if (!checks) return;
            var p = parameters;
            // Every card of the pack in exactly one place.
            seen.Clear();
            int count = 0;
            void Place(List<Card> where)
            {
                foreach (var c in where)
                {
                    count++;
                    if (!pack.Contains(c)) Fail($"card {c} is not of this game's pack");
                    if (!seen.Add(c)) Fail($"card {c} is in two places");
                }
            }
            Place(dealer.shuffledCards);
            foreach (var d in Decks()) Place(d);
            Place(p.turnCards);
            Place(p.playedCards);
            if (count != 52) Fail($"{count} cards in play instead of 52");

            if (p.turn != p.turnOrders.Count) Fail($"turn {p.turn} but {p.turnOrders.Count} seats in turnOrders");
            if (p.whoseTurn != Player.None)
            {
                if (p.turnOrders[^1] != p.whoseTurn) Fail($"{p.whoseTurn} to play but {p.turnOrders[^1]} was given the turn last");
                if (p.turnCards.Count != p.turnOrders.Count - 1) Fail($"{p.turnCards.Count} cards down while seat {p.turnOrders.Count} is to play");
            }
            else if (p.turnCards.Count != p.turnOrders.Count) Fail($"{p.turnCards.Count} cards down for {p.turnOrders.Count} turns");

            // Every card but a trick's lead must follow suit when it can. After the fourth card the
            // trick is already scored and moved to the played cards, so it is read from there, and
            // the seat is the one whose hand lost it.
            if (p.turnCards.Count >= 2)
            {
                int last = p.turnCards.Count - 1;
                CheckFollows(p.turnOrders[last], p.turnCards[last], p.turnCards[0].suit);
            }
            else if (p.turnCards.Count == 0 && p.playedCards.Count >= 4 && p.playedCards.Count % 4 == 0)
            {
                var card = p.playedCards[^1];
                var seat = SeatThatPlayed(card);
                if (seat == Player.None) Fail($"no hand held {card}, the last card of the trick");
                else CheckFollows(seat, card, p.playedCards[^4].suit);
            }
            RememberHands();
            CheckScores();
        }

        void CheckFollows(Player seat, Card card, Suit led)
        {
            followChecks++;
            ulong handBefore = MaskOf(decks.DeckOf(seat)!) | 1UL << CardId(card);
            if (!CardSet.Contains(Tricks.Legal(handBefore, (int)led - 1), CardId(card)))
                Fail($"{seat} played {card} on a {led} lead while holding {led}");
        }

        Player SeatThatPlayed(Card card)
        {
            foreach (var seat in new[] { Player.Me, Player.Player1, Player.Player2, Player.Player3 })
                if ((handsBefore[(int)seat - 1] & 1UL << CardId(card)) != 0 && (MaskOf(decks.DeckOf(seat)!) & 1UL << CardId(card)) == 0)
                    return seat;
            return Player.None;
        }

        void RememberHands()
        {
            foreach (var seat in new[] { Player.Me, Player.Player1, Player.Player2, Player.Player3 })
                handsBefore[(int)seat - 1] = MaskOf(decks.DeckOf(seat)!);
        }

        void CheckScores()
        {
            var p = parameters;
            if (p.ourHands < lastOur || p.opponentsHands < lastOpp) Fail("hand counts went down within a game");
            if (p.ourGames < lastOurGames || p.opponentsGames < lastOppGames) Fail("game points went down");
            if (p.ourHands > 7 || p.opponentsHands > 7) Fail("a side has more than 7 hands");
            lastOur = p.ourHands; lastOpp = p.opponentsHands;
            lastOurGames = p.ourGames; lastOppGames = p.opponentsGames;
        }

        void AfterHand()
        {
            tricks++;
            if (!checks) return;
            var p = parameters;
            if (p.ourHands + p.opponentsHands != p.hand) Fail($"{p.ourHands}+{p.opponentsHands} hands scored after hand {p.hand}");
            if (p.playedCards.Count != 4 * p.hand) Fail($"{p.playedCards.Count} cards gone after {p.hand} hands");
            CheckScores();
        }

        void SideHasSeven()
        {
            if (!checks) return;
            var p = parameters;
            if (!((p.ourHands == 7) ^ (p.opponentsHands == 7))) Fail("the game ended without exactly one side at 7 hands");
        }

        void AfterGame()
        {
            if (!checks) return;
            var p = parameters;
            foreach (var d in Decks()) if (d.Count != 0) Fail("a deck still holds cards after the game");
            if (p.playedCards.Count != 0 || p.hokm != Suit.None || p.winner != Player.None || p.hand != 0)
                Fail("the game's state was not reset");
            lastOur = lastOpp = 0;
            CheckScores();
        }

        void AfterMatch()
        {
            matchEnded = true;
            if (!checks) return;
            var p = parameters;
            if (Math.Max(p.ourGames, p.opponentsGames) < p.gameQty) Fail("the match ended before a side had enough game points");
            if (Math.Min(p.ourGames, p.opponentsGames) >= p.gameQty) Fail("both sides reached the game points");
        }

        public void Fail(string what)
        {
            var p = parameters;
            throw new InvariantException(
                $"seed {seed}, game {p.game}, hand {p.hand}: {what}. State: turn {p.turn}, whoseTurn {p.whoseTurn}, king {p.king}, hokm {p.hokm}, " +
                $"hands {p.ourHands}-{p.opponentsHands}, games {p.ourGames}-{p.opponentsGames}, turnOrders [{string.Join(" ", p.turnOrders)}], " +
                $"turnCards [{string.Join(" ", p.turnCards)}], decks [{string.Join(" | ", Decks().Select(d => string.Join(" ", d)))}]");
        }
    }
}
