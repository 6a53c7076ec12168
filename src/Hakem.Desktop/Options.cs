/*
 * Turns the command line into one options record, or into a one-line error for the user. Parse
 * walks the arguments from left to right, and each option it knows replaces the working record
 * with a changed copy, so a repeated option keeps its last value. Values are taken through the
 * local function Next, which moves the loop's own index. The first bad argument ends the parse
 * through Fail, while a help or version request ends it with a fresh record. KEY=VALUE pairs
 * gather in a separate dictionary that joins the record only at the end.
 */
using System.Globalization;

namespace Hakem.Desktop;

/// <summary>What the command line asked for. Unknown or malformed options are errors, not guesses.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Null means no seed was given, which keeps 0 and negative numbers usable as seeds.
    /// </summary>
    public int? seed { get; init; }
    public string? screenshot { get; init; }
    /// <summary>
    /// Counts in game time, so the time scale changes how long it takes in real seconds.
    /// </summary>
    public float screenshotAfter { get; init; } = 3f;
    public int width { get; init; } = 1280;
    public int height { get; init; } = 720;
    public int? screen { get; init; }
    public float timeScale { get; init; } = 1f;
    /// <summary>
    /// Null makes Program load the file from its default path; it also tells the loader whether the
    /// user named the file.
    /// </summary>
    public string? settingsFile { get; init; }
    public IReadOnlyDictionary<string, string> settings { get; init; } = new Dictionary<string, string>();
    /// <summary>Frames to run before quitting, for measurements (0: no limit).</summary>
    public int frames { get; init; }
    /// <summary>Where to write the frame timings of a measured run.</summary>
    public string? statsFile { get; init; }
    /// <summary>A folder through which a window test reads object positions and asks for screenshots.</summary>
    public string? probeDir { get; init; }
    /// <summary>Draws every frame whole, changed or not: for measuring what a full frame costs.</summary>
    public bool fullRedraw { get; init; }
    /// <summary>With a time scale above 1: each drawn frame's game time runs in steps of a normal
    /// frame's length instead of one step, so a sped-up match is not bound by the drawing rate.</summary>
    public bool fineSteps { get; init; }
    /// <summary>Real seconds after which the program quits as if its window closed (0: never), for measurements.</summary>
    public double quitAfter { get; init; }
    /// <summary>A match file (or a file holding a match code) to open in the review.</summary>
    public string? replay { get; init; }

    /// <summary>
    /// Plain text, not built from the checks: limits such as 160x90, 16-1024 and 100 are typed
    /// again here, so a limit changed in Parse or TryParseSize must be changed here too.
    /// </summary>
    public const string Usage = """
        usage: Hakem.Desktop [options]
          --seed N                            fixes the shuffle and the engine's random numbers, so a run repeats
          --screenshot FILE.png --after SECONDS
                                              saves a PNG of the window after that many seconds of game time, then quits
          --size WxH                          opens the window at that size (at least 160x90)
          --screen N                          opens screen N (0 sign-in, 1 home, 2 table) instead of the first
          --time-scale X                      runs game time X times faster (0 < X <= 100), for tests
          --settings FILE                     reads installation settings from FILE instead of ~/.config/hakem/settings.json
          --set KEY=VALUE                     sets one installation setting, over the file (may be repeated)
          --frames N, --stats FILE            quits after N frames and writes frame timings (used by the benchmark)
          --quit-after SECONDS                quits after that many real seconds, as if the window closed
          --render-icon SIZE FILE.png         draws the program's icon SIZE pixels square (16-1024) into FILE.png and quits
          --version                           prints the version and quits
          --full-redraw                       draws every frame whole, changed or not, to measure a full frame
          --fine-steps                        with --time-scale: runs each drawn frame's game time in steps of a normal frame
                                              (a sped-up match then moves at its game time, not at the drawing rate)
          --service URL                       plays against that service instead of the embedded one (the setting serviceUrl)
          --probe DIR                         for window tests: writes the visible objects' window positions to DIR/state.txt,
                                              takes a screenshot on request, reads a time scale from DIR/speed
          --replay FILE                       opens the match file FILE (exported by the game or the simulator) in the review
          --help, -h                          this text
        """;

    /// <summary>The screens there are: 0 sign-in, 1 home, 2 table.</summary>
    public const int LastScreen = 2;

    /// <summary>Set instead of options when the command line asked for the usage or the version.</summary>
    public bool help { get; init; }
    public bool version { get; init; }
    /// <summary>With --render-icon: the icon's side in pixels and the PNG to write, then quit.</summary>
    public int iconSize { get; init; }
    /// <summary>
    /// Program chooses the icon mode by this being non-null. Parse sets it together with iconSize,
    /// so the size is then within 16 to 1024.
    /// </summary>
    public string? iconFile { get; init; }

    /// <summary>The options, or null with a one-line message for the user (the caller adds the usage).
    /// --help and --version give options with <see cref="help"/> or <see cref="version"/> set.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        // Ordinal comparison keeps keys that differ only in case as separate settings.
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the current one and steps over it, so the loop does not
            // read it as an option: with "--seed 7 --frames 10", i goes from 0 to 1 here and the
            // loop's own step brings it to 2. At the end of the list it gives null and leaves i
            // alone. A leading dash is not special, so "--seed -5" gives the seed -5.
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            string? v;
            switch (a)
            {
                case "--seed":
                    // The null test comes first, so a missing value and an unreadable one end in
                    // the same message. The invariant culture makes a number read the same under
                    // every system language.
                    if ((v = Next()) is null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                        return Fail("--seed needs a whole number", out error);
                    o = o with { seed = seed };
                    break;
                case "--replay":
                    if ((v = Next()) is null || v.Length == 0) return Fail("--replay needs a file name", out error);
                    o = o with { replay = v };
                    break;
                case "--screenshot":
                    if ((v = Next()) is null || v.Length == 0) return Fail("--screenshot needs a file name", out error);
                    o = o with { screenshot = v };
                    break;
                case "--after":
                    // NaN is not below 0 by comparison, so IsFinite is what rejects it, along with
                    // infinity. Zero is allowed.
                    if ((v = Next()) is null || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float after) || after < 0 || !float.IsFinite(after))
                        return Fail("--after needs a number of seconds", out error);
                    o = o with { screenshotAfter = after };
                    break;
                case "--size":
                    if ((v = Next()) is null || !TryParseSize(v, out int w, out int h))
                        return Fail("--size needs WIDTHxHEIGHT, for example 960x540", out error);
                    o = o with { width = w, height = h };
                    break;
                case "--screen":
                    if ((v = Next()) is null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int screen) || screen is < 0 or > LastScreen)
                        return Fail("--screen needs 0 (sign-in), 1 (home) or 2 (table)", out error);
                    o = o with { screen = screen };
                    break;
                case "--time-scale":
                    // NaN slips through both range comparisons, so IsFinite has to catch it.
                    if ((v = Next()) is null || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float ts) || ts <= 0 || ts > 100 || !float.IsFinite(ts))
                        return Fail("--time-scale needs a number above 0 and at most 100", out error);
                    o = o with { timeScale = ts };
                    break;
                case "--settings":
                    if ((v = Next()) is null) return Fail("--settings needs a file", out error);
                    o = o with { settingsFile = v };
                    break;
                case "--set":
                    // IndexOf gives -1 without an equals sign and 0 with an empty key; both are
                    // refused.
                    if ((v = Next()) is null || v.IndexOf('=') <= 0) return Fail("--set needs KEY=VALUE", out error);
                    // Splits at the first equals sign only: "a=b=c" stores "b=c" under "a", and
                    // "a=" stores an empty value. A repeated key overwrites the earlier one.
                    settings[v[..v.IndexOf('=')]] = v[(v.IndexOf('=') + 1)..];
                    break;
                case "--frames":
                    // Zero is refused because the record uses it for "no limit".
                    if ((v = Next()) is null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return Fail("--frames needs a positive number", out error);
                    o = o with { frames = frames };
                    break;
                case "--stats":
                    if ((v = Next()) is null) return Fail("--stats needs a file", out error);
                    o = o with { statsFile = v };
                    break;
                case "--probe":
                    if ((v = Next()) is null || v.Length == 0) return Fail("--probe needs a folder", out error);
                    o = o with { probeDir = v };
                    break;
                case "--quit-after":
                    // Written as a negated comparison so that NaN fails it too; a plain "qa <= 0"
                    // would let NaN past this test.
                    if ((v = Next()) is null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double qa) || !(qa > 0) || !double.IsFinite(qa))
                        return Fail("--quit-after needs a number of seconds", out error);
                    o = o with { quitAfter = qa };
                    break;
                case "--full-redraw":
                    o = o with { fullRedraw = true };
                    break;
                case "--fine-steps":
                    o = o with { fineSteps = true };
                    break;
                case "--render-icon":
                    // NumberStyles.None accepts digits only, with no sign or spaces. This option
                    // takes two values, so Next runs twice, size first.
                    if ((v = Next()) is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int side) || side is < 16 or > 1024)
                        return Fail("--render-icon needs a size from 16 to 1024 and a file", out error);
                    if ((v = Next()) is null || v.Length == 0) return Fail("--render-icon needs a file after the size", out error);
                    o = o with { iconSize = side, iconFile = v };
                    break;
                case "--version":
                    // Drops what was read so far and leaves later arguments unchecked, but a bad
                    // argument before this one has already failed the parse.
                    return new DesktopOptions { version = true };
                case "-h" or "--help":
                    return new DesktopOptions { help = true };
                default:
                    // "--service" has no case above and would end here; Program passes the
                    // arguments through EmbeddedService.TranslateArguments before Parse.
                    return Fail("unknown option " + a, out error);
            }
        }
        return o with { settings = settings };
    }

    /// <summary>
    /// Its result is always null, which lets a caller set the error and leave Parse in one return
    /// statement.
    /// </summary>
    static DesktopOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }

    /// <summary>
    /// Accepts 160x90 up to 16384x16384. Use w and h only when the result is true: "100x50" gives
    /// false but leaves 100 and 50 in them.
    /// </summary>
    public static bool TryParseSize(string s, out int w, out int h)
    {
        // Both need a value up front, since the && chain can stop before either TryParse has run.
        w = h = 0;
        var parts = s.Split('x', 'X');
        // Exactly two parts are required, so "1x2x3" fails here, while "x540" fails on its empty
        // first part.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w >= 160 && h >= 90 && w <= 16384 && h <= 16384;
    }
}
