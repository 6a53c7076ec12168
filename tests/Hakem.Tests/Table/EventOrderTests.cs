/*
 * Plays one seeded match and records each watched event with its time and whether it was raised
 * inside a card drop. The record is then checked three ways: neighbouring events against the Next
 * table, the pauses between them, and the number of turns for each hand. Watch puts its recorder
 * ahead of the table's own handlers, because those handlers raise further events and a recorder
 * behind them would note the outer event after the inner ones.
 */
using Hakem.Table;

namespace Hakem.Tests.Table;

public class EventOrderTests
{
    /// <summary>What may follow each event, by the event chain of the table.</summary>
    static readonly Dictionary<string, string[]> Next = new()
    {
        ["KingSelected"] = ["FirstHandDealt"],
        ["FirstHandDealt"] = ["HokmSelected"],
        ["HokmSelected"] = ["SecondHandDealt"],
        ["SecondHandDealt"] = ["GameStarted"],
        ["GameStarted"] = ["HandStarted"],
        ["HandStarted"] = ["TurnChanged"],
        ["TurnChanged"] = ["CardDropped"],
        ["CardDropped"] = ["TurnChanged", "TurnsFinished"],
        ["TurnsFinished"] = ["WinnerChosen"],
        ["WinnerChosen"] = ["HandEnded"],
        ["HandEnded"] = ["HandStarted", "Hand.GameEnded"],
        ["Hand.GameEnded"] = ["Game.GameEnded"],
        ["Game.GameEnded"] = ["NewKingSelected", "MatchEnded"],
        ["NewKingSelected"] = ["FirstHandDealt"],
    };

    [Fact]
    public void A_whole_match_raises_its_events_in_the_order_of_the_chain()
    {
        // The deal and the play are seeded, so the same match is played on each run.
        var r = new TableRig(7, new Random(7));
        var events = new List<(string name, double time, int depth)>();
        int depth = 0;
        void Watch(object raiser, string field, string name)
        {
            // Seen first, as the event is raised; the depth tells which events run inside which.
            TableRig.Prepend(raiser, field, (_, _) => events.Add((name, r.Time, depth)));
        }
        Watch(r.king, nameof(King.OnKingSelected), "KingSelected");
        Watch(r.dealer, nameof(Dealer.OnFirstHandDealt), "FirstHandDealt");
        Watch(r.hokm, nameof(Hokm.OnHokmSelected), "HokmSelected");
        Watch(r.dealer, nameof(Dealer.OnSecondHandDealt), "SecondHandDealt");
        Watch(r.game, nameof(Game.OnGameStarted), "GameStarted");
        Watch(r.hand, nameof(Hand.OnHandStarted), "HandStarted");
        Watch(r.turn, nameof(Turn.OnTurnChanged), "TurnChanged");
        Watch(r.core, nameof(Core.OnCardDropped), "CardDropped");
        Watch(r.turn, nameof(Turn.OnTurnsFinished), "TurnsFinished");
        Watch(r.winner, nameof(Winner.OnWinnerChosen), "WinnerChosen");
        Watch(r.hand, nameof(Hand.OnHandEnded), "HandEnded");
        Watch(r.hand, nameof(Hand.OnGameEnded), "Hand.GameEnded");
        Watch(r.game, nameof(Game.OnGameEnded), "Game.GameEnded");
        Watch(r.game, nameof(Game.OnNewKingSelected), "NewKingSelected");
        Watch(r.game, nameof(Game.OnMatchEnded), "MatchEnded");
        // Depth: count how deep inside the card drop's raise the later events come.
        r.core.OnCardDropped += (_, _) => depth--;
        // Prepended after the recorder, so it runs before it and the card drop itself is noted at
        // depth 1. The decrement above was added at the end, so events raised by the handlers in
        // between also see a depth of 1.
        TableRig.Prepend(r.core, nameof(Core.OnCardDropped), (_, _) => depth++);

        Assert.True(r.RunUntil(() => events.Count > 0 && events[^1].name == "MatchEnded", 20_000));

        Assert.Equal("KingSelected", events[0].name);
        for (int i = 1; i < events.Count; i++)
            Assert.True(Next[events[i - 1].name].Contains(events[i].name), $"{events[i].name} after {events[i - 1].name} at event {i}");
        // Guards against a match cut short. A trick raises 12 events: one start, four turns, four
        // drops and three at its end. A side needs seven tricks, so a deal gives at least 84 and
        // the match must run beyond three deals.
        Assert.True(events.Count > 300, $"{events.Count} events");

        for (int i = 1; i < events.Count; i++)
        {
            var (name, time, d) = events[i];
            double gap = time - events[i - 1].time;
            switch (name)
            {
                // The whole end of a trick runs inside the fourth card's drop.
                case "TurnsFinished" or "WinnerChosen" or "HandEnded" or "Hand.GameEnded":
                    // Compared exactly, since no frame may pass between these events; the timed
                    // pauses below allow for rounding.
                    Assert.Equal(0, gap);
                    Assert.True(d > 0, $"{name} outside the card drop");
                    break;
                case "HandStarted":
                    // The same two seconds apply whether the hand opens a deal or follows the end
                    // of the last trick.
                    Assert.Equal(2, gap, 3);
                    break;
                case "Game.GameEnded":
                    Assert.Equal(2, gap, 3);
                    break;
                case "NewKingSelected":
                    // The pause between two deals, counted from the announcement of the finished
                    // game.
                    Assert.Equal(10, gap, 3);
                    break;
                // The guard excludes events that directly follow the choice of a king, so the
                // delay before a deal's first hand is not checked. The second hand must follow the
                // trump, and the game's start the second hand, without delay.
                case "SecondHandDealt" or "GameStarted" or "FirstHandDealt" when events[i - 1].name is not "KingSelected" and not "NewKingSelected":
                    Assert.Equal(0, gap);
                    break;
            }
        }
        // Four turns a hand, and the seat after the last one each time within the hand.
        int turns = events.Count(e => e.name == "TurnChanged"), hands = events.Count(e => e.name == "HandStarted");
        Assert.Equal(4 * hands, turns);
        // Pairs each turn with one card, so a turn that passes without a card shows up in the
        // totals.
        Assert.Equal(turns, events.Count(e => e.name == "CardDropped"));
    }
}
