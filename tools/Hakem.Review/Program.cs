/*
 * Grades the choices of a recorded match and prints them as JSON lines. The file's text becomes a
 * MatchFile, its Review yields the match, and Grader scores the seats asked for. Results go to
 * standard output and messages about problems to standard error, so the output stays parseable. A
 * record that breaks the rules partway is still graded up to that point and still exits with 0; 1
 * means no usable match and 2 bad arguments.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Hakem.Review;
using Hakem.Rules;

// The grades of a match, as the review shows them, one JSON line a graded choice, for tests and
// for checks from outside the game.
const string Help = """
    usage: Hakem.Review --record FILE [--seat me|us|all]
      --record FILE   a match file the game exported (or the simulator's --record), or a text file holding a match code
      --seat WHO      whose choices to grade: me (default), us (me and the partner) or all four seats
    Prints one JSON line per graded choice: deal, trick (0 for the trump), seat (0 Me .. 3 Player3),
    card and best (a card code such as "QH", or the trump's suit letter), points and best_points
    (expected deal points for the chooser's side; null for a forced card), label.
    """;

string? path = null;
int seats = Grader.MeOnly;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard needs a following argument, so a trailing --record without a value falls
        // through to the unknown option case.
        case "--record" when i + 1 < args.Length: path = args[++i]; break;
        case "--seat" when i + 1 < args.Length:
            seats = args[++i] switch { "me" => Grader.MeOnly, "us" => Grader.OurSide, "all" => Grader.AllSeats, _ => -1 };
            if (seats < 0) { Console.Error.WriteLine("--seat takes me, us or all"); return 2; }
            break;
        case "--help" or "-h": Console.WriteLine(Help); return 0;
        default: Console.Error.WriteLine($"unknown option {args[i]}\n{Help}"); return 2;
    }
}
if (path is null) { Console.Error.WriteLine(Help); return 2; }

string text;
try { text = File.ReadAllText(path, Encoding.UTF8); }
catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"{path}: {e.Message}"); return 1; }
// JSON is tried first, and only when that gives null is the text read as a match code.
var file = MatchFile.FromJson(text) ?? MatchFile.FromCode(text);
if (file?.Review() is not { } match) { Console.Error.WriteLine($"{path}: no match file or match code"); return 1; }
if (match.problem is not null) Console.Error.WriteLine($"{path}: the record stops being a match the rules allow at {match.problem}; graded up to there");

var grades = new Grader().Grade(match, seats, file.GradeSeed());
var stdout = Console.OpenStandardOutput();
foreach (var g in grades)
{
    // The inner using ends before the newline is added, which flushes the writer into the buffer.
    // Writing the bytes straight to the stream keeps them UTF-8 whatever the console's encoding.
    using var buffer = new MemoryStream();
    using (var w = new Utf8JsonWriter(buffer))
    {
        w.WriteStartObject();
        w.WriteNumber("deal", g.deal);
        w.WriteNumber("trick", g.trick);
        w.WriteNumber("seat", g.seat);
        w.WriteString("card", Name(g.chosen, g.isTrump));
        w.WriteString("best", Name(g.best, g.isTrump));
        if (g.forced) { w.WriteNull("points"); w.WriteNull("best_points"); }
        else
        {
            w.WriteNumber("points", Math.Round(g.points, 4));
            w.WriteNumber("best_points", Math.Round(g.bestPoints, 4));
        }
        w.WriteString("label", Grades.Code(g.grade));
        w.WriteEndObject();
    }
    buffer.WriteByte((byte)'\n');
    stdout.Write(buffer.ToArray());
}
return 0;

// For a trump choice the value is a suit index from 0 to 3, so 2 gives "H"; otherwise it is a card
// id that CardSet.Code turns into text.
static string Name(int value, bool trump) => trump ? "CDHS"[value].ToString(CultureInfo.InvariantCulture) : CardSet.Code(value);
