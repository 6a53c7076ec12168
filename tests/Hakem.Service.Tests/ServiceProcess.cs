using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Hakem.Service.Tests;

/// <summary>The built service as a separate process on a loopback port, for the tests that
/// kill it or run two of them against one database.</summary>
internal sealed partial class ServiceProcess : IAsyncDisposable
{
    private readonly Process process;
    public Uri Address { get; }

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> output;
    private ServiceProcess(Process process, Uri address, System.Collections.Concurrent.ConcurrentQueue<string> output) { this.process = process; Address = address; this.output = output; }

    /// <summary>Everything the process wrote so far, standard output and error together.</summary>
    public string[] Output => [.. output];

    public int Id => process.Id;
    public bool HasExited => process.HasExited;

    /// <param name="launcher">A program and its arguments that start dotnet (prlimit, say).</param>
    public static async Task<ServiceProcess> StartAsync(Dictionary<string, string?> settings, string[]? launcher = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Hakem.Service.dll");
        var info = new ProcessStartInfo(launcher is { Length: > 0 } ? launcher[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (launcher is { Length: > 0 })
        {
            foreach (var a in launcher.Skip(1)) info.ArgumentList.Add(a);
            info.ArgumentList.Add("dotnet");
        }
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add("http://127.0.0.1:0");
        foreach (var (k, v) in settings) info.ArgumentList.Add($"--{k}={v}");
        var process = Process.Start(info)!;
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            output.Enqueue(e.Data);
            if (Listening().Match(e.Data) is { Success: true } m) listening.TrySetResult(new Uri(m.Groups[1].Value + "/"));
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("service exited:\n" + string.Join('\n', output)));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            return new ServiceProcess(process, await listening.Task.WaitAsync(TimeSpan.FromSeconds(30)), output);
        }
        catch
        {
            if (!process.HasExited) process.Kill();
            throw new InvalidOperationException("service did not start:\n" + string.Join('\n', output));
        }
    }

    /// <summary>Runs the service with <paramref name="args"/> until it exits by itself (within 60 s);
    /// its exit code and everything it wrote, standard output and error together.</summary>
    public static async Task<(int Code, string Output)> RunToEndAsync(string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hakem.Service.dll"));
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add("http://127.0.0.1:0");
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both streams are read at the same time and before the wait: a child that fills an unread
        // pipe blocks and would not exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await process.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { process.Kill(); throw new TimeoutException("the service did not exit by itself"); }
        return (process.ExitCode, await output + await error);
    }

    /// <summary>SIGKILL: no shutdown code of the service runs.</summary>
    public void Kill()
    {
        // The check lets a test kill the service and still dispose it afterwards.
        if (!process.HasExited) process.Kill();
        process.WaitForExit(10_000);
    }

    /// <summary>SIGTERM, as a service manager stops the service, and waits for it to exit.</summary>
    public async Task TerminateAsync()
    {
        if (process.HasExited) return;
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(limit.Token);
    }

    public ValueTask DisposeAsync()
    {
        Kill();
        process.Dispose();
        return ValueTask.CompletedTask;
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}
