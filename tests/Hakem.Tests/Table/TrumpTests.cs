/*
 * Checks how the trump suit is chosen, on a table rig that runs on simulated time. The scripted
 * shuffle's ace decides who is king: HumanKing places it at 1 for the human, the pace test at 2 to
 * 4 for the computer. The tests then follow a pick on the panel, a countdown that runs out, the
 * computer's wait, and Hokm.ChooseSuit alone, whose index is one below the matching Suit value.
 * Event handlers are attached before the clock runs, or the moment they record would be missed.
 */
using Hakem.Table;
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.Table;

public class TrumpTests
{
    /// <summary>
    /// Returns with the first hand dealt and the trump still open. dealt reads a captured local at
    /// each call, so a test can keep polling it until the second hand comes.
    /// </summary>
    static TableRig HumanKing(out Func<bool> dealt)
    {
        var r = new TableRig(shuffle: new ScriptedShuffle(ScriptedShuffle.AceAt(1)));
        bool first = false, second = false;
        r.dealer.OnFirstHandDealt += (_, _) => first = true;
        r.dealer.OnSecondHandDealt += (_, _) => second = true;
        Assert.True(r.RunUntil(() => first, 10));
        Assert.Equal(Player.Me, r.p.king);
        dealt = () => second;
        return r;
    }

    [Fact]
    public void A_human_king_picks_on_the_panel_and_the_rest_is_dealt_at_once()
    {
        var r = HumanKing(out var dealt);
        Assert.True(r.ui.hokmSelecter.activeSelf);
        Assert.Equal("حکم را انتخاب کنید", r.ui.msg.text);
        r.h.RunFor(3);
        // A card touched while the trump is being chosen is out of turn; the choice goes on.
        var slot = r.ui.locationsDeck.First(s => s.sprite is not null);
        // Read before the touch: if the card were wrongly played, the slot could show another
        // picture and the check on the hand would look for the wrong code.
        string code = slot.sprite!.name;
        Assert.True(r.h.Touch(slot.gameObject));
        Assert.Equal(("خارج از نوبت", "Warning"), (r.ui.msg.text, r.Played[^1]));
        Assert.Contains(code, r.decks.myDeck.Select(c => c.code));
        Assert.True(r.h.Engine.Scheduler.IsRunning(r.hokm, Hokm.CountdownTask));
        Assert.True(r.h.Touch(r.SuitButton(3).gameObject));

        Assert.Equal(Suit.Spades, r.p.hokm);
        Assert.True(dealt());
        Assert.All([r.decks.myDeck, r.decks.player1Deck, r.decks.player2Deck, r.decks.player3Deck], d => Assert.Equal(13, d.Count));
        Assert.False(r.ui.hokmSelecter.activeSelf);
        Assert.Equal(0, r.ui.myProgress.slider.value);
        Assert.False(r.h.Engine.Scheduler.IsRunning(r.hokm, Hokm.CountdownTask));
        // The stopped countdown never comes back to choose a second time.
        r.h.RunFor(15);
        Assert.Equal(Suit.Spades, r.p.hokm);
        Assert.DoesNotContain("انتخاب خودکار حکم", r.ui.msg.text);
    }

    [Fact]
    public void A_human_king_who_waits_gets_the_computers_choice_from_the_first_five_cards()
    {
        var r = HumanKing(out var dealt);
        // A copy, because myDeck grows to thirteen later and the expected suit must come from
        // these five alone.
        var five = r.decks.myDeck.ToList();
        int expected = Hokm.ChooseSuit(five);
        double start = r.Time;
        // Jumping lands on each 0.2 s wait of the countdown exactly.
        while (r.h.Engine.Scheduler.IsRunning(r.hokm, Hokm.CountdownTask)) r.h.Jump();
        int timers = r.Played.Count(s => s == "Timer");
        int waits = (int)Math.Round((r.Time - start) / 0.2);
        // 71 waits of 0.2 s make 14.2 s; 50 fewer Timer sounds than waits leaves 21.
        Assert.Equal(71, waits);
        Assert.Equal(71 - 50, timers);
        Assert.Equal("انتخاب خودکار حکم", r.ui.msg.text);
        Assert.False(dealt());

        // In the gap before the computer's pick lands, the panel is still up but takes no pick.
        Assert.True(r.ui.hokmSelecter.activeSelf);
        // A suit other than the expected one, wrapping 3 to 0, so a pick wrongly taken here could
        // not pass for the computer's choice below.
        r.h.Touch(r.SuitButton((expected + 1) % 4).gameObject);
        Assert.Equal(Suit.None, r.p.hokm);

        Assert.True(r.RunUntil(dealt, 1));
        Assert.Equal((Suit)(expected + 1), r.p.hokm);
        Assert.False(r.ui.hokmSelecter.activeSelf);
        Assert.Equal(2, r.Played.Count(s => s == "CardPickup"));
    }

    [Fact]
    public void At_the_normal_pace_a_computer_king_takes_seven_to_thirteen_whole_seconds_and_never_shows_the_panel()
    {
        var delays = new HashSet<int>();
        var relaxed = new Hakem.Platform.Headless.MemoryPreferences();
        relaxed.SetString(Hakem.Shell.PlayerSettings.ComputerSpeed, Pace.Normal);
        for (int seed = 1; seed <= 30; seed++)
        {
            // 2 + seed % 3 gives 3, 4, 2 in turn and never 1, which would make the human king.
            var r = new TableRig(seed, new ScriptedShuffle(ScriptedShuffle.AceAt(2 + seed % 3)), prefs: relaxed);
            double dealtAt = -1, chosenAt = -1;
            r.dealer.OnFirstHandDealt += (_, _) => dealtAt = r.Time;
            r.hokm.OnHokmSelected += (_, _) => chosenAt = r.Time;
            Assert.True(r.RunUntil(() => dealtAt >= 0, 10));
            Assert.Equal("در انتظار انتخاب حکم", r.ui.msg.text);
            Assert.True(r.RunUntil(() => chosenAt >= 0, 20));
            Assert.False(r.ui.hokmSelecter.activeSelf);
            double d = chosenAt - dealtAt;
            Assert.Equal(Math.Round(d), d, 3);
            delays.Add((int)Math.Round(d));
        }
        Assert.Subset(new HashSet<int> { 7, 8, 9, 10, 11, 12, 13 }, delays);
        // The subset check alone would pass with one fixed delay; five different values over
        // thirty seeds show that the wait varies.
        Assert.True(delays.Count >= 5, "delays drawn from the whole range: " + string.Join(",", delays));
    }

    /// <summary>
    /// Worked ties: 5 and 4 of diamonds against 6 and 3 of hearts both add up to 9, so diamonds,
    /// index 1, wins; 2 + 3 against 4 + 5 goes to hearts, index 2.
    /// </summary>
    [Theory]
    [InlineData("AS 2S KH QH 3C", 2)]
    [InlineData("2D 3D 4H 5H 9C", 2)]
    [InlineData("5D 4D 6H 3H 2S", 1)]
    [InlineData("2C 3C AD KD QH", 1)]
    [InlineData("2S 3S 4S AH KH", 3)]
    [InlineData("", 0)]
    public void The_computer_names_the_longest_suit_then_the_strongest_then_the_earliest(string cards, int suit)
    {
        var pack = LoadAllCards().ToDictionary(c => c.code);
        var deck = cards.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => pack[c]).ToList();
        Assert.Equal(suit, Hokm.ChooseSuit(deck));
    }

    [Fact]
    public void The_computers_choice_reads_the_deck_after_its_wait_and_never_within_the_call()
    {
        var r = HumanKing(out _);
        // Left running, the countdown could make a choice of its own and add to imposed.
        r.hokm.StopTask(Hokm.CountdownTask);
        var pack = LoadAllCards().ToDictionary(c => c.code);
        r.decks.myDeck.Clear();
        int imposed = 0;
        r.hokm.OnHokmSelected += (_, _) => imposed++;
        r.hokm.StartTask(r.hokm.AutoChooseHokm(0));
        Assert.Equal(0, imposed);
        // The cards arrive after the call has started: two diamonds against one heart give
        // Diamonds, while reading the emptied deck would give index 0.
        r.decks.myDeck.AddRange([pack["2D"], pack["3D"], pack["4H"]]);
        r.h.Step();
        Assert.Equal(1, imposed);
        Assert.Equal(Suit.Diamonds, r.p.hokm);
    }
}
