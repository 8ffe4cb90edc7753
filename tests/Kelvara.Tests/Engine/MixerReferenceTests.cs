/*
 * Compares the engine's rendered output with an independent calculation. Each comparison sets up a
 * rig voice and a ReferenceVoice with the same samples, start, pitch and loop setting, renders
 * both for the same number of frames, and compares them through AssertClose. A change of pitch or
 * volume has to reach both after the same number of frames, as both carry their position and gain
 * from one render to the next. A separate test renders into used blocks and needs no reference.
 */
using Kelvara.Engine;

namespace Kelvara.Tests.Engine;

/// <summary>
/// The mixer, rendering in runs through its kernels, against a voice rendered one sample at a time
/// with an end-of-clip test on every step: the same samples through wraps, stops, pitch and volume
/// changes, for mono and stereo clips to one, two and three output channels.
/// </summary>
public sealed class MixerReferenceTests
{
    private const float VOLUME = 0.75f;
    /// <summary>
    /// 301 is no multiple of 256, and the 2000 frames that follow leave ample room for the
    /// 256-frame volume glide.
    /// </summary>
    private const int BEFORE_CHANGE = 301;
    private const int AFTER_CHANGE = 2000;

    /// <summary>
    /// The cases reach the edges of the reading: a pitch of 4 on a 3-frame clip steps over more
    /// than a whole pass, from frame 1 to 5 and so to 2, and a one-frame clip blends with itself.
    /// Where the last value is 0.2 the volume glides; elsewhere it stays put.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true, 1000, 900, 1f, 1f, VOLUME)]
    [InlineData(1, 2, true, 1000, 990, 0.5f, 0.5f, VOLUME)]
    [InlineData(1, 1, true, 1000, 5, -1f, -1f, VOLUME)]
    [InlineData(1, 2, true, 97, 50, -0.37f, -0.37f, VOLUME)]
    [InlineData(1, 2, false, 1000, 0, 0.73f, 0.73f, VOLUME)]
    [InlineData(1, 2, false, 1000, 700, -0.5f, -0.5f, VOLUME)]
    [InlineData(1, 2, true, 1000, 0, 1.5f, -2.5f, VOLUME)]
    [InlineData(1, 1, true, 3, 1, 4f, 4f, VOLUME)]
    [InlineData(1, 2, true, 1, 0, 0.5f, 0.5f, VOLUME)]
    [InlineData(1, 2, true, 1000, 10, 0.5f, 1f, VOLUME)]
    [InlineData(1, 2, true, 1000, 10, 1f, 1f, 0.2f)]
    [InlineData(1, 3, true, 500, 400, 0.5f, -0.25f, VOLUME)]
    [InlineData(2, 2, true, 500, 100, 0.5f, 0.5f, 0.2f)]
    [InlineData(2, 1, true, 500, 100, -1f, -1f, VOLUME)]
    [InlineData(2, 3, false, 500, 0, 1f, 1f, VOLUME)]
    public void The_mixer_renders_what_a_sample_by_sample_voice_renders(
        int clipChannels, int outputChannels, bool loop, int clipFrames, int start, float pitch, float pitchAfter, float volumeAfter)
    {
        using var rig = new AudioRig(outputChannels);
        // Neighbouring noise samples have nothing in common, so reading a wrong frame or channel
        // shows up as a clear difference.
        var samples = Noise(clipFrames * clipChannels);
        var clip = new SampleClip("noise", clipFrames, clipChannels, AudioRig.RATE);
        clip.SetData(samples, 0);
        var voice = rig.Voice(clip, pitch, loop);
        voice.Volume = VOLUME;
        voice.TimeSamples = start;
        voice.Play();
        var reference = new ReferenceVoice(samples, clipChannels, loop, start, pitch);

        var before = rig.Advance(BEFORE_CHANGE);
        voice.Pitch = pitchAfter;
        voice.Volume = volumeAfter;
        var after = rig.Advance(AFTER_CHANGE);

        // The reference renders after the mixer has finished, but in the same order: 301 frames,
        // the change, then the rest.
        AssertClose(reference.Render(BEFORE_CHANGE, outputChannels), before);
        reference.Change(pitchAfter, volumeAfter);
        AssertClose(reference.Render(AFTER_CHANGE, outputChannels), after);
        Assert.Equal(reference.Playing, voice.IsPlaying);
        // After a stop both must read 0; in a loop both must stand on the same frame.
        Assert.Equal(reference.Frame, voice.TimeSamples);
    }

    /// <summary>
    /// Long runs through many wraps, in callbacks of any size: lengths prime, odd, no multiple of the
    /// block or of the vector kernel's eight frames, at reverse and slow pitches. Where a pass lasts whole
    /// output frames, each pass is also the one before it to the bit.
    /// </summary>
    [Theory]
    [InlineData(99991, -0.5f, 256)]
    [InlineData(100003, -1f, 333)]
    [InlineData(7919, -2f, 100)]
    [InlineData(24007, -0.37f, 441)]
    [InlineData(96011, 0.5f, 1000)]
    [InlineData(24001, -0.5f, 17)]
    [InlineData(15, -0.5f, 7)]
    public void Over_many_passes_a_looping_voice_plays_every_frame_where_its_clip_says(int clipFrames, float pitch, int callbackFrames)
    {
        using var rig = new AudioRig(1);
        var samples = Noise(clipFrames);
        var clip = new SampleClip("noise", clipFrames, 1, AudioRig.RATE);
        clip.SetData(samples, 0);
        var voice = rig.Voice(clip, pitch);
        voice.Volume = VOLUME;
        voice.TimeSamples = clipFrames / 3;
        voice.Play();
        var reference = new ReferenceVoice(samples, 1, loop: true, clipFrames / 3, pitch);

        // At least three and a half passes: 99,991 frames at half speed need 699,937 output
        // frames. The floor of 4000 gives a 15-frame clip well over a hundred passes.
        var frames = (int)Math.Max(4000, 3.5 * clipFrames / Math.Abs(pitch));
        var rendered = new List<float>(frames + callbackFrames);
        // The last callback may run past the wanted length, so the surplus is cut off before
        // comparing.
        while (rendered.Count < frames)
        {
            rendered.AddRange(rig.Advance(callbackFrames));
        }

        AssertClose(reference.Render(frames, 1), [.. rendered.Take(frames)]);
        var pass = clipFrames / Math.Abs(pitch);
        // At a pitch of -0.5, 15 frames last 30 output frames, so frame 30 must equal frame 0
        // exactly. 7919 frames at -2 last 3959.5; the fraction differs on the next pass, so the
        // check is left out.
        if (pass == Math.Floor(pass))
        {
            for (var i = 0; i + (int)pass < frames; i++)
            {
                Assert.True(rendered[i + (int)pass] == rendered[i], $"frame {i + (int)pass} differs from the one a pass before it");
            }
        }
    }

    /// <summary>A device hands over the block it played last time: what comes back holds only the mix.</summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    public void Whatever_the_block_held_it_comes_back_holding_only_the_mix(bool reverb, int outputChannels)
    {
        var heard = Render(reverb, outputChannels, stale: 0.5f);
        var clean = Render(reverb, outputChannels, stale: 0f);

        // Exact equality, without a tolerance: any trace of the 0.5 left in the block would differ
        // from the render into zeros.
        Assert.Equal(clean, heard);
        // Two silent renders would be equal as well, so some sound is required.
        Assert.Contains(clean, static value => value != 0);
    }

    // A dry voice and one with a reverb (when asked), ten blocks into one array that holds the stale value before each.
    private static float[] Render(bool reverb, int outputChannels, float stale)
    {
        using var engine = new AudioEngine(AudioRig.RATE, outputChannels, static () => 0, new Kelvara.Platform.Host.MemoryLog());
        // Without a reverb both voices are dry, so the mix always holds two voices.
        foreach (var wet in new[] { false, reverb })
        {
            var clip = new SampleClip("noise", 1000, 1, AudioRig.RATE);
            clip.SetData(Noise(1000), 0);
            var voice = engine.CreateVoice();
            voice.Clip = clip;
            voice.Loop = true;
            voice.Reverb.Preset = wet ? "Cave" : ReverbFilter.OFF;
            voice.Play();
        }

        engine.BeginFrame();
        var block = new float[256 * outputChannels];
        var heard = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            // The same array is used for each block, so it has to be filled again or the next one
            // would start with the previous mix.
            Array.Fill(block, stale);
            engine.Mixer.Render(block);
            heard.AddRange(block);
        }

        return [.. heard];
    }

    // Float rounding: the ramp sums its steps in float, the reference in double.
    private static void AssertClose(float[] expected, float[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            // A sample may differ by less than 1e-5; the message gives the first one that doesn't
            // keep to it.
            Assert.True(Math.Abs(expected[i] - actual[i]) < 1e-5, $"sample {i}: expected {expected[i]}, rendered {actual[i]}");
        }
    }

    /// <summary>
    /// The fixed seed gives the same samples on each call and each run, so a failure can be
    /// repeated. Values lie between -1 and 1.
    /// </summary>
    private static float[] Noise(int count)
    {
        var random = new Random(11);
        return Enumerable.Range(0, count).Select(_ => (float)((random.NextDouble() * 2) - 1)).ToArray();
    }

    /// <summary>A voice as plainly as it can be written: one output frame at a time, in doubles.</summary>
    private sealed class ReferenceVoice(float[] samples, int channels, bool loop, int start, float pitch)
    {
        /// <summary>
        /// Positions are fixed point, with the frame in the upper 32 bits and the fraction below.
        /// Sums are exact, so no error builds up over many passes. The end is the first position
        /// past the clip.
        /// </summary>
        private readonly long _end = (long)(samples.Length / channels) << 32;
        private long _position = (long)start << 32;
        private long _step = Fixed(pitch);
        private double _gain = VOLUME;
        private double _target = VOLUME;
        /// <summary>
        /// Frames of the volume glide still to come; zero means the gain rests at its target.
        /// </summary>
        private int _ramp;

        public bool Playing { get; private set; } = true;

        public int Frame => (int)(_position >> 32);

        public void Change(float newPitch, float volume)
        {
            _step = Fixed(newPitch);
            // Setting the volume it already has starts no glide. The glide begins with the next
            // frame rendered, so call this between two calls of Render.
            if (volume != _target)
            {
                _target = volume;
                _ramp = 256;
            }
        }

        public float[] Render(int frames, int outputChannels)
        {
            var length = samples.Length / channels;
            var output = new float[frames * outputChannels];
            // Worked out once, from the gain at the start of the call, so a glide has to begin and
            // end within one Render. From 0.75 to 0.2 each frame changes the gain by about
            // -0.00215.
            var rampStep = (_target - _gain) / 256;
            // Ends early when the voice stops; the rest of the output keeps the zeros it was
            // created with.
            for (var i = 0; i < frames && Playing; i++)
            {
                if (_ramp > 0)
                {
                    // The last frame of the glide takes the target itself, so rounding in the sums
                    // leaves no remainder.
                    _gain = --_ramp == 0 ? _target : _gain + rampStep;
                }

                var index = (int)(_position >> 32);
                // The frame to blend with: after frame 999 of 1000 comes 0 in a loop, otherwise
                // 999 again, so a clip that ends holds its last value instead of reading past the
                // array.
                var next = index + 1 < length ? index + 1 : loop ? 0 : index;
                // The cast keeps the lower 32 bits, which divided by 2^32 give a fraction from 0
                // up to but not including 1. This also holds when playing backwards, as the
                // position is never negative here.
                var fraction = (uint)_position / 4294967296.0;
                double Channel(int c) => (samples[(index * channels) + c] + ((samples[(next * channels) + c] - samples[(index * channels) + c]) * fraction)) * _gain;

                var frame = output.AsSpan(i * outputChannels, outputChannels);
                // Mono goes to every output channel, stereo is averaged down to one, and otherwise
                // its two channels go to the first two outputs, leaving a third silent.
                if (channels == 1)
                {
                    frame.Fill((float)Channel(0));
                }
                else if (outputChannels == 1)
                {
                    frame[0] = (float)((Channel(0) + Channel(1)) / 2);
                }
                else
                {
                    frame[0] = (float)Channel(0);
                    frame[1] = (float)Channel(1);
                }

                _position += _step;
                if (_position < 0 || _position >= _end)
                {
                    if (loop)
                    {
                        // The remainder takes the sign of the position, so the length is added
                        // before a second remainder. Stepping -2.5 from frame 0 of 1000 gives
                        // 997.5; a step longer than the clip comes out right too.
                        _position = ((_position % _end) + _end) % _end;
                    }
                    else
                    {
                        Playing = false;
                        // Going back to 0 makes Frame read 0 after a stop, as the engine's voice
                        // does, whichever end was passed.
                        _position = 0;
                    }
                }
            }

            return output;
        }

        /// <summary>
        /// Turns a pitch into a step in units of 2^-32 frame, rounded to the nearest: 0.5 becomes
        /// 2,147,483,648 exactly, while -0.37 is rounded.
        /// </summary>
        private static long Fixed(float value) => (long)Math.Round(value * (double)(1L << 32));
    }
}
