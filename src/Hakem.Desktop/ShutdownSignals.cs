using System.Runtime.InteropServices;
using Hakem.Platform;

namespace Hakem.Desktop;

/// <summary>
/// SIGTERM and SIGINT (a session ending, Ctrl+C in a terminal) end the game the way the close
/// button does: the frame loop stops at the end of its frame, the preferences are written, the
/// embedded service stops with its database closed, and the process exits 0. A second signal,
/// for a game that does not stop, ends the process at once.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    static volatile bool requested;
    readonly List<PosixSignalRegistration> registrations = [];

    /// <summary>A signal asked the game to end.</summary>
    public static bool Requested => requested;

    public ShutdownSignals(ILog log)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (requested) return; // the second one: the runtime's own handling ends the process
                requested = true;
                context.Cancel = true;
                log.Line("signal " + context.Signal + ": ending the game");
            }));
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
