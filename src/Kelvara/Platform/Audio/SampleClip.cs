namespace Kelvara.Platform.Audio;

/// <summary>
/// A clip of float samples, interleaved by channel. Reads and writes at a frame offset wrap at the
/// end and go on at frame 0, so a clip also serves as a ring. A released clip reads as silence and
/// ignores writes; a voice that still holds it plays silence.
/// </summary>
public sealed class SampleClip
{
    private float[] _data;

    public SampleClip(string name, int frames, int channels, int frequency)
    {
        Name = name;
        Samples = Math.Max(0, frames);
        Channels = Math.Max(1, channels);
        Frequency = Math.Max(1, frequency);
        _data = new float[(long)Samples * Channels];
    }

    public string Name { get; }

    /// <summary>Length in sample frames.</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Sample rate in frames per second.</summary>
    public int Frequency { get; }

    public bool IsReleased { get; private set; }

    /// <summary>The samples, for the mixer; replaced by an empty array on release.</summary>
    internal float[] Data => Volatile.Read(ref _data);

    /// <summary>
    /// Fills <paramref name="destination"/> with interleaved samples starting at frame
    /// <paramref name="offsetFrames"/>, wrapping past the end. False (and silence) for a released or
    /// empty clip.
    /// </summary>
    public bool GetData(Span<float> destination, int offsetFrames)
    {
        var data = Data;
        if (data.Length == 0)
        {
            destination.Clear();
            return false;
        }

        var position = (int)(Modulo(offsetFrames, Samples) * Channels);
        while (!destination.IsEmpty)
        {
            var count = Math.Min(destination.Length, data.Length - position);
            data.AsSpan(position, count).CopyTo(destination);
            destination = destination[count..];
            position = 0;
        }

        return true;
    }

    /// <summary>Writes interleaved samples from frame <paramref name="offsetFrames"/> on, wrapping past the end.</summary>
    public bool SetData(ReadOnlySpan<float> source, int offsetFrames)
    {
        var data = Data;
        if (data.Length == 0)
        {
            return false;
        }

        if (source.Length > data.Length)
        {
            // Only the last lap of a long write survives the wrap.
            var skip = source.Length - data.Length;
            skip -= skip % Channels;
            offsetFrames = (int)Modulo(offsetFrames + ((long)skip / Channels), Samples);
            source = source[skip..];
        }

        var position = (int)(Modulo(offsetFrames, Samples) * Channels);
        while (!source.IsEmpty)
        {
            var count = Math.Min(source.Length, data.Length - position);
            source[..count].CopyTo(data.AsSpan(position, count));
            source = source[count..];
            position = 0;
        }

        return true;
    }

    /// <summary>Frees the samples. Voices that still hold the clip fall silent.</summary>
    public void Release()
    {
        IsReleased = true;
        Volatile.Write(ref _data, []);
    }

    private static long Modulo(long value, int length) => length == 0 ? 0 : ((value % length) + length) % length;
}
