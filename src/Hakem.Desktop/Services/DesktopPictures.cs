using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Hakem.Desktop.Art;
using Hakem.Desktop.Rendering;
using Hakem.Platform;
using SkiaSharp;

namespace Hakem.Desktop.Services;

/// <summary>
/// The generated pictures. All of them start drawing on the thread pool at start-up; asking for
/// one before it is ready waits for that one only. A name with no painter gives null and one
/// log line.
/// </summary>
public sealed class DesktopPictures : IPictures, ICardLook
{
    readonly IReadOnlyDictionary<string, ArtEntry> entries;
    readonly ConcurrentDictionary<string, Lazy<Picture>> made = new(StringComparer.Ordinal);
    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    readonly ILog log;
    Thread? prewarm;

    public DesktopPictures(ILog log, IReadOnlyDictionary<string, ArtEntry>? entries = null)
    {
        this.log = log;
        this.entries = entries ?? ArtRegistry.Entries;
    }

    /// <summary>Milliseconds the whole set took to draw, once <see cref="WaitAll"/> returned.</summary>
    public double generationMs { get; private set; }

    /// <summary>
    /// Starts drawing, on the thread pool, the pictures the first screens show. The table's own
    /// pictures (card faces, emojis) wait until a table is built, and the invitation until it is
    /// shared: a player on the home screen does not hold the pack in memory. The card back, which
    /// the home screen's table buttons show, comes after the rest.
    /// </summary>
    public void StartAll()
    {
        var sw = Stopwatch.StartNew();
        // The sign-in screen's first, the slowest of them first: its building waits for each, and
        // taken in any order the logo (its text's first shaping) was begun last and kept the
        // first screen waiting some 30 ms. In list order, one at a time to each painter, rather
        // than in ranges handed out at once.
        var order = FirstScreen.Where(entries.ContainsKey)
            .Concat(entries.Keys.Where(n => !Later(n) && !FirstScreen.Contains(n))).ToList();
        // A thread of its own rather than a task, so that the frame loop can wait for it at the end without blocking on a task.
        prewarm = new Thread(() =>
        {
            Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), Options(), name => _ = Lazy(name).Value);
            // Else painted on the main thread while the home screen is built (6-7 ms).
            if (entries.ContainsKey("CardBack")) _ = Lazy("CardBack").Value;
            generationMs = sw.Elapsed.TotalMilliseconds;
        })
        { IsBackground = true, Name = "pictures" };
        prewarm.Start();
    }

    /// <summary>The sign-in screen's pictures, the slowest to paint first.</summary>
    static readonly string[] FirstScreen = ["Logo", "Felt", "Avatar1", "Avatar2", "Avatar3"];

    static ParallelOptions Options() => new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 4) };

    static readonly HashSet<string> Cards = new(CardArt.AllCodes, StringComparer.Ordinal);

    // The avatars after the first three show only on the profile page and at tables whose seats wear them: painted when asked for.
    static bool Later(string name) => TableOnly(name) || name is "CardBack" or "Invitation"
        || (name.StartsWith("Avatar", StringComparison.Ordinal) && !FirstScreen.Contains(name));

    /// <summary>
    /// The pictures only a table shows: the pack's faces and the emojis (some 17 MB as textures
    /// with their mipmaps). The home screen shows the card back and, in its banner, a few faces,
    /// which stay while something shown holds them.
    /// </summary>
    public static bool TableOnly(string name) => Cards.Contains(name) || name.StartsWith("Emoji", StringComparison.Ordinal);

    Thread? tablePrewarm;

    /// <summary>The table being built starts drawing the rest of its pictures alongside.</summary>
    void StartTable()
    {
        if (tablePrewarm is not null) return;
        lock (made)
        {
            if (tablePrewarm is not null) return;
            // The emojis first: the table being built asks for all ten at once (its chat button
            // and picker), and one not begun is painted on the asking thread. The faces are
            // shown seconds later, once cards are dealt. The avatars are not the table's: its
            // seats ask for their four in its first frame, and the rest would only be
            // held, painted, for a profile page that may never open.
            var rest = entries.Keys.Where(n => Later(n) && n != "Invitation" && !n.StartsWith("Avatar", StringComparison.Ordinal)).ToList();
            var first = rest.Where(n => n.StartsWith("Emoji", StringComparison.Ordinal)).ToList();
            var t = new Thread(() =>
            {
                Parallel.ForEach(first, Options(), name => _ = Lazy(name).Value);
                Parallel.ForEach(rest.Except(first), Options(), name => _ = Lazy(name).Value);
            })
            { IsBackground = true, Name = "table pictures" };
            t.Start();
            tablePrewarm = t;
        }
    }

    public void WaitAll()
    {
        prewarm?.Join();
        tablePrewarm?.Join();
    }

    Lazy<Picture> Lazy(string name) => made.GetOrAdd(name, n => new Lazy<Picture>(() => Painted(n, entries[n]), LazyThreadSafetyMode.ExecutionAndPublication));

    /// <summary>What painted each picture handed out, to paint it again once its pixels were let go.</summary>
    readonly ConditionalWeakTable<Picture, ArtEntry> painters = [];

    Picture Painted(string name, ArtEntry entry)
    {
        var p = Make(name, entry);
        painters.AddOrUpdate(p, entry);
        return p;
    }

    /// <summary>
    /// The picture's pixels painted again, exactly as at first, for a picture whose pixels were
    /// let go (given to a texture since freed); null for one this service did not make.
    /// </summary>
    public SKBitmap? Repaint(Picture picture)
        => painters.TryGetValue(picture, out var entry) ? (SKBitmap?)Make(picture.name, entry).native : null;

    /// <summary>
    /// Lets go of the table's own pictures (<see cref="TableOnly"/>) that nothing shown holds
    /// (<paramref name="held"/>): the next request paints them anew, and the next table built
    /// paints the pack alongside again. Their bitmaps not yet uploaded are freed here; the
    /// pictures are returned for the renderer to free their textures. Call on the main thread,
    /// once no table is shown.
    /// </summary>
    public List<Picture> ReleaseTablePictures(Func<Picture, bool> held)
    {
        var released = new List<Picture>();
        // The table's painting thread may still be running when a table was left at once; it
        // ends within the pack's painting time, and what it paints must not come back afterwards.
        tablePrewarm?.Join();
        tablePrewarm = null;
        foreach (var set in new[] { made, fourColourMade })
            foreach (var (name, lazy) in set)
            {
                if (!TableOnly(name) || !lazy.IsValueCreated || held(lazy.Value)) continue;
                set.TryRemove(name, out _);
                (lazy.Value.native as SKBitmap)?.Dispose();
                released.Add(lazy.Value);
            }
        return released;
    }

    public static Picture Make(string name, ArtEntry entry)
    {
        var bmp = PixelPages.Bitmap(new SKImageInfo(entry.width, entry.height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            entry.draw(canvas, entry.width, entry.height);
        }
        return new Picture(name, entry.width, entry.height, bmp);
    }

    readonly ConcurrentDictionary<string, Lazy<Picture>> fourColourMade = new(StringComparer.Ordinal);

    /// <summary>Card faces and suit pictures in four colours from now on; pictures already shown keep their look until asked for again.</summary>
    public bool fourColour { get; set; }

    public Picture? Get(string name)
    {
        if (fourColour && ArtRegistry.FourColour.TryGetValue(name, out var four))
            return fourColourMade.GetOrAdd(name, n => new Lazy<Picture>(() => Painted(n, four), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
        if (entries.ContainsKey(name))
        {
            // The table asks for the emojis as it is built; a card face alone (the house banner
            // shows a few) is drawn by itself, and so is the card back, which the home screen's
            // table buttons show too: the home screen does not paint the whole pack.
            if (name.StartsWith("Emoji", StringComparison.Ordinal)) StartTable();
            return Lazy(name).Value;
        }
        if (reportedMissing.Add(name)) log.Line("Picture: " + name + " not found");
        return null;
    }
}
