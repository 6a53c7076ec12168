using Hakem.Service;

if (ServiceCommandLine.Handle(args, Console.Out, Console.Error) is { } exit) return exit;
// appsettings.json beside the program, wherever it is started from; relative paths in the
// settings (the SQLite file) stay relative to the directory it was started in.
if (!args.Any(a => a.StartsWith("--contentRoot", StringComparison.OrdinalIgnoreCase)))
    args = ["--contentRoot", AppContext.BaseDirectory, .. args];

WebApplication? app = null;
string? problem;
try
{
    app = ServiceHost.Build(args);
    // The address first: a service that cannot listen has no business creating its database.
    problem = ServiceCommandLine.BusyAddress(ServiceCommandLine.ListenAddresses(app)) ?? await ServiceHost.CheckStartAsync(app);
}
catch (Exception e) when (ServiceHost.StartProblem(e, null) is { } line)
{
    problem = line;
}
if (problem is not null)
{
    // One line an operator can act on; the stack of a wrong setting helps nobody.
    // In the format the operator asked for, as the running service would write it.
    bool json = ServiceCommandLine.JsonLogs(args, app?.Configuration);
    using (var logs = LoggerFactory.Create(b => { if (json) b.AddJsonConsole(); else b.AddSimpleConsole(o => o.SingleLine = true); }))
        logs.CreateLogger("Hakem.Service").LogCritical("The service cannot start: {Problem}", problem);
    if (app is not null) await app.DisposeAsync();
    return 2;
}
await app!.RunAsync();
return 0;

/// <summary>Entry of the stand-alone service; partial so that tests can host it.</summary>
public partial class Program;
