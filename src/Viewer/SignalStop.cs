using System.Runtime.InteropServices;

namespace Vantorelle.Viewer;

/// <summary>
/// Ends the run on SIGTERM or SIGINT (Ctrl+C) the way closing the window does — the frame loop
/// stops after its current frame and the scene is torn down, the browser included — with the exit
/// code 128 + the signal's number, as a shell reports a process ended by it.
/// </summary>
internal sealed class SignalStop : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _exitCode = -1;

    public SignalStop(TextWriter log, Action stop)
    {
        _registrations = [Register(PosixSignal.SIGTERM, 15), Register(PosixSignal.SIGINT, 2)];

        PosixSignalRegistration Register(PosixSignal signal, int number) => PosixSignalRegistration.Create(signal, ctx =>
        {
            ctx.Cancel = true; // the loop ends by itself, cleanly
            if (Interlocked.CompareExchange(ref _exitCode, 128 + number, -1) != -1) return;
            log.WriteLine($"vantorelle: ending on {signal}");
            stop();
        });
    }

    public int? ExitCode => Volatile.Read(ref _exitCode) is var c && c >= 0 ? c : null;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
