using Hakem.Platform;
using Hakem.Shell;
using SkiaSharp;

namespace Hakem.Desktop.Share;

/// <summary>The desktop's share sheet: the panel drawn in the window, showing the file it shares as it was written.</summary>
public static class DesktopShare
{
    public static void Install(Engine engine) => engine.Register<IShareSheet>(new SharePanel(engine, Preview));

    /// <summary>The shared file read back from disk, so the panel shows exactly what another app would get.</summary>
    public static Picture? Preview(string path)
    {
        try
        {
            using var decoded = SKBitmap.Decode(path);
            if (decoded is null) return null;
            var bmp = new SKBitmap(new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            if (!decoded.CopyTo(bmp, SKColorType.Rgba8888)) { bmp.Dispose(); return null; }
            // Named after the file and its time, so a new invitation is a new texture.
            return new Picture(path + "#" + File.GetLastWriteTimeUtc(path).Ticks, bmp.Width, bmp.Height, bmp);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
