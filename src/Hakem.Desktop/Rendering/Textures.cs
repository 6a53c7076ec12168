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
        if (bmp.ColorType != SKColorType.Rgba8888)
        {
            using var converted = new SKBitmap(new SKImageInfo(bmp.Width, bmp.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            bmp.CopyTo(converted, SKColorType.Rgba8888);
            return Upload(converted, mipmaps);
        }
        if (mipmaps && WorthMipmaps(bmp)) return new Tex(UploadWithMipmaps(bmp), TextureFilter.Trilinear, Opaque(bmp));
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
        if (bmp.ColorType != SKColorType.Rgba8888)
        {
            using var converted = new SKBitmap(new SKImageInfo(bmp.Width, bmp.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            bmp.CopyTo(converted, SKColorType.Rgba8888);
            return UploadContent(converted);
        }
        int w = bmp.Width, h = bmp.Height, pw = PaddedSide(w), ph = PaddedSide(h);
        if (pw == w && ph == h) return Upload(bmp, mipmaps: false);
        nuint bytes = (nuint)pw * (nuint)ph * 4;
        // A label's few kilobytes from the C heap (an entrance uploads dozens a frame, and a
        // mapping's release interrupts every thread of the process); a panel as large as the
        // window in pages of its own, as a picture's levels are.
        bool pages = bytes > PagesFrom;
        uint* data = (uint*)(pages ? Services.PixelPages.Alloc(bytes) : NativeMemory.Alloc(bytes));
        try
        {
            CopyPadded(bmp, new Span<uint>(data, pw * ph), pw, ph);
            return new Tex(Load(data, pw, ph, 1, TextureFilter.Bilinear), TextureFilter.Bilinear, Opaque(bmp), w, h);
        }
        finally
        {
            if (pages) Services.PixelPages.Free(data, bytes);
            else NativeMemory.Free(data);
        }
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
        for (int y = 0; y < ph; y++)
        {
            var src = new ReadOnlySpan<uint>(row + (long)Math.Min(y, h - 1) * bmp.RowBytes, w);
            var dst = into.Slice(y * pw, pw);
            src.CopyTo(dst);
            dst[w..].Fill(src[w - 1]);
        }
    }

    /// <summary>Bytes above which a padded copy is made in pages of its own rather than on the C heap.</summary>
    const nuint PagesFrom = 256 * 1024;

    /// <summary>The side of a label's or panel's texture for a picture side of <paramref name="n"/> texels: the next that is no power of two.</summary>
    public static int PaddedSide(int n)
    {
        while (n > 0 && (n & (n - 1)) == 0) n++;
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
    /// texture; these few milliseconds of averaging give the same levels.
    /// </summary>
    static Texture2D UploadWithMipmaps(SKBitmap bmp)
    {
        int levels = 1;
        long bytes = (long)bmp.Width * bmp.Height * 4;
        for (int w = bmp.Width, h = bmp.Height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            bytes += (long)w * h * 4;
        }
        // Pages of their own: see PixelPages (a chain is as large as a card face, freed at once).
        byte* data = (byte*)Services.PixelPages.Alloc((nuint)bytes);
        try
        {
            var info = new SKImageInfo(bmp.Width, bmp.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            var level = new SKPixmap(info, (IntPtr)data, info.Width * 4);
            bmp.PeekPixels().ReadPixels(level);
            long offset = (long)info.Width * info.Height * 4;
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
            for (int i = 1; i < levels; i++)
            {
                info = new SKImageInfo(Math.Max(1, info.Width / 2), Math.Max(1, info.Height / 2), SKColorType.Rgba8888, SKAlphaType.Premul);
                var next = new SKPixmap(info, (IntPtr)(data + offset), info.Width * 4);
                level.ScalePixels(next, sampling);
                level.Dispose();
                level = next;
                offset += (long)info.Width * info.Height * 4;
            }
            level.Dispose();
            return Load(data, bmp.Width, bmp.Height, levels, TextureFilter.Trilinear);
        }
        finally { Services.PixelPages.Free(data, (nuint)bytes); }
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
