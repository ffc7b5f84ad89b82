using System.Runtime.InteropServices;

namespace Lagoon.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP close the game as the window's close button does: the frame loop ends, the store's
/// grouped writes and the analytics queue are closed with the world, and the stand-in is stopped. A second signal
/// while it closes takes the default (the process ends at once), for a close that hangs.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    static readonly PosixSignal[] Handled = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    readonly List<PosixSignalRegistration> registrations = new();
    int received;

    public QuitSignals()
    {
        foreach (var signal in Handled)
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // A platform without this signal cannot send it either.
            }
        }
    }

    /// <summary>The first signal received, or null; read by the frame loop on the main thread.</summary>
    public PosixSignal? Received => Volatile.Read(ref received) is var r and not 0 ? (PosixSignal)r : null;

    void Handle(PosixSignalContext context) =>
        context.Cancel = Interlocked.CompareExchange(ref received, (int)context.Signal, 0) == 0;

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
        registrations.Clear();
    }
}
