/*
 * Tests Redraw, which compares the engine's state with that of the last decision and answers Full,
 * Partial or None. A test changes something, as a rule steps the engine, calls Decide and then
 * reads the damage rectangles it left. Decide also takes the present state as drawn, so calls
 * cannot be added or dropped freely: a repeat without a change gives None. SecondsUntilNextFrame
 * is asked separately for how long the loop may sleep.
 */
using System.Collections;
using System.Numerics;
using Hakem.Platform;
using Hakem.Platform.Headless;

namespace Hakem.Tests.Foundation;

/// <summary>
/// The frame loop's decision: what a frame must draw, and how long the loop may wait before the
/// next one. Two objects far apart: a label at the left and a button with a panel at the right,
/// so a change to one must not mark the other.
/// </summary>
public class RedrawTests
{
    /// <summary>
    /// Loads the two objects and spends the first, Full decision in the constructor, so that a test
    /// starts from a screen already drawn.
    /// </summary>
    sealed class Fixture
    {
        public readonly HeadlessEngine h = new();
        public readonly Redraw redraw = new();
        public SceneObject left = null!, right = null!;
        public Label label = null!;
        public Button button = null!;
        public Probe probe = null!;
        public const int W = 1280, H = 720;

        public Fixture()
        {
            h.Engine.AddScreen(9, s =>
            {
                left = s.CreateObject("Left");
                left.rect.anchoredPosition = new(-400, 0);
                left.rect.size = new(200, 60);
                label = left.AddComponent<Label>();
                label.text = "one";
                right = s.CreateObject("Right");
                right.rect.anchoredPosition = new(400, 0);
                right.rect.size = new(160, 80);
                right.AddComponent<Panel>().color = new Color(20, 90, 40);
                button = right.AddComponent<Button>();
                button.onClick = () => { };
                probe = right.AddComponent<Probe>();
            });
            h.Engine.LoadScreenNow(9);
            Assert.Equal(RedrawKind.Full, Decide());
        }

        public RedrawKind Decide(int w = W, int h = H) => redraw.Decide(this.h.Engine, w, h, this.h.Engine.Scheduler.unscaledTime);

        /// <summary>
        /// The object's rectangle on the canvas as it is laid out now, so call it before a change
        /// to get the old place.
        /// </summary>
        public static CanvasRect Box(SceneObject o)
        {
            var world = Layout.World(o, Engine.CanvasSize, out var size);
            return CanvasRect.Of(world, Vector2.Zero, size);
        }

        public bool Damaged(SceneObject o) => redraw.damage.Any(r => r.Overlaps(Box(o)));

        /// <summary>
        /// True only if a single damage rectangle holds the whole box; several that cover it
        /// between them do not count.
        /// </summary>
        public bool Covers(CanvasRect box) => redraw.damage.Any(r => r.x0 <= box.x0 && r.y0 <= box.y0 && r.x1 >= box.x1 && r.y1 >= box.y1);
    }

    [Fact]
    public void A_still_screen_with_nothing_due_draws_nothing_and_needs_no_frame()
    {
        var f = new Fixture();
        for (int i = 0; i < 120; i++)
        {
            f.h.Step();
            Assert.Equal(RedrawKind.None, f.Decide());
        }
        // Without tasks, tweens or a caret there is nothing to wake for, so the loop may sleep
        // until input comes.
        Assert.True(double.IsPositiveInfinity(f.redraw.SecondsUntilNextFrame(f.h.Engine, wasActive: false, f.h.Engine.Scheduler.unscaledTime)));
        // A frame that drew, took input or ran a task gets one more frame: its effects may show only then.
        Assert.Equal(0, f.redraw.SecondsUntilNextFrame(f.h.Engine, wasActive: true, 0));
    }

    static IEnumerator RenameAfter(Label l, float seconds)
    {
        yield return new WaitSeconds(seconds);
        l.text = "two";
    }

    [Fact]
    public void A_due_task_sets_the_wait_and_its_change_draws_only_its_label()
    {
        var f = new Fixture();
        f.probe.StartTask(RenameAfter(f.label, 2f));
        f.h.Engine.Scheduler.timeScale = 0.5f;
        // Two seconds of game time at half speed are four of real time.
        Assert.Equal(4, f.redraw.SecondsUntilNextFrame(f.h.Engine, false, 0), 3);
        // Just past the four seconds, so that the task resumes in this one frame.
        f.h.Engine.Frame(4.001f);
        Assert.Equal(RedrawKind.Partial, f.Decide());
        Assert.True(f.Covers(Fixture.Box(f.left)));
        Assert.False(f.Damaged(f.right));
    }

    [Fact]
    public void Property_changes_draw_what_they_touch()
    {
        var f = new Fixture();
        // The cases share one fixture and run in this order: the last shows again what the one
        // before it hid.
        var cases = new (string what, Action change, SceneObject touched, SceneObject untouched)[]
        {
            ("label text", () => f.label.text = "three", f.left, f.right),
            ("label colour", () => f.label.color = new Color(200, 10, 10), f.left, f.right),
            ("panel colour", () => f.right.GetComponent<Panel>()!.color = new Color(1, 2, 3), f.right, f.left),
            ("position", () => f.right.rect.anchoredPosition += new Vector2(0, 10), f.right, f.left),
            ("hidden", () => f.left.SetActive(false), f.left, f.right),
            ("shown again", () => f.left.SetActive(true), f.left, f.right),
        };
        foreach (var (what, change, touched, untouched) in cases)
        {
            change();
            f.h.Step();
            var box = Fixture.Box(touched);
            Assert.True(RedrawKind.Partial == f.Decide(), what);
            Assert.True(f.Covers(box), what);
            Assert.False(f.Damaged(untouched), what);
            // The change has been drawn once and must not be drawn again; the next case also needs
            // this settled state to start from.
            Assert.Equal(RedrawKind.None, f.Decide());
        }
    }

    [Fact]
    public void A_tween_draws_each_step_where_the_object_was_and_is_then_stops()
    {
        var f = new Fixture();
        f.h.Engine.Tweens.ScaleTo(f.right, 1.5f, 0.25f);
        var before = Fixture.Box(f.right);
        int steps = 0;
        while (f.h.Engine.Tweens.Any)
        {
            Assert.Equal(0, f.redraw.SecondsUntilNextFrame(f.h.Engine, false, 0));
            f.h.Step();
            Assert.Equal(RedrawKind.Partial, f.Decide());
            Assert.True(f.Covers(Fixture.Box(f.right)));
            Assert.False(f.Damaged(f.left));
            // The first step must also cover the box from before the tween, or the old picture
            // would stay on screen.
            if (steps++ == 0) Assert.True(f.Covers(before));
        }
        // 0.25 s at about a sixtieth of a second a step is 15 steps, with room for rounding at
        // both ends.
        Assert.InRange(steps, 14, 17);
        f.h.Step();
        Assert.Equal(RedrawKind.None, f.Decide());
    }

    [Fact]
    public void A_resize_an_exposed_window_and_a_change_of_drawing_order_draw_everything()
    {
        var f = new Fixture();
        Assert.Equal(RedrawKind.Full, f.Decide(960, 540));
        // The call before has taken in the new size, so each later Full has its own cause.
        Assert.Equal(RedrawKind.None, f.Decide(960, 540));
        f.redraw.Invalidate();
        Assert.Equal(RedrawKind.Full, f.Decide(960, 540));
        f.left.SetAsLastSibling();
        Assert.Equal(RedrawKind.Full, f.Decide(960, 540));
    }

    [Fact]
    public void Input_draws_the_hovered_button_and_nothing_for_a_pointer_over_nothing()
    {
        var f = new Fixture();
        var over = Layout.Centre(f.right, Engine.CanvasSize);
        // The right button spans x 960 to 1120 and y 320 to 400, and the left label is further
        // off, so this point hits neither.
        f.h.Step(new InputState { pointer = new Vector2(640, 650) });
        Assert.Equal(RedrawKind.None, f.Decide());
        f.h.Step(new InputState { pointer = over });
        Assert.True(f.button.hovered);
        Assert.Equal(RedrawKind.Partial, f.Decide());
        Assert.True(f.Covers(Fixture.Box(f.right)));
        Assert.False(f.Damaged(f.left));
        f.h.Step(new InputState { pointer = over });
        Assert.Equal(RedrawKind.None, f.Decide());
    }

    [Fact]
    public void A_focused_field_wakes_the_loop_for_its_caret_and_draws_it()
    {
        var f = new Fixture();
        var field = f.left.CreateChild("Field");
        var input = field.AddComponent<TextInput>();
        f.h.Engine.Focus(input);
        f.h.Step();
        // Takes in the drawing caused by the focus, so that the Partial below comes from the
        // caret.
        Assert.Equal(RedrawKind.Partial, f.Decide());
        double t = f.h.Engine.Scheduler.unscaledTime;
        double wait = f.redraw.SecondsUntilNextFrame(f.h.Engine, false, t);
        // The caret's cycle is one second, visible for the first CaretOn of it. The wait runs to
        // the next flip: in a hidden part at t = 3.75 it would be 1 - 0.75 = 0.25 s.
        Assert.Equal(Redraw.CaretVisible(t) ? Redraw.CaretOn - t % 1 : 1 - t % 1, wait, 3);
        f.h.Engine.Frame((float)wait + 0.001f);
        Assert.Equal(RedrawKind.Partial, f.Decide());
        Assert.False(f.Damaged(f.right));
    }
}
