/*
 * Runs the position tool as a child process and checks its streams and exit code as a calling
 * program would meet them. Info builds the start settings, Start adds a level and "-" so that
 * positions come from standard input, and the tests then talk through the redirected streams
 * before waiting for the exit. Code 0 goes with answered lines or help, 1 with a file that cannot
 * be read and 2 with unusable arguments. WithPlayers works without the process: it rebuilds who
 * played each card, and PlayedByLineTests uses it too.
 */
using System.Diagnostics;
using System.Text.Json;
using Hakem.Ai;
using Hakem.Ai.Strong;
using Hakem.Rules;
using static Hakem.Cards.Utilities;

namespace Hakem.Tests.Ai.Strong;

public class PositionToolTests
{
    static ProcessStartInfo Info(params string[] args)
    {
        // The tool's dll must lie beside the test assembly, and the dotnet host has to be found on
        // the path to run it.
        string dll = Path.Combine(AppContext.BaseDirectory, "Hakem.Positions.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    static Process Start(string level) => Process.Start(Info("--level", level, "-"))!;

    /// <summary>The position with who played each card added: the king (unknown to the line) is the one seat whose lead of the first hand fits the play.</summary>
    internal static Position WithPlayers(Position p)
    {
        Span<int> trick = stackalloc int[4];
        for (int king = 0; king < 4; king++)
        {
            // Parsing the written line gives each try a position of its own, so cards credited
            // under a refused king do not remain for the next one.
            var q = Position.Parse(p.ToJson(), out _)!;
            int leader = king;
            int tricks = q.playedCards.Count / 4;
            for (int t = 0; t < tricks; t++)
            {
                for (int i = 0; i < 4; i++)
                {
                    q.playedBy[Seats.After(leader, i)].Add(q.playedCards[t * 4 + i]);
                    trick[i] = CardId(q.playedCards[t * 4 + i]);
                }
                // WinningIndex counts from the leader, not from seat 0: if seat 3 led and index 2
                // won, the next leader is two seats on, seat 1.
                leader = Seats.After(leader, Tricks.WinningIndex(trick, (int)q.hokm - 1));
            }
            for (int i = 0; i < q.turnCards.Count; i++) q.playedBy[Seats.After(leader, i)].Add(q.turnCards[i]);
            // Fill returns null when the whole play fits and a problem otherwise, so the first
            // accepted king ends the search.
            if (PositionDeal.Fill(new DealState(), q, king) is null) return q;
        }
        throw new InvalidOperationException("no king fits the play");
    }

    [Theory]
    [InlineData("strong")]
    [InlineData("expert")]
    public void TheStrongLevelsAnswerEachLineAsItIsReadAndRepeatForASeed(string level)
    {
        using var tool = Start(level);
        var position = MatchPlay.PositionAt(11, 9);
        // An old line, and the same with who played each card.
        string[] lines = [position.ToJson(), WithPlayers(position).ToJson()];
        Assert.DoesNotContain("playedBy", lines[0]);
        Assert.Contains("playedBy", lines[1]);
        // Each answer must come before the next line is written: a program plays deals through the tool this way.
        var answers = new List<string>();
        foreach (var line in lines)
            foreach (var seed in new[] { "", ",\"seed\":7", ",\"seed\":7" })
            {
                // The range drops the closing brace so that the seed can follow as a last member.
                // Two lines with three variants each give six answers.
                tool.StandardInput.WriteLine(line[..^1] + seed + "}");
                tool.StandardInput.Flush();
                // ReadLine waits for the answer, so a tool that held its output back until the end
                // of input would stall here.
                answers.Add(tool.StandardOutput.ReadLine()!);
            }
        tool.StandardInput.WriteLine("{\"whoseTurn\":\"Me\"}");
        tool.StandardInput.Flush();
        Assert.Contains("\"error\"", tool.StandardOutput.ReadLine()!);
        tool.StandardInput.Close();
        Assert.True(tool.WaitForExit(60_000));
        Assert.Equal(0, tool.ExitCode);

        foreach (var a in answers)
        {
            string code = JsonDocument.Parse(a).RootElement.GetProperty("card").GetString()!;
            Assert.Contains(position.decks[(int)position.whoseTurn - 1], c => c.code == code);
        }
        // Answers 1 and 2 are the old line with seed 7, 4 and 5 the line with players. Answers 0
        // and 3 had no seed, so they are only checked for naming a held card.
        Assert.Equal(answers[1], answers[2]);
        Assert.Equal(answers[4], answers[5]);
    }

    [Theory]
    // Asked for help: the usage on standard output, success.
    [InlineData(0, null, "--help")]
    [InlineData(0, null, "-h", "--level", "bogus")]
    // Anything else it cannot use: one line saying what, then the usage, and 2.
    [InlineData(2, "--level needs a value", "--level")]
    [InlineData(2, "unknown level 'grand'", "--level", "grand", "-")]
    [InlineData(2, "FILE is missing", "--level", "strong")]
    [InlineData(2, "unknown option '--fast'", "--fast", "-")]
    [InlineData(2, "one FILE only", "a.txt", "b.txt")]
    public void AnArgumentItCannotUseIsNamedWithTheUsage(int code, string? problem, params string[] args)
    {
        using var tool = Process.Start(Info(args))!;
        tool.StandardInput.Close();
        string output = tool.StandardOutput.ReadToEnd(), errors = tool.StandardError.ReadToEnd();
        Assert.True(tool.WaitForExit(30_000));
        Assert.Equal(code, tool.ExitCode);
        if (problem is null)
        {
            Assert.StartsWith("usage: Hakem.Positions", output);
            Assert.Equal("", errors);
        }
        else
        {
            var lines = errors.Split('\n');
            Assert.StartsWith(problem, lines[0]);
            Assert.StartsWith("usage: Hakem.Positions", lines[1]);
            // A line starting with "   at " is how .NET prints a stack frame, so this rules out an
            // unhandled exception's trace.
            Assert.DoesNotContain("   at ", errors);
        }
    }

    [Fact]
    public void AMissingFileIsSaidInOneLine()
    {
        using var tool = Process.Start(Info("/nonexistent/positions.txt"))!;
        string errors = tool.StandardError.ReadToEnd();
        Assert.True(tool.WaitForExit(30_000));
        Assert.Equal(1, tool.ExitCode);
        Assert.StartsWith("cannot read /nonexistent/positions.txt", errors);
        Assert.DoesNotContain("   at ", errors);
    }
}
