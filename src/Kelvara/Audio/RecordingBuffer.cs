using Kelvara.Engine;

namespace Kelvara.Audio;

/// <summary>
/// A recording's samples in fixed-size blocks. Appending never moves what is already there, so a long
/// recording is never copied while it grows, and at the end each block is let go of as soon as it is
/// copied out. A recording may run for longer than a clip can hold: it is counted whole, and it keeps
/// what a take may keep, its first <see cref="Capacity"/> samples.
/// </summary>
internal sealed class RecordingBuffer(long capacity = RecordingBuffer.MAX_SAMPLES)
{
    public const int BLOCK_FRAMES = 16384;

    /// <summary>The most samples a clip holds: the longest array, in whole blocks of up to eight channels.</summary>
    public const long MAX_SAMPLES = (0x7FFFFFC7L / (BLOCK_FRAMES * 8)) * BLOCK_FRAMES * 8;

    private readonly List<float[]?> _blocks = [];
    private int _blockLength = BLOCK_FRAMES;

    /// <summary>The samples a take keeps at most; the rest of a longer recording is counted, not held.</summary>
    public long Capacity { get; } = capacity;

    /// <summary>Samples recorded (frames times channels), kept or not.</summary>
    public long Count { get; private set; }

    /// <summary>Samples held: the first ones recorded, up to <see cref="Capacity"/>.</summary>
    public int Kept { get; private set; }

    /// <summary>The recording ran past what a take keeps.</summary>
    public bool IsFull => Count > Kept;

    /// <summary>Appends <paramref name="frames"/> frames of the clip from frame <paramref name="offsetFrames"/> on, wrapping past its end.</summary>
    public void Append(SampleClip source, int offsetFrames, int frames)
    {
        var samples = (long)frames * source.Channels;
        for (var done = 0L; done < samples;)
        {
            var piece = Extend(samples - done, source.Channels);
            if (piece.IsEmpty)
            {
                Count += samples - done;
                return;
            }

            source.GetData(piece, offsetFrames + (int)(done / source.Channels));
            done += piece.Length;
        }
    }

    public void AppendSilence(long frames, int channels)
    {
        var samples = frames * channels;
        for (var done = 0L; done < samples;)
        {
            var piece = Extend(samples - done, channels);
            if (piece.IsEmpty)
            {
                Count += samples - done;
                return;
            }

            piece.Clear();
            done += piece.Length;
        }
    }

    /// <summary>
    /// Fills <paramref name="destination"/> with samples picked at even steps over the whole recording;
    /// every sample, in order, when it is exactly as long.
    /// </summary>
    public void CopyEvenly(Span<float> destination)
    {
        for (var i = 0; i < destination.Length; i++)
        {
            var at = (int)((long)i * Kept / destination.Length);
            destination[i] = _blocks[at / _blockLength]![at % _blockLength];
        }
    }

    /// <summary>Copies the samples from the start into <paramref name="destination"/>, as many as fit, and empties the buffer.</summary>
    public void MoveTo(Span<float> destination)
    {
        var at = 0;
        foreach (var block in TakeBlocks())
        {
            var count = Math.Min(block.Count, destination.Length - at);
            block.AsSpan(0, count).CopyTo(destination[at..]);
            at += count;
        }
    }

    /// <summary>Writes the samples into the clip from frame 0, as many as fit, and empties the buffer.</summary>
    public void MoveInto(SampleClip destination)
    {
        var room = (long)destination.Samples * destination.Channels;
        var at = 0;
        foreach (var block in TakeBlocks())
        {
            var count = (int)Math.Min(block.Count, room - at);
            destination.SetData(block.AsSpan(0, count), at / destination.Channels);
            at += count;
        }
    }

    public void Clear()
    {
        _blocks.Clear();
        Count = 0;
        Kept = 0;
    }

    /// <summary>The filled part of each block, oldest first; a block is let go of once it has been handed out.</summary>
    private IEnumerable<ArraySegment<float>> TakeBlocks()
    {
        for (var i = 0; i < _blocks.Count; i++)
        {
            var block = _blocks[i]!;
            _blocks[i] = null;
            yield return new ArraySegment<float>(block, 0, Math.Min(_blockLength, Kept - (i * _blockLength)));
        }

        Clear();
    }

    /// <summary>Room for up to <paramref name="samples"/> more at the end, in the last block or a new one; none once the take is full.</summary>
    private Span<float> Extend(long samples, int channels)
    {
        if (Count == 0)
        {
            // Whole frames per block, so that every piece starts on a frame.
            _blockLength = BLOCK_FRAMES * channels;
        }

        var room = (Capacity / _blockLength * _blockLength) - Kept;
        if (IsFull || room <= 0)
        {
            return [];
        }

        var used = Kept % _blockLength;
        if (used == 0)
        {
            _blocks.Add(new float[_blockLength]);
        }

        var length = (int)Math.Min(samples, _blockLength - used);
        Count += length;
        Kept += length;
        return _blocks[^1].AsSpan(used, length);
    }
}
