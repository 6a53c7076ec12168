namespace Hakem.Online;

/// <summary>Reply of the shutdown check: dispute 1 with success orders the game to close.</summary>
public sealed class DisputeC
{
    public bool success;
    public int dispute;
}
