namespace Kelvara.Engine;

/// <summary>
/// A clip of float samples, interleaved by channel. Reads and writes at a frame offset wrap at the
/// end and go on at frame 0, so a clip also serves as a ring. A released clip reads as silence and
/// ignores writes; a voice that still holds it plays silence.
/// </summary>
public sealed class SampleClip
{
    private readonly Action<float[]>? _released;
    private float[] _data;

    public SampleClip(string name, int frames, int channels, int frequency)
        : this(name, frames, channels, frequency, null)
    {
    }

    /// <summary>
    /// A clip over the start of a buffer that its owner reuses: it may be longer than the clip, and
    /// its contents are kept. The owner writes into it again only once the clip is released and no
    /// block can still be reading it; <paramref name="released"/>, when given, gets it back then.
    /// </summary>
    public SampleClip(string name, int frames, int channels, int frequency, float[]? buffer, Action<float[]>? released = null)
    {
        Name = name;
        Samples = Math.Max(0, frames);
        Channels = Math.Max(1, channels);
        Frequency = Math.Max(1, frequency);
        var values = (long)Samples * Channels;
        if (buffer is not null && buffer.Length < values)
        {
            throw new ArgumentException($"a clip of {values} values does not fit a buffer of {buffer.Length}", nameof(buffer));
        }

        _data = buffer ?? new float[values];
        _released = buffer is null ? null : released;
    }

    public string Name { get; }

    /// <summary>Length in sample frames.</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Sample rate in frames per second.</summary>
    public int Frequency { get; }

    public bool IsReleased { get; private set; }

    /// <summary>The samples, for the mixer; replaced by an empty array on release. A reused buffer may run past the clip's values.</summary>
    public float[] Data => Volatile.Read(ref _data);

    /// <summary>
    /// Fills <paramref name="destination"/> with interleaved samples starting at frame
    /// <paramref name="offsetFrames"/>, wrapping past the end. False (and silence) for a released or
    /// empty clip.
    /// </summary>
    public bool GetData(Span<float> destination, int offsetFrames)
    {
        var data = Values;
        if (data.IsEmpty)
        {
            destination.Clear();
            return false;
        }

        var position = (int)(Modulo(offsetFrames, Samples) * Channels);
        while (!destination.IsEmpty)
        {
            var count = Math.Min(destination.Length, data.Length - position);
            data.Slice(position, count).CopyTo(destination);
            destination = destination[count..];
            position = 0;
        }

        return true;
    }

    /// <summary>Writes interleaved samples from frame <paramref name="offsetFrames"/> on, wrapping past the end.</summary>
    public bool SetData(ReadOnlySpan<float> source, int offsetFrames)
    {
        var data = Values;
        if (data.IsEmpty)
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
            source[..count].CopyTo(data.Slice(position, count));
            source = source[count..];
            position = 0;
        }

        return true;
    }

    /// <summary>
    /// Frees the samples. Voices that still hold the clip fall silent; a reused buffer goes back to
    /// its owner, so release a playing clip through the engine, which waits until no block reads it.
    /// </summary>
    public void Release()
    {
        IsReleased = true;
        var data = Interlocked.Exchange(ref _data, []);
        if (data.Length > 0)
        {
            _released?.Invoke(data);
        }
    }

    // The clip's own values: a reused buffer may be longer.
    private Span<float> Values
    {
        get
        {
            var data = Data;
            return data.Length == 0 ? [] : data.AsSpan(0, Samples * Channels);
        }
    }

    private static long Modulo(long value, int length) => length == 0 ? 0 : ((value % length) + length) % length;
}
