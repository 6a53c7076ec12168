/*
 * Plays whole deals on a headless table and compares what the player sees with what the rules say:
 * dimming, lifting, hints, the turn ring, the last trick, the deal summary and the automatic
 * single card. A test builds a TableRig, often takes the hand through HandOf, then steps frames
 * with made-up input or runs until a condition holds. Several tests do their checking inside the
 * RunUntil condition itself, so that lambda both plays the match on and decides when to stop.
 * These tests also count what they saw and assert the count afterwards, since a run that never met
 * the situation would otherwise pass.
 */
using Hakem.Platform;
using Hakem.Table;
using Hakem.Tests.Table;
using Hakem.View;
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.View;

/// <summary>The player's turn at the table: what is dimmed, what lifts, what the hint and the summaries say.</summary>
public class PlayerHandTests
{
    /// <summary>
    /// Fills only the set of keys pressed this frame and leaves the held set empty, so passing it
    /// to a single step acts as a tap that is over by the next frame.
    /// </summary>
    static InputState Keys(params Key[] keys)
    {
        var s = new InputState();
        foreach (var k in keys) s.keys.Add(k);
        return s;
    }

    /// <summary>A key held down this frame; <paramref name="pressed"/> for the frame it went down in.</summary>
    static InputState Held(Key key, bool pressed = false)
    {
        var s = new InputState();
        s.down.Add(key);
        if (pressed) s.keys.Add(key);
        return s;
    }

    /// <summary>
    /// Also sets the rig's frame time, so it has to be called before the run whose timing depends
    /// on it.
    /// </summary>
    static PlayerHand HandOf(TableRig r)
    {
        // Steps of a twentieth of a second: the seats' hops wait frame by frame.
        r.h.frameTime = 0.05f;
        return r.table.GetComponent<PlayerHand>()!;
    }

    /// <summary>
    /// The turn alone is not enough: the countdown must be running too, so a moment when the turn
    /// is already the player's but no countdown has started counts as not yet to play.
    /// </summary>
    static bool HumanToPlay(TableRig r) => r.p.whoseTurn == Player.Me && r.h.Engine.Scheduler.IsRunning(r.core, Core.CountdownTask);

    /// <summary>
    /// What the view redraws from; the view redraws in the frame after a change (the turn moves
    /// during a frame's timed tasks, after the components' updates), so checks wait for a frame
    /// in which it stood still.
    /// </summary>
    static string Moment(TableRig r) => $"{r.p.whoseTurn} {r.p.turn} {r.p.hand} {r.decks.myDeck.Count} {r.hokm.AcceptsPick}";

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(21)]
    public void On_the_players_turn_exactly_the_cards_that_break_following_suit_are_dimmed_and_nothing_is_at_other_times(int seed)
    {
        // Seeds fix the deals, so a failing case can be run again with the same cards.
        var r = new TableRig(seed);
        var hand = HandOf(r);
        int checkedTurns = 0, dimmedSeen = 0;
        string before = "";
        Assert.True(r.h.RunUntil(() =>
        {
            string now = Moment(r);
            // Two equal readings in a row mean the view has had a frame to redraw. The first
            // reading never equals the empty start value, so the first frame is always skipped.
            bool still = now == before;
            before = now;
            if (!still) return false;
            for (int i = 0; i < 13; i++)
            {
                var slot = r.ui.locationsDeck[i];
                // An emptied slot must be back to white, or the dimming of a played card would
                // linger on the place it left.
                if (slot.sprite is null) { Assert.Equal(Color.White, slot.color); continue; }
                var card = r.decks.myDeck.First(c => c.code == slot.sprite.name);
                // False whenever the player is not to play, so the same comparison also demands
                // that all cards are white at other times.
                bool mustDim = HumanToPlay(r) && r.core.CheckAllowed(card) != Core.Ok;
                Assert.Equal(mustDim ? PlayerHand.Dimmed : Color.White, slot.color);
                if (mustDim) dimmedSeen++;
            }
            if (HumanToPlay(r))
            {
                checkedTurns++;
                // A led suit the player holds leaves only that suit playable; leading or void, every card.
                var row = hand.Row().Select(s => r.ui.locationsDeck[s].sprite!.name).ToHashSet();
                // Worked out from the rules alone and compared as a set with the codes behind the
                // hand's row, so slot order does not matter but a missing or extra card does.
                var legal = r.decks.myDeck.Where(c => r.core.CheckAllowed(c) == Core.Ok).Select(c => c.code).ToHashSet();
                Assert.Equal(legal, row);
                // With no card on the table the player leads, so the row must hold the whole hand.
                if (r.p.turnCards.Count == 0) Assert.Equal(r.decks.myDeck.Count, row.Count);
                // Row holds slot numbers, not cards, hence the way through the slot's sprite to
                // the card code. Playing the first legal card keeps the match moving towards the
                // third deal.
                r.core.SelectCard(r.ui.locationsDeck[hand.Row()[0]].sprite!.name);
            }
            return r.p.game >= 3;
        }, 4000, jump: false));
        // Both counts guard against an empty pass, where no turn was checked or no hand had
        // anything to dim.
        Assert.True(checkedTurns > 10);
        Assert.True(dimmedSeen > 0, "some turn had cards to dim");
    }

    [Fact]
    public void A_dimmed_card_does_not_lift_under_the_pointer_and_a_legal_one_does()
    {
        var r = new TableRig(8);
        var lift = r.ui.myDeck!.GetComponent<CardLift>()!;
        var hand = HandOf(r);
        // Waits for a turn with at least one dimmed slot. Such a turn also has a legal card,
        // because cards are dimmed only when the player holds the led suit, so Row()[0] exists
        // below.
        Assert.True(r.h.RunUntil(() => HumanToPlay(r) && Enumerable.Range(0, 13).Any(hand.IsDimmed), 4000, jump: false));
        int dim = Enumerable.Range(0, 13).First(hand.IsDimmed);
        int legal = hand.Row()[0];
        foreach (var (slot, lifts) in new[] { (dim, false), (legal, true) })
        {
            var at = Layout.Centre(r.ui.locationsDeck[slot].gameObject, Engine.CanvasSize) - new System.Numerics.Vector2(0, 30);
            for (int i = 0; i < 3; i++) r.h.Step(new InputState { pointer = at });
            // For the dimmed slot this asks only that it is not the lifted one; for the legal slot
            // it must be exactly the lifted one.
            Assert.Equal(lifts, lift.LiftedIndex == slot);
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(21)]
    public void The_hint_is_the_card_the_computer_plays_for_the_player_and_leaves_the_noted_voids_alone(int seed)
    {
        var r = new TableRig(seed);
        var hand = HandOf(r);
        int hints = 0;
        hand.OnHintUsed += (_, _) => hints++;
        int compared = 0;
        Assert.True(r.RunUntil(() =>
        {
            // While others play there is nothing to compare, so the condition only tells whether
            // the match has gone far enough to stop.
            if (!HumanToPlay(r)) return r.p.game >= 2;
            // Turned into strings before the hint is asked for, so the later check compares
            // contents and would notice an entry added to a live list by working out the hint.
            var voids = Enumerable.Range(1, 4).Select(s => string.Join(",", r.p.FinishedOf((Player)s)!)).ToArray();
            r.h.Step(Keys(Key.H));
            r.h.Step(Keys(Key.H)); // twice in one turn counts once
            var hint = hand.HintCard;
            Assert.NotNull(hint);
            Assert.Equal(hint, hand.Selected);
            Assert.Equal(voids, Enumerable.Range(1, 4).Select(s => string.Join(",", r.p.FinishedOf((Player)s)!)).ToArray());
            // Let the countdown run out: the computer then plays for the player by the same rule.
            int before = r.p.playedCards.Count + r.p.turnCards.Count;
            // Adds both piles, so a card passing from the current trick to the played ones does
            // not look like a new card. The change of turn is a second way out of the wait.
            Assert.True(r.RunUntil(() => r.p.playedCards.Count + r.p.turnCards.Count > before || r.p.whoseTurn != Player.Me, 30));
            // When the player's card completes a trick, the current trick may already be empty,
            // and the card is then the last of the played ones.
            var last = r.p.turnCards.Count > 0 ? r.p.turnCards[^1] : r.p.playedCards[^1];
            Assert.Equal(hint, last.code);
            compared++;
            return r.p.game >= 2;
        }, 6000));
        Assert.True(compared > 5);
        // H was pressed twice on each compared turn, so equal counts prove that the second press
        // was not reported.
        Assert.Equal(compared, hints);
    }

    [Fact]
    public void During_the_players_trump_choice_the_hint_names_the_computers_suit_and_the_keys_pick_one()
    {
        // The scripted shuffle brings the trump choice to the player, which the wait below relies
        // on.
        var r = new TableRig(shuffle: new ScriptedShuffle(ScriptedShuffle.AceAt(1)));
        var hand = HandOf(r);
        Assert.True(r.RunUntil(() => r.hokm.AcceptsPick, 30));
        r.h.Step(Keys(Key.H));
        Assert.Equal(Hokm.ChooseSuit(r.decks.myDeck), hand.HintSuit);
        Assert.True(r.h.Engine.Find("HintMark")!.activeSelf);
        // Keys count from one and buttons from zero, so the third key stands on the button named
        // Suit2. Asking for a hint first does not stop the player from choosing.
        r.h.Step(Keys(Key.Digit3));
        Assert.Equal(Suit.Hearts, r.p.hokm);
        // Each suit button shows its key.
        Assert.Equal(["1", "2", "3", "4"], Enumerable.Range(0, 4).Select(i => r.ui.hokmSelecter.Child("Suit" + i)!.Child("Key")!.GetComponent<Label>()!.text));
    }

    [Fact]
    public void With_the_strong_player_the_hint_is_its_card_and_every_legal_card_gets_its_chance()
    {
        var prefs = new Hakem.Platform.Headless.MemoryPreferences();
        prefs.SetString(Hakem.Ai.ComputerLevels.PreferenceKey, "strong");
        var r = new TableRig(8, prefs: prefs);
        var hand = HandOf(r);
        var strong = r.table.GetComponent<StrongSeats>()!;
        // Kept off other threads here and for the hand below, so the estimates are ready after a
        // fixed number of steps rather than whenever a worker finishes.
        strong.offThread = false;
        strong.settings = new Hakem.Ai.Strong.StrongSettings { Samples = 4, NodesPerDecision = 20_000, TrumpSamples = 8 };
        hand.offThread = false;
        // The hand gets the same settings object as the seats, so the hint is worked out under the
        // same limits as their play.
        hand.strongSettings = strong.settings;
        Assert.True(hand.StrongHints);
        int turns = 0;
        Assert.True(r.RunUntil(() =>
        {
            if (!HumanToPlay(r)) return false;
            r.h.Step(Keys(Key.H));
            r.h.Step();
            var legal = r.decks.myDeck.Where(c => r.core.CheckAllowed(c) == Core.Ok).Select(c => c.code).OrderBy(c => c).ToList();
            // Compared as sorted lists rather than sets, so a card estimated twice fails just as a
            // missing one does.
            Assert.Equal(legal, hand.Estimates.Select(e => Hakem.Rules.CardSet.Code(e.Card)).OrderBy(c => c).ToList());
            Assert.Equal(Hakem.Rules.CardSet.Code(hand.Estimates[0].Card), hand.HintCard);
            Assert.All(hand.Estimates, e => Assert.InRange(e.WinChance, 0, 1));
            var panel = r.h.Engine.Find("Estimates")!;
            Assert.True(panel.activeSelf);
            // The panel has eight rows: three legal cards fill three of them, while twelve fill
            // eight and leave four cards unlisted.
            int rows = Math.Min(8, legal.Count);
            Assert.Equal(rows, Enumerable.Range(0, 8).Count(i => panel.Child("Row" + i)!.activeSelf));
            // As the panel reads: the hinted card on the marked first row, then figures that only fall.
            string Shown(int i, string part) => panel.Child("Row" + i)!.Child(part)!.GetComponent<Label>()!.text;
            // The rank label shows the card code without its last character, which also holds for
            // ranks written with two characters.
            Assert.Equal(hand.HintCard![..^1], Shown(0, "Rank"));
            Assert.True(panel.Child("Row0")!.Child("Pick")!.activeInHierarchy);
            // Starts at the second row because the pick stays on top even when its chance is lower
            // than those beneath it. With one legal card the range is empty and the order check
            // passes trivially.
            var figures = Enumerable.Range(1, rows - 1).Select(i => int.Parse(Shown(i, "Chance").TrimEnd('٪'), System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(figures.OrderByDescending(f => f), figures);
            // Playing the hinted card ends the turn, and the panel must be gone one step later.
            r.core.SelectCard(hand.HintCard!);
            r.h.Step();
            Assert.False(panel.activeSelf);
            return ++turns >= 3;
        }, 2000));
    }

    /// <summary>Estimates as the strong player returns them (its pick first, then by worth) and the panel's rows that must come of them.</summary>
    public static TheoryData<(int card, double value, double chance)[], int, int[]> HintOrders => new()
    {
        // The pick takes the deal less often than a card worth less in points: it stays first, the rest follow their chances.
        { [(10, 1.2, 0.55), (11, 1.0, 0.80), (12, 0.9, 0.60), (13, -0.5, 0.70)], 10, [10, 11, 13, 12] },
        // Equal chances keep the strong player's order among them.
        { [(5, 2.0, 0.90), (6, 1.5, 0.40), (7, 1.4, 0.40), (8, 1.0, 0.90)], 5, [5, 8, 6, 7] },
        // The pick is not first in the list handed over: it is moved up.
        { [(1, 0.5, 0.30), (2, 0.4, 0.50), (3, 0.9, 0.20)], 3, [3, 2, 1] },
        // One legal card.
        { [(20, 0.0, 0.5)], 20, [20] },
    };

    /// <summary>
    /// In the first case card 10 leads as the pick despite its 0.55, and the others follow as 11
    /// with 0.80, 13 with 0.70 and 12 with 0.60, although 13 has the lowest value.
    /// </summary>
    [Theory]
    [MemberData(nameof(HintOrders))]
    public void The_hint_panel_lists_the_recommended_card_first_then_the_rest_by_the_chance_it_shows((int card, double value, double chance)[] given, int pick, int[] shown)
    {
        var list = given.Select(g => new Hakem.Ai.Strong.CardEstimate(g.card, g.value, g.chance)).ToList();
        var rows = PlayerHand.HintRows(list, pick);
        Assert.Equal(shown, rows.Select(r => r.Card));
        // Sorting both lists by card shows that HintRows only reorders: no estimate is dropped,
        // doubled or altered.
        Assert.Equal(list.OrderBy(e => e.Card), rows.OrderBy(e => e.Card));
    }

    [Fact]
    public void The_player_seat_shows_a_turn_ring_exactly_on_the_players_turn_and_trump_choice()
    {
        var r = new TableRig(shuffle: new ScriptedShuffle(ScriptedShuffle.AceAt(1)));
        var ring = r.h.Engine.Find("/Canvas/All/Me/TurnIcon")!;
        int shown = 0;
        string before = "";
        Assert.True(r.h.RunUntil(() =>
        {
            string now = Moment(r);
            bool still = now == before;
            before = now;
            if (!still) return false;
            // The ring has two reasons to show, and equality with this value also demands that it
            // is hidden whenever neither holds.
            bool want = HumanToPlay(r) || r.hokm.AcceptsPick;
            Assert.Equal(want, ring.activeSelf);
            if (want) shown++;
            return r.p.hand >= 4;
        }, 600, jump: false));
        Assert.True(shown > 0);
    }

    [Fact]
    public void The_last_trick_shows_the_four_cards_by_seat_with_the_winner_and_hides_at_the_next_card()
    {
        var r = new TableRig(5);
        var last = r.table.GetComponent<LastTrick>()!;
        var overlay = r.h.Engine.Find("LastTrick")!;
        var control = r.h.Engine.Find("LastTrickBtn")!;
        string?[] trick = [];
        Player winner = Player.None;
        // Copies the names and the winner while the four cards still lie on the table; by the time
        // the overlay is checked the desk has been cleared.
        r.winner.OnWinnerChosen += (_, _) => { trick = r.ui.locationsDesk.Select(s => s.sprite?.name).ToArray(); winner = r.p.winner; };
        Assert.True(r.h.RunUntil(() => { return !control.activeSelf && r.p.hand == 1 && r.p.turn == 1; }, 600, jump: false));
        r.h.Step(Held(Key.L, pressed: true));
        Assert.False(overlay.activeSelf); // nothing to look back at during the first trick
        // A step without input lets go of the key, so the next press counts as a new one.
        r.h.Step();
        // Stops between the first trick's clearing and the next card, because a new card would
        // close the overlay that is about to be checked.
        Assert.True(r.RunUntil(() => r.p.hand == 2 && r.ui.locationsDesk.All(s => s.sprite is null), 120));
        // The key shows it while held, from the press through the frames it stays down, and hides it when released.
        r.h.Step(Held(Key.L, pressed: true));
        Assert.True(overlay.activeSelf);
        Assert.True(control.activeSelf);
        Assert.Equal(trick, last.Cards);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(trick[i], overlay.Child("Card" + i)!.GetComponent<Image>()!.sprite?.name);
            // Seats count from one and card images from zero, so Card2 carries the winner's mark
            // when seat 3 took the trick.
            Assert.Equal(winner == (Player)(i + 1), overlay.Child("Card" + i)!.Child("Winner")!.activeSelf);
        }
        for (int i = 0; i < 10; i++)
        {
            r.h.Step(Held(Key.L));
            Assert.True(overlay.activeSelf);
        }
        r.h.Step();
        Assert.False(overlay.activeSelf);
        // A tap that falls within one frame shows it for that frame only.
        r.h.Step(Keys(Key.L));
        Assert.True(overlay.activeSelf);
        r.h.Step();
        Assert.False(overlay.activeSelf);
        // The control opens it until clicked again or the next card is played.
        last.Toggle();
        // No key is down from here on, so only the toggle can be keeping the overlay open.
        r.h.Step();
        Assert.True(overlay.activeSelf);
        Assert.True(r.RunUntil(() => r.ui.locationsDesk.Any(s => s.sprite is not null), 60));
        r.h.Step();
        Assert.False(overlay.activeSelf);
    }

    [Fact]
    public void Holding_the_pointer_on_the_trick_pile_shows_the_last_trick_until_release()
    {
        var r = new TableRig(5);
        // Called only for the frame time it sets; the hand itself is not needed.
        HandOf(r);
        var overlay = r.h.Engine.Find("LastTrick")!;
        var pile = r.h.Engine.Find("Trick")!.Child("Pile")!;
        Assert.True(r.RunUntil(() => r.p.hand == 2 && r.ui.locationsDesk.All(s => s.sprite is null), 200));
        var at = Layout.Centre(pile, Engine.CanvasSize) + new System.Numerics.Vector2(0, 100);
        r.h.Step(new InputState { pointer = at, pressed = true });
        // Neither pressed nor released is set in this frame, so the overlay stays up only if the
        // hold is remembered from the press.
        r.h.Step(new InputState { pointer = at });
        Assert.True(overlay.activeSelf);
        r.h.Step(new InputState { pointer = at, released = true });
        r.h.Step(new InputState { pointer = at });
        Assert.False(overlay.activeSelf);
        // A press elsewhere on the felt opens nothing.
        var away = new System.Numerics.Vector2(60, 400);
        r.h.Step(new InputState { pointer = away, pressed = true });
        r.h.Step(new InputState { pointer = away });
        Assert.False(overlay.activeSelf);
    }

    /// <summary>
    /// The tallies alone do not settle the points: the same 7 to 0 gives two with Player2 as king
    /// and three with Player1.
    /// </summary>
    [Theory]
    // hands our-opp, king, points and what the summary says
    [InlineData(7, 3, Player.Me, true, 1, "ما 1 امتیاز گرفتیم")]
    [InlineData(7, 0, Player.Player2, true, 2, "هفت‌هیچ! ما 2 امتیاز گرفتیم")]
    [InlineData(7, 0, Player.Player1, true, 3, "هفت‌هیچ حاکم! ما 3 امتیاز گرفتیم")]
    [InlineData(6, 7, Player.Me, false, 1, "حریف 1 امتیاز گرفت")]
    [InlineData(0, 7, Player.Player3, false, 2, "هفت‌هیچ! حریف 2 امتیاز گرفت")]
    public void The_deal_summary_gives_the_side_the_tricks_the_points_and_the_match_score(int our, int opp, Player king, bool ours, int points, string line)
    {
        var r = new TableRig(11, new Random(11));
        var summary = r.table.GetComponent<DealSummary>()!;
        bool staged = false, scored = false;
        // Put ahead of the handlers already attached, so the scoring that follows reads the staged
        // tallies instead of those really played.
        TableRig.Prepend(r.hand, nameof(Hand.OnGameEnded), (_, _) =>
        {
            // Only the first deal to end is staged; later ones would keep their real result.
            if (staged) return;
            staged = true;
            (r.p.ourGames, r.p.opponentsGames, r.p.ourHands, r.p.opponentsHands, r.p.king) = (1, 1, our, opp, king);
        });
        r.game.OnGameEnded += (_, _) => scored = true;
        Assert.True(r.RunUntil(() => scored, 2000));
        Assert.Equal((ours, our, opp, points), summary.Last);
        var panel = r.h.Engine.Find("DealSummary")!;
        Assert.True(panel.activeSelf);
        Assert.Equal(line, panel.Child("Points")!.GetComponent<Label>()!.text);
        Assert.Equal(ours ? "این دور را بردیم" : "این دور را حریف برد", panel.Child("Title")!.GetComponent<Label>()!.text);
        // Both sides start from one game, so a deal worth three gives 4 to 1, still short of the
        // five that end the match.
        int ourGames = ours ? 1 + points : 1, theirGames = ours ? 1 : 1 + points;
        Assert.Equal($"امتیاز بازی: ما {ourGames}، حریف {theirGames} (تا 5)", panel.Child("Match")!.GetComponent<Label>()!.text);
        // It stays up through the pause and goes when the next deal begins.
        r.h.RunFor(r.p.gameDelay - 0.5);
        Assert.True(panel.activeSelf);
        // Goes from half a second before the end of the pause to half a second after it, so the
        // panel has to close within that second.
        r.h.RunFor(1);
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void The_fast_pace_thinks_at_most_a_second_and_the_single_legal_card_can_play_itself()
    {
        var prefs = new Hakem.Platform.Headless.MemoryPreferences();
        prefs.SetString(Hakem.Shell.PlayerSettings.ComputerSpeed, Hakem.Shell.PlayerSettings.Fast);
        prefs.SetString(Hakem.Shell.PlayerSettings.AutoSingleCard, "1");
        // The preferences are filled before the rig is built, and the delays are checked straight
        // afterwards, before any frame has run.
        var r = new TableRig(8, prefs: prefs);
        Assert.Equal((1, 2, Pace.FastHandDelay, Pace.FastGameDelay), (r.core.minDelay, r.core.maxDelay, r.p.handDelay, r.p.gameDelay));
        var hand = HandOf(r);
        double turnAt = -1;
        var seat = Player.None;
        int alone = 0, waits = 0;
        // Notes when each turn began and whose it was, which the drop handler below needs to
        // measure the thinking time.
        r.turn.OnTurnChanged += (_, _) => (turnAt, seat) = (r.Time, r.p.whoseTurn);
        r.core.OnCardDropped += (_, _) =>
        {
            // The delays are 1 and 2, yet no seat may take longer than one second, so the upper
            // delay is a bound that is not reached. The extra 0.0001 absorbs rounding in the
            // summed frame times.
            if (seat != Player.Me) { Assert.True(r.Time - turnAt <= 1.0001, $"a computer seat thought {r.Time - turnAt} s"); waits++; }
        };
        Assert.True(r.RunUntil(() =>
        {
            // With a single legal card the test selects nothing and only waits, so a shrinking
            // hand shows that the card played itself.
            if (HumanToPlay(r) && hand.Row().Count == 1)
            {
                double t0 = r.Time;
                int before = r.decks.myDeck.Count;
                Assert.True(r.RunUntil(() => r.decks.myDeck.Count < before, 5));
                // The lower slack is one frame of 0.05 seconds, as the turn may have started a
                // frame before it was noticed here; the upper slack is five frames.
                Assert.InRange(r.Time - t0, hand.autoSingleDelay - 0.05, hand.autoSingleDelay + 0.25);
                alone++;
            }
            else if (HumanToPlay(r)) r.core.SelectCard(r.ui.locationsDeck[hand.Row()[0]].sprite!.name);
            // Two cards that played themselves are enough. Three finished deals end the run in any
            // case, and the check below then still asks for one.
            return alone >= 2 || r.p.game >= 3;
        }, 6000));
        Assert.True(alone >= 1 && waits > 10);
    }
}
