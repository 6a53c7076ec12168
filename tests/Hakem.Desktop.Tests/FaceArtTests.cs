/*
 * Paints each catalogued face through its registry entry, checks its shape, then compares the kept
 * pixels pair by pair. The faces also go onto one contact sheet, saved as a PNG for looking at.
 */
using Hakem.Desktop.Art;
using Hakem.Desktop.Services;
using Hakem.Shell;
using SkiaSharp;

namespace Hakem.Desktop.Tests;

/// <summary>Every avatar of the game's catalogue is drawn, a round portrait unlike every other.</summary>
public sealed class FaceArtTests
{
    [Fact]
    public void Every_catalogued_face_is_painted_round_and_no_two_alike()
    {
        var painted = new List<(Face face, byte[] pixels)>();
        // Eight faces to a row, with the rows rounded up: 9 faces give (9 + 7) / 8 = 2.
        using var sheet = new SKBitmap(128 * 8, 128 * ((Faces.All.Count + 7) / 8));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(16, 42, 30));
        foreach (var face in Faces.All)
        {
            Assert.True(ArtRegistry.Entries.TryGetValue(face.Picture, out var entry), face.Picture + " has no painter");
            using var bmp = (SKBitmap)DesktopPictures.Make(face.Picture, entry!).native!;
            Assert.True(bmp.GetPixel(2, 2).Alpha < 10, face.Picture + " is round");
            Assert.True(bmp.GetPixel(bmp.Width / 2, bmp.Height / 2).Alpha == 255, face.Picture + " has a face");
            painted.Add((face, bmp.Bytes));
            // The face was just added, so this is its own index: 9 lands in column 1, row 1.
            int i = painted.Count - 1;
            canvas.DrawBitmap(bmp, new SKRect(i % 8 * 128, i / 8 * 128, i % 8 * 128 + 128, i / 8 * 128 + 128));
        }
        // Saved before the comparison, so the sheet is there to inspect when two faces look alike.
        Directory.CreateDirectory(Tools.Screens);
        using var png = SKImage.FromBitmap(sheet).Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(Tools.Screens, "faces.png"), png.ToArray());
        for (int i = 0; i < painted.Count; i++)
            for (int j = i + 1; j < painted.Count; j++)
            {
                var (a, b) = (painted[i].pixels, painted[j].pixels);
                int differing = 0;
                // Steps four bytes a pixel and sums the differences of the first three, leaving
                // out the fourth.
                for (int k = 0; k < a.Length; k += 4) if (Math.Abs(a[k] - b[k]) + Math.Abs(a[k + 1] - b[k + 1]) + Math.Abs(a[k + 2] - b[k + 2]) > 60) differing++;
                // More than a tenth of the pixels must differ: for 128 by 128, over 1638 of 16384.
                Assert.True(differing > a.Length / 4 / 10, $"{painted[i].face.Picture} and {painted[j].face.Picture} look alike");
            }
    }
}
