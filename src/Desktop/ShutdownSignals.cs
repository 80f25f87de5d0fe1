using System.Runtime.InteropServices;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM ask the program to end as its quit confirmation would: the frame
/// loop sees <see cref="Requested"/>, the scene quits, and the servers, the downloads and their
/// journal close in order. A second signal while that runs is left to the runtime, which ends
/// the process.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private volatile string? requested;

    public ShutdownSignals()
    {
        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];
    }

    /// <summary>Whether a signal asked the program to end.</summary>
    public bool Requested => requested != null;

    /// <summary>The signal's name, once one came.</summary>
    public string? Signal => requested;

    /// <remarks>Thread: the runtime's signal thread.</remarks>
    private void OnSignal(PosixSignalContext context)
    {
        if (requested != null)
        {
            return; // the second one takes its usual course
        }
        requested = context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
        context.Cancel = true;
        Log.Info($"{requested} received: the program ends.");
    }

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
    }
}
