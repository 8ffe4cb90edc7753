using System.Runtime.CompilerServices;
using Kelvara.Engine;
using SDL;
using static SDL.SDL3;

namespace Kelvara.Desktop.Audio;

/// <summary>A recording device, mono: each callback drains the stream into the capture ring.</summary>
internal sealed unsafe class SdlAudioInput : SdlAudioStream, IAudioInputDevice
{
    private readonly float[] _block;
    private CaptureRing? _ring;

    /// <summary>Opens and starts the device; what it captures is dropped until <see cref="Start"/>.</summary>
    /// <exception cref="InvalidOperationException">No usable recording device; the message says why.</exception>
    public SdlAudioInput(SDL_AudioDeviceID device, int sampleRate)
        : base(device, recording: true, sampleRate, 1)
    {
        _block = new float[DeviceFrames];
        Resume();
    }

    /// <summary>The device buffer a frame waits in before SDL hands it over.</summary>
    public double LatencySeconds => (double)DeviceFrames / DeviceRate;

    public void Start(CaptureRing ring)
    {
        // A ring at another rate than the one opened would record at the wrong speed.
        if (ring.Frequency != SampleRate)
        {
            throw new ArgumentException($"the microphone is open at {SampleRate} Hz, the ring runs at {ring.Frequency} Hz", nameof(ring));
        }

        Volatile.Write(ref _ring, ring);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Transfer(SDL_AudioStream* stream, int additionalBytes)
    {
        var ring = Volatile.Read(ref _ring);
        var now = ring?.SecondsNow ?? 0;

        // The newest frame came in now; each earlier piece ended as many frames before.
        var waiting = Math.Max(0, SDL_GetAudioStreamAvailable(stream) / sizeof(float));
        fixed (float* pointer = _block)
        {
            int bytes;
            while ((bytes = SDL_GetAudioStreamData(stream, (IntPtr)pointer, _block.Length * sizeof(float))) > 0)
            {
                var frames = bytes / sizeof(float);
                waiting = Math.Max(0, waiting - frames);
                ring?.Write(_block.AsSpan(0, frames), 1, now - ((double)waiting / SampleRate));
            }
        }
    }
}
