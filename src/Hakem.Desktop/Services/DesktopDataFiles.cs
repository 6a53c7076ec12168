using System.Text;
using Hakem.Platform;

namespace Hakem.Desktop.Services;

/// <summary>The game's own files in its data folder, each replaced atomically and readable by the player only.</summary>
public sealed class DesktopDataFiles(string dir, ILog log) : IDataFiles
{
    public string? Read(string name)
    {
        try { return File.ReadAllText(Path.Combine(dir, name), Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public bool Write(string name, string text)
    {
        try
        {
            AtomicFile.Write(Path.Combine(dir, name), Encoding.UTF8.GetBytes(text), ownerOnly: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Line("Data: " + name + " not written: " + e.Message);
            return false;
        }
    }
}
