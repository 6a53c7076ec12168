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
        var image = new Image
        {
            Data = (void*)bmp.GetPixels(),
            Width = bmp.Width,
            Height = bmp.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var tex = Raylib.LoadTextureFromImage(image);
        var filter = TextureFilter.Bilinear;
        if (mipmaps && WorthMipmaps(bmp))
        {
            Raylib.GenTextureMipmaps(ref tex);
            filter = TextureFilter.Trilinear;
        }
        Raylib.SetTextureFilter(tex, filter);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return new Tex(tex, filter, Opaque(bmp));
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
