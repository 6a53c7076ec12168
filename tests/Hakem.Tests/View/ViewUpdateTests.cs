/*
 * Checks that what the table view draws agrees with the state in Parameters and PlayerDeck. The
 * shorter tests set that state by hand and call the UI's event handlers directly, with no play in
 * between. The longer ones let the headless engine play and check the view when the game's own
 * events fire or a condition is reached. Markers for the other three seats are indexed by player
 * number less 2, while crowns, which include the human's, are indexed by player number less 1.
 */
using Hakem.Table;
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.View;

public class ViewUpdateTests
{
    [Fact]
    public void Trump_turn_markers_and_players_follow_the_table_state()
    {
        var t = new ViewTable(avatar: 3);
        var ui = t.ui;
        Assert.Equal(["آرش", "Sara", "نیما"], ui.userNames.Select(l => l.text));
        // Avatar numbers count from one, so number 3 is the picture at index 2.
        Assert.Same(ui.avatars[2], ui.avatar.sprite);

        t.p.hokm = Suit.Hearts;
        ui.ShowHokm_OnHokmSelected(null, EventArgs.Empty);
        Assert.Same(ui.suits[2], ui.hokm.sprite);
        t.p.hokm = Suit.None;
        ui.ShowHokm_OnHokmSelected(null, EventArgs.Empty);
        // Suit.None leaves the last picture in place, so calling this handler is not a way to
        // clear the trump box.
        Assert.Same(ui.suits[2], ui.hokm.sprite);

        // An index of -1 matches no marker. Me and None each come straight after a seat whose
        // marker was lit, so these cases also prove that the old marker is put out.
        foreach (var (seat, shown) in new[] { (Player.Player2, 1), (Player.Me, -1), (Player.Player3, 2), (Player.None, -1) })
        {
            t.p.whoseTurn = seat;
            ui.ShowTurnIcons_OnTurnChanged(null, EventArgs.Empty);
            for (int i = 0; i < 3; i++) Assert.Equal(i == shown, ui.turnIcons[i].activeSelf);
        }
    }

    [Fact]
    public void An_avatar_number_outside_one_to_three_keeps_the_layout_picture()
    {
        // ViewTable sets the avatar before the screen is loaded, so the number is already out of
        // range when the view first reads it.
        var t = new ViewTable(avatar: 0);
        Assert.Equal("Avatar1", t.ui.avatar.sprite?.name);
    }

    [Fact]
    public void More_game_points_than_markers_show_every_marker_and_nothing_fails()
    {
        var t = new ViewTable();
        // Each side has five markers, so 7 points must stop at five lit, while 2 points light the
        // first two only.
        t.p.ourGames = 7;
        t.p.opponentsGames = 2;
        t.ui.EndGames_OnEvents(null, EventArgs.Empty);
        Assert.All(t.ui.ourGames, m => Assert.True(m.activeSelf));
        Assert.Equal([true, true, false, false, false], t.ui.opponentGames.Select(m => m.activeSelf));
    }

    [Fact]
    public void At_the_end_of_a_game_the_view_resets_and_the_new_kings_crown_comes_after_the_pause()
    {
        var t = new ViewTable();
        var game = t.Flow<Game>();
        bool ended = false;
        game.OnGameEnded += (_, _) => ended = true;
        // During the game the labels follow the hand counts.
        Assert.True(t.h.RunUntil(() => t.p.ourHands + t.p.opponentsHands == 3));
        Assert.Equal(t.p.ourHands.ToString(), t.ui.ourHands.text);
        Assert.Equal(t.p.opponentsHands.ToString(), t.ui.opponentHands.text);

        Assert.True(t.h.RunUntil(() => ended));
        Assert.Equal("0", t.ui.ourHands.text);
        Assert.Equal("0", t.ui.opponentHands.text);
        // The trump handler keeps its picture on Suit.None, so this null has to come from the
        // reset at the end of the game.
        Assert.Null(t.ui.hokm.sprite);
        Assert.All(t.ui.locationsDesk, s => Assert.Null(s.sprite));
        Assert.All(t.ui.locationsDeck, s => Assert.Null(s.sprite));
        Assert.All(t.ui.crowns, c => Assert.False(c.activeSelf));
        Assert.All(t.ui.turnIcons, m => Assert.False(m.activeSelf));
        int points = t.p.ourGames + t.p.opponentsGames;
        Assert.Equal(1, points);
        Assert.Equal(t.p.ourGames, t.ui.ourGames.Count(m => m.activeSelf));
        Assert.Equal(t.p.opponentsGames, t.ui.opponentGames.Count(m => m.activeSelf));

        // RunUntil stopped as soon as the end was flagged, so this is the moment from which
        // gameDelay is counted, to within a hundredth of a second.
        double endedAt = t.h.Time;
        Assert.True(t.h.RunUntil(() => t.ui.crowns.Any(c => c.activeSelf)));
        Assert.InRange(t.h.Time - endedAt, t.p.gameDelay - 0.01, t.p.gameDelay + 0.01);
        Assert.True(t.ui.crowns[(int)t.p.king - 1].activeSelf);
        Assert.Equal(1, t.ui.crowns.Count(c => c.activeSelf));
    }

    /// <summary>
    /// A whole match with the human left to the timer: after every card the view must show
    /// exactly the human's hand, sorted and centred, the latest table card on top, and one
    /// crown at most; at every turn the marker of that seat alone.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void Over_a_whole_match_the_view_shows_what_the_table_holds(int seed)
    {
        var t = new ViewTable(seed);
        var ui = t.ui;
        int cards = 0, turns = 0;
        // The handlers note failures here instead of asserting, so the match plays to its end and
        // the final assertion lists them all.
        var failures = new List<string>();
        t.core.OnCardDropped += (_, _) =>
        {
            cards++;
            var sorted = t.decks.myDeck.OrderBy(c => c.suit).ThenBy(c => c.value).Select(c => c.code);
            if (t.RowText != string.Join(" ", sorted)) failures.Add($"card {cards}: row {t.RowText}");
            // First filled row position of a centred hand of n cards: 13 cards start at 0, 12 at
            // 1, 5 at 4 (filling 4 to 8) and a single card at 6. An empty hand starts at 13, past
            // the last position.
            int n = t.decks.myDeck.Count, start = n == 0 ? 13 : 6 - (n - 1) / 2;
            for (int pos = 0; pos < 13; pos++)
            {
                // DeckOrders turns a row position into a slot number. This check is needed beside
                // the one on RowText, which skips empty slots and so would not notice a gap or a
                // row off centre.
                bool filled = ui.locationsDeck[ui.DeckOrders[pos]].sprite is not null;
                if (filled != (pos >= start && pos < start + n)) failures.Add($"card {cards}: position {pos}");
            }
            // With no cards in the current trick there is no latest card, and the check for the
            // top one is skipped.
            var latest = t.p.turnCards.Count > 0 ? t.p.turnCards[^1].code : null;
            var top = ui.locationsDesk.OrderBy(s => s.gameObject.SiblingIndex).Last();
            if (latest is not null && top.sprite?.name != latest) failures.Add($"card {cards}: {top.sprite?.name} on top, not {latest}");
            if (ui.crowns.Count(c => c.activeSelf) > 1) failures.Add($"card {cards}: two crowns");
        };
        t.Flow<Turn>().OnTurnChanged += (_, _) =>
        {
            turns++;
            int expected = t.p.whoseTurn == Player.Me ? -1 : (int)t.p.whoseTurn - 2;
            for (int i = 0; i < 3; i++)
                if (ui.turnIcons[i].activeSelf != (i == expected)) failures.Add($"turn {turns}: marker {i}");
        };
        bool over = false;
        t.Flow<Game>().OnMatchEnded += (_, _) => over = true;
        Assert.True(t.h.RunUntil(() => over, maxSeconds: 20000));
        Assert.Empty(failures);
        // Five games of seven tricks with four cards each make 140. Without this floor the test
        // would also pass if the card handler had hardly run, since failures would be empty then
        // too.
        Assert.True(cards >= 5 * 7 * 4);
        // Points can exceed the five markers, so the expected count is capped: 7 points light 5.
        Assert.Equal(Math.Min(5, t.p.ourGames), ui.ourGames.Count(m => m.activeSelf));
        Assert.Equal(Math.Min(5, t.p.opponentsGames), ui.opponentGames.Count(m => m.activeSelf));
        // The result panel springs up after the last game.
        var panel = t.p.ourGames > t.p.opponentsGames ? ui.won : ui.lost;
        t.h.RunFor(0.1);
        Assert.True(panel.activeSelf);
    }
}
