using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;

namespace Hakem.Desktop.Rendering;

/// <summary>
/// An uploaded texture with what drawing it depends on: its filtering, and whether every texel
/// is opaque (then a quad of it at full tint needs no blending). Its picture may take only the
/// top left <see cref="Width"/> x <see cref="Height"/> texels of the texture (see
/// <see cref="Textures.UploadContent"/>); <see cref="u1"/> and <see cref="v1"/> are where it ends
/// in texture coordinates.
/// </summary>
public sealed class Tex
{
    public Tex(Texture2D texture, TextureFilter filter, bool opaque) : this(texture, filter, opaque, texture.Width, texture.Height) { }

    public Tex(Texture2D texture, TextureFilter filter, bool opaque, int width, int height)
    {
        this.texture = texture;
        this.filter = filter;
        this.opaque = opaque;
        applied = filter;
        Width = width;
        Height = height;
        u1 = texture.Width > 0 ? (float)width / texture.Width : 1;
        v1 = texture.Height > 0 ? (float)height / texture.Height : 1;
    }

    public Texture2D texture { get; }
    /// <summary>The filtering it is drawn with when scaled or turned.</summary>
    public TextureFilter filter { get; }
    public bool opaque { get; }
    /// <summary>The filtering set on it now (nearest while it lands texel for pixel).</summary>
    public TextureFilter applied { get; set; }
    public uint Id => texture.Id;
    /// <summary>The picture's size in texels.</summary>
    public int Width { get; }
    public int Height { get; }
    /// <summary>The picture's right and bottom edges in texture coordinates (1: the texture's own).</summary>
    public float u1 { get; }
    public float v1 { get; }
}

/// <summary>Skia bitmaps uploaded as textures. The pixels stay premultiplied, as Skia drew them.</summary>
public static unsafe class Textures
{
    public static Tex Upload(SKBitmap bmp, bool mipmaps)
    {
        if (AsRgba(bmp) is { } converted)
            using (converted) return Upload(converted, mipmaps);
        if (mipmaps && WorthMipmaps(bmp)) return new Tex(UploadWithMipmaps(bmp), TextureFilter.Trilinear, Opaque(bmp), bmp.Width, bmp.Height);
        return new Tex(Load((void*)bmp.GetPixels(), bmp.Width, bmp.Height, 1, TextureFilter.Bilinear), TextureFilter.Bilinear, Opaque(bmp));
    }

    /// <summary>
    /// A label's or a panel's bitmap, in a texture none of whose sides is a power of two: such a
    /// side gets one more row or column, a copy of its last, outside the picture. Software GL
    /// (Mesa's llvmpipe) compiles its sampling code apart for power-of-two sides, tens of
    /// milliseconds the first time, and labels and panels come in every size: this way they all
    /// share one. The copied edge gives filtering at that edge what clamping gave it, so the
    /// picture draws as it did, scaled or not.
    /// </summary>
    public static Tex UploadContent(SKBitmap bmp)
    {
        if (AsRgba(bmp) is { } converted)
            using (converted) return UploadContent(converted);
        int w = bmp.Width, h = bmp.Height, pw = PaddedSide(w), ph = PaddedSide(h);
        if (pw == w && ph == h) return Upload(bmp, mipmaps: false);
        nuint bytes = (nuint)pw * (nuint)ph * 4;
        // A label's few kilobytes from the C heap (an entrance uploads dozens a frame, and a
        // mapping's release interrupts every thread of the process); a panel as large as the
        // window in pages of its own, as a picture's levels are.
        bool pages = bytes > PagesFrom;
        uint* data = (uint*)(pages ? PixelPages.Alloc(bytes) : NativeMemory.Alloc(bytes));
        try
        {
            CopyPadded(bmp, new Span<uint>(data, pw * ph), pw, ph);
            return new Tex(Load(data, pw, ph, 1, TextureFilter.Bilinear), TextureFilter.Bilinear, Opaque(bmp), w, h);
        }
        finally
        {
            if (pages) PixelPages.Free(data, bytes);
            else NativeMemory.Free(data);
        }
    }

    /// <summary>A copy of the bitmap as premultiplied RGBA, the layout textures are uploaded in; null when it is that already.</summary>
    static SKBitmap? AsRgba(SKBitmap bmp)
    {
        if (bmp.ColorType == SKColorType.Rgba8888) return null;
        var converted = new SKBitmap(new SKImageInfo(bmp.Width, bmp.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.CopyTo(converted, SKColorType.Rgba8888);
        return converted;
    }

    /// <summary>
    /// The bitmap's texels into the top left of a <paramref name="pw"/> x <paramref name="ph"/>
    /// grid of RGBA texels; rows below it repeat its last row, columns to its right their row's last.
    /// </summary>
    internal static void CopyPadded(SKBitmap bmp, Span<uint> into, int pw, int ph)
    {
        int w = bmp.Width, h = bmp.Height;
        if (bmp.ColorType != SKColorType.Rgba8888 || pw < w || ph < h || into.Length < pw * ph) throw new ArgumentException("not an RGBA bitmap that fits");
        byte* row = (byte*)bmp.GetPixels();
        for (int y = 0; y < h; y++)
            new ReadOnlySpan<uint>(row + (long)y * bmp.RowBytes, w).CopyTo(into.Slice(y * pw, w));
        PadLevel(into[..(pw * ph)], pw, ph, w, h);
    }

    /// <summary>Bytes above which a padded copy is made in pages of its own rather than on the C heap.</summary>
    const nuint PagesFrom = 256 * 1024;

    /// <summary>The side of a label's or panel's texture for a picture side of <paramref name="n"/> texels: the next that is no power of two.</summary>
    public static int PaddedSide(int n)
    {
        while (BitOperations.IsPow2(n)) n++;
        return n;
    }

    /// <summary>RGBA pixels (with <paramref name="levels"/> levels one after another) as a clamped texture.</summary>
    internal static Texture2D Load(void* data, int width, int height, int levels, TextureFilter filter)
    {
        var image = new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(tex, filter);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// The bitmap with its whole chain of halved levels, each averaged from the one before by
    /// Skia and uploaded with the texture. The driver's own mipmap generation (glGenerateMipmap)
    /// costs about 120 ms per texture on software GL, most of it compiling its blit for that
    /// texture; these few milliseconds of averaging give the same levels. The texture's sides
    /// are <see cref="MipmappedSides"/>.
    /// </summary>
    static Texture2D UploadWithMipmaps(SKBitmap bmp)
    {
        var (pw, ph) = MipmappedSides(bmp.Width, bmp.Height);
        int levels = LevelCount(pw, ph);
        long bytes = LevelBytes(pw, ph, levels);
        // Pages of their own: see PixelPages (a chain is as large as a card face, freed at once).
        byte* data = (byte*)PixelPages.Alloc((nuint)bytes);
        try
        {
            FillLevels(bmp, new Span<uint>(data, (int)(bytes / 4)), pw, ph, levels);
            return Load(data, pw, ph, levels, TextureFilter.Trilinear);
        }
        finally { PixelPages.Free(data, (nuint)bytes); }
    }

    /// <summary>Levels of a <paramref name="width"/> x <paramref name="height"/> texture down to 1 x 1.</summary>
    internal static int LevelCount(int width, int height)
    {
        int levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return levels;
    }

    internal static long LevelBytes(int width, int height, int levels)
    {
        long bytes = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            bytes += (long)w * h * 4;
        return bytes;
    }

    /// <summary>
    /// The sides of a mipmapped picture's texture. Software GL compiles its sampling apart for
    /// each pair of (power of two or not) sides, tens of milliseconds the first time: the sign-in
    /// screen's logo (512 x 320) was the one picture of its kind on the first frame. A picture with
    /// one side a power of two and the other not gets the other rounded up to a power of two, the
    /// rows or columns beyond the picture repeating its edge in every level, when that side halves
    /// evenly at least <see cref="AlignedLevels"/> times: down to that level each level's picture
    /// covers the same share of its texture, so it is sampled exactly as it was with clamping (the
    /// repeated edge is what clamping gave), for a picture drawn down to 1/16 of its size.
    /// Other pictures keep their sides: padding a side that is no power of two either way to one
    /// would only trade one kind for another, at the cost of the texels.
    /// </summary>
    internal static (int width, int height) MipmappedSides(int width, int height)
    {
        bool w2 = BitOperations.IsPow2(width), h2 = BitOperations.IsPow2(height);
        if (w2 && !h2 && HalvesEvenly(height)) return (width, (int)BitOperations.RoundUpToPowerOf2((uint)height));
        if (h2 && !w2 && HalvesEvenly(width)) return ((int)BitOperations.RoundUpToPowerOf2((uint)width), height);
        return (width, height);
    }

    const int AlignedLevels = 4;

    static bool HalvesEvenly(int n) => n > 0 && BitOperations.TrailingZeroCount(n) >= AlignedLevels;

    /// <summary>
    /// The levels of <paramref name="bmp"/> one after another into <paramref name="into"/>, a
    /// <paramref name="width"/> x <paramref name="height"/> texture's (at least the bitmap's
    /// size): each level's picture at its top left, halved from the one before, and what lies
    /// right of or below it a copy of its last column or row.
    /// </summary>
    internal static void FillLevels(SKBitmap bmp, Span<uint> into, int width, int height, int levels)
    {
        if (bmp.ColorType != SKColorType.Rgba8888 || width < bmp.Width || height < bmp.Height || into.Length * 4L < LevelBytes(width, height, levels))
            throw new ArgumentException("not an RGBA bitmap that fits");
        fixed (uint* start = into)
        {
            var info = new SKImageInfo(bmp.Width, bmp.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            int tw = width, th = height;
            var level = new SKPixmap(info, (IntPtr)start, tw * 4);
            bmp.PeekPixels().ReadPixels(level);
            PadLevel(into[..(tw * th)], tw, th, info.Width, info.Height);
            long offset = (long)tw * th;
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
            for (int i = 1; i < levels; i++)
            {
                tw = Math.Max(1, tw / 2);
                th = Math.Max(1, th / 2);
                info = new SKImageInfo(Math.Min(tw, Math.Max(1, info.Width / 2)), Math.Min(th, Math.Max(1, info.Height / 2)), SKColorType.Rgba8888, SKAlphaType.Premul);
                var next = new SKPixmap(info, (IntPtr)(start + offset), tw * 4);
                level.ScalePixels(next, sampling);
                level.Dispose();
                level = next;
                PadLevel(into.Slice((int)offset, tw * th), tw, th, info.Width, info.Height);
                offset += (long)tw * th;
            }
            level.Dispose();
        }
    }

    /// <summary>Fills a <paramref name="tw"/>-wide level around its <paramref name="w"/> x <paramref name="h"/> picture with copies of the picture's last column and row.</summary>
    static void PadLevel(Span<uint> level, int tw, int th, int w, int h)
    {
        if (tw == w && th == h) return;
        for (int y = 0; y < h; y++)
        {
            var row = level.Slice(y * tw, tw);
            row[w..].Fill(row[w - 1]);
        }
        var last = level.Slice((h - 1) * tw, tw);
        for (int y = h; y < th; y++) last.CopyTo(level.Slice(y * tw, tw));
    }

    // Cards and icons are drawn smaller than they were painted, where mipmaps keep them clean;
    // screen-sized pictures (the felt) are drawn near their size, and trilinear filtering of a
    // whole screen is costly on software GL.
    static bool WorthMipmaps(SKBitmap b) => b.Width >= 16 && b.Height >= 16 && b.Width * b.Height <= 512 * 512;

    /// <summary>Whether no texel lets anything behind it show (looked at once, on upload).</summary>
    static bool Opaque(SKBitmap b)
    {
        if (b.AlphaType == SKAlphaType.Opaque) return true;
        if (!BitConverter.IsLittleEndian) return false;
        byte* row = (byte*)b.GetPixels();
        for (int y = 0; y < b.Height; y++, row += b.RowBytes)
        {
            // RGBA in memory: on a little-endian machine the alpha is the top byte of each texel.
            foreach (uint p in new ReadOnlySpan<uint>(row, b.Width))
                if (p < 0xFF000000u) return false;
        }
        return true;
    }
}
