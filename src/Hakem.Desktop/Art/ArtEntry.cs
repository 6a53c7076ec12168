using SkiaSharp;

namespace Hakem.Desktop.Art;

/// <summary>A picture drawn in code: its size in pixels and what paints it onto a clear canvas of that size.</summary>
public sealed record ArtEntry(int width, int height, Action<SKCanvas, int, int> draw);
