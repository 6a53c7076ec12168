/*
 * Loads two typefaces at construction and answers RichTextKit's font lookups with one of them,
 * chosen by weight alone: 600 and up gets bold.
 */
using SkiaSharp;
using Topten.RichTextKit;

namespace Hakem.Desktop.Rendering;

/// <summary>Vazirmatn from assets/fonts for every label, whatever family a style names.</summary>
public sealed class Fonts : FontMapper
{
    public readonly SKTypeface regular;
    public readonly SKTypeface bold;

    public Fonts(string fontDir)
    {
        regular = Load(Path.Combine(fontDir, "Vazirmatn-Regular.ttf"));
        bold = Load(Path.Combine(fontDir, "Vazirmatn-Bold.ttf"));
    }

    /// <summary>
    /// FromFile returns null when it cannot load a font, so construction fails here instead of text
    /// drawing later.
    /// </summary>
    static SKTypeface Load(string path)
        => SKTypeface.FromFile(path) ?? throw new FileNotFoundException("font missing or unreadable", path);

    public static string DefaultDir => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public override SKTypeface TypefaceFromStyle(IStyle style, bool ignoreFontVariants)
        => style.FontWeight >= 600 ? bold : regular;
}
