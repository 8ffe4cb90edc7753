using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kelvara.Desktop.Audio.Pulse.PulseNative;

namespace Kelvara.Desktop.Audio.Pulse;

/// <summary>
/// Counts the sinks and sources the server reports new, over a connection of its own, so that a chosen
/// device that went opens again once it is back; a server that went is watched again when it answers.
/// </summary>
internal sealed unsafe class PulseDeviceWatch : IDisposable
{
    private readonly GCHandle _self;
    private PulseConnection? _connection;
    private int _added;

    public PulseDeviceWatch() => _self = GCHandle.Alloc(this);

    /// <summary>Devices reported new since the watch began.</summary>
    public int Added => Volatile.Read(ref _added);

    /// <summary>Device thread: watches the server, again after it went; a server that does not answer is left for the next time.</summary>
    public void Renew()
    {
        if (_connection is { IsLost: false })
        {
            return;
        }

        _connection?.Dispose();
        _connection = null;
        try
        {
            var connection = new PulseConnection("Kelvara device watch");
            var context = connection.Context;
            var self = GCHandle.ToIntPtr(_self);
            connection.Locked(() =>
            {
                pa_context_set_subscribe_callback(context, &OnEvent, self);
                var operation = pa_context_subscribe(context, SUBSCRIPTION_MASK_SINK | SUBSCRIPTION_MASK_SOURCE, IntPtr.Zero, IntPtr.Zero);
                if (operation != IntPtr.Zero)
                {
                    pa_operation_unref(operation);
                }

                return 0;
            });
            _connection = connection;
        }
        catch (InvalidOperationException)
        {
            // No server now: watched once it answers.
        }
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _connection = null;
        if (_self.IsAllocated)
        {
            _self.Free();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnEvent(IntPtr context, int type, uint index, IntPtr userdata)
    {
        var facility = type & SUBSCRIPTION_EVENT_FACILITY_MASK;
        if ((type & SUBSCRIPTION_EVENT_TYPE_MASK) == SUBSCRIPTION_EVENT_NEW && facility is SUBSCRIPTION_EVENT_SINK or SUBSCRIPTION_EVENT_SOURCE
            && GCHandle.FromIntPtr(userdata).Target is PulseDeviceWatch watch)
        {
            Interlocked.Increment(ref watch._added);
        }
    }
}
