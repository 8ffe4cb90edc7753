using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kelvara.Desktop.Audio.Pulse.PulseNative;

namespace Kelvara.Desktop.Audio.Pulse;

/// <summary>
/// One connection to the sound server (PULSE_SERVER names which, as for every PulseAudio client): a
/// threaded main loop, whose thread runs every callback of the connection's streams with the loop's
/// lock held, and a context on it. The opens poll instead of waiting on the loop, as a server that is
/// stopped answers nothing and the loop's wait has no timeout.
/// </summary>
internal sealed unsafe class PulseConnection : IDisposable
{
    public static readonly TimeSpan OpenWait = TimeSpan.FromSeconds(2);

    private readonly GCHandle _self;
    private IntPtr _mainloop;
    private IntPtr _context;
    private volatile bool _failed;

    /// <exception cref="InvalidOperationException">No server answered, or it refused; the message says why.</exception>
    public PulseConnection(string name)
    {
        _self = GCHandle.Alloc(this);
        try
        {
            _mainloop = pa_threaded_mainloop_new();
            if (_mainloop == IntPtr.Zero)
            {
                throw new InvalidOperationException("the PulseAudio client library could not make a main loop");
            }

            _context = pa_context_new(pa_threaded_mainloop_get_api(_mainloop), name);
            pa_context_set_state_callback(_context, &OnState, GCHandle.ToIntPtr(_self));
            if (pa_context_connect(_context, null, CONTEXT_NOAUTOSPAWN, IntPtr.Zero) < 0)
            {
                throw new InvalidOperationException($"no PulseAudio server answered: {Error(pa_context_errno(_context))}");
            }

            if (pa_threaded_mainloop_start(_mainloop) < 0)
            {
                throw new InvalidOperationException("the PulseAudio client library could not start its main loop");
            }

            var state = WaitFor(() => pa_context_get_state(_context), CONTEXT_READY, CONTEXT_FAILED, CONTEXT_TERMINATED);
            if (state != CONTEXT_READY)
            {
                var why = state < 0 ? "it did not answer within 2 s" : Locked(() => Error(pa_context_errno(_context)));
                throw new InvalidOperationException($"no PulseAudio server answered: {why}");
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public IntPtr Context => _context;

    /// <summary>The server went away or threw the connection out.</summary>
    public bool IsLost => _failed;

    /// <summary>Runs the call with the loop's lock held, as every call into the library from outside its thread must.</summary>
    public T Locked<T>(Func<T> call)
    {
        pa_threaded_mainloop_lock(_mainloop);
        try
        {
            return call();
        }
        finally
        {
            pa_threaded_mainloop_unlock(_mainloop);
        }
    }

    /// <summary>
    /// Polls the state (read with the lock held) until it is the one wanted or one of the failures;
    /// returns it, or -1 when the time ran out.
    /// </summary>
    public int WaitFor(Func<int> state, int wanted, params int[] failures)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < OpenWait)
        {
            var now = Locked(state);
            if (now == wanted || failures.Contains(now))
            {
                return now;
            }

            Thread.Sleep(2);
        }

        return -1;
    }

    /// <summary>
    /// Runs an operation that reports through callbacks until they said it is done (polling, as for
    /// the opens); false when the time ran out.
    /// </summary>
    public bool Run(Func<IntPtr> start, Func<bool> done)
    {
        var operation = Locked(start);
        try
        {
            var clock = Stopwatch.StartNew();
            while (!Locked(done))
            {
                if (clock.Elapsed > OpenWait || operation == IntPtr.Zero)
                {
                    return false;
                }

                Thread.Sleep(1);
            }

            return true;
        }
        finally
        {
            if (operation != IntPtr.Zero)
            {
                Locked(() =>
                {
                    pa_operation_unref(operation);
                    return 0;
                });
            }
        }
    }

    /// <summary>The server's name for itself ("pulseaudio", or "PulseAudio (on PipeWire 0.3.65)"); empty when it does not say within 2 s.</summary>
    public string ServerName()
    {
        var name = new StrongBox<string?>();
        var handle = GCHandle.Alloc(name);
        try
        {
            var context = _context;
            var userdata = GCHandle.ToIntPtr(handle);
            return Run(() => pa_context_get_server_info(context, &OnServerInfo, userdata), () => name.Value is not null) ? name.Value! : "";
        }
        finally
        {
            handle.Free();
        }
    }

    public void Dispose()
    {
        if (_mainloop != IntPtr.Zero)
        {
            if (_context != IntPtr.Zero)
            {
                // Disconnecting only closes the socket: nothing waits for a server that is stopped.
                Locked(() =>
                {
                    pa_context_set_state_callback(_context, null, IntPtr.Zero);
                    pa_context_disconnect(_context);
                    pa_context_unref(_context);
                    return 0;
                });
                _context = IntPtr.Zero;
            }

            pa_threaded_mainloop_stop(_mainloop);
            pa_threaded_mainloop_free(_mainloop);
            _mainloop = IntPtr.Zero;
        }

        if (_self.IsAllocated)
        {
            _self.Free();
        }
    }

    // pa_server_info begins with the user's, the host's, the version's and the server's names.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnServerInfo(IntPtr context, IntPtr info, IntPtr userdata)
    {
        if (GCHandle.FromIntPtr(userdata).Target is StrongBox<string?> name)
        {
            name.Value = info == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(*(IntPtr*)(info + (3 * sizeof(IntPtr)))) ?? "";
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnState(IntPtr context, IntPtr userdata)
    {
        if (GCHandle.FromIntPtr(userdata).Target is PulseConnection owner && pa_context_get_state(context) is CONTEXT_FAILED or CONTEXT_TERMINATED)
        {
            owner._failed = true;
        }
    }
}
