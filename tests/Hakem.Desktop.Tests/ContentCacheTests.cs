using Hakem.Desktop.Rendering;
using Raylib_cs;
using SkiaSharp;

namespace Hakem.Desktop.Tests;

/// <summary>The label and panel texture cache's freeing, with uploads counted instead of made (no GL).</summary>
public sealed class ContentCacheTests
{
    // A 64x64 texture is 16 KB.
    const long Tile = 64 * 64 * 4;

    sealed class Fake
    {
        public readonly List<string> unloaded = [];
        public int uploads;
        public readonly ContentCache<string> cache;

        public Fake(long budget, int keepFrames = 600)
        {
            cache = new ContentCache<string>(keepFrames, budget,
                b => { uploads++; return new Tex(new Texture2D { Id = (uint)uploads, Width = b.Width, Height = b.Height }, TextureFilter.Bilinear, false); },
                t => unloaded.Add(t.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        public Tex? Get(string key, long frame) => cache.Get(key, frame, k => k.StartsWith("empty", StringComparison.Ordinal) ? null : new SKBitmap(64, 64));
    }

    [Fact]
    public void Noting_what_is_shown_keeps_it_and_lets_the_rest_go_without_drawing_anything()
    {
        var f = new Fake(budget: 100 * Tile);
        f.Get("shown", 1);
        f.Get("entrance step", 2);
        f.Get("empty label", 2);
        int uploads = f.uploads;

        // A walk of the screen at rest notes what a whole frame would draw, and only that stays.
        Assert.True(f.cache.TryGet("shown", 3, out var shown));
        Assert.NotNull(shown);
        Assert.True(f.cache.TryGet("empty label", 3, out var empty));
        Assert.Null(empty);
        Assert.False(f.cache.TryGet("never drawn", 3, out var none));
        Assert.Null(none);
        f.cache.EvictBefore(3);

        Assert.Equal(uploads, f.uploads);
        Assert.Equal(["2"], f.unloaded);
        Assert.Equal(2, f.cache.Count);
        Assert.Equal(Tile, f.cache.bytes);
    }

    [Fact]
    public void Over_its_budget_the_least_recently_asked_for_go_first_and_the_current_frame_stays()
    {
        var f = new Fake(budget: 3 * Tile);
        f.Get("a", 1);
        f.Get("b", 2);
        f.Get("c", 3);
        f.cache.Evict(3);
        Assert.Empty(f.unloaded);
        Assert.Equal(3 * Tile, f.cache.bytes);

        // "a" is asked for again, so "b" is now the oldest.
        f.Get("a", 4);
        f.Get("d", 4);
        f.cache.Evict(4);
        Assert.Equal(["2"], f.unloaded);
        Assert.Equal(3 * Tile, f.cache.bytes);

        // A frame that itself needs more than the budget keeps all it asked for.
        for (int i = 0; i < 5; i++) f.Get("big" + i, 5);
        f.cache.Evict(5);
        Assert.Equal(5 * Tile, f.cache.bytes);
        Assert.Equal(5, f.cache.Count);

        // What is kept is found again without drawing it anew.
        int uploads = f.uploads;
        Assert.NotNull(f.Get("big3", 6));
        Assert.Equal(uploads, f.uploads);
        // What was freed is drawn again when asked for.
        Assert.NotNull(f.Get("b", 6));
        Assert.Equal(uploads + 1, f.uploads);
    }

    [Fact]
    public void An_animation_of_new_sizes_leaves_no_more_than_the_budget_once_it_ends()
    {
        var f = new Fake(budget: 4 * Tile);
        // Each frame of a growing panel is a new key; two labels stay the same throughout.
        for (long frame = 1; frame <= 100; frame++)
        {
            f.Get("title", frame);
            f.Get("button", frame);
            f.Get("panel at size " + frame, frame);
            f.cache.Evict(frame);
            Assert.True(f.cache.bytes <= 4 * Tile);
        }
        Assert.Equal(4, f.cache.Count);
        int uploads = f.uploads;
        f.Get("title", 101);
        f.Get("button", 101);
        Assert.Equal(uploads, f.uploads);
    }

    [Fact]
    public void Entries_unasked_for_their_frames_are_freed_within_budget_too_and_empty_content_costs_nothing()
    {
        var f = new Fake(budget: 100 * Tile, keepFrames: 10);
        f.Get("old", 1);
        Assert.Null(f.Get("empty label", 1));
        f.Get("kept", 55);
        f.cache.Evict(60);
        Assert.Equal(["1"], f.unloaded);
        Assert.Equal(Tile, f.cache.bytes);

        f.cache.Clear();
        Assert.Equal(0, f.cache.bytes);
        Assert.Equal(0, f.cache.Count);
    }
}
