/*
 * Turns the argument array into one options object that the rest of the simulator reads. Parse
 * walks the array once, and Number and Level move its index on to the value they read, so a value
 * is not mistaken for an option. The first wrong argument ends the walk with null and a message.
 * When an option is repeated, the last value wins.
 */
namespace Hakem.Sim;

/// <summary>The simulator's command line. Each option is one case of <see cref="Parse"/>, and <see cref="Help"/> lists them all.</summary>
public sealed class SimOptions
{
    /// <summary>
    /// These initial values hold for options not given, and Help repeats them as text, so change
    /// both together.
    /// </summary>
    public int matches = 1000;
    public int seed = 1;
    public bool rules;
    public bool compare;
    public bool step;
    public bool quiet;
    public bool noChecks;
    public bool digest;
    public bool help;
    public string us = "classic";
    public string them = "classic";
    /// <summary>
    /// At least 1 after Parse; the strength run uses it as its number of workers and as the step
    /// between one worker's matches.
    /// </summary>
    public int threads = 1;
    public string? record;

    /// <summary>
    /// The indentation of the closing quotes is removed from each line, so the usage line prints at
    /// the left edge.
    /// </summary>
    public const string Help = """
        usage: Hakem.Sim [options]
          --matches N, -n N   matches to play (default 1000)
          --seed S            match i plays seed S+i (default 1)
          --rules             whole matches through the rules core and the computer player: no scheduler, no table, no view
          --compare           plays every seed in both modes and stops at the first match that differs
          --step              full table: fixed 1/60 s frames instead of jumping to the next due task
          --no-checks         full table: no invariant checks after every card
          --digest            adds to each match line a fingerprint of its kings, trumps, cards and trick winners
          --us LEVEL          rules mode: the level of Me and Player2, classic (default) or strong
          --them LEVEL        rules mode: the level of Player1 and Player3, classic (default) or strong
          --threads N         rules mode: play the matches on N threads (the matches do not depend on it)
          --record FILE       rules mode, one match: writes its match file (the format the game exports) to FILE
          --quiet             no line a match, only the summary
          --help, -h          this text
        """;

    /// <summary>The options of <paramref name="args"/>; null with the reason in <paramref name="error"/> for a wrong one.</summary>
    public static SimOptions? Parse(string[] args, out string? error)
    {
        var o = new SimOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                // Number fills the field before the range test reads it: 0 passes, -1 is refused.
                case "--matches" or "-n": if (!Number(args, ref i, out o.matches) || o.matches < 0) return Fail(a, out error); break;
                case "--seed": if (!Number(args, ref i, out o.seed)) return Fail(a, out error); break;
                case "--rules": o.rules = true; break;
                case "--compare": o.compare = true; break;
                case "--step": o.step = true; break;
                case "--quiet": o.quiet = true; break;
                case "--no-checks": o.noChecks = true; break;
                case "--digest": o.digest = true; break;
                case "--us": if (!Level(args, ref i, out o.us)) { error = "--us needs classic or strong"; return null; } break;
                case "--them": if (!Level(args, ref i, out o.them)) { error = "--them needs classic or strong"; return null; } break;
                case "--threads": if (!Number(args, ref i, out o.threads) || o.threads < 1) return Fail(a, out error); break;
                case "--record": if (++i >= args.Length) { error = "--record needs a file name"; return null; } o.record = args[i]; break;
                // Does not stop the walk, so a wrong argument after --help is still reported as an
                // error.
                case "--help" or "-h": o.help = true; break;
                default: error = $"unknown option {a}"; return null;
            }
        }
        // Checked after the walk so that the options may come in any order. The default is 1000
        // matches, so --matches 1 must be given explicitly.
        if (o.record is not null && (!o.rules || o.matches != 1)) { error = "--record goes with --rules and --matches 1"; return null; }
        return o;
    }

    /// <summary>
    /// A missing value becomes the empty string and fails the test like an unknown level. The match
    /// is case-sensitive: "Strong" is refused.
    /// </summary>
    static bool Level(string[] args, ref int i, out string value)
    {
        value = ++i < args.Length ? args[i] : "";
        return value is "classic" or "strong";
    }

    /// <summary>
    /// Returns false when the value is missing, is not an integer, or does not fit an int, such as
    /// 3000000000. The invariant culture keeps the result independent of the machine's settings. A
    /// leading sign is accepted, so --seed -5 gives -5.
    /// </summary>
    static bool Number(string[] args, ref int i, out int value)
    {
        value = 0;
        return ++i < args.Length && int.TryParse(args[i], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// Returns null so that a case can set the message and leave Parse in one statement.
    /// </summary>
    static SimOptions? Fail(string option, out string error)
    {
        error = $"{option} needs a whole number";
        return null;
    }
}
