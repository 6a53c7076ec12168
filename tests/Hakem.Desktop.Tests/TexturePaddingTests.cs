using System.Runtime.InteropServices;
using Hakem.Desktop.Rendering;
using SkiaSharp;

namespace Hakem.Desktop.Tests;

/// <summary>Label and panel textures never have a side that is a power of two, and draw the same picture.</summary>
public sealed class TexturePaddingTests
{
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    [InlineData(32, 33)]
    [InlineData(35, 35)]
    [InlineData(256, 257)]
    [InlineData(600, 600)]
    [InlineData(1024, 1025)]
    [InlineData(1280, 1280)]
    public void A_power_of_two_side_grows_to_the_next_side_that_is_none(int side, int padded)
    {
        Assert.Equal(padded, Textures.PaddedSide(side));
        int p = Textures.PaddedSide(side);
        Assert.False((p & (p - 1)) == 0, $"{p} is a power of two");
    }

    [Fact]
    public void The_picture_keeps_its_texels_and_the_new_row_and_column_repeat_its_edges()
    {
        // 4x2: both sides powers of two; every texel different, the right column and bottom row
        // half transparent, as a label's smoothed edge would be.
        using var bmp = new SKBitmap(new SKImageInfo(4, 2, SKColorType.Rgba8888, SKAlphaType.Premul));
        var texels = new int[8];
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 4; x++)
                texels[y * 4 + x] = (int)(x == 3 || y == 1 ? 0x80000000u | (uint)(y * 4 + x) : 0xFF000000u | ((uint)(y * 4 + x + 1) << 8));
        for (int y = 0; y < 2; y++) Marshal.Copy(texels, y * 4, bmp.GetPixels() + y * bmp.RowBytes, 4);
        int pw = Textures.PaddedSide(4), ph = Textures.PaddedSide(2);
        Assert.Equal((5, 3), (pw, ph));
        var padded = new uint[pw * ph];
        Textures.CopyPadded(bmp, padded, pw, ph);
        for (int y = 0; y < ph; y++)
            for (int x = 0; x < pw; x++)
                Assert.Equal((uint)texels[Math.Min(y, 1) * 4 + Math.Min(x, 3)], padded[y * pw + x]);
    }
}
