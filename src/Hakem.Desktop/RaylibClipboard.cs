/*
 * Carries text to and from the system clipboard through Raylib.
 */
using Hakem.Platform;
using Raylib_cs;

namespace Hakem.Desktop;

public sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        var t = Raylib.GetClipboardText_();
        // An empty clipboard reads as null, never as "".
        return string.IsNullOrEmpty(t) ? null : t;
    }

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
