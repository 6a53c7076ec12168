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
    /// <summary>Bitmaps drawn ahead of their first frame (<see cref="Prepare"/>), waiting to be uploaded.</summary>
    readonly Dictionary<TKey, SKBitmap?> prepared = [];
    readonly int keepFrames;
    public int created;

    public ContentCache(int keepFrames = 600) { this.keepFrames = keepFrames; }

    public int Count => entries.Count;

    /// <summary>The texture for that content, drawing it when it is new; null when the content draws nothing.</summary>
    public Tex? Get(TKey key, long frame, Func<TKey, SKBitmap?> draw)
    {
        if (!entries.TryGetValue(key, out var e))
        {
            using var bmp = prepared.Remove(key, out var early) ? early : draw(key);
            e = new Entry { empty = bmp is null };
            if (bmp is not null) e.texture = Textures.Upload(bmp, mipmaps: false);
            entries[key] = e;
            created++;
        }
        e.lastFrame = frame;
        return e.empty ? null : e.texture;
    }

    /// <summary>Draws the content's bitmap now, without uploading it (no GL): the next <see cref="Get"/> of it only uploads.</summary>
    public void Prepare(TKey key, Func<TKey, SKBitmap?> draw)
    {
        if (!entries.ContainsKey(key) && !prepared.ContainsKey(key)) prepared[key] = draw(key);
    }

    /// <summary>Lets go of prepared bitmaps that no frame asked for.</summary>
    public void DropPrepared()
    {
        foreach (var b in prepared.Values) b?.Dispose();
        prepared.Clear();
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

    public void Clear()
    {
        DropPrepared();
        foreach (var e in entries.Values)
            if (!e.empty) Raylib.UnloadTexture(e.texture!.texture);
        entries.Clear();
    }
}
