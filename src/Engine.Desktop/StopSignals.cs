using System.Runtime.InteropServices;

namespace Tarvex.Engine.Desktop;

/// <summary>
/// SIGTERM, SIGINT (Ctrl+C) and SIGHUP (the terminal went away) end the run the way closing the window does: the
/// signal's own action is held back and the loop stops after its frame, so downloads are stopped, preferences saved,
/// the browser and the sandbox ended and the closing lines logged. A signal that comes while the run is already
/// stopping, for whatever reason, takes its own action: whoever sends it again wants the process gone now, and what
/// it started still ends with it (the browser sees its pipes close).
/// </summary>
public sealed class StopSignals : IDisposable
{
    private static readonly PosixSignal[] Handled = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    private readonly StopRequest _stop;
    private readonly List<PosixSignalRegistration> _registrations = [];

    private StopSignals(StopRequest stop) => _stop = stop;

    /// <summary>Starts taking the stop signals for <paramref name="stop"/>; dispose to give them back their own action.</summary>
    public static StopSignals Listen(StopRequest stop)
    {
        ArgumentNullException.ThrowIfNull(stop);
        var signals = new StopSignals(stop);
        foreach (PosixSignal signal in Handled)
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every one of them; the window's own close still works.
            }
        }
        return signals;
    }

    /// <summary>What one signal does. Runs on a thread of the runtime, never the main one.</summary>
    internal void Handle(PosixSignalContext context)
    {
        string name = Name(context.Signal);
        if (_stop.Request("received " + name))
        {
            context.Cancel = true;
            Log.Info($"received {name}; stopping");
            return;
        }
        Log.Warning($"received {name} while stopping; ending at once");
        context.Cancel = false;
    }

    private static string Name(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => signal.ToString(),
    };

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }
}
