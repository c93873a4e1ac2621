using System.Runtime.InteropServices;

namespace Fenwold.Desktop;

/// <summary>
/// SIGTERM and SIGINT taken as a request to close, like the window's close button, so the frame loop ends
/// and GPU resources are freed before the process exits.
/// </summary>
internal sealed class TerminateRequest : IDisposable
{
    private readonly PosixSignalRegistration[] _signals;
    private volatile bool _requested;

    public TerminateRequest()
    {
        _signals =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        ];
    }

    public bool Requested => _requested;

    public void Request() => _requested = true;

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _requested = true;
    }

    public void Dispose()
    {
        foreach (var s in _signals) s.Dispose();
    }
}
