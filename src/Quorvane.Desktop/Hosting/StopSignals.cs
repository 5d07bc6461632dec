using System.Runtime.InteropServices;

namespace Quorvane.Desktop.Hosting;

/// <summary>
/// Turns SIGINT (Ctrl+C), SIGTERM (timeout, a service manager) and SIGQUIT into a request to
/// stop: the frame loop asks <see cref="Requested"/> between frames, ends, and the program then
/// stops the players, the embedded server and the log in order and exits with the conventional
/// code, 128 + the signal's number (130, 143, 131). A second signal while the first is being
/// handled is left to the system's default action, so a stop that hangs can still be forced.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private StopRequest? _requested;

    private StopSignals()
    {
    }

    /// <summary>The first signal received, or null.</summary>
    public StopRequest? Requested => Volatile.Read(ref _requested);

    /// <summary>Starts listening; on a system without these signals nothing is registered.</summary>
    public static StopSignals Install()
    {
        var signals = new StopSignals();
        signals.Register(PosixSignal.SIGINT, "SIGINT", 130);
        signals.Register(PosixSignal.SIGTERM, "SIGTERM", 143);
        signals.Register(PosixSignal.SIGQUIT, "SIGQUIT", 131);
        return signals;
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }

        _registrations.Clear();
    }

    private void Register(PosixSignal signal, string name, int exitCode)
    {
        try
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // The first one asks for a clean stop; a later one takes the default action.
                context.Cancel = Interlocked.CompareExchange(ref _requested, new StopRequest(name, exitCode), null) is null;
            }));
        }
        catch (PlatformNotSupportedException)
        {
        }
    }
}
