using Hakem.Platform;
using Raylib_cs;

namespace Hakem.Desktop.Rendering;

/// <summary>
/// How drawn frames reach the window, and where the kept copy of the last frame lives, which a
/// partial frame draws over: one of the two ways <see cref="PresentByCopy"/> chooses between,
/// fixed at the first frame. The renderer draws into it between <see cref="BeginDrawing"/> and
/// <see cref="EndDrawing"/>, tells it what it drew, and the loop calls <see cref="Present"/>.
/// </summary>
public abstract class Presentation : IDisposable
{
    /// <summary>The way the window's GL was found to present.</summary>
    public static Presentation Choose() => PresentByCopy.Active ? new CopyPresentation() : new BlitPresentation();

    protected int width, height;
    protected bool ready;

    /// <summary>
    /// Readies the kept copy for a frame of this window size: the kind of frame to draw, which
    /// is <see cref="RedrawKind.Full"/> where the kept copy is new or no longer holds the last frame.
    /// </summary>
    public abstract RedrawKind Prepare(int windowW, int windowH, RedrawKind kind);

    /// <summary>Binds the kept copy for drawing.</summary>
    public virtual void BeginDrawing() { }

    public virtual void EndDrawing() { }

    /// <summary>The whole window was drawn.</summary>
    public virtual void DrewWhole() { }

    /// <summary>This rectangle of the window (pixels, y down) was drawn.</summary>
    public virtual void Drew(int x, int y, int w, int h) { }

    /// <summary>After the frame's last quad: leaves the whole frame in the window's back buffer (for screenshots).</summary>
    public virtual void Finish() { }

    /// <summary>
    /// An exposed window shows the last frame again: true when the next <see cref="Present"/>
    /// can show it without drawing, false when the caller must have the frame drawn again.
    /// </summary>
    public abstract bool ShowAgain();

    /// <summary>Whether the next <see cref="Present"/> has something to show though nothing is drawn (an exposed window).</summary>
    public virtual bool Pending => false;

    /// <summary>Shows the frame on the window.</summary>
    public abstract void Present();

    public virtual void Dispose() => ready = false;
}

/// <summary>
/// The window's back buffer is the kept copy: frames are drawn straight into it and shown by
/// copying only the drawn rectangles to the front, each or their bounding box, whichever copies
/// less. There is no swap, so the swap interval (vsync) plays no part: the loop keeps its own
/// pace, and a copy may land while the screen is scanned out.
/// </summary>
public sealed class CopyPresentation : Presentation
{
    /// <summary>What the next <see cref="Present"/> shows, window pixels, y down.</summary>
    readonly List<(int x, int y, int w, int h)> toShow = [];
    bool showWhole;
    /// <summary>A copy was refused, so the back buffer is not the window's size.</summary>
    bool revalidate;

    /// <summary>
    /// Per copy, the cost of a call as pixels copied: each rectangle is one more trip through the
    /// driver and, on software GL, one more image sent to the X server.
    /// </summary>
    const long CopyCallPixels = 16384;

    public override RedrawKind Prepare(int windowW, int windowH, RedrawKind kind)
    {
        // A new or resized window's back buffer holds nothing yet: it is drawn whole. The driver
        // reads the window's size again only after a swap (a copy does not), so a resized window,
        // or one whose copy was refused, gets one first: what it shows is the frame before, and
        // the whole frame drawn next fills the back buffer at the new size.
        if (ready && width == windowW && height == windowH && !revalidate) return kind;
        if (ready) Raylib.SwapScreenBuffer();
        revalidate = false;
        (width, height, ready) = (windowW, windowH, true);
        return RedrawKind.Full;
    }

    public override void DrewWhole() => showWhole = true;

    public override void Drew(int x, int y, int w, int h) => toShow.Add((x, y, w, h));

    public override bool ShowAgain()
    {
        if (!ready) return false;
        showWhole = true;
        return true;
    }

    public override bool Pending => showWhole || revalidate;

    public override void Present()
    {
        // Rectangles of the frame as drawn, at the size it was drawn for.
        bool shown = true;
        if (showWhole) shown = PresentByCopy.Copy(0, 0, width, height, height);
        else if (toShow.Count > 0)
        {
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
            long each = 0;
            foreach (var (x, y, w, h) in toShow)
            {
                each += (long)w * h + CopyCallPixels;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x + w); y1 = Math.Max(y1, y + h);
            }
            if ((long)(x1 - x0) * (y1 - y0) + CopyCallPixels <= each) shown = PresentByCopy.Copy(x0, y0, x1 - x0, y1 - y0, height);
            else foreach (var (x, y, w, h) in toShow) shown &= PresentByCopy.Copy(x, y, w, h, height);
        }
        if (!shown) revalidate = true;
        toShow.Clear();
        showWhole = false;
    }
}

/// <summary>
/// Frames are drawn into an RGBA8 render target, the kept copy, which is blitted onto the
/// window's back buffer after each frame; the buffers are then swapped.
/// </summary>
public sealed class BlitPresentation : Presentation
{
    RenderTexture2D kept;

    public override RedrawKind Prepare(int windowW, int windowH, RedrawKind kind)
    {
        if (ready && width == windowW && height == windowH) return kind;
        if (ready) Raylib.UnloadRenderTexture(kept);
        kept = Renderer.ColorTarget(windowW, windowH);
        if (kept.Id == 0) throw new InvalidOperationException("the window's kept copy cannot be made on this GL");
        Raylib.SetTextureFilter(kept.Texture, TextureFilter.Point);
        (width, height, ready) = (windowW, windowH, true);
        return RedrawKind.Full;
    }

    // The back buffer has the same orientation as the render target under raylib's projection
    // (its bottom row is GL's row 0 in both) and scissor rectangles are flipped against the
    // height of whichever is bound, so both ways of presenting draw the same pixels.
    public override void BeginDrawing() => Raylib.BeginTextureMode(kept);

    public override void EndDrawing() => Raylib.EndTextureMode();

    public override void Finish()
    {
        // The kept copy onto the window as a framebuffer copy: the same size and orientation, so the
        // driver copies rows rather than drawing a window-sized textured quad.
        Rlgl.BindFramebuffer(Renderer.GlReadFramebuffer, kept.Id);
        Rlgl.BindFramebuffer(Renderer.GlDrawFramebuffer, 0);
        Renderer.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, Renderer.GlColorBufferBit);
        Rlgl.BindFramebuffer(Renderer.GlReadFramebuffer, 0);
    }

    /// <summary>The swapped back buffer holds nothing of the last frame: it must be drawn again.</summary>
    public override bool ShowAgain() => false;

    public override void Present() => Raylib.SwapScreenBuffer();

    public override void Dispose()
    {
        if (ready) Raylib.UnloadRenderTexture(kept);
        base.Dispose();
    }
}
