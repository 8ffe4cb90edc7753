using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Kelvara.Engine;

/// <summary>The audio thread's side of a voice: its state, its gain ramp, and the rendering of its samples.</summary>
internal sealed class VoicePlayback(ReverbFilter reverb)
{
    // A volume change glides over this many frames so that it never clicks.
    private const int RAMP_FRAMES = SoftwareMixer.BLOCK_FRAMES;

    // Sixteen floats to a 64-byte line.
    private const int CACHE_LINE_FLOATS = 16;

    // While a ramp runs, the clip's channels are rendered here unscaled and then scaled frame by frame
    // by the ramp's gains: first channel, second channel, gains.
    private readonly float[] _ramp = new float[3 * SoftwareMixer.BLOCK_FRAMES];
    private VoiceState _state;
    private float _gain;
    private float _targetGain;
    private float _gainStep;
    private int _rampFrames;

    public ReverbFilter Reverb { get; } = reverb;

    /// <summary>Takes a commanded state that was stamped the given frames ago.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [AudioThread]
    public void Apply(in VoiceState state, long lateFrames)
    {
        var wasPlaying = _state.Playing;
        _state = state;
        _state.Advance(lateFrames);
        if (!wasPlaying)
        {
            _gain = _targetGain = state.Volume;
            _rampFrames = 0;
        }
        else if (state.Volume != _targetGain)
        {
            _targetGain = state.Volume;
            _gainStep = (_targetGain - _gain) / RAMP_FRAMES;
            _rampFrames = RAMP_FRAMES;
        }
    }

    /// <summary>Moves on over frames that were never heard; a volume glide ends where it was heading.</summary>
    [AudioThread]
    public void Skip(long frames)
    {
        _state.Advance(frames);
        _gain = _targetGain;
        _rampFrames = 0;
    }

    /// <summary>
    /// Adds the next frames, volume applied, into <paramref name="mono"/> for a mono clip, or into
    /// <paramref name="left"/> and <paramref name="right"/> for a clip of two or more channels. Returns
    /// the channels added: 0 for silence, 1 or 2. At most <see cref="SoftwareMixer.BLOCK_FRAMES"/> frames.
    /// </summary>
    // Fully optimised from the first callback: no tier-0 code on the audio thread.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [AudioThread]
    public unsafe int Render(float* mono, float* left, float* right, int frames)
    {
        if (!_state.Playing)
        {
            return 0;
        }

        var clip = _state.Clip!;
        var data = clip.Data;
        var length = clip.Samples;
        var channels = clip.Channels;
        var ramping = _rampFrames > 0;
        if (_state.PitchFixed == 0 || length == 0 || data.Length < (long)length * channels || (!ramping && _gain == 0f))
        {
            // Nothing to hear (held, empty, released or muted), but time goes on as the main thread counts it.
            _state.Advance(frames);
            _gain = _targetGain;
            _rampFrames = 0;
            return 0;
        }

        var stereo = channels > 1;
        var first = stereo ? left : mono;
        fixed (float* samples = data, ramp = _ramp)
        {
            var unscaledFirst = ramp;
            var unscaledSecond = ramp + SoftwareMixer.BLOCK_FRAMES;
            var gains = ramp + (2 * SoftwareMixer.BLOCK_FRAMES);
            if (ramping)
            {
                new Span<float>(unscaledFirst, frames).Clear();
                new Span<float>(unscaledSecond, frames).Clear();
            }

            var gain = ramping ? 1f : _gain;
            var position = _state.Position;
            _state.Playing = ClipRenderer.Render(samples, length, channels, _state.Loop, ref position, _state.PitchFixed, gain, ramping ? unscaledFirst : first, frames);
            if (stereo)
            {
                var same = _state.Position;
                ClipRenderer.Render(samples + 1, length, channels, _state.Loop, ref same, _state.PitchFixed, gain, ramping ? unscaledSecond : right, frames);
            }

            _state.Position = position;
            if (ramping)
            {
                NextGains(gains, frames);
                AddScaled(unscaledFirst, gains, first, frames);
                if (stereo)
                {
                    AddScaled(unscaledSecond, gains, right, frames);
                }
            }
        }

        return stereo ? 2 : 1;
    }

    /// <summary>
    /// Asks the memory for the samples the next frames will read. Issued for every voice before any is
    /// rendered, the clips load side by side instead of one after another: with many voices they are
    /// far larger than the caches, and each voice would otherwise wait for its own.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [AudioThread]
    public unsafe void Prefetch(int frames)
    {
        if (!_state.Playing || _state.Clip is not { } clip || !Sse.IsSupported)
        {
            return;
        }

        var data = clip.Data;
        var channels = clip.Channels;
        var samples = (long)clip.Samples * channels;
        if (samples == 0 || data.Length < samples)
        {
            return;
        }

        var at = (_state.Position >> 32) * channels;
        var reach = ((Math.Abs(_state.PitchFixed) * frames) >> 32) + 1;
        var from = Math.Clamp(_state.PitchFixed < 0 ? at - (reach * channels) : at, 0, samples - 1);
        var to = Math.Clamp(_state.PitchFixed < 0 ? at : at + (reach * channels), 0, samples - 1);
        fixed (float* start = data)
        {
            for (var i = from; i <= to; i += CACHE_LINE_FLOATS)
            {
                Sse.Prefetch0(start + i);
            }

            Sse.Prefetch0(start + to);
        }
    }

    /// <summary>The gain of each of the next frames; moves the ramp on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe void NextGains(float* gains, int frames)
    {
        var gain = _gain;
        var ramp = _rampFrames;
        for (var i = 0; i < frames; i++)
        {
            if (ramp > 0)
            {
                gain = --ramp == 0 ? _targetGain : gain + _gainStep;
            }

            gains[i] = gain;
        }

        _gain = gain;
        _rampFrames = ramp;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void AddScaled(float* unscaled, float* gains, float* destination, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            destination[i] += unscaled[i] * gains[i];
        }
    }
}
