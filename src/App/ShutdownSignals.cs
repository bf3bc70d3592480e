using Kravel.Engine;
using System.Runtime.InteropServices;

namespace Kravel.App;

/// <summary>
/// Ctrl+C, SIGTERM and a closed terminal (SIGHUP) ask the game to end as Escape does: the
/// frame loop stops and the usual clean-up saves the store and stops the built-in backend.
/// A second signal while that runs ends the process at once, for a clean-up that hangs.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly CancellationTokenSource _requested = new();
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Log _log;
    private int _received;

    public ShutdownSignals(Log log)
    {
        _log = log;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    public CancellationToken Requested => _requested.Token;

    /// <summary>The signal that ended the game, if one did.</summary>
    public PosixSignal? Received { get; private set; }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return; // not cancelled: the default action ends the process
        context.Cancel = true;
        Received = context.Signal;
        _log.Info($"ShutdownSignals - {context.Signal} received; saving and stopping");
        _requested.Cancel();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _requested.Dispose();
    }
}
