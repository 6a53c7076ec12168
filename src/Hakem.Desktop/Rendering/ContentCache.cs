using Raylib_cs;
using SkiaSharp;

namespace Hakem.Desktop.Rendering;

/// <summary>
/// Textures made from content (a label's text and style, a panel's shape at a pixel size),
/// found again by that content. A frame that asks only for known content uploads nothing;
/// entries nobody asked for in a while are freed.
/// </summary>
public sealed class ContentCache<TKey> where TKey : notnull
{
    sealed class Entry
    {
        public Tex? texture;
        public bool empty;
        public long lastFrame;
    }

    readonly Dictionary<TKey, Entry> entries = [];
    readonly int keepFrames;
    public int created;

    public ContentCache(int keepFrames = 600) { this.keepFrames = keepFrames; }

    public int Count => entries.Count;

    /// <summary>The texture for that content, drawing it when it is new; null when the content draws nothing.</summary>
    public Tex? Get(TKey key, long frame, Func<TKey, SKBitmap?> draw)
    {
        if (!entries.TryGetValue(key, out var e))
        {
            using var bmp = draw(key);
            e = new Entry { empty = bmp is null };
            if (bmp is not null) e.texture = Textures.Upload(bmp, mipmaps: false);
            entries[key] = e;
            created++;
        }
        e.lastFrame = frame;
        return e.empty ? null : e.texture;
    }

    public void Evict(long frame)
    {
        if (entries.Count == 0 || frame % 60 != 0) return;
        List<TKey>? old = null;
        foreach (var (k, e) in entries)
            if (frame - e.lastFrame > keepFrames) (old ??= []).Add(k);
        if (old is null) return;
        foreach (var k in old)
        {
            if (!entries[k].empty) Raylib.UnloadTexture(entries[k].texture!.texture);
            entries.Remove(k);
        }
    }

    /// <summary>Frees every entry not asked for since <paramref name="frame"/>.</summary>
    public void EvictBefore(long frame)
    {
        List<TKey>? old = null;
        foreach (var (k, e) in entries)
            if (e.lastFrame < frame) (old ??= []).Add(k);
        if (old is null) return;
        foreach (var k in old)
        {
            if (!entries[k].empty) Raylib.UnloadTexture(entries[k].texture!.texture);
            entries.Remove(k);
        }
    }

    public void Clear()
    {
        foreach (var e in entries.Values)
            if (!e.empty) Raylib.UnloadTexture(e.texture!.texture);
        entries.Clear();
    }
}
