using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Hakem.Desktop.Tests;

/// <summary>
/// The signed-in game in the real window, driven by real X input: a Persian name typed on the
/// keyboard, an avatar, registration against the embedded service, the home screen, the
/// leaderboard, an Amateur table. A screenshot is kept at every step (under the test output's
/// artefacts folder); the account in the embedded service's database is the proof that the
/// typed name and the table's fee went through.
/// </summary>
public class SignedInWindowTests
{
    const int W = 1280, H = 720;

    [SkippableFact]
    public void Register_reach_home_open_the_leaderboard_and_sit_at_an_amateur_table()
    {
        Skip.If(!File.Exists("/usr/bin/Xvfb") || !File.Exists("/usr/bin/xdotool"), "Xvfb or xdotool is not installed (CI installs them with .ci/desktop-deps.sh)");
        string artefacts = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "artefacts", "signed-in")).FullName;
        string home = Directory.CreateTempSubdirectory("hakem-signed-in-").FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        string display = ":" + (90 + Environment.ProcessId % 400);

        using var x = Start("/usr/bin/Xvfb", [display, "-screen", "0", $"{W}x{H}x24", "-nolisten", "tcp"], home, display);
        Thread.Sleep(800);
        using var game = Start(Path.Combine(AppContext.BaseDirectory, "Hakem.Desktop"), ["--size", $"{W}x{H}", "--time-scale", "3"], home, display);
        try
        {
            string window = WaitForWindow(home, display);
            Thread.Sleep(2500);
            var signIn = Shot(display, artefacts, "1-sign-in");

            // Canvas points (y up) to window points (y down); the window is exactly canvas-sized.
            // Press and release a frame apart: raylib sees neither edge of a click that fits inside one frame.
            void Click(float cx, float cy) => Xdo(home, display, "mousemove", "--window", window, $"{cx}", $"{H - cy}",
                "sleep", "0.1", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
            Click(640, 368);                       // the name field
            Xdo(home, display, "type", "--delay", "250", "مینا");
            Click(640, 218);                       // avatar 2
            Thread.Sleep(300);
            var form = Shot(display, artefacts, "2-form-filled");
            Click(640, 142);                       // register
            Thread.Sleep(3000);
            var home1 = Shot(display, artefacts, "3-home");

            Click(770, 200);                       // leaderboard
            Thread.Sleep(1500);
            var board = Shot(display, artefacts, "4-leaderboard");
            Click(410, 600);                       // close it
            Thread.Sleep(1200);

            Click(830, 400);                       // the Amateur table
            Thread.Sleep(1200);
            var search = Shot(display, artefacts, "5-search");
            Thread.Sleep(9000);                    // at most 16 s of search and 5 s of countdown, at three times the speed
            var table = Shot(display, artefacts, "6-table");

            Assert.False(game.HasExited, "the game closed");
            Assert.True(Differ(signIn, form) && Differ(form, home1) && Differ(home1, board) && Differ(board, search) && Differ(search, table),
                "a step left the window unchanged; see " + artefacts);

            var (name, coins) = Account(home);
            Assert.Equal("مینا", name);
            Assert.Equal(800, coins);   // 1000 to start, 200 for the Amateur table
        }
        finally
        {
            Stop(game);
            Stop(x);
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }

    static (string name, long coins) Account(string home)
    {
        string db = Path.Combine(home, ".local", "share", "hakem", "hakem.db");
        Assert.True(File.Exists(db), "the embedded service made no database at " + db);
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly }.ConnectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, coins FROM accounts";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read(), "no account was registered");
        return (r.GetString(0), r.GetInt64(1));
    }

    static Process Start(string exe, string[] args, string home, string display)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["DISPLAY"] = display;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, ".cache");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        psi.Environment["LP_NUM_THREADS"] = "2";
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
    }

    static string Xdo(string home, string display, params string[] args)
    {
        using var p = Start("/usr/bin/xdotool", args, home, display);
        p.WaitForExit(10_000);
        return "";
    }

    static string WaitForWindow(string home, string display)
    {
        for (int i = 0; i < 100; i++)
        {
            var psi = new ProcessStartInfo("/usr/bin/xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var a in new[] { "search", "--onlyvisible", "--name", "." }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            psi.Environment["HOME"] = home;
            using var p = Process.Start(psi)!;
            string id = p.StandardOutput.ReadToEnd().Trim().Split('\n')[0];
            p.WaitForExit();
            if (id.Length > 0) return id;
            Thread.Sleep(200);
        }
        throw new Xunit.Sdk.XunitException("the game's window never appeared");
    }

    static bool Differ(byte[] a, byte[] b)
    {
        int changed = 0;
        for (int i = 0; i < a.Length; i += 4 * 7)
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 30) changed++;
        return changed > a.Length / (4 * 7) / 1000; // more than 0.1 % of the sampled pixels: a typed name is about that
    }

    /// <summary>The root window's pixels (BGRX), also kept as a PNG artefact.</summary>
    static byte[] Shot(string display, string dir, string name)
    {
        var pixels = X11.Grab(display, W, H);
        File.WriteAllBytes(Path.Combine(dir, name + ".png"), Png(pixels, W, H));
        return pixels;
    }

    static byte[] Png(byte[] bgrx, int w, int h)
    {
        var raw = new byte[h * (w * 3 + 1)];
        for (int y = 0, o = 0; y < h; y++)
        {
            raw[o++] = 0;
            for (int x = 0; x < w; x++, o += 3)
            {
                int i = (y * w + x) * 4;
                raw[o] = bgrx[i + 2]; raw[o + 1] = bgrx[i + 1]; raw[o + 2] = bgrx[i];
            }
        }
        using var z = new MemoryStream();
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, true)) zs.Write(raw);
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        uint crc = Crc(head.AsSpan(4), 0xFFFFFFFF);
        crc = Crc(data, crc) ^ 0xFFFFFFFF;
        var tail = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    static class X11
    {
        [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
        [DllImport("libX11.so.6")] static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint w, uint h, ulong planes, int format);
        [DllImport("libX11.so.6")] static extern int XDestroyImage(IntPtr image);
        [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

        public static byte[] Grab(string display, int w, int h)
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) throw new InvalidOperationException("cannot open display " + display);
            try
            {
                var img = XGetImage(d, XDefaultRootWindow(d), 0, 0, (uint)w, (uint)h, ulong.MaxValue, 2 /* ZPixmap */);
                if (img == IntPtr.Zero) throw new InvalidOperationException("XGetImage failed");
                try
                {
                    // XImage: width, height, xoffset, format (ints), then the data pointer; bytes_per_line at 44.
                    var data = Marshal.ReadIntPtr(img, 16);
                    int stride = Marshal.ReadInt32(img, 44);
                    var pixels = new byte[w * h * 4];
                    for (int row = 0; row < h; row++) Marshal.Copy(data + row * stride, pixels, row * w * 4, w * 4);
                    return pixels;
                }
                finally { XDestroyImage(img); }
            }
            finally { XCloseDisplay(d); }
        }
    }
}
