using Hakem.Platform;
using SkiaSharp;

namespace Hakem.Desktop.Services;

/// <summary>JPEG of a generated picture, laid on white because JPEG keeps no transparency.</summary>
public sealed class SkiaJpegEncoder : IImageEncoder
{
    public byte[]? EncodeJpeg(Picture picture, int quality)
    {
        if (picture.native is not SKBitmap shown) return null;
        // A picture on screen gave its pixels to its texture; it is painted again for the file.
        using var again = shown.Handle == IntPtr.Zero && Art.ArtRegistry.Entries.TryGetValue(picture.name, out var entry)
            ? DesktopPictures.Make(picture.name, entry).native as SKBitmap : null;
        var bmp = again ?? shown;
        if (bmp.Handle == IntPtr.Zero) return null;
        using var flat = new SKBitmap(bmp.Width, bmp.Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using (var canvas = new SKCanvas(flat))
        {
            canvas.Clear(SKColors.White);
            canvas.DrawBitmap(bmp, 0, 0);
        }
        using var data = flat.Encode(SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));
        return data?.ToArray();
    }
}
