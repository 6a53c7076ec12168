/*
 * Gathers one frame's mouse and keyboard state from Raylib into a fresh InputState, and carries
 * clipboard text between Raylib and IClipboard. Read empties Raylib's queue of typed characters,
 * so a second call in the same frame would see the same clicks but no typed text. A paste is
 * reported only as a key; Read does not fetch the text.
 */
using System.Numerics;
using System.Text;
using Hakem.Desktop.Rendering;
using Hakem.Platform;
using Raylib_cs;

namespace Hakem.Desktop;

/// <summary>This frame's mouse and keyboard, turned into canvas units (y up) through the letterbox.</summary>
public static class DesktopInput
{
    public static InputState Read(int windowW, int windowH)
    {
        var s = new InputState();
        // With the cursor outside the window, pointer keeps InputState's own default.
        if (Raylib.IsCursorOnScreen())
            s.pointer = Renderer.WindowToCanvas(Raylib.GetMousePosition(), windowW, windowH);
        s.pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        s.released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        s.wheel = Raylib.GetMouseWheelMove();

        // Code points as the keyboard layout produced them, Persian letters included.
        StringBuilder? typed = null;
        // Takes queued characters until 0 marks the queue empty. Control codes are dropped, and so
        // are surrogates, on which ConvertFromUtf32 would throw.
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 0x20 && cp <= 0x10FFFF && cp is not (>= 0xD800 and <= 0xDFFF))
                (typed ??= new StringBuilder()).Append(char.ConvertFromUtf32(cp));
        if (typed is not null) s.typed = typed.ToString();

        // Only Backspace also counts key repeats, so holding it goes on deleting.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) s.keys.Add(Key.Backspace);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) s.keys.Add(Key.Enter);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) s.keys.Add(Key.Escape);
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) s.keys.Add(Key.F11);
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if ((ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) || (Raylib.IsKeyDown(KeyboardKey.LeftShift) && Raylib.IsKeyPressed(KeyboardKey.Insert)))
            s.keys.Add(Key.Paste);
        return s;
    }
}

public sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        var t = Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(t) ? null : t;
    }

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
