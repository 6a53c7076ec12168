using System.Numerics;

namespace Hakem.Platform;

public enum Key
{
    Escape, Backspace, Enter, Paste, F11,
    /// <summary>Tab moves the keyboard focus forward; BackTab (Shift+Tab) moves it back.</summary>
    Tab, BackTab,
    Left, Right, Up, Down, Space,
    Digit1, Digit2, Digit3, Digit4,
    H, L,
    Home, End,
}

/// <summary>What the player did during one frame, with the pointer in layout units (y up).</summary>
public sealed class InputState
{
    public Vector2? pointer;
    public bool pressed;
    public bool released;
    public float wheel;
    public string typed = "";
    public readonly HashSet<Key> keys = [];
    /// <summary>Keys held down at this frame, for what shows only while a key is held. A tap that
    /// falls within one frame is in <see cref="keys"/> only.</summary>
    public readonly HashSet<Key> down = [];
    /// <summary>How many times Backspace was pressed this frame; quick presses can fall in one frame.</summary>
    public int backspaces;

    public void Clear()
    {
        pressed = released = false;
        wheel = 0;
        typed = "";
        keys.Clear();
        down.Clear();
        backspaces = 0;
    }
}
