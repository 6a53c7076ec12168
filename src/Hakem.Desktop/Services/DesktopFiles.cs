/*
 * Turns the outcome of AtomicFile.Write into a flag and a message: the four caught exception kinds
 * give false with the reason in error, and any other kind still reaches the caller.
 */
namespace Hakem.Desktop.Services;

/// <summary>The game's file writes (the picture it shares), all or nothing.</summary>
public sealed class DesktopFiles : Hakem.Platform.IFiles
{
    public bool TryWriteAllBytes(string path, byte[] data, out string? error)
    {
        try
        {
            AtomicFile.Write(path, data, ownerOnly: false);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }
}
