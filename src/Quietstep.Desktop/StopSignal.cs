/*
 * Turns SIGINT and SIGTERM into a flag that a frame loop polls through Requested, until Dispose
 * removes the handlers.
 */
using System.Runtime.InteropServices;

namespace Quietstep.Desktop;

/// <summary>Ctrl+C or a termination request ends a window's loop like closing the window does.</summary>
public sealed class StopSignal : IDisposable
{
    readonly PosixSignalRegistration interrupt;
    readonly PosixSignalRegistration terminate;
    volatile bool requested;

    public StopSignal()
    {
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    }

    public bool Requested => requested;

    void Stop(PosixSignalContext context)
    {
        // Cancels the default handling, which would end the process before the loop could finish
        // and its owner clean up.
        context.Cancel = true;
        requested = true;
    }

    public void Dispose()
    {
        interrupt.Dispose();
        terminate.Dispose();
    }
}
