using Kelvara.Engine;

namespace Kelvara.Views;

/// <summary>
/// What a waveform draws of a clip, taken on the waveform's worker, piece by piece: the samples
/// themselves, or for a clip longer than <see cref="MAX_VALUES"/> the loudest sample of each run, so
/// that an hour of audio is neither copied whole nor loses its peaks.
/// </summary>
internal static class WaveformSummary
{
    /// <summary>More values than any waveform has columns to draw them with, many times over.</summary>
    public const int MAX_VALUES = 1 << 20;

    private const int PIECE_VALUES = 1 << 16;

    /// <summary>The summary, or null once <paramref name="superseded"/> says that newer samples wait.</summary>
    public static float[]? Summarise(SampleClip clip, Func<bool> superseded)
    {
        var data = clip.Data;
        var count = data.Length == 0 ? 0 : (int)Math.Min(data.Length, (long)clip.Samples * clip.Channels);
        var source = data.AsSpan(0, count);
        var run = (count + MAX_VALUES - 1) / MAX_VALUES;
        if (run <= 1)
        {
            var copy = new float[count];
            for (var start = 0; start < count; start += PIECE_VALUES)
            {
                if (superseded())
                {
                    return null;
                }

                var length = Math.Min(PIECE_VALUES, count - start);
                source.Slice(start, length).CopyTo(copy.AsSpan(start, length));
            }

            return copy;
        }

        var summary = new float[(count + run - 1) / run];
        for (var i = 0; i < summary.Length; i++)
        {
            if (i % (PIECE_VALUES / 16) == 0 && superseded())
            {
                return null;
            }

            var values = source.Slice(i * run, Math.Min(run, count - (i * run)));
            var peak = 0f;
            foreach (var value in values)
            {
                if (Math.Abs(value) > Math.Abs(peak))
                {
                    peak = value;
                }
            }

            summary[i] = peak;
        }

        return summary;
    }
}
