namespace Hakem.Platform;

/// <summary>
/// Small text files of the game's own in the player's data folder (statistics). A write
/// replaces the whole file or leaves the old one; a read of a missing or unreadable file is null.
/// </summary>
public interface IDataFiles
{
    string? Read(string name);
    bool Write(string name, string text);
}

/// <summary>Data files in memory, for the headless engine.</summary>
public sealed class MemoryDataFiles : IDataFiles
{
    public readonly Dictionary<string, string> files = [];
    public int writes;

    public string? Read(string name) => files.TryGetValue(name, out var t) ? t : null;

    public bool Write(string name, string text)
    {
        files[name] = text;
        writes++;
        return true;
    }
}
