/*
 * Measures built packages against the bare raylib window, through two entry points. Run takes the
 * newest tarball in artifacts/ and returns ratios, growth and report lines, which the main program
 * prints and, in a whole run, adds to its results; Compare sets given builds side by side and only
 * prints. Both lean on Startup: in each round RunBare gives the yardstick, RunFresh registers an
 * account in an empty HOME, and RunSecond must follow in that same HOME, because it expects to be
 * signed in. Run also keeps its last HOME for the matches. Unpacked builds are deleted at the end,
 * whether or not the measuring succeeded.
 */
using System.Diagnostics;
using System.Globalization;

namespace Hakem.Bench.Desktop;

/// <summary>
/// The packaged release build (packaging/build's linux-x64 tarball: self-contained, ReadyToRun)
/// beside the bare raylib window: its first drawn frame, its resident memory on the home screen
/// at rest, and its growth over matches 2 to 11 in a process without the probe.
/// </summary>
static class Release
{
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The first two are multiples of the bare window's figure and the growth is in MB. Any of them
    /// is NaN when it could not be measured.
    /// </summary>
    public sealed record Result(double firstFrameRatio, double residentRatioAtRest, double growthMatches2To11, List<string> lines);

    /// <summary>The newest linux-x64 tarball in artifacts/, or null.</summary>
    static string? Tarball(string root)
    {
        // Newest goes by the file's write time, not by a version in its name, so a copied or
        // touched older build can win. A missing folder and an empty one both give null.
        var dir = new DirectoryInfo(Path.Combine(root, "artifacts"));
        return dir.Exists ? dir.GetFiles("hakem-*-linux-x64.tar.gz").OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()?.FullName : null;
    }

    /// <summary>
    /// Gives null when there is no tarball, which callers treat as figures left out; a tarball that
    /// fails to unpack throws instead.
    /// </summary>
    public static Result? Run(string root, string benchDir, int rounds, int matches)
    {
        string? tarball = Tarball(root);
        if (tarball is null)
        {
            Console.Error.WriteLine("no packaged build in artifacts/ (packaging/build --only linux-x64): the release figures are left out");
            return null;
        }
        string unpacked = Directory.CreateTempSubdirectory("hakem-bench-release-").FullName;
        try
        {
            using (var tar = Process.Start(new ProcessStartInfo("tar", ["-xzf", tarball, "-C", unpacked]) { UseShellExecute = false })!)
                if (!tar.WaitForExit(120_000) || tar.ExitCode != 0) throw new InvalidOperationException("could not unpack " + tarball);
            // Searches all levels, so the folder layout inside the tarball does not matter, but
            // exactly one such file must exist: Single throws on none or several.
            string exe = Directory.GetFiles(unpacked, "Hakem.Desktop", SearchOption.AllDirectories).Single();
            // The benchmark's own program, which RunBare starts again with --bare-window.
            string self = Path.Combine(benchDir, "Hakem.Bench.Desktop");
            var bares = new List<Startup.Bare>();
            var freshes = new List<Startup.Fresh>();
            var seconds = new List<Startup.Second>();
            string? kept = null;
            for (int r = 0; r < rounds; r++)
            {
                string home = Directory.CreateTempSubdirectory("hakem-bench-release-home-").FullName;
                File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
                // The bare window is measured again in every round, so that a slow spell on the
                // machine falls on both sides of the ratio.
                bares.Add(Startup.RunBare(self));
                freshes.Add(Startup.RunFresh(exe, home));
                seconds.Add(Startup.RunSecond(exe, home));
                Console.Error.WriteLine($"release round {r + 1}/{rounds}: bare {bares[^1].firstFrameMs:F0} ms, sign-in {freshes[^1].signInMs:F0} ms, second home {seconds[^1].homeMs:F0} ms");
                // The last round's folder is kept because its account is what the matches sign in
                // with; earlier ones are no longer needed.
                if (r == rounds - 1) kept = home;
                else try { Directory.Delete(home, true); } catch (IOException) { }
            }
            double bare = Startup.Median(bares.Select(b => b.firstFrameMs));
            double signIn = Startup.Median(freshes.Select(f => f.signInMs));
            // A failed memory reading becomes NaN, which Median drops: 80, NaN and 84 give 82.
            // Only when no reading is left is the result NaN.
            double bareRss = Startup.Median(bares.Select(b => b.memory?.rssMB ?? double.NaN));
            double restRss = Startup.Median(seconds.Select(s => s.atRest?.rssMB ?? double.NaN));
            Matches.Plain? played = matches > 0 && kept is not null ? Matches.RunWithoutProbe(exe, kept, matches, TimeSpan.FromMinutes(8)) : null;
            // Counts from the reading after the first match, leaving out what that match loads
            // once. Readings of 200, 210 and 215 MB give 15. Fewer than two matches have no such
            // difference, hence NaN.
            double growth = played is { played: >= 2 } ? played.afterMB[^1] - played.afterMB[0] : double.NaN;
            if (kept is not null) try { Directory.Delete(kept, true); } catch (IOException) { }
            string F(double v, string f = "F2") => double.IsFinite(v) ? v.ToString(f, inv) : "n/a";
            string List(IEnumerable<double> xs) => string.Join(", ", xs.Select(x => x.ToString("F0", inv)));
            var lines = new List<string>
            {
                "",
                "## The packaged release build",
                "",
                $"`{Path.GetFileName(tarball)}` from `packaging/build` (self-contained, ReadyToRun, not trimmed), unpacked and started as a player starts it, {rounds} rounds;",
                "each round as the start-up rounds above: a bare raylib window, a first start in fresh HOME and XDG folders (registering with xdotool), a second start in the same folders.",
                "",
                "| figure (JSON name) | value | how it was taken |",
                "|---|---|---|",
                $"| first_frame_ratio_release | {F(signIn / bare)} | first start, start of the process to the drawn sign-in screen ({F(signIn, "F0")} ms: {List(freshes.Select(f => f.signInMs))}), over the bare window's start to its first frame ({F(bare, "F0")} ms: {List(bares.Select(b => b.firstFrameMs))}); medians |",
                $"| resident_ratio_home_at_rest | {F(restRss / bareRss)} | second start, VmRSS on the home screen 15 s after it was drawn, having stood still ({F(restRss, "F1")} MB), over the bare window's VmRSS 1.5 s after its first frame ({F(bareRss, "F1")} MB); medians |",
                $"| resident_growth_mb_matches_2_11 | {F(growth, "F1")} | {(played is null ? "not run" : $"{played.played} whole matches in one process without the probe, at 100 times their pace, computer seats fast (the practice table pressed with xdotool at the place a short run with the probe reported; screens followed through the program's log): VmRSS at rest 8 s after each return home, after the last match less after the first ({F(played.afterMB.LastOrDefault(double.NaN), "F1")} - {F(played.afterMB.FirstOrDefault(double.NaN), "F1")} MB; on the home screen before the first {F(played.homeMB, "F1")} MB; after each: {string.Join(", ", played.afterMB.Select(x => x.ToString("F1", inv)))}); {F(played.seconds, "F0")} s{(played.stoppedBy is null ? "" : "; stopped by " + played.stoppedBy)}")} |",
            };
            // Missing figures need no check here, as NaN passes through the divisions and is
            // turned into "n/a" or null when written.
            return new Result(signIn / bare, restRss / bareRss, growth, lines);
        }
        finally
        {
            try { Directory.Delete(unpacked, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Two or more release builds (tarballs or unpacked folders) measured in the same minutes, for
    /// choosing between them on a shared machine: each round starts the bare window and then each
    /// build's first and second start in fresh folders, the builds' order turned round every other
    /// round. Prints per round and the medians; writes nothing.
    /// </summary>
    public static int Compare(string benchDir, IReadOnlyList<string> builds, int rounds)
    {
        // Holds only folders made here, so that the clean-up never deletes a build folder the
        // caller passed in.
        var temps = new List<string>();
        try
        {
            var exes = new List<string>();
            foreach (var b in builds)
            {
                string dir = b;
                // A file is taken for a tarball and unpacked; anything else is used in place as a
                // folder that is already unpacked.
                if (File.Exists(b))
                {
                    dir = Directory.CreateTempSubdirectory("hakem-bench-compare-").FullName;
                    // Noted before unpacking, so that the folder is removed even when tar fails.
                    temps.Add(dir);
                    using var tar = Process.Start(new ProcessStartInfo("tar", ["-xzf", b, "-C", dir]) { UseShellExecute = false })!;
                    if (!tar.WaitForExit(120_000) || tar.ExitCode != 0) throw new InvalidOperationException("could not unpack " + b);
                }
                exes.Add(Directory.GetFiles(dir, "Hakem.Desktop", SearchOption.AllDirectories).Single());
            }
            string self = Path.Combine(benchDir, "Hakem.Bench.Desktop");
            var bares = new List<Startup.Bare>();
            // One list per build, in the order given; index k means the same build in builds,
            // exes, freshes and seconds.
            var freshes = builds.Select(_ => new List<Startup.Fresh>()).ToList();
            var seconds = builds.Select(_ => new List<Startup.Second>()).ToList();
            for (int r = 0; r < rounds; r++)
            {
                // One bare window a round serves all builds of that round as their common
                // yardstick.
                bares.Add(Startup.RunBare(self));
                var order = Enumerable.Range(0, builds.Count).ToList();
                // With two builds the rounds run 1, 2, then 2, 1, and so on, so that neither
                // always gets the place right after the bare window.
                if (r % 2 == 1) order.Reverse();
                foreach (int k in order)
                {
                    // A new folder for every build and round: a leftover account would turn the
                    // first start into one that signs in by itself.
                    string home = Directory.CreateTempSubdirectory("hakem-bench-compare-home-").FullName;
                    File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
                    try
                    {
                        freshes[k].Add(Startup.RunFresh(exes[k], home));
                        seconds[k].Add(Startup.RunSecond(exes[k], home));
                    }
                    finally { try { Directory.Delete(home, true); } catch (IOException) { } }
                    Console.WriteLine(string.Create(inv, $"round {r + 1} build {k + 1}: bare {bares[^1].firstFrameMs:F0} ms, sign-in {freshes[k][^1].signInMs:F0} ms, second home {seconds[k][^1].homeMs:F0} ms, rest {seconds[k][^1].atRest?.rssMB ?? double.NaN:F1} MB"));
                }
            }
            // Taken over all rounds and shared by every build, so the ratios below differ only
            // through the builds' own figures.
            double bare = Startup.Median(bares.Select(b => b.firstFrameMs));
            double bareRss = Startup.Median(bares.Select(b => b.memory?.rssMB ?? double.NaN));
            Console.WriteLine(string.Create(inv, $"bare window: first frame {bare:F0} ms, resident {bareRss:F1} MB (medians of {rounds})"));
            for (int k = 0; k < builds.Count; k++)
            {
                double signIn = Startup.Median(freshes[k].Select(f => f.signInMs));
                double rest = Startup.Median(seconds[k].Select(s => s.atRest?.rssMB ?? double.NaN));
                Console.WriteLine(string.Create(inv, $"build {k + 1} ({builds[k]}): sign-in {signIn:F0} ms (ratio {signIn / bare:F2}), second start home {Startup.Median(seconds[k].Select(s => s.homeMs)):F0} ms, home at rest {rest:F1} MB (ratio {rest / bareRss:F2}), at 2 s {Startup.Median(seconds[k].Select(s => s.memory?.rssMB ?? double.NaN)):F1} MB"));
                // A part missing from a reading counts as 0 MB, while a reading that failed
                // altogether is left out. Each part has its own median, so the parts need not add
                // up to the resident figure above.
                foreach (var name in Startup.PartNames)
                    Console.WriteLine(string.Create(inv, $"    at rest {name}: {Startup.Median(seconds[k].Select(s => s.partsAtRest?.GetValueOrDefault(name) ?? double.NaN)):F1} MB"));
            }
            return 0;
        }
        finally
        {
            // Each folder has its own try, so one that cannot be deleted does not keep the others.
            foreach (var t in temps) try { Directory.Delete(t, true); } catch (IOException) { }
        }
    }
}
