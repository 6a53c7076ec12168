/*
 * Stamps each message with the local time and writes it to standard error and, while one is open,
 * to a log file. A null file means standard error only, the state left by a failed open, a failed
 * write or Dispose, so Line still works after each of them.
 */
using Hakem.Platform;

namespace Hakem.Desktop.Services;

/// <summary>Log lines to standard error and to hakem.log in the cache folder; any thread may write.</summary>
public sealed class FileLog : ILog, IDisposable
{
    /// <summary>
    /// Compared once, at construction: a file of exactly 1,048,576 bytes is still appended to, one
    /// byte more empties it, and a single run may grow past the limit.
    /// </summary>
    const long MaxBytes = 1 << 20;
    readonly object gate = new();
    StreamWriter? file;

    public FileLog(string cacheDir)
    {
        try
        {
            Directory.CreateDirectory(cacheDir);
            string path = Path.Combine(cacheDir, "hakem.log");
            // One run's worth of lines is what helps; an old, large log only grows.
            var mode = File.Exists(path) && new FileInfo(path).Length > MaxBytes ? FileMode.Create : FileMode.Append;
            var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.Read };
            // Takes effect only when the open creates the file; an existing log keeps its
            // permissions.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            file = new StreamWriter(new FileStream(path, options)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("log: no log file (" + e.Message + ")");
        }
    }

    public void Line(string message)
    {
        // Stamped before the lock is taken, so lines from two threads may land slightly out of
        // time order.
        string line = DesktopClock.LocalNow.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + message;
        lock (gate)
        {
            Console.Error.WriteLine(line);
            try { file?.WriteLine(line); }
            catch (IOException) { file = null; }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
