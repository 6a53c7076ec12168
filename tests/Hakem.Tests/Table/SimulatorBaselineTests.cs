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
