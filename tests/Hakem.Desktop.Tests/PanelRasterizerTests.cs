/*
 * Checks when PanelRasterizer may draw a panel as a single pixel column and when it must draw the
 * full size. The reference is ShadedWhole, which fills the whole rectangle with the same gradient
 * through Skia. A square-cornered, borderless gradient must match that reference pixel for pixel
 * in each column, while looks that break one of those conditions must come back at full width.
 */
using Hakem.Desktop.Rendering;
using Hakem.Platform;
using SkiaSharp;

namespace Hakem.Desktop.Tests;

public class PanelRasterizerTests
{
    /// <summary>What Skia draws for the panel shading every pixel: the rectangle filled with its gradient.</summary>
    static SKBitmap ShadedWhole(PanelRasterizer.Request r)
    {
        var bmp = new SKBitmap(new SKImageInfo(r.width, r.height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        // The gradient runs straight down from 0 to the height, so colour depends on y alone; that
        // is why one column can stand for the whole width.
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, r.height),
            [PanelRasterizer.Sk(r.top), PanelRasterizer.Sk(r.bottom)], SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(new SKRect(0, 0, r.width, r.height), 0, 0, fill);
        return bmp;
    }

    /// <summary>
    /// The sizes and colours probe rounding: a single row, a height of 1001, colours one step
    /// apart, and alpha that changes from top to bottom.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 12, 60, 30, 255, 4, 24, 12, 255)]
    [InlineData(7, 300, 255, 255, 255, 40, 0, 0, 0, 200)]
    [InlineData(2, 2, 200, 10, 10, 255, 10, 10, 200, 255)]
    [InlineData(640, 1, 90, 90, 90, 128, 91, 91, 91, 128)]
    [InlineData(33, 1001, 0, 0, 0, 0, 250, 190, 20, 255)]
    public void A_plain_gradient_panel_is_one_column_of_the_panel_shaded_whole(int w, int h, byte r0, byte g0, byte b0, byte a0, byte r1, byte g1, byte b1, byte a1)
    {
        var request = new PanelRasterizer.Request(new PanelLook(new Color(r0, g0, b0, a0), new Color(r1, g1, b1, a1), 0, Color.Clear, 0, false), 1, w, h);
        using var drawn = PanelRasterizer.Draw(request);
        using var whole = ShadedWhole(request);
        if (w == 1 || (r0, g0, b0, a0) == (r1, g1, b1, a1))
        {
            Assert.False(PanelRasterizer.OneColumn(request));
            Assert.Equal(whole.Bytes, drawn.Bytes);
            return;
        }
        // Every column of the panel shaded whole is the column drawn, which the renderer stretches across it.
        Assert.True(PanelRasterizer.OneColumn(request));
        // A 1280x720 panel, for instance, comes back as a 1x720 bitmap.
        Assert.Equal((1, h), (drawn.Width, drawn.Height));
        // Equality is exact, with no tolerance, so any dithering or rounding that varied with x
        // would fail here.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Assert.Equal(drawn.GetPixel(0, y), whole.GetPixel(x, y));
    }

    [Fact]
    public void Rounded_or_bordered_or_single_coloured_panels_are_drawn_whole()
    {
        // Each look breaks one condition for the single column: a corner radius of 8, a border 2
        // wide, then equal top and bottom colours.
        foreach (var look in new[]
        {
            new PanelLook(new Color(10, 20, 30, 255), new Color(40, 50, 60, 255), 8, Color.Clear, 0, false),
            new PanelLook(new Color(10, 20, 30, 255), new Color(40, 50, 60, 255), 0, new Color(200, 200, 200, 255), 2, false),
            new PanelLook(new Color(10, 20, 30, 255), new Color(10, 20, 30, 255), 0, Color.Clear, 0, false),
        })
        {
            var request = new PanelRasterizer.Request(look, 1, 50, 40);
            using var drawn = PanelRasterizer.Draw(request);
            Assert.False(PanelRasterizer.OneColumn(request));
            Assert.Equal((50, 40), (drawn.Width, drawn.Height));
        }
    }
}
