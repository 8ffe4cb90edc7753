using System.Runtime.CompilerServices;

namespace Kelvara.Platform;

/// <summary>The audio thread's side of a voice: its state, its gain ramp, and the rendering of its samples.</summary>
internal sealed class VoicePlayback(ReverbFilter reverb)
{
    // A volume change glides over this many frames so that it never clicks.
    private const int RAMP_FRAMES = SoftwareMixer.BLOCK_FRAMES;
    private const float FRACTION_SCALE = 1f / VoiceState.ONE;

    private VoiceState _state;
    private float _gain;
    private float _targetGain;
    private float _gainStep;
    private int _rampFrames;

    public ReverbFilter Reverb { get; } = reverb;

    /// <summary>Takes a commanded state that was stamped the given frames ago.</summary>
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

    /// <summary>
    /// Renders the next frames, volume applied, into <paramref name="left"/> (and
    /// <paramref name="right"/> for a clip of two or more channels). Returns the channels written:
    /// 0 for silence, 1 or 2.
    /// </summary>
    // Fully optimised from the first callback: no tier-0 code on the audio thread.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public unsafe int Render(Span<float> left, Span<float> right, int frames)
    {
        if (!_state.Playing)
        {
            return 0;
        }

        var clip = _state.Clip!;
        var data = clip.Data;
        var length = clip.Samples;
        var channels = clip.Channels;
        if (_state.PitchFixed == 0 || length == 0 || data.Length < (long)length * channels)
        {
            // Nothing to hear (held, empty or released), but time goes on as the main thread counts it.
            _state.Advance(frames);
            _gain = _targetGain;
            _rampFrames = 0;
            return 0;
        }

        var stereo = channels > 1;
        var loop = _state.Loop;
        var step = _state.PitchFixed;
        var end = (long)length << 32;
        var position = _state.Position;
        var gain = _gain;
        var ramp = _rampFrames;
        fixed (float* samples = data, l = left, r = right)
        {
            for (var i = 0; i < frames; i++)
            {
                var index = (int)(position >> 32);
                var next = index + 1 < length ? index + 1 : loop ? 0 : index;
                var fraction = (uint)position * FRACTION_SCALE;
                if (ramp > 0)
                {
                    gain = --ramp == 0 ? _targetGain : gain + _gainStep;
                }

                var a = samples + (index * channels);
                var b = samples + (next * channels);
                l[i] = (a[0] + ((b[0] - a[0]) * fraction)) * gain;
                if (stereo)
                {
                    r[i] = (a[1] + ((b[1] - a[1]) * fraction)) * gain;
                }

                position += step;
                if ((ulong)position >= (ulong)end)
                {
                    if (!loop)
                    {
                        _state.Playing = false;
                        position = 0;
                        left[(i + 1)..frames].Clear();
                        right[(i + 1)..frames].Clear();
                        break;
                    }

                    position %= end;
                    if (position < 0)
                    {
                        position += end;
                    }
                }
            }
        }

        _gain = gain;
        _rampFrames = ramp;
        _state.Position = position;
        return stereo ? 2 : 1;
    }
}
