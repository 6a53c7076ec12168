using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;

namespace Hakem.Desktop.Rendering;

/// <summary>
/// An uploaded texture with what drawing it depends on: its filtering, and whether every texel
/// is opaque (then a quad of it at full tint needs no blending).
/// </summary>
public sealed class Tex(Texture2D texture, TextureFilter filter, bool opaque)
{
    public Texture2D texture { get; } = texture;
    /// <summary>The filtering it is drawn with when scaled or turned.</summary>
    public TextureFilter filter { get; } = filter;
    public bool opaque { get; } = opaque;
    /// <summary>The filtering set on it now (nearest while it lands texel for pixel).</summary>
    public TextureFilter applied { get; set; } = filter;
    public uint Id => texture.Id;
    public int Width => texture.Width;
    public int Height => texture.Height;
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
