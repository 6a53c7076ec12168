using Raylib_cs;
using SkiaSharp;

namespace Hakem.Desktop.Rendering;

/// <summary>
/// Textures made from content (a label's text and style, a panel's shape at a pixel size),
/// found again by that content. A frame that asks only for known content uploads nothing;
/// entries nobody asked for in a while are freed, and so are the least recently asked for
/// once the cache holds more than its budget.
/// </summary>
/// <remarks>
/// The budget matters because frames are drawn only on change: a panel that grows in an
/// entrance animation is a new size, so a new texture, in every frame of it, and once the
/// screen is still no frame comes to age them out. The home screen's entrance left about
/// 1,000 such textures (34 MB) alive for as long as the home screen stayed still.
/// </remarks>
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
    readonly long budgetBytes;
    readonly Func<SKBitmap, Tex> upload;
    readonly Action<Tex> unload;
    public int created;

    /// <summary>Texture bytes held now (four bytes a texel).</summary>
    public long bytes { get; private set; }

    /// <param name="keepFrames">Drawn frames after which an entry nobody asked for is freed.</param>
    /// <param name="budgetBytes">
    /// Bytes beyond which the least recently asked-for entries are freed after a frame. What
    /// the current frame asked for always stays, however much it is. A table's labels and
    /// panels come to about 1.4 MB, and a new screen's first whole frame lets the last
    /// screen's go anyway, so little that is worth keeping lies beyond 2 MB.
    /// </param>
    public ContentCache(int keepFrames = 600, long budgetBytes = 2 << 20, Func<SKBitmap, Tex>? upload = null, Action<Tex>? unload = null)
    {
        this.keepFrames = keepFrames;
        this.budgetBytes = budgetBytes;
        this.upload = upload ?? Textures.UploadContent;
        this.unload = unload ?? (t => Raylib.UnloadTexture(t.texture));
    }

    public int Count => entries.Count;

    /// <summary>The texture for that content, drawing it when it is new; null when the content draws nothing.</summary>
    public Tex? Get(TKey key, long frame, Func<TKey, SKBitmap?> draw)
    {
        if (!entries.TryGetValue(key, out var e))
        {
            using var bmp = prepared.Remove(key, out var early) ? early : draw(key);
            e = new Entry { empty = bmp is null };
            if (bmp is not null)
            {
                e.texture = upload(bmp);
                bytes += Size(e.texture);
            }
            entries[key] = e;
            created++;
        }
        e.lastFrame = frame;
        return e.empty ? null : e.texture;
    }

    /// <summary>The texture for that content when it is known (null when it draws nothing), without drawing anything new; false when it is not known.</summary>
    public bool TryGet(TKey key, long frame, out Tex? texture)
    {
        texture = null;
        if (!entries.TryGetValue(key, out var e)) return false;
        e.lastFrame = frame;
        texture = e.texture;
        return true;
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

    static long Size(Tex t) => (long)t.Width * t.Height * 4;

    /// <summary>After a drawn frame: frees what has gone unasked too long, and what is over the budget.</summary>
    public void Evict(long frame)
    {
        if (entries.Count == 0) return;
        if (bytes > budgetBytes) EvictOverBudget(frame);
        if (frame % 60 == 0) EvictBefore(frame - keepFrames);
    }

    void EvictOverBudget(long frame)
    {
        var older = new List<(long lastFrame, TKey key)>();
        foreach (var (k, e) in entries)
            if (e.lastFrame < frame && e.texture is not null) older.Add((e.lastFrame, k));
        older.Sort((a, b) => a.lastFrame.CompareTo(b.lastFrame));
        foreach (var (_, k) in older)
        {
            if (bytes <= budgetBytes) break;
            Remove(k);
        }
    }

    /// <summary>Frees every entry not asked for since <paramref name="frame"/>.</summary>
    public void EvictBefore(long frame)
    {
        List<TKey>? old = null;
        foreach (var (k, e) in entries)
            if (e.lastFrame < frame) (old ??= []).Add(k);
        if (old is null) return;
        foreach (var k in old) Remove(k);
    }

    void Remove(TKey k)
    {
        var e = entries[k];
        if (e.texture is { } t)
        {
            unload(t);
            bytes -= Size(t);
        }
        entries.Remove(k);
    }

    public void Clear()
    {
        DropPrepared();
        foreach (var e in entries.Values)
            if (e.texture is { } t) unload(t);
        entries.Clear();
        bytes = 0;
    }
}
