namespace Hakem.Platform;

/// <summary>Randomness for a run that names no seed; the platform is the game's one place that may take it from the clock.</summary>
public static class Entropy
{
#pragma warning disable RS0030 // an unseeded run is seeded from the clock, here only
    public static Random NewGenerator() => new(unchecked((int)DateTime.UtcNow.Ticks));
#pragma warning restore RS0030
}
