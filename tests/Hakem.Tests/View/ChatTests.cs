/*
 * Tests the table's emoji chat: what computer seats send on a repeating call, and what the human
 * sends from the picker. ScriptedRandom replaces the engine's random source, so a test decides
 * each draw and can also check which draws were asked for. Rig builds a small screen with only
 * Parameters, Chat, four picture slots and the panel. A test loads it, steps once to let the
 * immediate call use up its draw, then changes the score or runs time and reads the slots through
 * Shown.
 */
using Hakem.Cards;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.View;
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.View;

/// <summary>Answers the draws it is given, in order; a test that draws more than it scripted fails.</summary>
sealed class ScriptedRandom(params object[] draws) : IRandom
{
    /// <summary>
    /// The draws are boxed ints and floats mixed together; Convert accepts either kind, where a
    /// direct unboxing cast would throw on the wrong one.
    /// </summary>
    readonly Queue<object> queue = new(draws);
    public readonly List<string> asked = [];
    public int Left => queue.Count;

    /// <summary>
    /// The request is noted before the queue is read, so even a draw that fails for lack of script
    /// is listed in asked.
    /// </summary>
    object Next(string what)
    {
        asked.Add(what);
        return queue.Count > 0 ? queue.Dequeue() : throw new InvalidOperationException("unscripted draw: " + what);
    }

    public float value => Convert.ToSingle(Next("value"));
    public int Range(int minInclusive, int maxExclusive)
    {
        int v = Convert.ToInt32(Next($"int {minInclusive}..{maxExclusive}"));
        // The upper bound is exclusive for ints, so 5 is refused for 0..5; the float overload
        // accepts both ends, which lets a test script a period of exactly 120.
        Assert.InRange(v, minInclusive, maxExclusive - 1);
        return v;
    }
    public float Range(float minInclusive, float maxInclusive)
    {
        float v = Convert.ToSingle(Next($"real {minInclusive}..{maxInclusive}"));
        Assert.InRange(v, minInclusive, maxInclusive);
        return v;
    }
}

public class ChatTests
{
    sealed class Rig
    {
        public readonly HeadlessEngine h = new();
        public Parameters p = null!;
        public Chat chat = null!;
        public readonly Image[] slots = new Image[4];

        public Rig(ScriptedRandom random)
        {
            // This must come before the screen is loaded: Chat draws its period during loading,
            // and that draw has to come from the script.
            h.Engine.Services.random = random;
            h.Engine.AddScreen(9, s =>
            {
                var table = s.CreateObject("Main Camera");
                p = table.AddComponent<Parameters>();
                var panel = s.CreateObject("EmojiPanel");
                panel.SetActive(false);
                for (int i = 0; i < 4; i++) slots[i] = s.CreateObject("EmojiSlot" + i).AddComponent<Image>();
                // Ten pictures make 0 to 9 the valid emoji indexes; the tests use 10 and -1 as the
                // nearest values outside.
                chat = table.AddComponent(new Chat
                {
                    emojis = Enumerable.Range(0, 10).Select(i => h.Engine.Pictures.Get("Emoji" + i)).ToArray(),
                    emojisHolder = slots,
                    emojiPanel = panel,
                });
            });
            h.Engine.LoadScreenNow(9);
        }

        public string Shown => string.Join(",", slots.Select(s => s.sprite?.name ?? "-"));
    }

    // Hand counts, the last hand's winner and the seat drawn (k), then what shows: seat slot and emoji range.
    [Theory]
    [InlineData(3, 1, Player.Player2, 1, 2, 0)]   // our side leads and took the last hand: Player2 cheers
    [InlineData(3, 1, Player.Me, 1, 2, 0)]        // the partner's win counts for the side
    [InlineData(3, 1, Player.Player1, 1, -1, 0)]  // leads but lost the last hand: nothing
    [InlineData(3, 1, Player.Player2, 0, 1, 5)]   // Player1's side trails and lost the last hand
    [InlineData(3, 1, Player.Player2, 2, 3, 5)]   // likewise Player3
    [InlineData(3, 1, Player.Player3, 0, -1, 0)]  // trails but took the last hand: nothing
    [InlineData(1, 4, Player.Player3, 2, 3, 0)]   // the opponents lead: Player3 cheers
    [InlineData(2, 2, Player.Player2, 1, -1, 0)]  // level: nothing, whoever won
    [InlineData(2, 2, Player.Player1, 0, -1, 0)]
    [InlineData(0, 0, Player.None, 1, -1, 0)]     // the very first call and between games
    public void A_computer_seat_sends_by_how_its_side_stands(int our, int opp, Player winner, int k, int slot, int low)
    {
        // The first draw picks the period, the call at once finds nothing to say (u above 0.8).
        var random = new ScriptedRandom(90f, 0.95f, 0.5f, k, low + 3);
        var r = new Rig(random);
        r.h.Step();
        Assert.Equal(2, random.asked.Count);
        r.p.ourHands = our;
        r.p.opponentsHands = opp;
        r.p.winner = winner;
        // The last three draws serve this call: 0.5 lets it speak, k picks the seat in slot k + 1,
        // and low + 3 is the picture. In the first row k = 1 and low = 0 put Emoji3 in slot 2; in
        // the fourth, k = 0 and low = 5 put Emoji8 in slot 1.
        r.chat.AutoSelectEmoji();

        var expected = Enumerable.Repeat("-", 4).ToArray();
        if (slot >= 0)
        {
            expected[slot] = "Emoji" + (low + 3);
            Assert.Equal($"int {low}..{low + 5}", random.asked[^1]);
        }
        else Assert.Equal(1, random.Left); // no emoji index was drawn
        Assert.Equal(string.Join(",", expected), r.Shown);
    }

    [Fact]
    public void A_draw_above_four_fifths_sends_nothing_and_draws_no_seat()
    {
        // The score set below would let Player2 cheer, so only the draw of 0.81 can keep the slots
        // empty. It is set before the step because the first call runs in that step.
        var random = new ScriptedRandom(60f, 0.81f);
        var r = new Rig(random);
        r.p.ourHands = 5;
        r.p.winner = Player.Player2;
        r.h.Step();
        Assert.Equal(["real 60..120", "value"], random.asked);
        Assert.Equal("-,-,-,-", r.Shown);
    }

    [Fact]
    public void The_call_runs_at_once_and_then_every_period_for_as_long_as_the_table_lives()
    {
        // One period and three values: a draw of 0.9 ends a call at once, so the number of draws
        // counts the calls. The waits of 75.4 s and 0.2 s fall on either side of the 75.5 s
        // period.
        var random = new ScriptedRandom(75.5f, 0.9f, 0.9f, 0.9f);
        var r = new Rig(random);
        Assert.Equal(75.5f, r.chat.period);
        r.h.Step();
        Assert.Equal(2, random.asked.Count);
        r.h.RunFor(75.4);
        Assert.Equal(2, random.asked.Count);
        r.h.RunFor(0.2);
        Assert.Equal(3, random.asked.Count);
        r.h.RunFor(75.5);
        Assert.Equal(4, random.asked.Count);
    }

    [Fact]
    public void The_human_picks_emoji_seven_it_shows_four_seconds_and_the_picker_closes()
    {
        // The draw of 0.99 silences the computer seats and the next call is 120 s away, so the
        // slots show only what the test sends.
        var r = new Rig(new ScriptedRandom(120f, 0.99f));
        r.h.Step();
        r.chat.OnChatBtnClicked();
        Assert.True(r.chat.emojiPanel!.activeSelf);
        r.chat.SelectEmoji(7);
        Assert.False(r.chat.emojiPanel.activeSelf);
        Assert.Equal("Emoji7,-,-,-", r.Shown);
        r.h.RunFor(3.95);
        Assert.Equal("Emoji7,-,-,-", r.Shown);
        r.h.RunFor(0.1);
        Assert.Equal("-,-,-,-", r.Shown);
        r.chat.OnChatBtnClicked();
        r.chat.OnChatBtnClicked();
        Assert.False(r.chat.emojiPanel.activeSelf);
    }

    [Fact]
    public void A_second_emoji_replaces_the_first_and_the_slot_empties_four_seconds_after_the_first()
    {
        var r = new Rig(new ScriptedRandom(120f, 0.99f));
        r.h.Step();
        r.chat.StartTask(r.chat.DisplayEmoji(Player.Player3, 1));
        r.h.RunFor(2);
        r.chat.StartTask(r.chat.DisplayEmoji(Player.Player3, 8));
        Assert.Equal("-,-,-,Emoji8", r.Shown);
        // The second emoji went up at 2 s. The checks at 3.95 s and 4.05 s show that the slot
        // empties 4 s after the first one, when the second has been up for about 2 s.
        r.h.RunFor(1.95);
        Assert.Equal("-,-,-,Emoji8", r.Shown);
        r.h.RunFor(0.1);
        Assert.Equal("-,-,-,-", r.Shown);
    }

    [Theory]
    [InlineData(Player.None, 3)]
    [InlineData(Player.Me, 10)]
    [InlineData(Player.Me, -1)]
    public void An_emoji_for_no_seat_or_an_index_without_a_picture_shows_nothing(Player sender, int index)
    {
        var r = new Rig(new ScriptedRandom(120f, 0.99f));
        r.h.Step();
        // A task runs up to its first wait inside StartTask, so a picture would already be visible
        // on the next line without a step.
        r.chat.StartTask(r.chat.DisplayEmoji(sender, index));
        Assert.Equal("-,-,-,-", r.Shown);
    }
}
