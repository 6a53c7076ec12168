namespace Hakem.Platform;

/// <summary>Uniform draws from a seeded generator, so a run started with a seed (headless or in the window) repeats exactly.</summary>
public sealed class SeededRandom(int seed) : IRandom
{
    readonly Random rng = new(seed);
    public float value => (float)(rng.Next(0, (1 << 24) + 1) / (double)(1 << 24));
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);
    public float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * value;
}
