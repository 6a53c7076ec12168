using System.Runtime.InteropServices;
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
        if (mipmaps && WorthMipmaps(bmp)) return UploadWithMipmaps(bmp);
        var image = new Image
        {
            Data = (void*)bmp.GetPixels(),
            Width = bmp.Width,
            Height = bmp.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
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
        byte* data = (byte*)NativeMemory.Alloc((nuint)bytes);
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
            var image = new Image
            {
                Data = data,
                Width = bmp.Width,
                Height = bmp.Height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
        finally { NativeMemory.Free(data); }
    }

    // Cards and icons are drawn smaller than they were painted, where mipmaps keep them clean;
    // screen-sized pictures (the felt) are drawn near their size, and trilinear filtering of a
    // whole screen is costly on software GL.
    static bool WorthMipmaps(SKBitmap b) => b.Width >= 16 && b.Height >= 16 && b.Width * b.Height <= 512 * 512;
}
