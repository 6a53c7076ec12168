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
        var results = new MatchResult[o.matches];
        var times = new List<double>[o.threads];
        var workers = new Thread[o.threads];
        Exception? failure = null;
        var sw = Stopwatch.StartNew();
        for (int t = 0; t < o.threads; t++)
        {
            int thread = t;
            times[t] = [];
            workers[t] = new Thread(() =>
            {
                try
                {
                    var (runner, timed) = Runner(o);
                    for (int m = thread; m < o.matches; m += o.threads)
                        results[m] = runner.Play(o.seed + m);
                    foreach (var seat in timed) times[thread].AddRange(seat.decisions);
                }
                catch (Exception e) { failure ??= e; }
            }, 16 << 20);
            workers[t].Start();
        }
        foreach (var w in workers) w.Join();
        sw.Stop();
        if (failure is not null) { Console.Error.WriteLine(failure); return 1; }

        int ourWins = 0;
        for (int m = 0; m < o.matches; m++)
        {
            if (results[m].weWon) ourWins++;
            if (!o.quiet) Console.WriteLine(results[m].Line(m, o.digest));
        }
        var all = times.SelectMany(x => x).Order().ToArray();
        int n = Math.Max(o.matches, 1);
        Console.WriteLine($"rules core, us {o.us}, them {o.them}, {o.threads} thread(s): {o.matches} matches in {sw.Elapsed.TotalSeconds:0.0} s");
        Console.WriteLine($"our side won {ourWins} of {o.matches} matches ({100.0 * ourWins / n:0.0}%); strong decisions: p50 {Percentile(all, 0.50):0.00} ms, p99 {Percentile(all, 0.99):0.00} ms");
        return 0;
    }

    static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    /// <summary>One runner with its own players; the strong seats of a thread share one player (each decision starts afresh).</summary>
    static (RulesRunner, List<TimedSeat>) Runner(SimOptions o)
    {
        StrongPlayer? strong = null;
        var timed = new List<TimedSeat>();
        var seats = new ISeatPlayer[4];
        for (int s = 0; s < 4; s++)
        {
            string level = s % 2 == 0 ? o.us : o.them;
            if (level == "strong")
            {
                strong ??= new StrongPlayer();
                var seat = new TimedSeat(new StrongSeat(strong));
                timed.Add(seat);
                seats[s] = seat;
            }
            else seats[s] = new RuleSeat();
        }
        return (new RulesRunner(seats), timed);
    }
}
