/*
 * Runs the positions tool as a separate process and talks to it line by line over standard input
 * and output. One position is sent three times, once without a seed and twice with the same one,
 * then a line that must give an error; closing the input must end the process.
 */
using System.Diagnostics;
using System.Text.Json;
using Hakem.Tests.Ai;

namespace Hakem.Tests.Ai.Strong;

public class PositionToolTests
{
    static Process Start(string level)
    {
        // The tool's dll has to lie in the test's own output folder, or the process cannot start
        // it.
        string dll = Path.Combine(AppContext.BaseDirectory, "Hakem.Positions.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("--level");
        info.ArgumentList.Add(level);
        info.ArgumentList.Add("-");
        return Process.Start(info)!;
    }

    [Fact]
    public void TheStrongLevelAnswersEachLineAsItIsReadAndRepeatsForASeed()
    {
        using var tool = Start("strong");
        var position = MatchPlay.PositionAt(11, 9);
        string line = position.ToJson();
        // Each answer must come before the next line is written: a program plays deals through the tool this way.
        var answers = new List<string>();
        foreach (var seed in new[] { "", ",\"seed\":7", ",\"seed\":7" })
        {
            // Cuts the closing brace and puts it back after the seed, giving a line that ends in
            // ,"seed":7}.
            tool.StandardInput.WriteLine(line[..^1] + seed + "}");
            tool.StandardInput.Flush();
            answers.Add(tool.StandardOutput.ReadLine()!);
        }
        tool.StandardInput.WriteLine("{\"whoseTurn\":\"Me\"}");
        tool.StandardInput.Flush();
        Assert.Contains("\"error\"", tool.StandardOutput.ReadLine()!);
        tool.StandardInput.Close();
        Assert.True(tool.WaitForExit(30_000));

        foreach (var a in answers)
        {
            string code = JsonDocument.Parse(a).RootElement.GetProperty("card").GetString()!;
            Assert.Contains(position.decks[(int)position.whoseTurn - 1], c => c.code == code);
        }
        // Only the two seeded answers are compared; the unseeded one need only be a card the seat
        // holds.
        Assert.Equal(answers[1], answers[2]);
    }
}
