using System.Numerics;

namespace Kelvara.Engine.Reverb;

/// <summary>
/// A delay line on a power-of-two ring, sized once for the longest stretch ever read back (a block and its
/// delay together), written and read a block at a time.
/// </summary>
internal sealed class DelayLine
{
    private readonly float[] _buffer;
    private readonly int _mask;
    private int _next;

    public DelayLine(int longestReach)
    {
        _buffer = new float[BitOperations.RoundUpToPowerOf2((uint)longestReach + 1)];
        _mask = _buffer.Length - 1;
    }

    public void Write(ReadOnlySpan<float> block)
    {
        var start = _next & _mask;
        var first = Math.Min(block.Length, _buffer.Length - start);
        block[..first].CopyTo(_buffer.AsSpan(start));
        block[first..].CopyTo(_buffer);
        _next += block.Length;
    }

    /// <summary>
    /// The block that ended <paramref name="delay"/> samples before the last one written: <c>output[i]</c>
    /// is the sample written <c>output.Length - i + delay</c> writes ago, so a delay of 0 reads back the
    /// last block written.
    /// </summary>
    public void CopyTo(Span<float> output, int delay)
    {
        var (start, first) = Segment(output.Length, delay);
        _buffer.AsSpan(start, first).CopyTo(output);
        _buffer.AsSpan(0, output.Length - first).CopyTo(output[first..]);
    }

    /// <summary>Adds <paramref name="weight"/> × the block <see cref="CopyTo"/> would give.</summary>
    public void AddTo(Span<float> output, int delay, float weight)
    {
        var (start, first) = Segment(output.Length, delay);
        BlockMath.MultiplyAdd(_buffer.AsSpan(start, first), weight, output);
        BlockMath.MultiplyAdd(_buffer.AsSpan(0, output.Length - first), weight, output[first..]);
    }

    public void Clear() => Array.Clear(_buffer);

    // Where the block starts on the ring, and how much of it lies before the ring wraps.
    private (int Start, int First) Segment(int length, int delay)
    {
        var start = (_next - length - delay) & _mask;
        return (start, Math.Min(length, _buffer.Length - start));
    }
}
