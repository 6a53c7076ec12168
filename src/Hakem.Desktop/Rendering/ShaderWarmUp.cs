using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hakem.Desktop.Rendering;

/// <summary>
/// Draws, before the first frame, a few tiny invisible quads in each combination of GL state the
/// first frame draws with, so that the GL driver has compiled what it needs for them by then.
/// </summary>
/// <remarks>
/// Software GL (Mesa's llvmpipe) compiles machine code with LLVM for every new combination of
/// state it draws with: blending, the colour buffer's format, and per texture its filtering,
/// whether it has mipmaps and whether its width and height are powers of two. Each costs it
/// 25-100 ms the first time, and the sign-in screen's first frame met five of them (about 310 ms
/// of its 360). Copying the kept frame onto the window is another, which Mesa's disk cache never
/// serves. The window's thread has nothing to do between opening the window and handing it over
/// to the main thread, which is still building the game; this fills that time. The driver keys
/// its code on the state and not on the size, so a quad of a few pixels compiles what a
/// window-sized one needs.
///
/// The quads go through raylib's batch with its default shader and vertex layout, exactly as the
/// renderer's do, into what the frames are drawn into (see <see cref="PresentByCopy"/>): the
/// window's back buffer, or a render target of the kept frame's format whose copy onto the window
/// is tried too. They are transparent on a premultiplied blend, into a corner the first frame
/// covers whole before it is shown. On a hardware driver all of it costs well under a millisecond.
/// </remarks>
static unsafe class ShaderWarmUp
{
    /// <summary>A texture of the first frame's kinds: its filtering as drawn, mipmapped or not, and its size (only whether each side is a power of two matters).</summary>
    readonly record struct Kind(TextureFilter filter, int width, int height);

    /// <summary>
    /// The sign-in screen's one: labels, panels and pictures drawn texel for pixel (no side a
    /// power of two, see <see cref="Textures.UploadContent"/>; the logo and the avatars, shown
    /// smaller than painted, are drawn so from Skia at their size in the first frame). No more:
    /// a kind the first frame does not draw would keep the main thread waiting for its
    /// compiling when it comes for the window.
    /// </summary>
    static readonly Kind[] FirstFrame =
    [
        new(TextureFilter.Point, 3, 3),
    ];

    /// <summary>
    /// What the next screens draw first: pictures smaller than painted or turned, from their
    /// mipmapped textures (both sides powers of two, see <see cref="Textures.MipmappedSides"/>).
    /// </summary>
    static readonly Kind[] AfterFirstFrame =
    [
        new(TextureFilter.Trilinear, 4, 4),
    ];

    // Not a power of two either way, as the window is not: copying it onto the window samples it, and
    // the driver compiles its sampling apart for power-of-two sides.
    const int Side = 6;

    /// <summary>
    /// On the thread whose GL context is current (the window's, just opened): draws the first
    /// frame's states until done or until <paramref name="stop"/> says so, asked before each,
    /// then waits for the driver. Leaves raylib's state as it found it.
    /// </summary>
    public static void Run(Func<bool> stop) => Draw(FirstFrame, stop, blit: true);

    /// <summary>
    /// On the main thread, between frames, once the first is shown and the screen stands still:
    /// the states the first frame did not need, so that the next screen (the home screen after
    /// signing in) or a picture's first move does not wait for their compiling. The quads are
    /// transparent on a premultiplied blend, so the kept frame they land on stays as it was.
    /// </summary>
    public static void AfterFirst() => Draw(AfterFirstFrame, () => false, blit: false);

    static void Draw(Kind[] kinds, Func<bool> stop, bool blit)
    {
        if (stop()) return;
        // Into what the frames will be drawn into: the window's back buffer itself where the
        // window is presented by copy (the first frame draws all of it before it is shown),
        // otherwise a render target of the kept frame's kind, which is then copied onto the window.
        bool intoWindow = PresentByCopy.Decide();
        var target = intoWindow ? default : Renderer.ColorTarget(Side, Side);
        if (!intoWindow && target.Id == 0) return;
        var textures = new List<Texture2D>();
        try
        {
            if (!intoWindow) Raylib.BeginTextureMode(target);
            Rlgl.DisableBackfaceCulling();
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            // The renderer draws every quad inside a scissor rectangle.
            Raylib.BeginScissorMode(0, 0, Side, Side);
            for (int i = 0; i < kinds.Length; i++)
            {
                if (stop()) break;
                var tex = Texture(kinds[i]);
                textures.Add(tex);
                Quad(tex);
                // Drawing now is what makes the driver compile, before the next question.
                Rlgl.DrawRenderBatchActive();
            }
            if (blit && !intoWindow && !stop())
            {
                // The copy onto the window: every frame needs it, and a second start pays it as
                // much as a first (the driver's shader cache has it not).
                Raylib.EndScissorMode();
                Rlgl.BindFramebuffer(Renderer.GlReadFramebuffer, target.Id);
                Rlgl.BindFramebuffer(Renderer.GlDrawFramebuffer, 0);
                Renderer.BlitFramebuffer(0, 0, 4, 4, 0, 0, 4, 4, Renderer.GlColorBufferBit);
                Rlgl.BindFramebuffer(Renderer.GlReadFramebuffer, 0);
                Rlgl.BindFramebuffer(Renderer.GlDrawFramebuffer, target.Id);
                Raylib.BeginScissorMode(0, 0, Side, Side);
            }
            Raylib.EndScissorMode();
            Raylib.EndBlendMode();
            Rlgl.EnableColorBlend();
            Rlgl.EnableBackfaceCulling();
            if (!intoWindow) Raylib.EndTextureMode();
            Finish();
        }
        finally
        {
            foreach (var t in textures) Rlgl.UnloadTexture(t.Id);
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        }
    }

    static Texture2D Texture(Kind k)
    {
        int levels = k.filter == TextureFilter.Trilinear ? Textures.LevelCount(k.width, k.height) : 1;
        int texels = (int)(Textures.LevelBytes(k.width, k.height, levels) / 4);
        var data = stackalloc uint[texels];
        new Span<uint>(data, texels).Clear();
        return Textures.Load(data, k.width, k.height, levels, k.filter);
    }

    /// <summary>One quad the way the renderer issues its quads.</summary>
    static void Quad(Texture2D tex)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 4);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(4, 4);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(4, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Waits until the driver has drawn all of it, where the GL library says how (raylib does not).</summary>
    static void Finish()
    {
        if (glFinish == IntPtr.Zero && NativeLibrary.TryLoad("libGL.so.1", out var gl)) NativeLibrary.TryGetExport(gl, "glFinish", out glFinish);
        if (glFinish != IntPtr.Zero) ((delegate* unmanaged<void>)glFinish)();
    }

    static IntPtr glFinish;
}
