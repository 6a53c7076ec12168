using System.Runtime.InteropServices;
using Hakem.Desktop.Rendering;
using SkiaSharp;

namespace Hakem.Desktop.Tests;

/// <summary>Label and panel textures never have a side that is a power of two, mipmapped pictures have both or neither where they can, and each draws the same picture.</summary>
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

    [Theory]
    [InlineData(512, 320, 512, 512)]
    [InlineData(320, 512, 512, 512)]
    [InlineData(256, 48, 256, 64)]
    [InlineData(256, 256, 256, 256)]
    [InlineData(200, 280, 200, 280)]
    // 40 halves evenly only three times: padded, its fourth level would be sampled off the picture.
    [InlineData(256, 40, 256, 40)]
    public void A_mipmapped_picture_with_one_side_a_power_of_two_gets_both_when_its_levels_stay_aligned(int w, int h, int tw, int th)
        => Assert.Equal((tw, th), Textures.MipmappedSides(w, h));

    [Fact]
    public void Padded_levels_hold_the_same_halved_pictures_and_repeat_their_edges()
    {
        var random = new Random(7);
        using var bmp = new SKBitmap(new SKImageInfo(32, 48, SKColorType.Rgba8888, SKAlphaType.Premul));
        var texels = new int[32 * 48];
        for (int i = 0; i < texels.Length; i++)
        {
            uint a = (uint)random.Next(256), c = (uint)random.Next(256);
            // Premultiplied: no channel above its alpha.
            texels[i] = (int)(a << 24 | Math.Min(c, a) << 16 | Math.Min(c / 2, a) << 8 | Math.Min(255 - c, a));
        }
        Marshal.Copy(texels, 0, bmp.GetPixels(), texels.Length);

        var (tw, th) = Textures.MipmappedSides(32, 48);
        Assert.Equal((32, 64), (tw, th));
        int levels = Textures.LevelCount(tw, th), plainLevels = Textures.LevelCount(32, 48);
        var padded = new uint[Textures.LevelBytes(tw, th, levels) / 4];
        var plain = new uint[Textures.LevelBytes(32, 48, plainLevels) / 4];
        Textures.FillLevels(bmp, padded, tw, th, levels);
        Textures.FillLevels(bmp, plain, 32, 48, plainLevels);

        long po = 0, qo = 0;
        // Down to the level where the picture's height no longer halves evenly.
        for (int k = 0; k <= 4; k++)
        {
            int w = 32 >> k, h = 48 >> k, ph = th >> k;
            for (int y = 0; y < ph; y++)
                for (int x = 0; x < w; x++)
                    Assert.Equal(plain[qo + Math.Min(y, h - 1) * w + x], padded[po + y * w + x]);
            po += (long)w * ph;
            qo += (long)w * h;
        }
    }
}
