using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Hakem.Bench.Desktop;

/// <summary>
/// Whole matches in one run of the signed-in game: from the home screen, the practice table (the
/// match played in the game, at the pace the run sets; a paid table runs on the service's clock) is
/// pressed with real X input (xdotool, at the place the program's probe reports), the match
/// plays itself at 100 times its pace with the computer seats at their fast setting (the human's
/// turns time out and the computer plays them),
/// and the game comes back home by itself. With --fine-steps the game runs each drawn frame's game
/// time in steps of a normal frame's length, so a match takes some 15 s instead of minutes. Resident memory is read on the home screen before the
/// first match, after the first and after the last.
/// </summary>
static class Matches
{
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    /// <param name="tableStartMs">Each match's time from the press on the table's button to the log line of the drawn table.</param>
    public sealed record Result(int played, double homeMB, double afterFirstMB, double afterLastMB, double seconds, string? stoppedBy, List<double> tableStartMs);

    sealed record Entry(string path, float x, float y, string sprite);

    static List<Entry> Read(string probe)
    {
        var list = new List<Entry>();
        string file = Path.Combine(probe, "state.txt");
        try
        {
            foreach (var l in File.ReadAllLines(file))
            {
                var f = l.Split('\t');
                if (f.Length < 7) continue;
                list.Add(new Entry(f[0], float.Parse(f[1], inv), float.Parse(f[2], inv), f[3]));
            }
        }
        catch (IOException) { }
        catch (FormatException) { }
        return list;
    }

    static Entry? Home(List<Entry> st) => st.FirstOrDefault(e => e.path.EndsWith("/Btns/PracticeBtn", StringComparison.Ordinal));
    static bool AtTable(List<Entry> st) => st.Any(e => e.path.Contains("/MyDeck/Card", StringComparison.Ordinal) && e.sprite.Length > 0);

    static List<Entry> WaitFor(string probe, Process p, Func<List<Entry>, bool> condition, TimeSpan bound, string what)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < bound)
        {
            if (p.HasExited) throw new InvalidOperationException("the game ended waiting for " + what);
            var st = Read(probe);
            if (condition(st)) return st;
            Thread.Sleep(100);
        }
        throw new TimeoutException("no " + what + " within " + bound.TotalSeconds + " s");
    }

    /// <summary>
    /// How long the home screen is left before its memory is read: its entrance (about 2 s), then
    /// the 3 s with nothing drawn after which the game gives back its caches and collects, and a
    /// margin. A reading 3 s after arriving fell on either side of that moment from one match to
    /// the next (the same run read 217 and 252 MB two matches apart), so every reading is taken
    /// at rest, the state a player leaves the game in.
    /// </summary>
    const int AtRest = 8000;

    static double RssMB(int pid)
    {
        foreach (var l in File.ReadAllLines($"/proc/{pid}/status"))
            if (l.StartsWith("VmRSS:", StringComparison.Ordinal)) return double.Parse(l[6..].Replace("kB", "").Trim(), inv) / 1024;
        return double.NaN;
    }

    /// <summary>Enough coins for every table fee, and the computer seats at their fast pace.</summary>
    static void Prepare(string home)
    {
        string db = Path.Combine(home, ".local", "share", "hakem", "hakem.db");
        using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE accounts SET coins = 1000000";
            cmd.ExecuteNonQuery();
        }
        string prefsFile = Path.Combine(home, ".config", "hakem", "preferences.json");
        var prefs = File.Exists(prefsFile) ? System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(prefsFile))!.AsObject() : new System.Text.Json.Nodes.JsonObject();
        if (prefs["values"] is not System.Text.Json.Nodes.JsonObject values) prefs["values"] = values = new System.Text.Json.Nodes.JsonObject();
        values["computerSpeed"] = "fast";
        Directory.CreateDirectory(Path.GetDirectoryName(prefsFile)!);
        File.WriteAllText(prefsFile, prefs.ToJsonString());
    }

    static ProcessStartInfo Game(string exe, string home, params string[] args)
    {
        var psi = Startup.InHome(exe, home, args);
        // The embedded service credits a win only two minutes after its table was paid for; a
        // match at 100 times its pace ends in seconds, and a refused win waits on its retry
        // button instead of going home. The game itself is the same.
        psi.Environment["HAKEM_MinMatchSeconds"] = "0";
        return psi;
    }

    /// <summary>Resident memory after each match.</summary>
    public sealed record Plain(int played, double homeMB, List<double> afterMB, double seconds, string? stoppedBy);

    /// <summary>
    /// The same matches in a process without the probe, whose polling and files grow the process
    /// by themselves (some 1.5 MB a minute): the practice table's place is read once from a short
    /// run with the probe, and the screens are followed through the program's own log lines
    /// ("screen 2 drawn" for the table, "screen 1 drawn" for the way back home).
    /// </summary>
    public static Plain RunWithoutProbe(string exe, string home, int matches, TimeSpan bound)
    {
        Prepare(home);
        Entry button;
        string probe = Path.Combine(home, "probe-place");
        Directory.CreateDirectory(probe);
        using (var look = Process.Start(Game(exe, home, "--size", "1280x720", "--probe", probe))!)
        {
            look.BeginErrorReadLine();
            _ = look.StandardOutput.ReadToEndAsync();
            try
            {
                // Its place once the home screen's entrance is over: the buttons slide in.
                WaitFor(probe, look, s => Home(s) is not null, TimeSpan.FromSeconds(60), "home screen");
                Thread.Sleep(AtRest);
                button = Home(WaitFor(probe, look, s => Home(s) is not null, TimeSpan.FromSeconds(10), "home screen"))!;
            }
            finally { look.Kill(); look.WaitForExit(5000); }
        }
        using var p = Process.Start(Game(exe, home, "--size", "1280x720", "--time-scale", "100", "--fine-steps"))!;
        var total = Stopwatch.StartNew();
        int homes = 0, tables = 0;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("screen 1 drawn after", StringComparison.Ordinal) == true) Interlocked.Increment(ref homes);
            if (e.Data?.Contains("screen 2 drawn after", StringComparison.Ordinal) == true) Interlocked.Increment(ref tables);
        };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();
        void Until(Func<bool> condition, TimeSpan limit, string what)
        {
            var sw = Stopwatch.StartNew();
            while (!condition())
            {
                if (p.HasExited) throw new InvalidOperationException("the game ended waiting for " + what);
                if (sw.Elapsed > limit) throw new TimeoutException("no " + what + " within " + limit.TotalSeconds + " s");
                Thread.Sleep(50);
            }
        }
        var after = new List<double>();
        double home0 = double.NaN;
        string? stopped = null;
        try
        {
            Until(() => Volatile.Read(ref homes) >= 1, TimeSpan.FromSeconds(60), "home screen");
            Thread.Sleep(AtRest);
            home0 = RssMB(p.Id);
            string window = Startup.WindowOf(p.Id);
            for (int i = 0; i < matches; i++)
            {
                if (total.Elapsed > bound) { stopped = $"the time bound ({bound.TotalSeconds:F0} s)"; break; }
                int t0 = Volatile.Read(ref tables), h0 = Volatile.Read(ref homes);
                Startup.Xdo("mousemove", "--window", window, ((int)button.x).ToString(inv), ((int)button.y).ToString(inv), "sleep", "0.1", "mousedown", "1");
                Startup.Xdo("sleep", "0.15", "mouseup", "1");
                Until(() => Volatile.Read(ref tables) > t0, TimeSpan.FromSeconds(60), "the table");
                Until(() => Volatile.Read(ref homes) > h0, TimeSpan.FromSeconds(300), "home after the match");
                Thread.Sleep(AtRest);
                after.Add(RssMB(p.Id));
                Console.Error.WriteLine($"match {after.Count}/{matches} without the probe: {total.Elapsed.TotalSeconds:F0} s, resident {after[^1]:F1} MB");
            }
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            stopped = e.Message;
            // The screen as it stood, to see what kept the match from starting.
            string shot = Path.Combine(Path.GetTempPath(), "hakem-bench-no-probe.png");
            try
            {
                using var import = Process.Start(new ProcessStartInfo("import", ["-window", "root", shot]) { UseShellExecute = false });
                import?.WaitForExit(10_000);
                Console.Error.WriteLine("the screen without the probe when it stopped: " + shot);
            }
            catch (System.ComponentModel.Win32Exception) { }
        }
        finally
        {
            try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
        }
        return new Plain(after.Count, home0, after, total.Elapsed.TotalSeconds, stopped);
    }

    public static Result Run(string exe, string home, int matches, TimeSpan bound)
    {
        Prepare(home);
        string probe = Path.Combine(home, "probe-matches");
        Directory.CreateDirectory(probe);
        var psi = Game(exe, home, "--size", "1280x720", "--time-scale", "100", "--fine-steps", "--probe", probe);
        using var p = Process.Start(psi)!;
        var total = Stopwatch.StartNew();
        // The program's line for each drawn screen, with this launcher's time of arrival.
        var tableDrawn = new List<double>();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("screen 2 drawn after", StringComparison.Ordinal) == true)
                lock (tableDrawn) tableDrawn.Add(total.Elapsed.TotalMilliseconds);
            // What the game frees when it leaves a table.
            if (e.Data?.Contains("Pictures: let go", StringComparison.Ordinal) == true) Console.Error.WriteLine("  game: " + e.Data);
        };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();
        var starts = new List<double>();
        int played = 0;
        double home0 = double.NaN, first = double.NaN, last = double.NaN;
        string? stopped = null;
        Dictionary<string, double>? parts0 = null, partsFirst = null;
        try
        {
            var st = WaitFor(probe, p, s => Home(s) is not null, TimeSpan.FromSeconds(60), "home screen");
            Thread.Sleep(AtRest);
            home0 = RssMB(p.Id);
            parts0 = Startup.ReadParts(p.Id);
            string window = Startup.WindowOf(p.Id);
            for (int i = 0; i < matches; i++)
            {
                if (total.Elapsed > bound) { stopped = $"the time bound ({bound.TotalSeconds:F0} s)"; break; }
                var button = Home(WaitFor(probe, p, s => Home(s) is not null, TimeSpan.FromSeconds(60), "home screen"))!;
                int drawnBefore;
                lock (tableDrawn) drawnBefore = tableDrawn.Count;
                Startup.Xdo("mousemove", "--window", window, ((int)button.x).ToString(inv), ((int)button.y).ToString(inv),
                    "sleep", "0.1", "mousedown", "1");
                // The table starts on the release; xdotool returns once it has sent it.
                Startup.Xdo("sleep", "0.15", "mouseup", "1");
                double pressed = total.Elapsed.TotalMilliseconds;
                WaitFor(probe, p, AtTable, TimeSpan.FromSeconds(60), "the table dealt");
                // The probe can see the table before the program's line about it has been read
                // here: the line is waited for a little, and this match's is the one after the press.
                double drawn = double.NaN;
                for (int wait = 0; wait < 40 && double.IsNaN(drawn); wait++)
                {
                    lock (tableDrawn)
                        if (tableDrawn.Count > drawnBefore) drawn = tableDrawn[drawnBefore];
                    if (double.IsNaN(drawn)) Thread.Sleep(50);
                }
                if (!double.IsNaN(drawn)) starts.Add(drawn - pressed);
                WaitFor(probe, p, s => Home(s) is not null && !AtTable(s), TimeSpan.FromSeconds(300), "home after the match");
                played++;
                Thread.Sleep(AtRest);
                last = RssMB(p.Id);
                if (played == 1) { first = last; partsFirst = Startup.ReadParts(p.Id); }
                Console.Error.WriteLine($"match {played}/{matches}: {total.Elapsed.TotalSeconds:F0} s, resident {last:F1} MB, table drawn {(double.IsNaN(drawn) ? "?" : (drawn - pressed).ToString("F0", inv))} ms after the press");
            }
            if (played > 0 && !p.HasExited && parts0 is not null)
            {
                // Where the growth lies, by part of the address space: before the first match, after it, after the last.
                var partsLast = Startup.ReadParts(p.Id);
                foreach (var k in parts0.Keys.Union(partsLast?.Keys ?? Enumerable.Empty<string>()).Order())
                    Console.Error.WriteLine($"  {k}: {parts0.GetValueOrDefault(k):F1} -> {partsFirst?.GetValueOrDefault(k) ?? double.NaN:F1} -> {partsLast?.GetValueOrDefault(k) ?? double.NaN:F1} MB");
            }
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            stopped = e.Message;
        }
        finally
        {
            try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
        }
        return new Result(played, home0, first, last, total.Elapsed.TotalSeconds, stopped, starts);
    }
}
