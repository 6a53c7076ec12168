using System.Diagnostics;
using Hakem.Sim;

// Plays whole matches headless with every seat on the computer player and checks the table after every card.
int matches = 1000, seed = 1;
bool step = false, quiet = false, noChecks = false, digest = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--matches" or "-n": matches = int.Parse(args[++i]); break;
        case "--seed": seed = int.Parse(args[++i]); break;
        case "--step": step = true; break;
        case "--quiet": quiet = true; break;
        case "--no-checks": noChecks = true; break;
        case "--digest": digest = true; break;
        default:
            Console.Error.WriteLine("usage: Hakem.Sim [--matches N] [--seed S] [--step] [--quiet] [--no-checks] [--digest]");
            return 2;
    }
}

// Warm the code paths first so the rate measures play, not the JIT.
MatchRunner.Play(seed, jump: !step, checks: !noChecks);

int ourWins = 0;
long plays = 0, frames = 0;
double virtualSeconds = 0;
var sw = Stopwatch.StartNew();
for (int m = 0; m < matches; m++)
{
    MatchResult r;
    try
    {
        r = MatchRunner.Play(seed + m, jump: !step, checks: !noChecks);
    }
    catch (InvariantException e)
    {
        Console.WriteLine($"INVARIANT BROKEN in match {m}: {e.Message}");
        return 1;
    }
    if (r.weWon) ourWins++;
    plays += r.plays;
    frames += r.frames;
    virtualSeconds += r.virtualSeconds;
    if (!quiet) Console.WriteLine(r.Line(m, digest));
}
sw.Stop();
double s = sw.Elapsed.TotalSeconds;
Console.WriteLine($"clock {(step ? "stepped (1/60 s frames)" : "jumping to the next due task")}, checks {(noChecks ? "off" : "on")}");
Console.WriteLine($"{matches} matches in {s:0.000} s: {matches / s:0.0} matches/s, {plays / s:0} plays/s, {frames / (double)matches:0} frames and {virtualSeconds / matches / 60:0.0} game minutes per match");
Console.WriteLine($"our side won {ourWins} ({100.0 * ourWins / matches:0.0}%), the opponents {matches - ourWins} ({100.0 * (matches - ourWins) / matches:0.0}%)");
return 0;
