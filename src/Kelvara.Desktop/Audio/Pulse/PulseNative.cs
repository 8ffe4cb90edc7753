/*
 * Binds the libpulse functions, states, flags and event codes that the device list, device watch
 * and streams use. Requests to the server only queue; the answer comes later through a callback on
 * the loop's own thread, which holds the loop's lock meanwhile. Other threads therefore take that
 * lock around context and stream calls. A callback finds its object through the userdata pointer,
 * a GCHandle that must stay allocated until no callback can run. Failure shows as a negative
 * number or a null pointer, not an exception.
 */
using System.Runtime.InteropServices;

namespace Kelvara.Desktop.Audio.Pulse;

/// <summary>
/// The asynchronous client API of libpulse.so.0, which PulseAudio and pipewire-pulse both serve, with
/// a threaded main loop. Loaded when first called; where it is missing the first call throws
/// <see cref="DllNotFoundException"/>.
/// </summary>
internal static unsafe partial class PulseNative
{
    public const string LIBRARY = "libpulse.so.0";

    public const int CONTEXT_NOAUTOSPAWN = 0x1;
    /// <summary>
    /// States as pa_context_get_state returns them: 0 to 3 are the steps before ready, 5 and 6 are
    /// final.
    /// </summary>
    public const int CONTEXT_READY = 4;
    public const int CONTEXT_FAILED = 5;
    public const int CONTEXT_TERMINATED = 6;

    /// <summary>
    /// Streams number their states apart from contexts: 4 is ready for a context but terminated for
    /// a stream.
    /// </summary>
    public const int STREAM_READY = 2;
    public const int STREAM_FAILED = 3;
    public const int STREAM_TERMINATED = 4;

    public const int STREAM_INTERPOLATE_TIMING = 0x2;
    public const int STREAM_AUTO_TIMING_UPDATE = 0x8;
    public const int STREAM_DONT_MOVE = 0x200;
    public const int STREAM_ADJUST_LATENCY = 0x2000;

    /// <summary>
    /// Masks are bits to combine, events are plain numbers: 1 is the sink mask but the source
    /// event.
    /// </summary>
    public const int SUBSCRIPTION_MASK_SINK = 0x1;
    public const int SUBSCRIPTION_MASK_SOURCE = 0x2;
    public const int SUBSCRIPTION_EVENT_FACILITY_MASK = 0xF;
    /// <summary>
    /// An event has its facility in the low four bits and its type in the next two: 0x21 gives
    /// facility 1 and type 0x20, a source but not a new one. Sink and new are both zero, so they
    /// are found by masking and comparing, not by a bit test.
    /// </summary>
    public const int SUBSCRIPTION_EVENT_TYPE_MASK = 0x30;
    public const int SUBSCRIPTION_EVENT_SINK = 0x0;
    public const int SUBSCRIPTION_EVENT_SOURCE = 0x1;
    public const int SUBSCRIPTION_EVENT_NEW = 0x0;

    public const int SAMPLE_FLOAT32LE = 5;
    /// <summary>
    /// With offset 0 a write appends at the write index, which keeps PulseOutput's count of written
    /// frames in step with it.
    /// </summary>
    public const int SEEK_RELATIVE = 0;

    [LibraryImport(LIBRARY)]
    public static partial IntPtr pa_threaded_mainloop_new();

    [LibraryImport(LIBRARY)]
    public static partial void pa_threaded_mainloop_free(IntPtr mainloop);

    [LibraryImport(LIBRARY)]
    public static partial int pa_threaded_mainloop_start(IntPtr mainloop);

    /// <summary>
    /// Joins the loop's thread, which needs the lock to finish: calling this with the lock held
    /// would deadlock.
    /// </summary>
    [LibraryImport(LIBRARY)]
    public static partial void pa_threaded_mainloop_stop(IntPtr mainloop);

    [LibraryImport(LIBRARY)]
    public static partial void pa_threaded_mainloop_lock(IntPtr mainloop);

    [LibraryImport(LIBRARY)]
    public static partial void pa_threaded_mainloop_unlock(IntPtr mainloop);

    /// <summary>
    /// Gives up the lock while waiting and holds it again on return; the condition must be checked
    /// again, as any signal wakes it.
    /// </summary>
    [LibraryImport(LIBRARY)]
    public static partial void pa_threaded_mainloop_wait(IntPtr mainloop);

    [LibraryImport(LIBRARY)]
    public static partial void pa_threaded_mainloop_signal(IntPtr mainloop, int waitForAccept);

    [LibraryImport(LIBRARY)]
    public static partial IntPtr pa_threaded_mainloop_get_api(IntPtr mainloop);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr pa_context_new(IntPtr api, string name);

    [LibraryImport(LIBRARY)]
    public static partial void pa_context_unref(IntPtr context);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int pa_context_connect(IntPtr context, string? server, int flags, IntPtr spawnApi);

    [LibraryImport(LIBRARY)]
    public static partial void pa_context_disconnect(IntPtr context);

    [LibraryImport(LIBRARY)]
    public static partial int pa_context_get_state(IntPtr context);

    [LibraryImport(LIBRARY)]
    public static partial int pa_context_errno(IntPtr context);

    [LibraryImport(LIBRARY)]
    public static partial void pa_context_set_state_callback(IntPtr context, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> callback, IntPtr userdata);

    [LibraryImport(LIBRARY)]
    public static partial IntPtr pa_context_get_sink_info_list(IntPtr context, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, IntPtr, void> callback, IntPtr userdata);

    [LibraryImport(LIBRARY)]
    public static partial IntPtr pa_context_get_source_info_list(IntPtr context, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, IntPtr, void> callback, IntPtr userdata);

    [LibraryImport(LIBRARY)]
    public static partial IntPtr pa_context_get_server_info(IntPtr context, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void> callback, IntPtr userdata);

    [LibraryImport(LIBRARY)]
    public static partial void pa_context_set_subscribe_callback(IntPtr context, delegate* unmanaged[Cdecl]<IntPtr, int, uint, IntPtr, void> callback, IntPtr userdata);

    [LibraryImport(LIBRARY)]
    public static partial IntPtr pa_context_subscribe(IntPtr context, int mask, IntPtr callback, IntPtr userdata);

    /// <summary>
    /// The text belongs to the library, so it comes back as a pointer to copy; a string return type
    /// would have the marshaller free it.
    /// </summary>
    [LibraryImport(LIBRARY)]
    public static partial IntPtr pa_strerror(int error);

    /// <summary>
    /// Drops only the caller's reference: the request goes on, so this may follow straight after
    /// asking.
    /// </summary>
    [LibraryImport(LIBRARY)]
    public static partial void pa_operation_unref(IntPtr operation);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr pa_stream_new(IntPtr context, string name, in PulseSampleSpec spec, IntPtr channelMap);

    [LibraryImport(LIBRARY)]
    public static partial void pa_stream_unref(IntPtr stream);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int pa_stream_connect_playback(IntPtr stream, string? device, in PulseBufferAttr attributes, int flags, IntPtr volume, IntPtr syncStream);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int pa_stream_connect_record(IntPtr stream, string? device, in PulseBufferAttr attributes, int flags);

    [LibraryImport(LIBRARY)]
    public static partial int pa_stream_disconnect(IntPtr stream);

    [LibraryImport(LIBRARY)]
    public static partial int pa_stream_get_state(IntPtr stream);

    [LibraryImport(LIBRARY)]
    public static partial IntPtr pa_stream_get_device_name(IntPtr stream);

    /// <summary>
    /// Points into the stream's own memory: copy it under the lock once the stream is ready, when
    /// it holds what the server granted.
    /// </summary>
    [LibraryImport(LIBRARY)]
    public static partial PulseBufferAttr* pa_stream_get_buffer_attr(IntPtr stream);

    [LibraryImport(LIBRARY)]
    public static partial void pa_stream_set_state_callback(IntPtr stream, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> callback, IntPtr userdata);

    [LibraryImport(LIBRARY)]
    public static partial void pa_stream_set_write_callback(IntPtr stream, delegate* unmanaged[Cdecl]<IntPtr, nuint, IntPtr, void> callback, IntPtr userdata);

    [LibraryImport(LIBRARY)]
    public static partial void pa_stream_set_read_callback(IntPtr stream, delegate* unmanaged[Cdecl]<IntPtr, nuint, IntPtr, void> callback, IntPtr userdata);

    [LibraryImport(LIBRARY)]
    public static partial void pa_stream_set_overflow_callback(IntPtr stream, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> callback, IntPtr userdata);

    [LibraryImport(LIBRARY)]
    public static partial void pa_stream_set_latency_update_callback(IntPtr stream, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> callback, IntPtr userdata);

    /// <summary>
    /// With no free callback the library copies the data before returning, so PulseOutput can fill
    /// the same block again at once.
    /// </summary>
    [LibraryImport(LIBRARY)]
    public static partial int pa_stream_write(IntPtr stream, void* data, nuint bytes, IntPtr freeCallback, long offset, int seek);

    /// <summary>
    /// Size 0 means nothing is left to read; null data with a size is a hole, which must be dropped
    /// like a fragment or the next peek returns it again.
    /// </summary>
    [LibraryImport(LIBRARY)]
    public static partial int pa_stream_peek(IntPtr stream, out void* data, out nuint bytes);

    [LibraryImport(LIBRARY)]
    public static partial int pa_stream_drop(IntPtr stream);

    [LibraryImport(LIBRARY)]
    public static partial PulseTimingInfo* pa_stream_get_timing_info(IntPtr stream);

    /// <summary>
    /// The callback may be null: the answer also raises the latency update callback, where
    /// PulseStream reads the timing.
    /// </summary>
    [LibraryImport(LIBRARY)]
    public static partial IntPtr pa_stream_update_timing_info(IntPtr stream, delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, void> callback, IntPtr userdata);

    /// <summary>The library's text for an error number.</summary>
    public static string Error(int error) => Marshal.PtrToStringUTF8(pa_strerror(error)) ?? $"error {error}";
}
