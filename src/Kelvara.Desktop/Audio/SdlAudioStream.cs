using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Kelvara.Desktop.Audio;

/// <summary>
/// A float32 SDL audio stream on a device (the default, or one chosen). SDL calls <see cref="Transfer"/> on its audio
/// thread; the static callback finds the stream's object through a GCHandle.
/// </summary>
internal abstract unsafe class SdlAudioStream : IDisposable
{
    private static readonly TimeSpan _closeWait = TimeSpan.FromSeconds(2);

    private GCHandle _self;
    private SDL_AudioStream* _stream;
    private volatile bool _lost;
    private volatile bool _closed;

    /// <exception cref="InvalidOperationException">SDL could not open the device; the message says why.</exception>
    protected SdlAudioStream(SDL_AudioDeviceID device, bool recording, int sampleRate, int channels)
    {
        Channels = channels;
        SampleRate = sampleRate;
        _self = GCHandle.Alloc(this);
        var spec = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = channels, freq = sampleRate };
        _stream = SDL_OpenAudioDeviceStream(device, &spec, &OnStream, GCHandle.ToIntPtr(_self));
        if (_stream == null)
        {
            Fail("cannot open the device");
        }

        DeviceId = SDL_GetAudioStreamDevice(_stream);
        SDL_AudioSpec deviceSpec;
        int deviceFrames;
        if (!SDL_GetAudioDeviceFormat(DeviceId, &deviceSpec, &deviceFrames))
        {
            Fail("cannot read the device format");
        }

        // What SDL gives for a default device it lost and has not found again: it never plays.
        if (deviceFrames <= 0)
        {
            Fail("the default device is not there");
        }

        PhysicalDevices = Physical(recording, SDL_GetAudioDeviceName(DeviceId));
        DeviceFrames = Math.Max(1, deviceFrames);
        DeviceRate = Math.Max(1, deviceSpec.freq);
        Description = $"{SDL_GetCurrentAudioDriver()} '{SDL_GetAudioDeviceName(DeviceId)}', "
            + $"device {deviceSpec.freq} Hz {deviceSpec.channels} ch {SDL_GetAudioFormatName(deviceSpec.format)}, "
            + $"{deviceFrames}-frame buffer";
    }

    /// <summary>Driver, device, the device's own format and the buffer it actually gave.</summary>
    public string Description { get; }

    /// <summary>Frames per device buffer.</summary>
    public int DeviceFrames { get; }

    public int BufferFrames => DeviceFrames;

    /// <summary>The logical device SDL opened for this stream; its removal event names it.</summary>
    public SDL_AudioDeviceID DeviceId { get; }

    /// <summary>The physical devices that carry this stream's name; SDL names one of them when it is removed.</summary>
    public IReadOnlyList<SDL_AudioDeviceID> PhysicalDevices { get; }

    /// <summary>True once SDL has closed the device.</summary>
    public bool IsClosed => _closed;

    /// <summary>SDL reported the device removed.</summary>
    public bool IsLost => _lost;

    protected int Channels { get; }
    protected int SampleRate { get; }
    protected int DeviceRate { get; }

    /// <summary>Main thread: SDL's removal event named this stream's device.</summary>
    public void MarkLost() => _lost = true;

    /// <summary>Unpauses the device (streams open paused); callbacks start at once.</summary>
    protected void Resume()
    {
        if (!SDL_ResumeAudioStreamDevice(_stream))
        {
            Fail("cannot start the device");
        }
    }

    /// <summary>Audio thread: moves the data of one callback. Never allocates, locks or logs.</summary>
    protected abstract void Transfer(SDL_AudioStream* stream, int additionalBytes);

    /// <summary>
    /// Closes the device. SDL joins its device thread, which may hang in a driver whose server died
    /// (the PulseAudio plugin deadlocks then); so the close runs on a thread of its own and is waited
    /// for only a while. A hung close keeps its thread, and the handle SDL may still call back with.
    /// </summary>
    public void Dispose()
    {
        var stream = _stream;
        _stream = null;
        if (stream != null)
        {
            var self = _self;
            var closing = new Thread(() =>
            {
                // Destroying the stream closes its device; SDL runs no callback for it afterwards.
                SDL_DestroyAudioStream(stream);
                self.Free();
                _closed = true;
            })
            { IsBackground = true, Name = "Kelvara audio close" };
            closing.Start();
            closing.Join(_closeWait);
        }
        else if (_self.IsAllocated)
        {
            _self.Free();
            _closed = true;
        }

        GC.SuppressFinalize(this);
    }

    private static List<SDL_AudioDeviceID> Physical(bool recording, string? name)
    {
        int count;
        var ids = recording ? SDL_GetAudioRecordingDevices(&count) : SDL_GetAudioPlaybackDevices(&count);
        var found = new List<SDL_AudioDeviceID>();
        for (var i = 0; ids != null && i < count; i++)
        {
            if (SDL_GetAudioDeviceName(ids[i]) == name)
            {
                found.Add(ids[i]);
            }
        }

        SDL_free(ids);
        return found;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnStream(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (GCHandle.FromIntPtr(userdata).Target is SdlAudioStream owner)
        {
            owner.Transfer(stream, additionalAmount);
        }
    }

    private void Fail(string what)
    {
        var error = SDL_GetError();
        Dispose();
        throw new InvalidOperationException($"{what}: {error}");
    }
}
