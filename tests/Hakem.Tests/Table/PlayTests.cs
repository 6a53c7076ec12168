/*
 * Checks how hands are played, from single rule calls up to whole games on a simulated table. The
 * rule theories call Winner.WinningIndex and Core.CheckAllowed directly on cards built from codes,
 * while the other tests open a TableRig, advance its clock with RunUntil or RunFor, and read the
 * turn, decks, sounds and UI it exposes. Measuring tests hook events through TableRig.Prepend, so
 * they read the state before the other handlers of that event move the table on. Tests that need a
 * particular situation try seeds in order, use the first that gives it, and fail if none does.
 */
using Hakem.Cards;
using Hakem.Table;
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.Table;

/// <summary>Tricks and the human's card play on a running table.</summary>
public class PlayTests
{
    /// <summary>A table where the human is king and has just picked Spades; the first hand is about to begin.</summary>
    static TableRig HumanLeads()
    {
        // Cards go round from the human when the king is sought, so an ace in position 1 falls to
        // the human. Once this one scripted pack is used up, later shuffles leave the pack in
        // fresh order.
        var r = new TableRig(shuffle: new ScriptedShuffle(ScriptedShuffle.AceAt(1)));
        bool first = false;
        r.dealer.OnFirstHandDealt += (_, _) => first = true;
        Assert.True(r.RunUntil(() => first, 10));
        // Returns straight after the pick without running the clock again, so the caller still
        // sees the table before the first hand has begun.
        r.h.Touch(r.SuitButton(3).gameObject);
        return r;
    }

    /// <summary>
    /// Waits for the turn and the running countdown together, so a card touched afterwards arrives
    /// while the human's time is being counted.
    /// </summary>
    static void UntilHumanToPlay(TableRig r) =>
        Assert.True(r.RunUntil(() => r.p.whoseTurn == Player.Me && r.h.Engine.Scheduler.IsRunning(r.core, Core.CountdownTask), 120));

    /// <summary>
    /// In the first row 2H at index 2 is the only Heart and beats even AS. In the second no Heart
    /// is played and AD is not of the suit led, so KS at index 1 wins.
    /// </summary>
    [Theory]
    [InlineData("9S KS 2H AS", Suit.Hearts, 2)]
    [InlineData("9S KS AD QS", Suit.Hearts, 1)]
    [InlineData("3H 9S JH 2C", Suit.Hearts, 2)]
    [InlineData("5D 2D KD 3D", Suit.Clubs, 2)]
    [InlineData("5D AC KS AH", Suit.Spades, 2)]
    public void The_highest_trump_wins_else_the_highest_of_the_suit_led(string trick, Suit hokm, int winning)
    {
        var pack = LoadAllCards().ToDictionary(c => c.code);
        Assert.Equal(winning, Winner.WinningIndex([.. trick.Split(' ').Select(c => pack[c])], hokm));
    }

    [Theory]
    // seat to play, cards of the hand so far, the human's hand, the card touched, the result
    [InlineData(Player.Me, "", "2C KH 5S", "KH", Core.Ok)]              // leading: anything goes
    [InlineData(Player.Me, "9S", "2C KH 5S", "5S", Core.Ok)]            // following suit
    [InlineData(Player.Me, "9S JS", "2C KH 5S", "KH", Core.WrongCard)]  // holds Spades, plays Hearts
    [InlineData(Player.Me, "9D", "2C KH 5S", "KH", Core.Ok)]            // void in Diamonds: a trump or a discard
    [InlineData(Player.Me, "9D", "2C KH 5S", "2C", Core.Ok)]
    [InlineData(Player.Player1, "", "2C KH 5S", "KH", Core.NotYourTurn)] // a computer seat's turn
    [InlineData(Player.None, "", "2C KH 5S", "KH", Core.NotYourTurn)]    // between hands, or while the trump is chosen
    [InlineData(Player.None, "9S", "2C KH 5S", "KH", Core.NotYourTurn)]
    public void The_humans_card_is_checked_against_the_turn_and_following_suit(Player seat, string table, string hand, string touched, string expected)
    {
        var pack = LoadAllCards().ToDictionary(c => c.code);
        // Dropping empty entries turns "" into an empty list; otherwise the lookup of an empty
        // code would throw.
        List<Card> Cards(string codes) => [.. codes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => pack[c])];
        var p = new Parameters { whoseTurn = seat };
        p.turnCards.AddRange(Cards(table));
        var decks = new PlayerDeck();
        decks.myDeck.AddRange(Cards(hand));
        // A bare Core with only these two objects set is enough here, since the check is called
        // directly and no table or clock is involved.
        var core = new Core { parameters = p, playerDeck = decks };
        Assert.Equal(expected, core.CheckAllowed(pack[touched]));
    }

    [Fact]
    public void At_the_normal_pace_computer_seats_think_whole_seconds_from_one_to_eight_with_a_turn_time_of_fifteen()
    {
        var prefs = new Hakem.Platform.Headless.MemoryPreferences();
        prefs.SetString(Hakem.Shell.PlayerSettings.ComputerSpeed, Pace.Normal);
        var r = new TableRig(21, new Random(21), prefs: prefs);
        var thinks = new List<double>();
        // Holds the start of the current computer turn; -1 marks a human turn, whose card is then
        // left out of the samples.
        double turnAt = -1;
        r.turn.OnTurnChanged += (_, _) => turnAt = r.p.whoseTurn == Player.Me ? -1 : r.Time;
        // Must run ahead of the other handlers: if they passed the turn on first, turnAt would
        // already hold the next seat's start and the measured time would be wrong.
        TableRig.Prepend(r.core, nameof(Core.OnCardDropped), (_, _) => { if (turnAt >= 0) thinks.Add(r.Time - turnAt); });
        // Two hundred samples give both ends of the range room to turn up, which the last two
        // assertions depend on.
        Assert.True(r.RunUntil(() => thinks.Count >= 200, 5000));
        Assert.All(thinks, t => Assert.Equal(Math.Round(t), t, 3));
        var seconds = thinks.Select(t => (int)Math.Round(t)).ToHashSet();
        // The first argument is the allowed superset, so this rejects any value outside 1 to 8 but
        // does not ask that each one occurs.
        Assert.Subset(new HashSet<int> { 1, 2, 3, 4, 5, 6, 7, 8 }, seconds);
        Assert.Contains(1, seconds);
        Assert.Contains(8, seconds);
    }

    [Theory]
    // pace, the longest think of a computer card and of a computer king's trump, seconds
    [InlineData(Pace.Brisk, 3, 4)]
    [InlineData(Pace.Fast, 1, 1)]
    [InlineData("", 8, 13)] // nothing chosen: the normal pace, the table's own timings
    public void Each_pace_has_computer_cards_and_trumps_within_its_bounds(string pace, int longestCard, int longestTrump)
    {
        var prefs = new Hakem.Platform.Headless.MemoryPreferences();
        // With an empty pace nothing is stored, so the table meets a missing preference rather
        // than an empty one.
        if (pace.Length > 0) prefs.SetString(Hakem.Shell.PlayerSettings.ComputerSpeed, pace);
        var r = new TableRig(23, new Random(23), prefs: prefs);
        var thinks = new List<double>();
        var trumps = new List<double>();
        // Both times use -1 for "do not measure": turnAt while the human has the turn, dealtAt
        // while the human is king and would choose the trump.
        double turnAt = -1, dealtAt = -1;
        r.turn.OnTurnChanged += (_, _) => turnAt = r.p.whoseTurn == Player.Me ? -1 : r.Time;
        TableRig.Prepend(r.core, nameof(Core.OnCardDropped), (_, _) => { if (turnAt >= 0) thinks.Add(r.Time - turnAt); });
        r.dealer.OnFirstHandDealt += (_, _) => dealtAt = r.p.king == Player.Me ? -1 : r.Time;
        r.hokm.OnHokmSelected += (_, _) => { if (dealtAt >= 0) trumps.Add(r.Time - dealtAt); };
        // There is far less data on trumps than on cards, as a deal has one trump choice but many
        // cards, so both counts must be reached before the maxima mean anything.
        Assert.True(r.RunUntil(() => thinks.Count >= 150 && trumps.Count >= 3, 20_000));
        // The upper bound has a millisecond of slack for rounding in summed clock steps; the lower
        // one fails if even the longest think is practically no wait.
        Assert.InRange(thinks.Max(), 0.5, longestCard + 1e-3);
        Assert.InRange(trumps.Max(), 0.5, longestTrump + 1e-3);
        // Fast is exempt because its longest think is one second, which leaves no spread to
        // require.
        if (pace != Pace.Fast) Assert.True(thinks.Min() < thinks.Max(), "the think time varies");
    }

    [Fact]
    public void Each_card_lands_in_its_seats_slot_turned_to_the_seat_a_little_askew_and_a_computer_seat_animates()
    {
        var r = new TableRig(9, new Random(9));
        float[] baseAngle = [0f, 90f, 0f, -90f];
        // Firing counts at the last check, one per computer seat. The human has no entry, so seat
        // i uses index i - 1.
        var fired = r.ui.anims.Select(a => a.fired.Count).ToArray();
        var offsets = new List<float>();
        // Mismatches are gathered during the run and asserted once at the end, so a failure lists
        // all of them.
        var failures = new List<string>();
        // Running first matters here too: whoseTurn must still name the seat that dropped the
        // card, and that card must still be the last in turnCards.
        TableRig.Prepend(r.core, nameof(Core.OnCardDropped), (_, _) =>
        {
            int i = (int)r.p.whoseTurn - 1;
            var slot = r.ui.locationsDesk[i];
            if (slot.sprite?.name != r.p.turnCards[^1].code) failures.Add($"slot {i} shows {slot.sprite?.name}");
            float off = slot.rect.rotation - baseAngle[i];
            if (off is < -5f or > 5f) failures.Add($"slot {i} turned {slot.rect.rotation}");
            offsets.Add(off);
            for (int k = 0; k < 3; k++)
            {
                // For seat 2 only animation 1 may have gone up by one; for the human, i - 1 is -1,
                // so no animation may have fired.
                int expected = fired[k] + (k == i - 1 ? 1 : 0);
                if (r.ui.anims[k].fired.Count != expected) failures.Add($"seat {i}: animation {k} fired {r.ui.anims[k].fired.Count}");
                // Takes the actual count rather than the expected one, so a single wrong firing is
                // not reported again for each later card.
                fired[k] = r.ui.anims[k].fired.Count;
            }
            if (i == 0 && r.ui.myProgress.slider.value != 0) failures.Add("timer bar not emptied");
        });
        Assert.True(r.RunUntil(() => offsets.Count >= 60, 3000));
        Assert.Empty(failures);
        Assert.All(r.ui.anims, a => Assert.All(a.fired, t => Assert.Equal("play", t)));
        Assert.True(offsets.Distinct().Count() > 30, "the tilt is drawn afresh for every card");
    }

    [Fact]
    public void The_king_leads_the_first_hand_and_the_winner_every_later_one()
    {
        // Position 8 is index 7 when counted from the human, and 7 % 4 = 3, so the ace and the
        // kingship go to Player3.
        var r = new TableRig(3, new ScriptedShuffle(ScriptedShuffle.AceAt(8)));
        var orders = new List<(int hand, Player[] order, Player winner, int our, int opp)>();
        // Read before the other handlers score the hand, so entry i holds the totals of the i
        // hands before it. The order is copied so later changes to turnOrders cannot alter saved
        // entries.
        TableRig.Prepend(r.winner, nameof(Winner.OnWinnerChosen), (_, _) => orders.Add((r.p.hand, [.. r.p.turnOrders], r.p.winner, r.p.ourHands, r.p.opponentsHands)));
        bool over = false;
        r.hand.OnGameEnded += (_, _) => over = true;
        Assert.True(r.RunUntil(() => over, 2000));

        Assert.Equal(Player.Player3, r.p.king);
        Assert.Equal([Player.Player3, Player.Me, Player.Player1, Player.Player2], orders[0].order);
        for (int i = 1; i < orders.Count; i++)
        {
            Assert.Equal(orders[i - 1].winner, orders[i].order[0]);
            // Hands scored so far: each won hand counts for the winner's side.
            int our = orders.Take(i).Count(o => IsOurSide(o.winner));
            // Each hand has one winner, so the hands our side did not win belong to the opponents:
            // after 5 hands with 3 of ours the pair is (3, 2).
            Assert.Equal((our, i - our), (orders[i].our, orders[i].opp));
        }
        // Equality binds tighter than ^, so this reads as exactly one side having 7 hands.
        Assert.True(r.p.ourHands == 7 ^ r.p.opponentsHands == 7);
        // Shows the game stops at the seventh win: a 7 to 4 result means 11 recorded hands and
        // none after.
        Assert.Equal(orders.Count, r.p.ourHands + r.p.opponentsHands);
    }

    [Fact]
    public void The_humans_touch_is_checked_against_following_suit()
    {
        var r = HumanLeads();
        // A touch while a computer seat has the turn, or while the hand has not begun.
        var any = r.decks.myDeck[0];
        r.core.SelectCard(any.code);
        // The message reads "out of turn".
        Assert.Equal("خارج از نوبت", r.ui.msg.text);
        Assert.Equal("Warning", r.Played[^1]);
        Assert.Contains(any, r.decks.myDeck);

        UntilHumanToPlay(r);
        // Leading: any card goes.
        var lead = r.decks.myDeck[^1];
        // The assertions below follow without running the clock, so the card, sound, slot and
        // timer bar must all change within this call.
        r.core.SelectCard(lead.code);
        Assert.Equal([lead], r.p.turnCards);
        Assert.DoesNotContain(lead, r.decks.myDeck);
        Assert.Equal("CardThrow", r.Played[^1]);
        Assert.Equal(lead.code, r.ui.locationsDesk[0].sprite?.name);
        Assert.Equal(0, r.ui.myProgress.slider.value);
    }

    [Fact]
    public void A_wrong_suit_is_refused_the_countdown_goes_on_and_the_right_suit_is_taken()
    {
        for (int seed = 1; seed < 400; seed++)
        {
            var r = new TableRig(seed, new Random(seed));
            // Find a moment where the human follows and holds both the suit led and another suit.
            bool found = r.RunUntil(() =>
                r.p.whoseTurn == Player.Me && r.p.turnCards.Count > 0 && r.h.Engine.Scheduler.IsRunning(r.core, Core.CountdownTask)
                && r.decks.myDeck.Any(c => c.suit == r.p.turnCards[0].suit) && r.decks.myDeck.Any(c => c.suit != r.p.turnCards[0].suit), 400);
            // A seed that never reaches the wanted moment within 400 seconds is skipped; the first
            // that does carries the whole test and returns.
            if (!found) continue;
            var led = r.p.turnCards[0].suit;
            var wrong = r.decks.myDeck.First(c => c.suit != led);
            r.h.RunFor(12.5);   // into the last seconds, where "Timer" sounds
            r.core.SelectCard(wrong.code);
            // The message reads "card not allowed".
            Assert.Equal("کارت نامجاز", r.ui.msg.text);
            Assert.Equal("Warning", r.Played[^1]);
            Assert.Contains(wrong, r.decks.myDeck);
            Assert.True(r.h.Engine.Scheduler.IsRunning(r.core, Core.CountdownTask));
            // The refusal must leave the card buttons usable, or the human could not correct the
            // choice before time runs out.
            Assert.True(r.ui.locationsDeck.All(s => s.GetComponent<Hakem.Platform.Button>()!.interactable));

            // A code that names no card of the hand changes nothing at all.
            int cards = r.decks.myDeck.Count;
            r.core.SelectCard("XX");
            Assert.Equal((cards, "کارت نامجاز"), (r.decks.myDeck.Count, r.ui.msg.text));

            // Counted beforehand because "Timer" may have been stopped on earlier turns; only a
            // rise shows that this card silenced it.
            int timersBefore = r.h.Audio.stopped.Count(s => s == "Timer");
            var right = r.decks.myDeck.First(c => c.suit == led);
            r.core.SelectCard(right.code);
            Assert.DoesNotContain(right, r.decks.myDeck);
            // Both lists are searched because a card that completes the hand may already have
            // moved from turnCards to playedCards.
            Assert.Contains(right, r.p.turnCards.Concat(r.p.playedCards));
            Assert.True(r.h.Audio.stopped.Count(s => s == "Timer") > timersBefore);
            Assert.False(r.h.Engine.Scheduler.IsRunning(r.core, Core.CountdownTask));
            return;
        }
        // Without this, a search that found no fitting seed would pass having checked nothing.
        Assert.Fail("no seed gave a hand that must follow suit");
    }

    [Fact]
    public void A_timed_out_human_gets_the_computers_card_for_the_position_in_the_hand()
    {
        for (int seed = 1; seed < 200; seed++)
        {
            var r = new TableRig(seed, new Random(seed));
            if (!r.RunUntil(() => r.p.whoseTurn == Player.Me && r.p.turn == 2 && r.h.Engine.Scheduler.IsRunning(r.core, Core.CountdownTask), 400))
                continue;
            // What the computer player would choose for a second seat, asked before the countdown ends.
            var expected = r.table.GetComponent<Hakem.Ai.AutoPlay>()!.SecondToPlay();
            double start = r.Time;
            // The number of cards down before the human plays is also the index at which the
            // human's card will land.
            int cards = r.p.turnCards.Count;
            int timers = r.Played.Count(s => s == "Timer");
            // Silent until fewer than 3 seconds remain: the first "Timer" follows the 61st wait, 12.2 s in.
            Assert.True(r.RunUntil(() => r.Time >= start + 11.9, 20));   // the 60th wait, 12 s in
            // At 12 s exactly 3 seconds remain, which is not yet fewer than 3, so no new "Timer"
            // may have sounded.
            Assert.Equal(timers, r.Played.Count(s => s == "Timer"));
            Assert.True(r.RunUntil(() => r.p.turnCards.Count > cards, 20));
            // Then at every later step, the 61st to the 76th wait.
            Assert.Equal(16, r.Played.Count(s => s == "Timer") - timers);
            // 15 s in 0.2 s steps of single precision leaves a sliver above zero after the 75th: 76 waits.
            Assert.Equal(15.2, r.Time - start, 3);
            Assert.Same(expected, r.p.turnCards[cards]);
            // The message reads "automatic card choice".
            Assert.Equal("انتخاب خودکار کارت", r.ui.msg.text);
            return;
        }
        Assert.Fail("no seed let the human play second");
    }

    [Fact]
    public void A_turn_time_below_eight_still_gives_computer_seats_a_think_time()
    {
        var r = new TableRig(5, new Random(5), turnTime: 5);
        Assert.Equal((1, 2), (r.core.minDelay, r.core.maxDelay));
        // Eight played cards are two full hands of four, so the computer seats must have got
        // through their turns with the shortened delays.
        Assert.True(r.RunUntil(() => r.p.playedCards.Count >= 8, 200));
    }
}
