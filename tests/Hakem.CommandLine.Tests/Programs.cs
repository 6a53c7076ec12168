using System.Diagnostics;

namespace Hakem.CommandLine.Tests;

/// <summary>The repository and the built programs in it, each run as its own process.</summary>
internal static class Programs
{
    public static readonly string Root = FindRoot();

    static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Hakem.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Hakem.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The built assembly of the project in <paramref name="folder"/> (src/Hakem.Desktop, say), from the same configuration as this test.</summary>
    public static string Dll(string folder)
    {
        string name = Path.GetFileName(folder);
        // bin/<Configuration>/net10.0/<rid>/ beside this test's own.
        var own = new DirectoryInfo(AppContext.BaseDirectory);
        string rid = own.Name, framework = own.Parent!.Name, configuration = own.Parent.Parent!.Name;
        string path = Path.Combine(Root, folder, "bin", configuration, framework, rid, name + ".dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("not built: " + path);
    }

    public sealed record Run(int Code, string Out, string Err, string Where);

    /// <summary>Runs the program with <paramref name="args"/> in a fresh working directory and HOME, which it returns empty or not.</summary>
    public static async Task<Run> StartAsync(string folder, params string[] args)
    {
        var where = Directory.CreateTempSubdirectory("hakem-cli-").FullName;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = where };
        info.ArgumentList.Add(Dll(folder));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["HOME"] = where;
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(where, ".config");
        info.Environment["XDG_CACHE_HOME"] = Path.Combine(where, ".cache");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(where, ".local", "share");
        // None of these may need a window: a bad command line is refused before one opens.
        info.Environment.Remove("DISPLAY");
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{folder} {string.Join(' ', args)} did not end within 60 s");
        }
        return new Run(p.ExitCode, await stdout, await stderr, where);
    }
}
