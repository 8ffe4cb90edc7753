/*
 * Declares the libjack calls, with the flags and type strings they take, that the rest of the JACK
 * code uses, and turns the name lists libjack returns into managed strings. It keeps no state of
 * its own: clients and ports are opaque pointers that callers hold and pass back in. A client is
 * opened, given its callbacks and ports, then activated; connections are made only after that.
 * Closing the client ends the use of its handle and of its ports.
 */
using System.Runtime.InteropServices;

namespace Kelvara.Desktop.Audio.Jack;

/// <summary>
/// The JACK client API of libjack.so.0, which jackd and PipeWire's JACK both serve. Loaded when first
/// called; where it is missing the first call throws <see cref="DllNotFoundException"/>.
/// </summary>
internal static unsafe partial class JackNative
{
    public const string LIBRARY = "libjack.so.0";
    public const string AUDIO_TYPE = "32 bit float mono audio";
    public const string MIDI_TYPE = "8 bit raw midi";

    public const int NO_START_SERVER = 0x01;

    /// <summary>
    /// Bits seen from the port's own side: speakers receive sound, so physical playback ports are
    /// PORT_IS_PHYSICAL | PORT_IS_INPUT = 0x5 and capture ports 0x6. jack_get_ports returns ports
    /// that have all the bits asked for.
    /// </summary>
    public const ulong PORT_IS_INPUT = 0x1;
    public const ulong PORT_IS_OUTPUT = 0x2;
    public const ulong PORT_IS_PHYSICAL = 0x4;

    public const int CAPTURE_LATENCY = 0;
    public const int PLAYBACK_LATENCY = 1;

    // jack_client_open is variadic; without JackServerName it reads none of its extra arguments.
    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr jack_client_open(string name, int options, out int status);

    [LibraryImport(LIBRARY)]
    public static partial int jack_client_close(IntPtr client);

    /// <summary>
    /// The server may alter a name already taken, so own ports are recognised by this one, not the
    /// one requested. It stays a pointer because marshalling the return as a string would free
    /// memory libjack owns.
    /// </summary>
    [LibraryImport(LIBRARY)]
    public static partial IntPtr jack_get_client_name(IntPtr client);

    [LibraryImport(LIBRARY)]
    public static partial int jack_activate(IntPtr client);

    [LibraryImport(LIBRARY)]
    public static partial int jack_deactivate(IntPtr client);

    [LibraryImport(LIBRARY)]
    public static partial uint jack_get_sample_rate(IntPtr client);

    [LibraryImport(LIBRARY)]
    public static partial uint jack_get_buffer_size(IntPtr client);

    /// <summary>
    /// The callback runs on the real-time thread, so it must not block. It has to be static, so arg
    /// is what leads it back to an object; a non-zero return stops the client.
    /// </summary>
    [LibraryImport(LIBRARY)]
    public static partial int jack_set_process_callback(IntPtr client, delegate* unmanaged[Cdecl]<uint, IntPtr, int> callback, IntPtr arg);

    [LibraryImport(LIBRARY)]
    public static partial int jack_set_thread_init_callback(IntPtr client, delegate* unmanaged[Cdecl]<IntPtr, void> callback, IntPtr arg);

    [LibraryImport(LIBRARY)]
    public static partial int jack_set_buffer_size_callback(IntPtr client, delegate* unmanaged[Cdecl]<uint, IntPtr, int> callback, IntPtr arg);

    [LibraryImport(LIBRARY)]
    public static partial int jack_set_sample_rate_callback(IntPtr client, delegate* unmanaged[Cdecl]<uint, IntPtr, int> callback, IntPtr arg);

    [LibraryImport(LIBRARY)]
    public static partial int jack_set_xrun_callback(IntPtr client, delegate* unmanaged[Cdecl]<IntPtr, int> callback, IntPtr arg);

    [LibraryImport(LIBRARY)]
    public static partial int jack_set_latency_callback(IntPtr client, delegate* unmanaged[Cdecl]<int, IntPtr, void> callback, IntPtr arg);

    [LibraryImport(LIBRARY)]
    public static partial int jack_set_port_registration_callback(IntPtr client, delegate* unmanaged[Cdecl]<uint, int, IntPtr, void> callback, IntPtr arg);

    [LibraryImport(LIBRARY)]
    public static partial void jack_on_info_shutdown(IntPtr client, delegate* unmanaged[Cdecl]<int, IntPtr, IntPtr, void> callback, IntPtr arg);

    [LibraryImport(LIBRARY)]
    public static partial void jack_set_error_function(delegate* unmanaged[Cdecl]<IntPtr, void> callback);

    [LibraryImport(LIBRARY)]
    public static partial void jack_set_info_function(delegate* unmanaged[Cdecl]<IntPtr, void> callback);

    /// <summary>
    /// C's unsigned long is 64 bits on 64-bit Linux, hence ulong. Returns zero when the port is
    /// refused.
    /// </summary>
    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr jack_port_register(IntPtr client, string name, string type, ulong flags, ulong bufferSize);

    /// <summary>
    /// The buffer is good for the current cycle only, so it is fetched again in each one.
    /// </summary>
    [LibraryImport(LIBRARY)]
    public static partial void* jack_port_get_buffer(IntPtr port, uint frames);

    [LibraryImport(LIBRARY)]
    public static partial uint jack_midi_get_event_count(void* portBuffer);

    /// <summary>
    /// Returns 0 on success. The event's bytes stay in the port's buffer and must be read before
    /// the cycle ends.
    /// </summary>
    [LibraryImport(LIBRARY)]
    public static partial int jack_midi_event_get(out JackMidiEvent midiEvent, void* portBuffer, uint index);

    [LibraryImport(LIBRARY)]
    public static partial IntPtr jack_port_name(IntPtr port);

    [LibraryImport(LIBRARY)]
    public static partial int jack_port_connected(IntPtr port);

    /// <summary>
    /// Null when nothing is connected; otherwise the caller must free the list, which TakeNames
    /// does.
    /// </summary>
    [LibraryImport(LIBRARY)]
    public static partial IntPtr jack_port_get_connections(IntPtr port);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr jack_port_by_name(IntPtr client, string name);

    [LibraryImport(LIBRARY)]
    public static partial int jack_port_flags(IntPtr port);

    [LibraryImport(LIBRARY)]
    public static partial void jack_port_get_latency_range(IntPtr port, int mode, out JackLatencyRange range);

    [LibraryImport(LIBRARY)]
    public static partial void jack_port_set_latency_range(IntPtr port, int mode, ref JackLatencyRange range);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr jack_get_ports(IntPtr client, string? namePattern, string? typePattern, ulong flags);

    /// <summary>
    /// The source must be an output port and the destination an input port, both by full name,
    /// "client:port".
    /// </summary>
    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int jack_connect(IntPtr client, string source, string destination);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int jack_disconnect(IntPtr client, string source, string destination);

    [LibraryImport(LIBRARY)]
    public static partial void jack_free(IntPtr pointer);

    [LibraryImport(LIBRARY)]
    public static partial uint jack_frame_time(IntPtr client);

    [LibraryImport(LIBRARY)]
    public static partial uint jack_last_frame_time(IntPtr client);

    [LibraryImport(LIBRARY)]
    public static partial float jack_cpu_load(IntPtr client);

    /// <summary>The names in a NULL-terminated list that libjack allocated, which is then freed.</summary>
    public static List<string> TakeNames(IntPtr list)
    {
        var names = new List<string>();
        // libjack gives null, not an empty list, when there are no names.
        if (list == IntPtr.Zero)
        {
            return names;
        }

        // Two names come as three pointers, the last null, and no count is passed, so only that
        // null ends the walk.
        for (var entry = (IntPtr*)list; *entry != IntPtr.Zero; entry++)
        {
            names.Add(Marshal.PtrToStringUTF8(*entry) ?? "");
        }

        // Frees the list only after the loop has copied the names into managed strings; the list
        // must not be read again.
        jack_free(list);
        return names;
    }
}
