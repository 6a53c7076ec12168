using Hakem.Online;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Hakem.Sim;

namespace Hakem.Tests.Table;

/// <summary>
/// Data/sim-baseline-1-1000.txt holds the full-table simulator's line of every seed from 1 to
/// 1000, digest included, as the table played before its rules moved into the rules core. The
/// table must keep playing those matches, with its view and without one.
/// </summary>
public class SimulatorBaselineTests
{
    static readonly Lazy<string[]> Baseline = new(() =>
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Hakem.slnx"))) dir = dir.Parent;
        var file = Path.Combine(dir?.FullName ?? throw new InvalidOperationException("no repository root"), "tests", "Hakem.Tests", "Data", "sim-baseline-1-1000.txt");
        return File.ReadAllLines(file);
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_table_plays_the_recorded_matches_of_the_first_hundred_seeds(bool withView)
    {
        for (int i = 0; i < 100; i++)
        {
            var r = MatchRunner.Play(i + 1, withView: withView);
            Assert.Equal(Baseline.Value[i], r.Line(i, withDigest: true));
        }
    }

    /// <summary>
    /// Tests and the simulator play many sessions in one process, in an order of the runner's
    /// choosing: a service seed, a table type and a friends' table left by the one before must not
    /// change how the next match deals or whose flow it follows.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_match_plays_as_in_a_fresh_process_whatever_the_session_before_left(bool friends)
    {
        Globals.Reset("http://127.0.0.1:5080/");
        Globals.uniqueID = new string('a', 32);
        if (friends)
        {
            var h = new HeadlessEngine(1);
            h.Engine.Register<ISockets>(new HeadlessSockets());
            Assert.NotNull(FriendsSession.Connect(h.Engine));
        }
        Globals.tableType = friends ? Globals.TableType.Friends : Globals.TableType.Pro;
        Globals.matchSeed = "00112233445566778899aabbccddeeff";

        var r = MatchRunner.Play(1);
        Assert.Equal(Baseline.Value[0], r.Line(0, withDigest: true));
        Assert.Null(FriendsSession.current);
    }

    [Fact]
    public void The_rules_core_plays_the_recorded_matches_of_all_thousand_seeds()
    {
        var rules = new RulesRunner();
        var differ = new List<string>();
        for (int i = 0; i < 1000; i++)
        {
            var line = rules.Play(i + 1).Line(i, withDigest: true);
            if (line != Baseline.Value[i]) differ.Add($"{line}\n   recorded {Baseline.Value[i]}");
        }
        Assert.Empty(differ);
    }
}
