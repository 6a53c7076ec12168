using Hakem.Ai;
using Hakem.Review;
using Hakem.Rules;

namespace Hakem.Tests.Review;

/// <summary>Grades of positions whose best card is known, and of whole matches opened again from a file or a code.</summary>
public class GradingTests
{
    static int C(string code) => CardSet.TryParse(code, out int c) ? c : throw new ArgumentException(code);

    static ulong Set(params string[] codes) => codes.Aggregate(0UL, (m, c) => m | 1UL << C(c));

    /// <summary>
    /// Spades trump, we have six tricks and they five; Player1 led the king of hearts and both
    /// others followed low. Me, last to play, holds the ace and the four of hearts: the ace takes
    /// the seventh trick for sure, while the four lets the opponents lead the last trick (whoever
    /// holds the ace of spades takes it).
    /// </summary>
    static DealState SeventhTrick(params string[] mine)
    {
        var d = new DealState();
        d.Reset(Seats.Player1, CardSet.Spades);
        d.SetHand(Seats.Me, Set(mine));
        d.SetHand(Seats.Player1, Set("AS"));
        d.SetHand(Seats.Player2, Set("2D"));
        d.SetHand(Seats.Player3, Set("3D"));
        ulong table = Set("KH", "2H", "3H");
        d.SetFinished(CardSet.All & ~(d.Hand(0) | d.Hand(1) | d.Hand(2) | d.Hand(3) | table), 6, 5, Seats.Player1);
        d.PlaceOnTable(C("KH"));
        d.PlaceOnTable(C("2H"));
        d.PlaceOnTable(C("3H"));
        return d;
    }

    [Fact]
    public void Throwing_away_a_sure_seventh_trick_is_a_blunder_and_taking_it_is_best()
    {
        var grader = new Grader();
        var thrown = grader.GradeCard(SeventhTrick("AH", "4H"), 1, C("4H"), 42);
        Assert.Equal(Grade.Blunder, thrown.grade);
        Assert.Equal(C("AH"), thrown.best);
        Assert.Equal(1.0, thrown.bestPoints, 3);
        Assert.True(thrown.points < 0, $"the four of hearts is worth {thrown.points}");
        Assert.Equal(1.0, thrown.bestWinChance, 3);

        var taken = grader.GradeCard(SeventhTrick("AH", "4H"), 1, C("AH"), 42);
        Assert.Equal((Grade.Best, C("AH"), 0.0), (taken.grade, taken.best, taken.Loss));
    }

    [Fact]
    public void The_only_legal_card_is_best_and_is_left_out_of_the_accuracy()
    {
        // Hearts were led and Me holds one heart: the ace must be played.
        var g = new Grader().GradeCard(SeventhTrick("AH", "2C"), 1, C("AH"), 7);
        Assert.True(g.forced);
        Assert.Equal((Grade.Best, C("AH")), (g.grade, g.best));
        Assert.Null(Hakem.Review.Accuracy.Of([g]));
    }

    [Fact]
    public void Two_cards_of_adjacent_rank_in_one_suit_grade_the_same()
    {
        // A real first lead: Me, king, holds a run of two in some suit; both ends of it are one card.
        for (int seed = 1; seed < 50; seed++)
        {
            var match = new RulesMatch(new Random(seed));
            if (match.King != Seats.Me) continue;
            match.ChooseTrump(Seats.Me, RulePlayer.ChooseTrump(match.Deal.Hand(Seats.Me)));
            ulong hand = match.Deal.Hand(Seats.Me);
            for (int c = 0; c < CardSet.Count - 1; c++)
            {
                if (CardSet.RankOf(c) == CardSet.Ace || !CardSet.Contains(hand, c) || !CardSet.Contains(hand, c + 1)) continue;
                var grader = new Grader();
                var low = grader.GradeCard(match.Deal, 1, c, 99);
                var high = grader.GradeCard(match.Deal, 1, c + 1, 99);
                Assert.False(low.forced);
                Assert.Equal((low.points, low.winChance, low.grade, low.bestPoints), (high.points, high.winChance, high.grade, high.bestPoints));
                return;
            }
        }
        Assert.Fail("no seed gave Me as king with two adjacent cards");
    }

    [Fact]
    public void The_estimates_read_only_what_the_chooser_sees()
    {
        // The same view with the unseen cards lying otherwise: the same grade to the last digit.
        var a = SeventhTrick("AH", "4H");
        var b = new DealState();
        b.Reset(Seats.Player1, CardSet.Spades);
        b.SetHand(Seats.Me, Set("AH", "4H"));
        b.SetHand(Seats.Player1, Set("2D"));
        b.SetHand(Seats.Player2, Set("3D"));
        b.SetHand(Seats.Player3, Set("AS"));
        ulong table = Set("KH", "2H", "3H");
        b.SetFinished(CardSet.All & ~(b.Hand(0) | b.Hand(1) | b.Hand(2) | b.Hand(3) | table), 6, 5, Seats.Player1);
        foreach (var c in new[] { "KH", "2H", "3H" }) b.PlaceOnTable(C(c));
        var grader = new Grader();
        Assert.Equal(grader.GradeCard(a, 1, C("4H"), 5), grader.GradeCard(b, 1, C("4H"), 5));
    }

    [Theory]
    [InlineData(0.0, Grade.Best)]
    [InlineData(0.02, Grade.Best)]
    [InlineData(0.05, Grade.Good)]
    [InlineData(0.2, Grade.Inaccuracy)]
    [InlineData(0.39, Grade.Inaccuracy)]
    [InlineData(0.4, Grade.Mistake)]
    [InlineData(0.6, Grade.Blunder)]
    [InlineData(2.0, Grade.Blunder)]
    public void Losses_fall_in_the_documented_steps(double loss, Grade grade) => Assert.Equal(grade, Grades.Of(loss));

    [Fact]
    public void Accuracy_falls_from_a_hundred_as_the_loss_grows()
    {
        Assert.Equal(100, Grades.Accuracy(0), 1);
        Assert.InRange(Grades.Accuracy(Grades.InaccuracyFrom), 60, 68);
        Assert.InRange(Grades.Accuracy(Grades.BlunderFrom), 20, 30);
        Assert.Equal(0, Grades.Accuracy(2));
    }

    [Fact]
    public void A_card_the_computer_chose_at_a_timeout_is_graded_but_not_counted_in_the_accuracy()
    {
        var grader = new Grader();
        var thrown = grader.GradeCard(SeventhTrick("AH", "4H"), 1, C("4H"), 42);
        var taken = grader.GradeCard(SeventhTrick("AH", "4H"), 1, C("AH"), 42);
        Assert.Equal(100, Hakem.Review.Accuracy.Of([taken, thrown with { byTimeout = true }])!.Value, 3);
        Assert.True(Hakem.Review.Accuracy.Of([taken, thrown]) < 70);
    }
}
