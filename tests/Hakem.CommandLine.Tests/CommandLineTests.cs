/*
 * Runs the built programs as child processes through Programs.StartAsync and judges them from
 * outside: by exit code, by the text on the two output streams and by the files left behind.
 * StartAsync gives a run a new temporary folder that is both working directory and HOME, so
 * whatever a program writes there shows up in run.Where. Bad command lines come from the BadLines
 * table, while help, icon drawing and a busy port have tests of their own. NoTrace is the shared
 * check that a failure was reported in words and not as an exception dump.
 */
namespace Hakem.CommandLine.Tests;

/// <summary>
/// What each program says to a command line a user could type: --help prints the usage and
/// exits 0 having done nothing else; a bad or missing value gets one line saying what is wrong,
/// then at most the usage, and exit code 2; never a stack trace.
/// </summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// A row holds a project folder and the arguments to give it, and runs as a test case of its
    /// own. The folder's last part must also be the assembly's name, since Programs.Dll turns
    /// src/Hakem.Service into Hakem.Service.dll. An empty array stands for a program started with
    /// no arguments.
    /// </summary>
    public static TheoryData<string, string[]> BadLines => new()
    {
        { "src/Hakem.Desktop", ["--screen", "3"] },
        { "src/Hakem.Desktop", ["--screen", "-1"] },
        { "src/Hakem.Desktop", ["--seed"] },
        { "src/Hakem.Desktop", ["--seed", "x"] },
        { "src/Hakem.Desktop", ["--size", "10x10"] },
        { "src/Hakem.Desktop", ["--time-scale", "1e9"] },
        { "src/Hakem.Desktop", ["--set", "novalue"] },
        { "src/Hakem.Desktop", ["--render-icon", "8", "icon.png"] },
        { "src/Hakem.Desktop", ["--fullscreen"] },
        { "src/Hakem.Service", ["--db"] },
        { "src/Hakem.Service", ["--urls", "ftp://127.0.0.1:1"] },
        { "src/Hakem.Service", ["--log-format", "xml"] },
        { "src/Hakem.Service", ["stray"] },
        { "src/Hakem.Service", ["--Hakem:TurnTime=soon"] },
        { "src/Hakem.Service", ["--Hakem:StartingCoins=-1"] },
        { "src/Hakem.Service", ["--log-format", "json", "--Hakem:StartingCoins=-1"] },
        { "tools/Hakem.Sim", ["--matches", "many"] },
        { "tools/Hakem.Sim", ["--matches"] },
        { "tools/Hakem.Sim", ["--us", "weak"] },
        { "tools/Hakem.Sim", ["--threads", "0"] },
        { "tools/Hakem.Sim", ["--bogus"] },
        { "tools/Hakem.Client", [] },
        { "tools/Hakem.Client", ["--service"] },
        { "tools/Hakem.Client", ["--service", "http://127.0.0.1:1/", "--join"] },
        { "tools/Hakem.Client", ["--service", "http://127.0.0.1:1/", "--create", "--join", "ABCDEF"] },
        { "tools/Hakem.Client", ["--service", "ftp://127.0.0.1/", "--create"] },
        { "tools/Hakem.Client", ["--service", "http://example.com/", "--create"] },
        { "tools/Hakem.Client", ["--service", "http://127.0.0.1:1/", "--create", "--level", "expert"] },
        { "tools/Hakem.Client", ["--service", "http://127.0.0.1:1/", "--create", "--start-at", "5"] },
        { "tools/Hakem.Client", ["--service", "http://127.0.0.1:1/", "--join", "ABCDEF", "--start"] },
        { "tools/Hakem.Client", ["--service", "http://127.0.0.1:1/", "--create", "--seed", "x"] },
        { "bench/Hakem.Bench.Desktop", ["--frames", "0"] },
        { "bench/Hakem.Bench.Desktop", ["--rounds", "x"] },
        { "bench/Hakem.Bench.Desktop", ["--json"] },
        { "bench/Hakem.Bench.Desktop", ["--bogus"] },
        { "bench/Hakem.Bench.Replay", ["--strong", "x"] },
        { "bench/Hakem.Bench.Replay", ["--strong"] },
        { "bench/Hakem.Bench.Replay", ["--bogus"] },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public async Task A_bad_command_line_gets_one_line_and_the_usage_and_exit_code_2(string program, string[] args)
    {
        // A program that accepted the bad line and kept running would not hang the test:
        // StartAsync kills it after 60 seconds and throws.
        var run = await Programs.StartAsync(program, args);
        // Standard output goes first, so if a program writes to both streams, lines[0] below comes
        // from standard output.
        string all = run.Out + run.Err;
        Assert.True(run.Code == 2, $"exit code {run.Code}, output:\n{all}");
        NoTrace(all);
        // The service's setting problems come as one log line; everything else writes its line to
        // standard error, then the usage.
        var lines = all.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Blank lines are already dropped, so this also guards the lines[0] that follows.
        Assert.NotEmpty(lines);
        Assert.DoesNotContain("usage:", lines[0], StringComparison.Ordinal);
        // A lone message passes. With more text, the second line must open the usage, which may
        // then run on for any number of lines.
        if (lines.Length > 1) Assert.StartsWith("usage:", lines[1], StringComparison.Ordinal);
        // HOME lies in the same folder, so dot entries such as .config are let through, while a
        // top-level icon.png or hakem.db fails the test.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(run.Where), e => !Path.GetFileName(e).StartsWith('.'));
    }

    [Theory]
    [InlineData("src/Hakem.Desktop")]
    [InlineData("src/Hakem.Service")]
    [InlineData("tools/Hakem.Sim")]
    [InlineData("tools/Hakem.Client")]
    [InlineData("bench/Hakem.Bench.Desktop")]
    [InlineData("bench/Hakem.Bench.Replay")]
    public async Task Help_prints_the_usage_exits_0_and_does_nothing_else(string program)
    {
        // This file would sit in the program's source folder, outside the temporary one, so the
        // check for an empty folder can't notice a write to it.
        string results = Path.Combine(Programs.Root, program, "RESULTS.md");
        // With no file yet, the default time is kept, so a file that appears during the run fails
        // the comparison at the end as well.
        var before = File.Exists(results) ? File.GetLastWriteTimeUtc(results) : default;
        foreach (var help in new[] { "--help", "-h" })
        {
            // Both spellings get a new folder, so what one run leaves can't be blamed on the
            // other.
            var run = await Programs.StartAsync(program, help);
            Assert.True(run.Code == 0, $"exit code {run.Code}: {run.Out}{run.Err}");
            Assert.StartsWith("usage:", run.Out, StringComparison.Ordinal);
            Assert.Equal("", run.Err);
            NoTrace(run.Out);
            // Nothing written: no database, no log, no results, in the working directory or HOME.
            Assert.Empty(Directory.EnumerateFileSystemEntries(run.Where, "*", SearchOption.AllDirectories));
        }
        if (File.Exists(results)) Assert.Equal(before, File.GetLastWriteTimeUtc(results));
    }

    [Fact]
    public async Task The_icon_is_drawn_at_each_size_asked_for_without_a_window()
    {
        // The icons folder does not exist in the new working directory, so the program has to
        // create it. StartAsync has removed DISPLAY, which is what makes this a run without a
        // window.
        var run = await Programs.StartAsync("src/Hakem.Desktop", "--render-icon", "48", "icons/48.png");
        Assert.True(run.Code == 0, run.Out + run.Err);
        var png = await File.ReadAllBytesAsync(Path.Combine(run.Where, "icons", "48.png"));
        // A PNG whose header gives 48 x 48.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // A PNG has an 8-byte signature, then the first chunk's 4-byte length and 4-byte type, so
        // the width starts at byte 16 and the height at byte 20, both big-endian: 48 is 00 00 00
        // 30.
        Assert.Equal((48, 48), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
    }

    [Fact]
    public async Task The_service_on_a_busy_port_says_so_in_one_line_and_exits_2()
    {
        // Port 0 lets the system pick a free port. The listener stays open until the test ends, so
        // the port is still taken when the service tries to bind it.
        using var other = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        other.Start();
        int port = ((System.Net.IPEndPoint)other.LocalEndpoint).Port;
        var run = await Programs.StartAsync("src/Hakem.Service", "--urls", $"http://127.0.0.1:{port}", "--db", "s.db");
        string all = run.Out + run.Err;
        Assert.True(run.Code == 2, $"exit code {run.Code}: {all}");
        NoTrace(all);
        // Assert.Single both requires exactly one non-empty line and returns it for the text
        // check.
        Assert.Contains($"port {port} is in use by another program", Assert.Single(all.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Looks for the marks of a .NET exception dump: the indent before a stack frame, the runtime's
    /// heading for an unhandled exception and the arrow before an inner one. It searches the whole
    /// output, so it also covers lines beyond the first two that the bad-line test looks at.
    /// </summary>
    static void NoTrace(string output)
    {
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
        Assert.DoesNotContain("--->", output, StringComparison.Ordinal);
    }
}
