/*
 * Reads the options and takes the first route that fits: usage text, a recorded match, the
 * strength run, the comparison, or the timed loop at the end. In the comparison and the timed
 * loop, match m is played from seed o.seed + m, so one match can be replayed alone. The exit code
 * is 2 for wrong options, 1 for a broken invariant or differing match, and 0 for a finished run.
 */
using System.Diagnostics;
using Hakem.Sim;

// Plays whole matches with every seat on the computer player: on the full headless table (checking
// the table after every card) or, with --rules, through the rules core alone.
var o = SimOptions.Parse(args, out var error);
if (o is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(SimOptions.Help);
    return 2;
}
if (o.help)
{
    Console.WriteLine(SimOptions.Help);
    return 0;
}

// Tested before the strength run, because --record requires --rules and with a strong level would
// fit that condition too.
if (o.record is not null)
    return RecordMatch.Run(o);

if (o.rules && (o.us != "classic" || o.them != "classic" || o.threads > 1))
    return Strength.Run(o);

var rules = new RulesRunner();
MatchResult Table(int seed) => MatchRunner.Play(seed, jump: !o.step, checks: !o.noChecks);

if (o.compare)
{
    for (int m = 0; m < o.matches; m++)
    {
        MatchResult t, r;
        try { t = Table(o.seed + m); }
        catch (InvariantException e) { Console.WriteLine($"INVARIANT BROKEN in match {m}: {e.Message}"); return 1; }
        r = rules.Play(o.seed + m);
        // The digest is included whatever --digest says, so two matches with equal scores but
        // different cards still differ here.
        string lt = t.Line(m, withDigest: true), lr = r.Line(m, withDigest: true);
        if (!o.quiet) Console.WriteLine(lt);
        if (lt != lr)
        {
            Console.WriteLine($"DIFFERENT in match {m}:\n  table {lt}\n  rules {lr}");
            return 1;
        }
    }
    Console.WriteLine($"{o.matches} matches from seed {o.seed}: the full table and the rules core played the same matches (deals, trumps, cards, trick winners, score)");
    return 0;
}

// Warm the code paths first so the rate measures play, not the JIT.
if (o.rules) rules.Play(o.seed); else Table(o.seed);

int ourWins = 0;
long plays = 0, frames = 0;
double virtualSeconds = 0;
// Read after the warm-up, and for this thread only, which is where the loop runs. Without --quiet,
// the text of the match lines is counted too.
long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
var sw = Stopwatch.StartNew();
for (int m = 0; m < o.matches; m++)
{
    MatchResult r;
    try
    {
        r = o.rules ? rules.Play(o.seed + m) : Table(o.seed + m);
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
    if (!o.quiet) Console.WriteLine(r.Line(m, o.digest));
}
sw.Stop();
long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
double s = sw.Elapsed.TotalSeconds;
// With --matches 0 the averages and percentages divide by 1 and print 0.
int n = Math.Max(o.matches, 1);
if (o.rules)
    Console.WriteLine($"rules core, no scheduler and no view: {allocated / (double)n:0} bytes allocated per match");
else
    Console.WriteLine($"clock {(o.step ? "stepped (1/60 s frames)" : "jumping to the next due task")}, checks {(o.noChecks ? "off" : "on")}");
Console.WriteLine($"{o.matches} matches in {s:0.000} s: {o.matches / s:0.0} matches/s, {plays / s:0} plays/s" +
    (o.rules ? "" : $", {frames / (double)n:0} frames and {virtualSeconds / n / 60:0.0} game minutes per match"));
Console.WriteLine($"our side won {ourWins} ({100.0 * ourWins / n:0.0}%), the opponents {o.matches - ourWins} ({100.0 * (o.matches - ourWins) / n:0.0}%)");
return 0;
