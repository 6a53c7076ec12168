using Hakem.Ai;
using Hakem.Ai.Strong;
using Hakem.Review;
using Hakem.Rules;

namespace Hakem.Sim;

/// <summary>
/// The match of one seed through the rules core, written as the match file the game exports
/// (the record, and the packs, since the simulator's deals come from <c>new Random(seed)</c>
/// rather than the service's seed), so that the review and its headless grader can open it.
/// </summary>
public static class RecordMatch
{
    public static int Run(SimOptions o)
    {
        var seats = new ISeatPlayer[4];
        for (int s = 0; s < 4; s++)
            seats[s] = (s % 2 == 0 ? o.us : o.them) == "strong" ? new StrongSeat() : new RuleSeat();
        foreach (var p in seats)
            if (p is ISeededSeat seeded) seeded.BeginMatch((ulong)o.seed);
        var file = MatchRecorder.Play(new Random(o.seed), seats, out var match);
        file.names = ["Me", "Player1", "Player2", "Player3"];
        file.record.computerLevel = (int)(o.them == "strong" ? ComputerLevel.Strong : ComputerLevel.Classic);
        // A simulated match has no date of its own; the seed's match is the same whenever it is played.
        file.playedAt = DateTime.UnixEpoch;
        try { File.WriteAllText(o.record!, file.ToJson() + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{o.record}: {e.Message}");
            return 1;
        }
        var score = match.Score;
        Console.WriteLine($"seed {o.seed}: {match.Deals} deals, {score.us}-{score.them}, written to {o.record}");
        return 0;
    }
}
