using System.Numerics;
using Hakem.Platform;
using Raylib_cs;
using SkiaSharp;
using Image = Hakem.Platform.Image;
using PColor = Hakem.Platform.Color;

namespace Hakem.Desktop.Rendering;

/// <summary>
/// Draws the object tree each frame as textured quads: the canvas (1280x720 layout units, y up)
/// scaled uniformly into the window with bars on the sides that do not fit. Everything Skia
/// draws is cached by its content and pixel size, so a frame where nothing changed only
/// issues quads.
/// </summary>
public sealed class Renderer : IDisposable
{
    readonly TextRasterizer text;
    readonly Dictionary<Picture, Tex> pictures = [];
    readonly ContentCache<TextRasterizer.Request> labels = new();
    readonly ContentCache<PanelRasterizer.Request> panels = new();
    readonly ContentCache<ScaledPicture> scaledPictures = new();
    readonly Stack<(int x, int y, int w, int h)> clips = new();
    readonly List<SceneObject> roots = [];
    readonly Func<TextRasterizer.Request, SKBitmap?> drawLabel;
    readonly Func<PanelRasterizer.Request, SKBitmap?> drawPanel;
    readonly Func<ScaledPicture, SKBitmap?> drawScaled = DrawScaled;
    Matrix3x2 canvasToWindow;
    long frame;
    double now;

    /// <summary>Quads issued in the last frame.</summary>
    public int quads { get; private set; }
    /// <summary>Label and panel bitmaps drawn by Skia, and pictures uploaded, since start.</summary>
    public int Rasterised => labels.created + panels.created + pictureUploads;
    int pictureUploads;
    /// <summary>Label and panel bitmaps drawn by Skia since start (no uploads of generated pictures).</summary>
    public int SkiaDrawn => labels.created + panels.created;

    public float pixelsPerUnit { get; private set; } = 1;
    public Vector2 canvasOrigin { get; private set; }

    /// <summary>
    /// Paints a picture's pixels again when its bitmap was given to a texture that has since been
    /// freed (<see cref="ReleasePictures"/>) and something shows the picture once more.
    /// </summary>
    readonly Func<Picture, SKBitmap?>? repaint;

    public Renderer(TextRasterizer text, Func<Picture, SKBitmap?>? repaint = null)
    {
        this.text = text;
        this.repaint = repaint;
        // Made once: a lambda that reads the field would be a new delegate for every label of every frame.
        drawLabel = k => text.Draw(k);
        drawPanel = k => PanelRasterizer.Draw(k);
    }

    /// <summary>Letterboxing: the uniform scale and offset that fit the canvas into the window.</summary>
    public static (float scale, Vector2 offset) Fit(int windowW, int windowH)
    {
        var c = Engine.CanvasSize;
        float s = MathF.Min(windowW / c.X, windowH / c.Y);
        return (s, new Vector2((windowW - c.X * s) / 2f, (windowH - c.Y * s) / 2f));
    }

    /// <summary>A window pixel (y down) as a canvas point (y up).</summary>
    public static Vector2 WindowToCanvas(Vector2 px, int windowW, int windowH)
    {
        var (s, o) = Fit(windowW, windowH);
        return new Vector2((px.X - o.X) / s, Engine.CanvasSize.Y - (px.Y - o.Y) / s);
    }

    /// <summary>How frames reach the window, chosen at the first frame drawn.</summary>
    Presentation? presentation;

    /// <summary>While a part of the window is redrawn: its pixel bounds, outside which nothing is drawn.</summary>
    (float x0, float y0, float x1, float y1)? cull;

    /// <summary>Pixels drawn into the kept copy in the last frame, against the whole window's.</summary>
    public double lastDrawnShare { get; private set; }

    static readonly Raylib_cs.Color Background = new(8, 14, 10, 255);

    /// <summary>While <see cref="Prepare"/> walks the tree: Skia only, nothing of raylib or GL.</summary>
    bool preparing;

    /// <summary>
    /// Draws with Skia, before the window can be drawn into, the label and panel bitmaps that a
    /// frame of this size would show, so that the frame itself only uploads them. For the first
    /// frame, while the window is still opening on another thread: no raylib or GL call is made.
    /// A bitmap no frame asks for is let go after the next frame.
    /// </summary>
    public void Prepare(Engine engine, int windowW, int windowH)
    {
        preparing = true;
        try { WalkWhole(engine, windowW, windowH); }
        finally { preparing = false; }
        havePrepared = true;
    }

    /// <summary>Walks the tree as a whole frame of this window would, for <see cref="Prepare"/> and
    /// <see cref="KeepOnlyShown"/>, whose flags keep the walk from drawing.</summary>
    void WalkWhole(Engine engine, int windowW, int windowH)
    {
        engine.CopyRoots(roots);
        var (s, o) = Fit(windowW, windowH);
        canvasToWindow = Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(o.X, o.Y + Engine.CanvasSize.Y * s);
        try
        {
            clips.Clear();
            foreach (var root in roots)
                DrawTree(root, Matrix3x2.Identity, Engine.CanvasSize);
        }
        finally { clips.Clear(); }
    }

    bool havePrepared;

    /// <summary>While <see cref="KeepOnlyShown"/> walks the tree: nothing is drawn or made, what a frame would ask for is noted.</summary>
    bool marking;

    /// <summary>
    /// Frees the label, panel and scaled-picture textures that a whole frame of the screen as it
    /// is now would not draw: for a screen at rest, whose entrance asked for a new size of its
    /// growing panels and labels in each of its frames (kept within the caches' budgets, up to
    /// 2 MB each), and whose frames since then were partial. What a later frame asks for again
    /// is drawn again.
    /// </summary>
    public void KeepOnlyShown(Engine engine, int windowW, int windowH)
    {
        marking = true;
        try { WalkWhole(engine, windowW, windowH); }
        finally { marking = false; }
        labels.EvictBefore(frame);
        panels.EvictBefore(frame);
        scaledPictures.EvictBefore(frame);
    }

    /// <summary>
    /// Draws what changed into the kept copy of the window (everything for
    /// <see cref="RedrawKind.Full"/>, only the damaged rectangles, scissored, for
    /// <see cref="RedrawKind.Partial"/>, nothing for <see cref="RedrawKind.None"/>); afterwards
    /// the window's back buffer holds the whole frame, for screenshots, until
    /// <see cref="Present"/> shows it. Call after BeginDrawing.
    /// </summary>
    public void Draw(Engine engine, int windowW, int windowH, double time, RedrawKind kind, IReadOnlyList<CanvasRect> damage)
    {
        now = time;
        engine.CopyRoots(roots);
        quads = 0;
        blending = true;
        lastDrawnShare = 0;
        var (s, o) = Fit(windowW, windowH);
        pixelsPerUnit = s;
        canvasOrigin = o;
        canvasToWindow = Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(o.X, o.Y + Engine.CanvasSize.Y * s);

        presentation ??= Presentation.Choose();
        kind = presentation.Prepare(windowW, windowH, kind);
        if (kind != RedrawKind.None)
        {
            frame++;
            presentation.BeginDrawing();
            Rlgl.DisableBackfaceCulling();
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            int lx = (int)MathF.Floor(o.X), ly = (int)MathF.Floor(o.Y);
            int lw = (int)MathF.Ceiling(Engine.CanvasSize.X * s), lh = (int)MathF.Ceiling(Engine.CanvasSize.Y * s);
            if (kind == RedrawKind.Full)
            {
                recorded?.Clear();
                recording = recorded is not null;
                Raylib.ClearBackground(Background);
                Pass(lx, ly, lw, lh);
                recording = false;
                lastDrawnShare = 1;
                presentation.DrewWhole();
            }
            else
            {
                long pixels = 0;
                foreach (var r in damage)
                {
                    // Canvas y runs up, the window's down; two pixels more on each side cover smoothed edges and rounding.
                    int x0 = Math.Max(lx, (int)MathF.Floor(o.X + r.x0 * s) - 2);
                    int y0 = Math.Max(ly, (int)MathF.Floor(o.Y + (Engine.CanvasSize.Y - r.y1) * s) - 2);
                    int x1 = Math.Min(lx + lw, (int)MathF.Ceiling(o.X + r.x1 * s) + 2);
                    int y1 = Math.Min(ly + lh, (int)MathF.Ceiling(o.Y + (Engine.CanvasSize.Y - r.y0) * s) + 2);
                    if (x1 <= x0 || y1 <= y0) continue;
                    cull = (x0, y0, x1, y1);
                    clips.Clear();
                    PushClip(x0, y0, x1 - x0, y1 - y0);
                    Raylib.ClearBackground(Background);
                    PopClip();
                    Pass(x0, y0, x1 - x0, y1 - y0);
                    pixels += (long)(x1 - x0) * (y1 - y0);
                    presentation.Drew(x0, y0, x1 - x0, y1 - y0);
                }
                cull = null;
                lastDrawnShare = pixels / (double)Math.Max(1, windowW * windowH);
            }
            SetBlending(true);
            Raylib.EndBlendMode();
            presentation.EndDrawing();
            if (sweep && kind == RedrawKind.Full)
            {
                // The screen left behind: its labels and panels are not asked for again.
                labels.EvictBefore(frame);
                panels.EvictBefore(frame);
                scaledPictures.EvictBefore(frame);
                sweep = false;
            }
            labels.Evict(frame);
            panels.Evict(frame);
            scaledPictures.Evict(frame);
            if (havePrepared)
            {
                labels.DropPrepared();
                panels.DropPrepared();
                scaledPictures.DropPrepared();
                havePrepared = false;
            }
        }
        Rlgl.DrawRenderBatchActive();
        presentation.Finish();
    }

    /// <summary>
    /// An exposed window shows the last frame again: true when the next <see cref="Present"/>
    /// shows it without drawing, false when the caller has the frame drawn again.
    /// </summary>
    public bool ShowAgain() => presentation?.ShowAgain() ?? false;

    /// <summary>Whether the next <see cref="Present"/> has something to show though nothing is drawn (an exposed window).</summary>
    public bool PresentPending => presentation?.Pending ?? false;

    /// <summary>Shows the frame drawn last (<see cref="Presentation"/>).</summary>
    public void Present() => presentation?.Present();

    /// <summary>
    /// A render target with a colour texture only; none (Id 0) where this GL cannot make one.
    /// raylib's own gives every target a depth buffer too, which nothing here tests against
    /// (quads are drawn in order), and on software GL that is 3.7 MB of process memory at
    /// 1280x720, cleared with every whole frame.
    /// </summary>
    internal static unsafe RenderTexture2D ColorTarget(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return target;
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return default;
    }

    internal const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000;

    // Raylib-cs declares rlBlitFramebuffer without its arguments; the library's own takes these nine (nearest filtering).
    [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    internal static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    void Pass(int x, int y, int w, int h)
    {
        clips.Clear();
        PushClip(x, y, w, h);
        foreach (var root in roots)
            DrawTree(root, Matrix3x2.Identity, Engine.CanvasSize);
        PopClip();
    }

    /// <summary>Whether the rectangle origin..origin+size of the object's space can touch the part being redrawn.</summary>
    bool InCull(in Matrix3x2 px, Vector2 origin, Vector2 size)
    {
        if (cull is not var (cx0, cy0, cx1, cy1)) return true;
        var b = CanvasRect.Of(px, origin, size);
        return b.x0 < cx1 && b.x1 > cx0 && b.y0 < cy1 && b.y1 > cy0;
    }

    void DrawTree(SceneObject o, Matrix3x2 parentWorld, Vector2 parentSize)
    {
        if (!o.activeSelf || o.destroyed) return;
        var world = o.rect.LocalToParent(parentSize, out var size) * parentWorld;
        var px = world * canvasToWindow;
        bool clipped = false;
        // By index: the lists' interface would allocate an enumerator per object, every frame.
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            switch (components[i])
            {
                case Panel p:
                    if (p.Look() is { } panel) DrawPanel(panel, px, size);
                    break;
                case Image img:
                    if (img.Look() is { } image) DrawImage(image, px, size);
                    break;
                case Label l:
                    if (l.Look() is { } label) DrawLabel(label, px, size);
                    break;
                case TextInput t: DrawField(t.Look(now), px, size); break;
                case ScrollArea:
                    var (x0, y0, x1, y1) = Bounds(px, size);
                    PushClip((int)MathF.Floor(x0), (int)MathF.Floor(y0), (int)MathF.Ceiling(x1 - x0), (int)MathF.Ceiling(y1 - y0));
                    clipped = true;
                    break;
            }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i], world, size);
        if (clipped) PopClip();
    }

    // ---- widgets ----

    static readonly Raylib_cs.Color Untinted = new(255, 255, 255, 255);

    /// <summary>A soft lightening of a hovered button's panel shape shows what the pointer would press.</summary>
    static readonly PColor Light = new(255, 255, 255, 40);

    /// <summary>A focused field's frame.</summary>
    static readonly PanelLook FieldFrame = new(PColor.Clear, PColor.Clear, 8, new PColor(66, 165, 245, 230), 2.5f, false);

    void DrawPanel(in PanelLook look, Matrix3x2 px, Vector2 size)
    {
        var (sx, sy) = AxisScale(px);
        int w = (int)MathF.Round(size.X * sx), h = (int)MathF.Round(size.Y * sy);
        if (w <= 0 || h <= 0 || !InCull(px, Vector2.Zero, size)) return;
        float scale = MathF.Min(sx, sy);
        if (look.Plain)
        {
            if (look.top.A > 0 && !preparing && !marking) Quad(White, px, Vector2.Zero, size, Premultiply(look.top));
        }
        else PanelQuad(new PanelRasterizer.Request(look with { lit = false }, scale, w, h), px, size);
        if (look.lit) PanelQuad(new PanelRasterizer.Request(new PanelLook(Light, Light, look.radius, PColor.Clear, 0, false), scale, w, h), px, size);
    }

    void PanelQuad(in PanelRasterizer.Request key, in Matrix3x2 px, Vector2 size)
    {
        if (preparing) panels.Prepare(key, drawPanel);
        else if (marking) panels.TryGet(key, frame, out _);
        else if (panels.Get(key, frame, drawPanel) is Tex tex) Quad(tex, px, Vector2.Zero, size, Untinted, columnsAlike: PanelRasterizer.OneColumn(key));
    }

    /// <summary>A picture drawn by Skia at the size in pixels that a quad shows it, unturned.</summary>
    public readonly record struct ScaledPicture(Picture picture, int width, int height);

    /// <summary>
    /// The picture as Skia draws it smaller, at <paramref name="key"/>'s size: from its levels
    /// averaged by halves, filtered between the two nearest (what trilinear filtering of its
    /// mipmapped texture gives); null when its bitmap is gone (uploaded and freed).
    /// </summary>
    static SKBitmap? DrawScaled(ScaledPicture key)
    {
        if (key.picture.native is not SKBitmap source || source.Handle == IntPtr.Zero) return null;
        var bmp = new SKBitmap(new SKImageInfo(key.width, key.height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        using var image = SKImage.FromBitmap(source);
        canvas.DrawImage(image, new SKRect(0, 0, key.width, key.height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        return bmp;
    }

    /// <summary>
    /// Where the picture would be drawn from Skia at its size on screen (<see cref="DrawScaled"/>):
    /// unturned and unmirrored, smaller than painted; its pixel size, or null.
    /// </summary>
    static ScaledPicture? AtScreenSize(Picture pic, in Matrix3x2 px, Vector2 drawSize)
    {
        if (MathF.Abs(px.M12) > 1e-4f || MathF.Abs(px.M21) > 1e-4f || px.M11 <= 0 || px.M22 >= 0) return null;
        int w = (int)MathF.Round(drawSize.X * px.M11), h = (int)MathF.Round(drawSize.Y * -px.M22);
        if (w <= 0 || h <= 0 || w >= pic.width || h >= pic.height) return null;
        return new ScaledPicture(pic, w, h);
    }

    void DrawImage(in ImageLook look, Matrix3x2 px, Vector2 size)
    {
        var pic = look.picture;
        if (!InCull(px, Vector2.Zero, size)) return;
        var (origin, drawSize) = ImagePlace(look, size);
        // The first frame draws a picture shown smaller than painted from Skia at its size on
        // screen, texel for pixel, as labels and panels are drawn: sampling its mipmapped texture
        // would cost the software driver a compile of its own (about 45 ms of the first frame on
        // a fresh start, after the window's own). Later frames draw it so while it stays at that
        // size and place; anything else goes through its mipmapped texture.
        if (AtScreenSize(pic, px, drawSize) is { } key)
        {
            if (preparing)
            {
                scaledPictures.Prepare(key, drawScaled);
                return;
            }
            if (marking)
            {
                scaledPictures.TryGet(key, frame, out _);
                return;
            }
            if ((frame == 1 ? scaledPictures.Get(key, frame, drawScaled) : scaledPictures.TryGet(key, frame, out var found) ? found : null) is Tex at)
            {
                var atSize = new Vector2(key.width / px.M11, key.height / -px.M22);
                Quad(at, px, origin + (drawSize - atSize) / 2f, atSize, Premultiply(look.tint), snap: true);
                return;
            }
        }
        if (preparing || marking) return;
        if (!pictures.TryGetValue(pic, out var tex))
        {
            var bmp = pic.native as SKBitmap;
            if (bmp is null || bmp.Handle == IntPtr.Zero) bmp = repaint?.Invoke(pic);
            if (bmp is null || bmp.Handle == IntPtr.Zero) return;
            tex = Textures.Upload(bmp, mipmaps: true);
            // The texture holds the pixels from now on; the bitmap would only be a second copy
            // (the felt alone is 3.5 MB, the pack 12 MB). A picture is uploaded once per renderer.
            bmp.Dispose();
            pictures[pic] = tex;
            pictureUploads++;
        }
        Quad(tex, px, origin, drawSize, Premultiply(look.tint));
    }

    /// <summary>Where in its box an image's picture lands: the whole box, or the largest rectangle of the picture's shape centred in it.</summary>
    public static (Vector2 origin, Vector2 size) ImagePlace(in ImageLook look, Vector2 size)
    {
        var pic = look.picture;
        if (look.fit != ImageFit.Contain || pic.width <= 0 || pic.height <= 0 || size.X <= 0 || size.Y <= 0) return (Vector2.Zero, size);
        float k = MathF.Min(size.X / pic.width, size.Y / pic.height);
        var drawSize = new Vector2(pic.width * k, pic.height * k);
        return ((size - drawSize) / 2f, drawSize);
    }

    /// <summary>
    /// The bitmap a label's look asks for at this scale: its font size on screen (made smaller
    /// until the text fits one line when the label asks to shrink) and its box in pixels, taller
    /// when the text runs taller than its box (two lines), centred on the box. Null when it draws nothing.
    /// </summary>
    public TextRasterizer.Request? LabelRequest(in LabelLook look, float sx, float sy, Vector2 size)
    {
        int w = (int)MathF.Round(size.X * sx);
        float fontPx = MathF.Round(look.fontSize * sy * 4f) / 4f;
        if (look.shrinkToFit && w > 0 && fontPx >= 1) fontPx = text.FitSize(look.text, fontPx, look.bold, look.leftToRight, w);
        int h = (int)MathF.Round(MathF.Max(size.Y * sy, fontPx * 1.6f));
        if (w <= 0 || h <= 0 || fontPx < 1) return null;
        return new TextRasterizer.Request(look, fontPx, w, h);
    }

    void DrawLabel(in LabelLook look, Matrix3x2 px, Vector2 size)
    {
        var (sx, sy) = AxisScale(px);
        if (LabelRequest(look, sx, sy, size) is not { } key) return;
        if (!InCull(px, new Vector2(0, (size.Y - key.height / sy) / 2f), new Vector2(size.X, key.height / sy))) return;
        if (preparing)
        {
            labels.Prepare(key, drawLabel);
            return;
        }
        if (marking)
        {
            labels.TryGet(key, frame, out _);
            return;
        }
        if (labels.Get(key, frame, drawLabel) is not Tex tex) return;
        float localH = tex.Height / sy;
        var origin = new Vector2(0, (size.Y - localH) / 2f);
        Quad(tex, px, origin, new Vector2(size.X, localH), Untinted, snap: true);
    }

    void DrawField(in FieldLook look, Matrix3x2 px, Vector2 size)
    {
        const float pad = FieldLook.Pad;
        var inner = Matrix3x2.CreateTranslation(pad, 0) * px;
        var innerSize = new Vector2(MathF.Max(0, size.X - 2 * pad), size.Y);
        if (look.words is { } words) DrawLabel(words, inner, innerSize);
        if (!look.focused || preparing) return;

        var (sx, sy) = AxisScale(px);
        int w = (int)MathF.Round(size.X * sx), h = (int)MathF.Round(size.Y * sy);
        if (w > 4 && h > 4) PanelQuad(new PanelRasterizer.Request(FieldFrame, MathF.Min(sx, sy), w, h), px, size);
        // Typing runs right to left, so the caret sits at the left end of the text.
        if (look.caret && !marking)
        {
            float textW = look.empty || look.words is not { } typed ? 0 : text.MeasureWidth(typed.text, look.fontSize * sy, false, false) / sx;
            float x = MathF.Max(pad * 0.5f, size.X - pad - textW - 3f);
            float ch = look.fontSize * 1.15f;
            Quad(White, px, new Vector2(x, (size.Y - ch) / 2f), new Vector2(2f / MathF.Max(sx, 0.01f) * 1.2f, ch), Premultiply(look.ink));
        }
    }

    // ---- quads and clipping ----

    static (float sx, float sy) AxisScale(in Matrix3x2 m)
        => (MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    static (float x0, float y0, float x1, float y1) Bounds(in Matrix3x2 px, Vector2 size)
    {
        Span<Vector2> c = [Vector2.Transform(Vector2.Zero, px), Vector2.Transform(new Vector2(size.X, 0), px),
            Vector2.Transform(size, px), Vector2.Transform(new Vector2(0, size.Y), px)];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>One quad of the rectangle origin..origin+size of the object's own space, texture top at the top.</summary>
    /// <param name="columnsAlike">Every column of the texture is the same (a panel's one column, stretched across it).</param>
    void Quad(Tex tex, in Matrix3x2 px, Vector2 origin, Vector2 size, Raylib_cs.Color tint, bool snap = false, bool columnsAlike = false)
    {
        var bl = Vector2.Transform(origin, px);
        var br = Vector2.Transform(origin + new Vector2(size.X, 0), px);
        var tr = Vector2.Transform(origin + size, px);
        var tl = Vector2.Transform(origin + new Vector2(0, size.Y), px);
        // Unrotated text lands on whole pixels, so its glyphs stay as sharp as Skia drew them.
        if (snap && MathF.Abs(px.M12) < 1e-4f && MathF.Abs(px.M21) < 1e-4f)
        {
            var d = new Vector2(MathF.Round(tl.X) - tl.X, MathF.Round(tl.Y) - tl.Y);
            bl += d; br += d; tr += d; tl += d;
        }
        if (!Visible(tl, bl, br, tr)) return;
        // An opaque quad covers what is under it whatever the blending; software GL pays for blending every pixel.
        // The very first frame blends them all the same: each new combination of states costs the
        // software driver a compile the first time (tens of milliseconds), and that frame is the
        // one the player waits for; the unblended state is compiled by a later frame.
        SetBlending(frame == 1 || !(tex.opaque && tint.A == 255));
        // Texel for pixel, unturned and on whole pixels, the nearest texel is what filtering gives, and far cheaper on software GL.
        var filter = TexelForPixel(tex, tl, bl, tr, columnsAlike) ? TextureFilter.Point : tex.filter;
        if (tex.applied != filter)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.SetTextureFilter(tex.texture, filter);
            tex.applied = filter;
        }
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(0, tex.v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(tex.u1, tex.v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(tex.u1, 0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        quads++;
        if (recording) recorded!.Add(new DrawnQuad(tex.Id, tex.Width, tex.Height, tex.applied, blending, tl, bl, br, tr, tint));
    }

    /// <summary>Whether the quad can touch a pixel inside the current clip (a panel parked off screen draws nothing).</summary>
    bool Visible(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (clips.Count == 0) return true;
        var (x, y, w, h) = clips.Peek();
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return x0 < x + w && x1 > x && y0 < y + h && y1 > y;
    }

    /// <summary>
    /// Whether the quad lands texel for pixel: unturned, on whole pixels, a texel a pixel. Along
    /// rows whose texels are all alike (<paramref name="columnsAlike"/>) any stretch samples the
    /// same texel, so only the column has to land so.
    /// </summary>
    static bool TexelForPixel(Tex tex, Vector2 tl, Vector2 bl, Vector2 tr, bool columnsAlike)
    {
        const float eps = 1e-3f;
        static bool Whole(float v) => MathF.Abs(v - MathF.Round(v)) < eps;
        return MathF.Abs(tr.Y - tl.Y) < eps && MathF.Abs(bl.X - tl.X) < eps
            && (columnsAlike ? tr.X > tl.X : MathF.Abs(tr.X - tl.X - tex.Width) < eps && Whole(tl.X))
            && MathF.Abs(bl.Y - tl.Y - tex.Height) < eps && Whole(tl.Y);
    }

    bool blending = true, recording;

    void SetBlending(bool on)
    {
        if (on == blending) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        blending = on;
    }

    /// <summary>raylib's 1x1 white texture, for plain rectangles.</summary>
    Tex White => white ??= new(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, TextureFilter.Point, true);
    Tex? white;

    /// <summary>When set, each frame drawn whole leaves its quads here, in drawing order (for the benchmark's replay).</summary>
    public List<DrawnQuad>? recorded { get; set; }

    static Raylib_cs.Color Premultiply(PColor c)
        => new((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);

    void PushClip(int x, int y, int w, int h)
    {
        if (clips.Count > 0)
        {
            var (cx, cy, cw, ch) = clips.Peek();
            int x1 = Math.Min(x + w, cx + cw), y1 = Math.Min(y + h, cy + ch);
            x = Math.Max(x, cx); y = Math.Max(y, cy);
            w = Math.Max(0, x1 - x); h = Math.Max(0, y1 - y);
        }
        clips.Push((x, y, w, h));
        if (!preparing && !marking) Raylib.BeginScissorMode(x, y, w, h);
    }

    void PopClip()
    {
        clips.Pop();
        if (preparing || marking) return;
        if (clips.Count == 0) { Raylib.EndScissorMode(); return; }
        var (x, y, w, h) = clips.Peek();
        Raylib.BeginScissorMode(x, y, w, h);
    }

    bool sweep;

    /// <summary>
    /// A new screen is shown: the next frame drawn whole frees the label and panel textures it did
    /// not draw. The cache's own eviction counts drawn frames, and a still screen draws none, so
    /// the last screen's texts would stay for as long as the player looks at this one.
    /// </summary>
    public void ScreenChanged() => sweep = true;


    /// <summary>Pictures with a texture now, and the bytes those textures hold (mipmaps included).</summary>
    public (int count, long bytes) PictureTextures
    {
        get
        {
            long bytes = 0;
            foreach (var t in pictures.Values) bytes += (long)t.texture.Width * t.texture.Height * 4 * (t.filter == TextureFilter.Trilinear ? 4 : 3) / 3;
            return (pictures.Count, bytes);
        }
    }

    /// <summary>
    /// Frees the textures of these pictures; a picture shown again is uploaded anew (its pixels
    /// painted again through the repaint given at construction when its bitmap is gone).
    /// </summary>
    public int ReleasePictures(IEnumerable<Picture> released)
    {
        int freed = 0;
        foreach (var pic in released)
            if (pictures.Remove(pic, out var tex))
            {
                Raylib.UnloadTexture(tex.texture);
                freed++;
            }
        return freed;
    }

    /// <summary>Every picture an image of the engine's objects holds, shown or not (inactive objects included).</summary>
    public static HashSet<Picture> PicturesHeld(Engine engine)
    {
        var held = new HashSet<Picture>();
        var stack = new Stack<SceneObject>(engine.AllRoots());
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.destroyed) continue;
            foreach (var c in o.Components)
                if (c is Image { sprite: Picture p }) held.Add(p);
            foreach (var child in o.Children) stack.Push(child);
        }
        return held;
    }

    public void Dispose()
    {
        presentation?.Dispose();
        presentation = null;
        foreach (var t in pictures.Values) Raylib.UnloadTexture(t.texture);
        pictures.Clear();
        labels.Clear();
        panels.Clear();
        scaledPictures.Clear();
    }
}

/// <summary>One quad as the renderer issued it: its texture's id, size and filter, whether it blended, its corners in window pixels and its tint.</summary>
public readonly record struct DrawnQuad(uint texture, int width, int height, TextureFilter filter, bool blended,
    Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Raylib_cs.Color tint);
