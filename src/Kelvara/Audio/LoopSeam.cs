namespace Kelvara.Audio;

/// <summary>
/// Where a loop turns, its last frame is followed by its first. The sound heard just before the first
/// frame continues it without a jump, so the loop's last few milliseconds are crossfaded into those
/// frames: the loop's start stays exactly as recorded (a downbeat keeps its attack), and every wrap
/// is the same step the microphone heard.
/// </summary>
public static class LoopSeam
{
    /// <summary>The crossfade's length: 5 ms.</summary>
    public static int Frames(int sampleRate) => Math.Max(1, sampleRate / 200);

    /// <summary>
    /// Crossfades the end of <paramref name="samples"/> (interleaved frames) into
    /// <paramref name="before"/>, the frames heard just before its first; a loop shorter than four
    /// crossfades keeps its end in proportion.
    /// </summary>
    public static void Mend(Span<float> samples, ReadOnlySpan<float> before, int channels)
    {
        channels = Math.Max(1, channels);
        var frames = Math.Min(before.Length, samples.Length) / channels;
        frames = Math.Min(frames, samples.Length / channels / 4);
        if (frames == 0)
        {
            return;
        }

        var end = samples[^(frames * channels)..];
        var lead = before[^(frames * channels)..];
        for (var i = 0; i < frames; i++)
        {
            // The last frame is the one just before the start: the wrap steps as the heard sound did.
            var weight = (i + 1) / (float)frames;
            for (var c = 0; c < channels; c++)
            {
                var at = (i * channels) + c;
                end[at] += weight * (lead[at] - end[at]);
            }
        }
    }
}
