namespace Hakem.Platform;

/// <summary>Reads a small text file the player named (a match file to review), registered on the engine by a desktop that can.</summary>
public interface ITextFiles
{
    /// <summary>The file's text, or null with the reason when it cannot be read or is longer than <paramref name="maxBytes"/>.</summary>
    string? ReadText(string path, int maxBytes, out string? error);
}
