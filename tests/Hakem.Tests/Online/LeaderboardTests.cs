/*
 * Checks how the leaderboard turns the service's reply into rows on the home screen. Each test
 * builds a signed-in rig with Board, queues a canned reply for leaderboard.php, triggers the
 * request and lets the rig settle before looking. The reply's data text holds entries split by
 * semicolons and fields split by commas, in the order rank, name, avatar, score. Rows flattens
 * what is on screen into "rank|name|picture|score" strings, so most tests compare whole lists at
 * once.
 */
using Hakem.Online;
using Hakem.Platform;

namespace Hakem.Tests.Online;

public class LeaderboardTests
{
    static (Rig rig, Leaderboard board) Board(int score = 42, int avatar = 3)
    {
        var rig = new Rig();
        rig.SignedIn(score: score, avatar: avatar);
        rig.Open(1);
        return (rig, rig.Get<Leaderboard>());
    }

    /// <summary>
    /// Reads the cells by child position, so the order of a row's children matters here: 1 rank, 2
    /// name, 3 picture, 4 score. The rank's label is searched for below its child, while the others
    /// sit directly on theirs.
    /// </summary>
    static string[] Row(SceneObject row) =>
    [
        row.Children[1].GetComponentInChildren<Label>()!.text,
        row.Children[2].GetComponent<Label>()!.text,
        row.Children[3].GetComponent<Image>()!.sprite?.name ?? "",
        row.Children[4].GetComponent<Label>()!.text,
    ];

    static List<string> Rows(Leaderboard b) => b.leaderboardPanel.Children.Select(r => string.Join("|", Row(r))).ToList();

    /// <summary>
    /// Empty entries vanish, and an entry with three fields, such as "2,Sara,2", is dropped whole.
    /// Fields past the fourth are ignored, an avatar of 7 or an empty one shows Avatar1, and a rank
    /// of "x" is shown as it came.
    /// </summary>
    [Theory]
    [InlineData("", new string[0])]
    [InlineData(";;", new string[0])]
    [InlineData("1,Ali,1,90;;2,سارا,2,80;", new[] { "1|Ali|Avatar1|90", "2|سارا|Avatar2|80" })]
    [InlineData("1,Ali,7,90;2,Sara,,80", new[] { "1|Ali|Avatar1|90", "2|Sara|Avatar1|80" })]
    [InlineData("1,Ali,3,90,extra,more", new[] { "1|Ali|Avatar3|90" })]
    [InlineData("x,,2,-5", new[] { "x||Avatar2|-5" })]
    [InlineData("1,Ali,1,90;2,Sara,2;3,Reza,3,70", new[] { "1|Ali|Avatar1|90", "3|Reza|Avatar3|70" })]
    public void Rows_follow_the_data_text_and_the_players_own_row_comes_last(string data, string[] expected)
    {
        var (rig, board) = Board();
        rig.Ok("leaderboard.php", $$"""{"success":true,"data":"{{data}}","my_rank":5}""");
        board.OnLeaderboardBtnClicked();
        rig.Settle();
        Assert.Equal("score=42", Rig.Fields(rig.h.Http.sent.Single().form));
        // The last row mixes two sources: rank 5 is the reply's my_rank, while Avatar3 and 42 are
        // the values Board signed in with.
        Assert.Equal([.. expected, "5|من|Avatar3|42"], Rows(board));
        var own = board.leaderboardPanel.Children[^1];
        Assert.Equal(new Color(128, 128, 128), own.GetComponent<Image>()!.color);
        Assert.All(board.leaderboardPanel.Children.SkipLast(1), r => Assert.Equal(Color.White, r.GetComponent<Image>()!.color));
        Assert.Equal(data, board.data);
    }

    [Theory]
    // Listed: that row is the player's, grey, with the score held on the device, and no second row under the list.
    [InlineData("مینا", "1,Ali,1,90;2,مینا,2,99;3,Reza,3,70", 2, new[] { "1|Ali|Avatar1|90", "2|من|Avatar1|12", "3|Reza|Avatar3|70" }, 1)]
    // Someone else at the player's rank (a tie, or a stale rank) is not the player: the own row comes last.
    [InlineData("مینا", "1,Ali,1,90;2,Sara,2,99", 2, new[] { "1|Ali|Avatar1|90", "2|Sara|Avatar2|99", "2|من|Avatar1|12" }, 2)]
    public void The_player_has_one_row_their_own_place_when_listed_with_the_score_held_on_the_device(string name, string data, int rank, string[] expected, int own)
    {
        // Score 12 and avatar 0 differ from the listed 99 and 2, so the expected row shows that
        // the device's values win over the service's.
        var (rig, board) = Board(score: 12, avatar: 0);
        Globals.userName = name;
        rig.Ok("leaderboard.php", $$"""{"success":true,"data":"{{data}}","my_rank":{{rank}}}""");
        board.OnLeaderboardBtnClicked();
        rig.Settle();
        // Avatar 0 leaves the template's picture.
        Assert.Equal(expected, Rows(board));
        var rows = board.leaderboardPanel.Children;
        for (int i = 0; i < rows.Count; i++)
            Assert.Equal(i == own ? new Color(128, 128, 128) : Color.White, rows[i].GetComponent<Image>()!.color);
    }

    [Fact]
    public void Ranks_and_scores_take_the_digits_the_player_chose()
    {
        var (rig, board) = Board(score: 12);
        // Set before the click, since the rows are built from the reply that follows; rank 7 and
        // score 12 then read ۷ and ۱۲.
        rig.h.Engine.Prefs.SetString(Digits.PreferenceKey, Digits.Persian);
        rig.Ok("leaderboard.php", """{"success":true,"data":"1,Ali,1,90","my_rank":7}""");
        board.OnLeaderboardBtnClicked();
        rig.Settle();
        Assert.Equal(["۱|Ali|Avatar1|۹۰", "۷|من|Avatar3|۱۲"], Rows(board));
    }

    [Theory]
    [InlineData("""{"success":false,"data":"9,x,1,1","my_rank":9}""")]
    [InlineData(null)]
    public void A_failed_or_refused_request_leaves_the_list_as_it_was(string? second)
    {
        var (rig, board) = Board();
        // A fresh list shows only its waiting hint.
        Assert.Single(board.leaderboardPanel.Children, c => c.GetComponent<Label>() is not null);
        rig.Ok("leaderboard.php", """{"success":true,"data":"1,Ali,1,90","my_rank":3}""");
        board.OnLeaderboardBtnClicked();
        rig.Settle();
        var shown = Rows(board);
        // Removing the canned reply makes the second request fail, whereas the other case answers
        // with success false and data that must not be shown.
        if (second is null) rig.replies.Remove("leaderboard.php"); else rig.Ok("leaderboard.php", second);
        board.OnLeaderboardBtnClicked();
        rig.Settle();
        Assert.Equal(shown, Rows(board));
        // Two requests prove the second click really asked; without this, an ignored click would
        // also leave the list unchanged.
        Assert.Equal(2, rig.h.Http.sent.Count);
    }

    [Fact]
    public void Rows_stack_downwards_and_scroll_with_the_wheel_when_they_overflow()
    {
        var (rig, board) = Board();
        // Twenty entries, from "1,P1,1,99;" to "20,P20,1,80;", plus the player's own row at rank
        // 30 make the 21 rows counted below.
        var data = string.Concat(Enumerable.Range(1, 20).Select(i => $"{i},P{i},1,{100 - i};"));
        rig.Ok("leaderboard.php", $$"""{"success":true,"data":"{{data}}","my_rank":30}""");
        rig.E.Find("LB")!.rect.anchoredPosition = new(0, 0);
        rig.E.Find("LeaderboardBtn")!.GetComponent<Button>()!.Click();
        rig.Settle();
        var rows = board.leaderboardPanel.Children;
        Assert.Equal(21, rows.Count);
        // Y grows upwards, so a lower row has the smaller value.
        Assert.True(rows[1].rect.anchoredPosition.Y < rows[0].rect.anchoredPosition.Y);
        var view = board.scroll!;
        Assert.True(view.MaxOffset > 0);
        var input = new InputState { pointer = Layout.Centre(view.gameObject, Engine.CanvasSize), wheel = -3 };
        rig.h.Step(input);
        Assert.True(view.offset > 0);
    }
}
