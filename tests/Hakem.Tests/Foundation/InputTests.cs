/*
 * Drives touch routing and text entry, the first by stepping a headless engine with pointer
 * states, the second by calling a bare TextInput directly.
 */
using Hakem.Platform;
using Hakem.Platform.Headless;

namespace Hakem.Tests.Foundation;

public class InputTests
{
    [Fact]
    public void Touch_goes_to_the_topmost_button_and_a_panel_above_blocks_it()
    {
        var h = new HeadlessEngine();
        int lower = 0, upper = 0;
        SceneObject? cover = null;
        h.Engine.AddScreen(9, s =>
        {
            var a = s.CreateObject("A");
            a.rect.size = new(200, 200);
            a.AddComponent(new Button { onClick = () => lower++ });
            var b = s.CreateObject("B");
            b.rect.size = new(100, 100);
            b.AddComponent(new Button { onClick = () => upper++ });
            cover = s.CreateObject("Cover");
            cover.rect.stretch = true;
            cover.AddComponent(new Panel { raycastTarget = true });
            cover.SetActive(false);
        });
        h.Engine.LoadScreenNow(9);
        // A click takes two frames, a press and then a release at the same point.
        void Click(float x, float y)
        {
            var down = new InputState { pointer = new(x, y), pressed = true };
            h.Step(down);
            h.Step(new InputState { pointer = new(x, y), released = true });
        }
        Click(640, 360);
        // 80 right of the centre is outside the upper button's half width of 50 but inside the
        // lower one's 100.
        Click(640 + 80, 360);
        Assert.Equal((1, 1), (lower, upper));
        cover!.SetActive(true);
        Click(640, 360);
        Assert.Equal((1, 1), (lower, upper));
    }

    [Fact]
    public void Text_input_keeps_its_limit_without_splitting_letters()
    {
        var f = new TextInput { characterLimit = 4 };
        f.Type("سلام دنیا");
        Assert.Equal("سلام", f.text);
        f.Backspace();
        // Three letters are left here, so x fills the limit of four; the NUL is dropped and takes
        // no place.
        f.Type("\u0000x👍");
        Assert.Equal("سلاx", f.text); // the emoji's two units would pass the limit
        f.Backspace();
        f.Backspace();
        Assert.Equal("سل", f.text);
    }
}
