/*
 * Records the match of seed 7 twice through the simulator's own option parser and runner, and
 * expects two files with identical text. One of them is then read back and reviewed, and its
 * totals are compared with a separate play of the same seed. A theory lists argument sets the
 * parser turns down.
 */
using Hakem.Review;
using Hakem.Sim;

namespace Hakem.Tests.Review;

/// <summary>The simulator's --record writes the file the game exports, of the seed's own match.</summary>
public class SimRecordTests
{
    [Fact]
    public void A_recorded_seed_opens_as_its_whole_match_and_the_same_seed_writes_the_same_file()
    {
        // GetTempFileName creates both files at once, so the finally block has to delete them even
        // when an assertion throws.
        string a = Path.GetTempFileName(), b = Path.GetTempFileName();
        try
        {
            foreach (var path in new[] { a, b })
            {
                var o = SimOptions.Parse(["--rules", "--matches", "1", "--seed", "7", "--record", path], out var error);
                Assert.Null(error);
                Assert.Equal(0, RecordMatch.Run(o!));
            }
            Assert.Equal(File.ReadAllText(a), File.ReadAllText(b));
            var file = MatchFile.FromJson(File.ReadAllText(a))!;
            var m = file.Review()!;
            Assert.Null(m.problem);
            Assert.True(m.Over);
            // The rules runner's own match of the seed: the same score.
            var played = new RulesRunner().Play(7);
            // One deal in the file stands for one game of the runner; the cards are counted by
            // summing the plays of each deal.
            Assert.Equal((played.games, played.ourGames, played.opponentsGames, played.plays), (m.deals.Count, m.score.us, m.score.them, m.deals.Sum(d => d.plays.Count)));
        }
        finally
        {
            File.Delete(a);
            File.Delete(b);
        }
    }

    [Theory]
    [InlineData("--record", "x.json")]
    [InlineData("--rules", "--matches", "2", "--record", "x.json")]
    [InlineData("--rules", "--record")]
    public void Record_goes_with_one_rules_match_and_a_file(params string[] args) => Assert.Null(SimOptions.Parse(args, out _));
}
