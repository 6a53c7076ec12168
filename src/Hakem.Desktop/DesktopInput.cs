using System.Text;
using Hakem.Desktop.Rendering;
using Hakem.Platform;
using Raylib_cs;

namespace Hakem.Desktop;

/// <summary>This frame's mouse and keyboard, turned into canvas units (y up) through the letterbox.</summary>
public static class DesktopInput
{
    static X11Clicks? rawClicks;
    static bool rawTried;

    /// <summary>The raw X clicks, opened on first use; also what the frame loop waits on.</summary>
    public static X11Clicks? Raw
    {
        get
        {
            if (!rawTried)
            {
                rawTried = true;
                rawClicks = X11Clicks.TryOpen(m => Console.Error.WriteLine(m));
            }
            return rawClicks;
        }
    }

    // One state, refilled each frame: the engine reads it only during the frame it is given to.
    static readonly InputState state = new();

    public static InputState Read(int windowW, int windowH)
    {
        var s = state;
        s.Clear();
        s.pointer = null;
        bool onWindow = Raylib.IsCursorOnScreen();
        if (onWindow)
            s.pointer = Renderer.WindowToCanvas(Raylib.GetMousePosition(), windowW, windowH);
        s.pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        s.released = Raylib.IsMouseButtonReleased(MouseButton.Left);

        // A press and release within one frame leave the sampled button state unchanged; the
        // server's own count of them turns such a click back into a press and a release.
        if (Raw is not null)
        {
            rawClicks!.Poll();
            if (onWindow && !s.pressed && !s.released && rawClicks.presses > 0 && rawClicks.releases > 0
                && !Raylib.IsMouseButtonDown(MouseButton.Left))
                s.pressed = s.released = true;
        }

        // Keys come from raylib's queue of presses, which keeps a quick tap that the sampled key
        // state would miss in the same way.
        int backspaces = 0;
        bool enter = false, escape = false, f11 = false, v = false, insert = false, ctrlInQueue = false, shiftInQueue = false, tab = false;
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            switch (k)
            {
                case KeyboardKey.Backspace: backspaces++; break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: enter = true; break;
                case KeyboardKey.Escape: escape = true; break;
                case KeyboardKey.F11: f11 = true; break;
                case KeyboardKey.V: v = true; break;
                case KeyboardKey.Insert: insert = true; break;
                case KeyboardKey.Tab: tab = true; break;
                case KeyboardKey.Left: s.keys.Add(Key.Left); break;
                case KeyboardKey.Right: s.keys.Add(Key.Right); break;
                case KeyboardKey.Up: s.keys.Add(Key.Up); break;
                case KeyboardKey.Down: s.keys.Add(Key.Down); break;
                case KeyboardKey.Space: s.keys.Add(Key.Space); break;
                case KeyboardKey.One or KeyboardKey.Kp1: s.keys.Add(Key.Digit1); break;
                case KeyboardKey.Two or KeyboardKey.Kp2: s.keys.Add(Key.Digit2); break;
                case KeyboardKey.Three or KeyboardKey.Kp3: s.keys.Add(Key.Digit3); break;
                case KeyboardKey.Four or KeyboardKey.Kp4: s.keys.Add(Key.Digit4); break;
                case KeyboardKey.H: s.keys.Add(Key.H); break;
                case KeyboardKey.L: s.keys.Add(Key.L); break;
                case KeyboardKey.Home: s.keys.Add(Key.Home); break;
                case KeyboardKey.End: s.keys.Add(Key.End); break;
                case KeyboardKey.LeftControl or KeyboardKey.RightControl: ctrlInQueue = true; break;
                case KeyboardKey.LeftShift or KeyboardKey.RightShift: shiftInQueue = true; break;
            }
        s.wheel = Raylib.GetMouseWheelMove();

        // Code points as the keyboard layout produced them, Persian letters included.
        StringBuilder? typed = null;
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 0x20 && cp <= 0x10FFFF && cp is not (>= 0xD800 and <= 0xDFFF))
                (typed ??= new StringBuilder()).Append(char.ConvertFromUtf32(cp));
        if (typed is not null) s.typed = typed.ToString();

        // Every press in the queue counts: two quick taps within one frame delete two letters.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) backspaces++;
        if (backspaces > 0)
        {
            s.keys.Add(Key.Backspace);
            s.backspaces = backspaces;
        }
        if (enter) s.keys.Add(Key.Enter);
        if (escape) s.keys.Add(Key.Escape);
        if (f11) s.keys.Add(Key.F11);
        bool ctrl = ctrlInQueue || Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = shiftInQueue || Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if ((ctrl && v) || (shift && insert)) s.keys.Add(Key.Paste);
        if (tab) s.keys.Add(shift ? Key.BackTab : Key.Tab);
        // Arrows held down repeat, as they do in every list.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Left)) s.keys.Add(Key.Left);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Right)) s.keys.Add(Key.Right);
        // Only the keys something shows while held are sampled.
        if (Raylib.IsKeyDown(KeyboardKey.L)) s.down.Add(Key.L);
        return s;
    }
}
