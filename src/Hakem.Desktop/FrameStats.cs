using System.Diagnostics;
using System.Globalization;
using Hakem.Desktop.Rendering;
using Hakem.Platform;

namespace Hakem.Desktop;

/// <summary>Frame timings of a measured run, for the benchmark.</summary>
sealed class FrameStats
{
    readonly List<double> cpuMs = [];
    readonly List<int> rasterised = [];
    readonly List<long> allocatedBytes = [];
    double firstFrameMs;
    int lastQuads;
    public double pictureMs;

    public void FirstFrame(double ms) => firstFrameMs = ms;

    readonly List<string> rows = [];

    public long redrawn;
    /// <summary>The quads of the last frame drawn whole, for the benchmark's replay of the same quads.</summary>
    public IReadOnlyList<DrawnQuad>? quadList;

    public void Frame(TimeSpan cpu, long allocated, int quads, int rasterisedSoFar, int skiaSoFar, FrameChange change, double gameTime, RedrawKind kind, double drawnShare)
    {
        cpuMs.Add(cpu.TotalMilliseconds);
        allocatedBytes.Add(allocated);
        rasterised.Add(rasterisedSoFar);
        lastQuads = quads;
        // One row a frame for the benchmark: Skia bitmaps and picture uploads made this frame, and
        // whether what the frame shows differs from the frame before (measured after drawing it).
        int skia = skiaSoFar - lastSkia, uploads = rasterisedSoFar - skiaSoFar - lastUploads;
        lastSkia = skiaSoFar;
        lastUploads = rasterisedSoFar - skiaSoFar;
        rows.Add(string.Create(CultureInfo.InvariantCulture, $"{rows.Count},{gameTime:F3},{cpu.TotalMilliseconds:F3},{quads},{skia},{uploads},{change},{kind},{drawnShare:F4},{allocated}"));
    }

    int lastSkia, lastUploads;

    public void Write(string file)
    {
        var steady = cpuMs.Skip(Math.Min(cpuMs.Count / 4, 60)).ToList();
        using var p = Process.GetCurrentProcess();
        var lines = new[]
        {
            "firstFrameMs=" + firstFrameMs.ToString("F1", CultureInfo.InvariantCulture),
            "pictureMs=" + pictureMs.ToString("F1", CultureInfo.InvariantCulture),
            "frames=" + cpuMs.Count,
            "redrawn=" + redrawn,
            "cpuMsPerFrame=" + (steady.Count > 0 ? steady.Average() : 0).ToString("F3", CultureInfo.InvariantCulture),
            "quads=" + lastQuads,
            // Managed bytes the main thread allocated in a frame (the loop's own pass, measurement left out), after the first quarter.
            "allocatedBytesPerFrame=" + (allocatedBytes.Count > 0 ? allocatedBytes.Skip(Math.Min(allocatedBytes.Count / 4, 60)).DefaultIfEmpty(0).Average() : 0).ToString("F0", CultureInfo.InvariantCulture),
            // Bitmaps Skia drew or pictures uploaded during the last 60 frames: 0 on a still screen.
            "rasterisedLast60=" + (rasterised.Count > 60 ? rasterised[^1] - rasterised[^61] : -1),
            "workingSetMB=" + (p.WorkingSet64 / 1048576.0).ToString("F1", CultureInfo.InvariantCulture),
            "managedMB=" + (GC.GetTotalMemory(false) / 1048576.0).ToString("F1", CultureInfo.InvariantCulture),
        };
        File.WriteAllLines(file, lines);
        File.WriteAllLines(file + ".frames.csv", ["frame,gameTime,cpuMs,quads,skia,uploads,change,redraw,drawnShare,allocatedBytes", .. rows]);
        if (quadList is not null)
            File.WriteAllLines(file + ".quads.csv", ["texture,width,height,filter,blended,tlx,tly,blx,bly,brx,bry,trx,try,r,g,b,a",
                .. quadList.Select(q => string.Create(CultureInfo.InvariantCulture,
                    $"{q.texture},{q.width},{q.height},{(int)q.filter},{(q.blended ? 1 : 0)},{q.tl.X:F2},{q.tl.Y:F2},{q.bl.X:F2},{q.bl.Y:F2},{q.br.X:F2},{q.br.Y:F2},{q.tr.X:F2},{q.tr.Y:F2},{q.tint.R},{q.tint.G},{q.tint.B},{q.tint.A}"))]);
    }
}
