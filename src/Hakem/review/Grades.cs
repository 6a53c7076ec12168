namespace Hakem.Review;

/// <summary>How a choice compares with the strong player's best, by the expected deal points it gave away.</summary>
public enum Grade { Best, Good, Inaccuracy, Mistake, Blunder }

/// <summary>
/// The thresholds of the grades and the accuracy figure, on lost expected deal points: the strong
/// player's estimate of the deal's points for the chooser's side with its best card, less the
/// estimate with the card chosen. A deal is mostly worth one point either way, so two points
/// separate winning it from losing it, and a loss of 0.2 is ten points of the chance to take the
/// deal: the steps are those chess reviews use on lost winning chances (10, 20 and 30 points).
/// docs/review.md gives the reasons.
/// </summary>
public static class Grades
{
    /// <summary>A loss at most this small is the best card (the estimates of two cards a hair apart are the same card).</summary>
    public const double BestWithin = 0.02;
    public const double InaccuracyFrom = 0.2;
    public const double MistakeFrom = 0.4;
    public const double BlunderFrom = 0.6;

    public static Grade Of(double loss) =>
        loss >= BlunderFrom ? Grade.Blunder
        : loss >= MistakeFrom ? Grade.Mistake
        : loss >= InaccuracyFrom ? Grade.Inaccuracy
        : loss > BestWithin ? Grade.Good
        : Grade.Best;

    /// <summary>The label the headless grader prints.</summary>
    public static string Code(Grade g) => g switch
    {
        Grade.Best => "best",
        Grade.Good => "good",
        Grade.Inaccuracy => "inaccuracy",
        Grade.Mistake => "mistake",
        _ => "blunder",
    };

    /// <summary>The label the review shows.</summary>
    public static string Persian(Grade g) => g switch
    {
        Grade.Best => "بهترین",
        Grade.Good => "خوب",
        Grade.Inaccuracy => "بی‌دقتی",
        Grade.Mistake => "اشتباه",
        _ => "اشتباه فاحش",
    };

    /// <summary>
    /// The accuracy of one choice, 0..100, from its loss: the curve chess reviews fit to lost
    /// winning chances (103.1668 e^(-0.04354 x) - 3.1669 for x points of chance lost), with a
    /// point of expected deal points taken as 50 points of chance. No loss is 100; an inaccuracy
    /// about 64, a blunder 25 or less.
    /// </summary>
    public static double Accuracy(double loss)
    {
        double chance = 50 * Math.Max(0, loss);
        return Math.Clamp(103.1668 * Math.Exp(-0.04354 * chance) - 3.1669, 0, 100);
    }
}
