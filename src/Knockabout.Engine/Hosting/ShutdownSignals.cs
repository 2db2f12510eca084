using System.Runtime.InteropServices;

namespace Knockabout.Engine.Hosting;

/// <summary>
/// Catches the signals that ask a program to end (SIGTERM from a shutdown, SIGINT from Ctrl+C, SIGHUP
/// from a closed terminal, SIGQUIT) so it can end in order: the handler runs on a thread of its own at
/// once (there, the program writes what must not be lost), and <see cref="Received"/> tells the loop to
/// stop. The signal's default ending is cancelled; the program exits by itself, with
/// <see cref="ExitCode"/>. Windows has only SIGINT and SIGQUIT of these; the others are left out there.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Action<PosixSignal>? _onSignal;
    private int _received;

    private ShutdownSignals(Action<PosixSignal>? onSignal) => _onSignal = onSignal;

    /// <summary>Starts catching the signals; <paramref name="onSignal"/> runs on the signal's thread, once per signal.</summary>
    public static ShutdownSignals Install(Action<PosixSignal>? onSignal = null)
    {
        var s = new ShutdownSignals(onSignal);
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
            try { s._registrations.Add(PosixSignalRegistration.Create(signal, s.Handle)); }
            catch (PlatformNotSupportedException) { }
        }
        return s;
    }

    /// <summary>The first signal caught, or null.</summary>
    public PosixSignal? Received => _received == 0 ? null : (PosixSignal)_received;

    /// <summary>The usual exit status after a signal: 128 plus its number (130 for SIGINT, 143 for SIGTERM); 0 when none came.</summary>
    public int ExitCode => Received switch
    {
        PosixSignal.SIGHUP => 129,
        PosixSignal.SIGINT => 130,
        PosixSignal.SIGQUIT => 131,
        PosixSignal.SIGTERM => 143,
        _ => 0,
    };

    private void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        Interlocked.CompareExchange(ref _received, (int)context.Signal, 0);
        _onSignal?.Invoke(context.Signal);
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
