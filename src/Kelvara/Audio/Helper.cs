using Kelvara.Engine;
using Kelvara.Platform.Host;

namespace Kelvara.Audio;

/// <summary>
/// Operations on whole float sample arrays. Samples are single precision; positions inside an array
/// are computed in double precision, which stays exact to well below a sample far past 2^24 values.
/// </summary>
public static class Helper
{
    /// <summary>Resamples to the given length: stretched by interpolation, shrunk by averaging.</summary>
    public static void ResizeArray(ref float[] array, int length, ILog? log = null)
    {
        if (length > array.Length)
        {
            ExtrapolateArray(ref array, length);
        }
        else if (length < array.Length)
        {
            InterpolateArray(ref array, length, log);
        }
    }

    /// <summary>Linear interpolation with a step of (n − 1) / length, so every index stays inside the array.</summary>
    public static void ExtrapolateArray(ref float[] array, int length)
    {
        var result = new float[Math.Max(0, length)];
        var n = array.Length;
        if (n == 0)
        {
            array = result;
            return;
        }

        var step = (n - 1) / (double)length;
        for (var i = 0; i < result.Length; i++)
        {
            var x = step * i;
            var lo = (int)Math.Floor(x);
            var hi = Math.Min(n - 1, (int)Math.Ceiling(x));
            var f = (float)(x - lo);
            result[i] = ((1 - f) * array[lo]) + (f * array[hi]);
        }

        array = result;
    }

    /// <summary>Each output is the mean of evenly spread, linearly read points over its span: a box filter before decimation.</summary>
    public static void InterpolateArray(ref float[] array, int length, ILog? log = null)
    {
        var result = new float[Math.Max(0, length)];
        var n = array.Length;
        if (length <= 0 || n == 0)
        {
            array = result;
            return;
        }

        var a = (n - 1) / (double)length;
        var count = (int)Math.Floor(a) + 1;
        var spread = count > 1 ? a / (count - 1) : 0;
        var overran = false;
        for (var i = 0; i < length; i++)
        {
            var sum = 0f;
            for (var j = 0; j < count; j++)
            {
                var c = (a * i) + (spread * j);
                var lo = (int)Math.Floor(c);
                var hi = (int)Math.Ceiling(c);
                var f = (float)(c - lo);
                if (hi >= n)
                {
                    overran = true;
                    continue;
                }

                sum += (array[hi] * f) + (array[lo] * (1 - f));
            }

            result[i] = sum / count;
        }

        if (overran)
        {
            log?.Write("Exception occured. Message: index past the end of the array while shrinking it");
        }

        array = result;
    }

    /// <summary>The first channel of interleaved data; a trailing incomplete frame is dropped.</summary>
    public static void GetFirstChannel(ref float[] array, int numberOfChannels)
    {
        if (numberOfChannels <= 1)
        {
            return;
        }

        var result = new float[array.Length / numberOfChannels];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = array[i * numberOfChannels];
        }

        array = result;
    }

    /// <summary>Adds the second array into the first, over the shorter length; nothing is clipped.</summary>
    public static void MergeAudioArray(ref float[] array1, float[] array2)
    {
        var count = Math.Min(array1.Length, array2.Length);
        for (var i = 0; i < count; i++)
        {
            array1[i] += array2[i];
        }
    }

    /// <summary>
    /// Mixes two tracks into a new clip as long as the longer one, each as it is heard (its reverb
    /// included, at the loop's pitch); the shorter repeats. The louder track keeps full scale and the
    /// other its loudness relative to it, so the mix played at the louder one's volume sounds as the
    /// two did.
    /// </summary>
    public static SampleClip MergeTracks(Track t1, Track t2, float pitch, ILog log)
    {
        var (longer, shorter) = t1.GetNumberOfSamples() > t2.GetNumberOfSamples() ? (t1, t2) : (t2, t1);
        var longData = TrackBounce.AsHeard(longer, pitch, log);
        var shortData = TrackBounce.AsHeard(shorter, pitch, log);

        var vL = longer.Volume;
        var vS = shorter.Volume;
        float gainL, gainS;
        if (vL > vS)
        {
            gainL = 1;
            gainS = vS / vL;
        }
        else
        {
            gainL = vS == 0 ? 1 : vL / vS;
            gainS = 1;
        }

        var mixed = new float[longData.Length];
        for (var i = 0; i < mixed.Length; i++)
        {
            var other = shortData.Length == 0 ? 0 : shortData[i % shortData.Length];
            mixed[i] = (gainL * longData[i]) + (gainS * other);
        }

        var first = t1.Clip;
        var clip = new SampleClip("MergedClip", mixed.Length, 1, first?.Frequency ?? 48000);
        clip.SetData(mixed, 0);
        return clip;
    }
}
