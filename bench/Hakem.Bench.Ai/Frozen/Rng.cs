// A frozen copy of the strong player as it stood before the tie-breaks, deeper solving and inference,
// kept only so the bench can measure the current one against it. Never edited.
#pragma warning disable IDE0005
using Hakem.Ai;
#pragma warning restore IDE0005

namespace Hakem.Bench.Ai.Frozen;

/// <summary>
/// The strong player's own random stream (SplitMix64): small, fast, and the same on every
/// machine and runtime, so a seeded decision repeats exactly.
/// </summary>
public struct Rng(ulong seed)
{
    ulong state = seed;

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number from 0 to <paramref name="n"/> - 1.</summary>
    public int Below(int n) => (int)((NextULong() >> 32) * (ulong)n >> 32);
}
