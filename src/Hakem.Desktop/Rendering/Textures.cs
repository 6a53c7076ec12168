using Raylib_cs;
using SkiaSharp;

namespace Hakem.Desktop.Rendering;

/// <summary>Skia bitmaps uploaded as textures. The pixels stay premultiplied, as Skia drew them.</summary>
public static unsafe class Textures
{
    public static Texture2D Upload(SKBitmap bmp, bool mipmaps)
    {
        if (bmp.ColorType != SKColorType.Rgba8888)
        {
            using var converted = new SKBitmap(new SKImageInfo(bmp.Width, bmp.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            bmp.CopyTo(converted, SKColorType.Rgba8888);
            return Upload(converted, mipmaps);
        }
        var image = new Image
        {
            Data = (void*)bmp.GetPixels(),
            Width = bmp.Width,
            Height = bmp.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var tex = Raylib.LoadTextureFromImage(image);
        if (mipmaps && WorthMipmaps(bmp))
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    // Cards and icons are drawn smaller than they were painted, where mipmaps keep them clean;
    // screen-sized pictures (the felt) are drawn near their size, and trilinear filtering of a
    // whole screen is costly on software GL.
    static bool WorthMipmaps(SKBitmap b) => b.Width >= 16 && b.Height >= 16 && b.Width * b.Height <= 512 * 512;
}

/// <summary>
/// Textures made from content (a label's text and style, a panel's shape at a pixel size),
/// found again by that content. A frame that asks only for known content uploads nothing;
/// entries nobody asked for in a while are freed.
/// </summary>
public sealed class ContentCache<TKey> where TKey : notnull
{
    sealed class Entry
    {
        public Texture2D texture;
        public bool empty;
        public long lastFrame;
    }

    readonly Dictionary<TKey, Entry> entries = [];
    readonly int keepFrames;
    public int created;

    public ContentCache(int keepFrames = 600) { this.keepFrames = keepFrames; }

    public int Count => entries.Count;

    /// <summary>The texture for that content, drawing it when it is new; null when the content draws nothing.</summary>
    public Texture2D? Get(TKey key, long frame, Func<TKey, SKBitmap?> draw)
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
            if (!entries[k].empty) Raylib.UnloadTexture(entries[k].texture);
            entries.Remove(k);
        }
    }

    public void Clear()
    {
        foreach (var e in entries.Values)
            if (!e.empty) Raylib.UnloadTexture(e.texture);
        entries.Clear();
    }
}
