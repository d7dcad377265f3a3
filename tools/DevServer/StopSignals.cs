using System.Runtime.InteropServices;

namespace DevServer;

/// <summary>
/// Turns SIGINT (Ctrl+C) and SIGTERM (what a service manager or <c>kill</c> sends) into a clean stop:
/// the signal's default (ending the process at once) is cancelled and <paramref name="stop"/> runs.
/// Dispose to restore the defaults.
/// </summary>
internal sealed class StopSignals(Action stop) : IDisposable
{
    private readonly PosixSignalRegistration[] registrations =
    [
        PosixSignalRegistration.Create(PosixSignal.SIGINT, context => Handle(context, stop)),
        PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => Handle(context, stop)),
    ];

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
    }

    private static void Handle(PosixSignalContext context, Action stop)
    {
        context.Cancel = true;
        stop();
    }
}
