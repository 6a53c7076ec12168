using Hakem.Online;
using Hakem.Platform;
using Hakem.Shell;

namespace Hakem.Tests.Online;

/// <summary>The rating board beside the score board, and the rating with its history on the profile page, against a scripted service.</summary>
public class RatingTests
{
    static (Rig rig, Leaderboard board) RatingBoard(string reply, int score = 12)
    {
        var rig = new Rig();
        rig.SignedIn(score: score, avatar: 3);
        rig.Open(1);
        var board = rig.Get<Leaderboard>();
        rig.Ok("leaderboard.php", """{"success":true,"data":"1,Ali,1,90;2,Sara,2,80","my_rank":7}""");
        board.OnLeaderboardBtnClicked();
        rig.Settle();
        rig.Ok("rating_leaderboard.php", reply);
        Assert.True(rig.h.Touch("RatingTab"));
        rig.Settle();
        return (rig, board);
    }

    static string[] Row(SceneObject row) =>
    [
        row.Children[1].GetComponentInChildren<Label>()!.text,
        row.Children[2].GetComponent<Label>()!.text,
        row.Children[4].GetComponent<Label>()!.text,
    ];

    static List<string> Rows(Leaderboard b) => [.. b.leaderboardPanel.Children.Select(r => string.Join("|", Row(r)))];

    static List<int> OwnRows(Leaderboard b) =>
        [.. b.leaderboardPanel.Children.Select((r, i) => (r, i)).Where(x => x.r.GetComponent<Image>()!.color == Leaderboard.OwnRowTint).Select(x => x.i)];

    public static TheoryData<string, string[], int> Boards => new()
    {
        // Listed among equal ratings: the player's own row is that place, once, and the other player at rank 2 keeps theirs.
        { """{"success":true,"data":"1,Ali,1,1500;2,Sara,2,1400;2,مینا,3,1400;4,Reza,1,1300;","my_rank":2,"my_rating":1400}""",
            ["1|Ali|1500", "2|Sara|1400", "2|من|1400", "4|Reza|1300"], 2 },
        // Below the top ten: the own row comes last with the rank and rating the service gave.
        { """{"success":true,"data":"1,Ali,1,1500;2,Sara,2,1400;","my_rank":31,"my_rating":1012}""",
            ["1|Ali|1500", "2|Sara|1400", "31|من|1012"], 2 },
        // No rated match yet: no rank, no rating, and a line that says why.
        { """{"success":true,"data":"1,Ali,1,1500;","my_rank":0,"my_rating":1000}""",
            ["1|Ali|1500", "—|من|—"], 1 },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_rating_board_shares_ranks_and_marks_the_players_one_row(string reply, string[] expected, int own)
    {
        var (rig, board) = RatingBoard(reply);
        // Asked by account, not by the score the device holds; the score board's rows are gone, not mixed in.
        Assert.Equal("unique_id=id-1", Rig.Fields(rig.h.Http.sent.Last().form));
        Assert.Equal(expected, Rows(board));
        Assert.Equal([own], OwnRows(board));
        Assert.Equal(Leaderboard.RatingTitle, board.valueTitle!.text);
        Assert.Equal(expected[own].StartsWith('—') ? Leaderboard.NotRated : "", board.status!.text);
        Assert.False(board.retry!.activeSelf);

        // Back to the score board: its own request and rows, the player's score from the device.
        Assert.True(rig.h.Touch("ScoreTab"));
        rig.Settle();
        Assert.Equal(["1|Ali|90", "2|Sara|80", "7|من|12"], Rows(board));
        Assert.Equal(Leaderboard.ScoreTitle, board.valueTitle.text);
        Assert.Equal(["leaderboard.php", "rating_leaderboard.php", "leaderboard.php"], rig.Sent);
    }

    [Fact]
    public void Ranks_and_ratings_take_the_digits_the_player_chose()
    {
        var rig = new Rig();
        rig.SignedIn();
        rig.E.Prefs.SetString(Digits.PreferenceKey, Digits.Persian);
        rig.Open(1);
        var board = rig.Get<Leaderboard>();
        rig.Ok("rating_leaderboard.php", """{"success":true,"data":"1,Ali,1,1500;","my_rank":12,"my_rating":1040}""");
        board.Show(BoardKind.Rating);
        rig.Settle();
        Assert.Equal(["۱|Ali|۱۵۰۰", "۱۲|من|۱۰۴۰"], Rows(board));
    }

    [Theory]
    [InlineData(null, ServiceClient.FailedMessage + "؛ " + ServiceClient.TryAgain)]
    [InlineData("""{"success":false,"error":"bad_request"}""", Leaderboard.Refused)]
    public void A_failed_rating_board_says_so_offers_a_retry_and_the_retry_fills_it(string? reply, string message)
    {
        var rig = new Rig();
        rig.SignedIn();
        rig.Open(1);
        var board = rig.Get<Leaderboard>();
        if (reply is not null) rig.Ok("rating_leaderboard.php", reply);
        board.Show(BoardKind.Rating);
        rig.Settle();
        Assert.Equal(message, board.status!.text);
        Assert.True(board.retry!.activeSelf);
        Assert.Empty(board.leaderboardPanel.Children);

        rig.Ok("rating_leaderboard.php", """{"success":true,"data":"1,Ali,1,1500;","my_rank":3,"my_rating":1100}""");
        Assert.True(rig.h.Touch(board.retry));
        rig.Settle();
        Assert.Equal(["1|Ali|1500", "3|من|1100"], Rows(board));
        Assert.Equal("", board.status.text);
        Assert.False(board.retry.activeSelf);
    }

    static (Rig rig, ProfilePanel page) Profile(string? reply)
    {
        var rig = new Rig();
        rig.SignedIn();
        rig.Open(1);
        var page = rig.Get<ProfilePanel>();
        if (reply is not null) rig.Ok("profile.php", reply);
        page.Open();
        rig.Settle();
        return (rig, page);
    }

    static float[] Heights(ProfilePanel page) => [.. page.bars.Where(b => b.activeSelf).Select(b => b.rect.size.Y)];

    [Fact]
    public void The_profile_shows_the_rating_its_matches_and_its_history_oldest_first()
    {
        // Newest first, as the service writes it; one malformed entry among them.
        var (rig, page) = Profile("""{"success":true,"rating":1080,"mu":27.5,"sigma":6.2,"matches":4,"history":"1080,27.5,6.2,400;1040,26.1,6.9,300;bad;1000,25,7.5,200;1010,25.4,7.9,100;"}""");
        Assert.Equal("unique_id=id-1", Rig.Fields(rig.h.Http.sent.Single().form));
        Assert.Equal("1080", page.rating!.text);
        Assert.Equal(ProfilePanel.RatedMatches("4"), page.ratingNote!.text);
        Assert.Equal(ProfilePanel.LastChange("+40"), page.ratingChange!.text);
        Assert.False(page.ratingRetry!.activeSelf);
        // Four bars at the right end, as tall as the ratings are high: 1010, 1000, 1040, 1080.
        Assert.Equal([false, true, true, true, true], page.bars[^5..].Select(b => b.activeSelf));
        var h = Heights(page);
        Assert.True(h[1] < h[0] && h[0] < h[2] && h[2] < h[3], string.Join(",", h));
        Assert.Equal(page.chartHeight, h[3]);
        Assert.Equal([1010, 1000, 1040, 1080], ProfilePanel.History("1080,1,1,4;1040,1,1,3;1000,1,1,2;1010,1,1,1;"));
    }

    [Fact]
    public void Before_a_rated_match_the_profile_says_so_with_no_rating_and_no_bars()
    {
        var (_, page) = Profile("""{"success":true,"rating":1000,"mu":25,"sigma":8.333,"matches":0,"history":""}""");
        Assert.Equal(Leaderboard.None, page.rating!.text);
        Assert.Equal(ProfilePanel.NotRated, page.ratingNote!.text);
        Assert.Equal("", page.ratingChange!.text);
        Assert.Empty(Heights(page));
    }

    [Fact]
    public void A_failed_profile_request_keeps_what_was_shown_says_so_and_the_retry_fetches_again()
    {
        var (rig, page) = Profile("""{"success":true,"rating":1080,"matches":2,"history":"1080,1,1,2;1040,1,1,1;"}""");
        rig.replies.Remove("profile.php");
        page.Open();
        rig.Settle();
        Assert.Equal("1080", page.rating!.text);
        Assert.Equal(2, Heights(page).Length);
        Assert.Equal(ServiceClient.FailedMessage + "؛ " + ServiceClient.TryAgain, page.ratingNote!.text);
        Assert.True(page.ratingRetry!.activeSelf);

        rig.Ok("profile.php", """{"success":false,"error":"bad_request"}""");
        Assert.True(rig.h.Touch(page.ratingRetry));
        rig.Settle();
        Assert.Equal(ProfilePanel.RatingRefused, page.ratingNote.text);

        rig.Ok("profile.php", """{"success":true,"rating":1101,"matches":3,"history":"1101,1,1,3;1080,1,1,2;1040,1,1,1;"}""");
        Assert.True(rig.h.Touch(page.ratingRetry));
        rig.Settle();
        Assert.Equal("1101", page.rating.text);
        Assert.Equal(ProfilePanel.LastChange("+21"), page.ratingChange!.text);
        Assert.False(page.ratingRetry.activeSelf);
        Assert.Equal(4, rig.h.Http.sent.Count(s => s.url.EndsWith("profile.php", StringComparison.Ordinal)));
    }
}
