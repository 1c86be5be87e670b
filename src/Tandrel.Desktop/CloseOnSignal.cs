using System.Runtime.InteropServices;
using Tandrel.Toolkit.Raylib;

namespace Tandrel.Desktop;

/// <summary>
/// Ctrl+C and a polite kill (SIGINT, SIGTERM) close the window the way its close button does. The handlers are in
/// place before the window exists: a signal that comes while it opens closes it as soon as it is attached.
/// </summary>
internal sealed class CloseOnSignal : IDisposable
{
    private readonly object gate = new();
    private readonly PosixSignalRegistration onInterrupt, onTerminate;
    private RaylibBackend? target;
    private bool signalled;

    public CloseOnSignal()
    {
        onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Close);
        onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close);
    }

    public void Attach(RaylibBackend backend)
    {
        lock (gate)
        {
            target = backend;
            if (signalled) backend.RequestClose();
        }
    }

    private void Close(PosixSignalContext signal)
    {
        signal.Cancel = true;
        lock (gate)
        {
            signalled = true;
            target?.RequestClose();
        }
    }

    public void Dispose()
    {
        onInterrupt.Dispose();
        onTerminate.Dispose();
    }
}
