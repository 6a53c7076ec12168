/*
 * Compares frames read back from a real window to check which parts of a scene get redrawn. For
 * each named case the test loads the scene, draws it whole as a baseline, applies one change, and
 * draws what the redraw decision asks for. The cases share one Widgets holder, which Build fills
 * and the case lambdas read, and one Redraw, whose damage list goes to the renderer. Each frame
 * must follow the decision it belongs to, because that decision and the damage are read together.
 */
using System.Numerics;
using Hakem.Desktop.Rendering;
using Hakem.Platform;
using Hakem.Platform.Headless;
using Raylib_cs;
using SkiaSharp;
using Color = Hakem.Platform.Color;
using Image = Hakem.Platform.Image;

namespace Hakem.Desktop.Tests;

/// <summary>
/// The redraw decision and the renderer agree about every property of every widget kind: the
/// real renderer draws a scene of one widget of each kind into a real window (software GL on a
/// display of the test's own); changing one property damages a rectangle that covers its
/// widget, the pixels drawn there change, and the partial frame drawn is the frame drawn whole.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WidgetLookTests
{
    /// <summary>
    /// The window size, the fit of the canvas and the row stride in DiffersIn all use these, so a
    /// captured frame must be exactly this size.
    /// </summary>
    const int W = 640, H = 360;

    /// <summary>
    /// Build assigns these fields when the screen loads, so they are null before the first load.
    /// The case lambdas capture the holder rather than a widget, and so reach the widgets of the
    /// latest build.
    /// </summary>
    sealed class Widgets
    {
        public Panel panel = null!;
        public Button button = null!;
        public Image image = null!;
        public Label label = null!, shrinking = null!;
        public TextInput field = null!;
        public SceneObject panelObj = null!, imageObj = null!, labelObj = null!, shrinkObj = null!, fieldObj = null!;
    }

    static Picture Solid(string name, SKColor c, int w = 8, int h = 8)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(c);
        return new Picture(name, w, h, bmp);
    }

    static SceneObject At(Scene s, string name, float x, float y, float w, float h)
    {
        var o = s.CreateObject(name);
        o.rect.anchoredPosition = new Vector2(x, y);
        o.rect.size = new Vector2(w, h);
        return o;
    }

    /// <summary>
    /// The widgets stand clear of each other, even after the size and position cases: a pixel
    /// change inside one widget's box then comes from that widget. The panel starts with a visible
    /// border so that changing the border colour has something to show.
    /// </summary>
    static void Build(Scene s, Widgets t)
    {
        t.panelObj = At(s, "Panel", -420, 200, 200, 120);
        t.panel = t.panelObj.AddComponent(new Panel { color = new Color(30, 90, 50), cornerRadius = 12, borderColor = new Color(200, 180, 40), borderWidth = 3 });
        t.button = t.panelObj.AddComponent(new Button { onClick = () => { } });
        t.imageObj = At(s, "Image", 0, 200, 200, 120);
        // The picture is 2:1 and its rectangle 200 by 120, or 5:3, so a fit that keeps the
        // picture's proportions cannot fill the rectangle.
        t.image = t.imageObj.AddComponent(new Image { sprite = Solid("red", SKColors.Red, 8, 4) });
        t.labelObj = At(s, "Label", 420, 200, 300, 90);
        t.label = t.labelObj.AddComponent(new Label { text = "4 / 1 حکم", fontSize = 30, align = TextAlign.Center });
        t.shrinkObj = At(s, "Shrink", -420, -150, 150, 50);
        // The text has to be wider than 150 units at size 28, or turning on shrinkToFit would
        // change no pixel.
        t.shrinking = t.shrinkObj.AddComponent(new Label { text = "نام بسیار بلند یک بازیکن", fontSize = 28 });
        t.fieldObj = At(s, "Field", 200, -150, 360, 60);
        t.field = t.fieldObj.AddComponent(new TextInput { text = "سارا", placeholder = "نام", color = Color.White });
    }

    static CanvasRect Box(SceneObject o)
    {
        var world = Layout.World(o, Engine.CanvasSize, out var size);
        return CanvasRect.Of(world, Vector2.Zero, size);
    }

    /// <summary>
    /// Reads the framebuffer through a PNG file, overwritten on each call, and returns the decoded
    /// bytes, four per pixel from the top row down. Raylib's image is native memory and must be
    /// unloaded by hand.
    /// </summary>
    static byte[] Pixels(string file)
    {
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, file);
        Raylib.UnloadImage(img);
        using var bmp = SKBitmap.Decode(file);
        return bmp.Bytes;
    }

    /// <summary>Whether the two frames differ at a pixel inside the canvas rectangle.</summary>
    static bool DiffersIn(byte[] a, byte[] b, CanvasRect r)
    {
        // Canvas y grows upwards and pixel rows grow downwards, so the box's top edge r.y1 gives
        // the first row. The end bounds are exclusive and get 1 added to keep a partly covered
        // pixel: with s = 0.5 and o.X = 0, x from 101 to 301 covers columns 50 to 150. Clamping
        // keeps the indexes inside the frame.
        var (s, o) = Renderer.Fit(W, H);
        int x0 = Math.Max(0, (int)(o.X + r.x0 * s)), x1 = Math.Min(W, (int)(o.X + r.x1 * s) + 1);
        int y0 = Math.Max(0, (int)(o.Y + (Engine.CanvasSize.Y - r.y1) * s)), y1 = Math.Min(H, (int)(o.Y + (Engine.CanvasSize.Y - r.y0) * s) + 1);
        // Compares the three colour bytes and leaves out the fourth, alpha.
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                for (int k = 0; k < 3; k++)
                    if (a[(y * W + x) * 4 + k] != b[(y * W + x) * 4 + k]) return true;
        return false;
    }

    /// <summary>
    /// A non-zero overwrite replaces a value that is already set; with 0 an existing DISPLAY would
    /// stay in force.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")] static extern int setenv(string name, string value, int overwrite);
    [System.Runtime.InteropServices.DllImport("libc")] static extern int unsetenv(string name);

    [SkippableFact]
    public void Every_property_that_changes_pixels_damages_its_widget_and_the_partial_frame_is_the_whole_one()
    {
        Skip.If(Tools.XvfbMissing, Tools.Missing);
        var t = new Widgets();
        // The centre of the panel in canvas units, worked out when called because panelObj is null
        // until the scene is built. The var pattern only names the box; it matches every value.
        Vector2 HoverPoint() => Box(t.panelObj) is var b ? new Vector2((b.x0 + b.x1) / 2, (b.y0 + b.y1) / 2) : default;
        // The widget is a function, not an object, because each case loads the screen again after
        // this table is made.
        var cases = new (string what, Func<SceneObject> widget, Action change)[]
        {
            ("panel colour", () => t.panelObj, () => t.panel.color = new Color(120, 20, 20)),
            ("panel bottom colour", () => t.panelObj, () => t.panel.bottomColor = new Color(10, 10, 90)),
            ("panel corner radius", () => t.panelObj, () => t.panel.cornerRadius = 40),
            ("panel border colour", () => t.panelObj, () => t.panel.borderColor = new Color(20, 200, 250)),
            ("panel border width", () => t.panelObj, () => t.panel.borderWidth = 9),
            ("panel size", () => t.panelObj, () => t.panelObj.rect.size = new Vector2(260, 120)),
            ("image picture", () => t.imageObj, () => t.image.sprite = Solid("blue", SKColors.Blue, 8, 4)),
            ("image tint", () => t.imageObj, () => t.image.color = new Color(90, 255, 90)),
            ("image fit", () => t.imageObj, () => t.image.fit = ImageFit.Contain),
            ("image hidden", () => t.imageObj, () => t.image.enabled = false),
            ("image position", () => t.imageObj, () => t.imageObj.rect.anchoredPosition += new Vector2(30, -20)),
            ("label text", () => t.labelObj, () => t.label.text = "۷ - ۰"),
            ("label font size", () => t.labelObj, () => t.label.fontSize = 40),
            ("label colour", () => t.labelObj, () => t.label.color = Palette.Gold),
            ("label bold", () => t.labelObj, () => t.label.bold = true),
            ("label alignment", () => t.labelObj, () => t.label.align = TextAlign.Left),
            ("label left to right", () => t.labelObj, () => t.label.leftToRight = true),
            ("label shadow", () => t.labelObj, () => t.label.shadow = true),
            ("label hidden", () => t.labelObj, () => t.label.enabled = false),
            ("label shrink to fit", () => t.shrinkObj, () => t.shrinking.shrinkToFit = true),
            ("field text", () => t.fieldObj, () => t.field.text = "سارا جان"),
            ("field colour", () => t.fieldObj, () => t.field.color = Palette.Gold),
            ("field font size", () => t.fieldObj, () => t.field.fontSize = 34),
            ("field placeholder while empty", () => t.fieldObj, () => { t.field.text = ""; t.field.placeholder = "نام شما"; }),
            ("field focused", () => t.fieldObj, () => t.field.focused = true),
        };

        // Declared outside the try block, so the X server stops only after the finally block has
        // closed the window that uses it.
        using var display = new VirtualDisplay();
        // The window toolkit reads the C library's environment, which the runtime's own setter leaves alone.
        string? before = Environment.GetEnvironmentVariable("DISPLAY");
        setenv("DISPLAY", display.name, 1);
        string dir = Directory.CreateTempSubdirectory("looks").FullName;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(W, H, "looks");
        try
        {
            Assert.True(Raylib.IsWindowReady());
            // Disposed at the end of the try block, before CloseWindow takes away the GL context
            // its resources belong to.
            using var renderer = new Renderer(new TextRasterizer(new Fonts(Path.Combine(WindowTests.RepoRoot(), "assets", "fonts"))));
            var h = new HeadlessEngine(3);
            h.Engine.AddScreen(9, s => Build(s, t));
            var redraw = new Redraw();
            // The field's caret blinks by this clock: held in its visible half.
            const double time = 0.1;
            // Uses the damage of the latest decision, so call it straight after the Decide that
            // gave the kind. Raylib batches its drawing; without the flush the readback could miss
            // what is still queued.
            byte[] Frame(RedrawKind kind)
            {
                renderer.Draw(h.Engine, W, H, time, kind, redraw.damage);
                Rlgl.DrawRenderBatchActive();
                return Pixels(Path.Combine(dir, "frame.png"));
            }
            // The lit panel of a hovered button: the pointer moves over it.
            var all = cases.Append(("button hovered", () => t.panelObj, () => { }));
            foreach (var (what, widget, change) in all)
            {
                h.Engine.LoadScreenNow(9);
                // Other cases keep the pointer at one far point in both steps, so hovering adds no
                // damage of its own. The hover case starts with no pointer and gets one in the
                // second step.
                var input = new InputState { pointer = what == "button hovered" ? null : new Vector2(-5000, -5000) };
                h.Step(input);
                redraw.Invalidate();
                var a = Frame(redraw.Decide(h.Engine, W, H, time));
                // Taken before the change, since a moved or resized widget must also be erased
                // where it was. Moving the 200 by 120 image by (30, -20) makes the union 230 by
                // 140.
                var shownBefore = Box(widget());
                change();
                h.Step(what == "button hovered" ? new InputState { pointer = HoverPoint() } : input);
                // A whole redraw would hide a missing damage rectangle and None would mean the
                // change went unnoticed, so only Partial passes.
                var kind = redraw.Decide(h.Engine, W, H, time);
                Assert.True(kind == RedrawKind.Partial, what + ": " + kind);
                var shown = Box(widget()).Union(shownBefore);
                // The bounding box of the damage list; an empty list gives the empty rectangle.
                var damaged = redraw.damage.Aggregate(CanvasRect.Empty, (u, r) => u.Union(r));
                Assert.True(damaged.x0 <= shown.x0 && damaged.y0 <= shown.y0 && damaged.x1 >= shown.x1 && damaged.y1 >= shown.y1, what + ": the damage does not cover the widget");
                var b = Frame(kind);
                Assert.True(DiffersIn(a, b, shown), what + ": the drawn pixels did not change");
                // The same frame drawn whole: the partial one left nothing stale.
                redraw.Invalidate();
                var whole = Frame(redraw.Decide(h.Engine, W, H, time));
                // Compares every byte of the window, so stale pixels outside the widget's box fail
                // too.
                Assert.True(whole.AsSpan().SequenceEqual(b), what + ": the partial frame differs from the whole one");
                // Nothing else changed: the next decision draws nothing.
                Assert.Equal(RedrawKind.None, redraw.Decide(h.Engine, W, H, time));
            }
        }
        finally
        {
            Raylib.CloseWindow();
            if (before is null) unsetenv("DISPLAY");
            else setenv("DISPLAY", before, 1);
            Directory.Delete(dir, recursive: true);
        }
    }
}
