using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kelvara.Desktop.Audio.Pulse.PulseNative;

namespace Kelvara.Desktop.Audio.Pulse;

/// <summary>The sinks or sources a server has now, by name and description, asked over a connection of its own.</summary>
internal static unsafe class PulseDeviceList
{
    /// <summary>Each device's name (what a stream connects to) and description (what the user reads); empty when no server answers.</summary>
    public static List<(string Name, string Description)> Read(bool sources)
    {
        var found = new List<(string, string)>();
        var done = new StrongBox<bool>();
        var handle = GCHandle.Alloc((found, done));
        try
        {
            using var connection = new PulseConnection("Kelvara devices");
            var context = connection.Context;
            var userdata = GCHandle.ToIntPtr(handle);
            connection.Run(
                () => sources ? pa_context_get_source_info_list(context, &OnDevice, userdata) : pa_context_get_sink_info_list(context, &OnDevice, userdata),
                () => done.Value);
        }
        catch (InvalidOperationException)
        {
            // No server: no devices.
        }
        finally
        {
            handle.Free();
        }

        lock (found)
        {
            return [.. found];
        }
    }

    /// <summary>The description of the sink or source of that name, as the user reads it; the name itself when it is not listed.</summary>
    public static string DescriptionOf(bool sources, string name)
        => Read(sources).Find(d => d.Name == name).Description ?? name;

    // pa_sink_info and pa_source_info both begin with the name, the index and the description.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnDevice(IntPtr context, IntPtr info, int last, IntPtr userdata)
    {
        var (found, done) = ((List<(string, string)>, StrongBox<bool>))GCHandle.FromIntPtr(userdata).Target!;
        if (last != 0 || info == IntPtr.Zero)
        {
            done.Value = true;
            return;
        }

        var name = Marshal.PtrToStringUTF8(*(IntPtr*)info) ?? "";
        var description = Marshal.PtrToStringUTF8(*(IntPtr*)(info + (2 * sizeof(IntPtr)))) ?? name;
        lock (found)
        {
            found.Add((name, description));
        }
    }
}
