using System.Text;

namespace Hakem.Desktop.Services;

/// <summary>Small text files the player names, read whole; a file too long to be what the game asked for is not read at all.</summary>
public sealed class DesktopTextFiles : Hakem.Platform.ITextFiles
{
    public string? ReadText(string path, int maxBytes, out string? error)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "no such file"; return null; }
            if (info.Length > maxBytes) { error = "too long"; return null; }
            error = null;
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }
}
