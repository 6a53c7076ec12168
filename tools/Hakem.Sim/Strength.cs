using System.Diagnostics;
using Hakem.Ai;
using Hakem.Ai.Strong;
using Hakem.Rules;

namespace Hakem.Sim;

/// <summary>
/// Rules-level matches with a level for each side, on one or more threads. A match depends only
/// on its seed (the strong seats take their randomness from it), so the lines and the total are
/// the same for any number of threads; only the decision times differ.
/// </summary>
public static class Strength
{
    public static int Run(SimOptions o)
    {
        var sw = Stopwatch.StartNew();
        MatchResult[] results;
        double[] all;
        try { results = Play(o, null, out all); }
        catch (Exception e) { Console.Error.WriteLine(e); return 1; }
        sw.Stop();

        int ourWins = 0;
        for (int m = 0; m < o.matches; m++)
        {
            if (results[m].weWon) ourWins++;
            if (!o.quiet) Console.WriteLine(results[m].Line(m, o.digest));
        }
        int n = Math.Max(o.matches, 1);
        Console.WriteLine($"rules core, us {o.us}, them {o.them}, {o.threads} thread(s): {o.matches} matches in {sw.Elapsed.TotalSeconds:0.0} s");
        Console.WriteLine($"our side won {ourWins} of {o.matches} matches ({100.0 * ourWins / n:0.0}%); strong decisions: p50 {Percentile(all, 0.50):0.00} ms, p99 {Percentile(all, 0.99):0.00} ms");
        return 0;
    }

    /// <summary>Plays the matches of <paramref name="o"/>; <paramref name="decisionMs"/> gets every strong decision's time, sorted.</summary>
    public static MatchResult[] Play(SimOptions o, StrongSettings? settings, out double[] decisionMs)
    {
        var results = new MatchResult[o.matches];
        var times = new List<double>[o.threads];
        var workers = new Thread[o.threads];
        Exception? failure = null;
        for (int t = 0; t < o.threads; t++)
        {
            int thread = t;
            times[t] = [];
            workers[t] = new Thread(() =>
            {
                try
                {
                    var (runner, timed) = Runner(o, settings);
                    for (int m = thread; m < o.matches; m += o.threads)
                        results[m] = runner.Play(o.seed + m);
                    foreach (var seat in timed) times[thread].AddRange(seat.decisions);
                }
                catch (Exception e) { failure ??= e; }
            }, 16 << 20);
            workers[t].Start();
        }
        foreach (var w in workers) w.Join();
        if (failure is not null) throw new InvalidOperationException("a match failed", failure);
        decisionMs = [.. times.SelectMany(x => x).Order()];
        return results;
    }

    static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    /// <summary>One runner with its own players; the strong seats of a thread share one player (each decision starts afresh).</summary>
    static (RulesRunner, List<TimedSeat>) Runner(SimOptions o, StrongSettings? settings)
    {
        StrongPlayer? strong = null;
        var timed = new List<TimedSeat>();
        var seats = new ISeatPlayer[4];
        for (int s = 0; s < 4; s++)
        {
            string level = s % 2 == 0 ? o.us : o.them;
            if (level == "strong")
            {
                strong ??= new StrongPlayer(settings);
                var seat = new TimedSeat(new StrongSeat(strong));
                timed.Add(seat);
                seats[s] = seat;
            }
            else seats[s] = new RuleSeat();
        }
        return (new RulesRunner(seats), timed);
    }
}
