using System.Runtime.CompilerServices;
using Kelvara.Engine;
using SDL;
using static SDL.SDL3;

namespace Kelvara.Desktop.Audio;

/// <summary>A playback device: each callback renders the mixer into a preallocated block.</summary>
internal sealed unsafe class SdlAudioOutput : SdlAudioStream, IAudioOutputDevice
{
    private readonly float[] _block;
    private SoftwareMixer? _mixer;

    /// <summary>Opens and starts the device; it plays silence until <see cref="Start"/>.</summary>
    /// <exception cref="InvalidOperationException">No usable playback device; the message says why.</exception>
    public SdlAudioOutput(SDL_AudioDeviceID device, int sampleRate, int channels)
        : base(device, recording: false, sampleRate, channels)
    {
        _block = new float[DeviceFrames * channels];
        Resume();
    }

    /// <summary>The device buffer and the one SDL keeps in front of it.</summary>
    public double LatencySeconds => 2.0 * DeviceFrames / DeviceRate;

    public void Start(SoftwareMixer mixer) => Volatile.Write(ref _mixer, mixer);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Transfer(SDL_AudioStream* stream, int additionalBytes)
    {
        var frameBytes = Channels * sizeof(float);
        var frames = (additionalBytes + frameBytes - 1) / frameBytes;
        var mixer = Volatile.Read(ref _mixer);
        var now = mixer?.SecondsNow ?? 0;
        var done = 0;
        fixed (float* pointer = _block)
        {
            while (done < frames)
            {
                var count = Math.Min(frames - done, DeviceFrames);
                var block = _block.AsSpan(0, count * Channels);
                if (mixer is null)
                {
                    block.Clear();
                }
                else
                {
                    // One callback asks for the frames in order: the later blocks are due later.
                    mixer.Render(block, now + ((double)done / SampleRate));
                }

                SDL_PutAudioStreamData(stream, (IntPtr)pointer, count * frameBytes);
                done += count;
            }
        }
    }
}
