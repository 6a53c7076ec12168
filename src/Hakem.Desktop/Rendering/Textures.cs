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
