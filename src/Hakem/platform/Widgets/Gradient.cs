/*
 * Keeps colour keys sorted by position as they are added, so Evaluate can stop at the first key at
 * or past t and blend from its predecessor.
 */
namespace Hakem.Platform;

/// <summary>Colours over the range 0..1, interpolated linearly between keys.</summary>
public sealed class Gradient
{
    readonly List<(float t, Color c)> keys = [];

    public Gradient Add(float t, Color c)
    {
        keys.Add((t, c));
        keys.Sort((a, b) => a.t.CompareTo(b.t));
        return this;
    }

    public Color Evaluate(float t)
    {
        if (keys.Count == 0) return Color.White;
        if (t <= keys[0].t) return keys[0].c;
        for (int i = 1; i < keys.Count; i++)
            if (t <= keys[i].t)
            {
                var (t0, c0) = keys[i - 1];
                var (t1, c1) = keys[i];
                // With keys at 0.2 and 0.6, t = 0.3 gives weight 0.25.
                return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        return keys[^1].c;
    }
}
